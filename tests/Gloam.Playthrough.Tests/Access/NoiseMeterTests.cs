using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Game;
using Gloam.Playthrough.Tests.Reliability;

namespace Gloam.Playthrough.Tests.Access;

/// <summary>The noise meter of the real HUD in the cellar reads what the level's enemy hears, state by state.</summary>
public sealed class NoiseMeterTests
{
    [Fact]
    public void The_meter_reads_the_enemies_hearing_still_crouched_walking_and_running_and_marks_a_chase()
    {
        using var level = new Level();
        var scene = level.Load("L02_Cellar");
        var h = level.Harness;
        var input = new ActionDriver(level.Engine.Input);
        level.Engine.Store.SetInt(SettingsHandler.NoiseMeterKey, 1);
        var meter = scene.FindFirst<NoiseMeter>()!;
        var enemy = scene.FindFirst<AI>()!;
        var player = scene.FindFirst<Player>()!;
        var crouch = scene.FindFirst<PlayerCrouching>()!;
        h.RunUntil(() => !player.playerIsBlocked, 60 * 30);
        var all = new List<AI>();
        scene.FindAll(all, includeInactive: true);
        float walking = all.Max(a => a.autoDetectRadius), crouched = all.Max(a => a.autoDetectRadiusCrouch);
        h.RunFrames(30);
        Assert.True(meter.bar!.SceneObject.ActiveSelf);
        Assert.Equal(0f, meter.HeardWithin);

        // walking and running: heard within the walking radius just after each step, as the enemy's own rule says
        foreach (bool run in new[] { false, true })
        {
            if (run) input.Hold("Player/Sprint");
            float most = 0f;
            int agree = 0, frames = 0;
            for (int i = 0; i < 120; i++)
            {
                input.Hold("Player/Move", new Vector2(i / 30 % 2 == 0 ? 0.2f : -0.2f, 1f));
                h.RunFrames(1);
                bool moving = player.IsPlayerMoving();
                float rule = AI.HeardWithin(crouch.IsCrouching, moving, enemy.playerMadeFootstep, walking, crouched);
                most = MathF.Max(most, meter.HeardWithin);
                frames++;
                if (MathF.Abs(rule - meter.HeardWithin) < 1e-4f) agree++;
            }
            Assert.Equal(walking, most);
            // the two count a step's tenth of a second each their own way: a frame may differ at either end of a step
            Assert.True(agree >= frames * 9 / 10, $"the meter agreed with the enemy's hearing on {agree} of {frames} frames");
            input.Release("Player/Sprint");
        }
        input.Release("Player/Move");
        h.RunFrames(30);
        Assert.Equal(0f, meter.HeardWithin);

        // crouched: sensed within the crouch radius even standing still
        input.Tap("Player/Crouch");
        h.RunFrames(30);
        Assert.True(crouch.IsCrouching);
        Assert.Equal(crouched, meter.HeardWithin);

        // an enemy giving chase opens the mark
        Assert.False(meter.noticedMark!.ActiveSelf);
        enemy.ChangeAIState(AIState.ChasingPlayer);
        h.RunFrames(2);
        Assert.True(meter.noticedMark.ActiveSelf);
    }
}
