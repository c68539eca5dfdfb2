using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>The static geometry a shadow map draws: every solid batch's unsplit mesh, joined so a map costs a call or two.</summary>
public static class ShadowCasters
{
    /// <summary>
    /// Positions, normals and indices of the solid batches (unlit and see-through ones cast nothing), in meshes under
    /// 65,536 vertices, each with its triangles in cell order: a map draws only the cells its light reaches.
    /// </summary>
    public static List<(MeshData Mesh, MeshCells Cells)> Join(IReadOnlyList<StaticBatch> batches)
    {
        var solid = new List<MeshData>();
        foreach (var b in batches)
            if (!b.Material.Unlit && b.Material.Color.a >= 0.5f) solid.Add(b.CasterMesh);
        return Join(solid);
    }

    /// <summary>World-space meshes joined like <see cref="Join(IReadOnlyList{StaticBatch})"/>, every sub-mesh of each.</summary>
    public static List<(MeshData Mesh, MeshCells Cells)> Join(IReadOnlyList<MeshData> meshes)
    {
        var result = new List<(MeshData, MeshCells)>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var mesh = new MeshData($"shadow casters {result.Count}", pos.ToArray(), nrm.ToArray(), new Vector2[pos.Count], idx.ToArray());
            result.Add((mesh, MeshCells.Sort(mesh)));
            pos.Clear(); nrm.Clear(); idx.Clear();
        }
        foreach (var m in meshes)
        {
            if (pos.Count + m.VertexCount > StaticBatcher.MaxVertices) Flush();
            int at = pos.Count;
            pos.AddRange(m.Positions); nrm.AddRange(m.Normals);
            foreach (int i in m.Indices) idx.Add(at + i);
        }
        Flush();
        return result;
    }

    /// <summary>How far a spot light's shadow map reaches past its cone: the beam's spill lights a third beyond it.</summary>
    public const float Spill = 1.35f;

    /// <summary>Half the angle a spot light's shadow map covers, in radians: the cone with its spill and a margin.</summary>
    public static float MapHalfAngle(in LightData spot)
    {
        float tan = MathF.Tan(Math.Clamp(MathF.Acos(Math.Clamp(spot.CosOuter, -1f, 1f)), 0.01f, 1.4f));
        return MathF.Min(85f * GMath.Deg2Rad, MathF.Atan(tan * Spill) + 1.5f * GMath.Deg2Rad);
    }

    /// <summary>
    /// The spot light widened to its shadow map's cone: what the map must hold. A caster outside that cone cannot
    /// shade anything the map is read for (a shadow runs on along the light's rays).
    /// </summary>
    public static LightData MapReach(in LightData spot)
    {
        var reach = spot;
        reach.CosOuter = MathF.Cos(MapHalfAngle(spot));
        return reach;
    }
}
