/*
 * Checks which enter and exit events a trigger box and a walking body record about each other.
 * Scene builds a floor, a trigger volume and a walker, with a probe on the volume and another on
 * the walker, so both sides of an overlap can be compared. Each test then runs frames, changes one
 * thing and runs more frames before it reads the event lists, because overlaps are observed only
 * after the physics has stepped.
 */
using System.Numerics;
using Gloam.Engine.Physics;
using static Gloam.Engine.Tests.Physics.Fixtures;

namespace Gloam.Engine.Tests.Physics;

public class VolumeTests
{
    /// <summary>
    /// The volume is centred at z 5, so feet at z 0 start outside it and feet at z 5 start inside.
    /// The caller must dispose the returned harness.
    /// </summary>
    private static (Testing.Harness H, Walker W, VolumeProbe Volume, VolumeProbe Body) Scene(Vector3 walkerFeet, Vector3 velocity)
    {
        var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        VolumeProbe vol = null!, body = null!;
        h.Build(s =>
        {
            Floor(s);
            var t = Box(s, "Volume", new Vector3(0, 1, 5), new Vector3(4, 2, 2), layer: 6, trigger: true);
            vol = t.SceneObject.AddComponent<VolumeProbe>();
            w = Walker(s, walkerFeet, velocity);
            body = w.SceneObject.AddComponent<VolumeProbe>();
        });
        return (h, w, vol, body);
    }

    [Fact]
    public void Walking_through_a_volume_enters_and_leaves_once_on_both_sides()
    {
        var (h, w, vol, body) = Scene(new Vector3(0, 0.05f, 0), new Vector3(0, 0, 5));
        using var _ = h;
        h.RunFrames(150); // 12.5 units: through and well past
        Assert.True(w.Transform.Position.Z > 8f, "the volume must not block the walker");
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, vol.Events);
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, body.Events);
    }

    [Theory]
    [InlineData("body destroyed")]
    [InlineData("body collider disabled")]
    [InlineData("body deactivated")]
    [InlineData("volume collider disabled")]
    [InlineData("volume destroyed")]
    public void An_overlap_ended_by_disabling_or_destroying_sends_one_leave(string name)
    {
        var (h, w, vol, body) = Scene(new Vector3(0, 0.05f, 5), Vector3.Zero);
        using var _ = h;
        h.RunFrames(5);
        // The list must hold the enter before the switch below, or a missing exit could not be
        // told from an overlap that never began.
        Assert.Equal(new[] { "enter Walker" }, vol.Events);
        switch (name)
        {
            case "body destroyed": w.SceneObject.Destroy(); break;
            case "body collider disabled": w.Controller.Enabled = false; break;
            case "body deactivated": w.SceneObject.SetActive(false); break;
            case "volume collider disabled": vol.GetComponent<BoxCollider>()!.Enabled = false; break;
            default: vol.SceneObject.Destroy(); break;
        }
        h.RunFrames(10);
        // A probe is read only if its own object is still there to be told. Disabling a collider
        // leaves both objects alive, so in those two cases both lists are checked.
        bool volumeLives = !name.StartsWith("volume destroyed", StringComparison.Ordinal);
        bool bodyLives = !name.StartsWith("body destroyed", StringComparison.Ordinal) && !name.StartsWith("body deactivated", StringComparison.Ordinal);
        if (volumeLives) Assert.Equal(new[] { "enter Walker", "exit Walker" }, vol.Events);
        if (bodyLives) Assert.Equal(new[] { "enter Volume", "exit Volume" }, body.Events);
        // The count is checked in all five cases, also where one probe is skipped, so a pair left
        // behind by a destroyed object fails here.
        Assert.Equal(0, h.Engine.Physics.VolumeOverlapCount);
    }

    [Fact]
    public void Reenabling_inside_a_volume_enters_again_and_a_moved_box_counts_as_a_body()
    {
        var (h, w, vol, _) = Scene(new Vector3(0, 0.05f, 5), Vector3.Zero);
        // Named with two underscores because a local called _ in this scope would turn the discard
        // in the line above into a use of that variable.
        using var __ = h;
        BoxCollider crate = null!;
        h.Scene.Build(s => crate = Box(s, "Crate", new Vector3(0, 1, 10), new Vector3(0.5f, 0.5f, 0.5f)));
        h.RunFrames(3);
        w.Controller.Enabled = false;
        h.RunFrames(3);
        w.Controller.Enabled = true;
        h.RunFrames(3);
        Assert.Equal(new[] { "enter Walker", "exit Walker", "enter Walker" }, vol.Events);

        // The crate has no velocity and is placed by its transform alone: x 1.5 overlaps the
        // volume, x 5 is clear of it.
        crate.Transform.Position = new Vector3(1.5f, 1, 5);
        h.RunFrames(3);
        crate.Transform.Position = new Vector3(5, 1, 5);
        h.RunFrames(3);
        Assert.Equal(new[] { "enter Walker", "exit Walker", "enter Walker", "enter Crate", "exit Crate" }, vol.Events);
    }
}
