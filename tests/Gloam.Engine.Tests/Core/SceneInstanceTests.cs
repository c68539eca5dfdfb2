/*
 * Checks that SceneInstance<T>.Value, read through a static property, belongs to an engine and not
 * to the process. Engines on separate threads each see their own screen, and on one thread the
 * engine built or stepped last is the one that answers. Each Harness holds one Screen, which
 * registers itself on create and compares itself on each frame.
 */
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Core;

public class SceneInstanceTests
{
    // the game's registries take this shape: set on creation, cleared on destruction if still theirs
    private sealed class Screen : Behaviour
    {
        public static Screen Instance { get => SceneInstance<Screen>.Value!; set => SceneInstance<Screen>.Value = value; }
        public bool SawItself;

        protected override void OnCreate() => Instance = this;
        protected override void OnFrame() => SawItself = Instance == this;
        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null!;
        }
    }

    private static Screen Open(Harness h) => h.Build(s => s.CreateObject("screen").AddComponent<Screen>()).FindFirst<Screen>()!;

    [Fact]
    public void Engines_on_their_own_threads_each_see_their_own_instance()
    {
        // Holds all four threads until each has built its scene, so a value shared between them
        // would already be overwritten when the stepping starts.
        var start = new Barrier(4);
        var seen = new bool[4];
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            using var h = new Harness();
            var mine = Open(h);
            start.SignalAndWait();
            for (int f = 0; f < 30; f++)
            {
                h.Step();
                // Leaving early keeps seen[i] false, which fails on the test's thread; an
                // exception thrown here would end the process.
                if (Screen.Instance != mine || !mine.SawItself) return;
            }
            seen[i] = true;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void Engines_driven_in_turn_on_one_thread_resolve_to_the_one_running()
    {
        using var a = new Harness();
        var first = Open(a);
        using var b = new Harness();
        var second = Open(b);
        // Building b is enough to make it current, before it has run a step.
        Assert.Same(second, Screen.Instance);
        a.Step();
        Assert.True(first.SawItself);
        Assert.Same(first, Screen.Instance);
        b.Step();
        Assert.True(second.SawItself);

        // tearing one engine down clears its own instance, not the one of the engine current before
        a.Dispose();
        Assert.Same(second, Screen.Instance);
        b.Dispose();
        Assert.Null(SceneInstance<Screen>.Value);
    }
}
