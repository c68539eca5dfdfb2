using System.Numerics;

namespace Gloam.Engine.Rendering;

public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int StaticBatches;
    public int VisibleRenderers;
    /// <summary>Merged meshes of moving groups drawn (each one call).</summary>
    public int MovingGroups;
    public int Lights;
    /// <summary>Of <see cref="DrawCalls"/>, those that drew shadow maps.</summary>
    public int ShadowCalls;
    /// <summary>Of <see cref="Triangles"/>, those drawn into shadow maps.</summary>
    public int ShadowTriangles;
}
