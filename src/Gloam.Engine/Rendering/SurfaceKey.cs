using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering;

/// <summary>
/// What a draw must share with the others in one merged mesh: materials with the same key differ at most in
/// colour and roughness, which the mesh then carries per vertex (<see cref="MeshData.Surface"/>).
/// </summary>
public readonly record struct SurfaceKey(string? Texture, Vector2 Tiling, UvMode Uv, bool Unlit, Color Emission, float Alpha)
{
    public static SurfaceKey Of(Material m) => m.Texture == null
        // a plain colour: tiling and projection change nothing
        ? new(null, Vector2.One, UvMode.World, m.Unlit, m.EffectiveEmission, m.Color.a)
        : new(m.Texture, m.Tiling, m.UvMode, m.Unlit, m.EffectiveEmission, m.Color.a);
}
