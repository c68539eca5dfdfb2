/*
 * Drives tweens through a Harness that advances the engine by set frames or seconds, then reads
 * back what they wrote to a Panel, a Transform or a local variable. Tests start tweens through
 * Engine.Tweens, keep the returned handle, step the harness, and check values, handle state and
 * completion counts. Nothing moves until the harness runs, so the number of frames between two
 * asserts is part of what is tested. Error counts in the engine log show whether a stopped or
 * throwing tween was quiet.
 */
using System.Numerics;
using Gloam.Engine.Testing;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A fade target with a plain stored value. Being a Behaviour gives it a scene object, so the
    /// same instance also supplies a Transform to move and an object to destroy.
    /// </summary>
    private sealed class Panel : Behaviour, IFadeable
    {
        public float Opacity { get; set; }
    }

    /// <summary>
    /// The caller owns the harness and must dispose it. The panel is assigned inside the Build
    /// callback, so null! holds only until Build has run it. The fixed 1/60 s frame lets tests turn
    /// frame counts into exact times.
    /// </summary>
    private static (Harness, Panel) WithPanel()
    {
        var h = new Harness(frameTime: 1f / 60f);
        Panel p = null!;
        h.Build(s => p = s.CreateObject("panel").AddComponent<Panel>());
        return (h, p);
    }

    [Fact]
    public void An_unscaled_fade_runs_while_the_game_is_frozen_and_a_scaled_one_stalls()
    {
        var (h, real) = WithPanel();
        using (h)
        {
            // Sits on the same object as the first panel, so the two fades differ only in which
            // clock they follow.
            var game = real.SceneObject.AddComponent<Panel>();
            int realDone = 0, gameDone = 0;
            h.Engine.Time.TimeScale = 0f;
            var rt = h.Engine.Tweens.Fade(real, 1f, 0.35f).Unscaled().OnComplete(() => realDone++);
            h.Engine.Tweens.Fade(game, 1f, 0.35f).OnComplete(() => gameDone++);

            // 20 frames are 0.333 s of 0.35 s, about 0.952 of the way. Out-quad gives 1 - 0.048² ≈
            // 0.998, which is why the upper bound is so close to 1.
            h.RunFrames(20);
            Assert.InRange(real.Opacity, 0.9f, 0.9999f);
            Assert.True(rt.IsActive);
            h.RunFrames(1); // 21 frames of 1/60 s cover 0.35 s
            Assert.Equal(1f, real.Opacity);
            Assert.False(rt.IsActive);
            Assert.True(rt.IsComplete);
            // Extra frames after the end would expose a second completion call, and give the
            // scaled fade time to move if it wrongly could.
            h.RunFrames(30);
            Assert.Equal(1, realDone);
            Assert.Equal(0f, game.Opacity);
            Assert.Equal(0, gameDone);

            // The scaled fade made no progress while frozen, so it needs its full 0.35 s from
            // here.
            h.Engine.Time.TimeScale = 1f;
            h.RunSeconds(0.35);
            Assert.Equal(1f, game.Opacity);
            Assert.Equal(1, gameDone);
        }
    }

    [Fact]
    public void Delay_ease_and_start_value_are_honoured()
    {
        var (h, p) = WithPanel();
        using (h)
        {
            p.Opacity = 0.2f;
            h.Engine.Tweens.Fade(p, 1f, 1f).SetDelay(0.5f); // default ease is out-quad
            h.RunSeconds(0.25);
            p.Opacity = 0.6f; // changed during the delay: the tween starts from here
            // The first 0.25 s uses up the delay and 0.5 s is half of the fade, where out-quad is
            // 0.75. That gives 0.6 + 0.4 * 0.75 = 0.9; a start value taken at creation would give
            // 0.2 + 0.8 * 0.75 = 0.8.
            h.RunSeconds(0.25 + 0.5);
            Assert.Equal(0.6f + 0.4f * 0.75f, p.Opacity, 3);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Eases_start_at_0_end_at_1_and_pass_their_midpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        // For example, out-cubic at one half is 1 - 0.5³ = 0.875, and in-quad is 0.5² = 0.25.
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 5);
        Assert.True(Easing.Evaluate(ease, 0.3f) < Easing.Evaluate(ease, 0.7f));
    }

    [Fact]
    public void Kill_stops_a_tween_and_kill_with_complete_finishes_it()
    {
        var (h, p) = WithPanel();
        using (h)
        {
            int done = 0;
            var t = h.Engine.Tweens.Fade(p, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
            h.RunSeconds(0.5);
            t.Kill();
            float at = p.Opacity;
            h.RunSeconds(1);
            // A plain kill leaves the value where the last frame put it and skips the completion
            // callback.
            Assert.Equal(at, p.Opacity);
            Assert.Equal(0, done);
            Assert.False(t.IsActive);
            t.Kill(complete: true); // a stale handle does nothing
            Assert.Equal(0, done);

            var tr = p.Transform;
            // Both tweens have the same transform as target, so KillAll finds them by it and
            // returns 2. Completing them writes the end values and runs both callbacks within the
            // call, with no further frame.
            var a = h.Engine.Tweens.MoveLocal(tr, new Vector3(1, 2, 3), 2f).OnComplete(() => done++);
            h.Engine.Tweens.RotateLocal(tr, new Vector3(0, 90, 0), 2f).OnComplete(() => done++);
            h.RunFrames(5);
            Assert.Equal(2, h.Engine.Tweens.KillAll(tr, complete: true));
            Assert.Equal(2, done);
            Assert.Equal(new Vector3(1, 2, 3), tr.LocalPosition);
            // Compared by angle because a quaternion and its negation describe the same rotation.
            Assert.Equal(0f, GMath.Angle(GMath.Euler(0, 90, 0), tr.LocalRotation));
            Assert.False(a.IsActive);
            Assert.Equal(0, h.Engine.Tweens.ActiveCount);
        }
    }

    [Fact]
    public void Rotation_takes_the_short_way()
    {
        using var h = new Harness();
        Transform tr = null!;
        h.Build(s => tr = s.CreateObject("door").Transform);
        // From yaw 350 to yaw 10 is 20 degrees through 0, or 340 degrees the other way round.
        tr.LocalEulerAngles = new Vector3(0, 350, 0);
        h.Engine.Tweens.RotateLocal(tr, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        float maxFromStart = 0;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            // The end pose is the same for both directions, so the largest distance on the way is
            // what tells them apart.
            maxFromStart = MathF.Max(maxFromStart, GMath.Angle(GMath.Euler(0, 350, 0), tr.LocalRotation));
            if (i == 29) Assert.True(GMath.Angle(Quaternion.Identity, tr.LocalRotation) < 0.5f, "halfway is yaw 0");
        }
        Assert.True(maxFromStart <= 20.01f, $"went {maxFromStart} degrees from the start");
        Assert.Equal(10f, tr.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Tweens_on_destroyed_objects_and_unloaded_scenes_stop_silently()
    {
        var (h, p) = WithPanel();
        using (h)
        {
            int done = 0;
            float last = -1;
            // Three ways to tie a tween to an object: through its transform, through a component
            // on it, and through an owner passed along with a plain setter.
            var onObject = h.Engine.Tweens.MoveLocal(p.Transform, Vector3.One, 1f).OnComplete(() => done++);
            var onPanel = h.Engine.Tweens.Fade(p, 1f, 1f).OnComplete(() => done++);
            var linked = h.Engine.Tweens.Float(0, 1, 1f, v => last = v, p.SceneObject).OnComplete(() => done++);
            h.RunFrames(2);
            p.SceneObject.Destroy();
            h.RunSeconds(2);
            Assert.False(onObject.IsActive || onPanel.IsActive || linked.IsActive);
            // Two frames of a 1 s out-quad reach 1 - (58/60)² ≈ 0.066, so a larger value means the
            // setter ran on after the destroy.
            Assert.True(last < 0.1f);

            // With no owner object, this tween can only be ended early by the scene change.
            var free = h.Engine.Tweens.Float(0, 1, 1f, v => last = v).OnComplete(() => done++);
            h.RunFrames(2);
            h.NewScene("Next");
            h.RunSeconds(2);
            Assert.False(free.IsActive);
            Assert.Equal(0, done);
            Assert.Equal(0, h.Engine.Log.ErrorCount);
        }
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_carry_on()
    {
        using var h = new Harness();
        h.NewScene();
        float v = 0;
        // The setter would throw on each frame of the 0.1 s. The expected total of two errors, one
        // from here and one from the completion callback below, means a throwing tween is dropped
        // after its first error.
        h.Engine.Tweens.Float(0, 1, 0.1f, _ => throw new InvalidOperationException("boom"));
        h.Engine.Tweens.Float(0, 1, 0.1f, x => v = x).OnComplete(() => throw new InvalidOperationException("late boom"));
        h.RunSeconds(0.2);
        Assert.Equal(1f, v);
        Assert.Equal(2, h.Engine.Log.ErrorCount);
    }

    [Fact]
    public void An_old_handle_leaves_the_tween_that_reuses_its_entry_alone_and_new_tweens_allocate_nothing()
    {
        var (h, p) = WithPanel();
        using (h)
        {
            var old = h.Engine.Tweens.Fade(p, 1f, 0.1f);
            h.RunSeconds(0.2);
            Assert.True(old.IsComplete);
            int done = 0;
            var next = h.Engine.Tweens.Fade(p, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
            // the old handle's setters and kill must not reach the new tween
            old.SetDelay(5f).SetUpdate(true).OnComplete(() => done += 100).Kill();
            Assert.False(old.IsActive);
            Assert.True(next.IsActive);
            // If the old handle's 5 s delay had reached the new tween, the panel would still be at
            // 1 here; its callback would have added 100 to the count.
            h.RunSeconds(1.1);
            Assert.Equal(1, done);
            Assert.Equal(0f, p.Opacity);

            // Created once, ahead of the measurement, because a capturing lambda made inside the
            // loop would itself allocate.
            Action onDone = () => done++;
            // Warms the pool with as many entries as the measured loop takes, so that loop has no
            // reason to create new ones.
            for (int i = 0; i < 4; i++) h.Engine.Tweens.Fade(p, 1f, 0.5f).OnComplete(onDone).Kill();
            h.Step(); // sweeps them back into the pool
            // The counter is per thread, so work on other threads does not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 4; i++) h.Engine.Tweens.Fade(p, 1f, 0.5f).OnComplete(onDone).Kill();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
