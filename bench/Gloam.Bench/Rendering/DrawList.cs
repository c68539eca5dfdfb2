/*
 * Reports what drawing a scene costs by walking the frame that a counting renderer kept. Run loads
 * each scene in its own RoutePlay, counts static batches, lone renderers and merged groups
 * together with the lights picked for each, and prints these beside the renderer's own Stats. If a
 * route is known for the scene, MostOnItsRoute plays it in a second RoutePlay with a new counter
 * and keeps a description of its heaviest frame, to which StaticDetail adds the batches when
 * detail is asked for. The starts, counts and pick arrays are scratch output, reused from batch to
 * batch.
 */
using System.Globalization;
using Gloam.Engine.Rendering;

namespace Gloam.Bench.Rendering;

/// <summary>
/// draws [scene ...] [--detail]: each scene loaded headless with the counting renderer, a second of it run, then
/// what the frame would draw: calls, triangles, static batches, the moving renderers by name, and the lights
/// each draw carries (the cost of a pixel on a software GPU grows with them); --detail lists every merged draw.
/// A level is then played by its route, and the most calls any of its frames made is given.
/// </summary>
public static class DrawList
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var content = Paths.Content();
        bool detail = args.Contains("--detail");
        // The flag is taken out before the names are read, so it may stand anywhere; whatever
        // words remain are used as scene names.
        args = [.. args.Where(a => a != "--detail")];
        var routes = RoutePlay.LevelRoutes(content).ConvertAll(r => Gloam.Game.Routes.Route.Load(r.File));
        string[] scenes = args.Length > 0 ? args : ["MAIN_MENU", "L01_Awakening", "L02_Cellar", "L03_Workshop", "L04_Yard", "L05_Tunnels", "L06_Chapel"];
        foreach (var name in scenes)
        {
            // A counter for each scene keeps Stats and LastFrame free of the scene before it.
            // LastFrame is dereferenced below, so frames have to be run first.
            var counter = new NullRenderer();
            using var play = new RoutePlay(content, configure: o => o.Renderer = counter);
            play.Load(name);
            play.Harness.RunFrames(60);
            var f = counter.LastFrame!;
            var s = counter.Stats;
            var pick = new int[LightPicker.MaxPerObject];
            int draws = 0, lightSum = 0;
            var starts = new int[4096];
            var counts = new int[4096];
            foreach (var b in f.StaticBatches)
            {
                // as the backend draws it: the cells in view, with the lights of what they hold
                if (!f.Frustum.Intersects(b.Bounds) || b.Cells.Select(new MeshCells.InView(f.Frustum), starts, counts, out _, out var seen) == 0) continue;
                // The lights are picked for the box of the cells in view, not for the whole batch,
                // so a lamp that only touches cells out of view does not count.
                draws++; lightSum += LightPicker.Pick(seen, f.Lights, pick);
            }
            var names = new Dictionary<string, int>();
            foreach (var r in f.Renderers)
            {
                // Without mesh data there are no bounds to pick lights for. Unlike the static
                // batches, the renderers and groups get no frustum test here: what the frame lists
                // is counted.
                if (r.MeshData == null) continue;
                draws++; lightSum += LightPicker.Pick(r.MeshData.Bounds.Transform(r.Transform.LocalToWorld), f.Lights, pick);
                // An object without a parent gets a key that starts with the slash, since a null
                // joins as nothing. Two objects Crate under Store share the key Store/Crate and
                // print as "Store/Crate x2".
                var key = r.SceneObject.Transform.Parent?.SceneObject.Name + "/" + r.SceneObject.Name;
                names[key] = names.GetValueOrDefault(key) + 1;
            }
            foreach (var g in f.Groups)
            {
                draws++; lightSum += LightPicker.Pick(g.Mesh.Bounds.Transform(g.World), f.Lights, pick);
                // The square brackets tell merged groups from single renderers in the one list
                // they share.
                var key = "[" + (g.Parent?.SceneObject.Name ?? "still") + " " + g.Material.Name + "]";
                names[key] = names.GetValueOrDefault(key) + 1;
            }
            // Placeholder numbers follow the arguments, not the sentence: {10}, {11} and {12} are
            // the last three. The scene figure is this method's own count, while the total of draw
            // calls comes from the renderer. Three draws with 4, 2 and 3 lights give 9 / 3 = 3.0
            // per draw; with no draws, 0 is printed instead of dividing by zero.
            Console.WriteLine(string.Format(Ci, "{0}: draw calls {1} (scene {2}, shadow map {11}, interface {3}), triangles {4} (shadow map {12}), static batches {5} of {6}, moving renderers {7}, merged moving groups {10}, lights {8}, lights per 3D draw {9:F1}",
                name, s.DrawCalls, draws, f.Ui.Count + (f.Interface?.Commands.Count ?? 0), s.Triangles, s.StaticBatches, f.StaticBatches.Count, s.VisibleRenderers, s.Lights,
                draws == 0 ? 0 : (double)lightSum / draws, s.MovingGroups, s.ShadowCalls, s.ShadowTriangles));
            Console.WriteLine("    " + string.Join(", ", names.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Value > 1 ? $"{k.Key} x{k.Value}" : k.Key)));
            if (detail)
            {
                foreach (var b in f.StaticBatches)
                {
                    // The test of the whole box comes first; a batch that passes it can still have
                    // no cell in view, which the test on ranges catches.
                    if (!f.Frustum.Intersects(b.Bounds)) continue;
                    int ranges = b.Cells.Select(new MeshCells.InView(f.Frustum), starts, counts, out int seenTriangles, out var seen);
                    if (ranges == 0) continue;
                    int n = LightPicker.Pick(seen, f.Lights, pick);
                    // Each set bit stands for one light, so PopCount gives how many reach the box,
                    // while n is how many were picked. With 11 bits set and 8 picked, the line
                    // ends in "lights 8 of the 11 that reach it"; when the two agree, the ending
                    // is left out.
                    var reach = UInt128.PopCount(LightPicker.Reaching(seen, f.Lights, out _));
                    Console.WriteLine(string.Format(Ci, "      static {0,-22} triangles {1,6} of {2,6} ({3} of {4} cells in {5} ranges), {6} to {7}, lights {8}{9}",
                        string.Join("+", b.Materials.Select(m => m.Name)), seenTriangles, b.Mesh.TriangleCount, CellsIn(b.Cells, f.Frustum), b.Cells.Count, ranges,
                        b.Bounds.Min, b.Bounds.Max, n, reach > (UInt128)n ? $" of the {reach} that reach it" : ""));
                }
                foreach (var g in f.Groups)
                {
                    var box = g.Mesh.Bounds.Transform(g.World);
                    int n = LightPicker.Pick(box, f.Lights, pick);
                    Console.WriteLine(string.Format(Ci, "      {0,-6} {1,-22} triangles {2,6}, {3} to {4}, lights {5}",
                        g.Parent == null ? "still" : "moving", g.Material.Name, g.Mesh.TriangleCount, box.Min, box.Max, n));
                }
            }
            // The match is on the exact level name; a scene with no route gets only the report
            // above.
            var route = routes.Find(r => r.Level == name);
            if (route != null) MostOnItsRoute(content, route, detail);
        }
        return 0;
    }

    /// <summary>The static batches a frame draws: their surfaces, the triangles of the cells in view and the lights of those cells.</summary>
    private static string StaticDetail(RenderFrame f)
    {
        var sb = new System.Text.StringBuilder();
        var starts = new int[4096];
        var counts = new int[4096];
        var pick = new int[LightPicker.MaxPerObject];
        foreach (var b in f.StaticBatches)
        {
            if (!f.Frustum.Intersects(b.Bounds) || b.Cells.Select(new MeshCells.InView(f.Frustum), starts, counts, out int tris, out var seen) == 0) continue;
            // Picks with skipBaked set, which the listing in Run does not, so the two can give
            // different light counts for the same batch. The reach below is taken without that
            // option.
            int n = LightPicker.Pick(seen, f.Lights, pick, skipBaked: true);
            var reach = UInt128.PopCount(LightPicker.Reaching(seen, f.Lights, out _));
            sb.Append(string.Format(Ci, "\n      static {0,-30} triangles {1,6}, {2} to {3}, lights {4} (reach {5})",
                string.Join("+", b.Materials.Select(m => m.Name)), tris, seen.Min, seen.Max, n, reach));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Counts cells one by one, because Select returns the number of ranges, which need not equal
    /// the number of cells.
    /// </summary>
    private static int CellsIn(MeshCells cells, in Frustum frustum)
    {
        int n = 0;
        foreach (var box in cells.Bounds) if (frustum.Intersects(box)) n++;
        return n;
    }

    private static void MostOnItsRoute(string content, Gloam.Game.Routes.Route route, bool detail)
    {
        var counter = new NullRenderer();
        using var play = new RoutePlay(content, configure: o => o.Renderer = counter);
        int most = 0, at = 0, frames = 0, over = 0, mostTriangles = 0, mostShadow = 0;
        long triangles = 0;
        string what = "";
        // The totals are updated ahead of the early return below, so they cover each frame
        // reported, not just the record ones.
        play.PlayLevel(route, i =>
        {
            var s = counter.Stats;
            frames++;
            if (s.DrawCalls > 50) over++;
            triangles += s.Triangles;
            mostTriangles = Math.Max(mostTriangles, s.Triangles);
            mostShadow = Math.Max(mostShadow, s.ShadowTriangles);
            // A tie keeps the earlier frame, and the text is built only for a new record: calls of
            // 40, 47, 47, 45 build it twice and leave "at" on the second frame.
            if (s.DrawCalls <= most) return;
            most = s.DrawCalls; at = i;
            var f = counter.LastFrame!;
            what = $"static {s.StaticBatches}, shadow map {s.ShadowCalls}, interface {f.Ui.Count + (f.Interface?.Commands.Count ?? 0)}, merged {s.MovingGroups}: "
                + string.Join(" ", f.Groups.Select(g => (g.Parent?.SceneObject.Name ?? "still") + "/" + g.Material.Name))
                + (f.Renderers.Count > 0 ? "; on their own: " + string.Join(" ", f.Renderers.Select(r => r.SceneObject.Name)) : "");
            if (detail) what += StaticDetail(f);
        });
        Console.WriteLine($"    by its route: {frames} frames, at most {most} draw calls (frame {at}: {what}), {over} frames over 50");
        Console.WriteLine(string.Format(Ci, "    triangles along the route: mean {0:F0}, most {1} (of a shadow map, most {2})", frames == 0 ? 0 : (double)triangles / frames, mostTriangles, mostShadow));
    }
}
