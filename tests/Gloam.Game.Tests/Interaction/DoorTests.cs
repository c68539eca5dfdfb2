/*
 * Drives Interactable_Door through opening, closing, locked rattles, trigger swings and presses
 * that arrive through the interaction ray. Each test makes a Rig: an InteractionScene with one
 * door two units ahead of the camera, and a Facer object whose rotation stands for the way the
 * player faces. Tests call the door directly, or tap the input when bindPress is set, then run the
 * harness and measure the door's angle. The prefix of the current clip's name tells which path the
 * door took.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game.Tests.Interaction;

public class DoorTests
{
    private sealed class Rig : IDisposable
    {
        public InteractionScene T = null!;
        public Interactable_Door Door = null!;
        public Transform Facer = null!;
        public AudioSource Emitter => Door.soundEmitter!;

        public Rig(Action<Interactable_Door>? setup = null, bool bindPress = false)
        {
            // This callback runs inside the InteractionScene constructor, before T is assigned, so
            // it has to go through t.
            T = new InteractionScene((t, s) =>
            {
                var o = InteractionScene.Solid(s, "Door", new Vector3(0, InteractionScene.Eye, 2), new Vector3(1, 2, 0.1f));
                o.AddComponent<AudioSource>().playOnAwake = false;
                Door = o.AddComponent<Interactable_Door>();
                Door.openRotation = new Vector3(0, 90, 0);
                Door.openSounds = InteractionScene.Clips("door_open");
                Door.closeSounds = InteractionScene.Clips("door_close");
                Door.lockedSounds = InteractionScene.Clips("door_locked");
                Door.inventory = t.Inventory;
                // The key is named for every door but matters only once a test turns requireKey
                // on.
                Door.requiredKey = new InventoryItem("CellarKey");
                if (bindPress) Door.OnInteract.AddListener(Door.InteractWithDoor);
                // Runs after the defaults above, so a test can override them.
                setup?.Invoke(Door);
                Facer = s.CreateObject("Facer").Transform;
            });
            T.H.Step();
            // Set after the first step, so Facer replaces whatever start-up may have put there.
            Door.player = Facer.SceneObject;
        }

        /// <summary>
        /// Has no sign: a door opened to 90 and one opened to -90 both read 90. From tells them
        /// apart, since a door at -90 is 180 away from yaw 90.
        /// </summary>
        public float FromClosed => GMath.Angle(Door.Transform.LocalRotation, Door.closedRotation);
        public float From(float yaw) => GMath.Angle(Door.Transform.LocalRotation, GMath.Euler(0, yaw, 0));
        public string? Sound => Emitter.clip?.Name;
        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(0f, 90f)]    // facing the way the door faces: + openRotation
    [InlineData(180f, -90f)] // facing it: − openRotation
    [InlineData(90f, -90f)]  // exactly across: − as well
    public void An_unlocked_door_opens_away_from_the_player_and_closes_within_half_a_degree(float facing, float opened)
    {
        using var r = new Rig();
        r.Facer.Rotation = GMath.Euler(0, facing, 0);
        r.Door.InteractWithDoor();
        Assert.StartsWith("door_open", r.Sound);
        Assert.True(r.Emitter.IsPlaying);
        // The collider is off for as long as the door swings and comes back when it stops, so it
        // also serves as a sign that the swing is over.
        Assert.False(r.Door.doorCollider!.Enabled);
        r.T.H.RunSeconds(2);
        Assert.InRange(r.From(opened), 0f, 0.5f);
        Assert.True(r.Door.doorCollider.Enabled);

        r.Door.InteractWithDoor();
        Assert.StartsWith("door_close", r.Sound);
        r.T.H.RunSeconds(2);
        Assert.InRange(r.FromClosed, 0f, 0.5f);
        Assert.True(r.Door.doorCollider.Enabled);
    }

    [Fact]
    public void A_second_press_within_half_a_second_is_ignored_and_one_after_redirects_the_swing()
    {
        using var r = new Rig();
        r.Door.InteractWithDoor();
        r.T.H.RunSeconds(0.3);
        r.Door.InteractWithDoor(); // ignored: it keeps opening
        // Had the second press counted, the door would be back at closed by now instead of at 90.
        r.T.H.RunSeconds(2);
        Assert.InRange(r.From(90), 0f, 0.5f);

        using var r2 = new Rig();
        r2.Door.InteractWithDoor();
        // Just past the half second in which presses are ignored, yet before the swing ends, so
        // the next press has to turn a moving door round.
        r2.T.H.RunSeconds(0.55);
        Assert.False(r2.Door.doorCollider!.Enabled); // still on its way
        Assert.InRange(r2.FromClosed, 45f, 89.5f);
        r2.Door.InteractWithDoor();
        Assert.StartsWith("door_close", r2.Sound);
        r2.T.H.RunSeconds(2);
        Assert.InRange(r2.FromClosed, 0f, 0.5f);
    }

    [Fact]
    public void A_locked_door_rattles_about_its_y_axis_for_one_second_with_a_fading_jitter_and_then_opens_with_the_key()
    {
        using var r = new Rig(d => d.requireKey = true);
        r.Door.InteractWithDoor();
        Assert.StartsWith("door_locked", r.Sound);
        var early = 0f;
        var late = 0f;
        var frames = 0;
        // The small margin keeps rounding in the summed frame times from adding one more pass at
        // the one second mark, where the rattle is already over.
        for (double t0 = r.T.H.Engine.Time.Time; r.T.H.Engine.Time.Time - t0 < 1.0 - 1e-6; frames++)
        {
            var e = GMath.ToEuler(r.Door.Transform.LocalRotation);
            // Wrap180 folds an angle such as 359 to -1 before its size is taken. X and Z must stay
            // at zero because the jitter turns the door about Y only.
            Assert.InRange(MathF.Abs(GMath.Wrap180(e.X)) + MathF.Abs(GMath.Wrap180(e.Z)), 0f, 1e-3f);
            float dev = MathF.Abs(GMath.Wrap180(e.Y));
            Assert.InRange(dev, 0f, 18f + 1e-3f);
            double age = r.T.H.Engine.Time.Time - t0;
            // Peaks from the first quarter second and the last tenth are kept apart: at least 4
            // degrees early and at most 2.5 late shows that the jitter fades.
            if (age < 0.25) early = MathF.Max(early, dev);
            else if (age > 0.9) late = MathF.Max(late, dev);
            r.T.H.Step();
        }
        Assert.InRange(early, 4f, 18f);
        Assert.InRange(late, 0f, 2.5f);
        var rest = r.Door.Transform.LocalRotation;
        Assert.InRange(r.FromClosed, 0f, 1e-3f); // settles on its start, not on the last jitter
        r.T.H.RunFrames(5);
        // Exact equality: once settled, the door must not move at all.
        Assert.Equal(rest, r.Door.Transform.LocalRotation);

        r.T.Inventory.AddItem(new InventoryItem("CellarKey"));
        r.Door.InteractWithDoor();
        Assert.StartsWith("door_open", r.Sound);
        r.T.H.RunSeconds(2);
        Assert.InRange(r.From(90), 0f, 0.5f);
        // Opening the door does not use up the key.
        Assert.True(r.T.Inventory.HasItem("CellarKey"));
    }

    [Fact]
    public void A_locked_door_pressed_again_and_again_mid_rattle_stays_shut_and_opens_at_once_with_the_key()
    {
        using var r = new Rig(d => d.requireKey = true);
        for (int i = 0; i < 12; i++)
        {
            r.Door.InteractWithDoor();
            // 0.55 seconds is past the ignored half second but short of the one second rattle, so
            // each press interrupts the one before at some odd angle. If a rattle took that angle
            // as its rest, the errors would add up over 12 presses and pass the limit of 18
            // degrees of jitter plus half a degree.
            r.T.H.RunSeconds(0.55);
            Assert.InRange(r.FromClosed, 0f, 18.5f);
        }
        r.T.Inventory.AddItem(new InventoryItem("CellarKey"));
        r.Door.InteractWithDoor(); // cuts the last rattle short: back to shut first, so this opens
        Assert.StartsWith("door_open", r.Sound);
        r.T.H.RunSeconds(2);
        Assert.InRange(r.From(90), 0f, 0.5f);
    }

    [Fact]
    public void A_trigger_door_rattles_on_every_press_even_with_the_key_and_swings_only_when_triggered()
    {
        using var r = new Rig(d => { d.isTriggerDoor = true; d.requireKey = true; });
        r.T.Inventory.AddItem(new InventoryItem("CellarKey"));
        // False opens towards -90 and true towards +90. The argument counts only when the door is
        // closed.
        r.Door.InteractDoorTrigger(false);
        r.T.H.RunSeconds(2);
        Assert.InRange(r.From(-90), 0f, 0.5f);
        r.Door.InteractDoorTrigger(true); // open: closes whatever the argument
        r.T.H.RunSeconds(2);
        Assert.InRange(r.FromClosed, 0f, 0.5f);
        // the opening target is relative to where the door stands, within half a degree of closed
        float before = GMath.ToEuler(r.Door.Transform.LocalRotation).Y;
        r.Door.InteractDoorTrigger(true);
        r.T.H.RunSeconds(2);
        Assert.InRange(r.From(before + 90), 0f, 0.5f);
        r.Door.InteractWithDoor();
        Assert.StartsWith("door_locked", r.Sound);
    }

    [Fact]
    public void A_pressed_door_lets_the_ray_through_while_it_swings_so_the_prompt_goes_away_until_it_stops()
    {
        // bindPress ties OnInteract to the door, so the tap travels the whole way from input
        // through the ray to the swing.
        using var r = new Rig(bindPress: true);
        r.T.LookAt(r.Door.Transform.Position);
        r.T.H.Step();
        Assert.True(r.T.Prompt.ActiveSelf);
        r.T.Input.Tap("Player/Interact");
        r.T.H.RunFrames(3);
        Assert.False(r.Door.doorCollider!.Enabled);
        Assert.False(r.T.Prompt.ActiveSelf);
        r.T.H.RunSeconds(2);
        Assert.True(r.Door.doorCollider.Enabled);
        Assert.InRange(r.From(90), 0f, 0.5f);
    }

    [Fact]
    public void A_rattle_with_a_random_tilt_leaves_the_door_tilted_so_the_next_press_closes_it()
    {
        using var r = new Rig(d => { d.requireKey = true; d.lockedRandomRotation = new Vector2(10, 10); });
        float tilt = 0;
        // The tilt is random and may come out too small, so up to ten rattles are tried until it
        // exceeds half a degree, beyond which the door no longer counts as closed. Each wait of
        // 1.1 seconds lets the one second rattle finish.
        for (int i = 0; i < 10 && tilt <= 0.5f; i++)
        {
            r.Door.InteractWithDoor();
            r.T.H.RunSeconds(1.1);
            tilt = r.FromClosed;
        }
        Assert.True(tilt > 0.5f);
        // Without the lock the press takes the open or close path, and the tilt alone makes it
        // choose close.
        r.Door.requireKey = false;
        r.Door.InteractWithDoor();
        Assert.StartsWith("door_close", r.Sound);
        r.T.H.RunSeconds(2);
        Assert.InRange(r.FromClosed, 0f, 0.5f);
    }
}
