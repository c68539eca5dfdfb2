/*
 * Measures the bare cost of drawing one captured frame over and over. A headless host runs the
 * level briefly and builds a frame; its meshes and textures are then uploaded once to a raylib
 * window, and the loop redraws them with a fixed camera and no further simulation. The window must
 * be open before anything is uploaded. Z is mirrored for meshes in Minimal.Upload and for camera
 * and lights through M, and these have to agree. The exit code is 2 for missing arguments, 1 when
 * the scene, camera or window is not available, and 0 after a measurement.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The floor for the game's frame cost: a level's merged geometry, its lights and its camera from a headless
// start, drawn in one pass with textures and plain Lambert light from every lamp (no shadows, fog, bloom or
// post pass). Prints, like the game's --stats, frames per second and processor time per frame.
//   dotnet run -c Release --project bench/MinimalRenderer -- LEVEL [--frames N]
if (args.Length < 1) { Console.Error.WriteLine("usage: MinimalRenderer LEVEL [--frames N]"); return 2; }
string level = args[0];
int frames = 200;
// A --frames with no value after it is ignored and the default stays; if it is given twice, the
// last one counts.
for (int i = 1; i + 1 < args.Length; i++) if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
var content = Gloam.Engine.ContentLocator.Find() ?? throw new InvalidOperationException("no content folder");
var data = Directory.CreateTempSubdirectory("gloam-minimal-").FullName;

using var host = GameHost.Create(CommandLine.Parse(["--headless", "--scene", level, "--data-dir", data]), content, new EngineOptions { Headless = true });
if (!host.RequestFirstScene(level)) return 1;
var rs = host.Engine.Rendering;
// Set before the first frame runs: the lamps are summed per pixel in the fragment shader here, so
// no bake is wanted.
rs.BakeLamps = false;
// Half a second of game time (30 steps of 1/60 s) passes before the frame is captured.
for (int i = 0; i < 30; i++) host.Engine.Frame(1f / 60f);
var frame = rs.BuildFrame();
if (!frame.HasCamera) { Console.Error.WriteLine("no camera"); return 1; }
var lights = new List<LightData>();
LightData? flash = frame.HasFlashlight ? frame.Flashlight : null;
foreach (var l in rs.Lights)
{
    if (l.lightType != LightType.Point && l.lightType != LightType.Spot) continue;
    // A spot light under the camera is left out when the frame has a flashlight, because that is
    // sent through its own uniforms and would otherwise light the scene twice.
    if (flash != null && l.lightType == LightType.Spot && l.Transform.IsChildOf(rs.ViewCamera!.Transform)) continue;
    var c = l.color.Linear;
    // Only position, colour and range are kept, so a spot light in this list shines in all
    // directions.
    lights.Add(new LightData { Position = l.Transform.Position, Color = new Vector3(c.r, c.g, c.b) * l.intensity, Range = l.range });
}

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(1280, 720, "MinimalRenderer");
if (!IsWindowReady()) return 1;
var shader = LoadShaderFromMemory(Minimal.Vertex, Minimal.Fragment);
var mat = LoadMaterialDefault();
mat.Shader = shader;
int locCount = GetShaderLocation(shader, "lightCount"), locPos = GetShaderLocation(shader, "lightPos"), locCol = GetShaderLocation(shader, "lightColor");
int locAmb = GetShaderLocation(shader, "ambient"), locTiling = GetShaderLocation(shader, "tiling"), locWorld = GetShaderLocation(shader, "uvWorld");
int locFlashPos = GetShaderLocation(shader, "flashPos"), locFlashDir = GetShaderLocation(shader, "flashDir"), locFlashCol = GetShaderLocation(shader, "flashColor"), locFlashCone = GetShaderLocation(shader, "flashCone");

var draws = new List<(Mesh Mesh, Texture2D Tex, Gloam.Engine.Rendering.Material Mat)>();
var textures = new Dictionary<string, Texture2D>();
// Loads each texture once and shares it by name. A null or empty name, or one the frame cannot
// find, gives a 2x2 white image, which leaves the material's colour unchanged when the shader
// multiplies by it.
Texture2D TextureOf(string? name)
{
    name ??= "";
    if (textures.TryGetValue(name, out var t)) return t;
    var td = name.Length > 0 ? frame.TextureLookup(name) : null;
    Image img;
    unsafe
    {
        // The pinned pixels belong to the engine and are only fixed inside this block, so raylib
        // gets its own copy, which it can resize for mipmaps and free.
        if (td == null) img = GenImageColor(2, 2, Raylib_cs.Color.White);
        else fixed (byte* p = td.Rgba) { var src = new Image { Data = p, Width = td.Width, Height = td.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }; img = ImageCopy(src); }
    }
    // The mipmaps are made before the upload so that the texture carries them; trilinear filtering
    // blends between them.
    ImageMipmaps(ref img);
    t = LoadTextureFromImage(img);
    UnloadImage(img);
    SetTextureFilter(t, TextureFilter.Trilinear);
    SetTextureWrap(t, TextureWrap.Repeat);
    return textures[name] = t;
}
// Each batch is drawn whole with a single material, with no test against the view. Its vertices
// are already in world space, hence the identity.
foreach (var b in frame.StaticBatches) draws.Add((Minimal.Upload(b.CasterMesh, Matrix4x4.Identity), TextureOf(b.Material.Texture), b.Material));
// A renderer is drawn with its first material only; one without mesh data or materials is passed
// over.
foreach (var r in frame.Renderers)
    if (r.MeshData is { } md && r.DrawMaterials.Length > 0) draws.Add((Minimal.Upload(md, r.Transform.LocalToWorld), TextureOf(r.DrawMaterials[0].Texture), r.DrawMaterials[0]));
foreach (var g in frame.Groups) draws.Add((Minimal.Upload(g.Mesh, g.World), TextureOf(g.Material.Texture), g.Material));

// Mirrors Z, so (1, 2, 3) becomes (1, 2, -3). Positions and directions alike have to go through it
// to match the uploaded meshes.
var M = (Vector3 v) => new Vector3(v.X, v.Y, -v.Z);
var fwd = Vector3.Transform(Vector3.UnitZ, frame.CameraRotation);
var up = Vector3.Transform(Vector3.UnitY, frame.CameraRotation);
var cam = new Camera3D(M(frame.CameraPosition), M(frame.CameraPosition + fwd), M(up), frame.FieldOfView, CameraProjection.Perspective);
var pos = new Vector4[lights.Count];
var col = new Vector3[lights.Count];
for (int i = 0; i < lights.Count; i++) { pos[i] = new Vector4(M(lights[i].Position), lights[i].Range); col[i] = lights[i].Color; }

var proc = Process.GetCurrentProcess();
var sw = new Stopwatch();
TimeSpan cpu0 = default;
int timed = 0, triangles = 0;
// The first 20 frames are warm-up: with 200 asked for, 220 are drawn and frames 20 to 219 are
// timed. Closing the window ends the loop early, and timed then holds only the frames measured.
for (int f = 0; f < frames + 20 && !WindowShouldClose(); f++)
{
    // Refresh drops the cached process figures, so the starting processor time is current; the
    // same is done before the final reading.
    if (f == 20) { proc.Refresh(); cpu0 = proc.TotalProcessorTime; sw.Start(); }
    BeginDrawing();
    ClearBackground(Raylib_cs.Color.Black);
    Rlgl.SetClipPlanes(frame.Near, frame.Far);
    BeginMode3D(cam);
    var amb = frame.Environment.Ambient.Linear;
    SetShaderValue(shader, locAmb, new Vector3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
    SetShaderValue(shader, locCount, lights.Count, ShaderUniformDataType.Int);
    unsafe
    {
        // With no lights there is no array to pin and send, and a lightCount of 0 keeps the shader
        // from reading one.
        if (lights.Count > 0)
        {
            fixed (Vector4* p = pos) SetShaderValueV(shader, locPos, p, ShaderUniformDataType.Vec4, lights.Count);
            fixed (Vector3* p = col) SetShaderValueV(shader, locCol, p, ShaderUniformDataType.Vec3, lights.Count);
        }
    }
    var fl = flash ?? default;
    // A range of 0 switches the flashlight off, as the shader tests flashPos.w > 0.
    SetShaderValue(shader, locFlashPos, new Vector4(M(fl.Position), flash != null ? fl.Range : 0f), ShaderUniformDataType.Vec4);
    SetShaderValue(shader, locFlashDir, M(fl.Direction), ShaderUniformDataType.Vec3);
    SetShaderValue(shader, locFlashCol, fl.Color, ShaderUniformDataType.Vec3);
    SetShaderValue(shader, locFlashCone, new Vector2(fl.CosInner, fl.CosOuter), ShaderUniformDataType.Vec2);
    // Reset each frame, so the printed figure is the triangles of one frame.
    triangles = 0;
    foreach (var (mesh, tex, m) in draws)
    {
        unsafe
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            // The cast truncates, so 0.5 becomes 127. Alpha is fixed at 255.
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(m.Color.r * 255), (byte)(m.Color.g * 255), (byte)(m.Color.b * 255), (byte)255);
        }
        // The one material and shader are shared by all draws, so texture, colour and these
        // uniforms must be set again before each DrawMesh.
        SetShaderValue(shader, locTiling, m.Tiling, ShaderUniformDataType.Vec2);
        SetShaderValue(shader, locWorld, m.UvMode == UvMode.World ? 1 : 0, ShaderUniformDataType.Int);
        DrawMesh(mesh, mat, Matrix4x4.Identity);
        triangles += mesh.TriangleCount;
    }
    EndMode3D();
    EndDrawing();
    if (f >= 20) timed++;
}
sw.Stop();
proc.Refresh();
// Processor time is summed over the process's threads, so it can exceed the wall time of a frame.
// 3000 ms over 200 frames gives 15.0; Max avoids a division by zero when none was timed.
double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, timed);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "minimal: {0}: {1} frames timed, {2:F1} fps, {3:F1} ms of processor time per frame; {4} draws, {5} triangles, {6} lights",
    level, timed, timed / sw.Elapsed.TotalSeconds, cpu, draws.Count, triangles, lights.Count + (flash != null ? 1 : 0)));
CloseWindow();
// The host is disposed only on return and may still hold files here; failing to delete the folder
// does not spoil the result.
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

internal static unsafe class Minimal
{
    /// <summary>A mesh moved to world space and mirrored in Z as the game draws it.</summary>
    public static Mesh Upload(MeshData d, Matrix4x4 world)
    {
        var mesh = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.Indices.Length / 3 };
        // Sizes are in bytes per vertex: three floats are 12, two floats 8, four colour bytes 4;
        // an index takes 2. The memory comes from raylib's allocator because raylib owns the
        // mesh's arrays once it is uploaded.
        mesh.Vertices = (float*)MemAlloc((uint)(d.VertexCount * 12));
        mesh.Normals = (float*)MemAlloc((uint)(d.VertexCount * 12));
        mesh.TexCoords = (float*)MemAlloc((uint)(d.VertexCount * 8));
        mesh.Colors = (byte*)MemAlloc((uint)(d.VertexCount * 4));
        mesh.Indices = (ushort*)MemAlloc((uint)(d.Indices.Length * 2));
        for (int i = 0; i < d.VertexCount; i++)
        {
            var p = Vector3.Transform(d.Positions[i], world);
            // TransformNormal leaves out the translation, and normalising undoes a change of
            // length from scale.
            var n = Vector3.Normalize(Vector3.TransformNormal(d.Normals[i], world));
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = -p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = -n.Z;
            mesh.TexCoords[i * 2] = d.Uvs[i].X; mesh.TexCoords[i * 2 + 1] = d.Uvs[i].Y;
            // A mesh without surface colours gets white, which leaves the texture and material
            // colour as they are.
            var c = d.Surface?[i] ?? Gloam.Engine.Color.White;
            mesh.Colors[i * 4] = (byte)(c.r * 255); mesh.Colors[i * 4 + 1] = (byte)(c.g * 255); mesh.Colors[i * 4 + 2] = (byte)(c.b * 255); mesh.Colors[i * 4 + 3] = 255;
        }
        for (int k = 0; k < d.Indices.Length; k++) mesh.Indices[k] = (ushort)d.Indices[k];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Positions arrive in world space, so they pass straight through as fragPos for the lighting.
    /// The attribute names and mvp are raylib's default names, which it binds by itself.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos; out vec2 fragUv; out vec3 fragNormal; out vec4 fragColor;
        void main() { fragPos = vertexPosition; fragUv = vertexTexCoord; fragNormal = vertexNormal; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Light fades to exactly zero at its range: at half of it x is 0.5, w is 0.9375, and att gives
    /// 0.879 / 7.25, about 0.12. With uvWorld set, the texture is projected along the normal's
    /// largest axis, x winning ties, then y. Albedo is raised to 2.2 before lighting and the result
    /// to 1/2.2 after, so light adds up in linear space. The uniform names must match those looked
    /// up with GetShaderLocation.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos; in vec2 fragUv; in vec3 fragNormal; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 ambient; uniform vec2 tiling; uniform int uvWorld;
        uniform int lightCount; uniform vec4 lightPos[64]; uniform vec3 lightColor[64];
        uniform vec4 flashPos; uniform vec3 flashDir; uniform vec3 flashColor; uniform vec2 flashCone;
        out vec4 finalColor;
        float att(float d, float r) { float x = d / r; float w = clamp(1.0 - x * x * x * x, 0.0, 1.0); return w * w / (1.0 + 25.0 * x * x); }
        void main() {
            vec3 n = normalize(fragNormal);
            vec2 uv = fragUv;
            if (uvWorld == 1) { vec3 an = abs(n); uv = an.x >= an.y && an.x >= an.z ? fragPos.zy : an.y >= an.z ? fragPos.xz : fragPos.xy; uv.y = -uv.y; }
            vec3 albedo = pow(texture(texture0, uv * tiling).rgb * colDiffuse.rgb * fragColor.rgb, vec3(2.2));
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++) {
                vec3 l = lightPos[i].xyz - fragPos; float d = length(l);
                if (d < lightPos[i].w) light += lightColor[i] * att(d, lightPos[i].w) * max(dot(n, l / d), 0.0);
            }
            if (flashPos.w > 0.0) {
                vec3 l = flashPos.xyz - fragPos; float d = length(l);
                if (d < flashPos.w) light += flashColor * att(d, flashPos.w) * smoothstep(flashCone.y, flashCone.x, dot(-l / d, flashDir)) * max(dot(n, l / d), 0.0);
            }
            finalColor = vec4(pow(albedo * light, vec3(1.0 / 2.2)), 1.0);
        }
        """;
}
