using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

/// <summary>
/// The level's still geometry on the GPU, drawn by cells: each merged batch (and each joined mesh of shadow
/// casters) has its triangles in cell order, and a pass draws only the cells it can see (the camera's view, a
/// light's reach) as ranges of the batch's one index buffer in one multi-draw. llvmpipe transforms and sets up
/// every triangle it is handed on the calling thread, seen or not.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    // a batch as uploaded; its cells when it went up in one part (one past 16-bit indices draws its parts whole)
    private readonly List<(StaticBatch Batch, Mesh Mesh, MeshCells? Cells)> _static = new();
    // the level's solid static geometry for shadow maps, unsplit, joined into as few meshes as 16-bit indices allow
    private readonly List<(Aabb Bounds, Mesh Mesh, MeshCells? Cells)> _staticCasters = new();
    private int _staticVersion = -1;
    private readonly List<int> _bakeVersions = new();

    // the ranges of the cells a pass takes: index starts and counts, then byte offsets for the multi-draw
    private int[] _rangeStarts = new int[64], _rangeCounts = new int[64];
    private nint[] _rangeOffsets = new nint[64];
    private int _rangeTriangles;
    private Aabb _rangeBox;

    private void UploadStatic(RenderFrame frame)
    {
        UnloadStatic();
        foreach (var b in frame.StaticBatches)
        {
            // the first ask sorts the triangles into cells, before they go up
            var cells = b.Cells;
            // a merged mesh past what 16-bit indices reach goes up in parts of whole triangles
            var parts = MeshUpload.UploadSplit(b.Mesh, mirror: true);
            foreach (var part in parts) _static.Add((b, part, parts.Length == 1 ? cells : null));
        }
        _bakeVersions.Clear();
        foreach (var b in frame.StaticBatches) _bakeVersions.Add(b.BakeVersion);
        foreach (var (chunk, cells) in ShadowCasters.Join(frame.StaticBatches))
        {
            var parts = MeshUpload.UploadSplit(chunk, mirror: true);
            foreach (var part in parts) _staticCasters.Add((chunk.Bounds, part, parts.Length == 1 ? cells : null));
        }
        _staticVersion = frame.StaticVersion;
        // the GPU holds them now: a level's merged and baked vertices need not stay in the managed heap as well
        foreach (var b in frame.StaticBatches) { b.Mesh.DropVertices(); b.CasterMesh.DropVertices(); }
    }

    /// <summary>Uploads again only the batches a lamp's change touched (their parts split the same way as before).</summary>
    private void RefreshBakes(RenderFrame frame)
    {
        var batches = frame.StaticBatches;
        for (int i = 0; i < batches.Count && i < _bakeVersions.Count; i++)
        {
            var b = batches[i];
            if (b.BakeVersion == _bakeVersions[i]) continue;
            _bakeVersions[i] = b.BakeVersion;
            int at = 0;
            while (at < _static.Count && _static[at].Batch != b) at++;
            var parts = MeshUpload.UploadSplit(b.Mesh, mirror: true);
            for (int k = 0; k < parts.Length; k++)
            {
                if (at + k < _static.Count && _static[at + k].Batch == b)
                {
                    UnloadMesh(_static[at + k].Mesh);
                    _static[at + k] = (b, parts[k], _static[at + k].Cells);
                }
                else UnloadMesh(parts[k]);
            }
        }
    }

    private void UnloadStatic()
    {
        // the still things go with the level's geometry, and are joined again on the next frame
        foreach (var (_, m, _) in _stillGpu) UnloadMesh(m);
        _stillGpu.Clear();
        _still.Forget();
        foreach (var (_, m, _) in _static) UnloadMesh(m);
        foreach (var (_, m, _) in _staticCasters) UnloadMesh(m);
        _static.Clear();
        _staticCasters.Clear();
    }

    /// <summary>
    /// Picks the cells of an uploaded mesh that <paramref name="keep"/> takes into the range buffers; false when
    /// none is. A mesh without cells is taken whole when its box passes.
    /// </summary>
    private bool SelectCells<T>(MeshCells? cells, in Aabb whole, int triangles, in T keep, out int ranges) where T : struct, MeshCells.IFilter
    {
        ranges = 0;
        if (!keep.Keep(whole)) return false;
        if (cells == null)
        {
            _rangeStarts[0] = 0;
            _rangeCounts[0] = triangles * 3;
            _rangeTriangles = triangles;
            _rangeBox = whole;
            ranges = 1;
            return true;
        }
        if (_rangeStarts.Length < cells.Count)
        {
            int n = Math.Max(cells.Count, _rangeStarts.Length * 2);
            _rangeStarts = new int[n]; _rangeCounts = new int[n]; _rangeOffsets = new nint[n];
        }
        ranges = cells.Select(keep, _rangeStarts, _rangeCounts, out _rangeTriangles, out _rangeBox);
        return ranges > 0;
    }

    /// <summary>The static shadow casters a light reaches, drawn cell by cell with the caster material in use.</summary>
    private void DrawStaticCasters(in LightData reach) => DrawCasterCells(_staticCasters, reach);

    private void DrawCasterCells(List<(Aabb Bounds, Mesh Mesh, MeshCells? Cells)> casters, in LightData reach)
    {
        var keep = new MeshCells.InReach(reach);
        foreach (var (bounds, mesh, cells) in casters)
        {
            if (!SelectCells(cells, bounds, mesh.TriangleCount, keep, out int ranges)) continue;
            DrawRanges(mesh, _casterMat, ranges);
            _stats.ShadowCalls++;
            _stats.ShadowTriangles += _rangeTriangles;
        }
    }

    // the still moving things joined for shadow maps, on the GPU
    private readonly StillCasters _still = new();
    private readonly List<(Aabb Bounds, Mesh Mesh, MeshCells? Cells)> _stillGpu = new();

    /// <summary>Uploads the still things' joined casters again when what stands still has changed.</summary>
    private void RefreshStillCasters(RenderFrame f)
    {
        if (!_still.Refresh(f.StillCasters)) return;
        foreach (var (_, m, _) in _stillGpu) UnloadMesh(m);
        _stillGpu.Clear();
        foreach (var (chunk, cells) in _still.Joined)
        {
            var parts = MeshUpload.UploadSplit(chunk, mirror: true);
            foreach (var part in parts) _stillGpu.Add((chunk.Bounds, part, parts.Length == 1 ? cells : null));
        }
    }

    /// <summary>The still things' casters a light reaches (all of them without one).</summary>
    private void DrawStillCasters(LightData? light)
    {
        if (light is { } l) { DrawCasterCells(_stillGpu, l); return; }
        var identity = Matrix4x4.Identity;
        foreach (var (_, mesh, _) in _stillGpu) DrawShadowCaster(mesh, identity);
    }

    /// <summary>
    /// Raylib's mesh draw with an identity model matrix, but of the selected index ranges only, in one multi-draw
    /// (the uniforms and texture slots it sets are the ones DrawMesh sets, so the shaders see the same).
    /// </summary>
    private void DrawRanges(Mesh mesh, Raylib_cs.Material mat, int ranges)
    {
        var shader = mat.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        int colour = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = mat.Maps[(int)MaterialMapIndex.Albedo].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colour, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Identity);
        var model = Rlgl.GetMatrixTransform();
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = mat.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubeSlot(i)) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        for (int k = 0; k < ranges; k++) _rangeOffsets[k] = _rangeStarts[k] * sizeof(ushort);
        fixed (int* counts = _rangeCounts)
        fixed (nint* offsets = _rangeOffsets)
        {
            if (!GlNative.MultiDrawElements(counts, offsets, ranges))
            {
                for (int k = 0; k < ranges; k++) Rlgl.DrawVertexArrayElements(_rangeStarts[k], _rangeCounts[k], null);
                _stats.DrawCalls += ranges - 1;
            }
        }
        for (int i = 0; i < MaterialMaps; i++)
        {
            if (mat.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubeSlot(i)) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
        _stats.DrawCalls++;
        _stats.Triangles += _rangeTriangles;
    }

    // Raylib's material holds twelve maps; three of them are cube maps
    private const int MaterialMaps = 12;

    private static bool IsCubeSlot(int i) => i is (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter or (int)MaterialMapIndex.Cubemap;
}
