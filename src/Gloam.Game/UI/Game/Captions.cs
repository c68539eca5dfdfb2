using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Words for the sounds that matter to play, for players who cannot hear them: each line says what was heard and
/// from which side, dimmer the farther away it was, and fades after a few seconds. A sound starts a line only
/// within its own audible distance. Off unless the setting is on.
/// </summary>
public class Captions : Behaviour, ISoundStarts
{
    /// <summary>The lines, the newest first (the one nearest the bottom of the screen).</summary>
    public List<Text> lines = new();
    public float holdSeconds = 3f;
    public float fadeSeconds = 0.8f;
    /// <summary>
    /// The plate behind each line (an image on the line's own object, before its text), as opaque as the player's
    /// caption background setting; may be empty.
    /// </summary>
    public List<Image> backgrounds = new();
    /// <summary>Where the newest line's foot sits above the bottom of the screen, and the gap between lines.</summary>
    public float bottom = 262f;
    public float gap = 6f;
    /// <summary>Room left and right of the words on their plate, and above and below them.</summary>
    public Vector2 padding = new(18f, 4f);
    public float maxWidth = 1600f;

    public const float DefaultSizePercent = 100f, MinSizePercent = 80f, MaxSizePercent = 200f;
    public const float DefaultBackgroundPercent = 50f;
    private readonly StoredNumber _size = new(SettingsHandler.CaptionSizeKey, DefaultSizePercent, MinSizePercent, MaxSizePercent);
    private readonly StoredNumber _background = new(SettingsHandler.CaptionBackgroundKey, DefaultBackgroundPercent, 0f, 100f);
    private float[] _baseSizes = [];
    private float _laidScale = -1f;

    /// <summary>A clip's name without its variant number, and the caption it starts.</summary>
    private static readonly (string Sound, string Entry)[] Table =
    {
        ("enemy_footstep", "caption.enemyFootsteps"),
        ("enemy_breath", "caption.breathing"), ("enemy_chase_breath", "caption.breathing"),
        ("enemy_notice", "caption.noticed"),
        ("enemy_scream", "caption.scream"),
        ("enemy_attack", "caption.catch"), ("enemy_catch", "caption.catch"), ("enemy_catch_hit", "caption.catch"),
        ("enemy_door_break", "caption.doorBreak"), ("door_crash", "caption.doorBreak"),
        ("door_open", "caption.doorOpen"), ("door_locked", "caption.doorLocked"), ("door_force", "caption.doorLocked"),
        ("lever_clunk", "caption.lever"),
        ("screw_turn", "caption.screw"), ("screw_squeak", "caption.screw"),
        ("winch_loop", "caption.winch"), ("winch_raise", "caption.winch"), ("winch_lower", "caption.winch"),
        ("rope_creak", "caption.winch"),
        ("scare_scream", "caption.scare"),
    };

    public struct Line
    {
        public string Entry;
        public CaptionDirection Direction;
        /// <summary>How far the sound was, as a share of its audible distance (0 for one played flat).</summary>
        public float Distance;
        public float Age;
    }

    private readonly Line[] _live = new Line[8];
    private int _count;
    // clips seen before: the caption each starts (-1: none), so that starting a sound costs a lookup and no allocation;
    // room for the whole bank is made with the level, so a clip first heard in play does not grow it
    private readonly Dictionary<SoundClip, int> _byClip = new(256, ReferenceEqualityComparer.Instance);
    private Gloam.Engine.Localization.Locale? _locale;
    private bool _dirty;

    /// <summary>The lines now shown, the newest first.</summary>
    public ReadOnlySpan<Line> Live => _live.AsSpan(0, _count);

    public static bool IsOn(KeyValueStore store) => store.GetInt(SettingsHandler.CaptionsKey, 0) != 0;

    protected override void OnEnable()
    {
        Engine.Audio.SoundStarts = this;
        if (_baseSizes.Length != lines.Count)
        {
            _baseSizes = new float[lines.Count];
            for (int i = 0; i < lines.Count; i++) _baseSizes[i] = lines[i].fontSize;
        }
    }

