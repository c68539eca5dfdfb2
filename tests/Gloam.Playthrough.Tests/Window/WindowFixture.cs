using System.Collections.Concurrent;
using Gloam.Engine.Raylib;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>
/// One window for all window tests, owned by one thread: the GL context belongs to the thread that made it,
/// and xunit may run test methods on any thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private Exception? _openError;

    public const string Command = "GLOAM_WINDOW_TESTS=1 xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test tests/Gloam.Playthrough.Tests";

    /// <summary>Why the window tests do not run here, or null when they do: they are asked for, and there is a display.</summary>
    public static string? SkipReason
        => Environment.GetEnvironmentVariable("GLOAM_WINDOW_TESTS") != "1"
            ? "Window test: set GLOAM_WINDOW_TESTS=1 to run it, under a virtual screen: " + Command
            : string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? "Window test: GLOAM_WINDOW_TESTS=1 is set but there is no display (DISPLAY); run: " + Command
                : null;

    public static bool HasDisplay => SkipReason == null;

    public WindowFixture()
    {
        OutputDir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(OutputDir);
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        _thread.Start();
        if (HasDisplay)
            Invoke(() =>
            {
                try { Backend = RaylibBackend.Open("Gloam", 1280, 720, fullscreen: false, vsync: false); }
                catch (Exception ex) { _openError = ex; }
                return 0;
            });
    }

    public RaylibBackend? Backend { get; private set; }
    public string OutputDir { get; }
    public Exception? OpenError => _openError;

    private void Loop()
    {
        foreach (var a in _work.GetConsumingEnumerable()) a();
    }

    /// <summary>
    /// Must not be called from inside queued work: the thread would wait for an item only it can
    /// run.
    /// </summary>
    public T Invoke<T>(Func<T> f)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = f(); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error != null) throw new InvalidOperationException("Window work failed: " + error.Message, error);
        return result;
    }

    public void Dispose()
    {
        if (Backend != null) Invoke(() => { Backend.Dispose(); return 0; });
        // Ends the foreach in Loop so Join can return; adding work after this throws, so the
        // backend goes first.
        _work.CompleteAdding();
        _thread.Join();
    }
}

// Tests that draw in a window (in this process or in the executable) go one at a time: software GL windows
// drawing at once starve each other, and a level's opening fade outlasts its screenshot frame.
[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
