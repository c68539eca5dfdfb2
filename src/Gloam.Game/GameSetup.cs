using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Diagnostics;
using Gloam.Engine.Input;
using Gloam.Engine.SceneData;

namespace Gloam.Game;

/// <summary>
/// The game put together on an engine, in one place: the executable, the tests, the bench and the fuzzer all
/// wire a run through here, so that each plays the same game (the same types, assets, adverts and probes).
/// </summary>
public static class GameSetup
{
    /// <summary>The engine's and the game's component types, as scene files may name them.</summary>
    public static ComponentRegistry CreateRegistry()
        => ComponentRegistry.Create(typeof(Gloam.Engine.Engine).Assembly, GameAssembly.Assembly);

    /// <summary>Named assets every system contributes (sound clips, action references, materials...).</summary>
    public static AssetRegistry CreateAssets(Gloam.Engine.Engine? engine)
    {
        var assets = new AssetRegistry();
        AssetCatalog.RegisterAll(assets, engine);
        return assets;
    }

    public static ProjectSettings LoadProject(string contentRoot)
        => ProjectSettings.Load(Path.Combine(contentRoot, "project.json"));

    /// <summary>Names the data folder and the log file.</summary>
    public const string ApplicationName = "Gloam";

    /// <summary>A headless, in-memory run on this content folder with its project settings.</summary>
    public static EngineOptions HeadlessOptions(string contentRoot, ulong seed = 1)
        => new() { ContentRoot = contentRoot, Project = LoadProject(contentRoot), Seed = seed, Headless = true, ApplicationName = ApplicationName };

    /// <summary>What the "move" and "look" lines of the game's input scripts drive.</summary>
    public static readonly InputScriptActions ScriptActions = new("Player/Move", "Player/Look");

    /// <summary>Where the schema of the game's scene files is checked in, for editors (the tests keep it current).</summary>
    public const string SchemaFile = "scene.schema.json";

    /// <summary>The JSON Schema of the game's scene and prefab files on this content (what <c>--schema</c> prints).</summary>
    public static string WriteSchema(string contentRoot)
        => SchemaWriter.Write(CreateRegistry(), CreateAssets(null), LoadProject(contentRoot),
            $"Printed by the --schema option of the game (dotnet run --project src/Gloam -- --schema) into content/{SchemaFile}; the tests fail when this file is out of date.");

    /// <summary>The house network as the game shows it: one teaser, looked up in the Game table in the player's language.</summary>
    public static HouseAdOptions AdOptions()
    {
        var ads = new HouseAdOptions();
        ads.Teasers.Clear();
        ads.Teasers.Add(new HouseAdTeaser("ad.teaser.title", "ad.teaser.body"));
        return ads;
    }

    /// <summary>
    /// Installs the game on a new engine: the house adverts, the scene loader over the game's registry and
    /// assets, and, when <paramref name="openTrace"/> opens a trace, the game's probes on it. The trace is
    /// opened after the adverts, so that a frame's line holds what they logged at its end.
    /// </summary>
    public static SceneLoader Install(Gloam.Engine.Engine engine, Func<Gloam.Engine.Engine, TraceWriter?>? openTrace = null,
        HouseAdOptions? ads = null)
    {
        HouseAdNetwork.Install(engine, ads ?? AdOptions());
        var loader = SceneLoader.Install(engine, CreateRegistry(), CreateAssets(engine));
        ControlBindings.Load(engine);
        if (openTrace?.Invoke(engine) is { } trace) GameProbes.Install(engine, trace);
        return loader;
    }
}
