using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>The backend that draws a frame. The render system collects everything into a <see cref="RenderFrame"/> and hands it over once per frame.</summary>
public interface IRenderer
{
    /// <summary>Measures interface text with the backend's fonts.</summary>
    ITextMeasurer TextMeasurer { get; }
    void Render(RenderFrame frame);
    /// <summary>Figures of the last drawn frame.</summary>
    RenderStats Stats { get; }
}

public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int StaticBatches;
    public int VisibleRenderers;
    /// <summary>Merged meshes of moving groups drawn (each one call).</summary>
    public int MovingGroups;
    public int Lights;
    /// <summary>Of <see cref="DrawCalls"/>, those that drew shadow maps.</summary>
    public int ShadowCalls;
}

/// <summary>A light resolved to world space for one frame.</summary>
public struct LightData
{
    public LightType Type;
    public Vector3 Position;
    /// <summary>Unit direction the light shines along.</summary>
    public Vector3 Direction;
    /// <summary>Colour times intensity, linear.</summary>
    public Vector3 Color;
    public float Range;
    /// <summary>Cosines of the half-angles where a spot is full and where it ends.</summary>
    public float CosInner, CosOuter;
    /// <summary>Already in the static geometry's baked light: static draws leave it out.</summary>
    public bool Baked;
    /// <summary>Marked to cast shadows (a lamp drawn per pixel: the baked ones have theirs in the bake).</summary>
    public bool CastsShadows;
}

/// <summary>Post-processing values resolved from the main camera's profile (zeros where an effect is off or absent).</summary>
public struct PostSettings
{
    public float VignetteIntensity;
    public float VignetteSmoothness;
    public Color VignetteColor;
    public bool AmbientOcclusion;
    public float AoIntensity;
    public float AoRadius;
    public float Grain;
    public float Exposure;
    public float Gamma;
}

/// <summary>An object drawn with an outline this frame.</summary>
public struct OutlineItem
{
    public MeshRenderer Renderer;
    public Color Color;
    public float Width;
}

/// <summary>
/// Everything one frame shows, in world convention (left-handed). Lists are reused from frame to frame;
/// the backend reads them during <see cref="IRenderer.Render"/> only.
/// </summary>
public sealed class RenderFrame
{
    public int Width, Height;
    public bool HasCamera;
    public Vector3 CameraPosition;
    public Quaternion CameraRotation;
    public float FieldOfView, Near, Far, Aspect;
    public Color ClearColor;
    public Matrix4x4 View, Projection;
    public Frustum Frustum;
    public PostSettings Post;
    public readonly SceneEnvironment Environment = new();
    public float Time;

    /// <summary>Dynamic renderers inside the view.</summary>
    public readonly List<MeshRenderer> Renderers = new();
    /// <summary>Merged moving groups inside the view, drawn with their parent's matrix.</summary>
    public readonly List<GroupDraw> Groups = new();
    /// <summary>Merged meshes no longer drawn: a backend frees what it uploaded for them.</summary>
    public readonly List<MeshData> RetiredMeshes = new();
    /// <summary>Merged static geometry; rebuilt when <see cref="StaticVersion"/> changes.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches = [];
    public int StaticVersion;

    public readonly List<LightData> Lights = new();
    public bool HasDirectional;
    public LightData Directional;
    public bool HasFlashlight;
    public LightData Flashlight;
    /// <summary>Map sizes, filter taps and shadowing lamps the backend may spend.</summary>
    public ShadowQuality Shadows = ShadowQuality.Medium;

    public readonly List<OutlineItem> Outlines = new();
    public readonly List<LineStrip> Lines = new();
    public readonly List<ParticleBurst> Particles = new();
    public readonly List<WorldText> Texts = new();
    public readonly List<Decal> Decals = new();
    /// <summary>World boxes of the animated bodies in view (the Hollow): each throws a soft blob of shadow from the steady lamp nearest it.</summary>
    public readonly List<Aabb> Bodies = new();

