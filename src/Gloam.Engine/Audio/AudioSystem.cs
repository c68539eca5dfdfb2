using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gloam.Engine.Audio;

/// <summary>
/// The software mixer. Runs on the main thread in the late phase of each frame: it reads the emitters and the
/// listener, mixes as many 48 kHz stereo float frames as the device asks for and hands them over. Without a
/// device it only advances the voices by the frame's real time, so playback still ends when it should.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int SampleRate = 48000;
    /// <summary>Mixer parameters and gains move once per sub-block of this many frames.</summary>
    public const int BlockFrames = 512;
    /// <summary>
    /// The opening stock of pooled voices, not a ceiling: Rent creates a further voice when it
    /// finds nothing to reuse, and that one joins the pool when it ends.
    /// </summary>
    private const int PoolSize = 64;
    /// <summary>
    /// The most frames handed to the device in one write; LateFrame loops when more are wanted.
    /// </summary>
    private const int StagingFrames = 8192;
    private const float MaxPitch = 8f, MinPitch = 0.05f;

    private Voice[] _active = new Voice[128];
    private int _activeCount;
    private readonly Stack<Voice> _pool = new(PoolSize);
    private readonly List<AudioListener> _listeners = new();
    private readonly float[] _dry = new float[BlockFrames * 2];
    private readonly float[] _wet = new float[BlockFrames * 2];
    private readonly float[] _staging = new float[StagingFrames * 2];
    private readonly float[] _mono = new float[BlockFrames];
    private float[] _groupGain = [];
    private bool[] _groupReverb = [];
    private readonly Reverb _reverb = new(SampleRate);
    private Biquad _lowL, _lowR;
    private float _lowPassSet = -1f;
    private float _masterCur = -1f, _sendCur = -1f;
    private double _pendingFrames;
    private long _serial;
    private SceneObject? _mainCamera;
    private int _mainCameraRescan;
    private bool _loggedSilent;
    private SoundBank? _bank;
    private Vector3 _listenerPos, _listenerRight = Vector3.UnitX, _listenerForward = -Vector3.UnitZ;
    private int _syncCount;
    private float _roomSet = -1f, _dampSet = -1f;
    private int _effectsGroup;

    public AudioSystem(Engine engine, IAudioOutput? output) : base(engine)
    {
        Output = output ?? NullAudioOutput.Instance;
        for (int i = 0; i < PoolSize; i++) _pool.Push(new Voice());
        ContentDir = AudioContent.FindDir(engine.ContentRoot);
        Mixer = LoadMixer();
        if (!engine.Options.Headless)
        {
            if (!Output.IsReady) LogSilentOnce();
            // with the bank being made in the background, scenes take the clips they name as they load them
            if (!engine.Options.SoundsInBackground) Bank.LoadAll();
        }
    }

    public IAudioOutput Output { get; }
    public AudioMixer Mixer { get; private set; }
    /// <summary>Folder of the mixer and the sound recipes, or null when the content has none.</summary>
    public string? ContentDir { get; }

    /// <summary>Every synthesised clip by name; built lazily (the game builds it all at start).</summary>
    public SoundBank Bank => _bank ??= new SoundBank(Engine, ContentDir, AudioContent.CacheDir(Engine.Options));

    /// <summary>The clip for an asset name in scene data, or null.</summary>
    public SoundClip? ResolveClip(string name) => Bank.TryGet(name, out var c) ? c : null;

    /// <summary>The mixer's asset name in scene data.</summary>
    public const string MixerAssetName = "Mixer";

    /// <summary>
    /// Lets scene data name audio assets: a SoundClip field takes a clip name from the bank, a MixerSnapshot
    /// field a snapshot name, an AudioMixer field "Mixer".
    /// </summary>
    public void RegisterAssets(SceneData.AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // The lambdas read Mixer and Bank when they are called. Names therefore resolve against
        // the mixer in use at that time, even after UseMixer, and registering does not itself
        // build the bank.
        assets.Register(ResolveClip, () => Bank.Names);
        assets.Register(name => Mixer.FindSnapshot(name), () => Mixer.SnapshotNames);
        assets.Register(name => name == MixerAssetName ? Mixer : null, () => [MixerAssetName]);
    }

    /// <summary>Voices currently mixed (emitters, one-shots and short fade-outs).</summary>
    public int ActiveVoiceCount => _activeCount;

    public bool DeviceActive => Output.IsReady;

    /// <summary>Where the mix is heard from this frame.</summary>
    public Vector3 ListenerPosition => _listenerPos;
    /// <summary>The listener's right and forward directions this frame.</summary>
    public Vector3 ListenerRight => _listenerRight;
    public Vector3 ListenerForward => _listenerForward;

    /// <summary>Told of every sound that starts (captions read it); called on the game's thread as the sound starts.</summary>
    public ISoundStarts? SoundStarts { get; set; }

    /// <summary>Scales each sound as it starts, by its clip (a setting that turns some sounds down); null leaves all as made.</summary>
    public Func<SoundClip, float>? StartGain { get; set; }

    private float GainOf(SoundClip clip)
    {
        var g = StartGain;
        if (g == null) return 1f;
        float f = g(clip);
        return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;
    }

    private void ReportStart(Voice v)
    {
        var to = SoundStarts;
        if (to == null || v.Clip == null || v.Mute) return;
        // the listener may not have been placed yet this frame: take it now so a sound's distance is not measured from last frame
        UpdateListener();
        to.OnSoundStarted(v.Clip, v.WorldPos, v.SpatialBlend > 0f, v.MaxDistance, v.Kind == VoiceKind.Source ? v.Owner : null);
    }

    /// <summary>What stands between the listener and each positioned sound (the level's walls and doors); null: nothing.</summary>
    public IAudioOcclusion? Occlusion { get; set; }

    /// <summary>Loss of a fully muffled sound before its low-pass, in dB.</summary>
    public const float MuffleLossDb = 12f;
    /// <summary>Low-pass cutoff of a fully muffled sound, and of one straight behind the listener.</summary>
    public const float MuffleCutoffHz = 500f, BehindCutoffHz = 5000f;
    /// <summary>The longest delay between the ears (a source straight to one side), in seconds.</summary>
    public const float MaxInterauralDelay = 0.00066f;

    /// <summary>
    /// A missing mixer.json leads to the default mixer without a log entry, while one that fails to
    /// read or parse is logged as an error first. Either way the game gets a working mixer.
    /// </summary>
    private AudioMixer LoadMixer()
    {
        AudioMixer m;
        var path = ContentDir == null ? null : Path.Combine(ContentDir, "mixer.json");
        if (path != null && File.Exists(path))
        {
            try { m = AudioMixer.Load(path); }
            catch (Exception ex) when (ex is ContentException or System.Text.Json.JsonException or IOException)
            {
                Engine.Log.Error($"Mixer not loaded, using the default one: {ex.Message}");
                m = AudioMixer.CreateDefault();
            }
        }
        else m = AudioMixer.CreateDefault();
        UseMixer(m);
        return m;
    }

    /// <summary>Replaces the mixer (tests, tools).</summary>
    public void UseMixer(AudioMixer mixer)
    {
        Mixer = mixer;
        // The per-group arrays are indexed by MixerGroup.Index, so they have to be rebuilt with
        // the mixer they belong to.
        _groupGain = new float[mixer.Groups.Count];
        _groupReverb = new bool[mixer.Groups.Count];
        // Can be worked out once here because a group's parent and its reverb flag do not change
        // after it is built.
        for (int i = 0; i < _groupReverb.Length; i++) _groupReverb[i] = mixer.FeedsReverb(i);
        _reverb.Configure(mixer.ReverbRoomSize, mixer.ReverbDamping);
        // The fallback for unknown group names; a mixer without an Effects group falls back to
        // index 0, which is Master.
        _effectsGroup = mixer.FindGroup("Effects")?.Index ?? 0;
        // A cached group index means nothing in another mixer. With the name cleared, the next
        // SyncFromOwner sees a difference and looks the group up again.
        for (int i = 0; i < _activeCount; i++) _active[i].GroupName = null;
    }

    // ---------------- playing ----------------

    /// <summary>Plays a clip once at a world position on a temporary voice that needs no object and outlives its caller.</summary>
    public void PlayClipAtPoint(SoundClip? clip, Vector3 position, float volume = 1f, float minDistance = 1f, float maxDistance = 50f, string group = "Effects")
    {
        if (clip == null) return;
        var v = Rent();
        v.Kind = VoiceKind.Point;
        v.Owner = null;
        v.Clip = clip;
        v.Position = 0;
        v.Loop = false;
        v.Volume = volume; v.VolumeScale = GainOf(clip); v.Pitch = 1f;
        v.SpatialBlend = 1f; v.MinDistance = minDistance; v.MaxDistance = maxDistance;
        v.WorldPos = position;
        v.Group = GroupIndex(group); v.GroupName = group;
        Begin(v);
        ReportStart(v);
    }

    /// <summary>Plays a clip once, flat in both ears (interface sounds).</summary>
    public void PlayClip(SoundClip? clip, float volume = 1f, string group = "Interface")
    {
        if (clip == null) return;
        var to = SoundStarts;
        SoundStarts = null;
        PlayClipAtPoint(clip, _listenerPos, volume, 1f, 50f, group);
        SoundStarts = to;
        var v = _active[_activeCount - 1];
        v.SpatialBlend = 0f;
        ReportStart(v);
    }

    internal void StartSourceVoice(AudioSource src)
    {
        var v = src.Voice;
        if (v.ActiveIndex >= 0 && v.Playing && !v.Paused && !v.Fresh) FadeOutCopy(v);
        v.Kind = VoiceKind.Source;
        v.Clip = src.clip;
        v.Position = 0;
        v.Playing = true;
        v.Paused = false;
        v.VolumeScale = GainOf(src.clip!);
        v.Serial = ++_serial;
        SyncFromOwner(v, src);
        if (v.ActiveIndex < 0) AddActive(v);
        v.Fresh = true;
        ReportStart(v);
    }

    internal void StartOneShot(AudioSource src, SoundClip clip, float volumeScale)
    {
        var v = Rent();
        v.Kind = VoiceKind.OneShot;
        v.Owner = src;
        v.Clip = clip;
        v.Position = 0;
        v.VolumeScale = volumeScale * GainOf(clip);
        SyncFromOwner(v, src);
        v.Loop = false;
        Begin(v);
        ReportStart(v);
    }

    /// <summary>
    /// Takes the emitter's own voice off the list at once and leaves a fading copy behind if it was
    /// audible, then ends the one-shots it started. Calling it on a silent emitter just clears the
    /// flags.
    /// </summary>
    internal void StopSource(AudioSource src)
    {
        var v = src.Voice;
        if (v.ActiveIndex >= 0)
        {
            if (v.Playing && !v.Paused && !v.Fresh) FadeOutCopy(v);
            RemoveActive(v);
        }
        v.Playing = false;
        v.Paused = false;
        // Runs backwards because EndPooled may remove the voice at i, which shifts the later ones
        // down by a slot.
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var o = _active[i];
            if (o.Kind == VoiceKind.OneShot && o.Owner == src) EndPooled(o, fade: true);
        }
    }

    /// <summary>
    /// The last step for a rented voice: the caller fills in clip, gains and group first, and this
    /// makes it live.
    /// </summary>
    private void Begin(Voice v)
    {
        v.Playing = true;
        v.Paused = false;
        v.Fresh = true;
        v.Serial = ++_serial;
        AddActive(v);
    }

    /// <summary>
    /// Takes a voice from the pool, else the temporary voice with the lowest serial, else a new
    /// one. The result is not on the active list, and its old settings are not reset, so the caller
    /// has to fill in what it needs.
    /// </summary>
    private Voice Rent()
    {
        if (_pool.Count > 0) return _pool.Pop();
        // steal the oldest temporary voice
        Voice? oldest = null;
        for (int i = 0; i < _activeCount; i++)
        {
            var a = _active[i];
            // An emitter holds on to its own voice, so handing that one out would tie two sounds
            // to the same object.
            if (a.Kind == VoiceKind.Source) continue;
            if (oldest == null || a.Serial < oldest.Serial) oldest = a;
        }
        if (oldest != null)
        {
            RemoveActive(oldest);
            oldest.Playing = false;
            return oldest;
        }
        return new Voice();
    }

    /// <summary>
    /// Moves the sound onto a pooled voice of kind Fade, whose targets are zero. MixBlock ramps it
    /// down and finishes it within one block, at most 512 frames or about 10.7 ms, while the
    /// emitter's voice is free to restart or leave.
    /// </summary>
    private void FadeOutCopy(Voice v)
    {
        if (_pool.Count == 0) return; // no spare voice: an abrupt cut beats stealing a real sound
        var f = _pool.Pop();
        f.CopyPlayback(v);
        f.Kind = VoiceKind.Fade;
        // Without an owner, Sync cannot stop the fade or overwrite its settings.
        f.Owner = null;
        f.Paused = false;
        f.Playing = true;
        f.Fresh = false;
        f.Serial = ++_serial;
        AddActive(f);
    }

    /// <summary>
    /// Ends a temporary voice in one of two ways. An audible one becomes a Fade in place, keeps its
    /// slot and is finished by the next block; one that is fresh, already fading or has run out
    /// goes back to the pool now.
    /// </summary>
    private void EndPooled(Voice v, bool fade)
    {
        if (fade && v.Kind != VoiceKind.Fade && !v.Fresh)
        {
            v.Kind = VoiceKind.Fade;
            v.Owner = null;
            return;
        }
        RemoveActive(v);
        v.Playing = false;
        v.Owner = null;
        // Dropping the clip and the owner keeps an idle pooled voice from holding them in memory.
        v.Clip = null;
        _pool.Push(v);
    }

    private void AddActive(Voice v)
    {
        // Doubles when full, from 128 to 256 and so on, so the list grows with the number of
        // sounds.
        if (_activeCount == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        v.ActiveIndex = _activeCount;
        _active[_activeCount++] = v;
    }

    /// <summary>
    /// Closes the gap by shifting: taking slot 1 out of 4 moves 2 to 1 and 3 to 2, then empties
    /// slot 3. Slots below the removed one stay put, which is why the loops that remove voices run
    /// from the end.
    /// </summary>
    private void RemoveActive(Voice v)
    {
        int i = v.ActiveIndex;
        // -1 marks a voice that is not on the list, so removing it again does nothing.
        if (i < 0) return;
        // keep start order: the steal and the fade logic look at serials, not positions
        int last = --_activeCount;
        for (int k = i; k < last; k++)
        {
            _active[k] = _active[k + 1];
            _active[k].ActiveIndex = k;
        }
        _active[last] = null!;
        v.ActiveIndex = -1;
    }

    /// <summary>
    /// A null or unknown name ends up in the Effects group instead of failing.
    /// </summary>
    private int GroupIndex(string? name)
    {
        var g = name == null ? null : Mixer.FindGroup(name);
        return g?.Index ?? _effectsGroup;
    }

    // ---------------- listener ----------------

    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private void UpdateListener()
    {
        Transform? t = null;
        for (int i = 0; i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            if (l.IsActiveAndEnabled) { t = l.Transform; break; }
        }
        if (t == null)
        {
            var cam = _mainCamera;
            if (cam == null || cam.IsDestroyed || !cam.CompareTag("MainCamera"))
            {
                _mainCamera = cam = null;
                if (--_mainCameraRescan <= 0)
                {
                    _mainCameraRescan = 30;
                    cam = _mainCamera = FindMainCamera();
                }
            }
            t = cam?.Transform;
        }
        if (t != null)
        {
            _listenerPos = t.Position;
            _listenerRight = t.Right;
            _listenerForward = t.Forward;
        }
    }

    private SceneObject? FindMainCamera()
    {
        var scene = Engine.Scenes.ActiveScene;
        if (scene == null) return null;
        SceneObject? inactive = null;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.CompareTag("MainCamera")) continue;
            if (o.ActiveInHierarchy) return o;
            // The first inactive camera is remembered but used only if the scan meets no active
            // one.
            inactive ??= o;
        }
        return inactive;
    }

    protected internal override void SceneCreated(Scene scene) { _mainCamera = null; _mainCameraRescan = 0; }
    protected internal override void SceneUnloaded(Scene scene) { _mainCamera = null; _mainCameraRescan = 0; }

    // ---------------- the frame ----------------

    protected internal override void LateFrame()
    {
        // Voices take over emitter state once per frame, before any mixing, so all blocks of this
        // frame work from the same scene data.
        Sync();
        var o = Output;
        if (o.IsReady)
        {
            // FramesWanted is read again on each pass, as one staging buffer may not fill the
            // device. The limit of 8 passes keeps a device that goes on asking from holding up the
            // frame.
            for (int guard = 0; guard < 8; guard++)
            {
                int want = Math.Min(o.FramesWanted, StagingFrames);
                if (want <= 0) break;
                var span = _staging.AsSpan(0, want * 2);
                MixBlocks(span);
                o.Write(span);
            }
            return;
        }
        if (!Engine.Options.Headless) LogSilentOnce();
        // At 144 frames per second one frame lasts about 333.33 sample frames: 333 are used and
        // the rest is carried, so roughly every third frame advances 334. Without the carry,
        // playback would lag behind real time.
        _pendingFrames += Engine.Time.UnscaledDeltaTime * (double)SampleRate;
        int n = (int)_pendingFrames;
        _pendingFrames -= n;
        if (n > 0) AdvanceSilently(n);
    }

    private void LogSilentOnce()
    {
        if (_loggedSilent) return;
        _loggedSilent = true;
        Engine.Log.Warn("No sound device: the game runs silent.");
    }

    /// <summary>Mixes interleaved stereo frames into <paramref name="interleaved"/> now, as the device would get them (tests, tools).</summary>
    public void MixInto(Span<float> interleaved)
    {
        // This is real playback, not a preview: positions, fades and mixer transitions all move on
        // by the length of the buffer.
        Sync();
        MixBlocks(interleaved);
    }

    /// <summary>Mixes <paramref name="frames"/> frames into a new buffer (tests).</summary>
    public float[] Render(int frames)
    {
        var buf = new float[frames * 2];
        MixInto(buf);
        return buf;
    }

    /// <summary>Reads the emitters and the listener: positions, volumes, active state.</summary>
    private void Sync()
    {
        UpdateListener();
        _syncCount++;
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            if (i >= _activeCount) continue; // stopping an emitter also ends its one-shots, wherever they sat
            var v = _active[i];
            var owner = v.Owner;
            if (owner == null) continue;
            if (owner.IsDestroyed || !owner.IsActiveAndEnabled)
            {
                if (v.Kind == VoiceKind.Source) StopSource(owner);
                else EndPooled(v, fade: true);
                continue;
            }
            SyncFromOwner(v, owner);
        }
        UpdateOcclusion();
    }

    /// <summary>Asks the level what stands in the way of each positioned voice: a quarter of them each frame, new ones at once.</summary>
    private void UpdateOcclusion()
    {
        var occlusion = Occlusion;
        for (int i = 0; i < _activeCount; i++)
        {
            var v = _active[i];
            if (v.Kind == VoiceKind.Fade || v.SpatialBlend <= 0f) continue;
            if (occlusion == null) { v.Muffle = 0f; continue; }
            if (!v.Fresh && ((int)v.Serial + _syncCount & 3) != 0) continue;
            if (Vector3.DistanceSquared(v.WorldPos, _listenerPos) >= v.MaxDistance * v.MaxDistance) continue;
            float m = occlusion.Evaluate(_listenerPos, v.WorldPos);
            v.Muffle = float.IsFinite(m) ? Math.Clamp(m, 0f, 1f) : 0f;
            if (v.Fresh) v.MuffleCur = v.Muffle;
        }
    }

    /// <summary>
    /// Copies the emitter's fields into the voice. Kind must already be set, as it decides whether
    /// Loop is taken over.
    /// </summary>
    private void SyncFromOwner(Voice v, AudioSource src)
    {
        // a clip swapped while playing takes effect on the next Play(); loop may change at any time
        if (v.Kind == VoiceKind.Source) v.Loop = src.loop;
        v.Volume = src.volume;
        v.Pitch = src.pitch;
        v.Mute = src.mute;
        v.SpatialBlend = src.spatialBlend;
        v.MinDistance = src.minDistance;
        v.MaxDistance = src.maxDistance;
        v.Linear = src.interpolation == AudioInterpolation.Linear;
        // Comparing references avoids a dictionary lookup per voice per frame. An equal name held
        // in another string object merely costs one extra lookup.
        if (!ReferenceEquals(v.GroupName, src.outputGroup))
        {
            v.GroupName = src.outputGroup;
            v.Group = GroupIndex(src.outputGroup);
        }
        // Flat sounds do not use a position, so the transform is not read for them.
        if (v.SpatialBlend > 0f) v.WorldPos = src.WorldPosition;
    }

    /// <summary>
    /// Keeps time without producing samples. A 44.1 kHz clip at pitch 1 steps 0.91875 per frame, so
    /// 800 output frames move it on by 735 clip frames.
    /// </summary>
    private void AdvanceSilently(int frames)
    {
        Mixer.Advance(frames / (double)SampleRate);
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.Paused) continue;
            // A fade has nothing left to do when no one hears it, and an empty clip would make the
            // modulo below divide by zero.
            if (v.Kind == VoiceKind.Fade || v.Clip == null || v.Clip.Frames == 0) { Finish(v); continue; }
            v.Fresh = false;
            double end = v.Clip.Frames;
            v.Position += Step(v) * frames;
            if (v.Position >= end)
            {
                // The remainder keeps the loop in phase, even when one frame of game time spans
                // several rounds of a short clip.
                if (v.Loop) v.Position %= end;
                else Finish(v);
            }
        }
    }

    /// <summary>
    /// Clip frames per output frame. A 44.1 kHz clip at pitch 2 gives 1.8375. A pitch that is NaN
    /// or infinite counts as 1, and the lower bound keeps the step above zero, so a clip moves
    /// forwards and RenderVoice can divide by it.
    /// </summary>
    private static double Step(Voice v)
        => v.Clip!.SampleRate / (double)SampleRate * Math.Clamp(float.IsFinite(v.Pitch) ? v.Pitch : 1f, MinPitch, MaxPitch);

    /// <summary>
    /// An emitter's voice just leaves the list, as the emitter keeps it for the next Play; a
    /// temporary one goes back to the pool without a fade.
    /// </summary>
    private void Finish(Voice v)
    {
        if (v.Kind == VoiceKind.Source)
        {
            RemoveActive(v);
            v.Playing = false;
            v.Paused = false;
        }
        else EndPooled(v, fade: false);
    }

    /// <summary>
    /// Cuts the request into blocks that fit the buses: 1200 frames become 512, 512 and 176.
    /// </summary>
    private void MixBlocks(Span<float> dest)
    {
        int frames = dest.Length / 2;
        for (int off = 0; off < frames; off += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - off);
            MixBlock(dest.Slice(off * 2, n * 2), n);
        }
    }

    private void MixBlock(Span<float> dest, int n)
    {
        var mixer = Mixer;
        mixer.Advance(n / (double)SampleRate);
        for (int g = 0; g < _groupGain.Length; g++) _groupGain[g] = mixer.ChainGain(g);
        if (mixer.ReverbRoomSize != _roomSet || mixer.ReverbDamping != _dampSet)
        {
            _roomSet = mixer.ReverbRoomSize; _dampSet = mixer.ReverbDamping;
            _reverb.Configure(_roomSet, _dampSet);
        }
        var dry = _dry.AsSpan(0, n * 2);
        var wet = _wet.AsSpan(0, n * 2);
        dry.Clear();
        wet.Clear();

        for (int i = 0; i < _activeCount; i++)
        {
            var v = _active[i];
            if (v.Paused || v.Clip == null) continue;
            ComputeTargets(v);
            var bus = _groupReverb[v.Group] ? _wet : _dry;
            bool ended = v.Spatial ? RenderSpatial(v, bus, _mono, n) : RenderVoice(v, bus, n);
            if (ended) v.Position = double.MaxValue; // finished below, outside the loop
        }
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.Position == double.MaxValue || (v.Kind == VoiceKind.Fade && !v.Paused)) Finish(v);
        }

        float master = Decibels.ToGain(mixer.Master.VolumeDb);
        float send = Decibels.ToGain(mixer.ReverbSendDb);
        if (_masterCur < 0) _masterCur = master;
        if (_sendCur < 0) _sendCur = send;
        for (int k = 0; k < dry.Length; k++) dry[k] += wet[k];
        _reverb.ProcessAdd(wet, dry, 0.5f * (_sendCur + send));
        _sendCur = send;

        float cutoff = mixer.LowPassHz;
        if (cutoff != _lowPassSet)
        {
            _lowPassSet = cutoff;
            _lowL.Set(BiquadType.LowPass, cutoff, 0.707f, SampleRate);
            _lowR.Set(BiquadType.LowPass, cutoff, 0.707f, SampleRate);
        }
        bool open = cutoff >= AudioMixer.LowPassOpen - 1f;
        float g0 = _masterCur, dg = (master - g0) / n;
        for (int f = 0; f < n; f++)
        {
            float l = dry[2 * f], r = dry[2 * f + 1];
            if (!open) { l = _lowL.Process(l); r = _lowR.Process(r); }
            else { _lowL.Process(l); _lowR.Process(r); } // keep the filter's memory warm so closing it is smooth
            float g = g0 + dg * (f + 1);
            dest[2 * f] = Math.Clamp(l * g, -1f, 1f);
            dest[2 * f + 1] = Math.Clamp(r * g, -1f, 1f);
        }
        _masterCur = master;
    }

    private void ComputeTargets(Voice v)
    {
        if (v.Kind == VoiceKind.Fade || v.Mute)
        {
            v.TgtL0 = v.TgtR0 = v.TgtL1 = v.TgtR1 = 0f;
            return;
        }
        float g = MathF.Max(0f, v.Volume * v.VolumeScale) * _groupGain[v.Group];
        if (!float.IsFinite(g)) g = 0f;
        float blend = Math.Clamp(v.SpatialBlend, 0f, 1f);
        float flat = 1f - blend;
        float pl = 0f, pr = 0f;
        bool mono = v.Clip!.Channels == 1;
        v.Spatial = mono && blend > 0f;
        if (blend > 0f)
        {
            var d = v.WorldPos - _listenerPos;
            float dist = d.Length();
            // a position gone bad must not poison the mix (and the reverb's memory with it)
            if (!float.IsFinite(dist)) dist = float.MaxValue;
            float min = MathF.Max(0.01f, v.MinDistance), max = MathF.Max(min, v.MaxDistance);
            float att = dist <= min ? 1f : min / dist;
            // fade out over the last fifth of the range so sounds do not pop off at the edge
            float taperStart = max * 0.8f;
            if (dist >= max) att = 0f;
            else if (dist > taperStart) att *= (max - dist) / (max - taperStart);
            bool placed = dist > 1e-4f && dist < float.MaxValue;
            var dir = placed ? d / dist : Vector3.Zero;
            float pan = placed ? Math.Clamp(Vector3.Dot(dir, _listenerRight), -1f, 1f) : 0f;
            if (!float.IsFinite(pan)) pan = 0f;
            if (v.Spatial)
            {
                // the head's shadow: the far ear up to about 8 dB down for a source at the side, never silent
                pl = MathF.Sqrt(0.5f * (1f - 0.7f * pan)) * att * blend;
                pr = MathF.Sqrt(0.5f * (1f + 0.7f * pan)) * att * blend;
                float itd = MaxInterauralDelay * SampleRate * pan * blend;
                v.DelayLTgt = MathF.Max(0f, itd);
                v.DelayRTgt = MathF.Max(0f, -itd);
                // walls and doors: quieter and darker, moving there over about a tenth of a second
                float step = 0.12f;
                v.MuffleCur += Math.Clamp(v.Muffle - v.MuffleCur, -step, step);
                float muffle = v.MuffleCur * blend;
                float cutoff = MathF.Exp(MathF.Log(20000f) + (MathF.Log(MuffleCutoffHz) - MathF.Log(20000f)) * muffle);
                float front = placed ? Vector3.Dot(dir, _listenerForward) : 0f;
                if (front < 0f && float.IsFinite(front))
                    cutoff = MathF.Min(cutoff, MathF.Exp(MathF.Log(20000f) + (MathF.Log(BehindCutoffHz) - MathF.Log(20000f)) * -front * blend));
                v.LpTgt = cutoff >= 19999f ? 1f : 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
                float loss = Decibels.ToGain(-MuffleLossDb * muffle);
                pl *= loss; pr *= loss;
                flat *= loss;
            }
            else
            {
                float angle = (pan + 1f) * (MathF.PI / 4f);
                pl = MathF.Cos(angle) * att * blend;
                pr = MathF.Sin(angle) * att * blend;
            }
        }
        if (mono)
        {
            v.TgtL0 = g * (flat + pl);
            v.TgtR0 = g * (flat + pr);
        }
        else
        {
            v.TgtL0 = g * (flat + 0.5f * pl); v.TgtR0 = g * 0.5f * pr;
            v.TgtL1 = g * 0.5f * pl; v.TgtR1 = g * (flat + 0.5f * pr);
        }
        if (!float.IsFinite(v.TgtL0 + v.TgtR0 + v.TgtL1 + v.TgtR1)) v.TgtL0 = v.TgtR0 = v.TgtL1 = v.TgtR1 = 0f;
        if (v.Fresh)
        {
            v.CurL0 = v.TgtL0; v.CurR0 = v.TgtR0; v.CurL1 = v.TgtL1; v.CurR1 = v.TgtR1;
            v.ResetSpatial();
            v.Fresh = false;
        }
    }

    /// <summary>
    /// A positioned mono voice: the clip read into <paramref name="mono"/>, then a two-pole low-pass (walls, doors,
    /// a source behind), then each ear from a short delay line, so the far ear hears it a little later and quieter.
    /// </summary>
    private static bool RenderSpatial(Voice v, float[] bus, float[] mono, int n)
    {
        bool ended = ReadMono(v, mono, n);
        const float k16 = 1f / SoundClip.FullScale;
        float inv = 1f / n;
        float l0 = v.CurL0 * k16, r0 = v.CurR0 * k16, dl0 = (v.TgtL0 * k16 - l0) * inv, dr0 = (v.TgtR0 * k16 - r0) * inv;
        float a = v.LpCur, da = (v.LpTgt - a) * inv;
        float tl = v.DelayLCur, tr = v.DelayRCur, dtl = (v.DelayLTgt - tl) * inv, dtr = (v.DelayRTgt - tr) * inv;
        float z1 = v.Z1, z2 = v.Z2;
        var ring = v.Ring;
        int idx = v.RingIdx;
        const int mask = Voice.RingSize - 1;
        ref float dst = ref MemoryMarshal.GetArrayDataReference(bus);
        ref float src = ref MemoryMarshal.GetArrayDataReference(mono);
        ref float rg = ref MemoryMarshal.GetArrayDataReference(ring);
        if (dtl == 0f && dtr == 0f)
        {
            // the ears' delays hold still over the block (the usual case): the near ear takes the filtered sample
            // as it is, the far one a fixed tap behind it
            bool leftLate = tl > 0f;
            float late = leftLate ? tl : tr;
            int id = (int)late;
            float fd = late - id;
            int nearOff = leftLate ? 1 : 0, farOff = 1 - nearOff;
            float gn = leftLate ? r0 : l0, dgn = leftLate ? dr0 : dl0, gf = leftLate ? l0 : r0, dgf = leftLate ? dl0 : dr0;
            for (int f = 0; f < n; f++)
            {
                a += da;
                float x = Unsafe.Add(ref src, f);
                z1 += a * (x - z1);
                z2 += a * (z1 - z2);
                Unsafe.Add(ref rg, idx) = z2;
                float p0 = Unsafe.Add(ref rg, (idx - id) & mask), p1 = Unsafe.Add(ref rg, (idx - id - 1) & mask);
                gn += dgn; gf += dgf;
                Unsafe.Add(ref dst, 2 * f + nearOff) += z2 * gn;
                Unsafe.Add(ref dst, 2 * f + farOff) += (p0 + (p1 - p0) * fd) * gf;
                idx = (idx + 1) & mask;
            }
        }
        else
        {
            for (int f = 0; f < n; f++)
            {
                a += da;
                float x = Unsafe.Add(ref src, f);
                z1 += a * (x - z1);
                z2 += a * (z1 - z2);
                Unsafe.Add(ref rg, idx) = z2;
                tl += dtl; tr += dtr;
                int il = (int)tl, ir = (int)tr;
                float fl = tl - il, fr = tr - ir;
                float al = Unsafe.Add(ref rg, (idx - il) & mask), bl = Unsafe.Add(ref rg, (idx - il - 1) & mask);
                float ar = Unsafe.Add(ref rg, (idx - ir) & mask), br = Unsafe.Add(ref rg, (idx - ir - 1) & mask);
                l0 += dl0; r0 += dr0;
                Unsafe.Add(ref dst, 2 * f) += (al + (bl - al) * fl) * l0;
                Unsafe.Add(ref dst, 2 * f + 1) += (ar + (br - ar) * fr) * r0;
                idx = (idx + 1) & mask;
            }
        }
        // a tail decayed to nothing must not linger as denormals
        if (MathF.Abs(z1) < 1e-15f) z1 = 0f;
        if (MathF.Abs(z2) < 1e-15f) z2 = 0f;
        v.Z1 = z1; v.Z2 = z2; v.RingIdx = idx;
        v.LpCur = v.LpTgt; v.DelayLCur = v.DelayLTgt; v.DelayRCur = v.DelayRTgt;
        v.CurL0 = v.TgtL0; v.CurR0 = v.TgtR0; v.CurL1 = v.TgtL1; v.CurR1 = v.TgtR1;
        return ended;
    }

    /// <summary>Reads a mono clip at the voice's pitch into <paramref name="mono"/> (16-bit scale); past a one-shot's end it is silence.</summary>
    private static bool ReadMono(Voice v, float[] mono, int n)
    {
        var clip = v.Clip!;
        var s = clip.Pcm;
        int frames = clip.Frames;
        if (frames == 0) { Array.Clear(mono, 0, n); return true; }
        double step = Step(v);
        double pos = v.Position;
        bool loop = v.Loop, linear = v.Linear;
        ref short src = ref MemoryMarshal.GetArrayDataReference(s);
        ref float dst = ref MemoryMarshal.GetArrayDataReference(mono);
        double limit = frames - 2;
        bool ended = false;
        int f = 0;
        while (f < n)
        {
            if (pos >= 1 && pos < limit && !linear)
            {
                int run = Math.Min(n - f, (int)((limit - pos) / step));
                if (run > 0)
                {
                    for (int e = f + run; f < e; f++)
                    {
                        int i = (int)pos;
                        float t = (float)(pos - i);
                        Unsafe.Add(ref dst, f) = Hermite(Unsafe.Add(ref src, i - 1), Unsafe.Add(ref src, i), Unsafe.Add(ref src, i + 1), Unsafe.Add(ref src, i + 2), t);
                        pos += step;
                    }
                    continue;
                }
            }
            mono[f++] = linear ? Linear(s, frames, 1, 0, pos, loop) : Cubic(s, frames, 1, 0, pos, loop);
            pos += step;
            if (pos >= frames)
            {
                if (loop) pos %= frames;
                else { ended = true; break; }
            }
        }
        if (f < n) Array.Clear(mono, f, n - f);
        v.Position = pos;
        return ended;
    }

    /// <summary>Adds the voice into the stereo bus, ramping gains across the block. True when the clip ran out.</summary>
    private static bool RenderVoice(Voice v, float[] bus, int n)
    {
        var clip = v.Clip!;
        var s = clip.Pcm;
        int frames = clip.Frames;
        if (frames == 0) return true;
        int ch = clip.Channels;
        double step = Step(v);
        double pos = v.Position;
        bool loop = v.Loop;
        bool linear = v.Linear;
        float inv = 1f / n;
        // the gains carry the samples' scale, so the loops read the 16-bit values as they are
        const float k16 = 1f / SoundClip.FullScale;
        float l0 = v.CurL0 * k16, r0 = v.CurR0 * k16, dl0 = (v.TgtL0 * k16 - l0) * inv, dr0 = (v.TgtR0 * k16 - r0) * inv;
        float l1 = v.CurL1 * k16, r1 = v.CurR1 * k16, dl1 = (v.TgtL1 * k16 - l1) * inv, dr1 = (v.TgtR1 * k16 - r1) * inv;
        ref short src = ref MemoryMarshal.GetArrayDataReference(s);
        ref float dst = ref MemoryMarshal.GetArrayDataReference(bus);
        // inside [1, frames - 2) every neighbour the interpolation needs exists: no wrap or end checks there
        double limit = frames - 2;
        bool ended = false;
        int f = 0;
        while (f < n)
        {
            if (pos >= 1 && pos < limit && !linear)
            {
                // Counts the steps that fit before the limit. With 1000 frames, pos 10 and step 2
                // it allows 494: the last read is at 996 and pos stops at 998. These loops have no
                // bounds checks, so this count is what keeps them inside the clip. When less than
                // a step is left the run is 0 and the single-sample path takes over.
                int run = Math.Min(n - f, (int)((limit - pos) / step));
                if (run > 0)
                {
                    if (ch == 1)
                    {
                        for (int e = f + run; f < e; f++)
                        {
                            int i = (int)pos;
                            float t = (float)(pos - i);
                            float x = Hermite(Unsafe.Add(ref src, i - 1), Unsafe.Add(ref src, i), Unsafe.Add(ref src, i + 1), Unsafe.Add(ref src, i + 2), t);
                            // The gain moves before it is used, so frame n of the block plays at
                            // the target.
                            l0 += dl0; r0 += dr0;
                            Unsafe.Add(ref dst, 2 * f) += x * l0;
                            Unsafe.Add(ref dst, 2 * f + 1) += x * r0;
                            pos += step;
                        }
                    }
                    else
                    {
                        for (int e = f + run; f < e; f++)
                        {
                            int i = (int)pos;
                            float t = (float)(pos - i);
                            int k = 2 * i;
                            float a = Hermite(Unsafe.Add(ref src, k - 2), Unsafe.Add(ref src, k), Unsafe.Add(ref src, k + 2), Unsafe.Add(ref src, k + 4), t);
                            float b = Hermite(Unsafe.Add(ref src, k - 1), Unsafe.Add(ref src, k + 1), Unsafe.Add(ref src, k + 3), Unsafe.Add(ref src, k + 5), t);
                            l0 += dl0; r0 += dr0; l1 += dl1; r1 += dr1;
                            Unsafe.Add(ref dst, 2 * f) += a * l0 + b * l1;
                            Unsafe.Add(ref dst, 2 * f + 1) += a * r0 + b * r1;
                            pos += step;
                        }
                    }
                    continue;
                }
            }
            // one sample near the clip's edges (or linear), with wrap and end handling
            if (ch == 1)
            {
                float x = linear ? Linear(s, frames, 1, 0, pos, loop) : Cubic(s, frames, 1, 0, pos, loop);
                l0 += dl0; r0 += dr0;
                bus[2 * f] += x * l0;
                bus[2 * f + 1] += x * r0;
            }
            else
            {
                float a = linear ? Linear(s, frames, 2, 0, pos, loop) : Cubic(s, frames, 2, 0, pos, loop);
                float b = linear ? Linear(s, frames, 2, 1, pos, loop) : Cubic(s, frames, 2, 1, pos, loop);
                l0 += dl0; r0 += dr0; l1 += dl1; r1 += dr1;
                bus[2 * f] += a * l0 + b * l1;
                bus[2 * f + 1] += a * r0 + b * r1;
            }
            f++;
            pos += step;
            if (pos >= frames)
            {
                // Keeps the fraction: 100.4 in a clip of 100 frames goes on at 0.4, so the loop
                // point does not jitter.
                if (loop) pos %= frames;
                else { ended = true; break; }
            }
        }
        // Takes the exact targets instead of the summed ramp, so rounding errors do not build up
        // from block to block.
        v.CurL0 = v.TgtL0; v.CurR0 = v.TgtR0; v.CurL1 = v.TgtL1; v.CurR1 = v.TgtR1;
        v.Position = pos;
        return ended;
    }

    /// <summary>
    /// A cubic through x0 at t = 0 and x1 at t = 1, with slopes taken from the neighbours. For 0,
    /// 10, 20, 30 at t = 0.5 it gives 15. Cubic repeats the same formula; the two must agree, or
    /// the sound would jump where RenderVoice changes path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    private static float At(short[] s, int frames, int ch, int c, int i, bool loop)
    {
        // The cast turns a negative index into a huge one, so one comparison covers both ends.
        if ((uint)i < (uint)frames) return s[i * ch + c];
        if (!loop) return 0f;
        // The remainder keeps its sign in C#, so -1 in a clip of 100 frames stays -1 and needs the
        // addition to become 99.
        i %= frames;
        if (i < 0) i += frames;
        return s[i * ch + c];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Linear(short[] s, int frames, int ch, int c, double pos, bool loop)
    {
        int i = (int)pos;
        float t = (float)(pos - i);
        if (i + 1 < frames) return s[i * ch + c] + (s[(i + 1) * ch + c] - s[i * ch + c]) * t;
        // At the last frame the next sample is the first one when looping and 0 otherwise: a final
        // 100 at t = 0.25 reads as 75 without a loop.
        float a = At(s, frames, ch, c, i, loop), b = At(s, frames, ch, c, i + 1, loop);
        return a + (b - a) * t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cubic(short[] s, int frames, int ch, int c, double pos, bool loop)
    {
        int i = (int)pos;
        float t = (float)(pos - i);
        float xm1, x0, x1, x2;
        if (i >= 1 && i + 2 < frames)
        {
            int k = i * ch + c;
            xm1 = s[k - ch]; x0 = s[k]; x1 = s[k + ch]; x2 = s[k + 2 * ch];
        }
        else
        {
            // Near the edges the missing neighbours come from the other end of a looping clip, or
            // count as silence.
            xm1 = At(s, frames, ch, c, i - 1, loop); x0 = At(s, frames, ch, c, i, loop);
            x1 = At(s, frames, ch, c, i + 1, loop); x2 = At(s, frames, ch, c, i + 2, loop);
        }
        if (t == 0f) return x0;
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    /// <summary>
    /// The system takes over the output it was given and releases it here; an output that is not
    /// disposable needs nothing.
    /// </summary>
    protected internal override void Shutdown()
    {
        (Output as IDisposable)?.Dispose();
    }
}
