using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Testing;
using static Gloam.Engine.Tests.Audio.AudioFixtures;

namespace Gloam.Engine.Tests.Audio;

public class SpatialTests
{
    private static SoundClip Noise(float seconds = 1f)
    {
        var rng = new Random(3);
        var s = new float[(int)(seconds * AudioSystem.SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * 0.5f;
        return new SoundClip("noise", s, 1, AudioSystem.SampleRate);
    }

    private sealed class Wall(float muffle) : IAudioOcclusion
    {
        public float Muffle = muffle;
        public float Evaluate(Vector3 listener, Vector3 source) => Muffle;
    }

    /// <summary>The lag (in samples, positive when the left ear is late) that best lines the two ears up.</summary>
    private static int Lag(float[] stereo)
    {
        int n = stereo.Length / 2, best = 0;
        double bestScore = double.MinValue;
        for (int lag = -48; lag <= 48; lag++)
        {
            double sum = 0;
            for (int i = 100; i < n - 100; i++) sum += stereo[2 * (i + lag)] * stereo[2 * i + 1];
            if (sum > bestScore) { bestScore = sum; best = lag; }
        }
        return best;
    }

    /// <summary>Share of the energy whose first difference carries it: a stand-in for brightness.</summary>
    private static double Brightness(float[] stereo)
    {
        double e = 0, d = 0;
        for (int i = 2; i < stereo.Length; i++) { e += stereo[i] * stereo[i]; double x = stereo[i] - stereo[i - 2]; d += x * x; }
        return d / Math.Max(e, 1e-30);
    }

    private static (Harness H, AudioSource Src) Rig(Vector3 at, float yaw = 0f)
    {
        var h = NewHarness();
        var scene = h.NewScene();
        var cam = scene.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var src = Emitter(scene, Noise(), at, blend: 1f);
        src.loop = true;
        src.Play();
        h.Engine.Audio.Render(2048);
        return (h, src);
    }

    [Theory]
    // source x: a source on the right reaches the right ear first and louder, and the other way round
    [InlineData(3f)]
    [InlineData(-3f)]
    public void The_far_ear_hears_a_side_source_later_and_quieter(float x)
    {
        var (h, _) = Rig(new Vector3(x, 0, 0));
        using var _h = h;
        var buf = h.Engine.Audio.Render(9600);
        int lag = Lag(buf);
        int expected = (int)MathF.Round(AudioSystem.MaxInterauralDelay * AudioSystem.SampleRate) * Math.Sign(x);
        Assert.InRange(lag, expected - 2, expected + 2);
        double l = Rms(buf, 0), r = Rms(buf, 1);
        double near = x > 0 ? r : l, far = x > 0 ? l : r;
        // shadowed (and on white noise a little duller from the fractional delay), never cut off
        Assert.InRange(20 * Math.Log10(near / far), 5.0, 12.0);
    }

    [Fact]
    public void Straight_ahead_both_ears_match_and_behind_the_sound_loses_its_top()
    {
        var (h1, _) = Rig(new Vector3(0, 0, 3)); // the camera looks down +Z
        using var a = h1;
        var front = h1.Engine.Audio.Render(9600);
        Assert.Equal(0, Lag(front));
        var (h2, _) = Rig(new Vector3(0, 0, -3));
        using var b = h2;
        var behind = h2.Engine.Audio.Render(9600);
        Assert.True(Brightness(behind) < Brightness(front) * 0.8, $"front {Brightness(front):0.000} behind {Brightness(behind):0.000}");
        // the same distance: only the top is gone, the body of the sound stays
        Assert.InRange(Rms(behind, 0) / Rms(front, 0), 0.3, 1.0);
    }

    [Fact]
    public void A_muffled_source_is_quieter_and_darker_and_comes_back_smoothly()
    {
        var (h, _) = Rig(new Vector3(0, 0, 3));
        using var _h = h;
        var audio = h.Engine.Audio;
        var clear = audio.Render(9600);
        var wall = new Wall(1f);
        audio.Occlusion = wall;
        Listen(audio, 9600); // asked every few mixes; the muffle moves in over a tenth of a second
        var muffled = audio.Render(9600);
        Assert.True(20 * Math.Log10(Rms(clear, 0) / Rms(muffled, 0)) >= 12);
        Assert.True(Brightness(muffled) < Brightness(clear) * 0.3);

        wall.Muffle = 0f;
        var back = Listen(audio, 9600);
        // no jump: consecutive samples stay as close as in the plain noise
        float step = 0;
        for (int i = 2; i < back.Length; i += 2) step = MathF.Max(step, MathF.Abs(back[i] - back[i - 2]));
        Assert.True(step < 2f * MaxStep(clear));
        var settled = audio.Render(9600);
        Assert.InRange(Rms(settled, 0) / Rms(clear, 0), 0.9, 1.1);
        audio.Occlusion = null;
    }

    /// <summary>Mixes in device-sized pieces, as the frame loop does, so the level is asked as often as in play.</summary>
    private static float[] Listen(AudioSystem audio, int frames)
    {
        var all = new float[frames * 2];
        for (int off = 0; off < frames; off += 800) audio.MixInto(all.AsSpan(off * 2, Math.Min(800, frames - off) * 2));
        return all;
    }

    private static float MaxStep(float[] s)
    {
        float m = 0;
        for (int i = 2; i < s.Length; i += 2) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 2]));
        return m;
    }

    [Fact]
    public void A_snapshot_with_its_own_room_moves_the_reverb_there_and_one_without_keeps_it()
    {
        using var doc = System.Text.Json.JsonDocument.Parse("""
        { "groups": [ { "name": "Master" } ], "reverb": { "roomSize": 0.5, "damping": 0.5 },
          "snapshots": [ { "name": "Normal" }, { "name": "Chapel", "reverbRoom": 0.95, "reverbDamping": 0.2 }, { "name": "Paused" } ] }
        """);
        var m = AudioMixer.FromJson(doc.RootElement);
        m.TransitionTo("Chapel", 1f);
        m.Advance(0.5);
        Assert.InRange(m.ReverbRoomSize, 0.72f, 0.73f);
        m.Advance(0.6);
        Assert.Equal(0.95f, m.ReverbRoomSize, 3);
        Assert.Equal(0.2f, m.ReverbDamping, 3);
        m.TransitionTo("Paused", 0f);
        Assert.Equal(0.95f, m.ReverbRoomSize, 3);
    }
}
