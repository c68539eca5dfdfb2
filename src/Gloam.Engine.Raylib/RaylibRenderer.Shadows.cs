using System.Numerics;
using System.Runtime.CompilerServices;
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
    private static RenderTexture2D LoadShadowTarget(int size) => LoadShadowTarget(size, size);

    private static RenderTexture2D LoadShadowTarget(int width, int height)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        // Raylib sizes the viewport of a target by its colour texture, which this one does not have
        rt.Texture = new Texture2D { Id = 0, Width = width, Height = height, Mipmaps = 1 };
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

    private void UnloadShadowTargets()
    {
        UnloadShadowTarget(ref _flashRt);
        UnloadShadowTarget(ref _moonKeptRt);
        UnloadShadowTarget(ref _moonMovingRt);
        UnloadLampShadows();
    }

    // the moon's map: the level's still geometry drawn once and kept, moving casters drawn into a second map each frame
    private RenderTexture2D _moonKeptRt, _moonMovingRt;
    private int _moonSize, _moonKeptVersion = -1, _moonMovingVersion = -2;
    private long _moonMovingSig;
    private Vector3 _moonKeptDir;
    private bool _moonShadowed;
    private Matrix4x4 _moonVP;
    private Vector3 _moonParams;
    private Camera3D _moonCam;
    private float _moonDepth;

    /// <summary>
    /// Shadows of a directional light (the moon over the yard) from an orthographic map over the whole level. The
    /// still geometry goes into a kept map, drawn again only when the level's geometry or the light's direction
    /// changes; what moves (enemies, doors, moving groups) into a second map every frame; the scene takes the nearer.
    /// </summary>
    private void DrawMoonShadow(RenderFrame f)
    {
        _moonShadowed = false;
        var preset = ShadowPreset.Of(f.Shadows);
        if (!f.HasDirectional || preset.MoonMapSize == 0 || !GlNative.Available || _staticCasters.Count == 0) return;
        if (_moonSize != preset.MoonMapSize)
        {
            UnloadShadowTarget(ref _moonKeptRt);
            UnloadShadowTarget(ref _moonMovingRt);
            _moonKeptRt = LoadShadowTarget(preset.MoonMapSize);
            _moonMovingRt = LoadShadowTarget(preset.MoonMapSize);
            _moonSize = preset.MoonMapSize;
            _moonKeptVersion = -1;
            _moonMovingVersion = -2;
        }
        var dir = M(GMath.NormalizeSafe(f.Directional.Direction));
        if (_moonKeptVersion != _staticVersion || Vector3.DistanceSquared(dir, _moonKeptDir) > 1e-8f)
        {
            var box = _staticCasters[0].Bounds;
            foreach (var (b, _, _) in _staticCasters) box = box.Union(b);
            var centre = M(box.Center);
            float radius = MathF.Max(1f, box.Extents.Length());
            var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
            var eye = centre - dir * (radius * 1.5f);
            _moonCam = new Camera3D(eye, centre, up, radius * 2f, CameraProjection.Orthographic);
            _moonDepth = radius * 3f;
            BeginMoonPass(_moonKeptRt);
            _moonVP = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
            var identity = Matrix4x4.Identity;
            foreach (var (_, mesh, _) in _staticCasters) DrawShadowCaster(mesh, identity);
            EndMoonPass();
            _moonKeptVersion = _staticVersion;
            _moonKeptDir = dir;
            _moonMovingVersion = -2;
            float texel = radius * 2f / _moonSize;
            _moonParams = new Vector3(texel * 1.5f, 1f / _moonSize, 1.5f * texel / _moonDepth);
        }
        long sig = MovingSignature(f, null);
        if (sig != _moonMovingSig || _moonKeptVersion != _moonMovingVersion)
        {
            BeginMoonPass(_moonMovingRt);
            DrawMovingCasters(f, null);
            EndMoonPass();
            _moonMovingSig = sig;
            _moonMovingVersion = _moonKeptVersion;
        }
        _moonShadowed = true;
    }

    private void BeginMoonPass(RenderTexture2D rt)
    {
        BeginTextureMode(rt);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(0.05, _moonDepth);
        BeginMode3D(_moonCam);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndMoonPass()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        EndMode3D();
        EndTextureMode();
    }

    /// <summary>
    /// Depth from the flashlight of everything solid in its cone, drawn each frame (the light moves with the hand).
    /// The scene samples it through a few filtered comparisons, so a shadow's rim ramps over several pixels.
    /// </summary>
    private void DrawFlashShadow(RenderFrame f)
    {
        RefreshStillCasters(f);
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
        float fov = 2f * ShadowCasters.MapHalfAngle(fl) * GMath.Rad2Deg;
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
        DrawCasters(f, ShadowCasters.MapReach(fl));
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

    /// <summary>Everything solid the light reaches: the level's merged geometry (the cells in reach), moving renderers that cast, moving groups.</summary>
    private void DrawCasters(RenderFrame f, in LightData light)
    {
        DrawStaticCasters(light);
        DrawMovingCasters(f, light);
    }

    /// <summary>
    /// Moving renderers that cast and moving groups (all of them without a light to limit them to), drawn when
    /// <paramref name="draw"/>; returned, what they are and where they stand folded into one number, so a kept map
    /// of them need not be drawn again while it is the same (moving groups often stand still).
    /// </summary>
    private long MovingCasters(RenderFrame f, LightData? light, bool draw)
    {
        long sig = 17;
        for (int k = 0; k < f.Renderers.Count; k++)
        {
            var r = f.Renderers[k];
            var data = r.MeshData;
            if (data == null || !r.castShadows) continue;
            var world = r.Transform.LocalToWorld;
            if (light is { } l0 && !LightPicker.Reaches(l0, data.Bounds.Transform(world))) continue;
            sig = sig * 31 + RuntimeHelpers.GetHashCode(data) + data.Version * 7 + world.GetHashCode();
            if (!draw) continue;
            var parts = MeshFor(data);
            var gpu = Gpu(world);
            var mats = r.DrawMaterials;
            for (int i = 0; i < mats.Length; i++)
                if (!mats[i].Unlit) DrawShadowCaster(parts[Math.Min(i, parts.Length - 1)], gpu);
        }
        for (int k = 0; k < f.Groups.Count; k++)
        {
            var g = f.Groups[k];
            // the still ones are drawn joined, below
            if (g.Parent == null) continue;
            var world = g.World;
            if (g.Material.Unlit || (light is { } l1 && !LightPicker.Reaches(l1, g.Mesh.Bounds.Transform(world)))) continue;
            sig = sig * 31 + RuntimeHelpers.GetHashCode(g.Mesh) + g.Mesh.Version * 7 + world.GetHashCode();
            if (draw) DrawShadowCaster(g.Mesh.Version != 0 ? PosedMesh(g.Mesh) : MeshFor(g.Mesh)[0], Gpu(world));
        }
        sig = sig * 31 + _still.Version;
        if (draw) DrawStillCasters(light);
        return sig;
    }

    private long MovingSignature(RenderFrame f, LightData? light) => MovingCasters(f, light, draw: false);
    private void DrawMovingCasters(RenderFrame f, LightData? light) => MovingCasters(f, light, draw: true);

    // the depth material the casters are drawn with: the plain one, or the lamps' distance one
    private Raylib_cs.Material _casterMat;

    private void DrawShadowCaster(Mesh mesh, in Matrix4x4 gpu)
    {
        Draw(mesh, _casterMat, gpu);
        _stats.ShadowCalls++;
        _stats.ShadowTriangles += mesh.TriangleCount;
    }

    /// <summary>Hands the flashlight's and the moon's maps to the lit shader in use (after <see cref="UseLit"/>).</summary>
    private void SetShadowUniforms()
    {
        _mat.Maps[(int)MaterialMapIndex.Emission].Texture = _moonShadowed ? _moonKeptRt.Depth : default;
        _mat.Maps[(int)MaterialMapIndex.Height].Texture = _moonShadowed ? _moonMovingRt.Depth : default;
        if (_moonShadowed)
        {
            SetShaderValueMatrix(_lit, _l.MoonVP, _moonVP);
            SetVec3(_l.MoonParams, _moonParams);
        }
        SetLampShadowUniforms();
        _mat.Maps[(int)MaterialMapIndex.Occlusion].Texture = _flashShadowed ? _flashRt.Depth : default;
        if (!_flashShadowed) return;
        SetShaderValueMatrix(_lit, _l.ShadowVP, _flashVP);
        SetVec3(_l.ShadowParams, _flashParams);
    }
}
