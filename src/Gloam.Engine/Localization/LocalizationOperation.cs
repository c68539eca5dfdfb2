namespace Gloam.Engine.Localization;

/// <summary>A lookup that completes in a later frame.</summary>
public sealed class LocalizationOperation
{
    internal LocalizationOperation(LocalizedString reference, Locale? locale, Action<string>? completed, long frame)
    {
        Reference = reference; Locale = locale; Completed = completed; RequestFrame = frame;
    }

    public LocalizedString Reference { get; }
    /// <summary>The locale selected when the lookup was asked for; the result is in it.</summary>
    public Locale? Locale { get; }
    public bool IsDone { get; internal set; }
    public string? Result { get; internal set; }
    internal Action<string>? Completed;
    internal readonly long RequestFrame;
}
