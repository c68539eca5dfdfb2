/*
 * Plays the puzzle script against the PuzzleTest level and checks the game state at the frames the
 * script marks. Expect maps a mark's name to its assertions, and the end-to-end test walks the
 * marks in script order, running the level up to each frame before looking. The second test
 * replays the same input with the key taken away, to show that the locked door really stops the
 * route.
 */
using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.Timeline;
using Gloam.Game;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Interaction;

public class PuzzleLevelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Reads ActiveSelf from objects that are expected to be switched off, so it depends on
    /// FindObject returning inactive objects too; an unknown name ends in a null reference.
    /// </summary>
    private static bool Active(PuzzleLevelRun r, string name) => r.Scene.FindObject(name)!.ActiveSelf;

    // what must hold at each check mark of the script
    private static readonly Dictionary<string, Action<PuzzleLevelRun>> Expect = new()
    {
        ["key"] = r => { Assert.True(r.Inventory.HasItem("CellarKey")); Assert.False(Active(r, "CellarKey")); },
        ["screwdriver"] = r => Assert.True(r.Inventory.HasItem("Screwdriver")),
        ["keyDoorOpen"] = r =>
        {
            // An open door must also free the path: its leaf's NavObstacle is disabled. The key
            // stays in the inventory after use, unlike the screwdriver, which is gone by the
            // "ventOpen" mark.
            var door = r.Find<Interactable_Door>("KeyDoor");
            Assert.True(door.IsOpen);
            Assert.False(r.Find<NavObstacle>("Leaf").Enabled);
            Assert.True(r.Inventory.HasItem("CellarKey"));
        },
        ["ventOpen"] = r =>
        {
            for (int i = 1; i <= 4; i++) Assert.False(Active(r, $"Screw{i}"));
            Assert.False(Active(r, "VentCover"));
            Assert.False(r.Inventory.HasItem("Screwdriver"));
        },
        ["fuse"] = r => Assert.True(r.Inventory.HasItem("Fuse")),
        ["winchRunning"] = r =>
        {
            // Catches the winch midway: its timeline plays on by itself after the hold has ended,
            // while the rope is still attached. The "bucketDown" and "crankHandle" marks later
            // expect it detached, so this mark's frame must fall before that.
            var winch = r.Find<WinchLeverController>("Winch");
            Assert.True(winch.isIndependentPlayTimeline);
            Assert.False(winch.isHoldingInteraction); // the end of the hold reached it through the base's hook
            Assert.Equal(1, ((Interactable)winch).OnStopHolding.BindingCount);
            Assert.True(winch.timeline!.isPlaying);
            Assert.False(r.Find<RopeManager>("Rope").isDetached);
        },
        ["bucketDown"] = r =>
        {
            Assert.True(r.Find<WinchLeverController>("Winch").isRopeDetached);
            // Being detached is not enough: the bucket must have been reparented to Landing.
            Assert.Equal("Landing", r.Scene.FindObject("Bucket")!.Transform.Parent?.Name);
        },
        ["crankHandle"] = r =>
        {
            Assert.True(r.Inventory.HasItem("CrankHandle"));
            Assert.True(r.Find<RopeManager>("Rope").isDetached);
        },
        ["machine"] = r =>
        {
            Assert.True(r.Find<Interactable_ItemRequire>("Machine").isComplete);
            Assert.True(Active(r, "LeverBank"));
        },
        ["levers"] = r =>
        {
            Assert.True(r.Find<LeversController>("LeverSet").isEnabled);
            Assert.True(r.Find<Interactable_Door>("TriggerDoor").IsOpen);
        },
        ["exit"] = r => Assert.Equal(1, r.H.Engine.Store.GetInt("PuzzleTest_PASSED")),
    };

    [Fact]
    public void The_puzzle_script_solves_the_level_end_to_end()
    {
        using var run = new PuzzleLevelRun();
        // The store must start without a pass, or the "exit" mark would prove nothing.
        Assert.Equal(0, run.H.Engine.Store.GetInt("PuzzleTest_PASSED"));
        // Compares sorted names, so a mark without an expectation, an expectation without a mark,
        // or a mark written twice fails here before any of the level is played.
        Assert.Equal(Expect.Keys.Order(), run.Checks.Select(c => c.Name).Order());
        foreach (var (name, frame) in run.Checks)
        {
            run.RunTo(frame);
            output.WriteLine($"{name}: {run.Where()}");
            Expect[name](run);
        }
        // The exit is checked at its own mark; the remaining frames give the game time to arrive
        // at the main menu.
        run.RunTo(run.End);
        Assert.Equal("MAIN_MENU", run.H.Engine.ActiveScene?.Name);
        Assert.Empty(run.H.Log.Errors);
    }

    [Fact]
    public void Without_the_key_the_door_only_rattles_and_the_route_stops_in_the_hall()
    {
        // the same script with the key left on the table: its first press goes to the table top instead
        using var run = new PuzzleLevelRun();
        // One frame is run first so that the level is live before the key is switched off, well
        // ahead of the scripted press that would pick it up.
        run.RunTo(1);
        run.Scene.FindObject("CellarKey")!.SetActive(false);
        var (_, doorCheck) = run.Checks.Single(c => c.Name == "keyDoorOpen");
        run.RunTo(doorCheck);
        Assert.False(run.Inventory.HasItem("CellarKey"));
        var door = run.Find<Interactable_Door>("KeyDoor");
        // Compares the door's rotation with its closed one and leaves a little room, since a
        // rattle may still be moving the leaf slightly.
        Assert.True(GMath.Angle(door.Transform.LocalRotation, door.closedRotation) < 1f, $"{GMath.Angle(door.Transform.LocalRotation, door.closedRotation)}");
        Assert.True(run.Find<NavObstacle>("Leaf").Enabled);
        // The script goes on walking as if the door had opened. At the frame where the fuse would
        // have been taken, the player must still be on the negative Z side.
        run.RunTo(run.Checks.Single(c => c.Name == "fuse").Frame);
        Assert.True(run.Player.Transform.Position.Z < 0f);
    }
}
