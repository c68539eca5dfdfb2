using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private Shader _sky;
    private int _skyInvVP, _skyCam, _skyRes, _skyZenith, _skyHorizon, _skyMoonDir, _skyMoonColor, _skyClouds, _skyTime;

    private void LoadSky()
    {
        _sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!IsShaderValid(_sky)) throw new InvalidOperationException("A shader did not compile; see the log above.");
        _skyInvVP = GetShaderLocation(_sky, "invViewProj"); _skyCam = GetShaderLocation(_sky, "camPos"); _skyRes = GetShaderLocation(_sky, "resolution");
        _skyZenith = GetShaderLocation(_sky, "zenith"); _skyHorizon = GetShaderLocation(_sky, "horizon"); _skyMoonDir = GetShaderLocation(_sky, "moonDir");
        _skyMoonColor = GetShaderLocation(_sky, "moonColor"); _skyClouds = GetShaderLocation(_sky, "clouds"); _skyTime = GetShaderLocation(_sky, "time");
    }

    /// <summary>
    /// The sky over an outdoor level, behind all geometry: called inside the scene's 3D mode after the opaque
    /// draws, it covers only pixels nothing was drawn on (the depth test against the far plane).
    /// </summary>
    private void DrawSky(RenderFrame f)
    {
        KeepSceneMatrix();
        var sky = f.Environment.Sky;
        if (sky == null) return;
        var inv = _sceneInvVP;
        var moon = f.HasDirectional ? -f.Directional.Direction : sky.MoonDirection;
        BeginShaderMode(_sky);
        SetShaderValueMatrix(_sky, _skyInvVP, inv);
        SetShaderValue(_sky, _skyCam, M(f.CameraPosition), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyRes, new Vector2(_rtWidth, _rtHeight), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _skyZenith, sky.Zenith.Rgb, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyHorizon, sky.Horizon.Rgb, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyMoonDir, Vector3.Normalize(M(moon)), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyMoonColor, sky.MoonColor.Rgb, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyClouds, sky.Clouds, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _skyTime, f.Time, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        // a quad in front of the camera filling the view; the vertex stage pins it to the far plane
        var fwd = M(Vector3.Transform(Vector3.UnitZ, f.CameraRotation));
        var up = M(Vector3.Transform(Vector3.UnitY, f.CameraRotation));
        var right = Vector3.Cross(fwd, up);
        var c = M(f.CameraPosition) + fwd;
        float half = MathF.Tan(f.FieldOfView * GMath.Deg2Rad * 0.5f) * 1.2f;
        var ex = right * half * MathF.Max(1f, f.Aspect) * 1.2f;
        var ey = up * half * 1.2f;
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f((c - ex - ey).X, (c - ex - ey).Y, (c - ex - ey).Z);
        Rlgl.Vertex3f((c + ex - ey).X, (c + ex - ey).Y, (c + ex - ey).Z);
        Rlgl.Vertex3f((c + ex + ey).X, (c + ex + ey).Y, (c + ex + ey).Z);
        Rlgl.Vertex3f((c - ex + ey).X, (c - ex + ey).Y, (c - ex + ey).Z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndShaderMode();
        _stats.DrawCalls++;
    }
}

public sealed unsafe partial class RaylibRenderer
{
    private Shader _decal;
    private Raylib_cs.Material _decalMat;
    private readonly Vector3[] _corners = new Vector3[4];

    private void LoadDecals()
    {
        _decal = LoadShaderFromMemory(Shaders.FullscreenVertex, Shaders.DecalFragment);
        if (!IsShaderValid(_decal)) throw new InvalidOperationException("A shader did not compile; see the log above.");
        _decalMat = LoadMaterialDefault();
        _decalMat.Shader = _decal;
        // a soft round shadow: black, its cover falling off from the middle
        var img = GenImageColor(32, 32, new Raylib_cs.Color(0, 0, 0, 0));
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1f - r * r) * (1f - r * r);
                ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, ToByte(a)));
            }
        _blob = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(_blob, TextureFilter.Bilinear);
    }

    private Texture2D _blob;

    /// <summary>
    /// The bodies passing a steady lamp throw a soft blob on the floor, away from the lamp nearest them and as dark
    /// as that lamp is bright there: the baked light cannot see them, and a map per lamp would cost far more.
    /// </summary>
    private void DrawBlobs(RenderFrame f)
    {
        if (f.Bodies.Count == 0) return;
        var ambient = f.Environment.Ambient.Linear;
        _quads.Begin();
        foreach (var body in f.Bodies)
        {
            var feet = new Vector3((body.Min.X + body.Max.X) * 0.5f, body.Min.Y, (body.Min.Z + body.Max.Z) * 0.5f);
            float height = MathF.Max(0.3f, body.Max.Y - body.Min.Y);
            float width = MathF.Max(0.3f, MathF.Max(body.Max.X - body.Min.X, body.Max.Z - body.Min.Z));
            int best = -1;
            float strongest = 0f, total = (ambient.r + ambient.g + ambient.b) / 3f;
            for (int i = 0; i < f.Lights.Count; i++)
            {
                var l = f.Lights[i];
                float d = Vector3.Distance(l.Position, feet);
                if (d >= l.Range) continue;
                float s = LightBake.Attenuation(d, l.Range) * (l.Color.X + l.Color.Y + l.Color.Z) / 3f;
                total += s;
                if (l.Baked && s > strongest) { strongest = s; best = i; }
            }
            // the share of the light there that this lamp gives: what its shadow takes away
            float share = total > 1e-5f ? strongest / total : 0f;
            if (best < 0 || share < 0.08f) continue;
            var lamp = f.Lights[best];
            var away = new Vector3(feet.X - lamp.Position.X, 0f, feet.Z - lamp.Position.Z);
            float flat = away.Length();
            away = flat > 1e-3f ? away / flat : Vector3.UnitZ;
            // a lamp low and to the side throws it long; one overhead leaves a pool under the feet
            float above = MathF.Max(0.2f, lamp.Position.Y - feet.Y);
            float length = width + Math.Clamp(height * flat / above, 0f, height * 2.5f);
            var side = new Vector3(-away.Z, 0f, away.X);
            var centre = feet + away * (length * 0.5f - width * 0.35f) + new Vector3(0f, 0.015f, 0f);
            var a = away * (length * 0.5f);
            var b = side * (width * 0.6f);
            var c = new Gloam.Engine.Color(1f, 1f, 1f, Math.Clamp(share * 0.85f, 0f, 0.8f));
            _quads.Add(centre - a - b, centre + a - b, centre + a + b, centre - a + b, Vector3.UnitY, c, Vector2.Zero, Vector2.One);
        }
        if (_quads.Quads > 0) DrawMultiplied(_blob);
    }

    /// <summary>Every mark in view in one draw, over the opaque scene, without writing depth.</summary>
    private void DrawDecals(RenderFrame f)
    {
        if (f.Decals.Count == 0) return;
        _quads.Begin();
        foreach (var d in f.Decals)
        {
            d.Corners(_corners);
            int k = d.KindIndex;
            var uv0 = new Vector2((k % 2) * 0.5f, (k / 2) * 0.5f);
            var n = Vector3.Normalize(Vector3.Cross(_corners[1] - _corners[0], _corners[3] - _corners[0]));
            var c = d.color;
            c.a *= Math.Clamp(d.opacity, 0f, 1f);
            _quads.Add(_corners[0], _corners[1], _corners[2], _corners[3], n, c, uv0, uv0 + new Vector2(0.5f));
        }
        DrawMultiplied(TextureFor("decals"));
    }

    /// <summary>The quads gathered since Begin, multiplied over the opaque scene without writing depth.</summary>
    private void DrawMultiplied(Texture2D texture)
    {
        var mesh = _quads.Flush();
        _decalMat.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Draw(mesh, _decalMat, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
    }
}
