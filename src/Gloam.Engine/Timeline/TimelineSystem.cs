using System.Numerics;

namespace Gloam.Engine.Timeline;

/// <summary>Advances every playing timeline director once per frame in game time, after behaviours and routines.</summary>
public sealed class TimelineSystem : EngineSystem
{
    private readonly List<TimelineDirector> _directors = new();
    private readonly List<TimelineDirector> _walk = new();
    private readonly Dictionary<string, TimelineAsset> _assets = new(StringComparer.Ordinal);

    public TimelineSystem(Engine engine) : base(engine) { }

    /// <summary>Where sound cues go (clip name, world position); the audio system plugs in here.</summary>
    public Action<string, Vector3>? PlaySound { get; set; }

    /// <summary>Raised for every sound cue with the director that played it (tools, tests).</summary>
    public event Action<TimelineDirector, string, Vector3>? SoundCue;

    internal void Register(TimelineDirector d)
    {
        if (!_directors.Contains(d)) _directors.Add(d);
    }

    internal void Unregister(TimelineDirector d) => _directors.Remove(d);

    internal void Play(TimelineDirector d, string clip, Vector3 at)
    {
        PlaySound?.Invoke(clip, at);
        SoundCue?.Invoke(d, clip, at);
    }

    public void AddAsset(string name, TimelineAsset asset) => _assets[name] = asset;

    /// <summary>Loads content/timelines/&lt;name&gt;.json once; errors name the file.</summary>
    public TimelineAsset LoadAsset(string name)
    {
        if (_assets.TryGetValue(name, out var a)) return a;
        var path = Animation.ContentFiles.Find(Engine, "timelines", name + ".json")
            ?? throw new TimelineLoadException($"timelines/{name}.json: no such timeline in the content folder");
        a = TimelineAsset.Load(path);
        _assets[name] = a;
        return a;
    }

    protected internal override void AfterFrame()
    {
        float dt = Engine.Time.FrameDeltaTime;
        if (dt <= 0f) return;
        // a stopped event may enable or disable directors: walk a copy
        _walk.Clear();
        _walk.AddRange(_directors);
        for (int i = 0; i < _walk.Count; i++)
            if (_walk[i].IsActiveAndEnabled) _walk[i].Tick(dt);
        _walk.Clear();
    }

    protected internal override void SceneUnloaded(Scene scene) => _directors.Clear();
}
