using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>One merged mesh of a moving group: the parts of one material, in the parent's space.</summary>
public readonly struct GroupDraw(Transform? parent, Material material, MeshData mesh)
{
    /// <summary>The transform the mesh is drawn with; null for a mesh already in world space.</summary>
    public Transform? Parent { get; } = parent;
    public Matrix4x4 World => Parent?.LocalToWorld ?? Matrix4x4.Identity;
    public Material Material { get; } = material;
    public MeshData Mesh { get; } = mesh;
}
