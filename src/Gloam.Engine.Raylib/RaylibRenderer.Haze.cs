using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

/// <summary>
/// The glow pass, and with it the flashlight's cone seen in the haze: both are soft, so both are worked out at a
/// quarter of the scene's width and height. The haze needs each pixel's depth and the ray to it, so the scene's
/// inverse view-projection is kept from its 3D pass (<see cref="KeepSceneMatrix"/>).
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    // without and with the haze
    private readonly Shader[] _blooms = new Shader[2];
    private readonly BloomLocs[] _bloomLocs = new BloomLocs[2];
    private Matrix4x4 _sceneInvVP = Matrix4x4.Identity;

    private struct BloomLocs
    {
        public int Texel, Depth, InvViewProj, ViewPos, FlashPos, FlashDir, FlashShape;
    }

    private void LoadBloom()
    {
        for (int i = 0; i < _blooms.Length; i++)
        {
            var sh = LoadShaderFromMemory(Shaders.FullscreenVertex, Shaders.BloomVariant(haze: i == 1));
            if (!IsShaderValid(sh)) throw new InvalidOperationException("A shader did not compile; see the log above.");
            _blooms[i] = sh;
            _bloomLocs[i] = new BloomLocs
            {
                Texel = GetShaderLocation(sh, "texel"),
                Depth = GetShaderLocation(sh, "depthTex"),
                InvViewProj = GetShaderLocation(sh, "invViewProj"),
                ViewPos = GetShaderLocation(sh, "viewPos"),
                FlashPos = GetShaderLocation(sh, "flashPos"),
                FlashDir = GetShaderLocation(sh, "flashDir"),
                FlashShape = GetShaderLocation(sh, "flashShape"),
            };
        }
    }

    /// <summary>Called inside the scene's 3D mode: the matrix that takes its depth back to where a pixel lies.</summary>
    private void KeepSceneMatrix()
    {
        Rlgl.DrawRenderBatchActive();
        var vp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        if (Matrix4x4.Invert(vp, out var inv)) _sceneInvVP = inv;
    }

    /// <summary>
    /// The uniforms of this frame's glow shader (<c>_blooms[_beamHaze ? 1 : 0]</c>), set after it is begun: beginning
    /// a shader draws what is batched, which lets go of the textures handed to the one before.
    /// </summary>
    private void SetBloomUniforms(RenderFrame f)
    {
        int k = _beamHaze ? 1 : 0;
        var sh = _blooms[k];
        var L = _bloomLocs[k];
        SetShaderValue(sh, L.Texel, new Vector2(1f / _rtWidth, 1f / _rtHeight) * 4f, ShaderUniformDataType.Vec2);
        if (!_beamHaze) return;
        SetShaderValueTexture(sh, L.Depth, _sceneRt.Depth);
        SetShaderValueMatrix(sh, L.InvViewProj, _sceneInvVP);
        SetShaderValue(sh, L.ViewPos, M(f.CameraPosition), ShaderUniformDataType.Vec3);
        var fl = f.Flashlight;
        SetShaderValue(sh, L.FlashPos, new Vector4(M(fl.Position), fl.Range), ShaderUniformDataType.Vec4);
        SetShaderValue(sh, L.FlashDir, M(fl.Direction), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, L.FlashShape, new Vector2(FlashTan(fl), f.Environment.FogDensity * 0.012f), ShaderUniformDataType.Vec2);
    }

    /// <summary>What the post pass multiplies the kept haze by: the beam's colour, through the start of the tone curve's slope.</summary>
    private static Vector3 HazeColor(RenderFrame f) => f.Flashlight.Color * (1.25f / Shaders.HazeScale);
}
