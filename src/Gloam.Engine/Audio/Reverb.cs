/*
 * Adds a reverb tail to a stereo mix. ProcessAdd cuts the input into chunks; each is folded to
 * mono, fed to every comb in parallel, summed per side, then passed through that side's allpasses
 * in series and added to the output. Delay lines, their positions and the comb stores persist
 * between calls, so a tail runs on across buffers until Clear. The scratch buffers belong to the
 * instance, so calls on one instance must not overlap.
 */
namespace Gloam.Engine.Audio;

/// <summary>
/// Freeverb-style stereo reverb: eight damped combs and four allpasses per side, the right side detuned by
/// a few samples so the tail is wide.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTuning = [556, 441, 341, 225];
    private const int Spread = 23;

    private readonly float[][] _combL, _combR, _apL, _apR;
    private readonly int[] _combIdxL, _combIdxR, _apIdxL, _apIdxR;
    private readonly float[] _combStoreL, _combStoreR;
    private float _feedback = 0.84f, _damp = 0.2f;

    public Reverb(int sampleRate)
    {
        // The tunings are sample counts at 44100 Hz; scaling keeps the delay times equal at other
        // rates, so 1116 becomes 1214 at 48000 Hz.
        float scale = sampleRate / 44100f;
        _combL = new float[8][]; _combR = new float[8][];
        _apL = new float[4][]; _apR = new float[4][];
        for (int i = 0; i < 8; i++)
        {
            _combL[i] = new float[(int)(CombTuning[i] * scale)];
            _combR[i] = new float[(int)((CombTuning[i] + Spread) * scale)];
        }
        for (int i = 0; i < 4; i++)
        {
            _apL[i] = new float[(int)(AllpassTuning[i] * scale)];
            _apR[i] = new float[(int)((AllpassTuning[i] + Spread) * scale)];
        }
        _combIdxL = new int[8]; _combIdxR = new int[8]; _apIdxL = new int[4]; _apIdxR = new int[4];
        _combStoreL = new float[8]; _combStoreR = new float[8];
    }

    /// <summary>Room size 0..1 (tail length) and damping 0..1 (high frequencies lost per echo).</summary>
    public void Configure(float roomSize, float damping)
    {
        // Feedback spans 0.7 to 0.98, below 1 so the echoes die away; a room size of 0.5 gives the
        // initial 0.84.
        _feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        _damp = 0.4f * Math.Clamp(damping, 0f, 1f);
    }

    private const int Chunk = 1024;
    private readonly float[] _in = new float[Chunk], _l = new float[Chunk], _r = new float[Chunk];

    /// <summary>Adds the wet signal of <paramref name="input"/> (interleaved stereo) into <paramref name="output"/>.</summary>
    public void ProcessAdd(ReadOnlySpan<float> input, Span<float> output, float wetGain)
    {
        int frames = input.Length / 2;
        for (int off = 0; off < frames; off += Chunk)
        {
            // The last chunk may be short: 2500 frames run as 1024, 1024 and 452.
            int n = Math.Min(Chunk, frames - off);
            ProcessChunk(input.Slice(off * 2, n * 2), output.Slice(off * 2, n * 2), n, wetGain);
        }
    }

    // one comb or allpass at a time over the whole chunk: its state stays in registers and its line in cache
    private void ProcessChunk(ReadOnlySpan<float> input, Span<float> output, int n, float wetGain)
    {
        const float fixedGain = 0.015f;
        var x = _in.AsSpan(0, n);
        var l = _l.AsSpan(0, n);
        var r = _r.AsSpan(0, n);
        for (int f = 0; f < n; f++) x[f] = (input[2 * f] + input[2 * f + 1]) * fixedGain;
        l.Clear();
        r.Clear();
        for (int c = 0; c < 8; c++)
        {
            Comb(_combL[c], ref _combIdxL[c], ref _combStoreL[c], x, l);
            Comb(_combR[c], ref _combIdxR[c], ref _combStoreR[c], x, r);
        }
        for (int a = 0; a < 4; a++)
        {
            Allpass(_apL[a], ref _apIdxL[a], l);
            Allpass(_apR[a], ref _apIdxR[a], r);
        }
        for (int f = 0; f < n; f++)
        {
            output[2 * f] += l[f] * wetGain;
            output[2 * f + 1] += r[f] * wetGain;
        }
    }

    private void Comb(float[] buf, ref int idx, ref float store, ReadOnlySpan<float> x, Span<float> acc)
    {
        // Fields are copied to locals for the loop; idx and store are written back after it so the
        // next chunk continues seamlessly.
        float feedback = _feedback, damp = _damp, keep = 1 - _damp, st = store;
        int i = idx, len = buf.Length;
        for (int f = 0; f < x.Length; f++)
        {
            float y = buf[i];
            // One-pole low-pass inside the feedback loop: each pass round the line loses more
            // treble. Its weights sum to 1, so it adds no gain of its own.
            st = y * keep + st * damp;
            buf[i] = x[f] + st * feedback;
            if (++i >= len) i = 0;
            acc[f] += y;
        }
        idx = i; store = st;
    }

    private static void Allpass(float[] buf, ref int idx, Span<float> io)
    {
        int i = idx, len = buf.Length;
        for (int f = 0; f < io.Length; f++)
        {
            float b = buf[i];
            float v = io[f];
            buf[i] = v + b * 0.5f;
            if (++i >= len) i = 0;
            // Works in place, so v had to be read first; each allpass takes the previous one's
            // output as its input.
            io[f] = b - v;
        }
        idx = i;
    }

    /// <summary>
    /// Positions can stay where they are, since a zeroed line reads the same from any index.
    /// </summary>
    public void Clear()
    {
        foreach (var b in _combL) Array.Clear(b);
        foreach (var b in _combR) Array.Clear(b);
        foreach (var b in _apL) Array.Clear(b);
        foreach (var b in _apR) Array.Clear(b);
        Array.Clear(_combStoreL); Array.Clear(_combStoreR);
    }
}
