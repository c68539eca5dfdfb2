using Gloam.Engine;
using Gloam.Engine.SceneData;
using Gloam.Game;
using Gloam.Game.Routes;

namespace Gloam.Testing;

/// <summary>A headless engine with the real content, playing one level by its route at a fixed 1/30 s step.</summary>
public sealed class LevelRun : IDisposable
{
    public const float Step = 1f / 30f;

    public Engine.Engine Engine { get; }
    public RoutePlayer Player { get; }
    public List<string> Errors { get; } = new();
    public SceneLoader Loader { get; }

    public LevelRun(string routeFile, ulong seed)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        Engine = new Engine.Engine(GameSetup.HeadlessOptions(content, seed));
        Loader = GameSetup.Install(Engine);
        Player = new RoutePlayer(Engine, Gloam.Game.Routes.Route.Load(routeFile));
        Engine.Log.LineWritten += e => { if (e.Level == LogLevel.Error) Errors.Add(e.Text); };
    }

    public static string RouteFile(string name) => Path.Combine(ContentLocator.Find()!, "routes", name + ".json");

    /// <summary>Loads the route's level and runs until the route ends and a few seconds more; <paramref name="eachFrame"/> runs after every frame.</summary>
    public void Play(float extraSeconds = 3f, Action? eachFrame = null)
    {
        Engine.Scenes.LoadScene(Player.Route.Level);
        Engine.Scenes.LoadPendingNow();
        int limit = (int)((Player.Route.TimeLimit + 10f) / Step);
        int after = -1;
        for (int i = 0; i < limit && Engine.FirstException == null; i++)
        {
            Engine.Frame(Step);
            eachFrame?.Invoke();
            if (after < 0 && Player.Status is RouteStatus.Finished or RouteStatus.Failed) after = (int)(extraSeconds / Step);
            if (after >= 0 && after-- == 0) break;
        }
        if (Engine.FirstException is { } ex) throw new InvalidOperationException($"the game failed: {ex}", ex);
    }

    /// <summary>Loads a scene by name, or a scene file, without playing it.</summary>
    public Scene Load(string nameOrFile)
    {
        if (File.Exists(nameOrFile)) Engine.Scenes.LoadSceneEntry(Loader.AllowFile(nameOrFile));
        else Engine.Scenes.LoadScene(nameOrFile);
        if (!Engine.Scenes.LoadPendingNow()) throw new InvalidOperationException($"{nameOrFile} did not load: {string.Join("; ", Errors)}");
        return Engine.Scenes.ActiveScene!;
    }

    public void Dispose() => Engine.Dispose();
}
