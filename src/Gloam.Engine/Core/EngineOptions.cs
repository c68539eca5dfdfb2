using System.Diagnostics;

namespace Gloam.Engine;

/// <summary>How an engine instance is put together. Everything defaults to a headless, in-memory setup.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder (holding project.json). Found by walking up from the executable when null.</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Where the store, logs and caches live; null means the user's data folder.</summary>
    public string? DataDir { get; set; }
    /// <summary>Names the user's data folder and the log file ("Name" on Windows and macOS, "name" on Linux).</summary>
    public string ApplicationName { get; set; } = "Game";
    /// <summary>Where synthesised sounds are kept between runs; null puts them under <see cref="DataDir"/>.</summary>
    public string? SoundCacheDir { get; set; }
    /// <summary>Keep the store in memory only (tests).</summary>
    public bool InMemoryStore { get; set; } = true;
    public ulong Seed { get; set; } = 1;
    public bool Headless { get; set; } = true;
    public bool LogToConsole { get; set; }
    /// <summary>Every line on the console, not only warnings, errors and reports.</summary>
    public bool VerboseConsole { get; set; }
    /// <summary>Sinks attached before anything logs (so start-up lines such as store errors are caught).</summary>
    public List<ILogSink> LogSinks { get; } = new();
    public bool LogToFile { get; set; }
    public ProjectSettings? Project { get; set; }
    public IWindow? Window { get; set; }
    public Rendering.IRenderer? Renderer { get; set; }
    public Audio.IAudioOutput? AudioOutput { get; set; }
    public Input.IInputDevices? InputDevices { get; set; }
    /// <summary>
    /// A full collection after each scene load, while the screen is still dark: the old level's garbage and the
    /// load's own scratch go back to the system instead of riding along into play (the game sets it; tests need not).
    /// </summary>
    public bool CollectAfterLoad { get; set; }
    /// <summary>
    /// The sound bank is being made on worker threads (the window's start-up does it): the engine does not make it
    /// all before its first scene, whose clips are taken as it loads them; whoever starts the work gates the levels.
    /// </summary>
    public bool SoundsInBackground { get; set; }
    /// <summary>
    /// The store is saved by a writer thread, a few times a second at most, so a frame never waits for the disk;
    /// it is saved and waited for on a scene change, focus loss and dispose. Off, each frame that changed a value
    /// saves before it ends (headless runs and tests, which want every frame to leave the file as it stands).
    /// </summary>
    public bool SaveInBackground { get; set; }
}
