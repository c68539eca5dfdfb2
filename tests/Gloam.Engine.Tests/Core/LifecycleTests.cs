/*
 * Checks the order in which the engine calls a behaviour's callbacks, when a destroy takes hold,
 * which callbacks a type is listed for, and what a warm frame allocates. The first three tests
 * share one path: Add puts a Recorder on a new object inside Build, the Recorder appends
 * "id.callback" to the test's list, and the test steps frames and compares the list. An extra,
 * repeated or misplaced callback fails just as a missing one does.
 */
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Core;

public class LifecycleTests
{
    private class Recorder : Behaviour
    {
        /// <summary>
        /// Set by Add only after AddComponent has returned, so a callback run inside AddComponent
        /// would still find null here.
        /// </summary>
        public List<string> Calls = null!;
        public string Id = "";
        public Action<Recorder>? OnFrameDo;
        /// <summary>
        /// Latched with |=, so one frame run on a destroyed object keeps it true whatever later
        /// frames see.
        /// </summary>
        public bool WasDestroyedDuringFrame;

        protected override void OnCreate() => Calls.Add(Id + ".create");
        protected override void OnEnable() => Calls.Add(Id + ".enable");
        protected override void OnStart() => Calls.Add(Id + ".start");
        protected override void OnFrame()
        {
            // Recorded before the hook runs, so whatever the hook causes is listed after this
            // frame's own entry.
            Calls.Add(Id + ".frame");
            WasDestroyedDuringFrame |= IsDestroyed || SceneObject.IsDestroyed;
            OnFrameDo?.Invoke(this);
        }
        protected override void OnDisable() => Calls.Add(Id + ".disable");
        protected override void OnDestroy() => Calls.Add(Id + ".destroy");
    }

    private static Recorder Add(Scene s, string id, List<string> calls, bool active = true)
    {
        var o = s.CreateObject(id);
        // Deactivated before the component is added, so the Recorder is at no point part of an
        // active object.
        if (!active) o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Calls = calls;
        r.Id = id;
        return r;
    }

    [Fact]
    public void Creation_and_enable_run_per_object_then_start_for_all_then_frames()
    {
        using var h = new Harness();
        var calls = new List<string>();
        h.Build(s => { Add(s, "a", calls); Add(s, "b", calls); });
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable"], calls);
        h.Step();
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.frame", "b.frame"], calls);
    }

    [Fact]
    public void An_object_created_inactive_gets_no_callback_until_activated()
    {
        using var h = new Harness();
        var calls = new List<string>();
        Recorder r = null!;
        h.Build(s => r = Add(s, "late", calls, active: false));
        h.RunFrames(3);
        // Three frames pass and not even create is recorded: an inactive object holds back the
        // whole sequence, not just enable and frame.
        Assert.Empty(calls);

        r.SceneObject.SetActive(true);
        // Create and enable run inside SetActive itself, while start waits for the next step.
        Assert.Equal(["late.create", "late.enable"], calls);
        h.Step();
        Assert.Equal(["late.create", "late.enable", "late.start", "late.frame"], calls);

        // a second activation enables again but never creates or starts twice
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        h.Step();
        Assert.Equal(["late.create", "late.enable", "late.start", "late.frame", "late.disable", "late.enable", "late.frame"], calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var h = new Harness();
        var calls = new List<string>();
        Recorder a = null!, b = null!;
        h.Build(s => { a = Add(s, "a", calls); b = Add(s, "b", calls); });
        h.Step();
        // Drops the create, enable, start and first frame entries, so the list below holds the
        // second step alone.
        calls.Clear();
        // The hook sits on a because a runs first: b is destroyed before its own turn in the same
        // frame. It then removes itself, so the third step does not destroy b again.
        a.OnFrameDo = self =>
        {
            b.SceneObject.Destroy();
            self.OnFrameDo = null;
        };
        h.Step();
        // b still ran its frame: it is still there until the frame ends
        Assert.Equal(["a.frame", "b.frame", "b.disable", "b.destroy"], calls);
        Assert.False(b.WasDestroyedDuringFrame);
        Assert.True(b.IsDestroyed && b.SceneObject.IsDestroyed);
        Assert.Null(h.Scene.FindObject("b"));
        h.Step();
        Assert.Equal("a.frame", calls[^1]);
        // Four entries from the destroying frame plus one a.frame make 5, so b got nothing
        // further.
        Assert.Equal(5, calls.Count);
    }

    private sealed class Nothing : Behaviour;
    private class OnlyLate : Behaviour { protected override void OnLateFrame() { } }
    /// <summary>
    /// Overrides nothing itself, so it is listed for the late frame only if overrides inherited
    /// from a base class count.
    /// </summary>
    private sealed class InheritsLate : OnlyLate;
    private sealed class FrameAndPhysics : Behaviour
    {
        protected override void OnFrame() { }
        protected override void OnPhysicsStep() { }
    }

    [Fact]
    public void A_behaviour_is_called_only_for_the_callbacks_its_type_overrides()
    {
        using var h = new Harness();
        h.Build(s =>
        {
            var o = s.CreateObject("o");
            o.AddComponent<Nothing>();
            o.AddComponent<OnlyLate>();
            o.AddComponent<InheritsLate>();
            o.AddComponent<FrameAndPhysics>();
        });
        h.Step();
        var lists = h.Scene.Behaviours;
        // FrameAndPhysics gives the one frame and the one physics entry, OnlyLate and InheritsLate
        // the two late ones, and Nothing is in none of the three lists.
        Assert.Equal(1, lists.Frame.Count);
        Assert.Equal(2, lists.LateFrame.Count);
        Assert.Equal(1, lists.PhysicsStep.Count);
    }

    [Fact]
    public void A_frame_of_every_stage_allocates_nothing_once_warm_and_times_each_stage()
    {
        using var h = new Harness();
        h.Build(s =>
        {
            var o = s.CreateObject("o");
            o.AddComponent<OnlyLate>();
            o.AddComponent<FrameAndPhysics>();
        });
        // One-time allocations of the first frames happen here, outside the measured stretch.
        h.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var f = h.Engine.LastFrame;
        Assert.True(f.Total > 0);
        // Compared exactly, without a tolerance, so time spent between two stages has to be
        // counted in one of them.
        Assert.True(f.Input + f.Fixed + f.Behaviours + f.Routines + f.AfterFrame + f.Tweens + f.Late + f.Audio + f.Render + f.EndFrame == f.Total,
            "the stages' times add up to the frame's");
    }
}
