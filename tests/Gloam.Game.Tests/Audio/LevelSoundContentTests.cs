/*
 * Reads a level's scene JSON and the player prefab straight from content, without starting the
 * engine, and checks one against the other. Walk flattens the nested object trees and Components
 * picks the components of one type from an object. The theory uses both to gather the surfaces the
 * player has footsteps for, then the placed sound sources, then the surface tags of the ground
 * colliders.
 */
using System.Text.Json;
using Gloam.Engine;

namespace Gloam.Game.Tests.Audio;

/// <summary>The levels as generated: sources of their own placed in their rooms, and every floor saying what it is made of.</summary>
public class LevelSoundContentTests
{
    /// <summary>
    /// Lets the content carry comments and trailing commas, which the default options reject with
    /// an exception.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Depth first, a parent before its children. It is lazy and the elements belong to their
    /// JsonDocument, so enumerate it before the document is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Walk(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            if (o.TryGetProperty("children", out var c))
                foreach (var k in Walk(c)) yield return k;
        }
    }

    private static IEnumerable<JsonElement> Components(JsonElement o, string type)
        => o.TryGetProperty("components", out var cs) ? cs.EnumerateArray().Where(c => c.GetProperty("type").GetString() == type) : [];

    [Theory]
    [InlineData("L01_Awakening")]
    [InlineData("L02_Cellar")]
    [InlineData("L03_Workshop")]
    [InlineData("L04_Yard")]
    [InlineData("L05_Tunnels")]
    [InlineData("L06_Chapel")]
    public void A_level_has_its_own_placed_sources_and_every_floor_a_surface_the_player_has_steps_for(string level)
    {
        var root = ContentLocator.Find()!;
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "scenes", level + ".json")), Lenient);
        using var player = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "prefabs", "Player.json")), Lenient);
        // The walk starts at the children of the prefab's root, so a FootstepSounds on the root
        // itself would not count.
        var stepsFor = Walk(player.RootElement.GetProperty("children")).SelectMany(o => Components(o, "FootstepSounds"))
            .SelectMany(f => f.GetProperty("footsteps").EnumerateArray()).Select(f => f.GetProperty("materialType").GetString()).ToHashSet();
        var objects = Walk(scene.RootElement.GetProperty("objects")).ToList();

        // Counts an object with a fully spatial source that either loops or has a RandomAudio
        // beside it. A flat source or a silent one-shot does not qualify.
        var placed = objects.Where(o => Components(o, "AudioSource").Any(a => a.TryGetProperty("spatialBlend", out var b) && b.GetSingle() >= 1f)
                                        && (Components(o, "RandomAudio").Any() || Components(o, "AudioSource").Any(a => a.TryGetProperty("loop", out var l) && l.GetBoolean())))
                            .Where(o => o.TryGetProperty("name", out var n) && n.GetString()!.StartsWith("Sound ", StringComparison.Ordinal)).ToList();
        Assert.True(placed.Count >= 8, $"{level}: {placed.Count} placed sources");
        // Rounds to whole metres, so sources stacked on one spot count once: (1.2, 0, 3.4) becomes
        // ",1,0,3".
        Assert.True(placed.Select(o => o.GetProperty("position").EnumerateArray().Select(x => MathF.Round(x.GetSingle())).Aggregate("", (a, b) => a + "," + b)).Distinct().Count() >= 6);

        var surfaces = new HashSet<string>();
        foreach (var floor in objects.Where(o => o.TryGetProperty("layer", out var l) && l.GetString() == "Ground" && Components(o, "BoxCollider").Any()))
        {
            var tag = Components(floor, "FootstepMaterialSurface").Select(t => t.GetProperty("materialType").GetString()).FirstOrDefault();
            Assert.True(tag != null, $"{level}: floor {(floor.TryGetProperty("id", out var id) ? id : floor.GetProperty("name")).GetString()} has no surface");
            Assert.Contains(tag, stepsFor);
            surfaces.Add(tag!);
        }
        Assert.True(surfaces.Count >= 2, $"{level}: only {string.Join(", ", surfaces)}");
    }
}
