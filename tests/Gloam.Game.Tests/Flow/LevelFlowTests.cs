/*
 * Runs level changes, boot, triggers, outlines and lamps on a stepped Harness, with scenes built
 * by delegates instead of read from content. World has the caller fill a project and a CodeScenes
 * together, creates the harness from that project, then installs the CodeScenes as its scene
 * source. A test then requests a scene and makes it current with LoadPendingNow or a Step, at
 * which point the builder runs and assigns the locals the test captured. Tests that need no scene
 * change build straight into a Harness, move bodies or call components, and step frames before
 * checking.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>Scenes are built in code from a project whose scene list they fill through a tiny source.</summary>
internal sealed class CodeScenes : ISceneSource
{
    /// <summary>
    /// Keyed by scene name. Adding a name twice replaces the builder but still appends a second
    /// entry to the project.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    /// <summary>
    /// Names in the order scenes were instantiated, so a scene loaded twice appears twice;
    /// preparing a scene does not add to it.
    /// </summary>
    public List<string> Loaded { get; } = new();

    /// <summary>
    /// The entry's index is the count taken before the add, so it equals the scene's place in the
    /// list. Tests that load by number depend on the order of these calls.
    /// </summary>
    public void Add(ProjectSettings project, string name, Action<Scene> build)
    {
        project.Scenes.Add(new SceneEntry(name, $"scenes/{name}.json", project.Scenes.Count));
        _builders[name] = build;
    }

    /// <summary>
    /// Reports success for a name that was added; a name with no builder throws
    /// KeyNotFoundException from the lookup rather than returning false.
    /// </summary>
    public bool TryPrepare(SceneEntry entry, out IPreparedScene? prepared, out IReadOnlyList<string> errors)
    {
        errors = [];
        prepared = new Prepared(entry.Name, _builders[entry.Name], this);
        return true;
    }

    private sealed class Prepared(string name, Action<Scene> build, CodeScenes owner) : IPreparedScene
    {
        public string Name => name;
        public void Instantiate(Scene scene)
        {
            // Recorded before the builder runs, so a builder that throws still leaves its name in
            // the list.
            owner.Loaded.Add(name);
            build(scene);
        }
    }
}

public class LevelFlowTests
{
    /// <summary>
    /// The fill must come first because the harness takes the project in its options, and the
    /// source must be set before the first LoadScene. The caller owns the harness and disposes it.
    /// </summary>
    private static (Harness H, CodeScenes Scenes) World(Action<ProjectSettings, CodeScenes> fill)
    {
        var project = ProjectSettings.Default();
        var scenes = new CodeScenes();
        fill(project, scenes);
        var h = new Harness(new EngineOptions { Project = project });
        h.Engine.Scenes.Source = scenes;
        return (h, scenes);
    }

    /// <summary>
    /// The image is a child of the canvas while the fade component sits on the canvas itself. The
    /// two durations differ so that a test can tell which one ran: 0.35 s is the rise to full
    /// opacity that the exit test measures.
    /// </summary>
    internal static Image FadeScreen(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var img = s.CreateObject("Fade", canvas.Transform);
        img.AddComponent<Gloam.Engine.Ui.UiRect>();
        var image = img.AddComponent<Image>();
        var fade = canvas.AddComponent<UI_FadeScreen>();
        fade.fadeScreenImage = image;
        fade.fadeInSeconds = 0.35f;
        fade.fadeOutSeconds = 0.5f;
        return image;
    }

    /// <summary>
    /// Sounds are switched off because no clips are assigned here. The end screen flag is off
    /// unless the caller asks for it.
    /// </summary>
    private static NextLevel_Trigger Exit(Scene s, string next, bool endScreen = false)
    {
        var e = s.CreateObject("Exit").AddComponent<NextLevel_Trigger>();
        e.sceneNameToLoad = next;
        e.showEndGameScreenInMainMenu = endScreen;
        e.playChangeLevelSounds = false;
        return e;
    }

    [Fact]
    public void The_exit_saves_once_fades_in_real_time_while_frozen_and_loads_the_next_scene_once()
    {
        // Both locals are assigned inside the L01 builder, so they stay null until that scene has
        // been instantiated.
        NextLevel_Trigger exit = null!;
        Image fade = null!;
        var (h, scenes) = World((p, s) =>
        {
            s.Add(p, "Boot", _ => { });
            s.Add(p, "MAIN_MENU", _ => { });
            s.Add(p, "L01", sc => { fade = FadeScreen(sc); exit = Exit(sc, "L02"); });
            s.Add(p, "L02", sc => FadeScreen(sc));
        });
        using var _ = h;
        var writes = new List<string>();
        // Subscribed before the flag is written, so the list also holds ShowEndScreen; the later
        // count therefore filters by key.
        h.Engine.Store.Changed += k => writes.Add(k);
        // Seeded with 1 so that an exit which wrote 0 would be noticed; starting from an absent
        // key could not show that.
        h.Engine.Store.SetInt("ShowEndScreen", 1);
        h.Engine.Scenes.LoadScene("L01");
        // Instantiates the scene without stepping a frame, which is why the fade can still be read
        // at its full starting opacity.
        h.Engine.Scenes.LoadPendingNow();
        Assert.Equal(1f, fade.Opacity);
        // Longer than either fade duration, so the screen has cleared before the exit is used.
        h.RunSeconds(1.2);
        Assert.Equal(0f, fade.Opacity, 3);

        exit.LoadScene();
        // A repeat within the same frame must be ignored; otherwise L01_PASSED would be written
        // twice.
        exit.LoadScene();
        Assert.Equal(1, h.Engine.Store.GetInt("L01_PASSED"));
        Assert.Equal(1, writes.Count(k => k == "L01_PASSED"));
        // an exit that does not set the end screen leaves an earlier flag alone
        Assert.Equal(1, h.Engine.Store.GetInt("ShowEndScreen"));
        // The saved key carries the name of the level being left, not of the one being loaded.
        Assert.False(h.Engine.Store.HasKey("L02_PASSED"));

        h.Step();
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        // Measured in real time because the time scale is already 0 and scaled time would not
        // advance. The fade takes 0.35 s, hence the range 0.33 to 0.37.
        double start = h.Engine.Time.RealTime;
        h.RunUntil(() => fade.Opacity >= 1f, 100);
        Assert.InRange(h.Engine.Time.RealTime - start, 0.33, 0.37);
        // A third call with the screen already black must not start another load; the final list
        // with a single L02 proves it.
        exit.LoadScene();
        h.RunUntil(() => h.Engine.Scenes.ActiveScene!.Name == "L02", 100);
        // Counted from the same start as the fade, so the scene changes about 1 s after it,
        // roughly 0.65 s after the screen went black.
        Assert.InRange(h.Engine.Time.RealTime - start, 0.98, 1.04);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Equal(["L01", "L02"], scenes.Loaded);
    }

    [Fact]
    public void A_level_that_captured_the_pointer_leaves_it_free_for_the_menu_it_loads()
    {
        var (h, _) = World((p, s) =>
        {
            s.Add(p, "Boot", _ => { });
            // The menu is built empty, so nothing in it can free the pointer; the release has to
            // come with leaving L01.
            s.Add(p, "MAIN_MENU", _ => { });
            s.Add(p, "L01", sc => sc.CreateObject("HUD").AddComponent<UI_Manager>());
        });
        using var __ = h;
        h.Engine.Scenes.LoadScene("L01");
        h.Engine.Scenes.LoadPendingNow();
        Assert.Equal(CursorMode.Locked, h.Engine.Window.CursorMode);
        Assert.False(h.Engine.Window.CursorVisible);
        h.Engine.Scenes.LoadScene("MAIN_MENU");
        h.Step();
        Assert.Equal("MAIN_MENU", h.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(CursorMode.Free, h.Engine.Window.CursorMode);
        Assert.True(h.Engine.Window.CursorVisible);
        // and a level loaded after it captures it again
        h.Engine.Scenes.LoadScene("L01");
        h.Step();
        Assert.Equal(CursorMode.Locked, h.Engine.Window.CursorMode);
    }

    [Fact]
    public void An_end_screen_exit_sets_the_flag()
    {
        NextLevel_Trigger exit = null!;
        var (h, _) = World((p, s) =>
        {
            s.Add(p, "Boot", _ => { });
            s.Add(p, "MAIN_MENU", _ => { });
            s.Add(p, "L06", sc => { FadeScreen(sc); exit = Exit(sc, "MAIN_MENU", endScreen: true); });
        });
        using var __ = h;
        h.Engine.Scenes.LoadScene("L06");
        h.Engine.Scenes.LoadPendingNow();
        // The flag and the passed mark are checked with no step in between, so LoadScene must
        // store both before it returns, ahead of the fade and the load.
        exit.LoadScene();
        Assert.Equal(1, h.Engine.Store.GetInt("ShowEndScreen"));
        Assert.Equal(1, h.Engine.Store.GetInt("L06_PASSED"));
    }

    /// <summary>
    /// Initialize counts the call and never invokes its callback, so a boot that waited for the
    /// adverts would never reach the menu. Asking for a banner throws.
    /// </summary>
    private sealed class SilentAds : IAdvertisingService
    {
        public int Calls;
        public void Initialize(Action<AdInitializationStatus> onComplete) => Calls++;
        public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) { }
        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => throw new NotSupportedException();
    }

    [Fact]
    public void Boot_starts_the_adverts_and_loads_the_main_menu_in_its_first_frame_without_waiting()
    {
        var (h, scenes) = World((p, s) =>
        {
            s.Add(p, "Boot", sc => sc.CreateObject("Init").AddComponent<Initialization>());
            s.Add(p, "MAIN_MENU", _ => { });
        });
        using var _ = h;
        var ads = new SilentAds();
        // Must be in place before Boot is instantiated, since its component looks for the service
        // in the first frame.
        h.Engine.SetService<IAdvertisingService>(ads);
        h.Engine.Scenes.LoadScene(0);
        h.Engine.Scenes.LoadPendingNow();
        h.Step();
        Assert.Equal(1, ads.Calls);
        Assert.Equal("MAIN_MENU", h.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_trigger_fires_once_and_is_not_used_up_by_a_body_without_the_player_tag()
    {
        using var h = new Harness();
        int fired = 0;
        Trigger trigger = null!;
        SceneObject player = null!, crate = null!;
        h.Build(s =>
        {
            var v = s.CreateObject("Volume");
            v.Layer = s.Engine.Project.LayerIndex("Trigger");
            var box = v.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // The box spans -1 to 1 on each axis around the origin, so bodies parked at x = 10 and
            // x = -10 are well outside.
            box.size = new Vector3(2, 2, 2);
            trigger = v.AddComponent<Trigger>();
            trigger.onTriggerEnter.AddListener(() => fired++);
            crate = Body(s, "Crate", "Untagged", new Vector3(10, 0, 0));
            player = Body(s, "Player", "Player", new Vector3(-10, 0, 0));
        });
        h.RunFrames(2);
        // The crate stays in the volume for the rest of the test, so the player later enters while
        // an untagged body is already inside.
        crate.Transform.Position = Vector3.Zero;
        h.RunFrames(3);
        Assert.Equal(0, fired);
        Assert.False(trigger.isActivated);
        // Two full passes in and out: leaving makes the second arrival a new entry, and the count
        // must still be 1.
        for (int i = 0; i < 2; i++)
        {
            player.Transform.Position = Vector3.Zero;
            h.RunFrames(3);
            player.Transform.Position = new Vector3(-10, 0, 0);
            h.RunFrames(3);
        }
        Assert.Equal(1, fired);
        Assert.True(trigger.isActivated);
    }

    /// <summary>
    /// The CharacterController gives the object a physical presence that the trigger volume can
    /// detect; the tag decides whether it counts as the player.
    /// </summary>
    private static SceneObject Body(Scene s, string name, string tag, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<CharacterController>();
        return o;
    }

    [Fact]
    public void An_outline_shows_only_while_the_player_is_inside_and_starts_hidden()
    {
        using var h = new Harness();
        Outline outline = null!;
        SceneObject player = null!;
        h.Build(s =>
        {
            var target = s.CreateObject("Key");
            outline = target.AddComponent<Outline>();
            var v = s.CreateObject("Volume");
            var box = v.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 2);
            v.AddComponent<OutlineActivation_Trigger>().outlineEffect = outline;
            player = Body(s, "Player", "Player", new Vector3(-10, 0, 0));
        });
        // Checked before any frame has run, so the outline must already be off when the build
        // ends, though nothing here disables it.
        Assert.False(outline.Enabled);
        h.RunFrames(2);
        player.Transform.Position = Vector3.Zero;
        h.RunFrames(2);
        Assert.True(outline.Enabled);
        player.Transform.Position = new Vector3(-10, 0, 0);
        h.RunFrames(2);
        Assert.False(outline.Enabled);
    }

    [Fact]
    public void A_lamp_switched_on_then_off_glows_in_its_off_colour()
    {
        using var h = new Harness();
        LampController lamp = null!;
        MeshRenderer mr = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Lamp");
            mr = o.AddComponent<MeshRenderer>();
            mr.mesh = "Lamp";
            // The glow material is in slot 1, which is the slot the assertions read.
            mr.materials = ["metal", "lamp_glow"];
            lamp = o.AddComponent<LampController>();
            lamp.meshRenderer = mr;
            lamp.isEmissionEnabled = true;
        });
        h.Step();
        lamp.SetEmission(true);
        lamp.SetEmission(false);
        var m = mr.Materials[1];
        // Off is a different emission colour rather than no emission, so the keyword stays enabled
        // after SetEmission(false).
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        // The off colour is red with full alpha, scaled by the gamma value of 5. The scale reaches
        // alpha too, so both r and a equal k while g stays 0.
        float k = LampController.LinearToGammaSpace(5f);
        var c = m.GetColor(LampController.EmissionColor);
        Assert.Equal(1f * k, c.r, 4);
        Assert.Equal(0f, c.g, 4);
        Assert.Equal(1f * k, c.a, 4);
    }

    [Fact]
    public void Object_disabler_hides_its_object_on_creation()
    {
        using var h = new Harness();
        SceneObject o = null!;
        h.Build(s => { o = s.CreateObject("Hidden"); o.AddComponent<ObjectDisabler>(); });
        // No frame is stepped, so the object has to be hidden by the time Build returns.
        Assert.False(o.ActiveSelf);
    }
}
