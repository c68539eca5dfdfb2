using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    public const int MaxShadowLamps = 2;

    /// <summary>
    /// One shadowing lamp's cube of six faces laid out in one depth texture, three across and four up: the lower two
    /// rows hold the still geometry, drawn again only when the lamp or the level's geometry changes; the upper two
    /// what moves, cleared and drawn every frame. Depth is the distance from the lamp over its range; the lit shader
    /// finds a face's texel from the faces' fixed directions (<see cref="Faces"/>), with no matrices.
    /// </summary>
    private sealed class LampShadow
    {
        public RenderTexture2D Rt;
        public int Size;
        public Vector3 KeptAt;
        public float KeptRange;
        public int KeptVersion = -1;
        // what the moving rows were drawn from (see MovingSignature); redrawn only when it changes
        public long MovingSig;
        public bool MovingValid;
        public bool InUse;
    }

    private readonly LampShadow[] _lampShadows = [new(), new()];
    // which of the frame's lights each lamp map belongs to (-1: none this frame)
    private readonly int[] _shadowLight = [-1, -1];
    private int _shadowLamps;
    private Shader _lampDepth;
    private Raylib_cs.Material _lampDepthMat;
    private int _lampDepthAt, _lampDepthInvRange;
    private int _lampTaps = 1;
    private readonly Vector4[] _lampAt = new Vector4[MaxShadowLamps];
    private readonly int[] _lightShadow = new int[Shaders.MaxLights];

    private static readonly (Vector3 Axis, Vector3 Up)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitY, -Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
    ];

    private void LoadLampShadows()
    {
        _lampDepth = LoadShaderFromMemory(Shaders.LampDepthVertex, Shaders.LampDepthFragment);
        if (!IsShaderValid(_lampDepth)) throw new InvalidOperationException("A shader did not compile; see the log above.");
        _lampDepth.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(_lampDepth, "matModel");
        _lampDepthAt = GetShaderLocation(_lampDepth, "lampAt");
        _lampDepthInvRange = GetShaderLocation(_lampDepth, "invRange");
        _lampDepthMat = LoadMaterialDefault();
        _lampDepthMat.Shader = _lampDepth;
    }

    private void UnloadLampShadows()
    {
        foreach (var s in _lampShadows) UnloadShadowTarget(ref s.Rt);
    }

    /// <summary>The lamps drawn per pixel and marked to cast, nearest the camera first, as many as the quality allows.</summary>
    private void DrawLampShadows(RenderFrame f)
    {
        _shadowLamps = 0;
        _shadowLight[0] = _shadowLight[1] = -1;
        int allowed = Math.Min(MaxShadowLamps, ShadowPreset.Of(f.Shadows).ShadowLamps);
        if (allowed == 0 || !GlNative.Available) return;
        float d0 = float.MaxValue, d1 = float.MaxValue;
        for (int i = 0; i < f.Lights.Count; i++)
        {
            var l = f.Lights[i];
            if (!l.CastsShadows || l.Baked) continue;
            float d = Vector3.DistanceSquared(l.Position, f.CameraPosition);
            if (d < d0) { d1 = d0; _shadowLight[1] = _shadowLight[0]; d0 = d; _shadowLight[0] = i; }
            else if (d < d1) { d1 = d; _shadowLight[1] = i; }
        }
        if (allowed < 2) _shadowLight[1] = -1;
        int size = ShadowPreset.Of(f.Shadows).LampMapSize;
        _lampTaps = ShadowPreset.Of(f.Shadows).FilterTaps >= 4 ? 4 : 1;
        // a lamp keeps the map it had last frame, so its still geometry is not drawn again
        foreach (var s in _lampShadows) s.InUse = false;
        Span<int> slotOf = [-1, -1];
        for (int k = 0; k < MaxShadowLamps; k++)
        {
            if (_shadowLight[k] < 0) continue;
            var l = f.Lights[_shadowLight[k]];
            for (int j = 0; j < MaxShadowLamps; j++)
                if (!_lampShadows[j].InUse && _lampShadows[j].KeptAt == l.Position && _lampShadows[j].KeptRange == l.Range) { slotOf[k] = j; _lampShadows[j].InUse = true; break; }
        }
        for (int k = 0; k < MaxShadowLamps; k++)
        {
            if (_shadowLight[k] < 0 || slotOf[k] >= 0) continue;
            for (int j = 0; j < MaxShadowLamps; j++)
                if (!_lampShadows[j].InUse) { slotOf[k] = j; _lampShadows[j].InUse = true; _lampShadows[j].KeptVersion = -1; break; }
        }
        // the maps go in light order: map k belongs to _shadowLight[k]
        if (slotOf[0] == 1 || (slotOf[0] < 0 && slotOf[1] == 0))
        {
            (_lampShadows[0], _lampShadows[1]) = (_lampShadows[1], _lampShadows[0]);
            (slotOf[0], slotOf[1]) = (slotOf[1], slotOf[0]);
        }
        for (int k = 0; k < MaxShadowLamps; k++)
        {
            if (_shadowLight[k] < 0) continue;
            DrawLampShadow(f, _lampShadows[k], f.Lights[_shadowLight[k]], size);
            _lampAt[k] = new Vector4(M(f.Lights[_shadowLight[k]].Position), 1f / MathF.Max(0.1f, f.Lights[_shadowLight[k]].Range));
            _shadowLamps = k + 1;
        }
        // a second lamp without a first is not drawn (never happens: the first is the nearest)
        if (_shadowLight[0] < 0) _shadowLamps = 0;
    }

    private void DrawLampShadow(RenderFrame f, LampShadow s, in LightData l, int size)
    {
        if (s.Size != size)
        {
            UnloadShadowTarget(ref s.Rt);
            s.Rt = LoadShadowTarget(size * 3, size * 4);
            s.Size = size;
            s.KeptVersion = -1;
            s.MovingValid = false;
        }
        bool keep = s.KeptVersion == _staticVersion && s.KeptAt == l.Position && s.KeptRange == l.Range;
        var reach = l;
        reach.Type = LightType.Point;
        long sig = MovingSignature(f, reach);
        if (keep && s.MovingValid && sig == s.MovingSig) return;
        s.MovingSig = sig;
        s.MovingValid = true;
        var at = M(l.Position);
        BeginTextureMode(s.Rt);
        SetShaderValue(_lampDepth, _lampDepthAt, at, ShaderUniformDataType.Vec3);
        SetShaderValue(_lampDepth, _lampDepthInvRange, 1f / MathF.Max(0.1f, l.Range), ShaderUniformDataType.Float);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        if (!keep)
        {
            Rlgl.ClearScreenBuffers();
            for (int face = 0; face < 6; face++) DrawLampFace(f, s, l, at, face, moving: false);
            s.KeptVersion = _staticVersion;
            s.KeptAt = l.Position;
            s.KeptRange = l.Range;
        }
        else
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, size * 2, size * 3, size * 2);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        for (int face = 0; face < 6; face++) DrawLampFace(f, s, l, at, face, moving: true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        EndTextureMode();
    }

    private void DrawLampFace(RenderFrame f, LampShadow s, in LightData l, Vector3 at, int face, bool moving)
    {
        int size = s.Size;
        Rlgl.Viewport(face % 3 * size, (face / 3 + (moving ? 2 : 0)) * size, size, size);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // a hair wider than a quarter turn, so neighbouring faces meet without a seam
        const double near = 0.05, half = near * 1.03;
        Rlgl.Frustum(-half, half, -half, half, near, Math.Max(0.2, l.Range));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var (axis, up) = Faces[face];
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(at, at + axis, up));
        // the face as a cone from the lamp (to its corners), in world space
        var cone = new LightData
        {
            Type = LightType.Spot,
            Position = l.Position,
            Direction = M(axis),
            Range = l.Range,
            // the corners of a face widened by 3 % lie 55.5 degrees off its axis
            CosOuter = 0.56f,
            CosInner = 0.6f,
        };
        _casterMat = _lampDepthMat;
        if (moving) DrawMovingCasters(f, cone);
        else DrawStaticCasters(cone);
        Rlgl.DrawRenderBatchActive();
        _casterMat = _depthMat;
    }

    /// <summary>Hands the lamp maps to the lit shader in use, and which of this draw's lights each belongs to.</summary>
    private void SetLampShadowUniforms()
    {
        _mat.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowLamps > 0 ? _lampShadows[0].Rt.Depth : default;
        _mat.Maps[(int)MaterialMapIndex.Roughness].Texture = _shadowLamps > 1 ? _lampShadows[1].Rt.Depth : default;
        if (_shadowLamps == 0) return;
        fixed (Vector4* p = _lampAt) SetShaderValueV(_lit, _l.LampAt, p, ShaderUniformDataType.Vec4, _shadowLamps);
        SetFloat(_l.LampTexel, 1f / _lampShadows[0].Size);
    }

    /// <summary>For the lights picked for a draw: the lamp map each has (-1: none).</summary>
    private void SetLightShadows(int n)
    {
        if (_shadowLamps == 0 || _l.LightShadow < 0) return;
        for (int i = 0; i < n; i++)
        {
            int li = _pick[i];
            _lightShadow[i] = li == _shadowLight[0] ? 0 : li == _shadowLight[1] && _shadowLamps > 1 ? 1 : -1;
        }
        fixed (int* p = _lightShadow) SetShaderValueV(_lit, _l.LightShadow, p, ShaderUniformDataType.Int, Math.Max(1, n));
    }
}
