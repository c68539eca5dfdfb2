/*
 * Moves a playhead through a TimelineAsset and applies the tracks to scene objects. TimelineSystem
 * calls Tick once per frame while the director is registered; Tick advances the time, lets Cues
 * play the sounds just passed, then lets Apply set poses and active states. Play and Evaluate
 * first load the asset and run Resolve, which fills _bound, one entry per track in the same order.
 * Changing the asset or a binding clears _resolved, so the next Play or Evaluate binds again.
 */
using System.Numerics;

namespace Gloam.Engine.Timeline;

/// <summary>
/// Plays a timeline asset on the scene's objects in game time, in the after-frame phase. Tracks bind to
/// objects by path or data id when playback first starts (or by <see cref="SetBinding"/>).
/// </summary>
public sealed class TimelineDirector : Behaviour
{
    /// <summary>Asset name (content/timelines/&lt;name&gt;.json).</summary>
    public string asset = "";
    public bool playOnAwake;
    public DirectorWrapMode wrapMode = DirectorWrapMode.Hold;

    private TimelineAsset? _asset;
    /// <summary>
    /// Cues up to and including _prev have been dealt with; each step plays those after _prev up to
    /// _time.
    /// </summary>
    private double _time, _prev;
    /// <summary>
    /// Parallel to the asset's tracks. A null entry means the track has no object, and Apply skips
    /// it.
    /// </summary>
    private Transform?[] _bound = [];
    private Dictionary<string, SceneObject>? _explicit;
    private bool _resolved;

    /// <summary>Raised when playback stops: by <see cref="Stop"/> or at the end with wrap mode None.</summary>
    public event Action<TimelineDirector>? stopped;

    public DirectorState state { get; private set; }
    public bool isPlaying => state == DirectorState.Playing;
    /// <summary>
    /// Set by the first failed load and then blocks further attempts, so reading duration again
    /// does not log the same error again. Assigning playableAsset clears it.
    /// </summary>
    public string? LoadError { get; private set; }

    /// <summary>The asset played; setting it in code replaces the named one.</summary>
    public TimelineAsset? playableAsset
    {
        get
        {
            EnsureAsset();
            return _asset;
        }
        set
        {
            _asset = value;
            _resolved = false;
            LoadError = null;
        }
    }

    /// <summary>Length of the asset in seconds (0 without one).</summary>
    public double duration => playableAsset?.Duration ?? 0.0;

    /// <summary>Current time in seconds. Setting it jumps there without playing the cues in between.</summary>
    public double time
    {
        get => _time;
        set
        {
            double d = duration;
            // Out-of-range times are clamped and non-finite ones become 0: on a 10 s asset, 99
            // gives 10 and NaN gives 0.
            _time = double.IsFinite(value) ? Math.Clamp(value, 0.0, d > 0 ? d : 0.0) : 0.0;
            // Moving _prev along is what keeps the skipped cues silent.
            _prev = _time;
            // Before the first binding there is nothing to pose, so only the time is stored.
            if (_resolved) Apply(_time);
        }
    }

    /// <summary>Binds a track (by its name) to an object, overriding the asset's target.</summary>
    public void SetBinding(string trackName, SceneObject target)
    {
        (_explicit ??= new Dictionary<string, SceneObject>(StringComparer.Ordinal))[trackName] = target;
        _resolved = false;
    }

    /// <summary>
    /// Registration only controls ticking. Disabling the director leaves its state and time alone,
    /// so a playing one carries on from there when enabled again.
    /// </summary>
    protected override void OnEnable() => Engine.Timelines.Register(this);
    protected override void OnDisable() => Engine.Timelines.Unregister(this);

    protected override void OnStart()
    {
        // room for the bindings made with the scene: the first play, often in the middle of a level, allocates nothing
        if (EnsureAsset() && _bound.Length != _asset!.Tracks.Length) _bound = new Transform?[_asset.Tracks.Length];
        if (playOnAwake) Play();
    }

    /// <summary>Plays from the current time (from 0 when it stands at the end).</summary>
    public void Play()
    {
        if (!EnsureAsset()) return;
        // Comes before the check for running playback, so calling Play again while playing picks
        // up a changed binding.
        if (!_resolved) Resolve();
        if (state == DirectorState.Playing) return;
        // With Loop, a playhead at the end stays there and the next Tick wraps it.
        if (_time >= _asset!.Duration && wrapMode != DirectorWrapMode.Loop) _time = 0;
        state = DirectorState.Playing;
        // cues exactly at the start time play now, with the first pose
        Cues(_time - 1e-9, _time);
        _prev = _time;
        Apply(_time);
    }