    /// <summary>Generated and registered textures by name.</summary>
    public Func<string, TextureData?> TextureLookup = static _ => null;
    public DrawList2D Ui = null!;
    /// <summary>The interface toolkit's canvases, painted before <see cref="Ui"/>.</summary>
    public Gloam.Engine.Ui.UiDrawList? Interface;
    public float CanvasScale = 1f;
    public DebugDraw Debug = null!;

    internal void Clear()
    {
        HasCamera = false;
        Renderers.Clear();
        Groups.Clear();
        RetiredMeshes.Clear();
        Lights.Clear();
        HasDirectional = false;
        HasFlashlight = false;
        Outlines.Clear();
        Lines.Clear();
        Particles.Clear();
        Texts.Clear();
        Decals.Clear();
        Bodies.Clear();
    }
}

/// <summary>
/// The headless backend: draws nothing, counts what a GPU backend would issue (one call per static batch,
/// per visible sub-mesh, per line, per particle burst, per text, per outlined object and per interface command).
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public ITextMeasurer TextMeasurer { get; } = new FixedWidthTextMeasurer();
    public RenderStats Stats { get; private set; }
    public int FramesRendered { get; private set; }
    public int UiCommands { get; private set; }
    public RenderFrame? LastFrame { get; private set; }

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastFrame = frame;
        var s = new RenderStats();
        UiCommands = frame.Ui.Count;
        if (frame.HasCamera)
        {
            var batches = frame.StaticBatches;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (!frame.Frustum.Intersects(b.Bounds)) continue;
                s.DrawCalls++; s.Triangles += b.Mesh.TriangleCount; s.StaticBatches++;
            }
            foreach (var r in frame.Renderers)
            {
                var mesh = r.MeshData;
                if (mesh == null) continue;
                int mats = r.DrawMaterials.Length;
                for (int i = 0; i < Math.Max(mats, mesh.SubMeshCount); i++)
                {
                    if (i >= mats) break;
                    s.DrawCalls++; s.Triangles += mesh.SubMesh(i).Count / 3;
                }
            }
            foreach (var g in frame.Groups) { s.DrawCalls++; s.Triangles += g.Mesh.TriangleCount; }
            s.VisibleRenderers = frame.Renderers.Count;
            s.MovingGroups = frame.Groups.Count;
            s.DrawCalls += frame.Lines.Count + frame.Particles.Count + frame.Texts.Count + frame.Outlines.Count;
            s.Lights = frame.Lights.Count + (frame.HasFlashlight ? 1 : 0) + (frame.HasDirectional ? 1 : 0);
            if (frame.HasFlashlight) CountShadowPass(frame, ref s);
        }
        s.DrawCalls += frame.Ui.Count + (frame.Interface?.Commands.Count ?? 0);
        Stats = s;
    }

    private List<MeshData> _casters = [];
    private int _castersVersion = -1;

    /// <summary>The flashlight's shadow map, as the window's backend draws it: the joined static casters, then each solid moving draw in reach.</summary>
    private void CountShadowPass(RenderFrame frame, ref RenderStats s)
    {
        if (_castersVersion != frame.StaticVersion)
        {
            _casters = ShadowCasters.Join(frame.StaticBatches);
            _castersVersion = frame.StaticVersion;
        }
        var light = frame.Flashlight;
        int calls = 0;
        foreach (var c in _casters)
            if (LightPicker.Reaches(light, c.Bounds)) { calls++; s.Triangles += c.TriangleCount; }
        foreach (var r in frame.Renderers)
        {
            var mesh = r.MeshData;
            if (mesh == null || !r.castShadows || !LightPicker.Reaches(light, mesh.Bounds.Transform(r.Transform.LocalToWorld))) continue;
            var mats = r.DrawMaterials;
            for (int i = 0; i < mats.Length; i++)
                if (!mats[i].Unlit) { calls++; s.Triangles += mesh.SubMesh(Math.Min(i, mesh.SubMeshCount - 1)).Count / 3; }
        }
        foreach (var g in frame.Groups)
            if (!g.Material.Unlit && LightPicker.Reaches(light, g.Mesh.Bounds.Transform(g.World))) { calls++; s.Triangles += g.Mesh.TriangleCount; }
        s.ShadowCalls += calls;
        s.DrawCalls += calls;
    }
}
