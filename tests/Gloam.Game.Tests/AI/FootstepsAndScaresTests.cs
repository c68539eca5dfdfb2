/*
 * Tests the timing and choice of the player's footstep sounds, and two door scares: one that
 * swings a door open and one that plays repeated attempts to open it. The footstep tests use Make,
 * which builds a player on two floor materials and records the steps as they are announced. The
 * door tests build a small scene in a plain harness and step it frame by frame, since what matters
 * there is the exact frame on which something starts or ends.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class FootstepsAndScaresTests
{
    /// <summary>
    /// Separate clips show which list a step was taken from. At 0.05 s they are far shorter than
    /// the 0.4 s between walking steps.
    /// </summary>
    private static readonly SoundClip Plain = EnemyScene.LongClip("plain", 0.05f), PlainCrouch = EnemyScene.LongClip("plainCrouch", 0.05f),
        Wood = EnemyScene.LongClip("wood", 0.05f);

    private sealed class Walker
    {
        public PlayerRig Rig = null!;
        public PlayerFootstepsController Steps = null!;
        public AudioSource Emitter = null!;
        public List<(double time, SoundClip clip, float volume)> Played = new();
    }

    /// <summary>
    /// Builds the player, the floor and the sound table, and returns them in a Walker whose Rig the
    /// caller must dispose.
    /// </summary>
    private static Walker Make()
    {
        var w = new Walker();
        // a wooden strip ahead of the start, plain floor elsewhere
        w.Rig = new PlayerRig(level: s =>
        {
            var strip = PlayerRig.Box(s, "WoodStrip", new Vector3(0, -0.45f, 0), new Vector3(4, 1, 4));
            strip.AddComponent<FootstepMaterialSurface>().materialType = MaterialType.Wood;
        });
        w.Rig.Scene.Build(s =>
        {
            var o = s.CreateObject("Footsteps", w.Rig.Player.Transform);
            w.Emitter = o.AddComponent<AudioSource>();
            w.Emitter.playOnAwake = false;
            var table = o.AddComponent<FootstepSounds>();
            table.footsteps.Add(new Footstep { materialType = MaterialType.Default, normalFootsteps = [Plain], crouchingFootsteps = [PlainCrouch] });
            // The crouch list for wood is left empty on purpose: the crouch test needs a surface
            // that has an entry but no clip to play.
            table.footsteps.Add(new Footstep { materialType = MaterialType.Wood, normalFootsteps = [Wood], crouchingFootsteps = [] });
            w.Steps = o.AddComponent<PlayerFootstepsController>();
            w.Steps.player = w.Rig.Player;
            w.Steps.playerCrouching = w.Rig.Crouch;
            w.Steps.footstepsEmitter = w.Emitter;
            w.Steps.footstepSounds = table;
            // Leaves out the player's own layer so that the search for the ground cannot find the
            // player's body.
            w.Steps.groundLayers = LayerMask.Except(s.Engine.Project, "Player");
            // the probe starts a radius above the capsule's bottom, as the player prefab sets it
            w.Rig.Player.groundCheckDistance = 0.6f;
            w.Rig.Player.groundMask = LayerMask.Except(s.Engine.Project, "Player");
        });
        // Reads the emitter inside the callback, so it relies on the clip and volume being set
        // before OnFootstep is raised. A step that raises no callback leaves no record.
        w.Steps.OnFootstep.Add(() => w.Played.Add((w.Rig.H.Engine.Time.Time, w.Emitter.clip!, w.Emitter.volume)));
        return w;
    }

    [Fact]
    public void Steps_come_one_interval_after_starting_then_at_the_speed_interval_and_switch_surface_on_the_next_step()
    {
        var w = Make();
        using var _ = w.Rig;
        w.Rig.Settle();
        Assert.Empty(w.Played);   // standing still plays nothing
        double start = w.Rig.H.Engine.Time.Time;
        w.Rig.Move(new Vector2(0, 1));
        w.Rig.H.RunSeconds(3);
        // The latest allowed timing still gives six steps: 0.55 s for the first and five gaps of
        // at most 0.425 s make 2.675 s, within the 3 s walked.
        Assert.True(w.Played.Count >= 6);
        // walking at 5 units per second: 2 / 5 = 0.4 s, and the first step a full interval in (plus the speed-up)
        Assert.InRange(w.Played[0].time - start, 0.4, 0.55);
        // Starts at 2 to leave out the gap after the first step. The gaps may be up to one and a
        // half frames longer than 0.4 s, because a step can only fall on a frame.
        for (int i = 2; i < w.Played.Count; i++)
            Assert.InRange(w.Played[i].time - w.Played[i - 1].time, 0.4 - 1e-6, 0.4 + 1.5 / 60);
        Assert.Equal(Wood, w.Played[0].clip);
        Assert.Equal(Plain, w.Played[^1].clip);   // off the strip: the default entry
        Assert.All(w.Played, p => Assert.Equal(1f, p.volume));
    }

    [Fact]
    public void Crouched_steps_use_the_crouch_clips_at_the_crouch_volume_and_an_empty_list_is_silent_and_unannounced()
    {
        var w = Make();
        using var _ = w.Rig;
        w.Rig.Settle();
        w.Rig.Input.Tap("Player/Crouch");
        w.Rig.H.RunSeconds(0.5);
        w.Rig.Move(new Vector2(0, 1));
        w.Rig.H.RunSeconds(1.5);   // on the wooden strip, whose crouch list is empty
        Assert.Empty(w.Played);
        // The movement input is still held, so the crouched player leaves the strip and reaches
        // the plain floor, whose crouch list has a clip.
        w.Rig.H.RunSeconds(4);
        Assert.NotEmpty(w.Played);
        Assert.All(w.Played, p => { Assert.Equal(PlainCrouch, p.clip); Assert.Equal(0.25f, p.volume); });
    }

    /// <summary>
    /// After BreakDoor the door waits 1 s, then turns from 10 to 95 degrees in about a sixth of a
    /// second. Two frame times are used because the end must be exact even when the frames do not
    /// divide the swing evenly.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void The_break_door_swing_ends_exactly_at_its_target_under_a_rotated_parent(float frame)
    {
        using var h = new Gloam.Engine.Testing.Harness(frameTime: frame);
        BreakDoor_Trigger b = null!;
        SceneObject door = null!;
        h.Build(s =>
        {
            var parent = s.CreateObject("Frame");
            // With the parent turned by 37 degrees, local and world rotation differ, so a swing
            // applied in the wrong space would miss the target.
            parent.Transform.Rotation = GMath.Euler(0, 37, 0);
            door = s.CreateObject("Door", parent.Transform);
            door.Transform.LocalRotation = GMath.Euler(0, 10, 0);
            b = s.CreateObject("Scare").AddComponent<BreakDoor_Trigger>();
            b.door = door;
            b.targetRotation = new Vector3(0, 95, 0);
        });
        h.RunFrames(1);
        b.BreakDoor();
        // Stops just before the delay ends, when the door must not have moved at all.
        h.RunSeconds(1.0 - 1e-3);
        Assert.Equal(GMath.Euler(0, 10, 0), door.Transform.LocalRotation);
        var seen = new List<Quaternion>();
        for (int i = 0; i < 20; i++) { h.Step(); seen.Add(door.Transform.LocalRotation); }
        Assert.Equal(GMath.Euler(0, 95, 0), door.Transform.LocalRotation);
        int moving = seen.FindIndex(q => q == GMath.Euler(0, 95, 0));
        // The swing takes about 10 frames at 1/60 s and 5 at 1/30 s, and the range allows one
        // fewer to two more. If the exact target is never reached, FindIndex gives -1, which is
        // out of range too.
        Assert.InRange(moving, (int)(1f / 6f / frame) - 1, (int)(1f / 6f / frame) + 2);
        // An even swing turns 85 * 6 * frame degrees per frame, 8.5 at 1/60 s, so the limit there
        // is 13.6 degrees. At 1/30 s it is 27.2.
        for (int i = 1; i < seen.Count; i++)   // no jump: each frame turns less than a swing step and a half
            Assert.True(GMath.Angle(seen[i - 1], seen[i]) < 85f * 6f * frame * 1.6f);
    }

    [Fact]
    public void Stopping_the_tries_early_still_lets_the_first_one_happen_and_no_later_one()
    {
        using var h = new Gloam.Engine.Testing.Harness();
        TryingBreakDoor_Trigger t = null!;
        AudioSource emitter = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Tries");
            emitter = o.AddComponent<AudioSource>();
            emitter.playOnAwake = false;
            t = o.AddComponent<TryingBreakDoor_Trigger>();
            t.emitterForTryingOpenSounds = emitter;
            t.soundsOnTryingOpen = [EnemyScene.LongClip("try", 0.2f)];
            t.timeToTryOpenDoor = new Vector2(2f, 3f);
        });
        var tries = new List<double>();
        bool was = false;
        // Counts a try on the frame where the emitter goes from silent to playing. The previous
        // state is kept outside the function, so a sound that spans two calls is not counted
        // twice.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                h.Step();
                if (emitter.IsPlaying && !was) tries.Add(h.Engine.Time.Time);
                was = emitter.IsPlaying;
            }
        }
        Watch(30);
        // Called after 0.5 s, before the first try is due at 1.5 s. That one must still happen,
        // which is why the stop cannot be expected to silence the scare at once.
        t.StopTryingToAutoOpenDoor();
        // Runs 20 s, much longer than the upper value of 3 in timeToTryOpenDoor, so a second try
        // would have had time to show up.
        Watch(60 * 20);
        Assert.Single(tries);
        Assert.InRange(tries[0], 1.5, 1.5 + 2.0 / 60);
        Assert.InRange(emitter.pitch, 0.9f, 1.0f);
    }
}
