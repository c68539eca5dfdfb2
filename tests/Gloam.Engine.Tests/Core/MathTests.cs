/*
 * Fixes the conventions and edge cases of GMath and Curve. Angles are in degrees, +Z is forward,
 * +Y up and +X right, and pitch, yaw and roll turn about X, Y and Z. Rotations are compared by the
 * angle between them and not by component, since q and -q are the same rotation and different
 * Euler angles can describe one.
 */
using System.Numerics;

namespace Gloam.Engine.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(0, 90, 0, 0, 90, 0)]
    [InlineData(0, 0, 45, 0, 0, 45)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, 725, 0, 0, 5, 0)]
    [InlineData(80, 200, 170, 80, 200, 170)]
    [InlineData(300, 45, 0, 300, 45, 0)]
    [InlineData(120, 0, 0, 60, 180, 180)] // pitch past vertical reads back as the equivalent angles
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = GMath.Euler(x, y, z);
        var e = GMath.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        // Wrapping each difference lets a result just under 360 count as close to an expected 0.
        // Rebuilding the rotation from the angles then checks the three together.
        var wrapped = new Vector3(GMath.Wrap180(e.X - ex), GMath.Wrap180(e.Y - ey), GMath.Wrap180(e.Z - ez));
        Near(Vector3.Zero, wrapped, 2e-3f);
        Assert.True(GMath.Angle(q, GMath.Euler(e)) < 0.05f);
    }

    [Fact]
    public void Euler_follows_the_world_convention()
    {
        // yaw 90 turns forward to the right; positive pitch looks down; z is applied first, y last
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, GMath.Euler(0, 90, 0)));
        // Pitch 30 lowers the forward axis by sin 30 = 0.5 and leaves cos 30 = √3 / 2 of it ahead.
        Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), Vector3.Transform(Vector3.UnitZ, GMath.Euler(30, 0, 0)));
        // Concatenate applies its first argument first, so this is roll, then pitch, then yaw.
        var order = Quaternion.Concatenate(Quaternion.Concatenate(GMath.Euler(0, 0, 45), GMath.Euler(30, 0, 0)), GMath.Euler(0, 90, 0));
        Assert.True(GMath.Angle(order, GMath.Euler(30, 90, 45)) < 1e-3f);
        // gimbal lock, looking straight down or up, still reads back to the same rotation
        foreach (var locked in new[] { GMath.Euler(90, 30, 20), GMath.Euler(-90, 200, 75) })
        {
            var e = GMath.ToEuler(locked);
            Assert.True(GMath.Angle(locked, GMath.Euler(e)) < 0.1f, $"{e}");
            // At a pitch of ±90 yaw and roll turn about the same axis, so only their combination
            // can be recovered. ToEuler puts it all into yaw and leaves roll at 0.
            Assert.Equal(0f, e.Z);
        }
    }

    [Fact]
    public void Look_rotation_points_forward_with_up_kept_upward()
    {
        // The lengths vary because LookRotation has to normalise. The last two point straight up
        // and down, parallel to the up axis, where a plain cross product would be zero.
        Vector3[] dirs = [new(1, 0, 0), new(0, 0, -1), new(1, 1, 1), new(-2, -0.5f, 3), new(0, 1, 0), new(0, -3, 0)];
        foreach (var d in dirs)
        {
            var q = GMath.LookRotation(d);
            Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W), $"NaN for {d}");
            Near(Vector3.Normalize(d), Vector3.Transform(Vector3.UnitZ, q));
            // Near the vertical there is no upright pose to hold, so only the direction is checked
            // there. Elsewhere a level right axis means no roll.
            if (MathF.Abs(Vector3.Normalize(d).Y) < 0.99f)
            {
                var up = Vector3.Transform(Vector3.UnitY, q);
                Assert.True(up.Y > 0f);
                Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) < 1e-4f, "no roll");
            }
        }
        Assert.Equal(Quaternion.Identity, GMath.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Angles_between_vectors_and_rotations()
    {
        Assert.Equal(90f, GMath.Angle(Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(180f, GMath.Angle(Vector3.UnitX, -Vector3.UnitX), 4);
        Assert.Equal(0f, GMath.Angle(Vector3.UnitX, new Vector3(2, 0, 0)));
        Assert.Equal(0f, GMath.Angle(Vector3.Zero, Vector3.UnitX));
        // 1e-8 * 1e-8 = 1e-16 counts as no direction and gives 0, while 1e-7 * 1e-7 = 1e-14 on the
        // next line is still enough for a real angle.
        Assert.Equal(0f, GMath.Angle(new Vector3(1e-8f, 0, 0), new Vector3(0, 1e-8f, 0))); // lengths multiply below 1e-15
        Assert.Equal(90f, GMath.Angle(new Vector3(1e-7f, 0, 0), new Vector3(0, 1e-7f, 0)), 3);

        var q = GMath.Euler(0, 90, 0);
        Assert.Equal(90f, GMath.Angle(Quaternion.Identity, q), 3);
        Assert.Equal(0f, GMath.Angle(q, -q)); // the same rotation
        // The dot product is the cosine of half the angle: 0.1 degrees gives 0.9999996 and reads
        // as 0, while 0.5 degrees gives 0.99999 and is still measured.
        Assert.Equal(0f, GMath.Angle(Quaternion.Identity, GMath.Euler(0, 0.1f, 0))); // |dot| above 0.999999
        Assert.True(GMath.Angle(Quaternion.Identity, GMath.Euler(0, 0.5f, 0)) > 0.4f);
    }

    /// <summary>
    /// The tolerance is relative: half a unit passes at a million, a difference of 5e-7, but 1e-5
    /// fails at 1. Around zero only a few of the smallest floats are left as a margin. Both
    /// argument orders must agree.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, float.Epsilon, true)]
    [InlineData(0f, 1e-40f, false)] // above 8 × the smallest float
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_scales_with_magnitude(float a, float b, bool expected)
    {
        Assert.Equal(expected, GMath.Approximately(a, b));
        Assert.Equal(expected, GMath.Approximately(b, a));
    }

    [Fact]
    public void Interpolation_clamps_and_moves_without_overshoot()
    {
        Assert.Equal(10f, GMath.Lerp(0, 10, 2f));
        Assert.Equal(0f, GMath.Lerp(0, 10, -1f));
        Assert.Equal(20f, GMath.LerpUnclamped(0, 10, 2f));
        Assert.Equal(new Vector3(1, 1, 1), GMath.Lerp(Vector3.Zero, Vector3.One, 5f));
        var q = GMath.Euler(0, 90, 0);
        Assert.True(GMath.Angle(q, GMath.Slerp(Quaternion.Identity, q, 3f)) < 1e-3f);
        Assert.True(GMath.Angle(Quaternion.Identity, GMath.Slerp(Quaternion.Identity, q, -1f)) < 1e-3f);
        // From 350 to 20 the short way is +30, so halfway is 365: the result is not wrapped back
        // below 360.
        Assert.Equal(350f + 15f, GMath.LerpAngle(350, 20, 0.5f), 3); // the short way through 0

        Assert.Equal(3f, GMath.MoveTowards(0, 10, 3));
        // Only 1 is left to go, so the step of 3 stops at the target.
        Assert.Equal(10f, GMath.MoveTowards(9, 10, 3));
        Assert.Equal(-3f, GMath.MoveTowards(0, -10, 3));
        Assert.Equal(new Vector3(0, 0, 2), GMath.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 2));
        Assert.Equal(new Vector3(0, 0, 5), GMath.MoveTowards(new Vector3(0, 0, 4), new Vector3(0, 0, 5), 2));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity)]
    [InlineData(10f, -5f, 0.1f, float.PositiveInfinity)]
    [InlineData(0f, 100f, 1f, 20f)]
    [InlineData(2f, 2.001f, 0.5f, float.PositiveInfinity)]
    public void SmoothDamp_converges_without_overshoot(float from, float to, float smoothTime, float maxSpeed)
    {
        // v carries the speed from one call to the next, so it must live outside the loop.
        // Multiplying by sign turns both checks around for a falling value such as 10 to -5.
        float x = from, v = 0f, prev = from;
        float sign = MathF.Sign(to - from);
        for (int i = 0; i < 60 * 10; i++)
        {
            x = GMath.SmoothDamp(x, to, ref v, smoothTime, 1f / 60f, maxSpeed);
            Assert.True((x - prev) * sign >= 0f, $"moved away at step {i}");
            Assert.True((to - x) * sign >= 0f, $"overshot at step {i}: {x}");
            // At 20 per second one step may cover 20 / 60 = 0.333, with 1% of slack for rounding.
            // The 100 units then need at least 5 of the 10 seconds simulated.
            if (maxSpeed < float.PositiveInfinity) Assert.True(MathF.Abs(x - prev) <= maxSpeed / 60f * 1.01f);
            prev = x;
        }
        Assert.Equal(to, x, 2);
    }

    [Fact]
    public void Perlin_noise_stays_in_0_to_1_and_varies()
    {
        float min = 1, max = 0;
        for (int i = -200; i < 200; i++)
            for (int j = -50; j < 50; j++)
            {
                // The fractional steps keep the samples off the whole-number lattice, where the
                // noise is a constant 0.5, and the loops cover negative coordinates too. The
                // spread check below rules out a function that is merely flat.
                float n = GMath.PerlinNoise(i * 0.173f, j * 0.291f);
                Assert.InRange(n, 0f, 1f);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        Assert.True(max - min > 0.5f);
        Assert.Equal(0.5f, GMath.PerlinNoise(3f, 7f)); // zero at lattice points
        Assert.Equal(GMath.PerlinNoise(1.3f, 2.7f), GMath.PerlinNoise(1.3f, 2.7f));
    }

    [Fact]
    public void Curves_pass_through_their_keys_and_hold_the_end_values()
    {
        // The keys are given out of order, so the curve must sort them by time.
        var c = new Curve(new CurveKey(1, 5), new CurveKey(0, 0, 0, 2), new CurveKey(2, 1));
        Assert.Equal(0f, c.Evaluate(0));
        Assert.Equal(5f, c.Evaluate(1), 5);
        Assert.Equal(1f, c.Evaluate(2), 5);
        Assert.Equal(0f, c.Evaluate(-3));
        Assert.Equal(1f, c.Evaluate(9));
        Assert.Equal(0.5f, Curve.EaseInOut01().Evaluate(0.5f), 5);
        // Halfway, the end values give (0 + 5) / 2 = 2.5 and the first key's out-tangent of 2 adds
        // 2 / 8 = 0.25.
        Assert.Equal(2.75f, c.Evaluate(0.5f), 5); // the out-tangent of the first key shapes the segment
        // The line runs from (0, 2) to (4, 6), a slope of 1, so it is at 3 when the time is 1.
        Assert.Equal(3f, Curve.Linear(0, 2, 4, 6).Evaluate(1f), 5);
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
