namespace Gloam.Engine.Testing;

/// <summary>
/// Drives an engine headless with a fixed frame time: build or load a scene, run frames, run until a
/// condition holds. Tests read as short lists of steps and never sleep.
/// </summary>
public sealed class Harness : IDisposable
{
    public Harness(EngineOptions? options = null, float frameTime = 1f / 60f)
    {
        options ??= new EngineOptions();
        options.LogSinks.Add(Log);
        Engine = new Engine(options);
        FrameTime = frameTime;
    }

    public Engine Engine { get; }
    public float FrameTime { get; set; }
    public CaptureLogSink Log { get; } = new();
    public Scene Scene => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("No active scene.");

    /// <summary>Starts an empty scene built in code.</summary>
    public Scene NewScene(string name = "Test") => Engine.Scenes.CreateScene(name);

    /// <summary>Builds objects whose creation steps run together when <paramref name="build"/> returns.</summary>
    public Scene Build(Action<Scene> build, string name = "Test")
    {
        var s = NewScene(name);
        s.Build(build);
        return s;
    }

    public void Step() => Engine.Frame(FrameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Runs frames until the condition holds; returns the frames run, or throws after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met after {maxFrames} frames.");
    }

    public void Dispose() => Engine.Dispose();
}
