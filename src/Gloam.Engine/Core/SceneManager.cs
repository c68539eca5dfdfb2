namespace Gloam.Engine;

/// <summary>
/// Loads scenes by index or by name through the scene list only (a name never becomes a path). A load
/// requested during a frame happens at the end of that frame and replaces the whole active scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private SceneEntry? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public ProjectSettings Project => _engine.Project;
    public ISceneSource? Source { get; set; }
    public Scene? ActiveScene { get; private set; }
    public int SceneCount => Project.Scenes.Count;

    /// <summary>Raised after a scene's objects exist and their creation steps ran.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised before a scene's objects are torn down.</summary>
    public event Action<Scene>? SceneUnloading;
    /// <summary>Raised when a requested scene could not be read; the current scene keeps running.</summary>
    public event Action<string, IReadOnlyList<string>>? LoadFailed;

    public bool IsLoadPending => _pending != null;

    /// <summary>
    /// Asked before a requested scene is loaded: while it says no, the request waits (the frames go on) and
    /// <see cref="WaitingAtGate"/> is set, so the window can say what it is waiting for. Null lets every load through.
    /// </summary>
    public Func<SceneEntry, bool>? LoadGate { get; set; }

    /// <summary>A requested load is held by <see cref="LoadGate"/> this frame.</summary>
    public bool WaitingAtGate { get; private set; }
    public string? PendingSceneName => _pending?.Name;

    public void LoadScene(int index)
    {
        var e = Project.GetScene(index);
        if (e == null)
        {
            _engine.Log.Error($"Scene index {index} is not in the scene list ({Project.Scenes.Count} scenes).");
            return;
        }
        _pending = e;
    }

    public void LoadScene(string name)
    {
        var e = Project.FindScene(name);
        if (e == null)
        {
            _engine.Log.Error($"Scene '{name}' is not in the scene list.");
            return;
        }
        _pending = e;
    }

    /// <summary>Requests a scene that is not in the list (a file given on the command line).</summary>
    public void LoadSceneEntry(SceneEntry entry) => _pending = entry;

    /// <summary>Loads the pending scene now (outside the frame: start-up and tests).</summary>
    public bool LoadPendingNow()
    {
        _engine.MakeCurrent();
        return ProcessPendingLoad();
    }

    /// <summary>Replaces the active scene by an empty one built in code (tests, tools).</summary>
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        _engine.MakeCurrent();
        UnloadActive();
        var scene = new Scene(_engine, name, buildIndex);
        Activate(scene);
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal bool ProcessPendingLoad()
    {
        var entry = _pending;
        WaitingAtGate = false;
        if (entry == null) return false;
        if (LoadGate != null && !LoadGate(entry))
        {
            WaitingAtGate = true;
            return false;
        }
        _pending = null;
        if (Source == null)
        {
            _engine.Log.Error($"Cannot load '{entry.Name}': no scene source.");
            return false;
        }
        IPreparedScene? prepared;
        IReadOnlyList<string> errors;
        try
        {
            if (!Source.TryPrepare(entry, out prepared, out errors) || prepared == null)
            {
                ReportFailure(entry, errors);
                return false;
            }
        }
        catch (Exception ex)
        {
            ReportFailure(entry, [$"{entry.File}: {ex.GetType().Name}: {ex.Message}"]);
            return false;
        }
        UnloadActive();
        var scene = new Scene(_engine, entry.Name, entry.BuildIndex);
        Activate(scene);
        scene.Build(prepared.Instantiate);
        scene.IsLoaded = true;
        _engine.Log.Info($"Loaded scene '{scene.Name}'.");
        SceneLoaded?.Invoke(scene);
        if (_engine.Options.CollectAfterLoad) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return true;
    }

    private void ReportFailure(SceneEntry entry, IReadOnlyList<string> errors)
    {
        _engine.Log.Error($"Scene '{entry.Name}' did not load ({errors.Count} error{(errors.Count == 1 ? "" : "s")}):");
        foreach (var e in errors) _engine.Log.Error("  " + e);
        LoadFailed?.Invoke(entry.Name, errors);
    }

    private void Activate(Scene scene)
    {
        ActiveScene = scene;
        // a scene starts with the pointer free: one left captured by a level would leave a menu without a mouse
        _engine.Input.SetCursor(true, CursorMode.Free);
        _engine.Time.SceneLoadTime = _engine.Time.Time;
        _engine.OnSceneCreated(scene);
    }

    internal void UnloadActive()
    {
        var old = ActiveScene;
        if (old == null) return;
        SceneUnloading?.Invoke(old);
        _engine.Routines.StopScene(old);
        old.Unload();
        _engine.OnSceneUnloaded(old);
        ActiveScene = null;
    }
}
