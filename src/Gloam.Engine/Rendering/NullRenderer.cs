/*
 * Tallies the draw calls, triangles and lights of a frame without issuing any of them. Render
 * walks the frame's lists into a fresh RenderStats, calls CountShadowPass when there is both a
 * camera and a flashlight, and publishes the result as Stats at the end. Scene content counts only
 * with a camera, interface commands in either case. CellTriangles serves both passes through
 * shared scratch arrays, while the joined shadow casters persist between frames until the frame's
 * StaticVersion changes.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// The headless backend: draws nothing, counts what a GPU backend would issue (one call per static batch that has
/// a cell in view, with the triangles of those cells; per visible sub-mesh, per line, per particle burst, per text, per outlined object and per interface command).
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public ITextMeasurer TextMeasurer { get; } = new FixedWidthTextMeasurer();
    public RenderStats Stats { get; private set; }
    public int FramesRendered { get; private set; }
    public int UiCommands { get; private set; }
    public RenderFrame? LastFrame { get; private set; }

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastFrame = frame;
        var s = new RenderStats();
        UiCommands = frame.Ui.Count;
        if (frame.HasCamera)
        {
            var batches = frame.StaticBatches;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (!frame.Frustum.Intersects(b.Bounds)) continue;
                // The batch's box can touch the frustum while none of its cells do; zero triangles
                // then means no draw call is counted.
                int tris = CellTriangles(b.Cells, new MeshCells.InView(frame.Frustum));
                if (tris == 0) continue;
                s.DrawCalls++; s.Triangles += tris; s.StaticBatches++;
            }
            foreach (var r in frame.Renderers)
            {
                var mesh = r.MeshData;
                if (mesh == null) continue;
                int mats = r.DrawMaterials.Length;
                for (int i = 0; i < Math.Max(mats, mesh.SubMeshCount); i++)
                {
                    if (i >= mats) break;
                    s.DrawCalls++; s.Triangles += mesh.SubMesh(i).Count / 3;
                }
            }
            foreach (var g in frame.Groups) { s.DrawCalls++; s.Triangles += g.Mesh.TriangleCount; }
            s.VisibleRenderers = frame.Renderers.Count;
            s.MovingGroups = frame.Groups.Count;
            // These add calls only; their triangles are not part of the total.
            s.DrawCalls += frame.Lines.Count + frame.Particles.Count + frame.Texts.Count + frame.Outlines.Count;
            // The flashlight and directional light are counted on top of the list: 4 listed lights
            // plus a flashlight make 5.
            s.Lights = frame.Lights.Count + (frame.HasFlashlight ? 1 : 0) + (frame.HasDirectional ? 1 : 0);
            if (frame.HasFlashlight) CountShadowPass(frame, ref s);
        }
        s.DrawCalls += frame.Ui.Count + (frame.Interface?.Commands.Count ?? 0);
        Stats = s;
    }

    private List<(MeshData Mesh, MeshCells Cells)> _casters = [];
    /// <summary>
    /// Scratch for cell selection, grown to the largest cell count met and overwritten by the next
    /// selection, so nothing may rely on its contents afterwards.
    /// </summary>
    private int[] _starts = [], _counts = [];
    private readonly StillCasters _still = new();

    private int CellTriangles<T>(MeshCells cells, in T keep) where T : struct, MeshCells.IFilter
    {
        if (_starts.Length < cells.Count) { _starts = new int[cells.Count]; _counts = new int[cells.Count]; }
        cells.Select(keep, _starts, _counts, out int triangles, out _);
        return triangles;
    }
    /// <summary>
    /// The StaticVersion that _casters was joined from; -1 makes a first frame numbered 0 or higher
    /// do the join.
    /// </summary>
    private int _castersVersion = -1;

    /// <summary>The flashlight's shadow map, as the window's backend draws it: the joined static casters, then each solid moving draw in reach.</summary>
    private void CountShadowPass(RenderFrame frame, ref RenderStats s)
    {
        if (_castersVersion != frame.StaticVersion)
        {
            _casters = ShadowCasters.Join(frame.StaticBatches);
            _castersVersion = frame.StaticVersion;
            _still.Forget();
        }
        var light = ShadowCasters.MapReach(frame.Flashlight);
        // Shadow triangles go straight into the frame total and are recovered by subtraction: from
        // 1000 before to 1300 after gives 300 shadow triangles.
        int calls = 0, before = s.Triangles;
        foreach (var (mesh, cells) in _casters)
        {
            if (!LightPicker.Reaches(light, mesh.Bounds)) continue;
            int tris = CellTriangles(cells, new MeshCells.InReach(light));
            if (tris > 0) { calls++; s.Triangles += tris; }
        }
        foreach (var r in frame.Renderers)
        {
            var mesh = r.MeshData;
            // Mesh bounds are local here and must be moved to world space before the reach test,
            // unlike those of the joined casters.
            if (mesh == null || !r.castShadows || !LightPicker.Reaches(light, mesh.Bounds.Transform(r.Transform.LocalToWorld))) continue;
            var mats = r.DrawMaterials;
            // Extra materials reuse the last sub-mesh: three lit materials on two sub-meshes count
            // sub-meshes 0, 1 and 1.
            for (int i = 0; i < mats.Length; i++)
                if (!mats[i].Unlit) { calls++; s.Triangles += mesh.SubMesh(Math.Min(i, mesh.SubMeshCount - 1)).Count / 3; }
        }
        // Groups without a parent are skipped here, though the main pass counted them.
        foreach (var g in frame.Groups)
            if (g.Parent != null && !g.Material.Unlit && LightPicker.Reaches(light, g.Mesh.Bounds.Transform(g.World))) { calls++; s.Triangles += g.Mesh.TriangleCount; }
        // the still things, joined
        _still.Refresh(frame.StillCasters);
        foreach (var (mesh, cells) in _still.Joined)
        {
            if (!LightPicker.Reaches(light, mesh.Bounds)) continue;
            int tris = CellTriangles(cells, new MeshCells.InReach(light));
            if (tris > 0) { calls++; s.Triangles += tris; }
        }
        s.ShadowCalls += calls;
        s.ShadowTriangles += s.Triangles - before;
        s.DrawCalls += calls;
    }
}
