using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private RenderTexture2D _flashRt;
    private int _flashSize;
    private bool _flashShadowed;
    private int _flashTaps;
    private Matrix4x4 _flashVP;
    private Vector3 _flashParams;
    private bool _shadowsUnavailableSaid;

    /// <summary>Tangent of the flashlight cone's half-angle.</summary>
    private static float FlashTan(in LightData fl) => MathF.Tan(Math.Clamp(MathF.Acos(Math.Clamp(fl.CosOuter, -1f, 1f)), 0.01f, 1.4f));

    /// <summary>A framebuffer holding only a depth texture that samples as a comparison.</summary>
    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        // Raylib sizes the viewport of a target by its colour texture, which this one does not have
        rt.Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 };
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id)) throw new InvalidOperationException("A shadow map target is incomplete.");
        Rlgl.DisableFramebuffer();
        GlNative.MakeShadowSampler(rt.Depth.Id);
        return rt;
    }

    private static void UnloadShadowTarget(ref RenderTexture2D rt)
    {
        if (rt.Id == 0) return;
        Rlgl.UnloadTexture(rt.Depth.Id);
        Rlgl.UnloadFramebuffer(rt.Id);
        rt = default;
    }

    private void UnloadShadowTargets() => UnloadShadowTarget(ref _flashRt);

    /// <summary>
    /// Depth from the flashlight of everything solid in its cone, drawn each frame (the light moves with the hand).
    /// The scene samples it through a few filtered comparisons, so a shadow's rim ramps over several pixels.
    /// </summary>
    private void DrawFlashShadow(RenderFrame f)
    {
        _flashShadowed = false;
        if (!f.HasFlashlight) return;
        if (!GlNative.Available)
        {
            if (!_shadowsUnavailableSaid) TraceLog(TraceLogLevel.Warning, "no OpenGL library to set up shadow maps with; the flashlight casts no shadows.");
            _shadowsUnavailableSaid = true;
            return;
        }
        var preset = ShadowPreset.Of(f.Shadows);
        if (_flashSize != preset.FlashMapSize)
        {
            UnloadShadowTarget(ref _flashRt);
            _flashRt = LoadShadowTarget(preset.FlashMapSize);
            _flashSize = preset.FlashMapSize;
        }
        var fl = f.Flashlight;
        // the beam's spill reaches a third past its cone
        float fov = MathF.Min(170f, 2f * MathF.Atan(FlashTan(fl) * 1.35f) * GMath.Rad2Deg + 3f);
        var pos = M(fl.Position);
        var dir = M(fl.Direction);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;

        BeginTextureMode(_flashRt);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(0.1, Math.Max(0.2f, fl.Range));
        BeginMode3D(new Camera3D(pos, pos + dir, up, fov, CameraProjection.Perspective));
        _flashVP = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        DrawCasters(f, fl);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        EndMode3D();
        EndTextureMode();

        float texelAngle = 2f * MathF.Tan(fov * 0.5f * GMath.Deg2Rad) / _flashSize;
        // a rim as wide as a hand lamp's reflector would throw: about 5 texels of a 1024 map whatever the size
        float radius = preset.FilterTaps > 1 ? 5f / 1024f : 0f;
        _flashParams = new Vector3(texelAngle * 1.5f, radius, 0.00002f);
        _flashTaps = preset.FilterTaps;
        _flashShadowed = true;
    }

    /// <summary>Everything solid the light reaches: the level's merged geometry, moving renderers that cast, moving groups.</summary>
    private void DrawCasters(RenderFrame f, in LightData light)
    {
        var identity = Matrix4x4.Identity;
        foreach (var (bounds, mesh) in _staticCasters)
            if (LightPicker.Reaches(light, bounds)) DrawShadowCaster(mesh, identity);
        for (int k = 0; k < f.Renderers.Count; k++)
        {
            var r = f.Renderers[k];
            var data = r.MeshData;
            if (data == null || !r.castShadows) continue;
            var world = r.Transform.LocalToWorld;
            if (!LightPicker.Reaches(light, data.Bounds.Transform(world))) continue;
            var parts = MeshFor(data);
            var gpu = Gpu(world);
            var mats = r.DrawMaterials;
            for (int i = 0; i < mats.Length; i++)
                if (!mats[i].Unlit) DrawShadowCaster(parts[Math.Min(i, parts.Length - 1)], gpu);
        }
        for (int k = 0; k < f.Groups.Count; k++)
        {
            var g = f.Groups[k];
            if (g.Material.Unlit || !LightPicker.Reaches(light, g.Mesh.Bounds.Transform(g.World))) continue;
            DrawShadowCaster(g.Mesh.Version != 0 ? PosedMesh(g.Mesh) : MeshFor(g.Mesh)[0], Gpu(g.World));
        }
    }

    private void DrawShadowCaster(Mesh mesh, in Matrix4x4 gpu)
    {
        Draw(mesh, _depthMat, gpu);
        _stats.ShadowCalls++;
    }

    /// <summary>Hands the flashlight's map to the lit shader in use (after <see cref="UseLit"/>).</summary>
    private void SetShadowUniforms()
    {
        _mat.Maps[(int)MaterialMapIndex.Occlusion].Texture = _flashShadowed ? _flashRt.Depth : default;
        if (!_flashShadowed) return;
        SetShaderValueMatrix(_lit, _l.ShadowVP, _flashVP);
        SetVec3(_l.ShadowParams, _flashParams);
    }
}
