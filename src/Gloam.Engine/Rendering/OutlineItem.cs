using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>An object drawn with an outline this frame.</summary>
public struct OutlineItem
{
    public MeshRenderer Renderer;
    public Color Color;
    public float Width;
}
