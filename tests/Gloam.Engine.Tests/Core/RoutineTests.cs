/*
 * Drives routines and delayed calls through a harness whose frames last 0.1 seconds, so each wait
 * maps to a known number of frames. WithHost supplies the engine and a behaviour that owns the
 * routines; a test starts work on that owner, steps frames and checks what resumed, in which frame
 * and in what order. Stopping is tested by handle, by owner and by scene, and the live routine
 * count must return to zero. The allocation tests warm the pools first, then add the bytes
 * measured around the starts to those the probe reports for the routine stage.
 */
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// The caller owns the returned harness and must dispose it, hence the using block in each
    /// test. The host is assigned inside the build callback, so the null placeholder is gone by the
    /// time the pair is returned.
    /// </summary>
    private static (Harness, Host) WithHost()
    {
        var h = new Harness(frameTime: 0.1f);
        Host host = null!;
        h.Build(s => host = s.CreateObject("host").AddComponent<Host>());
        return (h, host);
    }

    // Only the starts and the frames' routine stage are weighed: on a busy test machine other parts of a frame
    // have been seen to allocate now and then, which says nothing of the routines.
    private static AllocationProbe Probe(Harness h)
    {
        // Attach this only after the warm-up frames, so that Totals holds measured frames alone.
        // Both steps belong together: the engine gets the probe to record into, and KeepFrame runs
        // at the end of each frame.
        var probe = new AllocationProbe();
        h.Engine.AllocationProbe = probe;
        h.Engine.FrameEnded += probe.KeepFrame;
        return probe;
    }

    private static long RoutineStage(AllocationProbe probe)
    {
        // Adds up only the entries that name no type and carry this exact stage name. The text
        // must match the engine's own name for the stage, since a mismatch would yield 0 and the
        // zero-allocation checks would prove nothing.
        long bytes = 0;
        foreach (var (source, b, _) in probe.Totals())
            if (source.Type == null && source.Where == "stage routines") bytes += b;
        return bytes;
    }

    /// <summary>
    /// The callback runs only if the routine is resumed after its single wait, so a flag or counter
    /// set in it tells a finished wait from a stopped one.
    /// </summary>
    private static IEnumerator<Wait> After(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Game_second_waits_stall_at_time_scale_0_and_real_second_waits_do_not()
    {
        var (h, host) = WithHost();
        using (h)
        {
            bool game = false, real = false;
            h.Engine.Time.TimeScale = 0f;
            host.StartRoutine(After(Wait.ForSeconds(0.5), () => game = true));
            host.StartRoutine(After(Wait.ForRealSeconds(0.5), () => real = true));
            // Four frames make 0.4 real seconds, short of the 0.5 asked for; the fifth reaches it
            // although game time stands still.
            h.RunFrames(4);
            Assert.False(real);
            h.RunFrames(1);
            Assert.True(real);
            h.RunFrames(50);
            Assert.False(game);
            h.Engine.Time.TimeScale = 1f;
            // The 50 frames at scale 0 added nothing to the game wait, so it still needs its full
            // 0.5 seconds, which is five frames at scale 1.
            h.RunFrames(5);
            Assert.True(game);
        }
    }

    [Fact]
    public void A_routine_ends_when_stopped_when_its_object_is_deactivated_and_with_its_scene()
    {
        var (h, host) = WithHost();
        using (h)
        {
            int resumed = 0;
            var stopped = host.StartRoutine(After(Wait.ForSeconds(0.2), () => resumed++));
            host.StopRoutine(stopped);
            Assert.False(stopped.IsRunning);

            var onInactive = host.StartRoutine(After(Wait.ForSeconds(0.2), () => resumed++));
            // One frame uses up 0.1 of the 0.2 seconds, so the routine is still waiting when its
            // object is deactivated.
            h.Step();
            host.SceneObject.SetActive(false);
            host.SceneObject.SetActive(true); // coming back does not revive it
            Assert.False(onInactive.IsRunning);

            var withScene = host.StartRoutine(After(Wait.NextFrame, () => resumed++));
            h.NewScene("Other");
            Assert.False(withScene.IsRunning);
            // Ten frames outlast each wait above, so a routine that had wrongly survived would
            // have raised resumed by now.
            h.RunFrames(10);
            Assert.Equal(0, resumed);
            Assert.Equal(0, h.Engine.Routines.Count);
        }
    }

    [Fact]
    public void Next_frame_and_until_waits_resume_in_a_later_frame()
    {
        var (h, host) = WithHost();
        using (h)
        {
            var frames = new List<long>();
            bool open = false;
            IEnumerator<Wait> Body()
            {
                frames.Add(h.Engine.Time.FrameCount);
                yield return Wait.NextFrame;
                frames.Add(h.Engine.Time.FrameCount);
                yield return Wait.Until(() => open);
                frames.Add(h.Engine.Time.FrameCount);
            }
            h.Step();
            host.StartRoutine(Body()); // runs to its first wait at once
            h.Step();
            h.RunFrames(3);
            open = true;
            h.Step();
            // The body starts in frame 1 and passes NextFrame in frame 2. Frames 3 to 5 find the
            // condition false, and frame 6 is the first to see it true.
            Assert.Equal([1L, 2L, 6L], frames);
        }
    }

    [Fact]
    public void A_delayed_call_resumes_in_the_frame_and_order_of_the_routine_it_stands_for()
    {
        // the same waits started as routines and as delayed calls, interleaved, must finish in the same sequence
        var (h, host) = WithHost();
        using (h)
        {
            var log = new List<string>();
            // Moves the clock to frame 1 before the starts, so the earliest resume is frame 2 and
            // even a wait of 0 seconds does not finish in the frame that started it.
            h.Step();
            foreach (var (name, seconds) in new[] { ("a", 0.0), ("b", 0.25), ("c", 0.1), ("d", 0.3), ("e", 0.0) })
            {
                host.StartRoutine(After(Wait.ForSeconds(seconds), () => log.Add($"{name} routine {h.Engine.Time.FrameCount}")));
                host.After(seconds, () => log.Add($"{name} call {h.Engine.Time.FrameCount}"));
            }
            h.RunFrames(6);
            // Frame 2 comes 0.1 seconds after the starts and releases a, c and e; frame 4 comes
            // 0.3 seconds after and releases both b (0.25) and d (0.3). Within a frame the order
            // is that of starting, not of the due times: a with 0.0 and c with 0.1 come before e
            // with 0.0.
            Assert.Equal(
                ["a routine 2", "a call 2", "c routine 2", "c call 2", "e routine 2", "e call 2",
                 "b routine 4", "b call 4", "d routine 4", "d call 4"], log);
            Assert.Equal(0, h.Engine.Routines.Count);
        }
    }

    [Fact]
    public void A_delayed_call_is_stopped_by_its_handle_the_owner_deactivation_destroy_and_scene_change()
    {
        var (h, host) = WithHost();
        using (h)
        {
            int calls = 0;
            // One counter serves all the ways of stopping, so the single check for 0 at the end
            // covers each of them. Every case therefore has to run frames past its delay, or leave
            // that to a later case.
            Action count = () => calls++;
            var byHandle = host.After(0.2, count);
            Assert.True(byHandle.IsRunning);
            host.StopRoutine(byHandle);
            Assert.False(byHandle.IsRunning);

            host.After(0.2, count);
            host.StopAllRoutines();

            host.After(0.2, count);
            h.Step();
            host.SceneObject.SetActive(false);
            host.SceneObject.SetActive(true); // coming back does not revive it
            h.RunFrames(5);

            var other = h.Engine.ActiveScene!.CreateObject("other").AddComponent<Host>();
            other.After(0.2, count);
            other.Destroy();
            h.RunFrames(5);

            // A delay of 0 would be due in the very next frame, so only the scene change in
            // between can keep it from running.
            host.After(0, count);
            h.NewScene("Other");
            h.RunFrames(5);

            Assert.Equal(0, calls);
            Assert.Equal(0, h.Engine.Routines.Count);
        }
    }

    [Fact]
    public void A_stale_handle_stops_nothing_once_its_entry_serves_a_later_call()
    {
        var (h, host) = WithHost();
        using (h)
        {
            int first = 0, second = 0;
            var old = host.After(0, () => first++);
            h.RunFrames(2); // ran; its entry is back in the pool
            Assert.Equal(1, first);
            Assert.False(old.IsRunning);
            var later = host.After(0.1, () => second++);
            // The old handle may point to the same pooled entry that now serves the later call.
            // Stopping through it must have no effect, so a handle has to tell its own run from a
            // later one.
            host.StopRoutine(old);
            Assert.True(later.IsRunning);
            h.RunFrames(3);
            Assert.Equal(1, second);
        }
    }

    [Fact]
    public void A_failing_delayed_call_is_logged_and_an_inactive_owner_starts_none()
    {
        var (h, host) = WithHost();
        using (h)
        {
            int after = 0;
            // The failing call is started first and so runs first; the second one still being
            // counted shows that an exception does not cut short the rest of the frame's calls.
            host.After(0, () => throw new InvalidOperationException("boom"));
            host.After(0, () => after++);
            h.RunFrames(2);
            Assert.Equal(1, after);
            Assert.Contains(h.Log.Errors, e => e.Contains("boom"));

            host.SceneObject.SetActive(false);
            // A start on an inactive owner is refused, not postponed: the handle is not running,
            // an error is logged, and reactivating the owner below leaves the count at 1.
            var none = host.After(0, () => after++);
            Assert.False(none.IsRunning);
            Assert.Contains(h.Log.Errors, e => e.Contains("inactive"));
            host.SceneObject.SetActive(true);
            h.RunFrames(2);
            Assert.Equal(1, after);
        }
    }

    [Fact]
    public void Delayed_calls_started_every_frame_allocate_nothing_once_warm()
    {
        var (h, host) = WithHost();
        using (h)
        {
            int calls = 0;
            // The delegate is made once, outside the measured part, so the bytes counted belong to
            // After and not to a new closure per call.
            Action count = () => calls++;
            long starts = 0;
            void Run(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    long a = GC.GetAllocatedBytesForCurrentThread();
                    // several overlapping windows, as enemies hearing footsteps get
                    for (int k = 0; k < 4; k++) host.After(0.1 * k, count);
                    starts += GC.GetAllocatedBytesForCurrentThread() - a;
                    h.Step();
                }
            }
            // The warm-up lets the pool grow to the number of calls that overlap, up to the
            // longest delay of 0.3 seconds. Its bytes are dropped by resetting starts and by
            // attaching the probe only afterwards.
            Run(20);
            var probe = Probe(h);
            starts = 0;
            Run(500);
            Assert.Equal(0, starts + RoutineStage(probe));
            // Guards against a zero that comes from nothing happening: 520 frames start 2080
            // calls, and only the last few are still waiting here.
            Assert.True(calls > 1900);
        }
    }

    /// <summary>Logs "start", then "tick n" once per frame for its count, then "end": the same as an iterator would.</summary>
    private sealed class Ticks(List<string>? log, int count) : RoutineSteps
    {
        /// <summary>
        /// Number of the next tick, or -1 before the first part. A fresh field holds 0, so Restart
        /// has to run before the first MoveNext or "start" would be logged as "tick 0".
        /// </summary>
        private int _n;
        protected override void Restart() => _n = -1;

        public override bool MoveNext()
        {
            if (_n < 0) log?.Add("start");
            else log?.Add($"tick {_n}");
            // With a count of 3, _n goes from -1 to 0, 1 and 2, each with a wait for the next
            // frame; the fourth call logs "tick 2", raises _n to 3, logs "end" and finishes.
            if (++_n < count) return Yield(Wait.NextFrame);
            log?.Add("end");
            return false;
        }
    }

    /// <summary>
    /// The yardstick for Ticks: both must log the same lines for the same count, so change them
    /// together.
    /// </summary>
    private static IEnumerator<Wait> TicksIterator(List<string> log, int count)
    {
        log.Add("start");
        for (int n = 0; n < count; n++)
        {
            yield return Wait.NextFrame;
            log.Add($"tick {n}");
        }
        log.Add("end");
    }

    [Fact]
    public void Reusable_steps_run_as_an_iterator_does_restart_cleanly_and_an_old_run_stops_nothing()
    {
        var (h, host) = WithHost();
        using (h)
        {
            var byIterator = new List<string>();
            var bySteps = new List<string>();
            var steps = new Ticks(bySteps, 3);
            host.StartRoutine(TicksIterator(byIterator, 3));
            var first = host.StartRoutine(steps);
            Assert.Equal(["start"], bySteps); // the first part runs at once
            // One steps object holds the state of one run, so a second start while it is running
            // must throw instead of resetting that run.
            Assert.Throws<InvalidOperationException>(() => host.StartRoutine(steps));
            h.RunFrames(5);
            Assert.Equal(byIterator, bySteps);
            Assert.False(first.IsRunning);

            // stopped half way and started again: it begins from the first part
            bySteps.Clear();
            var second = host.StartRoutine(steps);
            h.Step();
            host.StopAllRoutines();
            Assert.False(steps.IsRunning);
            var third = host.StartRoutine(steps);
            host.StopRoutine(second); // stale: the run on the reused entry goes on
            h.RunFrames(5);
            // The first two entries come from the second run, stopped after one frame; the
            // remaining five are the complete third run.
            Assert.Equal(["start", "tick 0", "start", "tick 0", "tick 1", "tick 2", "end"], bySteps);
            Assert.False(third.IsRunning);

            // Without a log the null-conditional calls skip building the tick strings, so the
            // measurement sees only the cost of the routine.
            var quiet = new Ticks(null, 3);
            host.StartRoutine(quiet);
            h.RunFrames(5);
            var probe = Probe(h);
            long starts = 0;
            for (int i = 0; i < 50; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                host.StartRoutine(quiet);
                starts += GC.GetAllocatedBytesForCurrentThread() - a;
                // A run needs three frames after its start, so four let it finish; otherwise the
                // next start would throw.
                h.RunFrames(4);
            }
            Assert.Equal(0, starts + RoutineStage(probe));
        }
    }

    [Fact]
    public void A_steps_set_hands_out_a_free_set_and_makes_another_only_while_all_run()
    {
        var (h, host) = WithHost();
        using (h)
        {
            int made = 0;
            // The factory counts its calls: one set is made up front, and a second only when Next
            // finds the first still running.
            var set = new RoutineStepsSet<Ticks>(() => { made++; return new Ticks(null, 3); });
            Assert.Equal(1, made);
            var first = set.Next();
            Assert.Same(first, set.Next()); // not running yet
            host.StartRoutine(first);
            var second = set.Next();
            Assert.NotSame(first, second);
            Assert.Equal(2, made);
            h.RunFrames(5); // both sets free again
            Assert.False(first.IsRunning);
            Assert.Same(first, set.Next());
            Assert.Equal(2, made);
        }
    }
}
