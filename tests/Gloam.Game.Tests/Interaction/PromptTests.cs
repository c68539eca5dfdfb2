/*
 * Checks the text, key label and hold bar of the interaction prompt against the shipped string
 * tables. Each test creates a Rig, which builds an InteractionScene with one interactable straight
 * ahead, wires the prompt's widgets to UI_Interact and steps until the prompt can be read. The
 * test then changes one input, such as the view direction, the inventory, the control scheme or a
 * held key, steps the engine, and reads Shown and Key. The prompt is refreshed by frames, so a
 * change is visible only after a step.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Testing;
using Gloam.Engine.Timeline;
using Gloam.Engine.Ui;

namespace Gloam.Game.Tests.Interaction;

/// <summary>What the prompt says for each kind of thing looked at, with the shipped string tables.</summary>
public sealed class PromptTests
{
    /// <summary>One interactable 2 m ahead, the prompt's label, key and hold bar wired as in the HUD.</summary>
    private sealed class Rig : IDisposable
    {
        public InteractionScene T = null!;
        public Text Label = null!, Key = null!;
        public SceneObject Bar = null!;
        public UiRect Fill = null!;
        public Component Thing = null!;

        /// <summary>
        /// The make callback adds the component under test to the prepared object. It runs during
        /// scene construction, so whatever it configures is in place before the first frame.
        /// </summary>
        public Rig(Func<InteractionScene, Scene, SceneObject, Component> make, string locale = "en")
        {
            // T is assigned only once this constructor returns, so code inside the callback has to
            // use t.
            T = new InteractionScene((t, s) =>
            {
                t.H.Engine.Localization.LoadFolder(Path.Combine(ContentLocator.Find()!, "localization"));
                // The folder must be loaded first, because the locale is looked up among those it
                // provides.
                t.H.Engine.Localization.SelectedLocale = t.H.Engine.Localization.GetLocale(locale);
                // UI_Interact sits on the parent of the prompt object, so it stays reachable while
                // the prompt itself is hidden.
                var ui = t.Prompt.Transform.Parent!.SceneObject.GetComponent<UI_Interact>()!;
                Label = s.CreateObject("Label", t.Prompt.Transform).AddComponent<Text>();
                Key = s.CreateObject("Key", t.Prompt.Transform).AddComponent<Text>();
                Bar = s.CreateObject("Bar", t.Prompt.Transform);
                Fill = s.CreateObject("Fill", Bar.Transform).AddComponent<UiRect>();
                ui.label = Label; ui.keyLabel = Key; ui.holdBar = Bar; ui.holdFill = Fill;
                // Placed at eye height on the forward axis, so it is in view at yaw 0 and behind
                // the player at yaw 180.
                var o = InteractionScene.Solid(s, "Thing", new Vector3(0, InteractionScene.Eye, 2));
                Thing = make(t, s, o);
            });
            // Frames run here so that a test can read the prompt directly after creating the rig.
            T.H.Step();
            T.H.Step();
        }

        /// <summary>
        /// Null means the prompt object is hidden, which keeps it distinct from a visible prompt
        /// with empty text.
        /// </summary>
        public string? Shown => T.Prompt.ActiveSelf ? Label.text : null;
        public void Dispose() => T.Dispose();
    }

    private static T Add<T>(SceneObject o, InteractionScene t) where T : Interactable, new()
    {
        var c = o.AddComponent<T>();
        return c;
    }

    [Theory]
    [InlineData("paper", "Read")]
    [InlineData("item", "Take")]
    [InlineData("lever", "Pull")]
    [InlineData("door", "Open")]
    [InlineData("screw", "Unscrew")]
    [InlineData("engine", "Use")]
    [InlineData("padlock", "Locked")]
    [InlineData("plain", "Interact")]
    public void Each_kind_says_what_it_does_with_the_key_of_the_scheme_in_use(string kind, string words)
    {
        using var r = new Rig((t, s, o) => kind switch
        {
            "paper" => Add<Interactable_Paper>(o, t),
            "item" => Add<Interactable_Item>(o, t),
            "lever" => Add<Interactable_Lever>(o, t),
            "door" => Add<Interactable_Door>(o, t),
            "screw" => Add<Interactable_Screw>(o, t),
            "engine" => Add<Interactable_ItemRequire>(o, t),
            "padlock" => Lock(Add<Interactable_ItemRequire>(o, t)),
            _ => Add<Interactable>(o, t),
        });
        Assert.Equal(words, r.Shown);
        Assert.Equal("E", r.Key.text);
        // The view does not move between scheme changes, so the key label has to follow the scheme
        // by itself while the same thing is looked at. Touch has no key to press and leaves it
        // empty.
        r.T.H.Engine.Input.SetScheme(ControlScheme.Gamepad);
        r.T.H.Step();
        Assert.Equal("X", r.Key.text);
        r.T.H.Engine.Input.SetScheme(ControlScheme.Touch);
        r.T.H.Step();
        Assert.Equal("", r.Key.text);

        // looking away hides it; looking back shows it again
        r.T.LookYaw(180);
        r.T.H.Step();
        Assert.Null(r.Shown);
        r.T.LookYaw(0);
        r.T.H.Step();
        Assert.Equal(words, r.Shown);
    }

    [Fact]
    public void Looking_at_a_thing_again_writes_its_prompt_without_allocating()
    {
        using var r = new Rig((t, s, o) => Add<Interactable_Door>(o, t));
        void LookAwayAndBack()
        {
            r.T.LookYaw(180);
            r.T.H.Step();
            r.T.LookYaw(0);
            r.T.H.Step();
        }
        // A warm-up pass lets one-time work such as JIT compilation and first-use caches happen
        // before the measurement.
        LookAwayAndBack();
        // The counter covers this thread only, so the stepping being measured has to run on it.
        // Two round trips follow, and even one small allocation in either fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        LookAwayAndBack();
        LookAwayAndBack();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Open", r.Shown);
        Assert.Equal("E", r.Key.text);
    }

    /// <summary>
    /// The required item is not put in the inventory, so the lock stays closed.
    /// </summary>
    private static Interactable_ItemRequire Lock(Interactable_ItemRequire r)
    {
        r.isLock = true;
        r.requiringItems = [new InventoryItem("WinchKey")];
        return r;
    }

    [Fact]
    public void A_rebound_key_is_the_key_shown()
    {
        using var r = new Rig((t, s, o) => Add<Interactable_Paper>(o, t));
        // Rebind reports whether it took effect; without that check a refused binding would show
        // up only as a wrong label.
        Assert.True(r.T.H.Engine.Input.Rebind("Player/Interact", 0, "<Keyboard>/f"));
        r.T.H.Step();
        Assert.Equal("F", r.Key.text);
    }

    [Theory]
    // key on the door, what the player carries, tries before looking, locale, what the prompt says
    [InlineData("HouseKey", false, 0, "en", "Open")]                                   // a lock is not known before a try
    [InlineData("HouseKey", false, 1, "en", "Locked. Needs: House key")]
    [InlineData("HouseKey", true, 1, "en", "Open")]
    [InlineData("", false, 0, "en", "Barred from the other side")]                    // no key opens it: said at once
    [InlineData("HouseKey", false, 1, "de", "Verschlossen. Braucht: Hausschlüssel")]
    [InlineData("VestryKey", false, 1, "fr", "Verrouillé. Il faut : Clé en laiton")]
    public void A_locked_door_says_what_it_needs_once_tried_and_a_barred_one_says_so(string key, bool carried, int tries, string locale, string words)
    {
        Interactable_Door door = null!;
        using var r = new Rig((t, s, o) =>
        {
            door = o.AddComponent<Interactable_Door>();
            // A required key with an empty item name is what makes a door barred: no item can
            // match it, so the prompt says so with 0 tries.
            door.requireKey = true;
            door.requiredKey = new InventoryItem(key);
            door.inventory = t.Inventory;
            if (carried) t.Inventory.AddItem(new InventoryItem(key));
            return door;
        }, locale);
        // Tries go straight to the door rather than through the input, so their number is exact.
        // With 0 tries the locked door still says "Open".
        for (int i = 0; i < tries; i++) door.InteractWithDoor();
        r.T.H.RunSeconds(1.5);
        Assert.Equal(words, r.Shown);
    }

    [Fact]
    public void A_socket_names_what_is_still_missing_after_a_try_and_goes_quiet_when_complete()
    {
        Interactable_ItemRequire engine = null!;
        using var r = new Rig((t, s, o) =>
        {
            engine = o.AddComponent<Interactable_ItemRequire>();
            engine.requiringItems = [new InventoryItem("Fuse"), new InventoryItem("CrankHandle")];
            // Each use hands over the carried items, so after the first one the fuse is spent and
            // only the crank handle remains to be named.
            engine.OnInteract.AddListener(engine.RemoveFromInventory);
            return engine;
        });
        var fuse = new InventoryItem("Fuse");
        r.T.Inventory.AddItem(fuse);
        r.T.H.Step();
        // One of the two items is still missing here, but nothing is named before the first try.
        Assert.Equal("Use", r.Shown);
        engine.Interact();
        r.T.H.Step();
        Assert.Equal("Needs: Crank handle", r.Shown);
        r.T.Inventory.AddItem(new InventoryItem("CrankHandle"));
        r.T.H.Step();
        // Carrying the missing item is enough to bring "Use" back; no further try is needed.
        Assert.Equal("Use", r.Shown);
        engine.Interact();
        r.T.H.Step();
        Assert.True(engine.isComplete);
        Assert.Null(r.Shown);
    }

    [Fact]
    public void Screws_tried_without_the_screwdriver_say_they_need_it()
    {
        Interactable_Screw screw = null!;
        using var r = new Rig((t, s, o) =>
        {
            screw = o.AddComponent<Interactable_Screw>();
            // The door and the screw take their inventory from a field, so it must be set before
            // they are tried.
            screw.inventory = t.Inventory;
            return screw;
        }, "es");
        Assert.Equal("Desatornillar", r.Shown);
        screw.InteractWithScrew();
        r.T.H.Step();
        Assert.Equal("Hace falta: Destornillador", r.Shown);
        r.T.Inventory.AddItem(new InventoryItem("Screwdriver"));
        r.T.H.Step();
        // Picking up the screwdriver clears the request on the next frame, without another try.
        Assert.Equal("Desatornillar", r.Shown);
    }

    [Fact]
    public void The_winch_shows_its_hold_as_a_bar_that_fills_until_it_runs_by_itself()
    {
        WinchLeverController w = null!;
        using var r = new Rig((t, s, o) =>
        {
            w = o.AddComponent<WinchLeverController>();
            w.timeline = o.AddComponent<TimelineDirector>();
            // The timeline has no tracks; it only supplies a running time for the winch to follow.
            w.timeline.playableAsset = new TimelineAsset { Name = "winch", Source = "test", Duration = 20, Tracks = [] };
            // Frame 100 at 5 s means 20 frames a second, so frame 200 falls at 10 s. The bar is
            // full at the first mark: 2.5 s of holding gives 2.5 / 5 = 0.5.
            w.independentPlayFrame = 100;       // runs by itself from 5 s
            w.detachmentFrame = 200;            // the rope is down at 10 s
            w.onClimbDown.AddListener(() => { });
            w.OnHolding.AddListener(w.OnHoldingInteraction);
            ((Interactable)w).OnStopHolding.AddListener(w.OnStopHolding);
            return w;
        });
        Assert.Equal("Hold to crank", r.Shown);
        Assert.True(r.Bar.ActiveSelf);
        Assert.InRange(r.Fill.anchorMax.X, 0f, 0.01f);
        r.T.Input.Hold("Player/Interact");
        r.T.H.RunSeconds(2.5);
        Assert.InRange(r.Fill.anchorMax.X, 0.45f, 0.55f);
        // let go: the bar keeps its place
        r.T.Input.Release("Player/Interact");
        r.T.H.RunSeconds(1);
        Assert.InRange(r.Fill.anchorMax.X, 0.45f, 0.55f);
        r.T.Input.Hold("Player/Interact");
        // The earlier 2.5 s are kept, so this brings the total to 5.5 s, past the 5 s mark where
        // the winch takes over and the prompt disappears.
        r.T.H.RunSeconds(3);
        Assert.True(w.isIndependentPlayTimeline);
        Assert.Null(r.Shown);
        // once the rope is down the winch is the way on
        r.T.Input.Release("Player/Interact");
        // Another 5 s without holding moves the timeline from about 5.5 s to 10.5 s, past the 10 s
        // mark.
        r.T.H.RunSeconds(5);
        Assert.Equal("Climb down the rope", r.Shown);
        Assert.False(r.Bar.ActiveSelf);
    }
}
