/*
 * Draws one frame's picture: the scene into _sceneRt, flat outline shapes into _maskRt, a bloom
 * image made from the scene, and a last pass that joins them into whatever target is then bound.
 * DrawScene starts with SetFrameUniforms, which reads the frame's shadow choices (_shadowLamps,
 * _moonShadowed, _flashShadowed), so the shadow maps must be settled before it. SetFrameUniforms
 * also sets _beamHaze, which DrawBloom and DrawPost use to choose their shaders, so both need
 * DrawScene to have run for the same frame. Within the scene, each draw picks a lit shader by what
 * can reach its bounds, then uploads its lights and material to that shader through _lit and _l.
 */
using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Gloam.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Gloam.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// The camera looks along its rotation's +Z with +Y up. Raylib wants a point to look at rather
    /// than a direction, so the target is the position plus the forward vector.
    /// </summary>
    private Camera3D GpuCamera(RenderFrame f)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, f.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, f.CameraRotation);
        var pos = M(f.CameraPosition);
        return new Camera3D(pos, pos + M(fwd), M(up), f.FieldOfView, CameraProjection.Perspective);
    }

    // the lit variant with the flashlight, the one for draws it cannot reach (the same without it), and both
    // without the lamps' shadows, for draws no shadowing lamp reaches
    private int _litFull, _litDark, _litFullBare, _litDarkBare;
    /// <summary>
    /// The flashlight with its outer cone widened to take in the spill, used for the reach test
    /// alone. It is set only in frames with a flashlight and otherwise keeps an older beam.
    /// </summary>
    private LightData _beamReach;

    /// <summary>
    /// Draws the flashlight's cone misses take the variant without it, and draws no shadowing lamp reaches the one
    /// without their maps: llvmpipe runs every branch's body whatever its condition.
    /// </summary>
    private void UseLitFor(RenderFrame f, in Aabb bounds)
    {
        // When both variants are the same there is nothing to choose between, so the reach test,
        // and a possibly outdated _beamReach, is skipped.
        bool beam = _litFull == _litDark || LightPicker.Reaches(_beamReach, bounds);
        bool lamps = false;
        // Entries of _shadowLight below _shadowLamps are valid indices into this frame's lights.
        // With no shadowing lamp the loop does not run and a bare variant is taken.
        for (int k = 0; k < _shadowLamps; k++) lamps |= LightPicker.Reaches(f.Lights[_shadowLight[k]], bounds);
        UseLit(beam ? (lamps ? _litFull : _litFullBare) : (lamps ? _litDark : _litDarkBare));
    }

    // what this frame's quality lets a pixel pay for besides the shadows
    private bool _relief = true, _beamHaze = true;

    /// <summary>
    /// Chooses the frame's four lit variants and fills the uniforms of each, since a uniform's
    /// value belongs to its shader program and does not follow a switch to another one.
    /// </summary>
    private void SetFrameUniforms(RenderFrame f)
    {
        var preset = ShadowPreset.Of(f.Shadows);
        _relief = preset.Relief;
        _beamHaze = preset.BeamHaze && f.HasFlashlight && f.Environment.FogDensity > 0f;
        // These four values are the key of the last prewarming; a change in any one of them builds
        // the variants again before the frame's own are chosen.
        if (f.StaticVersion != _warmedVersion || f.Shadows != _warmedQuality || f.HasDirectional != _warmedDir || _moonShadowed != _warmedMoon)
            Prewarm(f, preset);
        _litFull = LitVariant(f.HasDirectional, f.HasFlashlight, _flashShadowed ? _flashTaps : 0, _moonShadowed, _shadowLamps, _lampTaps, _relief);
        _litDark = LitVariant(f.HasDirectional, false, 0, _moonShadowed, _shadowLamps, _lampTaps, _relief);
        _litFullBare = LitVariant(f.HasDirectional, f.HasFlashlight, _flashShadowed ? _flashTaps : 0, _moonShadowed, relief: _relief);
        _litDarkBare = LitVariant(f.HasDirectional, false, 0, _moonShadowed, relief: _relief);
        if (f.HasFlashlight)
        {
            // the cone and its spill (the haze in it is drawn with the glow)
            _beamReach = f.Flashlight;
            // The widening is done on the tangent, not the angle: if FlashTan gives 0.5, the spill
            // is atan(0.7), about 35 degrees, and CosOuter becomes about 0.82. A smaller cosine
            // means a wider cone, so surfaces lit only by the spill still get the flashlight
            // variant.
            float spill = MathF.Atan(FlashTan(f.Flashlight) * 1.4f);
            _beamReach.CosOuter = MathF.Cos(spill);
        }
        // A variant equal to its richer partner is skipped here, as it is filled under the
        // partner's name. _litFull comes last, so it is the shader left in use.
        if (_litDarkBare != _litDark) SetFrameUniforms(f, _litDarkBare);
        if (_litFullBare != _litFull) SetFrameUniforms(f, _litFullBare);
        if (_litDark != _litFull) SetFrameUniforms(f, _litDark);
        SetFrameUniforms(f, _litFull);
    }

    /// <summary>
    /// Starts at -1 so that a first frame whose version is zero or more does not match and
    /// prewarms.
    /// </summary>
    private int _warmedVersion = -1;
    private ShadowQuality _warmedQuality;
    private bool _warmedDir, _warmedMoon;

    /// <summary>
    /// A level's first frame builds every variant its quality may ask for later (the flashlight switched on, a
    /// lamp's shadow in reach, the beam in the haze), so that no shader is made, nor garbage with it, in play.
    /// </summary>
    private void Prewarm(RenderFrame f, in ShadowPreset preset)
    {
        _warmedVersion = f.StaticVersion;
        _warmedQuality = f.Shadows;
        _warmedDir = f.HasDirectional;
        _warmedMoon = _moonShadowed;
        int lampTaps = preset.FilterTaps >= 4 ? 4 : 1;
        // Goes through flashlight off and on with each lamp count from 0 to the preset's limit: a
        // limit of 2 gives 2 x 3 = 6 requests. UseLit leaves the last of them in use, so the
        // caller must select its own shader afterwards.
        for (int flash = 0; flash < 2; flash++)
            for (int lamps = 0; lamps <= Math.Min(preset.ShadowLamps, 2); lamps++)
                UseLit(LitVariant(f.HasDirectional, flash == 1, flash == 1 ? preset.FilterTaps : 0, _moonShadowed, lamps, lampTaps, preset.Relief));
        // The bits must match those DrawPost composes: 1 ambient occlusion, 2 outlines, 4 grain, 8
        // beam haze. Occlusion and grain are taken as this frame has them, while outlines and haze
        // are tried both ways. With occlusion on, no grain and haze allowed, the variants are 1,
        // 9, 3 and 11.
        int fixedBits = (f.Post.AmbientOcclusion ? 1 : 0) | (f.Post.Grain > 0f && preset.Grain ? 4 : 0);
        for (int outlines = 0; outlines < 2; outlines++)
            for (int haze = 0; haze < 2; haze++)
                UsePost(fixedBits | (outlines == 1 ? 2 : 0) | (haze == 1 && preset.BeamHaze ? 8 : 0));
    }

    /// <summary>
    /// UseLit has to come first, because the Set helpers write to _lit at the locations in _l.
    /// </summary>
    private void SetFrameUniforms(RenderFrame f, int variant)
    {
        UseLit(variant);
        SetShadowUniforms();
        var env = f.Environment;
        SetVec3(_l.ViewPos, M(f.CameraPosition));
        var amb = env.Ambient.Linear;
        SetVec3(_l.Ambient, new Vector3(amb.r, amb.g, amb.b));
        SetVec3(_l.FogColor, env.FogColor.Rgb);
        // the height fog's thinning at the eye, once per frame rather than per pixel
        float eyeFog = env.FogFalloff > 0f ? MathF.Exp(-env.FogFalloff * (f.CameraPosition.Y - env.FogHeight)) : 1f;
        // With density 0.02, falloff 0.5 and the eye 2 units above the fog height, the factor is
        // exp(-1), about 0.37, and 0.0074 is sent. An eye below the fog height gets a factor above
        // 1, and a falloff of zero leaves the density as it is.
        SetFloat(_l.FogDensity, env.FogDensity * eyeFog);
        SetFloat(_l.FogHeight, env.FogHeight);
        SetFloat(_l.FogFalloff, env.FogFalloff);
        SetInt(_l.HasDir, f.HasDirectional ? 1 : 0);
        // Without a directional light its direction and colour keep their former values in the
        // shader; HasDir, always sent, tells it whether they count. The flashlight's block below
        // works the same way.
        if (f.HasDirectional)
        {
            SetVec3(_l.DirDir, M(f.Directional.Direction));
            SetVec3(_l.DirColor, f.Directional.Color);
        }
        SetInt(_l.HasFlash, f.HasFlashlight ? 1 : 0);
        if (f.HasFlashlight)
        {
            var fl = f.Flashlight;
            var p = M(fl.Position);
            SetVec4(_l.FlashPos, new Vector4(p, fl.Range));
            SetVec3(_l.FlashDir, M(fl.Direction));
            SetVec3(_l.FlashColor, fl.Color);
            SetVec2(_l.FlashCone, new Vector2(fl.CosInner, fl.CosOuter));
            SetVec2(_l.FlashShape, new Vector2(FlashTan(fl), 0f));
        }
    }

    /// <param name="skipBaked">Static geometry: the baked lamps are in its vertices already.</param>
    private void SetLights(RenderFrame f, in Aabb bounds, bool skipBaked = false)
    {
        // Pick puts the indices of the chosen lights in _pick and returns how many. Entry i of
        // every array below describes light _pick[i]. The uploads go to the shader in use, so the
        // variant must be chosen before this is called.
        int n = LightPicker.Pick(bounds, f.Lights, _pick, skipBaked);
        for (int i = 0; i < n; i++)
        {
            var l = f.Lights[_pick[i]];
            // The spare fourth component carries the range here, and in the direction below a flag
            // that is 1 for a spot light, so neither needs an array of its own.
            _lightPos[i] = new Vector4(M(l.Position), l.Range);
            _lightDir[i] = new Vector4(M(l.Direction), l.Type == LightType.Spot ? 1f : 0f);
            _lightColor[i] = l.Color;
            _lightCone[i] = new Vector2(l.CosInner, l.CosOuter);
        }
        SetInt(_l.LightCount, n);
        // The count is sent before this return; otherwise a draw without lights would be lit by
        // those of the draw before it.
        if (n == 0) return;
        // Reads _pick as Pick has just left it, so that each light's shadow map number stands at
        // the same index as its position and colour.
        SetLightShadows(n);
        fixed (Vector4* p = _lightPos) SetShaderValueV(_lit, _l.LightPos, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = _lightDir) SetShaderValueV(_lit, _l.LightDir, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* p = _lightColor) SetShaderValueV(_lit, _l.LightColor, p, ShaderUniformDataType.Vec3, n);
        fixed (Vector2* p = _lightCone) SetShaderValueV(_lit, _l.LightCone, p, ShaderUniformDataType.Vec2, n);
    }

    /// <param name="vertexSurface">The mesh carries colour and roughness per vertex (merged materials): only the material's alpha is taken.</param>
    private void SetMaterial(Rendering.Material m, EColor tint, bool vertexSurface = false)
    {
        // For a vertex surface the colour is white with the material's alpha, and the tint is not
        // used; multiplying by the material's colour would apply it on top of the colour in the
        // vertices.
        _mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(vertexSurface ? new EColor(1, 1, 1, m.Color.a) : m.Color * tint);
        SetInt(_l.VertexSurface, vertexSurface ? 1 : 0);
        _mat.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(m.Texture);
        // relief only where the surface directions are known: textures laid out in world space
        var relief = _relief && m.UvMode == UvMode.World && !m.Unlit ? NormalMapFor(m.Texture) : default;
        _mat.Maps[(int)MaterialMapIndex.Normal].Texture = relief;
        // No relief leaves a default texture, whose Id is 0, and the strength then goes to 0 as
        // well, so no strength from an earlier material lingers.
        SetFloat(_l.NormalStrength, relief.Id != 0 ? m.NormalStrength : 0f);
        var e = m.EffectiveEmission;
        SetVec3(_l.Emission, new Vector3(e.r, e.g, e.b));
        SetFloat(_l.Roughness, m.Roughness);
        SetVec2(_l.Tiling, m.Tiling);
        SetInt(_l.UvWorld, m.UvMode == UvMode.World ? 1 : 0);
        SetInt(_l.Unlit, m.Unlit ? 1 : 0);
    }

    private void Draw(Mesh mesh, Raylib_cs.Material mat, in Matrix4x4 gpuTransform)
    {
        DrawMesh(mesh, mat, gpuTransform);
        _stats.DrawCalls++;
        _stats.Triangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Opaque geometry goes first with blending off: static batches, then single renderers, then
    /// groups, each sorted near to far. What lies over it or needs blending follows, within the
    /// same target and camera.
    /// </summary>
    private void DrawScene(RenderFrame f)
    {
        BeginTextureMode(_sceneRt);
        var cc = f.ClearColor;
        ClearBackground(new RColor(ToByte(cc.r), ToByte(cc.g), ToByte(cc.b), (byte)255));
        // Must precede BeginMode3D, which builds the projection matrix from these planes.
        Rlgl.SetClipPlanes(f.Near, f.Far);
        BeginMode3D(GpuCamera(f));
        Rlgl.DisableColorBlend();
        SetFrameUniforms(f);
        _stats.Lights = f.Lights.Count + (f.HasFlashlight ? 1 : 0) + (f.HasDirectional ? 1 : 0);

        // near to far, so the depth test rejects hidden pixels before they are shaded; each batch by the cells in view
        var inView = new MeshCells.InView(f.Frustum);
        int n = 0;
        for (int i = 0; i < _static.Count; i++)
        {
            var (batch, mesh, cells) = _static[i];
            // SelectCells also leaves the box of the cells it selected in _rangeBox, which the
            // sort key below reads at once, before the next batch replaces it.
            if (!SelectCells(cells, batch.Bounds, mesh.TriangleCount, inView, out _)) continue;
            Grow(ref _sortKeys, ref _sortItems, n + 1);
            _sortKeys[n] = _rangeBox.DistanceTo(f.CameraPosition);
            _sortItems[n++] = i;
        }
        // Sorts only the first n entries, moving the indices along with their keys; what lies
        // beyond is left over from earlier, longer lists.
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int k = 0; k < n; k++)
        {
            var (batch, mesh, cells) = _static[_sortItems[k]];
            // Selected a second time because _rangeBox and the chosen ranges hold one batch only,
            // and the first loop has since passed over the others.
            SelectCells(cells, batch.Bounds, mesh.TriangleCount, inView, out int ranges);
            // the lights of what is drawn: a light that reaches none of the cells in view lights none of its pixels
            var seen = _rangeBox;
            UseLitFor(f, seen);
            SetMaterial(batch.Material, EColor.White, batch.Mesh.HasSurface);
            SetLights(f, seen, skipBaked: true);
            DrawRanges(mesh, _mat, ranges);
            _stats.StaticBatches++;
        }

        n = 0;
        for (int i = 0; i < f.Renderers.Count; i++)
        {
            Grow(ref _sortKeys, ref _sortItems, n + 1);
            // The squared distance gives the same order as the distance and saves a square root.
            _sortKeys[n] = Vector3.DistanceSquared(f.Renderers[i].Transform.Position, f.CameraPosition);
            _sortItems[n++] = i;
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int k = 0; k < n; k++)
        {
            var r = f.Renderers[_sortItems[k]];
            var data = r.MeshData;
            if (data == null) continue;
            var parts = MeshFor(data);
            var world = r.Transform.LocalToWorld;
            var bounds = data.Bounds.Transform(world);
            UseLitFor(f, bounds);
            SetLights(f, bounds);
            var gpu = Gpu(world);
            var mats = r.DrawMaterials;
            for (int i = 0; i < mats.Length; i++)
            {
                SetMaterial(mats[i], EColor.White);
                // When there are more materials than parts, the last part is drawn again with each
                // extra one: three materials on two parts draw parts 0, 1 and 1.
                Draw(parts[Math.Min(i, parts.Length - 1)], _mat, gpu);
            }
            _stats.VisibleRenderers++;
        }

        n = 0;
        for (int i = 0; i < f.Groups.Count; i++)
        {
            Grow(ref _sortKeys, ref _sortItems, n + 1);
            // Measured to the centre of the world box, not to the group's origin, which need not
            // lie near its geometry.
            _sortKeys[n] = Vector3.DistanceSquared(f.Groups[i].Mesh.Bounds.Transform(f.Groups[i].World).Center, f.CameraPosition);
            _sortItems[n++] = i;
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int k = 0; k < n; k++)
        {
            var g = f.Groups[_sortItems[k]];
            var world = g.World;
            var gb = g.Mesh.Bounds.Transform(world);
            UseLitFor(f, gb);
            SetLights(f, gb);
            SetMaterial(g.Material, EColor.White, g.Mesh.HasSurface);
            // A mesh with a version other than 0 gets its buffer from PosedMesh; any other uses
            // the first part of its ordinary uploaded mesh.
            Draw(g.Mesh.Version != 0 ? PosedMesh(g.Mesh) : MeshFor(g.Mesh)[0], _mat, Gpu(world));
            _stats.MovingGroups++;
        }

        // The loops leave the shader that suited their last item. Lines and particles set lights
        // and materials without choosing a variant, so they need the one with the flashlight and
        // all lamp shadows.
        UseLit(_litFull);
        DrawDecals(f);
        DrawBlobs(f);
        DrawSky(f);
        Rlgl.DisableBackfaceCulling();
        DrawLines(f);
        // Blending comes on only after the lines, so these are written opaque, while particles and
        // text mix with what is behind them by their alpha.
        Rlgl.EnableColorBlend();
        DrawParticles(f);
        DrawWorldText(f);
        Rlgl.EnableBackfaceCulling();
        if (f.Debug.Visible)
        {
            var lines = f.Debug.Lines;
            for (int i = 0; i < lines.Count; i++) DrawLine3D(M(lines[i].A), M(lines[i].B), ToRl(lines[i].Color));
        }
        EndMode3D();
        EndTextureMode();
    }

    /// <summary>
    /// Turns each line's points into a strip of quads facing the camera, drawn with vertices
    /// already in world space, hence the identity transform.
    /// </summary>
    private void DrawLines(RenderFrame f)
    {
        // one draw per line: ropes are few, and each may have its own material
        foreach (var line in f.Lines)
        {
            var pts = line.Points;
            // The ribbon has two vertices per point, one on each edge. The buffers grow when a
            // line needs more and are then kept for later lines and frames.
            int need = pts.Length * 2;
            if (_ribbonPos.Length < need)
            {
                _ribbonPos = new Vector3[need]; _ribbonNrm = new Vector3[need]; _ribbonUv = new Vector2[need];
            }
            int n = Ribbon.Build(pts, line.startWidth, line.endWidth, f.CameraPosition, _ribbonPos, _ribbonNrm, _ribbonUv);
            if (n == 0) continue;
            _quads.Begin();
            var box = new Aabb(_ribbonPos[0], _ribbonPos[0]);
            // Each step joins one pair of edge vertices to the next: three points give six
            // vertices and quads at i = 0 and 2. The corners are passed as i, i+1, i+3, i+2 to go
            // round the quad; in plain order its sides would cross.
            for (int i = 0; i + 3 < n; i += 2)
            {
                _quads.Add(_ribbonPos[i], _ribbonPos[i + 1], _ribbonPos[i + 3], _ribbonPos[i + 2], _ribbonNrm[i], EColor.White);
                box = box.Union(new Aabb(_ribbonPos[i + 2], _ribbonPos[i + 3]));
            }
            var mesh = _quads.Flush();
            SetMaterial(line.DrawMaterial, line.color);
            // Must follow SetMaterial, which has just set this from the material's own UvMode.
            SetUvWorld(false);
            SetLights(f, box);
            Draw(mesh, _mat, Matrix4x4.Identity);
        }
    }

    /// <summary>
    /// Scratch shared by the three sorted passes of DrawScene, each of which refills it from index
    /// 0. Both arrays keep the same length.
    /// </summary>
    private float[] _sortKeys = new float[256];
    private int[] _sortItems = new int[256];

    /// <summary>
    /// Makes room for n entries in both arrays, doubling so that filling one by one seldom
    /// allocates: needing 257 in arrays of 256 gives 514. It is called while a list is being
    /// filled, so the entries already there must survive, as Array.Resize ensures.
    /// </summary>
    private static void Grow(ref float[] keys, ref int[] items, int n)
    {
        if (keys.Length >= n) return;
        Array.Resize(ref keys, n * 2);
        Array.Resize(ref items, n * 2);
    }

    private Vector3[] _ribbonPos = new Vector3[64], _ribbonNrm = new Vector3[64];
    private Vector2[] _ribbonUv = new Vector2[64];
    private readonly Rendering.Material _particleMaterial = new("particle") { Roughness = 0.9f, UvMode = UvMode.Mesh };

    /// <summary>
    /// Gathers the living particles of all systems into one mesh and one draw, lit by the lights
    /// picked for the box round their centres.
    /// </summary>
    private void DrawParticles(RenderFrame f)
    {
        if (f.Particles.Count == 0) return;
        var camRight = Vector3.Transform(Vector3.UnitX, f.CameraRotation);
        var camUp = Vector3.Transform(Vector3.UnitY, f.CameraRotation);
        // Serves as the normal of every quad, so turning a particle by its spin does not change
        // its shading.
        var toCam = -Vector3.Transform(Vector3.UnitZ, f.CameraRotation);
        _quads.Begin();
        Aabb? box = null;
        foreach (var p in f.Particles)
        {
            float half = p.size * 0.5f;
            for (int i = 0; i < p.AliveCount; i++)
            {
                var c = p.PositionOf(i);
                // splinters: a long thin quad turned by its spin
                float s = p.SpinOf(i);
                // The two half axes stay at right angles whatever the spin, and the quad is four
                // times as long as it is wide: a size of 0.1 gives 0.2 by 0.05.
                var ax = (camRight * MathF.Cos(s) + camUp * MathF.Sin(s)) * half * 2f;
                var ay = (-camRight * MathF.Sin(s) + camUp * MathF.Cos(s)) * half * 0.5f;
                var col = p.color;
                col.a *= p.AlphaOf(i);
                _quads.Add(c - ax - ay, c + ax - ay, c + ax + ay, c - ax + ay, toCam, col);
                var b = new Aabb(c, c);
                box = box == null ? b : box.Value.Union(b);
            }
        }
        // With nothing alive there is no box to pick lights for and no mesh to build.
        if (_quads.Quads == 0 || box == null) return;
        var mesh = _quads.Flush();
        // Particles are still hidden by nearer geometry but write no depth, so they cannot cut
        // into one another in their unsorted order, nor show up in the scene depth that DrawPost
        // reads. Pending batches are drawn before the mask is turned on again.
        Rlgl.DisableDepthMask();
        SetMaterial(_particleMaterial, EColor.White);
        SetLights(f, box.Value);
        Draw(mesh, _mat, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>How lit a point is, for things drawn without the lit shader (world text).</summary>
    private static float LightAt(RenderFrame f, Vector3 p)
    {
        // Light is reduced to one grey level, the mean of the three channels, and summed in linear
        // space. Shadows and the surface's direction play no part; the directional light simply
        // counts half.
        var amb = f.Environment.Ambient.Linear;
        float sum = (amb.r + amb.g + amb.b) / 3f;
        if (f.HasDirectional) sum += (f.Directional.Color.X + f.Directional.Color.Y + f.Directional.Color.Z) / 3f * 0.5f;
        void Add(in LightData l)
        {
            var d = p - l.Position;
            float dist = d.Length();
            if (dist >= l.Range) return;
            float x = dist / l.Range;
            // Falls with distance and reaches exactly 0 at the range, so there is no visible edge.
            // Halfway out, x = 0.5 gives 0.9375 squared over 7.25, about 0.12.
            float a = MathF.Pow(Math.Clamp(1 - x * x * x * x, 0, 1), 2) / (1 + 25 * x * x);
            if (l.Type == LightType.Spot)
            {
                // d runs from the light to the point, the same way as the light's direction, so c
                // is 1 on the axis. The small minimum prevents a division by zero at the lamp
                // itself.
                float c = Vector3.Dot(d / MathF.Max(dist, 1e-4f), l.Direction);
                // 0 at the outer cone and 1 from the inner one inwards, smoothed below; the
                // minimum covers cones whose two cosines are equal.
                float t = Math.Clamp((c - l.CosOuter) / MathF.Max(l.CosInner - l.CosOuter, 1e-4f), 0, 1);
                a *= t * t * (3 - 2 * t);
            }
            sum += a * (l.Color.X + l.Color.Y + l.Color.Z) / 3f;
        }
        if (f.HasFlashlight) Add(f.Flashlight);
        foreach (var l in f.Lights) Add(l);
        // Fog here depends on distance alone, without the height falloff the lit shader is given.
        float fog = MathF.Exp(-f.Environment.FogDensity * Vector3.Distance(p, f.CameraPosition));
        return EColor.ToGamma(Math.Clamp(sum * fog, 0f, 1f));
    }

    private void DrawWorldText(RenderFrame f)
    {
        foreach (var t in f.Texts)
        {
            float px = _fonts.BaseSize;
            // World units per font pixel, the scale between the text's layout and the scene.
            float k = t.fontSize / px;
            // text units: x right, y down, in font pixels; lifted a hair off the surface it lies on
            // rlgl puts 2D vertices at z ≈ −1: flatten z so text stays on its surface
            var local = Matrix4x4.CreateScale(k, -k, 0.0005f) * Matrix4x4.CreateTranslation(0, 0, -0.002f);
            var gpu = Gpu(local * t.Transform.LocalToWorld);
            float light = LightAt(f, t.Transform.Position);
            var col = t.color;
            // Only the colour is dimmed; alpha stays, so text in the dark turns black rather than
            // transparent.
            col = new EColor(col.r * light, col.g * light, col.b * light, col.a);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(gpu);
            // The wrap width is given in world units but the layout works in font pixels: with a
            // base size of 64 and a font size of 0.5, k is 1/128 and a width of 2 becomes 256
            // pixels.
            float wrap = t.wrapWidth > 0 ? t.wrapWidth / k : 0f;
            _fonts.DrawBlock(t.text, t.font, px, ToRl(col), 0, 0, wrap, t.alignment, wrap);
            Rlgl.PopMatrix();
            Rlgl.DrawRenderBatchActive();
            _stats.DrawCalls++;
        }
    }

    /// <summary>
    /// Draws each outlined renderer as a flat shape in its outline colour on a fully transparent
    /// ground. With the depth test off, shapes behind walls are marked too, and where two overlap
    /// the later one wins.
    /// </summary>
    private void DrawOutlineMask(RenderFrame f)
    {
        BeginTextureMode(_maskRt);
        ClearBackground(new RColor(0, 0, 0, 0));
        BeginMode3D(GpuCamera(f));
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        foreach (var o in f.Outlines)
        {
            var data = o.Renderer.MeshData;
            if (data == null) continue;
            var parts = MeshFor(data);
            _flatMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(o.Color);
            var gpu = Gpu(o.Renderer.Transform.LocalToWorld);
            foreach (var part in parts) Draw(part, _flatMat, gpu);
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
        EndMode3D();
        EndTextureMode();
    }

    private void DrawBloom(RenderFrame f)
    {
        BeginTextureMode(_bloomRt);
        ClearBackground(RColor.Black);
        BeginShaderMode(_blooms[_beamHaze ? 1 : 0]);
        SetBloomUniforms(f);
        Rlgl.DisableColorBlend();
        // The negative source height flips the picture, since OpenGL stores render textures bottom
        // row first. Blending is off so the result replaces the target whatever alpha the shader
        // writes, and the batch is flushed before blending returns.
        DrawTexturePro(_sceneRt.Texture, new Rectangle(0, 0, _rtWidth, -_rtHeight), new Rectangle(0, 0, _bloomRt.Texture.Width, _bloomRt.Texture.Height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndShaderMode();
        EndTextureMode();
        _stats.DrawCalls++;
    }

    /// <summary>
    /// Draws the finished picture at w by h into the target already bound, stretching the scene
    /// from its own resolution.
    /// </summary>
    private void DrawPost(RenderFrame f, int w, int h, bool outlines)
    {
        ClearBackground(RColor.Black);
        var p = f.Post;
        // the grain's block is left out of the shader where the quality drops it or the camera has none
        bool grain = p.Grain > 0f && ShadowPreset.Of(f.Shadows).Grain;
        // The same bits as in Prewarm; a different layout here would ask for shaders that were not
        // built ahead.
        int variant = (p.AmbientOcclusion ? 1 : 0) | (outlines ? 2 : 0) | (grain ? 4 : 0) | (_beamHaze ? 8 : 0);
        var post = UsePost(variant);
        var L = _postLocs[variant];
        // Textures are set after this call because switching shaders flushes raylib's batch, which
        // forgets the extra textures bound to it.
        BeginShaderMode(post);
        // A location of -1 means this variant has no such sampler, so no texture slot is spent on
        // it.
        if (L.Depth >= 0) SetShaderValueTexture(post, L.Depth, _sceneRt.Depth);
        // the bloom target is drawn upright into a flipped target: sample it the same way as the scene
        SetShaderValueTexture(post, L.Bloom, _bloomRt.Texture);
        if (L.Mask >= 0) SetShaderValueTexture(post, L.Mask, _maskRt.Texture);
        SetShaderValue(post, L.Res, new Vector2(_rtWidth, _rtHeight), ShaderUniformDataType.Vec2);
        SetShaderValue(post, L.Near, f.Near, ShaderUniformDataType.Float);
        SetShaderValue(post, L.Far, f.Far, ShaderUniformDataType.Float);
        // Pixels covered by one unit at a distance of one unit: 1080 rows and a 60 degree field of
        // view give 540 / 0.577, about 935.
        float projScale = _rtHeight * 0.5f / MathF.Tan(f.FieldOfView * GMath.Deg2Rad * 0.5f);
        SetShaderValue(post, L.Proj, projScale, ShaderUniformDataType.Float);
        SetShaderValue(post, L.Vig, p.VignetteIntensity, ShaderUniformDataType.Float);
        SetShaderValue(post, L.VigSmooth, p.VignetteSmoothness, ShaderUniformDataType.Float);
        SetShaderValue(post, L.VigColor, p.VignetteColor.Rgb, ShaderUniformDataType.Vec3);
        SetShaderValue(post, L.Ao, p.AmbientOcclusion ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(post, L.AoInt, p.AoIntensity, ShaderUniformDataType.Float);
        SetShaderValue(post, L.AoRad, p.AoRadius, ShaderUniformDataType.Float);
        SetShaderValue(post, L.Grain, p.Grain, ShaderUniformDataType.Float);
        if (_beamHaze) SetShaderValue(post, L.HazeColor, HazeColor(f), ShaderUniformDataType.Vec3);
        SetShaderValue(post, L.Exposure, p.Exposure, ShaderUniformDataType.Float);
        SetShaderValue(post, L.Gamma, p.Gamma, ShaderUniformDataType.Float);
        SetShaderValue(post, L.Time, f.Time, ShaderUniformDataType.Float);
        SetShaderValue(post, L.Outline, outlines ? 1 : 0, ShaderUniformDataType.Int);
        float width = 0;
        foreach (var o in f.Outlines) width = MathF.Max(width, o.Width);
        // One width serves all outlines, the largest asked for. It is meant for 1080 rows and
        // scales with the target, but never falls below a pixel: 2 becomes 4 at 2160 rows, and 1
        // stays 1 at 540.
        SetShaderValue(post, L.OutlineWidth, MathF.Max(1f, width * _rtHeight / 1080f), ShaderUniformDataType.Float);
        DrawTexturePro(_sceneRt.Texture, new Rectangle(0, 0, _rtWidth, -_rtHeight), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        EndShaderMode();
        _stats.DrawCalls++;
    }

    /// <summary>
    /// These helpers write to the lit shader in use, so a value set before a switch of variant does
    /// not reach the new one. OpenGL ignores a location of -1, so uniforms that a variant lacks
    /// need no check.
    /// </summary>
    private void SetVec2(int loc, Vector2 v) => SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec2);
    private void SetVec3(int loc, Vector3 v) => SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);
    private void SetVec4(int loc, Vector4 v) => SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec4);
    private void SetFloat(int loc, float v) => SetShaderValue(_lit, loc, v, ShaderUniformDataType.Float);
    private void SetUvWorld(bool on) => SetInt(_l.UvWorld, on ? 1 : 0);
    private void SetInt(int loc, int v) => SetShaderValue(_lit, loc, v, ShaderUniformDataType.Int);
}
