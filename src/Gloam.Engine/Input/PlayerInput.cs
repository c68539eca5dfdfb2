using System.Reflection;

namespace Gloam.Engine.Input;

/// <summary>
/// Calls named methods on the behaviours of its own object when actions fire. The methods (instance,
/// no parameters, public or not) are found once, when the component is first enabled, and called through
/// delegates; a name that matches nothing is logged once.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    /// <summary>Which method each action calls when it triggers (the game's prefab names them).</summary>
    public List<ActionMethod> methods = new();

    /// <summary>The map searched first for bare action names; empty searches the maps in order.</summary>
    public string defaultMap = "";

    private readonly List<Route> _routes = new();
    private bool _resolved, _subscribed;
    private int _version = -1;

    private sealed class Route(InputAction action, Behaviour[] targets, Action[] calls, PlayerInput owner)
    {
        public readonly InputAction Action = action;
        public readonly Action<InputAction> Handler = _ => owner.Dispatch(targets, calls, action);
    }

    /// <summary>All actions: <c>Actions["Move"]</c>.</summary>
    public InputActions Actions => Input.Actions;
    public string CurrentControlScheme => Input.CurrentSchemeName;

    // resolved on the first enable rather than at start-up, so a press in the scene's first frame
    // (input runs before start-up steps) is not lost; the object's components all exist by then
    protected override void OnEnable()
    {
        if (!_resolved) Resolve();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnFrame()
    {
        // maps reloaded (rebinding a whole file, tests): the actions are new objects
        if (_version != Input.ActionsVersion)
        {
            Unsubscribe();
            Resolve();
            Subscribe();
        }
    }

    private InputAction? Find(string name)
    {
        if (!name.Contains('/', StringComparison.Ordinal))
        {
            var inMap = defaultMap.Length == 0 ? null : Input.FindMap(defaultMap)?.FindAction(name);
            if (inMap != null) return inMap;
        }
        return Input.FindAction(name);
    }

    private void Resolve()
    {
        bool firstTime = !_resolved;
        _resolved = true;
        _version = Input.ActionsVersion;
        _routes.Clear();
        var behaviours = new List<Behaviour>();
        SceneObject.GetComponents(behaviours);
        foreach (var entry in methods)
        {
            string actionName = entry.action, methodName = entry.method;
            var action = Find(actionName);
            if (action == null)
            {
                if (firstTime) Log.Error($"PlayerInput on '{Name}': no input action '{actionName}'");
                continue;
            }
            var targets = new List<Behaviour>();
            var calls = new List<Action>();
            foreach (var b in behaviours)
            {
                if (b == this) continue;
                var m = FindMethod(b.GetType(), methodName);
                if (m == null) continue;
                targets.Add(b);
                calls.Add(m.CreateDelegate<Action>(b));
            }
            if (calls.Count == 0)
            {
                if (firstTime) Log.Error($"PlayerInput on '{Name}': no behaviour has a method {methodName}() for action '{actionName}'");
                continue;
            }
            _routes.Add(new Route(action, [.. targets], [.. calls], this));
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
                    return m;
        }
        return null;
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        foreach (var r in _routes) r.Action.Performed += r.Handler;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var r in _routes) r.Action.Performed -= r.Handler;
    }

    private void Dispatch(Behaviour[] targets, Action[] calls, InputAction action)
    {
        for (int i = 0; i < calls.Length; i++)
        {
            // a switched-off motor (death) must not react to input
            if (!targets[i].IsActiveAndEnabled) continue;
            try { calls[i](); }
            catch (Exception ex) { Engine.Fault(targets[i], $"{calls[i].Method.Name} ({action.FullName})", ex); }
        }
    }
}
