/*
 * Plays a scripted input recording against the PuzzleTest scene in a headless engine, so that a
 * caller can stop at chosen frames and inspect the live scene. The constructor reads the script
 * twice, once as text for the marks in its comment lines and once as input events, then attaches
 * the input and loads the scene. After that RunTo advances the harness by the script's own frame
 * count, and the lookups read whatever scene is current.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Playthrough.Tests.Interaction;

/// <summary>The real PuzzleTest level from content, played by an input script, frame by frame.</summary>
public sealed class PuzzleLevelRun : IDisposable
{
    public Harness H { get; }
    public InputScriptPlayer Script { get; }
    /// <summary>"// check name frame" lines of the script.</summary>
    public List<(string Name, long Frame)> Checks { get; } = new();
    public long End { get; }

    public static string Content
    {
        get
        {
            // Walks up from the test binaries until a folder holds content/project.json, so the
            // result does not depend on the working directory.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(c, "project.json"))) return c;
            }
            throw new DirectoryNotFoundException("content");
        }
    }

    public PuzzleLevelRun(string script = "input/scripts/puzzle.jsonl")
    {
        var content = Content;
        H = new Harness(GameSetup.HeadlessOptions(content));
        GameSetup.Install(H.Engine);
        var path = Path.Combine(content, script);
        foreach (var line in File.ReadLines(path))
        {
            // "// check door 120" splits into four parts and gives ("door", 120); "// end 900"
            // splits into three and sets End. Without an end line End stays 0.
            var parts = line.Split(' ');
            if (parts.Length == 4 && parts[1] == "check") Checks.Add((parts[2], long.Parse(parts[3])));
            if (parts.Length == 3 && parts[1] == "end") End = long.Parse(parts[2]);
        }
        Script = new InputScriptPlayer(InputScript.Load(path, GameSetup.ScriptActions));
        Script.Attach(H.Engine.Input);
        H.Engine.Scenes.LoadScene("PuzzleTest");
        H.Engine.Scenes.LoadPendingNow();
    }

    public Scene Scene => H.Scene;
    public T Find<T>(string objectName) where T : Component
        => Scene.FindObject(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");
    public Inventory Inventory => Scene.FindFirst<Inventory>()!;
    public Player Player => Scene.FindFirst<Player>()!;

    /// <summary>Runs until the script reaches <paramref name="frame"/>.</summary>
    public void RunTo(long frame) => H.RunUntil(() => Script.Frame >= frame, 20_000);

    public string Where()
    {
        // Once a scene without a player is active, Player and Inventory can't be relied on, so
        // only the frame and scene name are given.
        if (Scene.FindFirst<Player>() == null) return $"frame {Script.Frame} in {Scene.Name}";
        var p = Player.Transform.Position;
        var hovered = Scene.FindFirst<InteractionController>()?.lastHoveredObject?.Name ?? "-";
        return $"frame {Script.Frame} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) looking at {hovered}, holding [{string.Join(", ", Inventory.items)}]";
    }

    public void Dispose() => H.Dispose();
}
