using Gloam.Engine;
using Gloam.Engine.Diagnostics;
using Gloam.Engine.Input;
using Gloam.Engine.SceneData;
using Gloam.Game;

namespace Gloam;

/// <summary>Puts the engine, the content and the game together for one run of the executable.</summary>
public sealed class GameHost : IDisposable
{
    private TraceWriter? _trace;
    private string? _throwaway;

    private GameHost(Engine.Engine engine, SceneLoader loader)
    {
        Engine = engine;
        Loader = loader;
    }

    public Engine.Engine Engine { get; }
    public SceneLoader Loader { get; }
    /// <summary>The routes given, in order; the first one's level is the first scene.</summary>
    public List<Gloam.Game.Routes.RoutePlayer> Routes { get; } = new();

    public static GameHost Create(CommandLine cl, string contentRoot, EngineOptions options)
    {
        options.ContentRoot = contentRoot;
        options.ApplicationName = GameSetup.ApplicationName;
        options.Project = GameSetup.LoadProject(contentRoot);
        options.Seed = cl.Seed;
        options.DataDir = cl.DataDir;
        string? throwaway = null;
        if (cl.DataDir == null && UsesThrowawayData(cl))
        {
            // a test or a scripted run must not pass levels in the player's progress or rotate the window's log;
            // the sounds it makes are the same as the player's, so it still shares their cache
            throwaway = Directory.CreateTempSubdirectory("gloam-run-").FullName;
            options.DataDir = throwaway;
            options.SoundCacheDir = SharedSoundCache();
        }
        options.InMemoryStore = false;
        options.LogToConsole = true;
        options.VerboseConsole = cl.Verbose;
        options.LogToFile = true;
        options.CollectAfterLoad = true;
        var engine = new Engine.Engine(options);
        engine.App.IsMobile = cl.Mobile;
        engine.App.Version = GameVersion.Current;
        engine.Input.ForceTouchControls = cl.Touch;
        engine.Input.DevMode = cl.Dev;
        engine.App.UrlLauncher = new SystemUrlLauncher(engine.Log);
        TraceWriter? trace = null;
        var loader = GameSetup.Install(engine, cl.Trace == null ? null : e => trace = new TraceWriter(e, cl.Trace));
        var host = new GameHost(engine, loader) { _trace = trace, _throwaway = throwaway };
        if (cl.InputScript != null) new InputScriptPlayer(InputScript.Load(cl.InputScript, GameSetup.ScriptActions)).Attach(engine.Input);
        for (int i = 0; i < cl.Routes.Count; i++)
        {
            // a headless run ends after the last route, or at the first that ends inside its level
            var route = Gloam.Game.Routes.RoutePlayer.Attach(engine, cl.Routes[i], quitWhenDone: cl.Headless && i == cl.Routes.Count - 1);
            route.QuitUnlessLeft = cl.Headless;
            host.Routes.Add(route);
        }
        return host;
    }

    /// <summary>Headless and route runs keep their settings, progress and log apart from the player's unless given a folder.</summary>
    public static bool UsesThrowawayData(CommandLine cl) => cl.Headless || cl.Routes.Count > 0;

    /// <summary>The player's sound cache, or null when there is no data folder to hold it.</summary>
    public static string? SharedSoundCache()
        => DataFolder.Resolve(null, GameSetup.ApplicationName) is { } root ? Path.Combine(root, "cache", "audio") : null;

    /// <summary>Requests the first scene: the one named on the command line, else the boot scene.</summary>
    public bool RequestFirstScene(string? scene)
    {
        var scenes = Engine.Scenes;
        if (Routes.Count > 0) scene ??= Routes[0].Route.Level;
        if (scene == null) scenes.LoadScene(0);
        else if (Engine.Project.FindScene(scene) != null) scenes.LoadScene(scene);
        else if (File.Exists(scene)) scenes.LoadSceneEntry(Loader.AllowFile(scene));
        else
        {
            Engine.Log.Error($"No scene '{scene}' in the scene list, and no such file.");
            return false;
        }
        return scenes.LoadPendingNow();
    }

    public void Dispose()
    {
        Engine.Dispose();
        _trace?.Dispose();
        if (_throwaway != null)
        {
            try { Directory.Delete(_throwaway, recursive: true); }
            // a temporary folder left behind is the system's to clear
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