    /// <summary>Stops advancing and keeps the time.</summary>
    public void Pause()
    {
        if (state == DirectorState.Playing) state = DirectorState.Paused;
    }

    /// <summary>Stops and rewinds to 0.</summary>
    public void Stop()
    {
        // A paused director counts as running here, while stopping a stopped one raises no event.
        // State and time are reset before the event, so a handler may call Play. Objects keep
        // their last pose, since nothing is applied for time 0.
        bool was = state != DirectorState.Stopped;
        state = DirectorState.Stopped;
        _time = 0;
        _prev = 0;
        if (was) stopped?.Invoke(this);
    }

    /// <summary>Poses the bound objects for the current time without advancing.</summary>
    public void Evaluate()
    {
        // Plays no cues and leaves the playback state as it is, so it can pose a stopped or paused
        // timeline.
        if (!EnsureAsset()) return;
        if (!_resolved) Resolve();
        Apply(_time);
    }

    /// <summary>
    /// Loads the named asset on first need and returns whether one is available. An asset already
    /// held wins over the name, so changing the name later has no effect.
    /// </summary>
    private bool EnsureAsset()
    {
        if (_asset != null) return true;
        if (LoadError != null || string.IsNullOrEmpty(asset) || SceneObjectOrNull == null) return false;
        try { _asset = Engine.Timelines.LoadAsset(asset); return true; }
        catch (TimelineLoadException ex)
        {
            LoadError = ex.Message;
            Log.Error($"TimelineDirector on '{Name}': {ex.Message}");
            return false;
        }
    }

    private SceneObject? SceneObjectOrNull => IsDestroyed ? null : SceneObject;

