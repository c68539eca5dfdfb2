/*
 * Times scene loading on content it generates itself. Setup writes a project and one scene to a
 * temporary folder, registers the behaviour type and installs a loader on a headless engine; the
 * two benchmarks then run against that state, and Cleanup removes it. MeasureLoadMs goes through
 * the same three steps by hand with a stopwatch. The field and method names of BenchBehaviour are
 * also spelled out in the JSON text that WriteContent builds, so the two must change together.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;

namespace Gloam.Bench;

/// <summary>A behaviour with a typical mix of scene fields: numbers, vectors, a colour, a reference and a hook.</summary>
public sealed class BenchBehaviour : Behaviour
{
    public float speed;
    public int count;
    public string label = "";
    public Vector3 offset;
    public Color tint;
    public BenchBehaviour? next;
    public EventHook OnUse = new();
    public int used;

    /// <summary>
    /// Named as text in each object's OnUse entry in the generated scene, so a rename has to be
    /// made there as well.
    /// </summary>
    public void Use() => used++;
}

/// <summary>Reads, checks and builds a generated scene of 1,000 objects, each with one behaviour.</summary>
[MemoryDiagnoser]
public class SceneDataBench
{
    private string _root = "";
    private Harness _harness = null!;
    private SceneLoader _loader = null!;
    private SceneEntry _entry = null!;

    /// <summary>
    /// The initial value matters when the class is created without BenchmarkDotNet, which otherwise
    /// fills this in before Setup.
    /// </summary>
    [Params(1000)]
    public int Objects { get; set; } = 1000;

    [GlobalSetup]
    public void Setup()
    {
        _root = WriteContent(Objects);
        var registry = ComponentRegistry.Create();
        // The scene names this type in every object, so it is registered before the loader is
        // given the registry.
        registry.Register<BenchBehaviour>();
        _harness = new Harness(new EngineOptions { ContentRoot = _root, Project = ProjectSettings.Load(Path.Combine(_root, "project.json")) });
        _loader = SceneLoader.Install(_harness.Engine, registry);
        _entry = _harness.Engine.Project.FindScene("Bench")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, so that it is shut down before its content folder is deleted.
        _harness.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Read and check only.</summary>
    [Benchmark]
    public bool Prepare() => _loader.TryPrepare(_entry, out _, out _);

    /// <summary>A full load through the scene manager: read, check, build, creation steps.</summary>
    [Benchmark]
    public bool Load()
    {
        _harness.Engine.Scenes.LoadScene("Bench");
        return _harness.Engine.Scenes.LoadPendingNow();
    }

    /// <summary>Milliseconds for one full load after a warm-up load, for quick checks without BenchmarkDotNet.</summary>
    public static double MeasureLoadMs(int objects = 1000, int runs = 20)
    {
        var b = new SceneDataBench { Objects = objects };
        b.Setup();
        try
        {
            // This first load stays outside the stopwatch and proves that the scene is usable.
            // After it, 20 runs taking 300 ms in all give 15.
            if (!b.Load()) throw new InvalidOperationException("the generated scene did not load");
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) b.Load();
            return sw.Elapsed.TotalMilliseconds / runs;
        }
        finally { b.Cleanup(); }
    }

    private static string WriteContent(int objects)
    {
        // The random part of the name keeps runs at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "gloam-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "project.json"), """{ "scenes": ["Bench"], "layers": { "0": "Default" } }""");
        var sb = new StringBuilder("{ \"name\": \"Bench\", \"objects\": [\n");
        for (int i = 0; i < objects; i++)
        {
            // Each object refers to the one after it, so references point forward to objects not
            // yet read; the last has null.
            var next = i + 1 < objects ? $"\"@o{i + 1}\"" : "null";
            // Objects stand in rows of ten: number 237 is at x 7, z 23, turned 237 degrees. In
            // this kind of literal only double braces insert a value, and single ones are JSON.
            sb.Append($$"""
                { "id": "o{{i}}", "position": [{{i % 10}}, 0, {{i / 10}}], "rotation": [0, {{i % 360}}, 0],
                  "components": [ { "type": "BenchBehaviour", "speed": {{i * 0.5}}, "count": {{i}}, "label": "object {{i}}",
                    "offset": [0, 1, 0], "tint": [0.5, 0.25, 1], "next": {{next}},
                    "OnUse": [ { "target": "@o{{i}}/BenchBehaviour", "method": "Use" } ] } ] }{{(i + 1 < objects ? "," : "")}}

                """);
        }
        sb.Append("] }\n");
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.json"), sb.ToString());
        return root;
    }
}
