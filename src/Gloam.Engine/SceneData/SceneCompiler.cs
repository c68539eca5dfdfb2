/*
 * Checks the JSON of a scene or prefab and builds a tree of NodePlan objects from it, adding
 * problems to a shared ErrorList and carrying on. BuildObject recurses through the JSON and
 * expands prefabs in place, but merely queues field values in _work and 'parent' links in
 * _parents. Once the tree stands, CompileScene runs ResolveParents to move objects, RunFieldWork
 * to bind values and event hooks, and Flatten to number the nodes. Ids live in a Scope per file
 * expansion, and a reference is looked up in the Scope of the file that wrote it. SetSceneScope
 * has to be called before CompileScene if nodes are to get a DataId.
 */
using System.Reflection;
using System.Text.Json;

namespace Gloam.Engine.SceneData;

/// <summary>A checked scene or prefab: objects in build order (parents before children).</summary>
internal sealed class ScenePlan
{
    public required string Name;
    public required string File;
    /// <summary>
    /// Filled by Flatten: a node's Index is its position in this list, so inserting, removing or
    /// sorting entries means renumbering the nodes.
    /// </summary>
    public required List<NodePlan> Nodes;
    /// <summary>
    /// The top of the tree after 'parent' links are applied: a top-level object that was moved
    /// under another is no longer here, though it is still in Nodes. A prefab's plan has exactly
    /// one root.
    /// </summary>
    public required List<NodePlan> Roots;
    /// <summary>
    /// Null when the scene has no usable "render" object, and for a prefab's plan. The values are
    /// kept as raw JSON and are not checked here.
    /// </summary>
    public Dictionary<string, JsonElement>? Render;
}

/// <summary>
/// Turns one scene or prefab document into a plan, collecting every error. Structure first (objects,
/// prefab instances, ids, parents), then values, so that references can point anywhere in the file.
/// </summary>
internal sealed partial class SceneCompiler
{
    /// <summary>Prefabs inside prefabs multiply: a file that would expand past this many objects is refused.</summary>
    public const int MaxObjects = 100_000;
    /// <summary>
    /// Tested before a name is pushed, so 32 prefabs may be open at once and the 33rd is refused.
    /// Cycles are caught earlier by name; this bounds long chains of different prefabs.
    /// </summary>
    private const int MaxPrefabDepth = 32;

    private readonly SceneLoader _loader;
    private readonly ComponentRegistry _registry;
    private readonly ErrorList _errors;
    /// <summary>
    /// Values waiting for RunFieldWork, in the order they were met. A prefab's own components are
    /// queued before the "set" of the object that uses it, so overrides are applied after the
    /// values they override.
    /// </summary>
    private readonly List<FieldWork> _work = new();
    /// <summary>
    /// The 'parent' keys in file order. The position in this list identifies a link in
    /// ResolveParents and decides which link of a loop is refused.
    /// </summary>
    private readonly List<ParentWork> _parents = new();
    /// <summary>
    /// Names of the prefabs being expanded now, outermost first. ExpandPrefab pushes and pops it,
    /// and reads it to find cycles and measure depth.
    /// </summary>
    private readonly List<string> _prefabStack = new();
    /// <summary>
    /// Counts BuildObject calls on JSON objects, prefab roots included. It is not reset, so it runs
    /// on for the life of the compiler.
    /// </summary>
    private int _objectCount;
    /// <summary>
    /// Set once the limit has been reported, so that the objects still to come are dropped without
    /// an error apiece.
    /// </summary>
    private bool _tooMany;

    /// <summary>
    /// Scope is that of the file in which the value was written, which for a "set" is the file
    /// using the prefab and not the prefab's own. Json points into its parsed document, which must
    /// therefore stay undisposed until RunFieldWork has finished.
    /// </summary>
    private readonly record struct FieldWork(ComponentPlan Plan, JsonElement Json, Scope Scope, string Path, bool SkipType);
    private readonly record struct ParentWork(NodePlan Node, string Reference, Scope Scope, string Path);

    private static readonly string[] ObjectKeys =
        ["id", "name", "prefab", "parent", "position", "rotation", "scale", "active", "tag", "layer", "components", "children", "set"];

    public SceneCompiler(SceneLoader loader, ErrorList errors)
    {
        _loader = loader;
        _registry = loader.Registry;
        _errors = errors;
    }

