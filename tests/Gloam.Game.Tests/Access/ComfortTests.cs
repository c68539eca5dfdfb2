/*
 * Checks three comfort settings by switching each through the engine's store and comparing the
 * result with the setting off. The shake test watches a holder's position, the death test compares
 * the camera's direction before and after a fatal hit, and the sound test measures peaks in the
 * rendered audio.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>The comfort switches: a still camera, no turn on death, quieter scares. Each is off by default.</summary>
public class ComfortTests
{
    [Fact]
    public void With_camera_shake_off_a_shaking_camera_holds_its_place()
    {
        using var h = new Harness();
        SceneObject holder = null!;
        h.Build(s =>
        {
            holder = s.CreateObject("CameraHolder");
            holder.Transform.LocalPosition = new Vector3(1, 2, 3);
            holder.AddComponent<CameraShake>().shakeAmount = 0.2f;
        });
        h.Engine.Store.SetInt(SettingsHandler.NoCameraShakeKey, 1);
        // Checked after each frame, because a shaking camera can pass through its resting place
        // and a single look could miss the movement.
        for (int i = 0; i < 300; i++)
        {
            h.Step();
            Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        }
        h.Engine.Store.SetInt(SettingsHandler.NoCameraShakeKey, 0);
        bool moved = false;
        // The same scene with the setting cleared must move in at least one frame, which proves
        // the still half was not still for another reason.
        for (int i = 0; i < 300; i++) { h.Step(); moved |= holder.Transform.LocalPosition != new Vector3(1, 2, 3); }
        Assert.True(moved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_death_camera_turns_to_the_attacker_unless_switched_off(bool off)
    {
        using var w = new EnemyScene();
        w.H.Engine.Store.SetInt(SettingsHandler.NoDeathTurnKey, off ? 1 : 0);
        var attacker = w.Rig.Scene.CreateObject("Attacker");
        attacker.Transform.Position = new Vector3(4, 1.75f, 0);
        w.H.RunFrames(5);
        var before = w.Rig.Camera.Rotation;
        w.Health.ReceiveDamage(100, attacker.Transform);
        // Waits out the whole turn and a little more, so the camera is judged at its final
        // direction.
        w.H.RunSeconds(w.Health.onDeathLookAtZombieDuration + 0.2);
        var cam = w.Rig.Camera;
        // A dot product above 0.999 means within about 2.6 degrees of the attacker.
        bool facing = Vector3.Dot(cam.Forward, Vector3.Normalize(attacker.Transform.Position - cam.Position)) > 0.999f;
        Assert.Equal(!off, facing);
        if (off) Assert.True(Quaternion.Dot(before, cam.Rotation) > 0.9999f);
    }

    [Fact]
    public void Quieter_scares_turn_the_stings_down_about_10_dB_and_leave_other_sounds_alone()
    {
        using var h = new Harness();
        h.Build(s => s.CreateObject("Scares").AddComponent<QuieterScares>());
        // Both clips hold the same half second of constant level, so only their names can make one
        // play quieter than the other.
        var sting = new SoundClip("stinger_detect", Enumerable.Repeat(0.25f, 4000).ToArray(), 1, 8000);
        var click = new SoundClip("ui_click", Enumerable.Repeat(0.25f, 4000).ToArray(), 1, 8000);
        float Peak(SoundClip clip)
        {
            h.Engine.Audio.PlayClip(clip);
            // past the start's ramp
            float peak = h.Engine.Audio.Render(6000).Skip(6000).Max(MathF.Abs);
            // Without this the tail of one clip would add to the next one's peak.
            h.Engine.Audio.Render(48000);   // let it end
            return peak;
        }
        h.Engine.Audio.Render(48000);   // the mixer's groups settle
        float loud = Peak(sting), plain = Peak(click);
        h.Engine.Store.SetInt(SettingsHandler.QuieterScaresKey, 1);
        float quiet = Peak(sting);
        Assert.True(loud > 0f);
        // -10 dB is a ratio of about 0.316; the tolerance accepts roughly 0.30 to 0.335.
        Assert.Equal(-10f, 20f * MathF.Log10(quiet / loud), 0.5f);
        Assert.Equal(plain, Peak(click), 4);
    }
}
