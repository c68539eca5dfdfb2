using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>A light resolved to world space for one frame.</summary>
public struct LightData
{
    public LightType Type;
    public Vector3 Position;
    /// <summary>Unit direction the light shines along.</summary>
    public Vector3 Direction;
    /// <summary>Colour times intensity, linear.</summary>
    public Vector3 Color;
    public float Range;
    /// <summary>Cosines of the half-angles where a spot is full and where it ends.</summary>
    public float CosInner, CosOuter;
    /// <summary>Already in the static geometry's baked light: static draws leave it out.</summary>
    public bool Baked;
    /// <summary>Marked to cast shadows (a lamp drawn per pixel: the baked ones have theirs in the bake).</summary>
    public bool CastsShadows;
}
