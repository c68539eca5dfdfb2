using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.SceneData;

/// <summary>Shared set-up: a registry with the test components, the fixture content, throwaway content folders.</summary>
internal static class SceneDataKit
{
    // the engine's components and the test components; the game's own types are kept out so that a game
    // class named like a test component (Door, Inventory) cannot clash with it
    private static readonly Lazy<ComponentRegistry> LazyRegistry = new(() =>
    {
        var r = ComponentRegistry.Create();
        r.Register<Inventory>();
        r.Register<Recorder>();
        r.Register<Door>();
        r.Register<Lamp>();
        r.Register<Grumpy>();
        return r;
    });

    public static ComponentRegistry Registry => LazyRegistry.Value;

    public static string FixtureRoot => FindUp(Path.Combine("tests", "Gloam.Engine.Tests", "SceneData", "Fixtures", "content"));

    private static string FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(c, "project.json"))) return c;
        }
        throw new DirectoryNotFoundException(relative);
    }

    /// <summary>A harness whose engine reads scenes from <paramref name="contentRoot"/> through a scene loader.</summary>
    public static (Harness Harness, SceneLoader Loader) Start(string contentRoot, AssetRegistry? assets = null)
    {
        var project = ProjectSettings.Load(Path.Combine(contentRoot, "project.json"));
        var h = new Harness(new EngineOptions { ContentRoot = contentRoot, Project = project });
        var loader = SceneLoader.Install(h.Engine, Registry, assets);
        return (h, loader);
    }
}

/// <summary>A content folder in the temp directory, deleted on dispose.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(string project = """{ "scenes": ["Main"], "layers": { "0": "Default", "3": "Player", "9": "Ground" }, "tags": ["Player"] }""")
    {
        Root = Path.Combine(Path.GetTempPath(), "gloam-scenedata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
        Write("project.json", project);
    }

    public string Root { get; }

    public TempContent Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public TempContent Scene(string objectsJson, string name = "Main")
        => Write($"scenes/{name}.json", $$"""{ "name": "{{name}}", "objects": [ {{objectsJson}} ] }""");

    public TempContent Prefab(string name, string json) => Write($"prefabs/{name}.json", json);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
