/*
 * Tests voices, groups and snapshots by rendering audio in memory and measuring the samples.
 * Buffers are interleaved stereo, so a frame is two floats with the left ear first. Time moves in
 * one of three ways: Render mixes a given number of frames at once, stepping the harness without a
 * device advances voices by frame time, and with a device the mix follows the frames it asks for.
 * Gain changes and cut sounds are smoothed over a short stretch, so many tests render a buffer and
 * discard it before they measure.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using static Gloam.Engine.Tests.Audio.AudioFixtures;

namespace Gloam.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Holds only while the mix is linear. The two peaks add up to at most 0.5, well under full
    /// scale.
    /// </summary>
    [Fact]
    public void Two_emitters_sum_sample_for_sample()
    {
        var a = Sine(440f, amp: 0.3f);
        var b = Sine(620f, amp: 0.2f);

        // Builds a fresh harness for each call and creates both emitters even when one stays
        // silent, so the runs differ only in what plays.
        float[] Render(bool playA, bool playB)
        {
            using var h = NewHarness();
            var scene = h.NewScene();
            var ea = Emitter(scene, a);
            var eb = Emitter(scene, b);
            if (playA) ea.Play();
            if (playB) eb.Play();
            return h.Engine.Audio.Render(2000);
        }

        var both = Render(true, true);
        var onlyA = Render(true, false);
        var onlyB = Render(false, true);
        // Without this check three silent buffers would pass, since 0 + 0 = 0.
        Assert.True(Peak(onlyA) > 0.25f && Peak(onlyB) > 0.15f);
        for (int i = 0; i < both.Length; i++) Assert.Equal(onlyA[i] + onlyB[i], both[i], 5);
    }

    /// <summary>
    /// At double speed the 4800 frames last 2400. The first render stops at 2300 with the voice
    /// still active, and the second runs to 2500, past the end.
    /// </summary>
    [Fact]
    public void Pitch_two_plays_the_clip_an_octave_up_in_half_the_time()
    {
        using var h = NewHarness();
        var src = Emitter(h.NewScene(), Sine(440f, seconds: 0.1f)); // 4800 frames
        src.pitch = 2f;
        src.Play();
        var first = h.Engine.Audio.Render(2300);
        Assert.True(src.IsPlaying);
        var rest = h.Engine.Audio.Render(200);
        Assert.False(src.IsPlaying);
        // Skips 200 floats, which are 100 frames: 2300 + 100 = 2400, the frame where the clip
        // ends.
        Assert.Equal(0, rest.AsSpan(200).ToArray().Count(x => x != 0f)); // nothing after frame 2400

        // 880 Hz: count rising zero crossings over the 2300 frames
        int crossings = 0;
        // Looks at even indexes only, the left channel. Counting rising crossings alone gives one
        // per cycle.
        for (int i = 1; i < 2300; i++) if (first[2 * (i - 1)] < 0 && first[2 * i] >= 0) crossings++;
        Assert.InRange(crossings, 40, 43); // 880 Hz * 0.0479 s = 42
    }

    [Theory]
    // listener yaw, source x, which ear should be louder (0 left, 1 right)
    [InlineData(0f, 3f, 1)]
    [InlineData(0f, -3f, 0)]
    [InlineData(180f, 3f, 0)] // turned round, the right is now the left
    public void A_3D_emitter_is_louder_in_the_ear_it_is_on(float yaw, float x, int louder)
    {
        using var h = NewHarness();
        var scene = h.NewScene();
        var cam = scene.CreateObject("camera");
        cam.Tag = "MainCamera"; // no listener component: the main camera is the ears
        cam.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var src = Emitter(scene, Sine(), new Vector3(x, 0, 0), blend: 1f);
        src.Play();
        var buf = h.Engine.Audio.Render(4800);
        double l = Rms(buf, 0), r = Rms(buf, 1);
        double loud = louder == 1 ? r : l, quiet = louder == 1 ? l : r;
        // Asks for a clear margin of 1.5, so a tiny imbalance between the ears doesn't count as
        // panning.
        Assert.True(loud > quiet * 1.5, $"L={l} R={r}");
    }

    /// <summary>
    /// Each step multiplies the distance by four, so an exact 1/d curve gives a ratio of 4 and the
    /// test accepts anything over 3. At 45 the source is past its maxDistance of 40, and the level
    /// must be exactly zero, not just small.
    /// </summary>
    [Fact]
    public void A_3D_emitter_is_quieter_far_away_and_silent_past_its_range()
    {
        static double Level(float distance)
        {
            using var h = NewHarness();
            var scene = h.NewScene();
            scene.CreateObject("ears").AddComponent<AudioListener>();
            var src = Emitter(scene, Sine(), new Vector3(0, 0, distance), blend: 1f);
            src.maxDistance = 40f;
            src.Play();
            return Rms(h.Engine.Audio.Render(4800), 0);
        }

        double near = Level(1f), mid = Level(4f), far = Level(16f), beyond = Level(45f);
        Assert.True(near > mid * 3 && mid > far * 3, $"{near} {mid} {far}"); // 1/d rolloff
        Assert.Equal(0, beyond);
    }

    /// <summary>
    /// Both emitters share a group, and any sum with a NaN in it is NaN, so one bad voice could
    /// wipe out the good one. NaN and infinity are tried in turn, first in the position and then
    /// NaN in the blend.
    /// </summary>
    [Fact]
    public void An_emitter_at_a_broken_position_goes_quiet_without_spoiling_the_mix()
    {
        using var h = NewHarness();
        var scene = h.NewScene();
        scene.CreateObject("ears").AddComponent<AudioListener>();
        var bad = Emitter(scene, Sine(), new Vector3(float.NaN, 0, 0), blend: 1f, group: "Effects");
        var good = Emitter(scene, Sine(300f), new Vector3(0, 0, 1), blend: 1f, group: "Effects");
        bad.loop = good.loop = true;
        bad.Play();
        good.Play();
        h.Engine.Audio.Mixer.TransitionTo("Normal", 0f);
        var buf = h.Engine.Audio.Render(4800);
        Assert.All(buf, x => Assert.True(float.IsFinite(x)));
        // Proves the good emitter is still heard; a mixer that muted everything would also give
        // finite samples.
        Assert.True(Rms(buf, 0) > 0.1);
        bad.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
        Assert.All(h.Engine.Audio.Render(4800), x => Assert.True(float.IsFinite(x)));
        bad.Transform.Position = Vector3.Zero;
        bad.spatialBlend = float.NaN; // scene data typo or a bad tween: same rule
        Assert.All(h.Engine.Audio.Render(4800), x => Assert.True(float.IsFinite(x)));
    }

    [Fact]
    public void Master_volume_is_an_exposed_parameter_in_decibels()
    {
        using var h = NewHarness();
        var audio = h.Engine.Audio;
        var src = Emitter(h.NewScene(), Sine(amp: 0.5f));
        src.loop = true;
        src.Play();
        audio.Render(1024); // let the gain settle

        // -6.0206 dB is a factor of 10^(-6.0206/20) = 0.5, so the sine's peak of 0.5 falls to
        // 0.25.
        Assert.True(audio.Mixer.SetFloat("MasterVolume", -6.0206f));
        audio.Render(1024);
        Assert.Equal(0.25f, Peak(audio.Render(4800)), 2);

        Assert.True(audio.Mixer.SetFloat("MasterVolume", -80f));
        audio.Render(1024);
        // -80 dB counts as off. Taken as a plain factor of 0.0001 it would leave small non-zero
        // samples and fail this exact comparison.
        Assert.All(audio.Render(4800), x => Assert.Equal(0f, x));
        Assert.True(audio.Mixer.GetFloat("MasterVolume", out var db));
        Assert.Equal(-80f, db);

        // An unknown name and a NaN value are both refused with false, while a finite value out of
        // range is accepted and limited.
        Assert.False(audio.Mixer.SetFloat("NoSuchParameter", 0f));
        Assert.False(audio.Mixer.SetFloat("MasterVolume", float.NaN));
        Assert.True(audio.Mixer.SetFloat("MasterVolume", -500f)); // clamped, not wrapped
        Assert.True(audio.Mixer.GetFloat("MasterVolume", out db));
        Assert.Equal(-80f, db);
    }

    /// <summary>
    /// Frames are 1/60 s, so 54 of them reach 0.9 s of the one-second move and 7 more reach about
    /// 1.02 s. The first check needs values close to the target but short of it.
    /// </summary>
    [Fact]
    public void A_snapshot_transition_arrives_after_its_time_and_not_before_even_while_paused()
    {
        using var h = NewHarness();
        h.NewScene();
        var mixer = h.Engine.Audio.Mixer;
        h.Engine.Time.TimeScale = 0f; // the pause menu: audio time still runs
        Assert.True(mixer.TransitionTo("Quiet", 1f));

        h.RunFrames(54); // 0.9 s
        Assert.True(mixer.IsTransitioning);
        float effects = mixer.GetGroupVolume("Effects");
        Assert.InRange(effects, -19.5f, -15f);
        Assert.InRange(mixer.LowPassHz, 500.5f, 2000f);

        h.RunFrames(7); // past 1 s
        Assert.False(mixer.IsTransitioning);
        Assert.Equal(-20f, mixer.GetGroupVolume("Effects"), 3);
        Assert.Equal(-6f, mixer.GetGroupVolume("Music"), 3);
        Assert.Equal(500f, mixer.LowPassHz, 1);

        // A refused transition leaves the current snapshot in place.
        Assert.False(mixer.TransitionTo("NoSuchSnapshot", 1f));
        Assert.Equal("Quiet", mixer.CurrentSnapshot);
    }

    /// <summary>
    /// Four voices start: the loop, two one-shots on the emitter and one at a point. Destroying the
    /// object must end the first three and leave one.
    /// </summary>
    [Fact]
    public void A_one_shot_at_a_point_outlives_the_object_that_played_it()
    {
        using var h = NewHarness();
        var scene = h.NewScene();
        var clip = Sine(seconds: 1f);
        var caller = Emitter(scene, clip, group: "Effects");
        caller.loop = true;
        caller.Play();
        caller.PlayOneShot(clip);
        caller.PlayOneShot(clip, 0.5f); // these belong to the emitter and end with it
        h.Engine.Audio.PlayClipAtPoint(clip, Vector3.Zero, 1f);
        caller.SceneObject.Destroy();
        h.RunFrames(3);

        Assert.True(caller.IsDestroyed);
        Assert.False(caller.IsPlaying); // the emitter's own voice went with it
        Assert.Equal(1, h.Engine.Audio.ActiveVoiceCount);
        Assert.True(Peak(h.Engine.Audio.Render(2400)) > 0.1f);
        // The clip lasts one second and has already played for several frames, so another second
        // surely takes it past its end.
        h.RunSeconds(1.0);
        Assert.Equal(0, h.Engine.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Without_a_device_playback_still_ends_when_the_clip_would_have()
    {
        using var h = NewHarness(); // the null output: nothing is mixed, voices advance by frame time
        var scene = h.NewScene();
        var once = Emitter(scene, Sine(seconds: 0.5f));
        var looped = Emitter(scene, Sine(seconds: 0.5f));
        looped.loop = true;
        once.Play();
        looped.Play();

        h.RunSeconds(0.45);
        Assert.True(once.IsPlaying);
        // 0.45 s with a margin of 0.02 s, a little more than one frame at 60 per second.
        Assert.InRange(once.PlaybackTime, 0.43f, 0.47f);
        h.RunSeconds(0.1);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);

        looped.Pause();
        Assert.False(looped.IsPlaying);
        float at = looped.PlaybackTime;
        h.RunSeconds(0.2);
        // Exact equality is meant: a paused voice doesn't advance at all, even though it loops.
        Assert.Equal(at, looped.PlaybackTime);
        looped.UnPause();
        Assert.True(looped.IsPlaying);
    }

    /// <summary>
    /// Being inactive and being disabled are tried in turn. Each must stop what is playing and
    /// refuse new starts, and reactivation must honour play on awake again.
    /// </summary>
    [Fact]
    public void An_emitter_on_an_inactive_object_or_disabled_is_silent_and_does_not_start()
    {
        using var h = NewHarness();
        var scene = h.NewScene();
        var clip = Sine(seconds: 2f);
        var awake = Emitter(scene, clip, playOnAwake: true);
        Assert.True(awake.IsPlaying); // play on creation

        awake.SceneObject.SetActive(false);
        Assert.False(awake.IsPlaying);
        awake.Play();
        Assert.False(awake.IsPlaying);
        h.Engine.Audio.Render(1024); // the cut fades out within a block
        Assert.All(h.Engine.Audio.Render(1024), x => Assert.Equal(0f, x));

        awake.SceneObject.SetActive(true); // comes back like it was created
        Assert.True(awake.IsPlaying);

        awake.Enabled = false;
        Assert.False(awake.IsPlaying);
        h.Engine.Audio.Render(1024); // the cut's fade-out ends
        awake.PlayOneShot(clip);
        awake.Play();
        // Neither PlayOneShot nor Play may add a voice while disabled. The render above cleared
        // the fading one, which could otherwise be counted here.
        Assert.Equal(0, h.Engine.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// A 200 Hz sine has 240 frames per cycle at 48000, so 1000 frames end near 0.68. An abrupt cut
    /// to the new start at 0 would jump by that much, against an allowed step of about 0.063.
    /// </summary>
    [Fact]
    public void Restarting_a_playing_emitter_cuts_the_old_sound_without_a_click()
    {
        using var h = NewHarness();
        var src = Emitter(h.NewScene(), Sine(200f, seconds: 1f, amp: 0.8f));
        src.Play();
        var a = h.Engine.Audio.Render(1000); // stop mid-cycle, at a loud sample
        src.Play();
        var b = h.Engine.Audio.Render(512);
        // the restart starts the sine at 0 while the old one fades over the block: no jump bigger than the wave's own slope
        float maxStep = 0.8f * 2 * MathF.PI * 200f / AudioSystem.SampleRate * 1.5f;
        Assert.True(MathF.Abs(b[0] - a[^2]) < maxStep * 2, $"{a[^2]} -> {b[0]}");
        for (int i = 1; i < 512; i++) Assert.True(MathF.Abs(b[2 * i] - b[2 * (i - 1)]) < maxStep * 2);
    }

    /// <summary>
    /// An output whose demand is set by the test and which records what it is given.
    /// </summary>
    private sealed class FakeDevice : IAudioOutput
    {
        public int Want;
        public readonly List<float> Written = new();
        public bool IsReady => true;
        public int SampleRate => AudioSystem.SampleRate;
        /// <summary>
        /// Reading clears the request, so each amount put in Want is served once and later frames
        /// ask for nothing.
        /// </summary>
        public int FramesWanted { get { int w = Want; Want = 0; return w; } }
        /// <summary>
        /// Copies the samples, because the span is valid only during the call.
        /// </summary>
        public void Write(ReadOnlySpan<float> interleavedStereo) => Written.AddRange(interleavedStereo.ToArray());
    }

    [Fact]
    public void With_a_device_the_mix_follows_what_the_device_takes_not_the_frame_clock()
    {
        var device = new FakeDevice();
        using var h = new Testing.Harness(new EngineOptions { AudioOutput = device });
        h.Engine.Audio.UseMixer(FlatMixer());
        var src = Emitter(h.NewScene(), Sine(seconds: 0.1f)); // 4800 frames
        src.Play();

        h.RunFrames(30); // half a second of frames, but the device asked for nothing
        Assert.True(src.IsPlaying);
        Assert.Empty(device.Written);

        // The clip has 4800 frames. A first request of 3072 leaves it playing; the second brings
        // the total to 6144 and ends it. Each frame is written as two floats.
        device.Want = 3072;
        h.Step();
        Assert.Equal(3072 * 2, device.Written.Count);
        Assert.True(src.IsPlaying);
        device.Want = 3072;
        h.Step();
        Assert.False(src.IsPlaying);
        Assert.True(Peak(device.Written.ToArray()) > 0.4f);
    }
}