    private void Resolve()
    {
        var tracks = _asset!.Tracks;
        // The array is reused when the size fits, and cleared so tracks without a target do not
        // keep an object from an earlier binding.
        if (_bound.Length != tracks.Length) _bound = new Transform?[tracks.Length];
        else Array.Clear(_bound);
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (_explicit != null && _explicit.TryGetValue(t.Name, out var so)) { _bound[i] = so.Transform; continue; }
            // Normal for audio tracks, so it is not reported.
            if (t.Target.Length == 0) continue;
            var found = Find(t);
            // A missing target is logged but does not stop playback: its entry stays null and the
            // other tracks still run.
            if (found == null)
                Log.Error($"TimelineDirector on '{Name}': {_asset.Source}: track '{t.Name}' targets '{t.Target}', which is not in the scene");
            _bound[i] = found;
        }
        _resolved = true;
    }

    /// <summary>
    /// A data id is looked up in the scene with no fallback. A path is tried below the director's
    /// own object first, then from the scene's root objects. For "Gate/Door", each root named Gate
    /// is searched for Door, and a Gate without one passes the search on to the next.
    /// </summary>
    private Transform? Find(TimelineTrack track)
    {
        if (track.DataId != null) return Scene.FindByDataId(track.DataId)?.Transform;
        var target = track.Target;
        var own = Transform.Find(target);
        if (own != null) return own;
        int slash = target.IndexOf('/');
        var rootName = slash < 0 ? target.AsSpan() : target.AsSpan(0, slash);
        var objects = Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !rootName.SequenceEqual(o.Name) || o.Transform.Parent != null) continue;
            var t = slash < 0 ? o.Transform : o.Transform.Find(target.AsSpan(slash + 1));
            if (t != null) return t;
        }
        return null;
    }

    internal void Tick(float dt)
    {
        if (state != DirectorState.Playing || _asset == null) return;
        double d = _asset.Duration;
        _time += dt;
        if (_time < d)
        {
            Cues(_prev, _time);
            _prev = _time;
            Apply(_time);
            return;
        }
        // Plays the cues left before the end, so a frame that steps past it does not lose them.
        Cues(_prev, d);
        switch (wrapMode)
        {
            case DirectorWrapMode.Loop:
                // With a 10 s asset, a step to 10.3 continues at 0.3. The lower bound in Cues is
                // exclusive, so _prev goes just below 0 to let a cue at 0 play on each lap.
                double t = d > 0 ? _time % d : 0;
                _prev = -1e-9;
                _time = t;
                Cues(_prev, _time);
                _prev = _time;
                Apply(_time);
                break;
            // Stays in the Playing state, so the end pose is written again every frame, over
            // changes made elsewhere, while no cue repeats.
            case DirectorWrapMode.Hold:
                _time = d;
                _prev = d;
                Apply(d);
                break;
            default:
                // The end pose must come before Stop, which rewinds the time without posing
                // anything.
                Apply(d);
                Stop();
                break;
        }
    }

    private void Cues(double from, double to)
    {
        var tracks = _asset!.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            if (tr.Kind != TimelineTrackKind.Audio) continue;
            var cues = tr.Cues;
            for (int k = 0; k < cues.Length; k++)
            {
                var c = cues[k];
                // The span excludes its start and includes its end. Successive frames share that
                // boundary, so a cue exactly on it plays once.
                if (c.Time <= from || c.Time > to) continue;
                // The cue's own position comes first, then the track's bound object, then the
                // director's object.
                var at = c.Position ?? _bound[i]?.Position ?? Transform.Position;
                Engine.Timelines.Play(this, c.Clip, at);
            }
        }
    }

    private void Apply(double time)
    {
        var tracks = _asset!.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var target = _bound[i];
            if (target == null) continue;
            var tr = tracks[i];
            if (tr.Kind == TimelineTrackKind.Activation)
            {
                bool on = false;
                if (Engine.Rendering.SteadyLights && tr.Ranges.Length > 1 && target.SceneObject.GetComponent<Rendering.Light>() != null)
                {
                    // a light blinked on and off holds on from its first span's start to its last span's end instead
                    double first = tr.Ranges[0].Item1, last = tr.Ranges[0].Item2;
                    foreach (var (s, e) in tr.Ranges) { first = Math.Min(first, s); last = Math.Max(last, e); }
                    // As with separate ranges, a span that reaches the asset's end stays on at the
                    // final time.
                    on = time >= first && (time < last || last >= _asset.Duration);
                }
                else
                    foreach (var (s, e) in tr.Ranges)
                        if (time >= s && (time < e || time >= e && e >= _asset.Duration)) { on = true; break; }
                if (target.SceneObject.ActiveSelf != on) target.SceneObject.SetActive(on);
            }
            else if (tr.Kind == TimelineTrackKind.Transform)
            {
                // Position and rotation are sampled separately because a key may set only one. A
                // channel with no keys leaves the object's value untouched.
                if (Sample(tr, time, position: true, out var p))
                {
                    if (tr.World) target.Position = p; else target.LocalPosition = p;
                }
                if (SampleRotation(tr, time, out var q))
                {
                    if (tr.World) target.Rotation = q; else target.LocalRotation = q;
                }
            }
        }
    }

    /// <summary>
    /// Finds the last key at or before the time (lo) and the first one after it (hi), passing over
    /// keys that lack the channel. Before the first key or after the last, the nearest value holds;
    /// false means the channel has no keys.
    /// </summary>
    private static bool Sample(TimelineTrack tr, double time, bool position, out Vector3 value)
    {
        value = default;
        int lo = -1, hi = -1;
        var keys = tr.Keys;
        for (int k = 0; k < keys.Length; k++)
        {
            if ((position ? keys[k].Position : keys[k].Rotation) == null) continue;
            if (keys[k].Time <= time) lo = k;
            else { hi = k; break; }
        }
        if (lo < 0 && hi < 0) return false;
        Vector3 Get(int k) => (position ? keys[k].Position : keys[k].Rotation)!.Value;
        if (lo < 0) { value = Get(hi); return true; }
        if (hi < 0) { value = Get(lo); return true; }
        // With keys at 1 and 3, time 1.5 gives 0.25, which smoothing turns into about 0.156.
        float s = (float)((time - keys[lo].Time) / Math.Max(1e-9, keys[hi].Time - keys[lo].Time));
        if (tr.Smooth) s = s * s * (3f - 2f * s);
        value = Vector3.Lerp(Get(lo), Get(hi), s);
        return true;
    }

    /// <summary>
    /// Picks keys as Sample does, but turns the angles into quaternions before blending, because
    /// blending angles one by one could swing through unwanted orientations.
    /// </summary>
    private static bool SampleRotation(TimelineTrack tr, double time, out Quaternion q)
    {
        q = Quaternion.Identity;
        int lo = -1, hi = -1;
        var keys = tr.Keys;
        for (int k = 0; k < keys.Length; k++)
        {
            if (keys[k].Rotation == null) continue;
            if (keys[k].Time <= time) lo = k;
            else { hi = k; break; }
        }
        if (lo < 0 && hi < 0) return false;
        if (lo < 0) { q = GMath.Euler(keys[hi].Rotation!.Value); return true; }
        if (hi < 0) { q = GMath.Euler(keys[lo].Rotation!.Value); return true; }
        float s = (float)((time - keys[lo].Time) / Math.Max(1e-9, keys[hi].Time - keys[lo].Time));
        if (tr.Smooth) s = s * s * (3f - 2f * s);
        // slerp the short way: authored Euler keys may differ by whole turns
        q = Quaternion.Slerp(GMath.Euler(keys[lo].Rotation!.Value), GMath.Euler(keys[hi].Rotation!.Value), s);
        return true;
    }
}
