/*
 * Steps camera and hand motion components in a headless Harness and checks the transform that
 * results. Each test builds its scene through Rig, which puts the component on one holder object,
 * then drives input or turns the holder, steps frames and reads the local position or rotation
 * back. Apart from the input name and the transform they are given, the components run on their
 * defaults, so tuning a default amplitude, period or cap means changing the numbers here too.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class CameraFeelTests
{
    /// <summary>
    /// The callback runs while the scene is being built, so a test can set fields and add child
    /// objects before the first step. The caller owns the returned harness and disposes it.
    /// </summary>
    private static (Harness H, ActionDriver Input, SceneObject Holder) Rig(Action<SceneObject> add)
    {
        var h = new Harness();
        var input = new ActionDriver(h.Engine.Input);
        SceneObject holder = null!;
        h.Build(s =>
        {
            holder = s.CreateObject("CameraHolder");
            add(holder);
        });
        return (h, input, holder);
    }

    [Fact]
    public void Bobbing_swings_0_2_around_the_midpoint_once_every_35_frames_and_settles_when_released()
    {
        var (h, input, holder) = Rig(o => o.AddComponent<HeadBobbing>().moveInput = "Player/Move");
        using var _ = h;
        input.Hold("Player/Move", new Vector2(0, 1));
        float min = float.MaxValue, max = float.MinValue;
        var ys = new List<float>();
        for (int i = 0; i < 140; i++)
        {
            h.Step();
            float y = holder.Transform.LocalPosition.Y;
            ys.Add(y);
            // Frames 0 to 2 stay out of the extremes, so a start away from the midpoint cannot
            // count as the minimum.
            if (i > 2) { min = MathF.Min(min, y); max = MathF.Max(max, y); }
        }
        Assert.Equal(2.2f, max, 2);
        Assert.Equal(1.8f, min, 2);
        // upward crossings of the midpoint come every 2π/0.18 ≈ 34.9 frames
        var ups = new List<int>();
        for (int i = 1; i < ys.Count; i++) if (ys[i - 1] < 2f && ys[i] >= 2f) ups.Add(i);
        Assert.True(ups.Count >= 3);
        Assert.InRange(ups[^1] - ups[^2], 34, 36);

        input.Release("Player/Move");
        h.RunSeconds(1);
        Assert.Equal(2f, holder.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, holder.GetComponent<HeadBobbing>()!.timer);

        // Switching off puts the holder at its origin at once, not at the resting height of 2, and
        // five more frames show that nothing lifts it again.
        holder.GetComponent<HeadBobbing>()!.SetBobbing(false);
        Assert.Equal(Vector3.Zero, holder.Transform.LocalPosition);
        h.RunFrames(5);
        Assert.Equal(Vector3.Zero, holder.Transform.LocalPosition);
    }

    [Fact]
    public void Tilt_never_passes_its_amount_and_eases_back_to_level()
    {
        var (h, input, holder) = Rig(o => o.AddComponent<HeadTilting>().moveInput = "Player/Move");
        using var _ = h;
        input.Hold("Player/Move", new Vector2(1, 0));
        float worst = 0f;
        for (int i = 0; i < 300; i++)
        {
            h.Step();
            // A roll above 180 is brought to its negative form before its size is taken: 352
            // becomes -8 and counts as 8, so a lean either way measures alike.
            worst = MathF.Max(worst, MathF.Abs(GMath.ToEuler(holder.Transform.LocalRotation).Z is var z && z > 180 ? z - 360 : z));
        }
        Assert.InRange(worst, 9.5f, 10.001f);
        input.Release("Player/Move");
        h.RunSeconds(5);
        Assert.True(GMath.Angle(holder.Transform.LocalRotation, Quaternion.Identity) < 0.1f);

        holder.GetComponent<HeadTilting>()!.SetTilting(false);
        Assert.Equal(Quaternion.Identity, holder.Transform.LocalRotation);
    }

    [Fact]
    public void Sway_is_capped_on_a_sudden_turn_and_decays_to_rest()
    {
        HandsItemsSway sway = null!;
        SceneObject items = null!;
        var (h, _, holder) = Rig(o =>
        {
            sway = o.AddComponent<HandsItemsSway>();
            items = o.Scene.CreateObject("Hands", o.Transform);
            items.Transform.LocalPosition = new Vector3(0.25f, -0.25f, 0.45f);
            sway.itemsTransform = items.Transform;
        });
        using var __ = h;
        h.Step();
        // Nearly a half turn within one step asks for far more sway than the cap allows, so the
        // length must end up close under it.
        holder.Transform.Rotation = GMath.Euler(0, 179, 0);
        h.Step();
        Assert.True(sway.sway.Length() <= sway.maxSwayAmount + 1e-5f);
        Assert.True(sway.sway.Length() > 0.4f);
        // the eased return slows as it nears rest, so it creeps in rather than stopping dead
        h.RunSeconds(3);
        float left = sway.sway.Length();
        Assert.InRange(left, 0f, 0.01f);
        h.RunSeconds(3);
        // Equal lengths pass only at exactly zero, so a sway stuck at a small offset fails.
        Assert.True(sway.sway.Length() < left || left == 0f);
        Assert.True(Vector3.Distance(new Vector3(0.25f, -0.25f, 0.45f), items.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void Shake_stays_within_its_amount_keeps_depth_and_freezes_with_time()
    {
        CameraShake shake = null!;
        var (h, _, holder) = Rig(o =>
        {
            o.Transform.LocalPosition = new Vector3(1, 2, 3);
            shake = o.AddComponent<CameraShake>();
        });
        using var __ = h;
        bool moved = false;
        for (int i = 0; i < 600; i++)
        {
            h.Step();
            var p = holder.Transform.LocalPosition;
            Assert.InRange(p.X, 0.9f - 1e-5f, 1.1f + 1e-5f);
            Assert.InRange(p.Y, 1.9f - 1e-5f, 2.1f + 1e-5f);
            Assert.Equal(3f, p.Z);
            moved |= MathF.Abs(p.X - 1f) > 0.01f;
        }
        Assert.True(moved);
        // Frames still run at time scale zero, but the offset must hold exactly. Disabling the
        // component then has to restore the rest position without another step.
        h.Engine.Time.TimeScale = 0f;
        var frozen = holder.Transform.LocalPosition;
        h.RunFrames(30);
        Assert.Equal(frozen, holder.Transform.LocalPosition);
        shake.Enabled = false;
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
    }
}
