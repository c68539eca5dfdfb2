/*
 * Tests a winch that is worked by holding the interact input and a rope simulated as a chain of
 * points. The winch tests go through the nested Winch fixture, whose held input raises the holding
 * events that turn the lever, play sounds and advance a timeline. Timeline time in turn decides
 * when the sequence runs on without the player and when the rope changes parent. The rope tests
 * use RopeRig, which places two anchors and returns them so a test can move them later. Results
 * are read after letting simulated time pass, mostly with tolerances because the motion advances
 * in frames.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Rendering;
using Gloam.Engine.Timeline;

namespace Gloam.Game.Tests.Interaction;

public class WinchRopeTests
{
    /// <summary>
    /// Building the fixture already runs one step, so a test sees the winch after its first frame.
    /// Disposing it disposes the scene.
    /// </summary>
    private sealed class Winch : IDisposable
    {
        public InteractionScene T = null!;
        public WinchLeverController W = null!;
        public SceneObject Rope = null!, NewParent = null!;

        public Winch(Action<WinchLeverController>? setup = null)
        {
            T = new InteractionScene((t, s) =>
            {
                // Placed at eye height and two units ahead, so that the held input in the tests
                // acts on it.
                var o = InteractionScene.Solid(s, "Winch", new Vector3(0, InteractionScene.Eye, 2));
                W = o.AddComponent<WinchLeverController>();
                W.lever = s.CreateObject("Crank", o.Transform);
                W.emitterLever = o.AddComponent<AudioSource>();
                W.emitterLever.playOnAwake = false;
                // At ten seconds these clips outlast the 3.6 s lowering, so an emitter found
                // silent has been stopped and has not simply run out.
                W.lowerClip = InteractionScene.Clip("winch_lower", 10);
                W.raiseClip = InteractionScene.Clip("winch_raise", 10);
                W.continuousClip = InteractionScene.Clip("winch_loop", 0.25f);
                W.timeline = o.AddComponent<TimelineDirector>();
                // The asset has no tracks, because the tests need just its clock. A duration of 20
                // s leaves room for both the 5 s and the 15 s mark.
                W.timeline.playableAsset = new TimelineAsset { Name = "winch", Source = "test", Duration = 20, Tracks = [] };
                // 100 / 20: the sequence runs by itself from 5 s
                W.independentPlayFrame = 100;
                W.detachmentFrame = 300; // 15 s
                Rope = s.CreateObject("Rope", o.Transform);
                Rope.Transform.LocalPosition = new Vector3(0, -1, 0);
                NewParent = s.CreateObject("Bucket");
                NewParent.Transform.Position = new Vector3(5, 0, 5);
                NewParent.Transform.Rotation = GMath.Euler(0, 45, 0);
                W.rope = Rope;
                W.newTarget = NewParent;
                // The winch's own handlers are attached to its events here. Without these
                // listeners holding the input would not drive the lever, and releasing it would
                // not pause the sequence.
                W.OnHolding.AddListener(W.OnHoldingInteraction);
                ((Interactable)W).OnStopHolding.AddListener(W.OnStopHolding);
                // Runs after the defaults and before the first step, so a test can override a
                // value in time for the first frame to use it.
                setup?.Invoke(W);
            });
            T.H.Step();
        }

        /// <summary>
        /// Reads the angle back from the quaternion. A pure turn about X has X = sin(a/2) and W =
        /// cos(a/2), so twice the arctangent gives a. The sign is flipped because lowering turns
        /// the lever negatively: at -50 degrees X is about -0.423 and W about 0.906, which yields
        /// +50. The result is meaningful only while the lever turns about X alone.
        /// </summary>
        public float LeverAngleAboutX
        {
            get
            {
                var q = W.lever!.Transform.LocalRotation;
                return -2f * MathF.Atan2(q.X, q.W) * GMath.Rad2Deg;
            }
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Holding_lowers_the_lever_to_180_in_3_6_seconds_then_raises_it_at_30_a_second_with_the_matching_sound()
    {
        using var w = new Winch();
        w.T.Input.Hold("Player/Interact");
        w.T.H.RunSeconds(1);
        // One second at 50 degrees a second. At that speed the full 180 takes 180 / 50 = 3.6 s,
        // reached after the further 2.6 s below.
        Assert.Equal(50f, w.W.currentAngleOfLever, 0);
        Assert.Equal(50f, w.LeverAngleAboutX, 0);
        Assert.Equal("winch_lower", w.W.emitterLever!.clip?.Name);
        w.T.H.RunSeconds(2.6);
        Assert.Equal(180f, w.W.currentAngleOfLever, 0);
        Assert.InRange(GMath.Angle(w.W.lever!.Transform.LocalRotation, GMath.Euler(-180, 0, 0)), 0f, 1f);
        // One second of raising at 30 degrees a second goes from 180 to about 150, and the window
        // of 2 degrees either way absorbs the frame in which the direction turns.
        w.T.H.RunSeconds(1);
        Assert.False(w.W.isGoingDown);
        Assert.InRange(w.W.currentAngleOfLever, 148f, 152f);
        Assert.Equal("winch_raise", w.W.emitterLever.clip?.Name);
        Assert.True(w.W.emitterLever.IsPlaying);
    }

    [Fact]
    public void Releasing_pauses_the_sequence_and_keeps_the_lever_until_the_sequence_passes_its_independence_point()
    {
        using var w = new Winch();
        w.T.Input.Hold("Player/Interact");
        w.T.H.RunSeconds(2);
        w.T.Input.Release("Player/Interact");
        w.T.H.Step();
        Assert.False(w.W.isHoldingInteraction);
        Assert.Equal(DirectorState.Paused, w.W.timeline!.state);
        // Both values are compared exactly after a second without input, so even a small drift
        // while paused would fail.
        double paused = w.W.timeline.time;
        float angle = w.W.currentAngleOfLever;
        w.T.H.RunSeconds(1);
        Assert.Equal(paused, w.W.timeline.time);
        Assert.Equal(angle, w.W.currentAngleOfLever);

        w.T.Input.Hold("Player/Interact");
        // Together with the earlier 2 s this makes about 5.5 s of holding. The lever needs 3.6 s
        // to go down and then rises for about 1.9 s, so it stands near 180 - 57 = 123 degrees.
        w.T.H.RunSeconds(3.5); // past 5 s of sequence: 100 / 20, not 100 × 20
        Assert.True(w.W.isIndependentPlayTimeline);
        Assert.True(w.W.currentAngleOfLever < 180f && !w.W.isGoingDown);
        // Past the independence point a release no longer pauses the sequence. It goes on to about
        // 6.5 s here, still short of the 15 s at which the rope moves.
        w.T.Input.Release("Player/Interact");
        w.T.H.RunSeconds(1);
        Assert.True(w.W.timeline.isPlaying);
        Assert.False(w.W.isRopeDetached);

        w.T.H.RunSeconds(10); // 15 s of sequence: the rope goes to its new parent, at its origin
        Assert.True(w.W.isRopeDetached);
        Assert.Same(w.NewParent.Transform, w.Rope.Transform.Parent);
        Assert.Equal(Vector3.Zero, w.Rope.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), w.Rope.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_continuous_winch_spins_about_its_forward_axis_and_restarts_its_sound_whenever_it_ends()
    {
        using var w = new Winch(x => x.continuousRotation = true);
        w.T.Input.Hold("Player/Interact");
        w.T.H.RunSeconds(1);
        var q = w.W.lever!.Transform.LocalRotation;
        // The speed is again 50 degrees a second, but about Z, and currentAngleOfLever stays at 0
        // because this mode does not use it.
        Assert.InRange(GMath.Angle(q, GMath.AngleAxis(50, Vector3.UnitZ)), 0f, 0.5f);
        Assert.Equal(0f, w.W.currentAngleOfLever);
        Assert.Equal("winch_loop", w.W.emitterLever!.clip?.Name);
        // a quarter-second clip, started again on the held frame after it ends
        int restarts = 0, silentInARow = 0, worst = 0;
        // A playback time lower than in the previous step means the clip has started over. The
        // loop also tracks the longest run of silent steps, which may be one at most.
        float last = w.W.emitterLever.PlaybackTime;
        for (int i = 0; i < 60; i++)
        {
            w.T.H.Step();
            float now = w.W.emitterLever.PlaybackTime;
            if (now < last) restarts++;
            last = now;
            silentInARow = w.W.emitterLever.IsPlaying ? 0 : silentInARow + 1;
            worst = Math.Max(worst, silentInARow);
        }
        Assert.InRange(restarts, 3, 5);
        Assert.InRange(worst, 0, 1);
    }

    [Fact]
    public void With_a_detachment_frame_of_zero_the_rope_moves_to_its_new_parent_on_the_first_frame()
    {
        // Frame 0 corresponds to time 0, which is already reached in the step the fixture runs, so
        // the rope moves without any input. It must also take on the parent's 45-degree rotation.
        using var w = new Winch(x => x.detachmentFrame = 0);
        Assert.True(w.W.isRopeDetached);
        Assert.Same(w.NewParent.Transform, w.Rope.Transform.Parent);
        Assert.InRange(GMath.Angle(w.Rope.Transform.Rotation, GMath.Euler(0, 45, 0)), 0f, 0.01f);
    }

    /// <summary>
    /// Puts the rope component on an object with a LineStrip, which the tests read back through
    /// lineDrawer. The caller has to dispose T, and gets the anchors' transforms so it can move
    /// them.
    /// </summary>
    private static (InteractionScene T, RopeManager Rope, Transform Start, Transform End) RopeRig(Vector3 start, Vector3 end)
    {
        RopeManager rope = null!;
        Transform a = null!, b = null!;
        var t = new InteractionScene((t, s) =>
        {
            a = s.CreateObject("Top").Transform;
            a.Position = start;
            b = s.CreateObject("Bottom").Transform;
            b.Position = end;
            var o = s.CreateObject("Rope");
            o.AddComponent<LineStrip>();
            rope = o.AddComponent<RopeManager>();
            rope.StartPoint = a.SceneObject;
            rope.EndPoint = b.SceneObject;
        });
        t.H.Step();
        return (t, rope, a, b);
    }

    /// <summary>
    /// 35 points make 34 gaps of 0.25, a natural length of 8.5. The second row's stretch of 1.5 is
    /// its drop of 10 minus that length, and a value above zero selects the stretched branch in the
    /// test.
    /// </summary>
    [Theory]
    [InlineData(8.5f, 0f, 0f)]   // exactly its length straight down: hangs straight
    [InlineData(10f, 0f, 1.5f)]  // pulled past its length: stretched between the anchors
    [InlineData(0f, 4f, 0f)]     // anchors level and 4 apart: sags far below them
    public void A_rope_of_35_points_hangs_between_its_anchors(float drop, float across, float stretch)
    {
        var (t, rope, _, _) = RopeRig(new Vector3(0, 10, 0), new Vector3(across, 10 - drop, 0));
        using var _ = t;
        // Gives the chain time to settle, since the shape is judged at rest.
        t.H.RunSeconds(4);
        var p = rope.lineDrawer!.points;
        Assert.Equal(35, p.Length);
        Assert.Equal(new Vector3(0, 10, 0), p[0]);
        // pinned at the start of each pass, the last pair then pulls it by half its error
        Assert.True(Vector3.Distance(p[^1], new Vector3(across, 10 - drop, 0)) < 0.05f, $"end {p[^1]}");
        float longest = 0;
        for (int i = 0; i < 34; i++) longest = MathF.Max(longest, Vector3.Distance(p[i], p[i + 1]));
        if (stretch > 0)
        {
            // Shared evenly, the extra 1.5 would make each gap 10 / 34, about 0.294. The limit
            // asks for half of the stretch, about 0.272, in the longest gap.
            Assert.True(longest > 0.25f + stretch / 34 * 0.5f, $"longest gap {longest}");
            return;
        }
        // a little give under its own weight, no more
        Assert.InRange(longest, 0.2f, 0.35f);
        float lowest = float.MaxValue;
        // A rope of 8.5 between level anchors 4 apart can reach at most 3.75 below them, the depth
        // of a taut V with sides of 4.25. The later limit of 3 leaves room for the rounder curve.
        foreach (var q in p) lowest = MathF.Min(lowest, q.Y);
        if (across == 0)
        {
            foreach (var q in p) Assert.True(MathF.Abs(q.X) + MathF.Abs(q.Z) < 1e-3f, $"off the line at {q}");
        }
        else Assert.True(lowest < 10 - 3f, $"lowest {lowest}");
    }

    [Fact]
    public void A_detached_rope_keeps_its_last_shape_when_its_anchors_move()
    {
        var (t, rope, top, bottom) = RopeRig(new Vector3(0, 10, 0), new Vector3(3, 8, 0));
        using var _ = t;
        t.H.RunSeconds(1);
        // Copied, because the rope may write into the same array and the comparison would then
        // hold an array against itself. The segments are copied for the same reason.
        var before = (Vector3[])rope.lineDrawer!.points.Clone();
        var segments = rope.ropeSegments.ToArray();
        rope.DetachRope();
        // Both anchors move well away, so a rope that still followed either of them would change
        // shape within the second that follows.
        top.Position = new Vector3(-5, 12, 0);
        bottom.Position = new Vector3(5, 0, 0);
        t.H.RunSeconds(1);
        Assert.Equal(before, rope.lineDrawer.points);
        Assert.Equal(segments, rope.ropeSegments.ToArray());
    }
}
