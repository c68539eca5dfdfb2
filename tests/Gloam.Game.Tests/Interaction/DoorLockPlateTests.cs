using Gloam.Engine;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests.Interaction;

/// <summary>A door shows a lock plate when a key opens it; a door barred from the far side shows none.</summary>
public class DoorLockPlateTests
{
    /// <summary>The story's levels in the scene list.</summary>
    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        foreach (var s in GameSetup.LoadProject(ContentLocator.Find()!).Scenes)
            if (s.Name.Length > 4 && s.Name[0] == 'L' && char.IsDigit(s.Name[1]) && s.Name[3] == '_') d.Add(s.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Only_doors_a_key_opens_carry_a_lock_plate(string level)
    {
        using var h = new Harness(GameSetup.HeadlessOptions(ContentLocator.Find()!));
        GameSetup.Install(h.Engine);
        h.Engine.Scenes.LoadScene(level);
        h.Step();
        var doors = h.Scene.FindAll<Interactable_Door>(includeInactive: true);
        Assert.NotEmpty(doors);
        foreach (var d in doors)
        {
            bool key = d.requireKey && !string.IsNullOrEmpty(d.requiredKey.itemName);
            bool plate = d.Transform.Find("Lock") != null;
            Assert.True(key == plate, $"{level} {d.SceneObject.Name}: opened by a key {key}, lock plate {plate}");
        }
    }
}
