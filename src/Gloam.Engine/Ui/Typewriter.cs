namespace Gloam.Engine.Ui;

/// <summary>
/// Reveals the Text on its object a few characters at a time. It restarts whenever the text changes,
/// so assigning the Text's string (or calling <see cref="Play"/>) is enough. Runs on real time unless
/// <see cref="useUnscaledTime"/> is cleared.
/// </summary>
public sealed class Typewriter : Behaviour
{
    public float charactersPerSecond = 40f;
    public bool useUnscaledTime = true;
    /// <summary>Runs once each time the whole text is shown (also after <see cref="Skip"/>).</summary>
    public readonly EventHook onDone = new();

    private Text? _text;
    private string? _seen;
    private double _elapsed;
    private bool _done = true;

    public Text? Target => _text ??= GetComponent<Text>();
    public bool IsDone => _done;
    public int VisibleCharacters => Target?.maxVisibleCharacters ?? 0;

    /// <summary>Sets the text and starts revealing it from the first character.</summary>
    public void Play(string? text)
    {
        var t = Target;
        if (t == null) return;
        t.text = text ?? "";
        Restart(t);
    }

    /// <summary>Shows the whole text now.</summary>
    public void Skip()
    {
        var t = Target;
        if (t == null || _done) return;
        Finish(t);
    }

    private void Restart(Text t)
    {
        _seen = t.text;
        _elapsed = 0;
        _done = false;
        t.maxVisibleCharacters = 0;
        if (string.IsNullOrEmpty(t.text)) Finish(t);
    }

    private void Finish(Text t)
    {
        t.maxVisibleCharacters = -1;
        _done = true;
        onDone.Invoke();
    }

    protected override void OnEnable()
    {
        var t = Target;
        if (t != null && t.text != _seen) Restart(t);
    }

    // shown again later, the same line types out again instead of appearing at once
    protected override void OnDisable() => _seen = null;

    protected override void OnLateFrame()
    {
        var t = Target;
        if (t == null) return;
        if (t.text != _seen) Restart(t);
        if (_done) return;
        _elapsed += useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.FrameDeltaTime;
        int length = t.text?.Length ?? 0;
        double shown = _elapsed * Math.Max(0.001f, charactersPerSecond);
        if (shown >= length - 1e-6) Finish(t);
        else t.maxVisibleCharacters = (int)shown;
    }
}