    /// <summary>The caption size setting as a factor (1 at 100 %), on top of the interface's text size.</summary>
    public float SizeFactor => _size.Get(Store) / 100f;
    /// <summary>How opaque the plates behind the lines are, 0 to 1.</summary>
    public float BackgroundOpacity => _background.Get(Store) / 100f;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Engine.Audio.SoundStarts, this)) Engine.Audio.SoundStarts = null;
        for (int i = 0; i < lines.Count; i++) lines[i].SceneObject.SetActive(false);
    }

    public void OnSoundStarted(SoundClip clip, Vector3 position, bool positioned, float maxDistance, AudioSource? emitter)
    {
        int index = CaptionOf(clip);
        if (index < 0) return;
        // a loop (the breath) goes on long after it starts: follow it, so it is captioned whenever it comes near,
        // also when captions are turned on later
        if (emitter != null && emitter.loop) Watch(emitter, clip, index);
        if (IsOn(Store)) Heard(index, position, positioned, maxDistance);
    }

    private void Heard(int index, Vector3 position, bool positioned, float maxDistance)
    {
        var dir = CaptionDirection.None;
        float share = 0f;
        if (positioned)
        {
            var audio = Engine.Audio;
            var d = position - audio.ListenerPosition;
            float dist = d.Length();
            if (!float.IsFinite(dist) || dist >= maxDistance) return;
            share = maxDistance > 0f ? dist / maxDistance : 0f;
            dir = DirectionOf(d, audio.ListenerRight, audio.ListenerForward);
        }
        Add(Table[index].Entry, dir, share);
    }

    private struct Loop
    {
        public AudioSource Emitter;
        public SoundClip Clip;
        public int Index;
    }

    private readonly Loop[] _loops = new Loop[16];
    private int _loopCount;
    private float _sinceLoopCheck;

    private void Watch(AudioSource emitter, SoundClip clip, int index)
    {
        int at = -1;
        for (int i = 0; i < _loopCount; i++) if (ReferenceEquals(_loops[i].Emitter, emitter)) { at = i; break; }
        if (at < 0)
        {
            if (_loopCount == _loops.Length) return;
            at = _loopCount++;
        }
        _loops[at] = new Loop { Emitter = emitter, Clip = clip, Index = index };
    }

    /// <summary>Renews the lines of the loops still playing within their reach; forgets the ones that stopped or changed.</summary>
    private void FollowLoops()
    {
        int kept = 0;
        for (int i = 0; i < _loopCount; i++)
        {
            var l = _loops[i];
            var e = l.Emitter;
            if (e.IsDestroyed || !e.IsPlaying || !ReferenceEquals(e.clip, l.Clip) || !e.loop) continue;
            _loops[kept++] = l;
            if (!e.mute) Heard(l.Index, e.Transform.Position, e.spatialBlend > 0f, e.maxDistance);
        }
        for (int i = kept; i < _loopCount; i++) _loops[i] = default;
        _loopCount = kept;
    }

    /// <summary>Where a sound is from the listener: to a side when more to the side than ahead or behind; close by, nowhere.</summary>
    public static CaptionDirection DirectionOf(Vector3 toSound, Vector3 right, Vector3 forward)
    {
        float side = Vector3.Dot(toSound, right), front = Vector3.Dot(toSound, forward);
        if (side * side + front * front < 0.25f) return CaptionDirection.None;
        if (MathF.Abs(side) > MathF.Abs(front)) return side > 0 ? CaptionDirection.Right : CaptionDirection.Left;
        return front >= 0 ? CaptionDirection.Ahead : CaptionDirection.Behind;
    }

    private int CaptionOf(SoundClip clip)
    {
        if (_byClip.TryGetValue(clip, out int index)) return index;
        var name = SoundNames.Base(clip.Name);
        index = -1;
        for (int i = 0; i < Table.Length; i++)
            if (name.SequenceEqual(Table[i].Sound)) { index = i; break; }
        _byClip[clip] = index;
        return index;
    }

    private void Add(string entry, CaptionDirection dir, float share)
    {
        // the same sound again renews its line where it stands (steps come several a second); a new one goes first
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_live[i].Entry, entry)) continue;
            if (_live[i].Direction != dir) _dirty = true;
            _live[i].Direction = dir;
            _live[i].Distance = share;
            _live[i].Age = 0f;
            return;
        }
        if (_count < _live.Length) _count++;
        for (int i = _count - 1; i > 0; i--) _live[i] = _live[i - 1];
        _live[0] = new Line { Entry = entry, Direction = dir, Distance = share, Age = 0f };
        _dirty = true;
    }

    protected override void OnFrame()
    {
        bool on = IsOn(Store);
        if (!on) _count = 0;
        float dt = Time.DeltaTime;
        _sinceLoopCheck += dt;
        if (_sinceLoopCheck >= 0.5f && on)
        {
            _sinceLoopCheck = 0f;
            FollowLoops();
        }
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            _live[i].Age += dt;
            if (_live[i].Age < holdSeconds + fadeSeconds) _live[kept++] = _live[i];
        }
        if (kept != _count) _dirty = true;
        _count = kept;
        var locale = Engine.Localization.SelectedLocale;
        if (locale != _locale) { _locale = locale; _dirty = true; }
        float scale = SizeFactor * Engine.Ui.TextScale;
        if (scale != _laidScale) { _laidScale = scale; _dirty = true; }
        float plate = BackgroundOpacity, y = bottom;
        for (int i = 0; i < lines.Count; i++)
        {
            var text = lines[i];
            bool shown = i < _count;
            if (text.SceneObject.ActiveSelf != shown) text.SceneObject.SetActive(shown);
            if (!shown) continue;
            ref var l = ref _live[i];
            if (_dirty)
            {
                text.text = Write(l.Entry, l.Direction);
                if (i < _baseSizes.Length) text.fontSize = _baseSizes[i] * SizeFactor;
            }
            y = Place(text, y);
            float life = l.Age <= holdSeconds ? 1f : 1f - (l.Age - holdSeconds) / MathF.Max(0.01f, fadeSeconds);
            // a far sound reads dimmer, never too dim to read
            text.Opacity = MathF.Max(0f, life) * (1f - 0.55f * l.Distance);
            if (i < backgrounds.Count && backgrounds[i] != null) backgrounds[i].Opacity = MathF.Max(0f, life) * plate;
        }
        _dirty = false;
    }

    // each line's plate grows to its words at the size shown, and the lines stack upwards from the newest
    private float Place(Text text, float y)
    {
        var rect = text.GetComponent<UiRect>();
        if (rect == null) return y;
        float size = text.ScaledFontSize;
        if (_dirty)
        {
            float width = Engine.Rendering.Ui.MeasureText(text.text ?? "", text.FontId, size).X;
            rect.sizeDelta = new Vector2(MathF.Min(maxWidth, width + 2f * padding.X), size * Gloam.Engine.Rendering.TextLayout.LineSpacing + 2f * padding.Y);
        }
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
        return y + rect.sizeDelta.Y + gap;
    }

    /// <summary>The line as shown: the words, with the side marked before or after them.</summary>
    public string Write(string entry, CaptionDirection dir)
    {
        string words = Word(entry);
        return dir switch
        {
            CaptionDirection.Left => "<< " + words,
            CaptionDirection.Right => words + " >>",
            CaptionDirection.Behind => words + " (" + Word("caption.behind") + ")",
            CaptionDirection.Ahead => words + " (" + Word("caption.ahead") + ")",
            _ => words,
        };
    }

    private string Word(string entry) =>
        Engine.Localization.TryGetString("Game", entry, Engine.Localization.SelectedLocale, out var t) ? t : entry;
}
