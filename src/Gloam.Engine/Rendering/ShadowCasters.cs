using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>The static geometry a shadow map draws: every solid batch's unsplit mesh, joined so a map costs a call or two.</summary>
public static class ShadowCasters
{
    /// <summary>Positions, normals and indices of the solid batches (unlit and see-through ones cast nothing), in meshes under 65,536 vertices.</summary>
    public static List<MeshData> Join(IReadOnlyList<StaticBatch> batches)
    {
        var result = new List<MeshData>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            result.Add(new MeshData($"shadow casters {result.Count}", pos.ToArray(), nrm.ToArray(), new Vector2[pos.Count], idx.ToArray()));
            pos.Clear(); nrm.Clear(); idx.Clear();
        }
        foreach (var b in batches)
        {
            if (b.Material.Unlit || b.Material.Color.a < 0.5f) continue;
            var m = b.CasterMesh;
            if (pos.Count + m.VertexCount > StaticBatcher.MaxVertices) Flush();
            int at = pos.Count;
            pos.AddRange(m.Positions); nrm.AddRange(m.Normals);
            foreach (int i in m.Indices) idx.Add(at + i);
        }
        Flush();
        return result;
    }
}
