/*
 * Builds small scenes in code, draws them in the shared window and judges the pictures by the
 * brightness or colour share of screen regions. A test hands Render a builder from TestScenes;
 * Render makes a new engine inside window.Invoke, builds the scene, steps its frames and returns
 * the last one's pixels and statistics as a Shot. Most checks compare two regions, or one region
 * in two pictures that differ in a single setting. The fractions in a test match the positions in
 * its scene, so moving a box or camera means moving the region too.
 */
using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Raylib;
using Gloam.Engine.Rendering;
using Xunit.Abstractions;
using EColor = Gloam.Engine.Color;
using GEngine = Gloam.Engine.Engine;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>
/// Marks a test that needs a window. The skip reason is read when the attribute is constructed; if
/// there is one the test is reported as skipped, and if it is null the test runs as a plain fact.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowFixture.SkipReason is { } skip) Skip = skip;
    }
}

/// <summary>Screenshots of scenes built in code, checked by comparing the brightness of screen regions.</summary>
[Collection("Window")]
public sealed class RenderScreenshotTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// One captured frame: four bytes per pixel, row after row from the top, with the renderer's
    /// statistics read after the last frame.
    /// </summary>
    private sealed record Shot(int Width, int Height, byte[] Rgba, RenderStats Stats)
    {
        /// <summary>Mean luminance (0..255) of a region given in fractions of the screen, y from the top.</summary>
        public double Luma(double x0, double y0, double x1, double y1)
        {
            // Fractions are cut down to whole pixels and the far edge is left out: at a width of
            // 1000, 0.25 to 0.5 covers columns 250 to 499. Neighbouring regions therefore share no
            // pixel.
            int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
            double sum = 0; int n = 0;
            for (int y = ay; y < by; y++)
                for (int x = ax; x < bx; x++)
                {
                    int i = (y * Width + x) * 4;
                    sum += 0.2126 * Rgba[i] + 0.7152 * Rgba[i + 1] + 0.0722 * Rgba[i + 2];
                    n++;
                }
            // A region too thin to hold a pixel gives 0, the same as black, so keep regions wide
            // enough for the smallest window used.
            return n == 0 ? 0 : sum / n;
        }

        /// <summary>Share of a region's pixels that are close to a colour.</summary>
        public double Share(double x0, double y0, double x1, double y1, Func<byte, byte, byte, bool> match)
        {
            int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
            int hit = 0, n = 0;
            for (int y = ay; y < by; y++)
                for (int x = ax; x < bx; x++)
                {
                    int i = (y * Width + x) * 4;
                    if (match(Rgba[i], Rgba[i + 1], Rgba[i + 2])) hit++;
                    n++;
                }
            // Returned as a share from 0 to 1, not a count, so the limits in the tests do not
            // depend on the window's size.
            return n == 0 ? 0 : hit / (double)n;
        }
    }

    /// <summary>
    /// Draws a scene for some frames and returns the last. The name is used for both the scene and
    /// the PNG, so two pictures in one run need different names or the later file replaces the
    /// earlier. At least one frame is needed, because the pixels are only captured on the last
    /// pass.
    /// </summary>
    private Shot Render(string name, Action<Scene> build, Action<GEngine>? before = null, int frames = 3)
    {
        // Checked before Invoke so that a window that failed to open is reported with its own
        // error instead of a null backend.
        Assert.True(window.Backend != null, "window did not open: " + window.OpenError?.Message);
        return window.Invoke(() =>
        {
            var backend = window.Backend!;
            // The engine lives for one picture and is disposed with the lambda, while the window
            // and renderer belong to the fixture and carry on to the next test.
            using var engine = new GEngine(new EngineOptions { Window = backend.Window, Renderer = backend.Renderer, ContentRoot = TestScenes.ContentRoot });
            engine.Scenes.CreateScene(name).Build(build);
            // Runs after the scene is built and before its first frame, so it can change what the
            // builder made.
            before?.Invoke(engine);
            (int, int, byte[]) px = default;
            for (int i = 0; i < frames; i++)
            {
                backend.BeginFrame();
                engine.Frame(1f / 60f);
                if (i == frames - 1)
                {
                    // Read between the engine's drawing and EndFrame, while the finished frame is
                    // still the current one.
                    px = backend.CapturePixels();
                    backend.SaveScreenshot(Path.Combine(window.OutputDir, name + ".png"));
                }
                backend.EndFrame();
            }
            return new Shot(px.Item1, px.Item2, px.Item3!, backend.Renderer.Stats);
        });
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Flashlight_lights_its_cone_and_leaves_the_rest_dark()
    {
        var shot = Render("flashlight", s => TestScenes.Room(s, flashlight: true, post: false));
        double centre = shot.Luma(0.42, 0.42, 0.58, 0.58);
        // The top left corner lies outside the 40 degree cone that Cam gives the flashlight, so
        // little more than the faint ambient light should reach it.
        double edge = shot.Luma(0.0, 0.0, 0.12, 0.2);
        output.WriteLine($"centre {centre:0.0} edge {edge:0.0}");
        Assert.True(centre > 60, $"centre {centre}");
        // Compared with the centre instead of a fixed level: a centre of 90 allows an edge below
        // 30.
        Assert.True(edge < centre / 3, $"edge {edge} vs centre {centre}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Flashlight_in_the_hand_throws_a_soft_shadow_that_follows_its_caster()
    {
        var shot = Render("shadow_box", s => TestScenes.ShadowBox(s, 0.25f));
        var moved = Render("shadow_box_moved", s => TestScenes.ShadowBox(s, 0.15f));
        // the box hangs in the beam low right of the eye; its shadow falls up and left of it on the wall
        SoftShadowThatFollows(shot, moved, shadowX: 0.48, poolX: 0.40, y: 0.45, rimRow: 0.475, rimTo: 0.50, minShift: 10);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_lamp_marked_to_cast_throws_a_soft_shadow_that_follows_its_caster()
    {
        var shot = Render("lamp_shadow", s => TestScenes.LampShadowBox(s, -0.5f));
        var moved = Render("lamp_shadow_moved", s => TestScenes.LampShadowBox(s, -0.6f));
        // the lamp stands left of the box, so its shadow falls right of the middle of the wall
        SoftShadowThatFollows(shot, moved, shadowX: 0.64, poolX: 0.47, y: 0.47, rimRow: 0.49, rimTo: 0.66, minShift: 20);
    }

    /// <summary>
    /// A shadow at <paramref name="shadowX"/> at least 3x darker than the pool at <paramref name="poolX"/> (regions 4 % and
    /// 3 % wide, 5 % high from <paramref name="y"/>), its left rim ramping over several pixels along <paramref name="rimRow"/>,
    /// and that rim at least <paramref name="minShift"/> pixels further left in <paramref name="moved"/>.
    /// </summary>
    private void SoftShadowThatFollows(Shot shot, Shot moved, double shadowX, double poolX, double y, double rimRow, double rimTo, int minShift)
    {
        // Both patches start at the same height on the same wall, so the difference between them
        // comes from the shadow and not from the material.
        double shadow = shot.Luma(shadowX, y, shadowX + 0.04, y + 0.05), pool = shot.Luma(poolX, y, poolX + 0.03, y + 0.05);
        output.WriteLine($"shadow {shadow:0.0} pool {pool:0.0}");
        Assert.True(pool > 40, $"pool {pool}");
        Assert.True(shadow * 3 <= pool, $"shadow {shadow} pool {pool}");

        // along a row through the shadow's left rim: several pixels between the pool's level and the shadow's
        int row = (int)(rimRow * shot.Height);
        int from = (int)(poolX * shot.Width), to = (int)(rimTo * shot.Width);
        // The ramp band leaves out 15 % at each end. With a shadow of 10 and a pool of 70, pixels
        // between 19 and 61 count; a hard edge would have next to none of them.
        double lo = shadow + (pool - shadow) * 0.15, hi = pool - (pool - shadow) * 0.15;
        int ramp = 0;
        for (int x = from; x < to; x++)
        {
            // Asks for a region one pixel wide and one high, turning pixel indices back into the
            // fractions that Luma takes.
            double v = shot.Luma((double)x / shot.Width, (double)row / shot.Height, (x + 1.0) / shot.Width, (row + 1.0) / shot.Height);
            if (v > lo && v < hi) ramp++;
        }
        output.WriteLine($"ramp {ramp} px");
        Assert.True(ramp >= 3, $"rim ramps over {ramp} px");

        // Finds the first column, going right from the pool, that is darker than halfway between
        // pool and shadow, or -1 if there is none. The halfway level comes from the first picture
        // for both, so the two rims are measured against the same mark.
        int Rim(Shot sh)
        {
            double mid = (shadow + pool) / 2;
            // The start column was worked out from the first picture's width, so both pictures
            // must be equally wide. The search ends at 0.6 of the width whatever rimTo says, so
            // the rim has to lie left of that.
            for (int x = from; x < (int)(0.6 * sh.Width); x++)
                if (sh.Luma((double)x / sh.Width, (double)row / sh.Height, (x + 1.0) / sh.Width, (row + 1.0) / sh.Height) < mid) return x;
            return -1;
        }
        int rim = Rim(shot), movedRim = Rim(moved);
        output.WriteLine($"rim at {rim} px, with the box 10 cm to the left {movedRim} px");
        // The tests for more than 0 reject the -1 of a rim that was not found. Rims at 300 and 285
        // are a shift of 15, enough for a minShift of 10 but not for 20.
        Assert.True(rim > 0 && movedRim > 0 && rim - movedRim >= minShift, $"rim {rim} moved {movedRim}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Relief_of_a_wall_answers_the_direction_of_the_light()
    {
        // the same wall lit from the left and from the right: in the middle, where both lamps give it the same
        // light, only the relief makes the pixels differ
        double Difference(float strength)
        {
            var left = Render($"relief_{strength}_left", s => TestScenes.ReliefWall(s, -1.2f, strength));
            var right = Render($"relief_{strength}_right", s => TestScenes.ReliefWall(s, 1.2f, strength));
            double sum = 0; int n = 0;
            // Only a strip 2 % wide around the middle is read, since further out one lamp is
            // nearer than the other and the wall would differ without any relief.
            for (int y = (int)(0.35 * left.Height); y < (int)(0.65 * left.Height); y++)
                for (int x = (int)(0.49 * left.Width); x < (int)(0.51 * left.Width); x++)
                {
                    double a = left.Luma((double)x / left.Width, (double)y / left.Height, (x + 1.0) / left.Width, (y + 1.0) / left.Height);
                    double b = right.Luma((double)x / right.Width, (double)y / right.Height, (x + 1.0) / right.Width, (y + 1.0) / right.Height);
                    // Differences are made positive per pixel before they are averaged; otherwise
                    // bumps lit from the left and from the right would cancel out.
                    sum += Math.Abs(a - b); n++;
                }
            return sum / n;
        }
        double relief = Difference(1f), flat = Difference(0f);
        output.WriteLine($"mean difference with relief {relief:0.00}, flat {flat:0.00}");
        // The flat wall measures what differs for other reasons. Both conditions must hold: a flat
        // value of 0.5 asks for more than 2.5, and a flat value of 3 asks for more than 6.
        Assert.True(relief > flat * 2 && relief > flat + 2, $"relief {relief} flat {flat}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_mark_shows_where_it_was_laid_and_nowhere_else()
    {
        // Goes through the list of kinds itself, so a kind added there is tested here without a
        // change, and it must darken the wall to pass.
        foreach (var kind in Decal.Kinds)
        {
            var shot = Render("decal_" + kind, s => TestScenes.MarkedWall(s, kind));
            // the mark's middle sits at x = −1 m on a wall 4 m out: about 0.4 of the width across
            double mark = shot.Luma(0.37, 0.45, 0.43, 0.55), bare = shot.Luma(0.6, 0.45, 0.66, 0.55);
            output.WriteLine($"{kind}: mark {mark:0.0} bare wall {bare:0.0} draws {shot.Stats.DrawCalls}");
            // The bare wall has to be bright first, otherwise a mark would have no room to be
            // darker and the next check would say little.
            Assert.True(bare > 120, $"{kind}: bare {bare}");
            Assert.True(mark < bare - 5, $"{kind}: mark {mark} bare {bare}");
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Fog_darkens_with_distance()
    {
        var shot = Render("fog", s => TestScenes.FogPair(s));
        double near = shot.Luma(0.25, 0.4, 0.35, 0.6);
        double far = shot.Luma(0.62, 0.45, 0.68, 0.55);
        output.WriteLine($"near {near:0.0} far {far:0.0}");
        // Both boxes have the same size and material under an even white ambient light, so the
        // fall in brightness is left to the fog between 4 m and 24 m.
        Assert.True(near > far * 1.5, $"near {near} far {far}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Vignette_darkens_the_corners_at_the_game_intensity_and_not_at_zero()
    {
        var on = Render("vignette_on", s => TestScenes.BrightWall(s, 0.339f));
        var off = Render("vignette_off", s => TestScenes.BrightWall(s, 0f));
        double onCentre = on.Luma(0.45, 0.45, 0.55, 0.55), onCorner = on.Luma(0, 0, 0.06, 0.08);
        double offCentre = off.Luma(0.45, 0.45, 0.55, 0.55), offCorner = off.Luma(0, 0, 0.06, 0.08);
        output.WriteLine($"on {onCentre:0.0}/{onCorner:0.0} off {offCentre:0.0}/{offCorner:0.0}");
        // Corner and centre are compared within one picture, so overall brightness drops out. With
        // a centre of 200 the corner must be under 160 with the effect and over 186 without it.
        Assert.True(onCorner < onCentre * 0.8, $"corner {onCorner} centre {onCentre}");
        Assert.True(offCorner > offCentre * 0.93, $"corner {offCorner} centre {offCentre}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Emission_glows_in_the_dark()
    {
        var shot = Render("emission", s => TestScenes.Lamps(s));
        double glowing = shot.Luma(0.3, 0.45, 0.34, 0.55);
        double plain = shot.Luma(0.66, 0.45, 0.7, 0.55);
        double halo = shot.Luma(0.36, 0.4, 0.375, 0.6); // just beside the glowing box
        double dark = shot.Luma(0.45, 0.1, 0.55, 0.2);
        output.WriteLine($"glowing {glowing:0.0} plain {plain:0.0} halo {halo:0.0} dark {dark:0.0}");
        // Needs both a bright box and three times the plain one: a glow of 150 allows a plain box
        // below 50. The scene holds no light, so the brightness must come from the material
        // itself.
        Assert.True(glowing > 120 && glowing > plain * 3, $"glowing {glowing} plain {plain}");
        // The strip beside the box is set against an empty piece of backdrop higher up, so light
        // spilling past the box's edge is told apart from the general level of the scene.
        Assert.True(halo > dark + 4, $"halo {halo} dark {dark}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Outline_shows_only_while_enabled()
    {
        static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 160 && b < 120;
        var on = Render("outline_on", s => TestScenes.OutlinedBox(s, true));
        var off = Render("outline_off", s => TestScenes.OutlinedBox(s, false));
        // The searched area is far larger than the outline, so a thin ring is a small share. 1 %
        // is enough for on, while off must stay below a tenth of that.
        double ringOn = on.Share(0.3, 0.2, 0.7, 0.8, Yellow), ringOff = off.Share(0.3, 0.2, 0.7, 0.8, Yellow);
        output.WriteLine($"outline share on {ringOn:0.0000} off {ringOff:0.0000}");
        Assert.True(ringOn > 0.01, $"on {ringOn}");
        Assert.True(ringOff < 0.001, $"off {ringOff}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void An_object_at_plus_x_shows_in_the_right_half()
    {
        static bool Red(byte r, byte g, byte b) => r > 120 && g < 60 && b < 60;
        var shot = Render("handedness", s => TestScenes.Marker(s));
        double right = shot.Share(0.5, 0, 1, 1, Red), left = shot.Share(0, 0, 0.5, 1, Red);
        output.WriteLine($"red right {right:0.000} left {left:0.000}");
        // The box stands wholly on the +X side. A mirrored picture would move its red pixels to
        // the left half and fail both conditions at once.
        Assert.True(right > 0.02 && left < 0.001, $"right {right} left {left}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Ambient_occlusion_darkens_creases_and_leaves_open_walls()
    {
        var off = Render("ao_off", s => TestScenes.Crease(s, false));
        var on = Render("ao_on", s => TestScenes.Crease(s, true));
        // the crease where the back wall meets the floor runs across the screen just below the middle
        double creaseOff = off.Luma(0.3, 0.56, 0.7, 0.6), creaseOn = on.Luma(0.3, 0.56, 0.7, 0.6);
        double wallOff = off.Luma(0.3, 0.15, 0.7, 0.3), wallOn = on.Luma(0.3, 0.15, 0.7, 0.3);
        output.WriteLine($"crease {creaseOff:0.0} -> {creaseOn:0.0}, wall {wallOff:0.0} -> {wallOn:0.0}");
        // The crease must lose more than 6 levels while the open wall may change by less than 3,
        // so an effect that merely dims the whole picture fails.
        Assert.True(creaseOn < creaseOff - 6, $"crease {creaseOff} -> {creaseOn}");
        Assert.True(Math.Abs(wallOn - wallOff) < 3, $"wall {wallOff} -> {wallOn}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void World_text_prints_on_a_note()
    {
        var blank = Render("note_blank", s => TestScenes.Note(s, ""));
        var note = Render("note", s => TestScenes.Note(s, "Don't open the cellar door. It is still down there, waiting."));
        // The same patch of paper is read in both pictures. Dark letters lower its mean, so the
        // check needs no knowledge of the letters' shapes.
        double b = blank.Luma(0.37, 0.28, 0.6, 0.36), t = note.Luma(0.37, 0.28, 0.6, 0.36);
        output.WriteLine($"paper {b:0.0} with text {t:0.0}");
        Assert.True(b > 60 && t < b - 8, $"blank {b} text {t}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Interface_toolkit_canvases_paint_over_the_scene()
    {
        var shot = Render("interface", s =>
        {
            TestScenes.Room(s, flashlight: true, post: true);
            var canvas = Gloam.Engine.Ui.UiFactory.CreateCanvas(s, "Menu");
            var panel = Gloam.Engine.Ui.UiFactory.CreatePanel(canvas.Transform, "Panel");
            Gloam.Engine.Ui.UiFactory.Place(Gloam.Engine.Ui.UiFactory.RectOf(panel), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 500));
            var title = Gloam.Engine.Ui.UiFactory.CreateText(panel.Transform, "Title", "Paused", 80, Gloam.Engine.Ui.TextAlign.MiddleCenter, serif: true);
            Gloam.Engine.Ui.UiFactory.Place(Gloam.Engine.Ui.UiFactory.RectOf(title), new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(600, 120));
            var button = Gloam.Engine.Ui.UiFactory.CreateButton(panel.Transform, "Resume", "Wznów grę");
            Gloam.Engine.Ui.UiFactory.Place(Gloam.Engine.Ui.UiFactory.RectOf(button), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(420, 96));
        });
        double panel = shot.Luma(0.4, 0.35, 0.6, 0.4), outside = shot.Luma(0.02, 0.4, 0.15, 0.6);
        output.WriteLine($"panel {panel:0.0} outside {outside:0.0} calls {shot.Stats.DrawCalls}");
        Assert.True(shot.Stats.DrawCalls > 8);
        // Asks only for a difference, not for which side is brighter; together with the draw call
        // count it shows that the canvas reached the screen over the room.
        Assert.NotEqual(panel, outside);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Debug_overlay_shows_figures_and_lines_only_while_visible()
    {
        static bool Bright(byte r, byte g, byte b) => r > 180 && g > 180 && b > 180;
        static bool Green(byte r, byte g, byte b) => g > 150 && r < 80 && b < 80;
        // The flag picks the file name as well as the probe's setting, so the two pictures do not
        // overwrite each other. It is set while the scene is built, before the first frame runs.
        Shot Take(bool visible) => Render(visible ? "debug_on" : "debug_off", s =>
        {
            TestScenes.Marker(s);
            s.CreateObject("Probe").AddComponent<DebugProbe>().Visible = visible;
        });
        var on = Take(true);
        var off = Take(false);
        Assert.True(on.Share(0, 0, 0.26, 0.14, Bright) > 0.01, "no overlay text");
        // The probe makes the same draw calls in both runs, so an empty corner here shows that the
        // overlay's own switch holds them back.
        Assert.True(off.Share(0, 0, 0.26, 0.14, Bright) < 0.001);
        Assert.True(on.Share(0, 0.45, 1, 0.55, Green) > 0.001, "no debug line");
        Assert.True(off.Share(0, 0.45, 1, 0.55, Green) < 0.0001);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Test_scene_draws_every_feature()
    {
        // Thirty frames at 1/60 s are half a second, time for the splinters to spread while well
        // inside their lifetime of 5. The assert only rules out a black picture; the rest is for a
        // person to look at.
        var shot = Render("render_test", s => TestScenes.Showcase(s), frames: 30);
        output.WriteLine($"draw calls {shot.Stats.DrawCalls} triangles {shot.Stats.Triangles} batches {shot.Stats.StaticBatches}");
        Assert.True(shot.Luma(0, 0, 1, 1) > 3);
    }

    /// <summary>Frame rates for the report; runs only when asked (GLOAM_MEASURE=1) and asserts nothing about time.</summary>
    [WindowFact]
    [Trait("Category", "Window")]
    public void Measure_frame_rates()
    {
        // Without the variable the test returns at once and counts as passed, not as skipped.
        if (Environment.GetEnvironmentVariable("GLOAM_MEASURE") != "1") return;
        // Three scenes times four settings of ambient occlusion and render scale give twelve lines
        // of output.
        foreach (var (name, build) in new (string, Action<Scene>)[] { ("showcase", TestScenes.Showcase), ("boxes300", s => TestScenes.Boxes(s, 300)), ("empty", s => { s.CreateObject("c").AddComponent<Camera>(); }) })
            foreach (var (ao, scale) in new[] { (false, 1f), (true, 1f), (false, 0.75f), (true, 0.75f) })
            {
                var (fps, stats) = window.Invoke(() =>
                {
                    var backend = window.Backend!;
                    // Set on the shared renderer, which outlives this engine, so it is put back to
                    // 1 below before another test draws.
                    backend.Renderer.RenderScale = scale;
                    using var engine = new GEngine(new EngineOptions { Window = backend.Window, Renderer = backend.Renderer, ContentRoot = TestScenes.ContentRoot });
                    engine.Scenes.CreateScene(name).Build(build);
                    foreach (var p in engine.ActiveScene!.FindAll<PostProcessProfile>()) p.ambientOcclusion!.enabled = ao;
                    // Twenty frames run before the clock starts, so the cost of first use does not
                    // weigh on the average.
                    for (int i = 0; i < 20; i++) { backend.BeginFrame(); engine.Frame(1f / 60f); backend.EndFrame(); }
                    var sw = Stopwatch.StartNew();
                    const int n = 200;
                    for (int i = 0; i < n; i++) { backend.BeginFrame(); engine.Frame(1f / 60f); backend.EndFrame(); }
                    var stats = backend.Renderer.Stats;
                    backend.Renderer.RenderScale = 1f;
                    // Frames over elapsed seconds: 200 frames in 2 s give 100 fps.
                    return (n / sw.Elapsed.TotalSeconds, stats);
                });
                output.WriteLine($"{name} ao={ao} scale={scale}: {fps:0.0} fps, {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.StaticBatches} static batches");
            }
    }
}

/// <summary>Draws a small interface the way the interface toolkit will: in the late step, in canvas units.</summary>
internal sealed class HudProbe : Behaviour
{
    protected override void OnLateFrame()
    {
        var ui = Engine.Rendering.Ui;
        // The see-through plate comes first because the picture and the text below lie within its
        // area.
        ui.FillRect(new UiRect(60, 880, 720, 140), new EColor(0, 0, 0, 0.6f));
        ui.DrawTexture(new UiRect(80, 900, 100, 100), "paper", EColor.White);
        // Polish and French letters are mixed in on purpose for the eye: a font without them would
        // show it in the saved picture.
        ui.DrawText(new UiRect(200, 900, 560, 100), "Zażółć gęślą jaźń — Ça, déjà. The quick brown fox jumps over the lazy dog.", UiFonts.Default, 36, new EColor(0.9f, 0.85f, 0.7f));
        // The box is as wide as the canvas and starts at 0, so the centred title stays in the
        // middle at any canvas width.
        ui.DrawText(new UiRect(0, 40, ui.CanvasSize.X, 60), "GLOAM", UiFonts.Default, 56, new EColor(0.8f, 0.1f, 0.1f), TextJustify.Center);
    }
}

/// <summary>Draws into the debug overlay the way any system may, every frame.</summary>
internal sealed class DebugProbe : Behaviour
{
    /// <summary>
    /// Copied to the overlay in each OnFrame, so a change takes effect on the next frame.
    /// </summary>
    public bool Visible;

    protected override void OnFrame()
    {
        var d = Engine.Rendering.Debug;
        d.Visible = Visible;
        // World coordinates, unlike the text below: the line runs 3 m to either side at eye height
        // and 5 m ahead in the Marker scene, so it crosses the middle of the picture.
        d.DrawLine(new Vector3(-3, 0, 5), new Vector3(3, 0, 5), new EColor(0, 1, 0));
        d.DrawText(new Vector2(16, 110), "probe", EColor.White);
    }
}

/// <summary>Scenes for the screenshots, built in code.</summary>
internal static class TestScenes
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the drive's root and returns the first content
    /// folder that holds materials.json, or null if there is none. Testing for that file keeps an
    /// unrelated folder named content from being taken. The search runs anew on each read.
    /// </summary>
    public static string? ContentRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "materials.json"))) return Path.Combine(d.FullName, "content");
            return null;
        }
    }

    /// <summary>
    /// Makes a box from the Cube mesh, with its size set as the scale and its position as the
    /// centre. A floor 0.1 thick centred at y = -0.05 therefore has its top at 0. Boxes are static
    /// unless the caller says otherwise.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector3 pos, Vector3 size, string material, bool isStatic = true)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = "Cube"; r.material = material; r.isStatic = isStatic;
        return o;
    }

    /// <summary>
    /// Adds the main camera with a post-process profile and, if asked, a flashlight. The vignette,
    /// grain and ambient occlusion are set explicitly and are off by default, so a scene shows only
    /// the effects it asks for.
    /// </summary>
    private static Camera Cam(Scene s, Vector3 pos, Vector3 euler, bool flashlight = false, float vignette = 0f, bool grain = false, bool ao = false, Vector3 hand = default)
    {
        var o = s.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        var p = o.AddComponent<PostProcessProfile>();
        p.vignette!.intensity = vignette;
        // An intensity of 0 switches the effect off altogether, which gives the vignette test its
        // picture without it.
        p.vignette.enabled = vignette > 0;
        p.filmGrain!.enabled = grain;
        p.ambientOcclusion!.enabled = ao;
        if (flashlight)
        {
            // A child of the camera, so it turns with the view. The hand offset is in the camera's
            // space; zero puts the light at the eye, where shadows would hide behind their
            // casters.
            var f = s.CreateObject("Flashlight", o.Transform);
            f.Transform.LocalPosition = hand;
            var l = f.AddComponent<Light>();
            l.lightType = LightType.Spot; l.spotAngle = 40; l.range = 25; l.intensity = 2.2f; l.color = new EColor(1f, 0.93f, 0.8f); l.softEdge = 0.4f;
        }
        return c;
    }

    private static void Env(Scene s, EColor ambient, float fog, EColor? fogColor = null)
    {
        var o = s.CreateObject("Render Settings");
        var r = o.AddComponent<RenderSettings>();
        // The fog is black unless a colour is given, so distance darkens things instead of tinting
        // them.
        r.ambient = ambient; r.fogDensity = fog; r.fogColor = fogColor ?? EColor.Black;
    }

    /// <summary>A closed room of plaster and wood, seen from inside.</summary>
    public static void Room(Scene s, bool flashlight, bool post)
    {
        Env(s, new EColor(0.02f, 0.02f, 0.03f), 0.02f);
        // The one flag drives vignette, grain and ambient occlusion together.
        Cam(s, new Vector3(0, 1.6f, 0), Vector3.Zero, flashlight, post ? 0.339f : 0f, post, post);
        Box(s, "Floor", new Vector3(0, -0.05f, 4), new Vector3(10, 0.1f, 14), "wood");
        Box(s, "Ceiling", new Vector3(0, 3.05f, 4), new Vector3(10, 0.1f, 14), "plaster");
        Box(s, "Back", new Vector3(0, 1.5f, 8), new Vector3(10, 3, 0.2f), "plaster");
        Box(s, "Left", new Vector3(-5, 1.5f, 4), new Vector3(0.2f, 3, 14), "brick");
        Box(s, "Right", new Vector3(5, 1.5f, 4), new Vector3(0.2f, 3, 14), "brick");
    }

    /// <summary>A plaster wall 4 m ahead, lit by a flashlight held low and to the right, and a box in the beam 1.2 m out.</summary>
    public static void ShadowBox(Scene s, float boxX)
    {
        Env(s, new EColor(0.02f, 0.02f, 0.03f), 0f);
        // The light ends up at (0.25, 1.35, 0.3), 0.9 m behind the box's centre and 3.7 m from the
        // wall's face. Moving the box 10 cm thus moves its shadow about 41 cm, which is what the
        // rim test measures.
        Cam(s, new Vector3(0, 1.6f, 0), Vector3.Zero, flashlight: true, hand: new Vector3(0.25f, -0.25f, 0.3f));
        Box(s, "Floor", new Vector3(0, -0.05f, 4), new Vector3(10, 0.1f, 14), "wood");
        Box(s, "Wall", new Vector3(0, 1.5f, 4.1f), new Vector3(10, 3, 0.2f), "plaster");
        Box(s, "Caster", new Vector3(boxX, 1.35f, 1.2f), new Vector3(0.3f, 0.3f, 0.3f), "wood", isStatic: false);
    }

    /// <summary>A plaster wall 4 m ahead lit by a wavering lamp marked to cast, left of the middle, and a box between them.</summary>
    public static void LampShadowBox(Scene s, float boxX)
    {
        Env(s, new EColor(0.02f, 0.02f, 0.03f), 0f);
        Cam(s, new Vector3(0, 1.6f, 0), Vector3.Zero);
        Box(s, "Floor", new Vector3(0, -0.05f, 4), new Vector3(10, 0.1f, 14), "wood");
        Box(s, "Wall", new Vector3(0, 1.5f, 4.1f), new Vector3(10, 3, 0.2f), "plaster");
        Box(s, "Caster", new Vector3(boxX, 1.5f, 2.4f), new Vector3(0.3f, 0.3f, 0.3f), "wood", isStatic: false);
        var lamp = s.CreateObject("Lamp");
        // The lamp is 0.9 m from the box's centre and 2.5 m from the wall's face in depth, so a
        // shift of the box grows about 2.8 times on the wall: 10 cm becomes about 28 cm.
        lamp.Transform.Position = new Vector3(-1.5f, 1.5f, 1.5f);
        var l = lamp.AddComponent<Light>();
        // Left out of the bake and marked to cast, so the moving box is shadowed by the live
        // light.
        l.range = 8; l.intensity = 6f; l.bake = false; l.castShadows = true;
    }

    /// <summary>A brick wall 3 m ahead lit by one lamp grazing it from one side, its relief at the given strength.</summary>
    public static void ReliefWall(Scene s, float lampX, float strength)
    {
        Env(s, new EColor(0.01f, 0.01f, 0.01f), 0f);
        Cam(s, new Vector3(0, 1.5f, 0), Vector3.Zero);
        var wall = Box(s, "Wall", new Vector3(0, 1.5f, 3f), new Vector3(8, 4, 0.2f), "brick", isStatic: false);
        // Strength 0 gives the flat wall that the relief test uses as its baseline; 1 gives the
        // full relief.
        wall.GetComponent<MeshRenderer>()!.Material.NormalStrength = strength;
        var lamp = s.CreateObject("Lamp");
        // The wall's face is at z = 2.9, so the lamp hangs 15 cm in front of it and 1.2 m to the
        // side. Its light reaches the middle at about 7 degrees, which brings out small bumps.
        lamp.Transform.Position = new Vector3(lampX, 1.5f, 2.75f);
        var l = lamp.AddComponent<Light>();
        l.range = 6; l.intensity = 3f; l.bake = false;
    }

    /// <summary>A pale wall in even light with a mark of the given kind laid on it, a metre across, left of the middle.</summary>
    public static void MarkedWall(Scene s, string kind)
    {
        Env(s, new EColor(0.8f, 0.8f, 0.8f), 0f);
        Cam(s, new Vector3(0, 0, 0), Vector3.Zero);
        Box(s, "Wall", new Vector3(0, 0, 4.1f), new Vector3(12, 8, 0.2f), "white");
        var d = s.CreateObject("Mark");
        // The wall's face is at z = 4, so the mark lies 5 mm in front of it and does not share its
        // plane.
        d.Transform.Position = new Vector3(-1f, 0, 3.995f);
        var decal = d.AddComponent<Decal>();
        decal.kind = kind;
    }

    public static void FogPair(Scene s)
    {
        // Full white ambient light and no lamps, so distance is the main thing that sets the two
        // boxes apart.
        Env(s, new EColor(1f, 1f, 1f), 0.12f);
        Cam(s, new Vector3(0, 0, 0), Vector3.Zero);
        Box(s, "Near", new Vector3(-1.2f, 0, 4), new Vector3(1, 1, 1), "plaster", false);
        Box(s, "Far", new Vector3(4.5f, 0, 24), new Vector3(1, 1, 1), "plaster", false);
    }

    public static void BrightWall(Scene s, float vignette)
    {
        Env(s, new EColor(0.9f, 0.9f, 0.9f), 0f);
        Cam(s, new Vector3(0, 0, 0), Vector3.Zero, vignette: vignette);
        // Far larger than the view at 5 m, so the corners of the picture show the same evenly lit
        // wall as the centre.
        Box(s, "Wall", new Vector3(0, 0, 5), new Vector3(30, 20, 0.2f), "white", false);
    }

    public static void Lamps(Scene s)
    {
        Env(s, new EColor(0.01f, 0.01f, 0.01f), 0f);
        Cam(s, new Vector3(0, 0, 0), Vector3.Zero);
        // This box and the plain one mirror each other and have the same size, so only their
        // material differs.
        Box(s, "Glowing", new Vector3(-2.2f, 0, 6), new Vector3(0.6f, 1.2f, 0.6f), "lamp_glow", false);
        Box(s, "Plain", new Vector3(2.2f, 0, 6), new Vector3(0.6f, 1.2f, 0.6f), "plaster", false);
        Box(s, "Backdrop", new Vector3(0, 0, 9), new Vector3(30, 20, 0.2f), "concrete", false);
    }

    public static void OutlinedBox(Scene s, bool enabled)
    {
        Env(s, new EColor(0.25f, 0.25f, 0.3f), 0f);
        Cam(s, new Vector3(0, 0, 0), Vector3.Zero);
        var o = Box(s, "Target", new Vector3(0, 0, 5), new Vector3(1.5f, 1.5f, 1.5f), "metal", false);
        var outline = o.AddComponent<Outline>();
        outline.color = new EColor(1f, 0.85f, 0.2f);
        outline.width = 6;
        // The component is present in both pictures and only its enabled state changes, so the
        // test covers the switch and not the lack of an outline.
        outline.Enabled = enabled;
    }

    public static void Marker(Scene s)
    {
        Env(s, new EColor(0.6f, 0.6f, 0.6f), 0f);
        Cam(s, new Vector3(0, 0, 0), Vector3.Zero);
        Box(s, "PlusX", new Vector3(2f, 0, 6), new Vector3(1, 1, 1), "red", false);
    }

    /// <summary>Every material, each light kind, an outline, a rope, particles, world text and both post effects.</summary>
    public static void Showcase(Scene s)
    {
        Env(s, new EColor(0.03f, 0.03f, 0.045f), 0.06f, new EColor(0.01f, 0.01f, 0.02f));
        var cam = Cam(s, new Vector3(0, 1.6f, -1), new Vector3(8, 0, 0), flashlight: true, vignette: 0.339f, grain: true, ao: true);
        cam.SceneObject.AddComponent<HudProbe>();
        Box(s, "Floor", new Vector3(0, -0.05f, 6), new Vector3(12, 0.1f, 18), "wood");
        Box(s, "Ceiling", new Vector3(0, 3.05f, 6), new Vector3(12, 0.1f, 18), "plaster");
        Box(s, "Back", new Vector3(0, 1.5f, 15), new Vector3(12, 3, 0.2f), "brick");
        Box(s, "Left", new Vector3(-6, 1.5f, 6), new Vector3(0.2f, 3, 18), "plaster");
        Box(s, "Right", new Vector3(6, 1.5f, 6), new Vector3(0.2f, 3, 18), "concrete");
        string[] mats = ["wood", "plaster", "brick", "concrete", "metal", "paper", "cloth", "black", "red", "grey"];
        // Ten cubes 1 m apart from x = -4.5 to 4.5, with every second one set 1.5 m further back
        // so that neighbours do not hide each other.
        for (int i = 0; i < mats.Length; i++)
            Box(s, "Sample " + mats[i], new Vector3(-4.5f + i, 0.35f, 7 + (i % 2) * 1.5f), new Vector3(0.7f, 0.7f, 0.7f), mats[i]);
        var lamp = s.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(-3, 2.2f, 9);
        lamp.Transform.LocalScale = new Vector3(0.5f);
        var lr = lamp.AddComponent<MeshRenderer>();
        // Two materials for one mesh, a base and a glowing part; the lamp's light is a separate
        // child object at its origin.
        lr.mesh = "Lamp"; lr.materials = ["lamp_base", "lamp_glow"];
        var pl = s.CreateObject("Lamp Light", lamp.Transform).AddComponent<Light>();
        pl.lightType = LightType.Point; pl.color = new EColor(1f, 0.75f, 0.45f); pl.range = 7; pl.intensity = 1.8f;
        var spotObj = s.CreateObject("Spot");
        spotObj.Transform.Position = new Vector3(3, 2.9f, 10);
        // A pitch of 90 degrees points the spot straight down, from just below the ceiling.
        spotObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        var spot = spotObj.AddComponent<Light>();
        spot.lightType = LightType.Spot; spot.spotAngle = 50; spot.range = 6; spot.intensity = 2.5f; spot.color = new EColor(0.6f, 0.7f, 1f);
        var sun = s.CreateObject("Moon");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        var dl = sun.AddComponent<Light>();
        dl.lightType = LightType.Directional; dl.intensity = 0.08f; dl.color = new EColor(0.5f, 0.6f, 1f);
        var crate = Box(s, "Crate", new Vector3(1.5f, 0.5f, 5), new Vector3(1, 1, 1), "wood", false);
        crate.AddComponent<Outline>();
        var ball = s.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-1.5f, 0.5f, 5);
        ball.AddComponent<MeshRenderer>().mesh = "Sphere";
        ball.GetComponent<MeshRenderer>()!.material = "metal";
        var pill = s.CreateObject("Pill");
        pill.Transform.Position = new Vector3(0, 1f, 11);
        var pr = pill.AddComponent<MeshRenderer>(); pr.mesh = "Capsule"; pr.material = "cloth";
        var rope = s.CreateObject("Rope").AddComponent<LineStrip>();
        var pts = new Vector3[20];
        // Twenty points hang from y = 3 down to 0.72 in steps of 12 cm, and the sine sways them up
        // to 10 cm sideways.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(0.3f + MathF.Sin(i * 0.3f) * 0.1f, 3f - i * 0.12f, 6f);
        rope.SetPositions(pts);
        rope.startWidth = 0.05f; rope.endWidth = 0.03f; rope.color = new EColor(0.5f, 0.4f, 0.28f);
        var burst = s.CreateObject("Splinters");
        burst.Transform.Position = new Vector3(1.5f, 1.2f, 5);
        burst.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var pb = burst.AddComponent<ParticleBurst>();
        // Fires by itself on enable, since no game code runs here to start it.
        pb.playOnEnable = true; pb.lifetime = 5; pb.floorHeight = 0; pb.count = 60; pb.speed = 2.5f;
        var note = s.CreateObject("Note");
        note.Transform.Position = new Vector3(-0.5f, 1.7f, 14.85f);
        note.Transform.LocalScale = new Vector3(0.6f, 0.8f, 1);
        var nr = note.AddComponent<MeshRenderer>(); nr.mesh = "Quad"; nr.material = "paper";
        var text = s.CreateObject("Note Text");
        // One centimetre in front of the paper, which itself stands 5 cm off the wall's face. The
        // text starts 5 cm in from the left edge and 10 cm below the top, and its wrap width of
        // 0.5 leaves 5 cm on the right.
        text.Transform.Position = new Vector3(-0.75f, 2.0f, 14.84f);
        var wt = text.AddComponent<WorldText>();
        wt.text = "Nie otwieraj drzwi.\nDon't open the door."; wt.fontSize = 0.05f; wt.wrapWidth = 0.5f;
        _ = cam;
    }

    public static void Crease(Scene s, bool ao)
    {
        Env(s, new EColor(0.8f, 0.8f, 0.8f), 0f);
        // The floor meets the wall's face 4.9 m away and 1.2 m below the eye, about 14 degrees
        // down. With the camera tilted 10 degrees the crease falls just below the middle, where
        // the test reads it.
        Cam(s, new Vector3(0, 1.2f, 0), new Vector3(10, 0, 0), ao: ao);
        Box(s, "Floor", new Vector3(0, -0.05f, 5), new Vector3(20, 0.1f, 20), "white");
        Box(s, "Back", new Vector3(0, 3, 5), new Vector3(20, 6, 0.2f), "white");
    }

    public static void Note(Scene s, string text)
    {
        Env(s, new EColor(0.05f, 0.05f, 0.05f), 0f);
        Cam(s, new Vector3(0, 0, -0.9f), Vector3.Zero, flashlight: true);
        var note = s.CreateObject("Note");
        note.Transform.LocalScale = new Vector3(0.6f, 0.8f, 1);
        var nr = note.AddComponent<MeshRenderer>(); nr.mesh = "Quad"; nr.material = "paper";
        var t = s.CreateObject("Text");
        // Measured from the centre of a page 0.6 wide and 0.8 high: 5 cm in from the left and 10
        // cm below the top. The test reads the patch around the first lines.
        t.Transform.Position = new Vector3(-0.25f, 0.3f, 0);
        var wt = t.AddComponent<WorldText>();
        wt.text = text; wt.fontSize = 0.05f; wt.wrapWidth = 0.5f;
    }

    /// <summary>A level-sized grid of static boxes in a few materials, lit by the flashlight and some lamps.</summary>
    public static void Boxes(Scene s, int count)
    {
        Env(s, new EColor(0.04f, 0.04f, 0.05f), 0.05f);
        Cam(s, new Vector3(0, 1.6f, -2), new Vector3(10, 0, 0), flashlight: true, vignette: 0.339f, grain: true);
        string[] mats = ["wood", "plaster", "brick", "concrete"];
        // The smallest square that holds the count: 300 boxes give 18 to a side, with the last row
        // partly filled.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int x = i % side, z = i / side;
            // Height and centre grow together, 1, 1.6 and 2.2 high at 0.5, 0.8 and 1.1, so the
            // boxes all stand on y = 0. Changing one of the two numbers without the other would
            // make them float or sink.
            Box(s, "Box" + i, new Vector3((x - side / 2f) * 2.2f, 0.5f + (i % 3) * 0.3f, z * 2.2f), new Vector3(1, 1 + (i % 3) * 0.6f, 1), mats[i % mats.Length]);
        }
        for (int i = 0; i < 6; i++)
        {
            var l = s.CreateObject("Lamp" + i);
            // Two rows of three: x is -12, 0 or 12, and z is 8 for the first three lamps and 24
            // for the rest.
            l.Transform.Position = new Vector3((i % 3 - 1) * 12f, 3f, 8 + (i / 3) * 16f);
            var li = l.AddComponent<Light>();
            li.range = 10; li.intensity = 1.5f; li.color = new EColor(1f, 0.8f, 0.55f);
        }
    }
}
