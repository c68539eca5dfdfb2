using System.Numerics;

namespace Gloam.Engine.Rendering;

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
    /// <summary>The world-space meshes of the moving things that stand still and cast, in view or not: shadow maps draw them joined.</summary>
    public readonly List<MeshData> StillCasters = new();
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
        StillCasters.Clear();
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
