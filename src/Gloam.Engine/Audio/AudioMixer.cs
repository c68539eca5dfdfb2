/*
 * Works out group volumes, reverb settings and a low-pass cutoff for the mix. CreateDefault and
 * Load build the groups first, then the exposed names and snapshots that refer to them, and end
 * with an instant transition that puts a snapshot in force. TransitionTo records the present
 * values, and Advance moves from them towards the target. SetFloat and SetGroupVolume write a
 * separate override on the group, which transitions leave alone. ChainGain and FeedsReverb walk
 * from a group up through its parents.
 */
using System.Text.Json;

namespace Gloam.Engine.Audio;

/// <summary>
/// The mixer: a tree of groups under Master, exposed parameters that pin a group's volume, and snapshots
/// blended over time. Its clock is the audio clock (frames mixed), so transitions run while the game is paused.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>
    /// Highest cutoff a loaded snapshot can have, and the cutoff in force before the first
    /// transition.
    /// </summary>
    public const float LowPassOpen = 22000f;
    /// <summary>
    /// A parent comes before its children and Master sits at index 0 with parent -1, so a walk up
    /// through Parent comes to an end.
    /// </summary>
    private readonly List<MixerGroup> _groups = new();
    private readonly Dictionary<string, MixerGroup> _groupsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a parameter name to its group; two names may point to one group and then share its
    /// single override.
    /// </summary>
    private readonly Dictionary<string, MixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MixerSnapshot> _snapshots = new(StringComparer.Ordinal);

    /// <summary>
    /// The From fields keep the values at the last TransitionTo. Advance blends from them rather
    /// than from the current value, so the result depends on the time passed and not on the number
    /// of steps.
    /// </summary>
    private float _sendDb = Decibels.Silence, _sendFrom;
    private float _lowPass = LowPassOpen, _lowPassFrom;
    private float _roomFrom, _dampFrom;
    private MixerSnapshot? _target;
    private double _transitionTime, _transitionLength;
    /// <summary>
    /// While true, Advance returns at once; only TransitionTo sets it to false.
    /// </summary>
    private bool _transitionDone = true;

    public float ReverbRoomSize { get; private set; } = 0.8f;
    public float ReverbDamping { get; private set; } = 0.4f;

    public IReadOnlyList<MixerGroup> Groups => _groups;
    public IEnumerable<string> SnapshotNames => _snapshots.Keys;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;
    /// <summary>
    /// Needs at least one group, which CreateDefault and FromJson make sure of before they return a
    /// mixer.
    /// </summary>
    public MixerGroup Master => _groups[0];
    /// <summary>The snapshot last transitioned to (reached or on its way).</summary>
    public string? CurrentSnapshot => _target?.Name;
    public bool IsTransitioning => !_transitionDone;
    public float ReverbSendDb => _sendDb;
    public float LowPassHz => _lowPass;

    public MixerGroup? FindGroup(string name) => name != null && _groupsByName.TryGetValue(name, out var g) ? g : null;
    public MixerSnapshot? FindSnapshot(string name) => name != null && _snapshots.TryGetValue(name, out var s) ? s : null;

    /// <summary>Sets an exposed parameter (dB, clamped to [-80, 20]). False for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !_exposed.TryGetValue(name, out var g) || float.IsNaN(value)) return false;
        // Infinity passes the NaN test and ends at a limit, so plus infinity is stored as 20.
        g.OverrideDb = Math.Clamp(value, Decibels.Silence, 20f);
        return true;
    }

    /// <summary>
    /// Gives the group's VolumeDb; an unknown name gives false with 0, so check the result before
    /// using the value.
    /// </summary>
    public bool GetFloat(string name, out float value)
    {
        if (name != null && _exposed.TryGetValue(name, out var g)) { value = g.VolumeDb; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Hands an exposed parameter back to the snapshots.</summary>
    public bool ClearFloat(string name)
    {
        if (name == null || !_exposed.TryGetValue(name, out var g)) return false;
        // SetGroupVolume writes this same field, so a volume set that way on an exposed group is
        // dropped too.
        g.OverrideDb = null;
        return true;
    }

    /// <summary>Per-group volume in dB, outside the snapshots (like an exposed parameter).</summary>
    public bool SetGroupVolume(string group, float db)
    {
        var g = FindGroup(group);
        if (g == null || float.IsNaN(db)) return false;
        g.OverrideDb = Math.Clamp(db, Decibels.Silence, 20f);
        return true;
    }

    /// <summary>
    /// An unknown group gives 0, which looks the same as a real volume of 0 dB.
    /// </summary>
    public float GetGroupVolume(string group) => FindGroup(group)?.VolumeDb ?? 0f;

    /// <summary>Blends from the current values to the snapshot over <paramref name="seconds"/> of audio time.</summary>
    public bool TransitionTo(string snapshot, float seconds)
    {
        var s = FindSnapshot(snapshot);
        if (s == null) return false;
        // Starts from SnapshotDb, not VolumeDb, so an override does not leak into the blend. A
        // call in the middle of a transition goes on from the values reached so far, without a
        // jump.
        foreach (var g in _groups) g.FromDb = g.SnapshotDb;
        _sendFrom = _sendDb;
        _lowPassFrom = _lowPass;
        _roomFrom = ReverbRoomSize;
        _dampFrom = ReverbDamping;
        _target = s;
        _transitionTime = 0;
        // Zero, negative, NaN and infinite times become 0, which Advance treats as an instant
        // change.
        _transitionLength = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        // Has to be cleared before Advance(0), which would otherwise return early and leave an
        // instant transition unapplied.
        _transitionDone = false;
        Advance(0);
        return true;
    }

    /// <summary>Moves the transition on by <paramref name="seconds"/> of audio.</summary>
    internal void Advance(double seconds)
    {
        var s = _target;
        if (s == null || _transitionDone) return;
        _transitionTime += seconds;
        // Progress from 0 to 1, held at 1 when a step overshoots: 3 s into a 2 s transition gives
        // 1. The test for length 0 avoids a division by zero.
        float t = _transitionLength <= 0 ? 1f : (float)Math.Min(1.0, _transitionTime / _transitionLength);
        foreach (var g in _groups)
        {
            // A group the snapshot does not list moves to 0 dB, not to its earlier value; from -20
            // dB it stands at -10 dB halfway.
            float to = s.Volumes.TryGetValue(g.Name, out var v) ? v : 0f;
            g.SnapshotDb = g.FromDb + (to - g.FromDb) * t;
        }
        _sendDb = _sendFrom + (s.ReverbSendDb - _sendFrom) * t;
        // cutoff moves evenly in pitch, not in Hz
        _lowPass = MathF.Exp(MathF.Log(_lowPassFrom) + (MathF.Log(s.LowPassHz) - MathF.Log(_lowPassFrom)) * t);
        // Room size and damping are optional in a snapshot; without them the mixer keeps the
        // values it has, unlike the volumes.
        if (s.ReverbRoom is { } room) ReverbRoomSize = _roomFrom + (room - _roomFrom) * t;
        if (s.ReverbDamping is { } damp) ReverbDamping = _dampFrom + (damp - _dampFrom) * t;
        if (t >= 1f) _transitionDone = true;
    }

    /// <summary>Linear gain of a group below Master (Master itself is applied to the whole mix).</summary>
    internal float ChainGain(int index)
    {
        // Adding decibels equals multiplying gains, so -6 dB under a parent at -4 dB is converted
        // once, as -10 dB. For index 0 the loop does not run and the sum stays 0 dB.
        float db = 0f;
        for (int i = index; i > 0; i = _groups[i].Parent) db += _groups[i].VolumeDb;
        return Decibels.ToGain(db);
    }

    /// <summary>
    /// True when the group or one of its ancestors sends to the reverb. Unlike ChainGain this walk
    /// includes Master, so a send on Master counts for the whole tree.
    /// </summary>
    internal bool FeedsReverb(int index)
    {
        for (int i = index; i >= 0; i = _groups[i].Parent)
            if (_groups[i].ReverbSend) return true;
        return false;
    }

    /// <summary>
    /// Adds a group whose parent must already be there, which rules out cycles. The first group
    /// becomes the root and its parent argument is ignored.
    /// </summary>
    private void AddGroup(string name, string? parent, bool reverb)
    {
        if (_groupsByName.ContainsKey(name)) throw new ContentException($"mixer group '{name}' is defined twice");
        int p = -1;
        if (_groups.Count > 0)
        {
            if (parent == null || !_groupsByName.TryGetValue(parent, out var pg))
                throw new ContentException($"mixer group '{name}': parent '{parent}' is not defined before it");
            p = pg.Index;
        }
        // The index is the group's place in _groups, so groups may only be appended, not moved or
        // removed.
        var g = new MixerGroup(name, _groups.Count, p, reverb);
        _groups.Add(g);
        _groupsByName[name] = g;
    }

    /// <summary>The mixer the game ships with, used when no mixer file is found.</summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer();
        m.AddGroup("Master", null, false);
        m.AddGroup("Music", "Master", false);
        m.AddGroup("Ambience", "Master", true);
        m.AddGroup("Effects", "Master", true);
        m.AddGroup("Interface", "Master", false);
        m._exposed["MasterVolume"] = m.Master;
        var normal = new MixerSnapshot("Normal") { ReverbSendDb = -14f, Mixer = m };
        m._snapshots[normal.Name] = normal;
        m.TransitionTo("Normal", 0);
        return m;
    }

    /// <summary>
    /// Puts the path in front of errors found while walking the JSON tree; file and syntax errors
    /// arise before the try and keep their own type.
    /// </summary>
    public static AudioMixer Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try { return FromJson(doc.RootElement); }
        catch (Exception ex) when (ex is ContentException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new ContentException($"{path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Reads groups first, since exposed names and snapshots are checked against them. 'groups' and
    /// 'snapshots' are required, and GetProperty throws when one is missing.
    /// </summary>
    internal static AudioMixer FromJson(JsonElement root)
    {
        var m = new AudioMixer();
        foreach (var g in root.GetProperty("groups").EnumerateArray())
        {
            string name = g.GetProperty("name").GetString()!;
            string? parent = g.TryGetProperty("parent", out var p) ? p.GetString() : null;
            bool reverb = g.TryGetProperty("reverbSend", out var r) && r.GetBoolean();
            m.AddGroup(name, parent, reverb);
        }
        if (m._groups.Count == 0 || m._groups[0].Name != "Master") throw new ContentException("groups: the first group must be 'Master'");
        if (root.TryGetProperty("exposed", out var exposed))
            foreach (var e in exposed.EnumerateObject())
                m._exposed[e.Name] = m.FindGroup(e.Value.GetString()!) ?? throw new ContentException($"exposed.{e.Name}: unknown group '{e.Value.GetString()}'");
        // Read before the start transition, so these values stay in force when the start snapshot
        // sets no room size or damping of its own.
        if (root.TryGetProperty("reverb", out var rv))
        {
            if (rv.TryGetProperty("roomSize", out var rs)) m.ReverbRoomSize = rs.GetSingle();
            if (rv.TryGetProperty("damping", out var dp)) m.ReverbDamping = dp.GetSingle();
        }
        foreach (var s in root.GetProperty("snapshots").EnumerateArray())
        {
            var snap = new MixerSnapshot(s.GetProperty("name").GetString()!) { Mixer = m };
            if (s.TryGetProperty("volumes", out var vols))
                foreach (var v in vols.EnumerateObject())
                {
                    if (m.FindGroup(v.Name) == null) throw new ContentException($"snapshots.{snap.Name}.volumes: unknown group '{v.Name}'");
                    snap.Volumes[v.Name] = v.Value.GetSingle();
                }
            if (s.TryGetProperty("reverbSend", out var send)) snap.ReverbSendDb = send.GetSingle();
            // Advance takes the logarithm of the cutoff, so it must stay above 0; the lower limit
            // of 20 ensures that. Halfway from 22000 to 220 Hz the blend gives 2200.
            if (s.TryGetProperty("lowPass", out var lp)) snap.LowPassHz = Math.Clamp(lp.GetSingle(), 20f, LowPassOpen);
            if (s.TryGetProperty("reverbRoom", out var rr)) snap.ReverbRoom = Math.Clamp(rr.GetSingle(), 0f, 1f);
            if (s.TryGetProperty("reverbDamping", out var rd)) snap.ReverbDamping = Math.Clamp(rd.GetSingle(), 0f, 1f);
            // A later snapshot of the same name replaces the earlier one.
            m._snapshots[snap.Name] = snap;
        }
        string start = root.TryGetProperty("startSnapshot", out var st) ? st.GetString()! : "Normal";
        // Zero seconds puts the start snapshot in force before the mixer is returned.
        if (!m.TransitionTo(start, 0)) throw new ContentException($"startSnapshot: unknown snapshot '{start}'");
        return m;
    }
}
