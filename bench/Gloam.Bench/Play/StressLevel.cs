using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gloam.Engine;

namespace Gloam.Bench.Play;

/// <summary>
/// A copy of a shipped level with enough extra Enemy prefab instances to make twenty, each walking four
/// patrol points picked on the level's walkable area, all of them heard by the sound scene. Written to a
/// temporary file under the level's own name, so its route still plays it.
/// </summary>
public static class StressLevel
{
    /// <summary>
    /// The total to reach, with the level's own enemies included.
    /// </summary>
    public const int Enemies = 20;

    public static string Write(RoutePlay play, string level, string dir, int enemies = Enemies, ulong seed = 5)
    {
        var content = play.Content;
        var text = File.ReadAllText(Path.Combine(content, "scenes", level + ".json"));
        var root = JsonNode.Parse(text, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var objects = root["objects"]!.AsArray();
        int existing = objects.Count(o => (string?)o?["prefab"] == "Enemy");

        var points = WalkablePoints(play, level);
        if (points.Count < 8) throw new InvalidOperationException($"{level}: only {points.Count} walkable points found");
        var rng = new Random((int)seed);
        var ambience = AllAiList(objects);
        for (int i = 0; i < enemies - existing; i++)
        {
            var ids = new JsonArray();
            Vector3 first = default;
            for (int k = 0; k < 4; k++)
            {
                var p = points[rng.Next(points.Count)];
                if (k == 0) first = p;
                string id = $"stress{i}_p{k}";
                objects.Add(new JsonObject { ["id"] = id, ["prefab"] = "PatrolPoint", ["position"] = Vec(p) });
                ids.Add("@" + id);
            }
            string enemy = $"stress{i}";
            objects.Add(new JsonObject
            {
                ["id"] = enemy,
                ["prefab"] = "Enemy",
                ["position"] = Vec(first),
                ["set"] = new JsonObject
                {
                    ["PatrolSystem"] = new JsonObject { ["patrolPoints"] = ids },
                    ["AI_Melee"] = new JsonObject { ["behaviourType"] = "PatrolWaypoints" },
                },
            });
            ambience?.Add($"@{enemy}/AI_Melee");
        }
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, level + "_stress.json");
        File.WriteAllText(file, root.ToJsonString());
        return file;
    }

    /// <summary>
    /// The verb stress-scene LEVEL [N] [DIR]: writes the copy with N enemies (default twenty) and prints its path, for a
    /// window run (`Gloam --scene FILE --stats`) beside the level as shipped.
    /// </summary>
    public static int WriteVerb(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Gloam.Bench stress-scene LEVEL [enemies] [dir]"); return 2; }
        int n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Enemies;
        var dir = args.Length > 2 ? args[2] : Path.Combine(Path.GetTempPath(), "gloam-stress-scene");
        using var play = new RoutePlay(Paths.Content());
        Console.WriteLine(Write(play, args[0], dir, n));
        return 0;
    }

    private static JsonArray Vec(Vector3 p) => new(JsonValue.Create(Round(p.X)), JsonValue.Create(Round(p.Y)), JsonValue.Create(Round(p.Z)));

    private static float Round(float v) => MathF.Round(v, 2);

    /// <summary>
    /// Returns the live array inside the parsed tree, so adding to it edits the file to be written.
    /// Missing levels of the "set" object are created on the way; null means the scene has no
    /// SoundScene, and the caller then registers nothing.
    /// </summary>
    private static JsonArray? AllAiList(JsonArray objects)
    {
        foreach (var o in objects)
        {
            if ((string?)o?["prefab"] != "SoundScene") continue;
            var set = o!["set"] as JsonObject ?? (JsonObject)(o["set"] = new JsonObject());
            var am = set["AmbienceManager"] as JsonObject ?? (JsonObject)(set["AmbienceManager"] = new JsonObject());
            return am["allAI"] as JsonArray ?? (JsonArray)(am["allAI"] = new JsonArray());
        }
        return null;
    }

    /// <summary>Points of the loaded level's walkable area on a 1.5 m grid over its static geometry.</summary>
    private static List<Vector3> WalkablePoints(RoutePlay play, string level)
    {
        play.Load(level);
        // Two frames are stepped before the navigation data and static batches are read.
        play.Harness.RunFrames(2);
        var nav = play.Engine.Navigation;
        play.Engine.Rendering.BuildFrame(); // merges the static geometry, which headless runs never draw
        var batches = play.Engine.Rendering.StaticBatches;
        if (!nav.HasData || batches.Count == 0) throw new InvalidOperationException($"{level}: no walkable area or no static geometry");
        var box = batches[0].Bounds;
        foreach (var b in batches) box = box.Union(b.Bounds);
        var list = new List<Vector3>();
        // Samples sit at cell centres: a box from 0 to 6 m gives 0.75, 2.25, 3.75 and 5.25.
        for (float x = box.Min.X + 0.75f; x < box.Max.X; x += 1.5f)
            for (float z = box.Min.Z + 0.75f; z < box.Max.Z; z += 1.5f)
                if (nav.SamplePosition(new Vector3(x, 0, z), 0.3f, out var hit) && MathF.Abs(hit.Y) < 0.6f) list.Add(hit);
        return list;
    }

    public static string Describe(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
