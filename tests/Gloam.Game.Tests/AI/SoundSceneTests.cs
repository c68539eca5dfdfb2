/*
 * Checks three sources of sound: the ambience manager's chase music, a component that plays random
 * clips, and the enemy's footsteps. The music and footstep tests use a full EnemyScene, while the
 * random clip test needs only a bare engine harness. Each starts or triggers a sound, steps frames
 * where time matters, and reads the emitters' playing state. Clip lengths are chosen so that they
 * convert to whole frames at sixty a second.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class SoundSceneTests
{
    [Fact]
    public void Chase_music_requests_and_releases_follow_the_listed_states_and_a_catch_silences_them_for_good()
    {
        using var w = new EnemyScene();
        var a = w.Ambience;
        w.H.RunFrames(1);
        // a release while nothing plays: no end stinger
        a.StopChaseMusic();
        Assert.False(a.stopChaseEmitter!.IsPlaying);
        // with nobody listed every request starts and every release stops
        a.PlayChaseMusic();
        Assert.True(a.chaseMusicPlaying && a.detectPlayerEmitter!.IsPlaying);
        a.StopChaseMusic();
        Assert.False(a.chaseMusicPlaying || a.chaseMusicEmitter!.IsPlaying);
        Assert.True(a.stopChaseEmitter.IsPlaying);
        a.stopChaseEmitter.Stop();
        // Silencing the detection sound by hand means the check after DisableSounds can fail only
        // because a new request started it again.
        a.detectPlayerEmitter.Stop();

        a.DisableSounds();
        a.PlayChaseMusic();
        Assert.False(a.detectPlayerEmitter.IsPlaying || a.chaseMusicEmitter.IsPlaying);
        // Disabling sounds leaves the ambient and level-failed objects active; it takes
        // ChangeAmbientState to switch the ambient one off.
        Assert.True(a.ambient!.SceneObject.ActiveSelf && a.levelFailedMusic!.SceneObject.ActiveSelf);
        a.ChangeAmbientState(false);
        Assert.False(a.ambient.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Random_sounds_wait_a_drawn_pause_after_each_clip_and_an_empty_list_schedules_nothing()
    {
        using var h = new Gloam.Engine.Testing.Harness();
        AudioSource emitter = null!, silent = null!;
        RandomAudio r = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Random");
            emitter = o.AddComponent<AudioSource>();
            // With playOnAwake off, the emitter sounds only when RandomAudio starts it.
            emitter.playOnAwake = false;
            r = o.AddComponent<RandomAudio>();
            r.soundEmitter = emitter;
            r.delay = new Vector2(0f, 0f);
            r.sounds = [EnemyScene.LongClip("a", 0.25f), EnemyScene.LongClip("b", 0.25f)];
            var e = s.CreateObject("Empty");
            silent = e.AddComponent<AudioSource>();
            silent.playOnAwake = false;
            // No clips are assigned here, which is the empty list case.
            e.AddComponent<RandomAudio>().soundEmitter = silent;
        });
        var starts = new List<int>();
        bool was = false;
        for (int f = 0; f < 120; f++)
        {
            h.Step();
            // Records a start only when the emitter goes from silent to playing between two steps.
            if (emitter.IsPlaying && !was) starts.Add(f);
            was = emitter.IsPlaying;
            Assert.False(silent.IsPlaying);
        }
        Assert.Equal(1, h.Engine.Routines.Count);   // only the filled one cycles
        // back to back: each clip of 15 frames starts within two frames of the last one ending
        Assert.True(starts.Count >= 6);
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 15, 18);

        r.StopPlay();
        // Twenty frames outlast a full cycle of 18, so a clip merely left to run out would be
        // over, and a routine still cycling would show in the count.
        h.RunFrames(20);
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, h.Engine.Routines.Count);
    }

    [Fact]
    public void The_enemy_animation_reads_its_speed_clamped_and_steps_sound_only_when_the_last_has_ended()
    {
        using var w = new EnemyScene(playerAt: new Vector3(0, 1.05f, 60), navigation: true);
        var e = w.AddEnemy(new Vector3(0, 0, 0), yaw: 180f);
        var steps = e.Animator.SceneObject.GetComponent<AI_Footsteps>()!;
        // The emitter goes on the animator's own object, beside the footsteps component, and
        // starts without a clip.
        var emitter = e.Animator.SceneObject.AddComponent<AudioSource>();
        emitter.playOnAwake = false;
        steps.footstepsEmitter = emitter;
        steps.footstepsSounds = [EnemyScene.LongClip("step", 0.2f)];
        w.H.RunFrames(5);
        Assert.Equal(0f, e.Animator.GetFloat("Speed"));
        e.AI.StartPosition = new Vector3(0, 0, -10);   // a standing enemy walks back to its start
        w.H.RunSeconds(1.5);
        // The start lies ten units away, so the enemy is still walking when the value is read
        // after 1.5 seconds.
        Assert.Equal(1f, e.Animator.GetFloat("Speed"));
        // the walk's own events drive the steps; a step still sounding is not cut
        Assert.NotNull(emitter.clip);
        e.Animator.Enabled = false;   // no more events from the walk while the step is examined
        emitter.Play();
        w.H.RunFrames(3);
        float t = emitter.PlaybackTime;
        Assert.True(t > 0f);
        steps.PlayFootstepSound();
        // Three frames into a clip of 0.2 s, or 12 frames, the step is still sounding. A restart
        // would set the time back to zero, and since no frame runs in between, the two readings
        // must match exactly.
        Assert.Equal(t, emitter.PlaybackTime);
    }
}
