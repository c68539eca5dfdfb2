using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour;

    private static (Harness, Host) WithHost()
    {
        var h = new Harness(frameTime: 0.1f);
        Host host = null!;
        h.Build(s => host = s.CreateObject("host").AddComponent<Host>());
        return (h, host);
    }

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
            h.RunFrames(4);
            Assert.False(real);
            h.RunFrames(1);
            Assert.True(real);
            h.RunFrames(50);
            Assert.False(game);
            h.Engine.Time.TimeScale = 1f;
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
            h.Step();
            host.SceneObject.SetActive(false);
            host.SceneObject.SetActive(true); // coming back does not revive it
            Assert.False(onInactive.IsRunning);

            var withScene = host.StartRoutine(After(Wait.NextFrame, () => resumed++));
            h.NewScene("Other");
            Assert.False(withScene.IsRunning);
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
            Assert.Equal([1L, 2L, 6L], frames);
        }
    }
}
