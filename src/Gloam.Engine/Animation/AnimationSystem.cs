namespace Gloam.Engine.Animation;

/// <summary>Steps every enabled animator once per frame, after behaviours and navigation, on game time.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    public AnimationSystem(Engine engine) : base(engine) { }

    public IReadOnlyList<Animator> Animators => _animators;

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a) => _animators.Remove(a);

    /// <summary>Makes a controller available by name without a file (tools, tests).</summary>
    public void AddController(string name, AnimatorController controller) => _controllers[name] = controller;

    /// <summary>Loads content/animation/&lt;name&gt;.json once; errors name the file.</summary>
    public AnimatorController LoadController(string name)
    {
        if (_controllers.TryGetValue(name, out var c)) return c;
        var path = ContentFiles.Find(Engine, "animation", name + ".json")
            ?? throw new AnimationLoadException($"animation/{name}.json: no such controller in the content folder");
        c = AnimatorController.Load(path);
        _controllers[name] = c;
        return c;
    }

    protected internal override void AfterFrame() => StepAll(Engine.Time.FrameDeltaTime);

    /// <summary>Steps every animator by <paramref name="dt"/> outside the frame (tools, benchmarks).</summary>
    public void StepAll(float dt)
    {
        var list = _animators;
        for (int i = 0; i < list.Count; i++) list[i].Step(dt);
    }

    protected internal override void SceneUnloaded(Scene scene) => _animators.Clear();
}

/// <summary>Finds files of the content folder, also when tests run without a project file.</summary>
internal static class ContentFiles
{
    public static string? Find(Engine engine, string folder, string file)
    {
        if (file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file)) return null;
        var root = engine.ContentRoot;
        if (root != null)
        {
            var p = Path.Combine(root, folder, file);
            return File.Exists(p) ? p : null;
        }
        var env = Environment.GetEnvironmentVariable("GLOAM_CONTENT");
        if (!string.IsNullOrEmpty(env))
        {
            var p = Path.Combine(env, folder, file);
            if (File.Exists(p)) return p;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", folder, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
