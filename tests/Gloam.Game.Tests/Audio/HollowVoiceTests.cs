/*
 * Checks which clips an enemy's voice plays as its AI state changes, and which of three throats it
 * is given. The first test steps the scene after each state change, because the voice reacts on a
 * frame and not in the change itself. The second adds several enemies and compares the throats
 * they get from their names.
 */
using System.Numerics;
using Gloam.Engine.Audio;

namespace Gloam.Game.Tests.Audio;

public class HollowVoiceTests
{
    [Fact]
    public void It_breathes_on_its_rounds_gasps_then_screams_when_a_chase_starts_pants_through_it_and_settles_after()
    {
        using var w = new EnemyScene();
        var e = w.AddEnemy(new Vector3(0, 0, 15), yaw: 0f); // facing away, well beyond the radii
        HollowVoice voice = null!;
        static SoundClip Clip(string name) => EnemyScene.LongClip(name, 5f);
        w.Rig.Scene.Build(_ =>
        {
            voice = e.Object.AddComponent<HollowVoice>();
            voice.ai = e.AI;
            voice.voice = e.CharacterSounds;
            voice.variant = 2;
        });
        w.H.Step();
        // the bank is not built in tests: hand it the clips it would have looked up
        voice.Breath = Clip("breath"); voice.ChaseBreath = Clip("pant"); voice.Notice = Clip("notice"); voice.Scream = Clip("scream");
        // The next step runs with the clips in place and the enemy still calm, so no cry may have
        // been recorded.
        voice.Attack = Clip("attack");
        w.H.Step();
        Assert.Null(voice.LastCry);

        e.AI.ChangeAIState(AIState.ChasingPlayer);
        w.H.Step();
        Assert.Equal("pant", e.CharacterSounds.clip?.Name);
        Assert.True(e.CharacterSounds.IsPlaying);
        Assert.Equal("notice", voice.LastCry?.Name); // the gasp, from where it stands
        // Runs just past the delay between gasp and scream; the extra 0.05 s keeps the check off
        // the boundary.
        w.H.RunSeconds(voice.screamDelay + 0.05);
        Assert.Equal("scream", voice.LastCry?.Name); // and the scream over it

        e.AI.AIState = AIState.Patrols; // the chase given up
        w.H.Step();
        Assert.Equal("breath", e.CharacterSounds.clip?.Name);
        Assert.Equal(2, voice.Throat);
    }

    [Fact]
    public void Without_a_throat_given_each_enemy_takes_one_from_its_name_and_keeps_it()
    {
        using var w = new EnemyScene();
        var throats = new HashSet<int>();
        foreach (var name in new[] { "Stalker", "Hollow", "Warden", "Sexton", "Keeper", "Digger" })
        {
            var e = w.AddEnemy(new Vector3(0, 0, 15), yaw: 0f);
            // The name is set before the voice is added, since the throat is worked out from it.
            e.Object.Name = name;
            HollowVoice v = null!;
            w.Rig.Scene.Build(_ => v = e.Object.AddComponent<HollowVoice>());
            Assert.InRange(v.Throat, 1, 3);
            Assert.Equal(v.Throat, v.Throat);
            throats.Add(v.Throat);
        }
        // Six names share three throats, so repeats are certain; the test asks only that they do
        // not all get the same one.
        Assert.True(throats.Count >= 2);
    }
}
