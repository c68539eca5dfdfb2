using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Gloam.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Gloam.Engine.Raylib;

/// <summary>
/// Forward renderer: the scene goes to a colour+depth target with one lit shader, then a post pass
/// (ambient occlusion, glow, exposure, outline, vignette, grain) draws it to the screen, then the interface.
/// The world is left-handed; everything is mirrored in Z on its way to the GPU so +X stays on the right.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Negates Z, so a point at Z = 5 lands at Z = −5.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private Shader _lit, _flat, _depth;
    // post shader per (ambient occlusion, outline, grain, haze) choice, each with its own uniform locations
    private readonly Shader[] _posts = new Shader[16];
    private readonly PostLocs[] _postLocs = new PostLocs[16];
    private Raylib_cs.Material _mat, _flatMat, _depthMat;
    private Texture2D _white;
    private readonly Dictionary<MeshData, Mesh[]> _meshes = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private RenderTexture2D _sceneRt, _bloomRt, _maskRt;
    private int _rtWidth, _rtHeight;
    private readonly DynamicQuads _quads;
    private readonly RaylibFonts _fonts;
    private RenderStats _stats;
    private readonly int[] _pick = new int[LightPicker.MaxPerObject];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];
    private readonly Vector2[] _lightCone = new Vector2[Shaders.MaxLights];
    private Func<string, TextureData?>? _textureSource;
    private bool _disposed;

    // lit shader uniform locations
    private sealed class LitLocs
    {
        public int ViewPos, Ambient, FogColor, FogDensity, Emission, Roughness, Tiling, UvWorld, Unlit, VertexSurface,
            LightCount, LightPos, LightDir, LightColor, LightCone, HasDir, DirDir, DirColor,
            HasFlash, FlashPos, FlashDir, FlashColor, FlashCone, FlashShape, ShadowVP, ShadowParams, FogHeight, FogFalloff, NormalStrength,
            MoonVP, MoonParams, LampAt, LampTexel, LightShadow;
    }
    // lit shader per variant (see LitVariant); _lit and _l are the one in use this frame
    private readonly Shader[] _lits = new Shader[512];
    private readonly LitLocs?[] _litLocs = new LitLocs?[512];
    private LitLocs _l = null!;

    private struct PostLocs
    {
        public int Depth, Bloom, Mask, Res, Near, Far, Proj, Vig, VigSmooth, VigColor, Ao, AoInt, AoRad,
            Grain, Exposure, Gamma, Time, Outline, OutlineWidth, HazeColor;

        public static PostLocs Of(Shader s) => new()
        {
            Depth = GetShaderLocation(s, "depthTex"),
            Bloom = GetShaderLocation(s, "bloomTex"),
            Mask = GetShaderLocation(s, "maskTex"),
            Res = GetShaderLocation(s, "resolution"),
            Near = GetShaderLocation(s, "nearPlane"),
            Far = GetShaderLocation(s, "farPlane"),
            Proj = GetShaderLocation(s, "projScale"),
            Vig = GetShaderLocation(s, "vignette"),
            VigSmooth = GetShaderLocation(s, "vignetteSmooth"),
            VigColor = GetShaderLocation(s, "vignetteColor"),
            Ao = GetShaderLocation(s, "aoOn"),
            AoInt = GetShaderLocation(s, "aoIntensity"),
            AoRad = GetShaderLocation(s, "aoRadius"),
            Grain = GetShaderLocation(s, "grain"),
            Exposure = GetShaderLocation(s, "exposure"),
            Gamma = GetShaderLocation(s, "gammaOut"),
            Time = GetShaderLocation(s, "time"),
            Outline = GetShaderLocation(s, "outlineOn"),
            OutlineWidth = GetShaderLocation(s, "outlineWidth"),
            HazeColor = GetShaderLocation(s, "hazeColor"),
        };
    }

    public RaylibRenderer()
    {
        _flat = LoadShaderFromMemory(Shaders.FullscreenVertex, Shaders.FlatFragment);
        // the ones with grain and haze now (all of the code), the others on first use
        for (int i = 12; i < _posts.Length; i++) UsePost(i);
        if (!IsShaderValid(_flat)) throw new InvalidOperationException("A shader did not compile; see the log above.");
        LoadBloom();
        // the variants without shadows now (with the haze and the relief, the most of their code), so a shader
        // fault shows at start; the others on first use
        for (int i = 3; i >= 0; i--) UseLit(LitVariant((i & 1) != 0, (i & 2) != 0, 0));
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!IsShaderValid(_depth)) throw new InvalidOperationException("A shader did not compile; see the log above.");

        var img = GenImageColor(4, 4, RColor.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        _mat = LoadMaterialDefault();
        _mat.Shader = _lit;
        _flatMat = LoadMaterialDefault();
        _flatMat.Shader = _flat;
        LoadSky();
        LoadDecals();
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _casterMat = _depthMat;
        LoadLampShadows();
        _quads = new DynamicQuads();
        _fonts = new RaylibFonts();
        TextMeasurer = _fonts;
    }

    /// <summary>Bits of a post variant: 1 ambient occlusion, 2 outlines, 4 grain, 8 the beam in the haze.</summary>
    private Shader UsePost(int variant)
    {
        if (_posts[variant].Id != 0) return _posts[variant];
        var sh = LoadShaderFromMemory(Shaders.FullscreenVertex, Shaders.PostVariant((variant & 1) != 0, (variant & 2) != 0, (variant & 4) != 0, (variant & 8) != 0));
        if (!IsShaderValid(sh)) throw new InvalidOperationException("A shader did not compile; see the log above.");
        _posts[variant] = sh;
        _postLocs[variant] = PostLocs.Of(sh);
        return sh;
    }

    private int Loc(string name) => GetShaderLocation(_lit, name);

    private const int ReliefBit = 256;

    /// <summary>
    /// Bits of a lit variant: 1 the directional light, 2 the flashlight, 4 and 8 the flashlight's shadow filter
    /// (off, 1, 2 or 8 taps), 16 the directional light's shadow, 32 and 64 how many lamps cast (0 to 2), 128 four
    /// taps for the lamps' shadows instead of one, 256 the surfaces' relief. A quality that drops a part leaves its
    /// code out: llvmpipe pays for both sides of a branch, uniform or not.
    /// </summary>
    private static int LitVariant(bool dir, bool flash, int taps, bool moon = false, int lamps = 0, int lampTaps = 1, bool relief = true) =>
        (dir ? 1 : 0) | (flash ? 2 : 0) | ((flash ? taps switch { 0 => 0, 1 => 1, <= 2 => 2, _ => 3 } : 0) << 2) | (dir && moon ? 16 : 0)
        | (Math.Clamp(lamps, 0, 2) << 5) | (lamps > 0 && lampTaps > 2 ? 128 : 0) | (relief ? ReliefBit : 0);

    private void UseLit(int variant)
    {
        if (_litLocs[variant] == null)
        {
            int taps = ((variant >> 2) & 3) switch { 0 => 0, 1 => 1, 2 => 2, _ => 8 };
            var sh = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitVariant((variant & 1) != 0, (variant & 2) != 0, taps, (variant & 16) != 0, (variant >> 5) & 3,
                (variant & 128) != 0 ? 4 : 1, (variant & ReliefBit) != 0));
            if (!IsShaderValid(sh)) throw new InvalidOperationException("A shader did not compile; see the log above.");
            _lits[variant] = sh;
            _lit = sh;
            var l = new LitLocs();
            _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(_lit, "matModel");
            _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(_lit, "matNormal");
            // the shadow map rides in a material slot so that every mesh draw binds it
            _lit.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(_lit, "shadowMap");
            _lit.Locs[(int)ShaderLocationIndex.MapNormal] = GetShaderLocation(_lit, "normalMap");
            _lit.Locs[(int)ShaderLocationIndex.MapEmission] = GetShaderLocation(_lit, "moonKept");
            _lit.Locs[(int)ShaderLocationIndex.MapHeight] = GetShaderLocation(_lit, "moonMoving");
            _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(_lit, "lampMap0");
            _lit.Locs[(int)ShaderLocationIndex.MapRoughness] = GetShaderLocation(_lit, "lampMap1");
            l.ViewPos = Loc("viewPos"); l.Ambient = Loc("ambient"); l.FogColor = Loc("fogColor"); l.FogDensity = Loc("fogDensity");
            l.Emission = Loc("emission"); l.Roughness = Loc("roughness"); l.Tiling = Loc("tiling"); l.UvWorld = Loc("uvWorld"); l.Unlit = Loc("unlit"); l.VertexSurface = Loc("vertexSurface");
            l.LightCount = Loc("lightCount"); l.LightPos = Loc("lightPos"); l.LightDir = Loc("lightDir"); l.LightColor = Loc("lightColor"); l.LightCone = Loc("lightCone");
            l.HasDir = Loc("hasDir"); l.DirDir = Loc("dirDir"); l.DirColor = Loc("dirColor");
            l.HasFlash = Loc("hasFlash"); l.FlashPos = Loc("flashPos"); l.FlashDir = Loc("flashDir"); l.FlashColor = Loc("flashColor"); l.FlashCone = Loc("flashCone");
            l.ShadowVP = Loc("shadowVP"); l.ShadowParams = Loc("shadowParams"); l.FlashShape = Loc("flashShape");
            l.FogHeight = Loc("fogHeight"); l.FogFalloff = Loc("fogFalloff");
            l.NormalStrength = Loc("normalStrength");
            l.MoonVP = Loc("moonVP"); l.MoonParams = Loc("moonParams");
            l.LampAt = Loc("lampAt"); l.LampTexel = Loc("lampTexel"); l.LightShadow = Loc("lightShadow");
            _litLocs[variant] = l;
        }
        _lit = _lits[variant];
        _l = _litLocs[variant]!;
        _mat.Shader = _lit;
    }

    public ITextMeasurer TextMeasurer { get; }

    /// <summary>
    /// Fraction of the window's resolution the 3D scene is drawn at (0.25..1); the post pass scales it up.
    /// Below 1 trades sharpness for speed on slow GPUs; the interface always draws at full resolution.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        // Out-of-range values are pulled in, so 0.1 becomes 0.25. The targets change size on the
        // next Render, not here.
        set => _renderScale = Math.Clamp(value, 0.25f, 1f);
    }
    private float _renderScale = 1f;
    public RenderStats Stats => _stats;
    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath => _fonts.Path;
    /// <summary>Why the built-in font is used, in one line for the log; null when a font file was loaded.</summary>
    public string? FontProblem => _fonts.Problem;

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 gives 127.5 + 0.5 = 128, and 1.2 gives 306, cut to 255.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    internal static RColor ToRl(EColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// The same flip as Mirror for a single vector, so that positions and directions agree with the
    /// mirrored meshes.
    /// </summary>
    private static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>
    /// The mirror comes after the world transform. System.Numerics keeps the translation in the
    /// last row and raylib in the last column, hence the transpose: a move by (2, 3, 5) ends up as
    /// 2, 3, −5 in the fourth column.
    /// </summary>
    private static Matrix4x4 Gpu(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public void Render(RenderFrame frame)
    {
        if (_disposed) return;
        _stats = default;
        _textureSource ??= frame.TextureLookup;
        if (IsKeyPressed(KeyboardKey.F3)) frame.Debug.Visible = !frame.Debug.Visible;
        int w = Math.Max(1, GetScreenWidth()), h = Math.Max(1, GetScreenHeight());
        EnsureTargets(Math.Max(1, (int)(w * _renderScale)), Math.Max(1, (int)(h * _renderScale)));
        if (frame.StaticVersion != _staticVersion) UploadStatic(frame);
        else RefreshBakes(frame);
        foreach (var gone in frame.RetiredMeshes)
        {
            _posedVersions.Remove(gone);
            if (!_meshes.Remove(gone, out var parts)) continue;
            foreach (var m in parts) UnloadMesh(m);
            // a still batch or group merged again in play takes a part list of its size from here
            if (parts.Length == 1 && _spareParts.Count < 64) _spareParts.Push(parts);
        }

        if (frame.HasCamera)
        {
            DrawFlashShadow(frame);
            DrawMoonShadow(frame);
            DrawLampShadows(frame);
            DrawScene(frame);
            bool outlines = frame.Outlines.Count > 0;
            if (outlines) DrawOutlineMask(frame);
            DrawBloom(frame);
            DrawPost(frame, w, h, outlines);
        }
        else
        {
            ClearBackground(RColor.Black);
        }
        if (frame.Interface != null) DrawInterface(frame.Interface);
        DrawUi(frame);
        if (frame.Debug.Visible) DrawDebugOverlay(frame);
    }

    private void EnsureTargets(int w, int h)
    {
        // Targets are rebuilt only when the size changes, as the check runs every frame.
        if (w == _rtWidth && h == _rtHeight) return;
        if (_rtWidth > 0) UnloadTargets();
        _rtWidth = w; _rtHeight = h;
        _sceneRt = LoadSceneTarget(w, h);
        // A quarter of each side is a sixteenth of the pixels: 960×540 gives 240×135. The bilinear
        // filter smooths it when it is scaled back up.
        _bloomRt = LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        SetTextureFilter(_bloomRt.Texture, TextureFilter.Bilinear);
        _maskRt = LoadRenderTexture(w, h);
    }

    private static RenderTexture2D LoadSceneTarget(int w, int h)
    {
        // colour plus a depth texture the post pass can read (Raylib's own targets keep depth in a renderbuffer)
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Completeness can be judged only once both colour and depth are attached.
        if (!Rlgl.FramebufferComplete(rt.Id)) throw new InvalidOperationException("The scene render target is incomplete.");
        // Unbinds the new framebuffer, so that later drawing goes to the window again.
        Rlgl.DisableFramebuffer();
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    private void UnloadTargets()
    {
        // Raylib deletes the attached depth texture along with the framebuffer, so it needs no
        // call of its own.
        UnloadRenderTexture(_sceneRt);
        UnloadRenderTexture(_bloomRt);
        UnloadRenderTexture(_maskRt);
    }

    private readonly Dictionary<MeshData, int> _posedVersions = new();
    private readonly Stack<Mesh[]> _spareParts = new();

    /// <summary>A mesh the engine rewrites every frame: uploaded once as a dynamic buffer, then its vertices refreshed in place.</summary>
    private Mesh PosedMesh(MeshData data)
    {
        // Shares _meshes with MeshFor, so a given MeshData must go through only one of the two: an
        // entry made there has no version recorded for the lookup below.
        if (!_meshes.TryGetValue(data, out var parts))
        {
            parts = [MeshUpload.UploadDynamic(data)];
            _meshes[data] = parts;
            _posedVersions[data] = data.Version;
            return parts[0];
        }
        // Vertices are sent again only if the data changed, so drawing the same pose twice costs
        // one upload.
        if (_posedVersions[data] != data.Version)
        {
            MeshUpload.Refresh(parts[0], data);
            _posedVersions[data] = data.Version;
        }
        return parts[0];
    }

    private Mesh[] MeshFor(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var parts)) return parts;
        parts = data.SubMeshCount == 1 && _spareParts.Count > 0 ? _spareParts.Pop() : new Mesh[data.SubMeshCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var (s, c) = data.SubMesh(i);
            parts[i] = MeshUpload.Upload(data, s, c, mirror: false);
        }
        _meshes[data] = parts;
        return parts;
    }

    private readonly Dictionary<string, Texture2D> _normalMaps = new(StringComparer.Ordinal);

    /// <summary>The relief of a texture, made from its brightness on first use; none (id 0) for plain colour.</summary>
    private Texture2D NormalMapFor(string? name)
    {
        if (name == null) return default;
        if (_normalMaps.TryGetValue(name, out var t)) return t;
        var data = _textureSource?.Invoke(name);
        t = data == null ? default : Upload(NormalMaps.FromHeight(data));
        _normalMaps[name] = t;
        return t;
    }

    private Texture2D TextureFor(string? name)
    {
        if (name == null) return _white;
        if (_textures.TryGetValue(name, out var t)) return t;
        var data = _textureSource?.Invoke(name);
        if (data == null) { _textures[name] = _white; return _white; }
        t = Upload(data);
        _textures[name] = t;
        return t;
    }

    private static Texture2D Upload(TextureData data)
    {
        Texture2D t;
        var chain = new byte[MipChain.Size(data.Width, data.Height, 4)];
        int levels = MipChain.Build(data.Rgba, data.Width, data.Height, 4, chain);
        fixed (byte* p = chain)
        {
            var img = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = LoadTextureFromImage(img);
        }
        SetTextureFilter(t, TextureFilter.Trilinear);
        SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var parts in _meshes.Values) foreach (var m in parts) UnloadMesh(m);
        UnloadStatic();
        foreach (var t in _textures.Values) if (t.Id != _white.Id) UnloadTexture(t);
        foreach (var t in _normalMaps.Values) if (t.Id != 0) UnloadTexture(t);
        if (_rtWidth > 0) UnloadTargets();
        UnloadShadowTargets();
        _quads.Dispose();
        _fonts.Dispose();
        UnloadTexture(_white);
        foreach (var sh in _lits) if (sh.Id != 0) UnloadShader(sh);
        UnloadShader(_depth); UnloadShader(_sky); UnloadShader(_decal);
        foreach (var sh in _posts) if (sh.Id != 0) UnloadShader(sh);
        foreach (var sh in _blooms) UnloadShader(sh);
        UnloadShader(_flat);
    }
}
