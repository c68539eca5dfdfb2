using System.Numerics;
using Gloam.Engine.Rendering.Forms;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Collects the enabled cameras, lights, renderers, outlines, lines, particles, world text and the
/// interface's draw commands, and hands them to the backend once per frame. Also owns the materials,
/// meshes and generated textures that renderers name.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<int> _staticVersions = new();
    private readonly List<Outline> _outlines = new();
    private readonly List<LineStrip> _lines = new();
    private readonly List<ParticleBurst> _particles = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<Decal> _decals = new();
    private readonly List<RenderSettings> _settings = new();
    private readonly Dictionary<string, TextureData> _textures = new(StringComparer.Ordinal);
    private readonly List<MeshRenderer> _scratchRenderers = new();
    private readonly List<MeshRenderer> _staticLive = new();
    private readonly RenderFrame _frame = new();
    private bool _staticDirty = true;
    private bool _staticBuilt;
    private int _staticVersion;
    private static int s_lastStaticVersion;
    private List<StaticBatch> _batches = new();
    private Func<string, TextureData?>? _textureLookup;

    public RenderSystem(Engine engine, IRenderer? renderer) : base(engine)
    {
        Renderer = renderer;
        UiList = new DrawList2D(renderer?.TextMeasurer ?? new FixedWidthTextMeasurer());
        if (engine.ContentRoot != null)
        {
            var path = Path.Combine(engine.ContentRoot, "materials.json");
            if (File.Exists(path))
                foreach (var e in Materials.LoadFile(path)) engine.Log.Error(e);
            Forms = new FormLibrary(Path.Combine(engine.ContentRoot, "forms"), FormLibrary.CacheDir(engine.Options), engine.Log.Error);
            foreach (var e in Forms.Errors) engine.Log.Error(e);
            Meshes.Source = Forms.Mesh;
        }
    }

    /// <summary>The forms the content's recipes describe, made on first use (meshes name them like primitives).</summary>
    public FormLibrary Forms { get; } = new(null, null);

    public IRenderer? Renderer { get; }
    public MaterialLibrary Materials { get; } = new();
    public MeshLibrary Meshes { get; } = new();
    /// <summary>Ambient and fog of the active scene: scene data fills it; a <see cref="RenderSettings"/> object overrides it.</summary>
    public SceneEnvironment Environment { get; } = new();
    /// <summary>Interface drawing for this frame, in 1920×1080 reference canvas units.</summary>
    public IUiDrawer Ui => UiList;
    /// <summary>How interface text is measured: the window's font, an estimate headless (tests may give a real font's metrics).</summary>
    public ITextMeasurer TextMeasurer { get => UiList.Measurer; set => UiList.Measurer = value ?? new FixedWidthTextMeasurer(); }
    /// <summary>
    /// Lights hold steady: no flame wavers and the flashlight never stutters (a comfort setting; timelines that
    /// switch a light on and off read it too).
    /// </summary>
    public bool SteadyLights { get; set; }
    internal DrawList2D UiList { get; }
    public DebugDraw Debug { get; } = new();
    private readonly DebugOverlayFeed _overlay = new();
    /// <summary>What the shadows may cost; the graphics settings set it.</summary>
    public ShadowQuality ShadowQuality { get; set; } = ShadowQuality.Medium;
    /// <summary>0 scales the canvas by the screen's width, 1 by its height.</summary>
    public float CanvasMatch { get; set; } = 0.5f;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public int RendererCount => _dynamic.Count + _static.Count;
    public IReadOnlyList<StaticBatch> StaticBatches => _batches;
    /// <summary>What the last frame handed to the backend.</summary>
    public RenderFrame LastFrame => _frame;

    /// <summary>The enabled camera tagged "MainCamera", otherwise the one with the highest depth; null when none is enabled.</summary>
    public Camera? MainCamera
    {
        get
        {
            // The first tagged camera returns at once, whatever its depth. Among untagged ones the
            // comparison is strict, so equal depths keep the camera registered earlier.
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (c.CompareTag("MainCamera")) return c;
                if (best == null || c.depth > best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>
    /// The camera the frame is drawn from: the enabled one with the highest depth, the one tagged "MainCamera"
    /// winning a tie. A cutscene camera with a higher depth takes the screen while the main camera still
    /// aims the interaction ray and carries the ears.
    /// </summary>
    public Camera? ViewCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                // Depth decides first: a tagged camera at 0 loses to an untagged one at 5. With
                // both at 0 the tagged one wins in either registration order, and two tagged ones
                // at the same depth keep the earlier.
                if (best == null || c.depth > best.depth
                    || (c.depth == best.depth && c.CompareTag("MainCamera") && !best.CompareTag("MainCamera")))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>A generated texture by name (made on first use and kept).</summary>
    public TextureData? GetTexture(string name)
    {
        // The cache is asked first, so a texture registered in code wins over a generated one of
        // the same name. An unknown name gives null and is not cached, which lets a later
        // RegisterTexture supply it; the IsKnown test also keeps Generate from throwing.
        if (_textures.TryGetValue(name, out var t)) return t;
        if (!ProceduralTextures.IsKnown(name)) return null;
        t = ProceduralTextures.Get(name);
        _textures[name] = t;
        return t;
    }

    /// <summary>Adds a texture made in code (interface art), replacing one of the same name.</summary>
    public void RegisterTexture(TextureData texture) => _textures[texture.Name] = texture;

    // ---- registration, from the components' enable and disable ----

    internal void Register(Camera c) => _cameras.Add(c);
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(Light l) => _lights.Add(l);
    internal void Unregister(Light l) => _lights.Remove(l);
    internal void Register(Outline o) => _outlines.Add(o);
    internal void Unregister(Outline o) => _outlines.Remove(o);
    internal void Register(LineStrip l) => _lines.Add(l);
    internal void Unregister(LineStrip l) => _lines.Remove(l);
    internal void Register(ParticleBurst p) => _particles.Add(p);
    internal void Unregister(ParticleBurst p) => _particles.Remove(p);
    internal void Register(WorldText t) => _texts.Add(t);
    internal void Register(Decal d) => _decals.Add(d);
    internal void Unregister(Decal d) => _decals.Remove(d);
    internal void Unregister(WorldText t) => _texts.Remove(t);
    internal void Register(RenderSettings s) => _settings.Add(s);
    internal void Register(SkinnedMeshRenderer s) => _skins.Add(s);
    internal void Unregister(SkinnedMeshRenderer s)
    {
        _bodySeen.Remove(s);
        if (_skins.Remove(s)) s.Retire(_retired);
    }
    internal void Unregister(RenderSettings s) => _settings.Remove(s);

    internal void Register(MeshRenderer r)
    {
        if (r.isStatic && !r.HasInstances && !_staticBuilt)
        {
            _static.Add(r);
            _staticVersions.Add(r.Transform.Version);
            _staticDirty = true;
        }
        else _dynamic.Add(r);
    }

    internal void Unregister(MeshRenderer r)
    {
        // Looks in _static instead of trusting isStatic, because the flag may have changed since
        // the renderer was filed.
        int i = _static.IndexOf(r);
        if (i >= 0)
        {
            _static.RemoveAt(i);
            _staticVersions.RemoveAt(i);
            _staticDirty = true;
        }
        else _dynamic.Remove(r);
    }

    /// <summary>A static renderer got its own materials: it leaves the merged geometry and draws on its own.</summary>
    internal void MarkStaticDirty(MeshRenderer r)
    {
        // Does nothing for a renderer that is already dynamic. The move lasts only while
        // HasInstances is true or isStatic is false, since RefreshStatic takes every other dynamic
        // renderer back into _static.
        int i = _static.IndexOf(r);
        if (i < 0) return;
        _static.RemoveAt(i);
        _staticVersions.RemoveAt(i);
        _dynamic.Add(r);
        _staticDirty = true;
    }

    // ---- frame ----

    protected internal override void BeginFrame()
    {
        // Interface and debug drawing for a frame has to come after this clear and before Render.
        // The canvas size is worked out again each frame, so a resized window takes effect on the
        // next one.
        UiList.Clear();
        Debug.Clear();
        var w = Engine.Window;
        UiList.CanvasSize = CanvasScaler.CanvasSize(new Vector2(w.Width, w.Height), CanvasMatch);
    }

    protected internal override void LateFrame()
    {
        float dt = Engine.Time.FrameDeltaTime;
        var g = Engine.Project.Gravity;
        for (int i = 0; i < _particles.Count; i++) _particles[i].Simulate(dt, g);
    }

    protected internal override void Render()
    {
        // headless without a backend: nothing would look at the frame
        if (Renderer == null) return;
        // Both calls must precede BuildFrame, which closes the open clips of UiList and hands the
        // list over. The touch controls are added last, after the interface drawing already in
        // that list.
        _overlay.Fill(Engine, Debug);
        OnScreenControlsPainter.Draw(UiList, Engine.Input);
        Renderer.Render(BuildFrame());
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        _cameras.Clear(); _lights.Clear(); _dynamic.Clear(); _static.Clear(); _staticVersions.Clear();
        _bakedSources.Clear(); _bakedState.Clear(); _unbakeable.Clear();
        _outlines.Clear(); _lines.Clear(); _particles.Clear(); _texts.Clear(); _settings.Clear(); _decals.Clear();
        foreach (var skin in _skins) skin.Retire(_retired);
        _skins.Clear();
        _bodySeen.Clear();
        _staticDirty = true;
        _staticBuilt = false;
        for (int i = _groupList.Count - 1; i >= 0; i--) DropGroup(i);
        for (int i = _posedList.Count - 1; i >= 0; i--) DropPosed(i);
        _animatedRoot.Clear();
        _stillness.Clear();
        foreach (var b in _stillList) b.Retire(_retired);
        _still.Clear();
        _stillList.Clear();
        Environment.CopyFrom(new SceneEnvironment());
    }

    /// <summary>Fills the frame the backend will draw (public so tools and tests can inspect it without a backend).</summary>
    public RenderFrame BuildFrame()
    {
        var f = _frame;
        f.Clear();
        var win = Engine.Window;
        f.Width = win.Width;
        f.Height = win.Height;
        f.Time = (float)Engine.Time.RealTime;
        f.Ui = UiList;
        f.Interface = Engine.Ui.DrawList;
        f.TextureLookup = _textureLookup ??= GetTexture;
        UiList.CloseOpenClips();
        f.CanvasScale = CanvasScaler.ScaleFor(new Vector2(win.Width, win.Height), CanvasMatch);
        f.Debug = Debug;
        f.Shadows = ShadowQuality;


        RefreshStatic();
        f.StaticBatches = _batches;
        f.StaticVersion = _staticVersion;

        var active = Engine.ActiveScene;
        if (!ReferenceEquals(active, _environmentScene))
        {
            _environmentScene = active;
            if (active != null) ApplySceneRenderData(active);
        }
        f.Environment.CopyFrom(Environment);
        foreach (var s in _settings)
        {
            f.Environment.Ambient = s.ambient;
            f.Environment.FogColor = s.fogColor;
            f.Environment.FogDensity = s.fog ? MathF.Max(0f, s.fogDensity) : 0f;
            f.Environment.FogHeight = s.fogHeight;
            f.Environment.FogFalloff = MathF.Max(0f, s.fogFalloff);
            break;
        }

        var cam = ViewCamera;
        if (cam == null) return f;
        cam.Aspect = f.Height > 0 ? f.Width / (float)f.Height : 16f / 9f;
        f.HasCamera = true;
        f.CameraPosition = cam.Transform.Position;
        f.CameraRotation = cam.Transform.Rotation;
        if (f.Environment.Dawn is { } dawn) dawn.Apply(f.Environment, dawn.Progress(f.CameraPosition), _dawnSky);
        f.FieldOfView = cam.fieldOfView;
        f.Near = cam.near;
        f.Far = cam.far;
        f.Aspect = cam.Aspect;
        f.ClearColor = cam.clearColor;
        f.View = cam.ViewMatrix;
        f.Projection = cam.ProjectionMatrix;
        f.Frustum = Frustum.FromViewProjection(f.View * f.Projection);
        f.Post = ResolvePost(cam.Profile);

        CollectMoving(f);

        CollectLights(f, cam);

        foreach (var o in _outlines)
        {
            _scratchRenderers.Clear();
            o.SceneObject.GetComponentsInChildren(_scratchRenderers);
            foreach (var r in _scratchRenderers)
                if (r.IsActiveAndEnabled) f.Outlines.Add(new OutlineItem { Renderer = r, Color = o.color, Width = o.width });
        }
        foreach (var l in _lines) if (l.PositionCount >= 2) f.Lines.Add(l);
        foreach (var p in _particles) if (p.IsPlaying) f.Particles.Add(p);
        foreach (var d in _decals) if (f.Frustum.Intersects(d.Transform.Position, d.Transform.LossyScale.Length())) f.Decals.Add(d);
        foreach (var t in _texts)
            if (!string.IsNullOrEmpty(t.text) && f.Frustum.Intersects(t.Transform.Position, t.fontSize * 20f + t.wrapWidth)) f.Texts.Add(t);
        return f;
    }

    private Scene? _environmentScene;

    /// <summary>Merge sibling renderers that hold still relative to their parent (on by default).</summary>
    public bool MergeMovingGroups { get; set; } = true;

    private readonly Dictionary<Transform, MovingGroup> _groups = new();
    private readonly List<MovingGroup> _groupList = new();
    private readonly List<MeshData> _retired = new();
    // the lists every still batch and moving group merges in, one after the other
    private readonly MergedMesh _merge = new();
    private long _groupFrame;

    private void CollectMoving(RenderFrame f)
    {
        long frame = ++_groupFrame;
        foreach (var r in _dynamic)
        {
            if (r.MeshData == null) continue;
            if (MergeMovingGroups && AddIfStill(r, frame)) continue;
            var parent = r.Transform.Parent;
            if (parent == null || !MergeMovingGroups) { AddLoose(f, r, frame); continue; }
            if (!_groups.TryGetValue(parent, out var g))
            {
                g = new MovingGroup(parent, _merge);
                _groups[parent] = g;
                _groupList.Add(g);
            }
            if (g.Frame != frame) { g.Frame = frame; g.Current.Clear(); }
            g.Current.Add(r);
        }
        for (int i = _groupList.Count - 1; i >= 0; i--)
        {
            var g = _groupList[i];
            if (g.Frame != frame)
            {
                g.Current.Clear();
                if (g.Parent.SceneObject.IsDestroyed) DropGroup(i);
                continue;
            }
            if (g.Current.Count < 2 || !g.Update(_retired))
            {
                foreach (var r in g.Current) AddLoose(f, r, frame);
                continue;
            }
            var world = g.Parent.LocalToWorld;
            foreach (var part in g.Parts!)
                if (f.Frustum.Intersects(part.Mesh.Bounds.Transform(world))) f.Groups.Add(part);
        }
        for (int i = _posedList.Count - 1; i >= 0; i--)
        {
            var b = _posedList[i];
            if (b.Frame != frame)
            {
                b.Current.Clear();
                if (b.Root.SceneObject.IsDestroyed) DropPosed(i);
                continue;
            }
            if (!b.Update(_retired))
            {
                foreach (var r in b.Current) AddVisible(f, r);
                continue;
            }
            if (f.Frustum.Intersects(b.Mesh!.Bounds.Transform(b.Root.LocalToWorld))) f.Groups.Add(new GroupDraw(b.Root, b.Material, b.Mesh));
        }
        for (int i = _stillList.Count - 1; i >= 0; i--)
        {
            var b = _stillList[i];
            if (b.Frame != frame) b.Current.Clear();
            if (!b.Update(_retired))
            {
                foreach (var (r, _) in b.Current) AddVisible(f, r);
                // emptied: its region would only keep growing with things that come and go
                if (b.Current.Count == 0 && b.InUse) b.StartOver();
                continue;
            }
            if (b.Current.Count == 0) continue;
            if (!b.Material.Unlit) f.StillCasters.Add(b.Mesh!);
            if (f.Frustum.Intersects(b.Mesh!.Bounds)) f.Groups.Add(new GroupDraw(null, b.Material, b.Mesh));
        }
        foreach (var skin in _skins)
        {
            if (skin.Skin == null || !skin.IsActiveAndEnabled) continue;
            var box = skin.RoughBounds.Transform(skin.Transform.LocalToWorld);
            // culled before it is posed: posing is most of a body's cost
            if (!f.Frustum.Intersects(box) || BehindWalls(skin, box, f.CameraPosition, frame)) continue;
            if (skin.materials.Length == 0) continue;
            var parts = skin.Pose(f.CameraPosition, _retired);
            for (int i = 0; i < parts.Length; i++) f.Groups.Add(new GroupDraw(skin.Transform, skin.PartMaterial(i), parts[i]));
        }
        f.RetiredMeshes.AddRange(_retired);
        _retired.Clear();
        LastBodies = (_bodiesDrawn, _bodiesHidden);
        _bodiesDrawn = _bodiesHidden = 0;
        CollectBodies(f);
    }

    private void CollectBodies(RenderFrame f)
    {
        foreach (var skin in _skins)
        {
            if (skin.Skin == null || !skin.IsActiveAndEnabled) continue;
            var box = skin.BodyBounds.Transform(skin.Transform.LocalToWorld);
            if (f.Frustum.Intersects(box)) f.Bodies.Add(box);
        }
    }

    private readonly List<SkinnedMeshRenderer> _skins = new();

    /// <summary>Skip skinned bodies the level's walls hide from the camera (on by default).</summary>
    public bool CullHiddenBodies { get; set; } = true;
    /// <summary>Bodies drawn, and bodies in view but hidden behind walls, in the last frame.</summary>
    public (int Drawn, int Hidden) LastBodies { get; private set; }

    // the frame each body was last seen in
    private readonly Dictionary<SkinnedMeshRenderer, long> _bodySeen = new();
    // the solid level geometry: what the bake's shadows are traced against and what hides a body
    private const int Walls = (1 << 0) | (1 << 9) | (1 << 10);
    // a body just lost from sight is still drawn for a few frames, so a ray slipping past a corner does not flicker it
    private const int HoldSeenFrames = 6;
    private int _bodiesDrawn, _bodiesHidden;

    /// <summary>
    /// Rays from the eye to the middle, the top and the four sides of the body's box: it is hidden only when the
    /// walls stop every one of them (a crowd in the next rooms costs no posing and no draws).
    /// </summary>
    private bool BehindWalls(SkinnedMeshRenderer skin, in Aabb box, Vector3 eye, long frame)
    {
        if (!CullHiddenBodies) { _bodiesDrawn++; return false; }
        ref long seen = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_bodySeen, skin, out bool known);
        if (!known) seen = long.MinValue / 2;
        var physics = Engine.Physics;
        // its own colliders (the body's, its weapon's) do not hide it
        var own = skin.Transform.Parent?.SceneObject ?? skin.SceneObject;
        var c = box.Center;
        var e = box.Extents * 0.9f;
        for (int i = 0; i < 6; i++)
        {
            var p = i switch
            {
                0 => c,
                1 => c + new Vector3(0, e.Y, 0),
                2 => c + new Vector3(e.X, 0, 0),
                3 => c - new Vector3(e.X, 0, 0),
                4 => c + new Vector3(0, 0, e.Z),
                _ => c - new Vector3(0, 0, e.Z),
            };
            var d = p - eye;
            float len = d.Length();
            if (!(len > 0.05f) || !physics.RaycastIgnoring(eye, d / len, len, Walls, Physics.QueryTriggers.Ignore, own, out _))
            {
                seen = frame;
                _bodiesDrawn++;
                return false;
            }
        }
        if (frame - seen <= HoldSeenFrames) { _bodiesDrawn++; return false; }
        _bodiesHidden++;
        return true;
    }

    private struct Stillness
    {
        public Matrix4x4 World;
        public MeshData Mesh;
        public Material[] Materials;
        public int Versions;
        public int Frames;
        /// <summary>The still batch of each of its materials, chosen when it settled, and their epochs then.</summary>
        public StillBatch[]? Batches;
        public int[]? Epochs;
        /// <summary>False once it moved: the batches are chosen again when it settles (in the arrays it has, when they fit).</summary>
        public bool Chosen;
    }

    private readonly Dictionary<MeshRenderer, Stillness> _stillness = new();
    private readonly Dictionary<SurfaceKey, List<StillBatch>> _still = new();
    private readonly List<StillBatch> _stillList = new();

    /// <summary>Counts the frames a renderer has not moved; once it has held still long enough it joins a still batch for each of its materials.</summary>
    private bool AddIfStill(MeshRenderer r, long frame)
    {
        var world = r.Transform.LocalToWorld;
        var mesh = r.MeshData!;
        var mats = r.DrawMaterials;
        ref var s = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_stillness, r, out bool known);
        int versions = MovingGroup.VersionSum(mats);
        if (!known)
        {
            // a thing is first seen where the level put it: held still until it moves, so a level's first
            // frames do not draw everything one by one
            s.World = world; s.Mesh = mesh; s.Materials = mats; s.Versions = versions; s.Frames = MovingGroup.SettleFrames;
        }
        else if (s.World != world || !ReferenceEquals(s.Mesh, mesh) || !ReferenceEquals(s.Materials, mats) || s.Versions != versions)
        {
            s.World = world; s.Mesh = mesh; s.Materials = mats; s.Versions = versions; s.Frames = 0; s.Chosen = false;
            return false;
        }
        if (s.Frames < MovingGroup.SettleFrames) { s.Frames++; return false; }
        if (s.Chosen)
            for (int i = 0; i < s.Batches!.Length; i++)
                if (s.Batches[i].Epoch != s.Epochs![i]) { s.Chosen = false; break; }
        if (!s.Chosen)
        {
            int n = Math.Min(mats.Length, mesh.SubMeshCount);
            if (s.Batches == null || s.Batches.Length != n)
            {
                s.Batches = new StillBatch[n];
                s.Epochs = new int[n];
            }
            s.Chosen = true;
            for (int i = 0; i < n; i++)
            {
                s.Batches[i] = StillBatchFor(SurfaceKey.Of(mats[i]), mesh, i, world);
                s.Epochs![i] = s.Batches[i].Epoch;
            }
        }
        for (int i = 0; i < s.Batches!.Length; i++)
        {
            var b = s.Batches[i];
            if (b.Frame != frame) { b.Frame = frame; b.Current.Clear(); }
            b.Current.Add((r, i));
        }
        return true;
    }

    /// <summary>
    /// The still batch of a surface that a settled thing joins: the one its lights cost least to join (within
    /// <see cref="StaticBatcher.JoinBudget"/>, and never past what one draw carries), or a new one.
    /// </summary>
    private StillBatch StillBatchFor(SurfaceKey key, MeshData mesh, int sub, in Matrix4x4 world)
    {
        if (!_still.TryGetValue(key, out var list)) _still[key] = list = new List<StillBatch>();
        var box = mesh.Bounds.Transform(world);
        float area = StaticBatcher.Area(mesh, sub, world);
        var lights = LevelLights();
        var own = LightPicker.Reaching(box, lights, out bool ownBeyond);
        StillBatch? best = null;
        float bestCost = float.MaxValue;
        Aabb bestRegion = box;
        UInt128 bestLights = own;
        if (!ownBeyond)
        {
            foreach (var b in list)
            {
                if (!b.InUse) continue;
                float cost = StaticBatcher.JoinCost(b.Region, b.Area, b.Lights, box, area, own, lights, out var region, out var both);
                if (cost > StaticBatcher.JoinBudget || cost >= bestCost) continue;
                best = b; bestCost = cost; bestRegion = region; bestLights = both;
            }
        }
        if (best == null)
        {
            foreach (var b in list)
                if (!b.InUse) { best = b; break; }
        }
        if (best == null)
        {
            best = new StillBatch(key, _merge);
            list.Add(best);
            _stillList.Add(best);
        }
        best.InUse = true;
        best.Region = bestRegion;
        best.Lights = bestLights;
        best.Area += area;
        return best;
    }

    private readonly Dictionary<(Transform, Material), PosedBatch> _posed = new();
    private readonly List<PosedBatch> _posedList = new();
    /// <summary>
    /// Remembers the nearest ancestor with an Animator, and null when there is none, so the climb
    /// through the parents happens once per renderer until the scene unloads.
    /// </summary>
    private readonly Dictionary<MeshRenderer, Transform?> _animatedRoot = new();

    /// <summary>A renderer that does not hold still under its parent: a small part of an animated body joins its posed batch.</summary>
    private void AddLoose(RenderFrame f, MeshRenderer r, long frame)
    {
        var mesh = r.MeshData!;
        var mats = r.DrawMaterials;
        // Only small parts with one material and one submesh are gathered; the rest go straight to
        // the frustum test and are drawn alone.
        if (!MergeMovingGroups || mats.Length != 1 || mesh.SubMeshCount != 1 || mesh.VertexCount > PosedBatch.MaxPartVertices) { AddVisible(f, r); return; }
        if (!_animatedRoot.TryGetValue(r, out var root))
        {
            // The climb starts at the parent, so an Animator on the renderer's own object does not
            // count. The failed lookup left root null, which is what gets cached when no ancestor
            // has one.
            for (var t = r.Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Animation.Animator>() != null) { root = t; break; }
            _animatedRoot[r] = root;
        }
        if (root == null) { AddVisible(f, r); return; }
        var key = (root, mats[0]);
        if (!_posed.TryGetValue(key, out var b))
        {
            b = new PosedBatch(root, mats[0]);
            _posed[key] = b;
            _posedList.Add(b);
        }
        if (b.Frame != frame) { b.Frame = frame; b.Current.Clear(); }
        b.Current.Add(r);
    }

    private void DropPosed(int index)
    {
        var b = _posedList[index];
        b.Retire(_retired);
        _posed.Remove((b.Root, b.Material));
        _posedList.RemoveAt(index);
    }

    private static void AddVisible(RenderFrame f, MeshRenderer r)
    {
        var box = r.MeshData!.Bounds.Transform(r.Transform.LocalToWorld);
        if (f.Frustum.Intersects(box)) f.Renderers.Add(r);
    }

    private void DropGroup(int index)
    {
        var g = _groupList[index];
        g.Retire(_retired);
        _groups.Remove(g.Parent);
        _groupList.RemoveAt(index);
    }

    /// <summary>Reads a loaded scene's "render" block (ambient, fog colour and density) into <see cref="Environment"/>.</summary>
    private void ApplySceneRenderData(Scene scene)
    {
        var info = SceneData.SceneDataInfo.Of(scene);
        if (info == null) return;
        string file = Path.GetFileName(info.File);
        foreach (var (key, value) in info.Render)
        {
            switch (key)
            {
                case "ambient":
                    if (MaterialLibrary.TryReadColor(value, out var a)) Environment.Ambient = a;
                    else Engine.Log.Error($"{file}: render.ambient: expected a colour ([r, g, b] or \"#RRGGBB\")");
                    break;
                case "fog":
                    if (value.ValueKind != System.Text.Json.JsonValueKind.Object) { Engine.Log.Error($"{file}: render.fog: expected an object with color and density"); break; }
                    foreach (var p in value.EnumerateObject())
                    {
                        bool number = p.Value.ValueKind == System.Text.Json.JsonValueKind.Number;
                        if (p.Name == "color" && MaterialLibrary.TryReadColor(p.Value, out var c)) Environment.FogColor = c;
                        else if (p.Name == "density" && number && p.Value.GetSingle() >= 0) Environment.FogDensity = p.Value.GetSingle();
                        else if (p.Name == "height" && number) Environment.FogHeight = p.Value.GetSingle();
                        else if (p.Name == "falloff" && number && p.Value.GetSingle() >= 0) Environment.FogFalloff = p.Value.GetSingle();
                        else if (p.Name is "color" or "density" or "height" or "falloff")
                            Engine.Log.Error($"{file}: render.fog.{p.Name}: expected {(p.Name == "color" ? "a colour" : p.Name == "height" ? "a number" : "a number of 0 or more")}");
                        else Engine.Log.Error($"{file}: render.fog.{p.Name}: unknown key (expected color, density, height, falloff)");
                    }
                    break;
                case "sky":
                    Environment.Sky = ReadSky(file, value);
                    break;
                case "dawn":
                    Environment.Dawn = ReadDawn(file, value);
                    break;
                default:
                    Engine.Log.Error($"{file}: render.{key}: unknown key (expected ambient, fog, sky, dawn)");
                    break;
            }
        }
    }

    private DawnSettings? ReadDawn(string file, System.Text.Json.JsonElement value)
    {
        if (value.ValueKind != System.Text.Json.JsonValueKind.Object) { Engine.Log.Error($"{file}: render.dawn: expected an object"); return null; }
        var dawn = new DawnSettings();
        bool from = false, to = false;
        foreach (var p in value.EnumerateObject())
        {
            bool ok = true;
            switch (p.Name)
            {
                case "from": ok = from = TryReadPoint(p.Value, out dawn.From); break;
                case "to": ok = to = TryReadPoint(p.Value, out dawn.To); break;
                case "ambient": ok = MaterialLibrary.TryReadColor(p.Value, out dawn.Ambient); break;
                case "fog": ok = MaterialLibrary.TryReadColor(p.Value, out dawn.FogColor); break;
                case "zenith": ok = MaterialLibrary.TryReadColor(p.Value, out dawn.Zenith); break;
                case "horizon": ok = MaterialLibrary.TryReadColor(p.Value, out dawn.Horizon); break;
                default:
                    Engine.Log.Error($"{file}: render.dawn.{p.Name}: unknown key (expected from, to, ambient, fog, zenith, horizon)");
                    continue;
            }
            if (!ok) Engine.Log.Error($"{file}: render.dawn.{p.Name}: expected {(p.Name is "from" or "to" ? "a point [x, y, z]" : "a colour")}");
        }
        if (from && to) return dawn;
        Engine.Log.Error($"{file}: render.dawn: needs both from and to");
        return null;
    }

    private static bool TryReadPoint(System.Text.Json.JsonElement v, out Vector3 p)
    {
        p = default;
        if (v.ValueKind != System.Text.Json.JsonValueKind.Array || v.GetArrayLength() != 3) return false;
        foreach (var e in v.EnumerateArray()) if (e.ValueKind != System.Text.Json.JsonValueKind.Number) return false;
        p = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    private SkySettings? ReadSky(string file, System.Text.Json.JsonElement value)
    {
        if (value.ValueKind != System.Text.Json.JsonValueKind.Object) { Engine.Log.Error($"{file}: render.sky: expected an object"); return null; }
        var sky = new SkySettings();
        foreach (var p in value.EnumerateObject())
        {
            bool ok;
            switch (p.Name)
            {
                case "zenith": ok = MaterialLibrary.TryReadColor(p.Value, out sky.Zenith); break;
                case "horizon": ok = MaterialLibrary.TryReadColor(p.Value, out sky.Horizon); break;
                case "moonColor": ok = MaterialLibrary.TryReadColor(p.Value, out sky.MoonColor); break;
                case "clouds": ok = p.Value.ValueKind == System.Text.Json.JsonValueKind.Number; if (ok) sky.Clouds = GMath.Clamp01(p.Value.GetSingle()); break;
                case "moon":
                    ok = p.Value.ValueKind == System.Text.Json.JsonValueKind.Array && p.Value.GetArrayLength() == 3;
                    if (ok)
                    {
                        var d = new Vector3(p.Value[0].GetSingle(), p.Value[1].GetSingle(), p.Value[2].GetSingle());
                        ok = d.LengthSquared() > 1e-6f;
                        if (ok) sky.MoonDirection = Vector3.Normalize(d);
                    }
                    break;
                default:
                    Engine.Log.Error($"{file}: render.sky.{p.Name}: unknown key (expected zenith, horizon, moon, moonColor, clouds)");
                    continue;
            }
            if (!ok) Engine.Log.Error($"{file}: render.sky.{p.Name}: expected {(p.Name is "moon" ? "a direction [x, y, z]" : p.Name is "clouds" ? "a number" : "a colour")}");
        }
        return sky;
    }

    private void RefreshStatic()
    {
        for (int i = _static.Count - 1; i >= 0; i--)
        {
            var r = _static[i];
            if (r.isStatic) continue;
            _static.RemoveAt(i);
            _staticVersions.RemoveAt(i);
            _dynamic.Add(r);
            _staticDirty = true;
        }
        for (int i = 0; i < _static.Count; i++)
        {
            int v = _static[i].Transform.Version;
            if (v != _staticVersions[i]) { _staticVersions[i] = v; _staticDirty = true; }
        }
        for (int i = 0; i < _batches.Count && !_staticDirty; i++) _staticDirty = _batches[i].Stale();
        if (!_staticDirty) CheckBakedLights();
        // static renderers drawn on their own so far join the merge (the flag may be set in code right after
        // AddComponent): all of them before the level's first merge; once it is merged, one that comes later (a
        // thing a story event shows) stays on its own until the level is merged again anyway, rather than
        // merging and baking the whole level for it
        if (!_staticBuilt || _staticDirty)
        {
            for (int i = _dynamic.Count - 1; i >= 0; i--)
            {
                var r = _dynamic[i];
                if (!r.isStatic || r.HasInstances) continue;
                _dynamic.RemoveAt(i);
                _static.Add(r);
                _staticVersions.Add(r.Transform.Version);
                _staticDirty = true;
            }
        }
        if (!_staticDirty) return;
        _staticDirty = false;
        _staticBuilt = true;
        _staticLive.Clear();
        foreach (var r in _static) _staticLive.Add(r);
        ChooseBakedLights();
        _batches = StaticBatcher.Build(_staticLive, Meshes, lights: LevelLights(perPixelOnly: true));
        BakeStatic();
        // merging and baking a large level leaves tens of megabytes of scratch in the large-object heap, and the
        // upload that follows makes its own: give the scratch back first, so the two do not add up in one peak
        if (Renderer != null && LastBake.Vertices > LargeBakeVertices) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // unique across engines: a backend may outlive one engine and serve the next
        _staticVersion = Interlocked.Increment(ref s_lastStaticVersion);
    }

    private static LightData DataOf(Light l)
    {
        var tr = l.Transform;
        var lin = l.color.Linear;
        var d = new LightData
        {
            Type = l.lightType,
            Position = tr.Position,
            Direction = GMath.NormalizeSafe(tr.Forward),
            Color = new Vector3(lin.r, lin.g, lin.b) * MathF.Max(0f, l.intensity),
            Range = MathF.Max(0.01f, l.range),
        };
        // An angle of 60 with a softEdge of 0.2 gives a half-angle of 30°, so CosOuter is about
        // 0.866 and CosInner, at 24°, about 0.914. The inner cosine is the larger one; a softEdge
        // of 0 makes them equal.
        float half = Math.Clamp(l.spotAngle, 0.1f, 179f) * 0.5f * GMath.Deg2Rad;
        d.CosOuter = MathF.Cos(half);
        d.CosInner = MathF.Cos(half * (1f - GMath.Clamp01(l.softEdge)));
        return d;
    }

    private readonly List<LightData> _levelLights = new();
    // the sky of a dawn under way, blended each frame into this one
    private readonly SkySettings _dawnSky = new();

    /// <summary>
    /// The point and spot lights merged geometry is shaded with (the directional light and the flashlight reach every
    /// draw); <paramref name="perPixelOnly"/> leaves out those baked into it.
    /// </summary>
    private List<LightData> LevelLights(bool perPixelOnly = false)
    {
        _levelLights.Clear();
        var cam = ViewCamera;
        foreach (var l in _lights)
        {
            if (l.lightType == LightType.Directional) continue;
            if (l.lightType == LightType.Spot && cam != null && l.Transform.IsChildOf(cam.Transform)) continue;
            if (perPixelOnly && l.InBake) continue;
            _levelLights.Add(DataOf(l));
        }
        return _levelLights;
    }

    private const int LargeBakeVertices = 100_000;

    /// <summary>Bake the steady lamps into the static geometry (on by default; off draws every lamp per pixel).</summary>
    public bool BakeLamps { get; set; } = true;
    /// <summary>How the last bake went, for the load figures: vertices lit, lamps, whether it was read back, its time.</summary>
    public (int Vertices, int Lamps, bool FromCache, double Milliseconds) LastBake { get; private set; }

    private readonly List<Light> _bakedSources = new();
    private readonly List<LightData> _bakedState = new();
    // lamps that changed after their bake: drawn per pixel from then on, so a moving one is not baked again and again
    private readonly HashSet<Light> _unbakeable = new();

    private void ChooseBakedLights()
    {
        foreach (var l in _bakedSources) l.InBake = false;
        _bakedSources.Clear();
        _bakedState.Clear();
        if (!BakeLamps) return;
        foreach (var l in _lights)
        {
            if (l.lightType == LightType.Directional || !l.bake || l.flicker > 0f || _unbakeable.Contains(l)) continue;
            if (OnACamera(l)) continue;
            l.InBake = true;
            _bakedSources.Add(l);
            _bakedState.Add(DataOf(l));
        }
    }

    // a lamp a camera carries (the flashlight) goes where the view goes: never baked, even in a frame where another
    // camera has the screen (a level's opening), or it would be baked and then baked again without it
    private static bool OnACamera(Light l)
    {
        for (var t = l.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Camera>() != null) return true;
        return false;
    }

    private void BakeStatic()
    {
        if (_bakedState.Count == 0) { LastBake = default; return; }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        string? dir = LightCacheDir(Engine.Options);
        // named by the geometry as merged: a warm load finds its bake, split geometry and all, without splitting
        string? path = dir == null ? null : Path.Combine(dir, $"{LightCache.Key(_batches, _bakedState):x16}.bin");
        bool kept = path != null && LightCache.TryRead(path, _batches);
        if (!kept)
        {
            var blocked = BakeRays();
            foreach (var b in _batches)
            {
                if (b.Material.Unlit) continue;
                var reached = LightPicker.Reaching(b.Bounds, _bakedState, out bool beyond);
                if (reached == 0 && !beyond) continue;
                // a dense mesh (a sculpted form) carries its light on its own vertices; splitting it would unshare them
                // past what one draw can index
                var fine = LightBake.Tessellate(b.Mesh, _bakedState);
                if (fine.VertexCount <= StaticBatcher.MaxVertices) b.Mesh = fine;
                b.Mesh.Baked = LightBake.Light(b.Mesh, _bakedState, blocked);
            }
            if (path != null) LightCache.Write(path, _batches);
        }
        int vertices = 0;
        foreach (var b in _batches) if (b.Mesh.Baked != null) vertices += b.Mesh.VertexCount;
        LastBake = (vertices, _bakedState.Count, kept, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (Renderer != null)
            Engine.Log.Info($"Light: {LastBake.Lamps} lamps baked into {LastBake.Vertices} vertices in {LastBake.Milliseconds:0.0} ms{(kept ? ", read back" : "")}");
    }

    /// <summary>What a baked lamp's light is traced against: the level's solid colliders.</summary>
    private LightBake.Blocked BakeRays()
    {
        var physics = Engine.Physics;
        return (a, b) =>
        {
            var d = b - a;
            float len = d.Length();
            return len > 1e-3f && physics.Raycast(a, d / len, len, Walls, Physics.QueryTriggers.Ignore, out _);
        };
    }

    /// <summary>cache/light in the data folder, like the sound cache; none for in-memory runs without a folder.</summary>
    private static string? LightCacheDir(EngineOptions options)
    {
        if (options.DataDir == null && options.InMemoryStore) return null;
        var root = global::Gloam.Engine.DataFolder.Resolve(options.DataDir, options.ApplicationName);
        return root == null ? null : Path.Combine(root, "cache", "light");
    }

    /// <summary>
    /// A baked lamp that moved, changed or went out: its light is taken back out of the batches it reached (the
    /// rest of the level keeps its bake) and it is drawn per pixel from then on, so a moving one is not traced
    /// again and again.
    /// </summary>
    private void CheckBakedLights()
    {
        LightBake.Blocked? blocked = null;
        for (int i = _bakedSources.Count - 1; i >= 0; i--)
        {
            var l = _bakedSources[i];
            var was = _bakedState[i];
            if (l.IsActiveAndEnabled)
            {
                var now = DataOf(l);
                if (now.Position == was.Position && now.Direction == was.Direction && now.Color == was.Color && now.Range == was.Range) continue;
            }
            l.InBake = false;
            _unbakeable.Add(l);
            _bakedSources.RemoveAt(i);
            _bakedState.RemoveAt(i);
            // geometry the GPU alone holds cannot have the lamp taken out: it is merged and baked again without it
            if (ReachesDropped(was)) { _staticDirty = true; continue; }
            blocked ??= BakeRays();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            int touched = 0;
            foreach (var b in _batches)
                if (LightBake.Remove(b.Mesh, was, blocked)) { b.BakeVersion++; touched++; }
            if (Renderer != null)
                Engine.Log.Info($"Light: {l.SceneObject.Name} left the bake of {touched} of {_batches.Count} batches in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
        }
    }

    private bool ReachesDropped(in LightData lamp)
    {
        foreach (var b in _batches)
            if (b.Mesh.VerticesDropped && LightPicker.Reaches(lamp, b.Bounds)) return true;
        return false;
    }

    private void CollectLights(RenderFrame f, Camera cam)
    {
        float bestDir = -1;
        foreach (var l in _lights)
        {
            var tr = l.Transform;
            var d = DataOf(l);
            switch (l.lightType)
            {
                case LightType.Directional:
                    float strength = d.Color.X + d.Color.Y + d.Color.Z;
                    if (strength > bestDir) { bestDir = strength; f.Directional = d; f.HasDirectional = true; }
                    break;
                case LightType.Spot when !f.HasFlashlight && tr.IsChildOf(cam.Transform):
                    if (!SteadyLights) d.Color *= LightFlicker.Flashlight(Engine.Time.Time);
                    f.Flashlight = d;
                    f.HasFlashlight = true;
                    break;
                default:
                    d.Baked = l.InBake;
                    d.CastsShadows = l.castShadows && !l.InBake;
                    if (l.flicker > 0f && !SteadyLights) d.Color *= LightFlicker.Flame(Engine.Time.Time, l.flicker, l.GetHashCode());
                    if (f.Frustum.Intersects(d.Position, d.Range)) f.Lights.Add(d);
                    break;
            }
        }
    }

    private static PostSettings ResolvePost(PostProcessProfile? p)
    {
        // Gamma needs a neutral 1 from the start; the other values stay at their defaults unless
        // an enabled effect sets them.
        var s = new PostSettings { Gamma = 1f };
        if (p == null) return s;
        if (p.vignette is { enabled: true } v)
        {
            s.VignetteIntensity = GMath.Clamp01(v.intensity);
            s.VignetteSmoothness = Math.Clamp(v.smoothness, 0.01f, 1f);
            s.VignetteColor = v.color;
        }
        if (p.ambientOcclusion is { enabled: true } ao)
        {
            s.AmbientOcclusion = ao.intensity > 0f;
            s.AoIntensity = MathF.Max(0f, ao.intensity);
            s.AoRadius = MathF.Max(0.05f, ao.radius);
        }
        if (p.filmGrain is { enabled: true } g) s.Grain = GMath.Clamp01(g.intensity);
        if (p.colorAdjustments is { enabled: true } c)
        {
            s.Exposure = c.brightness;
            // A gamma of 0.05 or less, zero and negatives included, is replaced by the neutral 1
            // instead of being clamped.
            s.Gamma = c.gamma > 0.05f ? c.gamma : 1f;
        }
        return s;
    }
}
