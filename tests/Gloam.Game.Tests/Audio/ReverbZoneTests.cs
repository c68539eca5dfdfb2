/*
 * Checks that a trigger volume swaps the mixer's reverb snapshot while the player is inside it and
 * that the level's default returns afterwards. The rig builds the level, then the test teleports
 * the player in and out and reads the mixer after each half second.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Audio;

public class ReverbZoneTests
{
    [Fact]
    public void Inside_a_small_room_the_mix_takes_its_reverb_and_leaving_hands_back_the_level_s()
    {
        using var rig = new PlayerRig(level: s =>
        {
            s.CreateObject("Sound").AddComponent<AudioMixerEffectsController>().defaultSnapshot = "Tunnel";
            var zone = s.CreateObject("Safe room");
            zone.Layer = s.Engine.Project.LayerIndex("Trigger");
            zone.Transform.Position = new Vector3(10, 1.2f, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Centred on (10, 1.2, 0), the box spans x 8 to 12, so the teleports to x = 10 and x =
            // 0 fall clearly inside and outside.
            box.size = new Vector3(4, 2.4f, 4);
            zone.AddComponent<ReverbZone>().snapshot = "SmallRoom";
        });
        var mixer = rig.H.Engine.Audio.Mixer;
        rig.H.RunSeconds(0.5);
        Assert.Equal("Tunnel", mixer.CurrentSnapshot);

        rig.Player.Teleport(new Vector3(10, 1.05f, 0), Quaternion.Identity);
        rig.H.RunSeconds(0.5);
        Assert.Equal("SmallRoom", mixer.CurrentSnapshot);

        rig.Player.Teleport(new Vector3(0, 1.05f, 0), Quaternion.Identity);
        rig.H.RunSeconds(0.5);
        Assert.Equal("Tunnel", mixer.CurrentSnapshot);
    }
}
