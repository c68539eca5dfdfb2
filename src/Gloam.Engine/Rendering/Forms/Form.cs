using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>A generated mesh and, for bodies, the tag of each vertex (an index into <see cref="TagNames"/>, −1 for none).</summary>
public sealed class Form(MeshData mesh, string[]? tagNames, int[]? tags)
{
    public MeshData Mesh { get; } = mesh;
    public string[]? TagNames { get; } = tagNames;
    public int[]? Tags { get; } = tags;

    public string? TagOf(int vertex) => Tags == null || Tags[vertex] < 0 ? null : TagNames![Tags[vertex]];
}
