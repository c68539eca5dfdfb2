/*
 * Builds the mixer, clips, sources and harness that audio tests share, and measures the samples
 * they produce. NewHarness installs the flat mixer, so levels measured by Rms and Peak can be
 * compared directly with a clip's own amplitude.
 */
using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Audio;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Audio;

internal static class AudioFixtures
{
    /// <summary>A mixer with every group at unity, no reverb and the filter open: output equals the plain sum.</summary>
    public static AudioMixer FlatMixer()
    {
        using var doc = JsonDocument.Parse("""
        { "groups": [ { "name": "Master" }, { "name": "Music", "parent": "Master" }, { "name": "Effects", "parent": "Master", "reverbSend": true } ],
          "exposed": { "MasterVolume": "Master" },
          "snapshots": [
            { "name": "Normal", "reverbSend": -80 },
            { "name": "Quiet", "volumes": { "Effects": -20, "Music": -6 }, "reverbSend": -80, "lowPass": 500 } ] }
        """);
        return AudioMixer.FromJson(doc.RootElement);
    }

    /// <summary>
    /// Mono, and starts at phase zero. The length is cut to whole samples, and a full-cycle RMS is
    /// amp / sqrt(2), about 0.354 for the default 0.5.
    /// </summary>
    public static SoundClip Sine(float freq = 440f, float seconds = 0.5f, float amp = 0.5f, string name = "sine")
    {
        int n = (int)(seconds * AudioSystem.SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * freq * i / AudioSystem.SampleRate);
        return new SoundClip(name, s, 1, AudioSystem.SampleRate);
    }

    public static Harness NewHarness()
    {
        var h = new Harness();
        h.Engine.Audio.UseMixer(FlatMixer());
        return h;
    }

    /// <summary>
    /// The source is fully configured before it is attached, so its clip and playOnAwake are
    /// already set when the scene first sees it.
    /// </summary>
    public static AudioSource Emitter(Scene scene, SoundClip clip, Vector3 position = default, float blend = 0f, bool playOnAwake = false, string group = "Music")
    {
        var o = scene.CreateObject("emitter");
        o.Transform.Position = position;
        var src = new AudioSource { clip = clip, playOnAwake = playOnAwake, spatialBlend = blend, outputGroup = group, minDistance = 1f, maxDistance = 100f };
        o.AddComponent(src);
        return src;
    }

    /// <summary>
    /// Expects interleaved stereo, with channel 0 or 1 picking every second sample. An empty span
    /// gives 0, since the divisor is at least 1.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> interleaved, int channel)
    {
        double sum = 0;
        int n = interleaved.Length / 2;
        for (int i = 0; i < n; i++) { float x = interleaved[2 * i + channel]; sum += x * x; }
        return Math.Sqrt(sum / Math.Max(1, n));
    }

    /// <summary>
    /// Looks across both channels together; an empty span gives 0.
    /// </summary>
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }
}
