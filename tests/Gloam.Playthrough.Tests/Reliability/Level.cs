using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>Tests that change process-wide things (the window's full-screen state, devices) run one at a time.</summary>
[CollectionDefinition(Level.Collection, DisableParallelization = true)]
public sealed class LevelCollection;

/// <summary>A headless engine on the real content, set up as the executable does, with scripted devices.</summary>
internal sealed class Level : IDisposable
{
    public const string Collection = "reliability levels";

    /// <param name="adverts">false: the advert network never fills, so no card takes the focus when the player is caught.</param>
    public Level(ulong seed = 1, bool scriptedDevices = true, bool headless = true, bool adverts = true)
    {
        Content = FindContent();
        var options = GameSetup.HeadlessOptions(Content, seed);
        options.Headless = headless;
        if (scriptedDevices) options.InputDevices = Devices;
        Harness = new Harness(options);
        var ads = GameSetup.AdOptions();
        if (!adverts) ads.Faults = Gloam.Engine.Ads.HouseAdFaults.FailLoads;
        Loader = GameSetup.Install(Harness.Engine, ads: ads);
    }

    public string Content { get; }
    public ScriptedInputDevices Devices { get; } = new();
    public Harness Harness { get; }
    public Engine.Engine Engine => Harness.Engine;
    public SceneLoader Loader { get; }
    /// <summary>
    /// The cast throws if the engine was given any other kind of window.
    /// </summary>
    public NullWindow Window => (NullWindow)Engine.Window;

    public Scene Load(string name)
    {
        // LoadScene only asks for the scene; LoadPendingNow carries the request out at once, so
        // the caller gets a loaded scene without running a frame. On failure the logged errors
        // become the test's message.
        Engine.Scenes.LoadScene(name);
        Assert.True(Engine.Scenes.LoadPendingNow(), string.Join("\n", Harness.Log.Errors));
        return Engine.Scenes.ActiveScene!;
    }

    public static string FindContent()
    {
        // Climbs from the test's output folder towards the root. A folder named content counts
        // only if it holds project.json, so an unrelated one is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "project.json"))) return c;
        }
        throw new DirectoryNotFoundException("content");
    }

    public void Dispose() => Harness.Dispose();
}