    /// <summary>
    /// Returns null just for a root that is not an object. Other errors still yield a plan, with
    /// the faulty parts left out or marked Broken, so the caller must look at the ErrorList before
    /// using it. The plan's name comes from the argument; the "name" key is checked for type alone.
    /// </summary>
    public ScenePlan? CompileScene(JsonElement root, string file, string name, Scope scope)
    {
        var roots = new List<NodePlan>();
        Dictionary<string, JsonElement>? render = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(scope, "", $"expected a scene object {{ \"name\", \"objects\": [...] }}, not {JsonPath.Kind(root)}");
            return null;
        }
        CheckDuplicates(root, scope, "");
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "$schema":
                    break;
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) Error(scope, "name", "expected the scene's name as a string");
                    break;
                case "render":
                    if (p.Value.ValueKind != JsonValueKind.Object) { Error(scope, "render", "expected an object of render settings"); break; }
                    render = new(StringComparer.Ordinal);
                    // Clone detaches the value from its JsonDocument, so the plan can outlive the
                    // parsed file.
                    foreach (var r in p.Value.EnumerateObject()) render[r.Name] = r.Value.Clone();
                    break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Error(scope, "objects", "expected a list of objects"); break; }
                    int i = 0;
                    foreach (var o in p.Value.EnumerateArray())
                    {
                        // The index moves on even when BuildObject returns null, so the paths in
                        // later errors still match positions in the file.
                        var node = BuildObject(o, scope, JsonPath.Index("objects", i++), null, sceneTop: true);
                        if (node != null) roots.Add(node);
                    }
                    break;
                default:
                    Error(scope, JsonPath.Key("", p.Name), $"unknown key '{p.Name}'{Suggest.Hint(p.Name, ["name", "render", "objects"])}");
                    break;
            }
        }
        ResolveParents(roots);
        RunFieldWork();
        return new ScenePlan { Name = name, File = file, Nodes = Flatten(roots), Roots = roots, Render = render };
    }

    /// <summary>A prefab on its own (run-time instancing and validation): one root, local ids only.</summary>
    public ScenePlan? CompilePrefab(string name, string pathForErrors, Scope? errorScope)
    {
        var root = ExpandPrefab(name, errorScope ?? new Scope(name + ".json"), pathForErrors);
        if (root == null || root.Broken) return null;
        RunFieldWork();
        var roots = new List<NodePlan> { root };
        return new ScenePlan { Name = name, File = name + ".json", Nodes = Flatten(roots), Roots = roots };
    }

    private void Error(Scope scope, string path, string message) => _errors.Add(scope.File, path, message);

    /// <summary>
    /// Walks the tree in preorder and sets each node's Index. Children are pushed in reverse so
    /// that they pop in list order: roots A (with children B and C) and D come out as A 0, B 1, C
    /// 2, D 3. The explicit stack matters because 'parent' links can turn a flat list of objects
    /// into a chain too deep for recursion.
    /// </summary>
    private static List<NodePlan> Flatten(List<NodePlan> roots)
    {
        var list = new List<NodePlan>();
        var stack = new Stack<NodePlan>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            n.Index = list.Count;
            list.Add(n);
            for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
        return list;
    }

    /// <summary>
    /// One set reused by CheckDuplicates to save an allocation per object. It is cleared on entry,
    /// so nothing may call CheckDuplicates again from inside its loop.
    /// </summary>
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    /// <summary>
    /// Reports repeated keys but does not stop them: callers that loop over the properties still
    /// process both, in file order.
    /// </summary>
    private void CheckDuplicates(JsonElement obj, Scope scope, string path)
    {
        _keys.Clear();
        foreach (var p in obj.EnumerateObject())
            if (!_keys.Add(p.Name)) Error(scope, JsonPath.Key(path, p.Name), $"'{p.Name}' is given twice");
    }

    // ---------------- structure ----------------

    private NodePlan? BuildObject(JsonElement e, Scope scope, string path, NodePlan? parent, bool sceneTop)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(scope, path, $"expected an object, not {JsonPath.Kind(e)}");
            return null;
        }
        if (++_objectCount > MaxObjects)
        {
            if (!_tooMany) Error(scope, path, $"the scene expands to more than {MaxObjects} objects");
            _tooMany = true;
            return null;
        }
        CheckDuplicates(e, scope, path);

        NodePlan node;
        if (e.TryGetProperty("prefab", out var pf))
        {
            // A prefab that fails to expand becomes an empty node marked Broken instead of null.
            // The rest of the entry is still checked, its id still registers, and later lookups
            // that find nothing on the node stay silent instead of adding follow-up errors.
            if (pf.ValueKind == JsonValueKind.String)
                node = ExpandPrefab(pf.GetString()!, scope, JsonPath.Key(path, "prefab")) ?? new NodePlan { Broken = true };
            else
            {
                Error(scope, JsonPath.Key(path, "prefab"), "expected a prefab name");
                node = new NodePlan { Broken = true };
            }
        }
        else node = new NodePlan();

        // For a prefab instance the node is the prefab's own root, built with no parent, and it
        // joins the outer tree here. The keys read below then write over the values the prefab
        // gave it, while its components and children are added to those already there.
        node.Parent = parent;
        parent?.Children.Add(node);

        bool named = false;
        // These three are set aside and handled after the loop, so the order of keys in the file
        // does not matter. An Undefined kind afterwards means the key was absent.
        JsonElement components = default, children = default, set = default;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            var kp = JsonPath.Key(path, p.Name);
            switch (p.Name)
            {
                case "prefab":
                    break;
                case "$schema" when path.Length == 0:
                    // a prefab file's root may name the schema for editors
                    break;
                case "id":
                    RegisterId(node, v, scope, kp);
                    break;
                case "name":
                    if (v.ValueKind == JsonValueKind.String) { node.Name = v.GetString()!; named = true; }
                    else Error(scope, kp, "expected the object's name as a string");
                    break;
                case "parent":
                    if (!sceneTop) Error(scope, kp, "'parent' is only for a scene's top-level objects; nest the object in 'children' instead");
                    else if (v.ValueKind != JsonValueKind.String) Error(scope, kp, "expected a reference like '@id'");
                    else _parents.Add(new ParentWork(node, v.GetString()!, scope, kp));
                    break;
                case "position":
                    // When a vector can't be read the node keeps the position it had, which for a
                    // prefab instance is the prefab's. Rotation, scale and layer work the same
                    // way.
                    if (ReadVector3(v, scope, kp) is { } pos) node.Position = pos;
                    break;
                case "rotation":
                    if (ReadRotation(v, scope, kp) is { } rot) node.Rotation = rot;
                    break;
                case "scale":
                    // A single number scales all axes alike, so 2 means the same as [2, 2, 2];
                    // anything else must read as a vector.
                    if (v.ValueKind == JsonValueKind.Number && ReadFloat(v, scope, kp) is { } s) node.Scale = new(s);
                    else if (v.ValueKind != JsonValueKind.Number && ReadVector3(v, scope, kp) is { } sc) node.Scale = sc;
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = v.GetBoolean();
                    else Error(scope, kp, "expected true or false");
                    break;
                case "tag":
                    ReadTag(node, v, scope, kp);
                    break;
                case "layer":
                    if (ReadLayer(v, scope, kp) is { } layer) node.Layer = layer;
                    break;
                case "components":
                    components = v;
                    break;
                case "children":
                    children = v;
                    break;
                case "set":
                    set = v;
                    break;
                default:
                    Error(scope, kp, $"unknown key '{p.Name}'{Suggest.Hint(p.Name, ObjectKeys)}");
                    break;
            }
        }
        // A plain object without a name takes its id as its name, and can then be found by it in
        // child paths. An instance has InnerScope set by ExpandPrefab and keeps the prefab's name
        // instead.
        if (!named && node.InnerScope == null && node.Id != null) node.Name = node.Id;

        if (components.ValueKind != JsonValueKind.Undefined)
        {
            var cp = JsonPath.Key(path, "components");
            if (components.ValueKind != JsonValueKind.Array) Error(scope, cp, "expected a list of components");
            else
            {
                int i = 0;
                foreach (var c in components.EnumerateArray()) BuildComponent(c, scope, JsonPath.Index(cp, i++), node);
            }
        }
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            var cp = JsonPath.Key(path, "children");
            if (children.ValueKind != JsonValueKind.Array) Error(scope, cp, "expected a list of objects");
            else
            {
                int i = 0;
                // The result can be ignored because BuildObject adds the child to node itself.
                foreach (var c in children.EnumerateArray()) BuildObject(c, scope, JsonPath.Index(cp, i++), node, sceneTop: false);
            }
        }
        // Has to be last: an override may name a component or child that this same object has just
        // added, as well as those from the prefab.
        if (set.ValueKind != JsonValueKind.Undefined) ApplySet(set, scope, JsonPath.Key(path, "set"), node);
        return node;
    }

    /// <summary>
    /// The first object to claim an id keeps it; a later one is reported and goes without. On an
    /// instance this registers the prefab's root in the outer file's scope too, and replaces any Id
    /// it got inside the prefab.
    /// </summary>
    private void RegisterId(NodePlan node, JsonElement v, Scope scope, string path)
    {
        if (v.ValueKind != JsonValueKind.String) { Error(scope, path, "expected an id string"); return; }
        var id = v.GetString()!;
        if (!IsValidId(id)) { Error(scope, path, $"id '{id}' may only use letters, digits, '_', '-' and '.'"); return; }
        if (!scope.Ids.TryAdd(id, node)) { Error(scope, path, $"id '{id}' is used twice"); return; }
        node.Id = id;
        // Objects inside prefabs register in an inner scope and get no DataId there, since their
        // ids repeat with each instance. Without a call to SetSceneScope no node gets one.
        if (scope == _sceneScope) node.DataId = id;
    }

    private Scope? _sceneScope;

    internal void SetSceneScope(Scope scope) => _sceneScope = scope;

    /// <summary>
    /// Accepts 1 to 128 ASCII characters. '/' has to stay out because ResolveNode splits references
    /// on it: an id 'a/b' would be read as id 'a' and child 'b'.
    /// </summary>
    private static bool IsValidId(string id)
    {
        if (id.Length is 0 or > 128) return false;
        foreach (var ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }

    private void ReadTag(NodePlan node, JsonElement v, Scope scope, string path)
    {
        if (v.ValueKind != JsonValueKind.String) { Error(scope, path, "expected a tag name"); return; }
        var tag = v.GetString()!;
        if (!_loader.Project.Tags.Contains(tag))
        {
            Error(scope, path, $"unknown tag '{tag}'{Suggest.Hint(tag, _loader.Project.Tags)} (tags are listed in project.json)");
            return;
        }
        node.Tag = tag;
    }

    private int? ReadLayer(JsonElement v, Scope scope, string path)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt32 is false for a fraction such as 2.5, which therefore gets the same error
            // as 32 or -1.
            if (v.TryGetInt32(out int i) && i is >= 0 and < 32) return i;
            Error(scope, path, "expected a layer name or an index 0..31");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) { Error(scope, path, "expected a layer name"); return null; }
        return LayerByName(v.GetString()!, scope, path);
    }

    private int? LayerByName(string name, Scope scope, string path)
    {
        int idx = _loader.Project.LayerIndex(name);
        // An empty name is refused whatever LayerIndex returns, because the project's list can
        // hold unnamed layers; those are also left out of the suggestions.
        if (idx >= 0 && name.Length > 0) return idx;
        Error(scope, path, $"unknown layer '{name}'{Suggest.Hint(name, _loader.Project.Layers.Where(static l => !string.IsNullOrEmpty(l)))} (layers are listed in project.json)");
        return null;
    }

    /// <summary>
    /// Builds a new copy of the prefab's tree on each call and returns its root, or null once
    /// errors are added. The name is checked before GetPrefabSource is asked for the file. Problems
    /// with the name are reported at the place of use, those inside the prefab against the prefab's
    /// own file.
    /// </summary>
    private NodePlan? ExpandPrefab(string name, Scope scope, string path)
    {
        if (!JsonPath.IsPlainName(name))
        {
            Error(scope, path, $"prefab name '{name}' may only use letters, digits, '_' and '-'");
            return null;
        }
        // If A holds B and B holds A, the stack is [A, B] when A is met again, and the message
        // reads 'A -> B -> A'. Using the same prefab twice side by side is fine, since the first
        // use has been popped by then.
        if (_prefabStack.Contains(name))
        {
            Error(scope, path, $"prefab '{name}' includes itself ({string.Join(" -> ", _prefabStack)} -> {name})");
            return null;
        }
        if (_prefabStack.Count >= MaxPrefabDepth)
        {
            Error(scope, path, $"prefabs are nested more than {MaxPrefabDepth} deep");
            return null;
        }
        var source = _loader.GetPrefabSource(name);
        if (source.Missing)
        {
            Error(scope, path, $"unknown prefab '{name}'{Suggest.Hint(name, _loader.PrefabNames)} (prefabs are content/prefabs/<Name>.json)");
            return null;
        }
        if (source.Errors.Count > 0)
        {
            _errors.AddRange(source.Errors);
            return null;
        }
        _prefabStack.Add(name);
        var inner = new Scope(source.File);
        NodePlan? root;
        try
        {
            bool hasName = source.Root.ValueKind == JsonValueKind.Object && source.Root.TryGetProperty("name", out _);
            root = BuildObject(source.Root, inner, "", null, sceneTop: false);
            // BuildObject may already have named the root after its id or after a nested prefab;
            // without a "name" key of its own, the prefab's name wins over both.
            if (root != null && !hasName) root.Name = name;
        }
        finally { _prefabStack.RemoveAt(_prefabStack.Count - 1); }
        if (root == null) return null;
        // Set after BuildObject returns, so that the keys of the object using this prefab see an
        // instance. If the prefab's root is itself an instance, this replaces the scope of the
        // nested prefab.
        root.InnerScope = inner;
        return root;
    }

    /// <summary>
    /// Settles the type now and queues the fields for later. The component has to exist on the node
    /// during the structure phase, so that "set" and references can find it.
    /// </summary>
    private void BuildComponent(JsonElement c, Scope scope, string path, NodePlan node)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            Error(scope, path, $"expected a component object {{ \"type\": \"Name\", ... }}, not {JsonPath.Kind(c)}");
            return;
        }
        CheckDuplicates(c, scope, path);
        if (!c.TryGetProperty("type", out var t))
        {
            Error(scope, path, "missing 'type' (the component's name)");
            return;
        }
        if (t.ValueKind != JsonValueKind.String)
        {
            Error(scope, JsonPath.Key(path, "type"), "expected a component name");
            return;
        }
        var name = t.GetString()!;
        var ct = _registry.Find(name);
        if (ct == null)
        {
            Error(scope, JsonPath.Key(path, "type"), $"unknown component '{name}'{Suggest.Hint(name, _registry.Names)}");
            return;
        }
        // The index is the component's position in node.Components. RefNode stores that number, so
        // components may be appended but not removed or reordered.
        var plan = new ComponentPlan(ct, node.Components.Count);
        node.Components.Add(plan);
        _work.Add(new FieldWork(plan, c, scope, path, SkipType: true));
    }

    /// <summary>"set": { "Type": {...}, "child/path/Type": {...} } overrides fields of components already on the object.</summary>
    private void ApplySet(JsonElement set, Scope scope, string path, NodePlan node)
    {
        if (set.ValueKind != JsonValueKind.Object)
        {
            Error(scope, path, "expected an object of overrides { \"Type\" or \"child/path/Type\": { fields } }");
            return;
        }
        foreach (var p in set.EnumerateObject())
        {
            var kp = JsonPath.Key(path, p.Name);
            // 'Arm/Hand/Light' walks to child Arm, then to its child Hand, and overrides Light
            // there. A key without '/' skips the loop and means a component on the object itself.
            var parts = p.Name.Split('/');
            var target = node;
            bool ok = true;
            for (int i = 0; i < parts.Length - 1 && ok; i++)
            {
                var child = target.Child(parts[i]);
                if (child == null)
                {
                    if (!target.Broken)
                        Error(scope, kp, $"'{target.Name}' has no child '{Clip(parts[i])}'{Suggest.Hint(parts[i], target.Children.Select(static c => c.Name))}");
                    ok = false;
                }
                else target = child;
            }
            if (!ok) continue;
            var typeName = parts[^1];
            var ct = _registry.Find(typeName);
            if (ct == null)
            {
                Error(scope, kp, $"unknown component '{typeName}'{Suggest.Hint(typeName, _registry.Names)}");
                continue;
            }
            var comp = FindComponent(target, ct.Type);
            if (comp == null)
            {
                if (!target.Broken)
                    Error(scope, kp, $"'{target.Name}' has no {typeName} component{Suggest.Hint(typeName, target.Components.Select(static c => c.Type.Name))}");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                Error(scope, kp, "expected an object of field values");
                continue;
            }
            CheckDuplicates(p.Value, scope, kp);
            _work.Add(new FieldWork(comp, p.Value, scope, kp, SkipType: false));
        }
    }

    /// <summary>
    /// Two passes, so that an exact match wins over a derived type standing earlier in the list.
    /// With components [Derived, Base], asking for Base gives the second, and asking for an
    /// interface both implement gives the first.
    /// </summary>
    private static ComponentPlan? FindComponent(NodePlan node, Type type)
    {
        foreach (var c in node.Components) if (c.Type.Type == type) return c;
        foreach (var c in node.Components) if (type.IsAssignableFrom(c.Type.Type)) return c;
        return null;
    }

    // linear in the number of objects: a long chain of parents used to cost a walk up the chain for each link
    private void ResolveParents(List<NodePlan> roots)
    {
        if (_parents.Count == 0) return;
        // each object has one parent, so the links form chains and at most simple loops; a link that closes a loop is
        // the last of that loop in file order, the one refused
        var links = new Dictionary<NodePlan, (int Work, NodePlan Target)>(_parents.Count);
        for (int i = 0; i < _parents.Count; i++)
        {
            var w = _parents[i];
            var target = ResolveNode(w.Reference, w.Scope, w.Path, out _);
            // If an object gave 'parent' twice, the later link that resolves replaces the earlier
            // one.
            if (target != null) links[w.Node] = (i, target);
        }
        var state = new Dictionary<NodePlan, bool>(links.Count * 2); // false: on the walk now; true: leads to a root
        var path = new List<NodePlan>();
        var refused = new HashSet<int>();
        foreach (var start in links.Keys)
        {
            path.Clear();
            // Climbs from one linked object towards its root and stops at a node already walked. A
            // node joins a path just once over all the walks, which keeps the total work linear.
            for (var n = start; n != null;)
            {
                if (state.TryGetValue(n, out bool done))
                {
                    if (!done)
                    {
                        // a loop from n back to n: refuse its last link
                        int last = -1;
                        for (int k = path.IndexOf(n); k < path.Count; k++)
                            if (links.TryGetValue(path[k], out var l) && !refused.Contains(l.Work)) last = Math.Max(last, l.Work);
                        refused.Add(last);
                    }
                    break;
                }
                state[n] = false;
                path.Add(n);
                // Follows the pending link if there is one, otherwise the existing nesting, so a
                // loop through a nested child is found too. Linked objects are top-level and have
                // no Parent yet, so refusing a link leaves its object a root.
                n = links.TryGetValue(n, out var link) && !refused.Contains(link.Work) ? link.Target : n.Parent;
            }
            // The whole path now leads to a root, either directly or because the loop was cut, so
            // later walks can stop on reaching it.
            foreach (var p in path) state[p] = true;
        }
        var moved = new HashSet<NodePlan>();
        for (int i = 0; i < _parents.Count; i++)
        {
            var w = _parents[i];
            // Skips links whose target did not resolve, which are already reported, and those
            // replaced by a later 'parent' on the same object.
            if (!links.TryGetValue(w.Node, out var link) || link.Work != i) continue;
            if (refused.Contains(i))
            {
                Error(w.Scope, w.Path, $"'{w.Reference}' is this object or one of its children");
                continue;
            }
            moved.Add(w.Node);
            w.Node.Parent = link.Target;
            // Moved objects come after the children nested in the target, in the file order of
            // their links. There is no old parent to detach from, just the roots list, which is
            // cleaned up in one go below.
            link.Target.Children.Add(w.Node);
        }
        roots.RemoveAll(moved.Contains);
    }

    // ---------------- references ----------------

    /// <summary>
    /// Resolves "@id[/child...][/Type]" to a planned object, and the component when the last segment names
    /// a component type present on it. Returns null after reporting an error (or silently inside a broken prefab).
    /// </summary>
    private NodePlan? ResolveNode(string text, Scope scope, string path, out ComponentPlan? component)
    {
        component = null;
        if (text.Length < 2 || text[0] != '@')
        {
            Error(scope, path, $"expected a reference like '@id' or '@id/Type', not '{Clip(text)}'");
            return null;
        }
        var parts = text[1..].Split('/');
        if (!scope.Ids.TryGetValue(parts[0], out var node))
        {
            Error(scope, path, $"unknown id '@{Clip(parts[0])}'{Suggest.Hint(parts[0], scope.Ids.Keys)}");
            return null;
        }
        for (int i = 1; i < parts.Length; i++)
        {
            var seg = parts[i];
            bool last = i == parts.Length - 1;
            if (last && _registry.Find(seg) is { } ct && FindComponent(node, ct.Type) is { } comp)
            {
                component = comp;
                return node;
            }
            var child = node.Child(seg);
            if (child == null)
            {
                if (node.Broken) return null;
                if (last && _registry.Find(seg) != null)
                    Error(scope, path, $"'{Clip(text)}': '{node.Name}' has no {seg} component{Suggest.Hint(seg, node.Components.Select(static c => c.Type.Name))}");
                else
                    Error(scope, path, $"'{Clip(text)}': '{node.Name}' has no child '{Clip(seg)}'{Suggest.Hint(seg, node.Children.Select(static c => c.Name).Concat(node.Components.Select(static c => c.Type.Name)))}");
                return null;
            }
            node = child;
        }
        return node;
    }

    /// <summary>A reference for a field (or argument) of the given type.</summary>
    private RefNode? ResolveRef(string text, Type expected, Scope scope, string path)
    {
        var node = ResolveNode(text, scope, path, out var comp);
        if (node == null) return null;
        if (expected == typeof(SceneObject) || expected == typeof(Transform))
        {
            if (comp != null)
            {
                Error(scope, path, $"'{Clip(text)}' names a component; a {expected.Name} field takes '@id' or '@id/child/path'");
                return null;
            }
            return new RefNode(node, expected == typeof(SceneObject) ? RefKind.Object : RefKind.Transform, -1);
        }
        if (comp != null)
        {
            if (!expected.IsAssignableFrom(comp.Type.Type))
            {
                Error(scope, path, $"'{Clip(text)}' is a {comp.Type.Name}; expected {TypeName(expected)}");
                return null;
            }
            return new RefNode(node, RefKind.Component, comp.Index);
        }
        var found = FindComponent(node, expected);
        if (found == null)
        {
            if (!node.Broken) Error(scope, path, $"'{Clip(text)}' has no {TypeName(expected)} component");
            return null;
        }
        return new RefNode(node, RefKind.Component, found.Index);
    }

    /// <summary>
    /// Keeps quoted input short in messages: 80 characters pass unchanged, and 81 become the first
    /// 80 plus three dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "...";

    // ---------------- fields ----------------

    private void RunFieldWork()
    {
        // work added while running (none today) would still be handled
        for (int i = 0; i < _work.Count; i++) ApplyFields(_work[i]);
        _work.Clear();
    }

    private void ApplyFields(FieldWork w)
    {
        var type = w.Plan.Type;
        foreach (var p in w.Json.EnumerateObject())
        {
            // In a component object "type" names the component and is not a field.
            if (w.SkipType && p.Name == "type") continue;
            var fp = JsonPath.Key(w.Path, p.Name);
            var field = type.FindField(p.Name);
            if (field == null)
            {
                Error(w.Scope, fp, $"unknown field '{Clip(p.Name)}' on {type.Name}{Suggest.Hint(p.Name, type.Fields.Select(static f => f.Name))}");
                continue;
            }
            if (field.IsHook)
            {
                var hook = BindHook(field, p.Value, w.Scope, fp);
                if (hook != null) w.Plan.SetHook(hook);
                continue;
            }
            if (!field.CanWrite)
            {
                Error(w.Scope, fp, $"field '{field.Name}' on {type.Name} is read-only");
                continue;
            }
            var value = Bind(p.Value, field.Type, w.Scope, fp, 0);
            // When Bind gives null nothing is assigned, and the loop goes on with the other
            // fields.
            if (value != null) w.Plan.Assign(field, value);
        }
    }

    // ---------------- event hooks ----------------

    private static readonly string[] BindingKeys = ["target", "method", "arg"];

    /// <summary>
    /// Null means an error was found and the hook stays untouched; a JSON null or an empty list is
    /// valid and gives a plan with no bindings. One bad binding drops the whole hook, but the
    /// others are still checked so that their errors show in the same run.
    /// </summary>
    private HookPlan? BindHook(SceneField field, JsonElement v, Scope scope, string path)
    {
        var bindings = new List<BindingPlan>();
        if (v.ValueKind == JsonValueKind.Null) return new HookPlan(field, bindings);
        var argType = HookKinds.ArgumentType(field.Type);
        bool ok = true;
        if (v.ValueKind == JsonValueKind.Object)
        {
            var b = BindOne(v, argType, scope, path);
            if (b != null) bindings.Add(b); else ok = false;
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var b = BindOne(item, argType, scope, JsonPath.Index(path, i++));
                if (b != null) bindings.Add(b); else ok = false;
            }
        }
        else
        {
            Error(scope, path, "expected a list of bindings [{ \"target\": \"@id/Type\", \"method\": \"Name\" }]");
            return null;
        }
        return ok ? new HookPlan(field, bindings) : null;
    }

    /// <summary>
    /// Picks what the call will be given: an explicit "arg" first, then the event's own value if an
    /// overload accepts it, then an overload without parameters. hookArg is the type of the event's
    /// value, or null when it has none.
    /// </summary>
    private BindingPlan? BindOne(JsonElement b, Type? hookArg, Scope scope, string path)
    {
        if (b.ValueKind != JsonValueKind.Object)
        {
            Error(scope, path, "expected a binding { \"target\": \"@id/Type\", \"method\": \"Name\", \"arg\": value }");
            return null;
        }
        CheckDuplicates(b, scope, path);
        JsonElement target = default, method = default, arg = default;
        bool bad = false;
        foreach (var p in b.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = p.Value; break;
                case "method": method = p.Value; break;
                case "arg": arg = p.Value; break;
                default:
                    Error(scope, JsonPath.Key(path, p.Name), $"unknown key '{Clip(p.Name)}'{Suggest.Hint(p.Name, BindingKeys)}");
                    bad = true;
                    break;
            }
        }
        if (target.ValueKind != JsonValueKind.String) { Error(scope, JsonPath.Key(path, "target"), "expected a target like '@id/Type' or '@id'"); return null; }
        if (method.ValueKind != JsonValueKind.String) { Error(scope, JsonPath.Key(path, "method"), "expected a method name"); return null; }
        var tp = JsonPath.Key(path, "target");
        var mp = JsonPath.Key(path, "method");
        var ap = JsonPath.Key(path, "arg");
        var name = method.GetString()!;
        var targetText = target.GetString()!;
        var node = ResolveNode(targetText, scope, tp, out var comp);
        // An unknown key is acted on just here, after the target was resolved, so that a wrong
        // target is reported as well.
        if (node == null || bad) return null;
        bool hasArg = arg.ValueKind != JsonValueKind.Undefined;

        // The reference stopped at an object. SetActive is the one call allowed there, and its
        // bool comes from "arg" or, for an event that carries a bool, from the event.
        if (comp == null)
        {
            if (name != "SetActive")
            {
                Error(scope, mp, $"an object target only takes 'SetActive'{Suggest.Hint(name, ["SetActive"])}; to call '{Clip(name)}', name the component: '{Clip(targetText)}/Type'");
                return null;
            }
            var objRef = new RefNode(node, RefKind.Object, -1);
            if (hasArg)
            {
                var a = Bind(arg, typeof(bool), scope, ap, 0);
                return a == null ? null : new BindingPlan { Target = objRef, Argument = a };
            }
            if (hookArg == typeof(bool)) return new BindingPlan { Target = objRef, PassThrough = true };
            Error(scope, path, "SetActive needs \"arg\": true or false");
            return null;
        }

        var ct = comp.Type;
        var compRef = new RefNode(node, RefKind.Component, comp.Index);
        if (!ct.Methods.TryGetValue(name, out var overloads))
        {
            // Decides the wording alone: a method that exists but can't be bound gets the rule
            // explained, while an unknown one gets spelling suggestions.
            if (HasAnyMethod(ct.Type, name))
                Error(scope, mp, $"method '{Clip(name)}' on {ct.Name} cannot be bound: only public methods of the game's types taking no argument or one bool, int, float, string or object reference can");
            else
                Error(scope, mp, $"unknown method '{Clip(name)}' on {ct.Name}{Suggest.Hint(name, ct.Methods.Keys)}");
            return null;
        }

        if (hasArg)
        {
            var m = PickForArgument(overloads, arg);
            if (m == null)
            {
                Error(scope, ap, $"{ct.Name}.{name} takes {DescribeOverloads(overloads)}, not {JsonPath.Kind(arg)}");
                return null;
            }
            // ParameterType can't be null here, as PickForArgument passes over methods without a
            // parameter.
            var a = Bind(arg, m.ParameterType!, scope, ap, 0);
            return a == null ? null : new BindingPlan { Target = compRef, Method = m, Argument = a };
        }
        // For an event with a float, overloads taking int and float give the float one, because
        // IsAssignableFrom does not count numeric conversions. If none fits, the event's value is
        // dropped and an overload without parameters is tried.
        if (hookArg != null)
        {
            foreach (var m in overloads)
                if (m.ParameterType != null && m.ParameterType.IsAssignableFrom(hookArg))
                    return new BindingPlan { Target = compRef, Method = m, PassThrough = true };
        }
        foreach (var m in overloads)
            if (m.ParameterType == null) return new BindingPlan { Target = compRef, Method = m };
        Error(scope, path, $"{ct.Name}.{name} takes {DescribeOverloads(overloads)}: give it with \"arg\"");
        return null;
    }

    private static BindableMethod? PickForArgument(BindableMethod[] overloads, JsonElement arg)
    {
        Type?[] wanted = arg.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => [typeof(bool)],
            JsonValueKind.Number => arg.TryGetInt32(out _) ? [typeof(int), typeof(float)] : [typeof(float)],
            JsonValueKind.String => arg.GetString()!.StartsWith('@') ? [null, typeof(string)] : [typeof(string)],
            JsonValueKind.Null => [null, typeof(string)],
            _ => [],
        };
        foreach (var w in wanted)
            foreach (var m in overloads)
            {
                var pt = m.ParameterType;
                if (pt == null) continue;
                if (w == null ? BindableMethod.IsReferenceType(pt) : pt == w) return m;
            }
        return null;
    }

    private static string DescribeOverloads(BindableMethod[] overloads)
        => string.Join(" or ", overloads.Select(static m => m.ParameterType == null ? "no argument" : "a " + TypeName(m.ParameterType)));

    /// <summary>
    /// Climbs the base types with DeclaredOnly because GetMethods on a derived type leaves out
    /// private methods declared in its bases. The climb ends at object, so a name like ToString
    /// counts as existing.
    /// </summary>
    private static bool HasAnyMethod(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(all))
                if (m.Name == name) return true;
        return false;
    }
}
