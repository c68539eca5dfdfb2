/*
 * Summarises what a level is built from, by reading its scene objects instead of what a frame
 * draws. For each scene, Run loads a fresh RoutePlay, walks the mesh renderers under the scene's
 * roots, and gathers material names, prop kinds and a triangle cost for each mesh. PropNames
 * supplies the names that count as props and is read once, ahead of the scenes.
 */
using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.Rendering.Forms;

namespace Gloam.Bench.Rendering;

/// <summary>
/// kit [scene ...]: what each level is dressed with: its materials, the kinds of prop it places (forms of
/// content/forms/props.json), and the meshes that cost most triangles (count, triangles each, in all).
/// </summary>
public static class KitList
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var content = Paths.Content();
        var props = PropNames(Path.Combine(content, "forms", "props.json"));
        string[] scenes = args.Length > 0 ? args : ["L01_Awakening", "L02_Cellar", "L03_Workshop", "L04_Yard", "L05_Tunnels", "L06_Chapel"];
        foreach (var name in scenes)
        {
            var counter = new NullRenderer();
            using var play = new Gloam.Testing.RoutePlay(content, configure: o => o.Renderer = counter);
            play.Load(name);
            play.Harness.RunFrames(1);
            var engine = play.Harness.Engine;
            var renderers = new List<MeshRenderer>();
            // Inactive objects are included, so the figures cover what is placed in the level,
            // even if it is not shown at the start.
            foreach (var root in play.Harness.Scene.Roots) root.GetComponentsInChildren(renderers, includeInactive: true);
            var materials = new SortedSet<string>(StringComparer.Ordinal);
            var kinds = new SortedSet<string>(StringComparer.Ordinal);
            var cost = new Dictionary<string, (int Count, int Triangles)>(StringComparer.Ordinal);
            foreach (var r in renderers)
            {
                foreach (var m in r.SharedMaterials) materials.Add(m.Name);
                // The part before the first @ is the kind: "crate@2" and "crate" both count as
                // crate. The cost below is kept under the full mesh name, so variants stay apart
                // there.
                string baseName = r.mesh.Split('@')[0];
                if (props.Contains(baseName)) kinds.Add(baseName);
                var mesh = engine.Rendering.Meshes.Find(r.mesh);
                // A mesh that is not found adds no triangles, though its renderer, materials and
                // kind have been counted.
                if (mesh == null) continue;
                var c = cost.GetValueOrDefault(r.mesh);
                // A name not seen before starts from (0, 0). Three renderers of a 200-triangle
                // mesh end as (3, 200) and add 600 to the total.
                cost[r.mesh] = (c.Count + 1, mesh.TriangleCount);
            }
            int total = cost.Values.Sum(c => c.Count * c.Triangles);
            Console.WriteLine(string.Format(Ci, "{0}: {1} materials, {2} prop kinds, {3} renderers, {4} triangles placed", name, materials.Count, kinds.Count, renderers.Count, total));
            Console.WriteLine("    materials: " + string.Join(", ", materials));
            Console.WriteLine("    props: " + string.Join(", ", kinds));
            // Ranked by count times triangles, so 40 copies of 100 come before a single mesh of
            // 3000.
            Console.WriteLine("    most triangles: " + string.Join(", ", cost.OrderByDescending(c => c.Value.Count * c.Value.Triangles).Take(12)
                .Select(c => string.Format(Ci, "{0} {1}x{2}", c.Key, c.Value.Count, c.Value.Triangles))));
        }
        return 0;
    }

    /// <summary>
    /// Returns the property names under "forms"; a file without that property throws. Comments and
    /// trailing commas are allowed explicitly because the parser rejects them by default.
    /// </summary>
    private static HashSet<string> PropNames(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // ToHashSet copies the names out at once, before the document that backs them is disposed.
        return doc.RootElement.GetProperty("forms").EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    }
}
