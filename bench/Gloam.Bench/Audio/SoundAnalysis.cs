/*
 * Measures WAV files with a windowed Fourier transform and prints one row per file, then a table
 * of how far apart the footstep surfaces sound. Run turns the arguments into a file list, and
 * Analyse reads a file through ReadWav and boils it down to a Figures record. Run judges that
 * record against fixed limits, and FootstepDistances later reuses the band energies stored in it.
 * The exit code carries the verdict, and no state survives between calls.
 */
using System.Globalization;
using System.Numerics;

namespace Gloam.Bench.Audio;

/// <summary>
/// sounds DIR|FILE... : what each WAV holds where ears and small speakers hear. Per file: peak, clipped samples,
/// the energy below 150 Hz, between 200 Hz and 4 kHz and above 4 kHz, the spectral centroid and the longest
/// steady tone (a narrow peak that stays put). Then the footstep surfaces against each other.
/// </summary>
public static class SoundAnalysis
{
    /// <summary>
    /// Window has to be a power of two, because Fft works by doubling block lengths. At 48 kHz it
    /// spans 85.3 ms with bins 11.7 Hz wide, and a hop of half a window makes successive frames
    /// overlap by half.
    /// </summary>
    private const int Window = 4096, Hop = 2048;

    /// <summary>
    /// Below150, Mid and Above4k are shares of the total energy from 0 to 1; they need not add up
    /// to 1, since 150 to 200 Hz belongs to none of them. Bands holds raw energy sums, so compare
    /// two files only after Normalised. PeakDb and LoudDb are relative to full scale, with -120
    /// standing for silence.
    /// </summary>
    public sealed record Figures(string Name, int Rate, double Seconds, double PeakDb, int Clipped, double Below150, double Mid, double Above4k,
        double Centroid, double LongestTone, double ToneHz, double[] Bands, double LoudDb);

    /// <summary>
    /// Returns 2 for a path that doesn't exist or an empty file list, before anything is analysed.
    /// Otherwise it returns 1 if at least one file fails and 0 if none does, and a failing file
    /// doesn't stop the ones after it.
    /// </summary>
    public static int Run(string[] args)
    {
        var files = new List<string>();
        foreach (var a in args)
        {
            // GetFiles promises no order, so the ordinal sort keeps the table the same from run to
            // run. Subdirectories are not searched.
            if (Directory.Exists(a)) files.AddRange(Directory.GetFiles(a, "*.wav").Order(StringComparer.Ordinal));
            else if (File.Exists(a)) files.Add(a);
            else { Console.Error.WriteLine($"not found: {a}"); return 2; }
        }
        if (files.Count == 0) { Console.Error.WriteLine("usage: sounds DIR|FILE.wav ..."); return 2; }
        var all = new List<Figures>();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("name                          secs  peak dBFS clip  <150Hz  200-4k  >4kHz  centroid  tone s (Hz)  loud dB");
        bool ok = true;
        foreach (var f in files)
        {
            var fig = Analyse(f);
            all.Add(fig);
            // The limits on mid-range share and steady tones apply to these two name prefixes
            // alone. A footstep with a Mid of 0.10 still passes, while a single clipped sample
            // fails a file of any name.
            bool judged = fig.Name.StartsWith("ambience_", StringComparison.Ordinal) || fig.Name.StartsWith("enemy_", StringComparison.Ordinal);
            bool bad = fig.Clipped > 0 || (judged && (fig.Mid < 0.40 || fig.LongestTone > 4.0));
            ok &= !bad;
            Console.WriteLine(string.Format(inv, "{0,-28} {1,5:0.0} {2,8:0.0} {3,5} {4,6:0.0}% {5,6:0.0}% {6,5:0.0}% {7,7:0} Hz {8,5:0.0} ({9,5:0}) {10,6:0.0}{11}",
                fig.Name, fig.Seconds, fig.PeakDb, fig.Clipped, 100 * fig.Below150, 100 * fig.Mid, 100 * fig.Above4k, fig.Centroid,
                fig.LongestTone, fig.ToneHz, fig.LoudDb, bad ? "  <-- FAILS" : judged ? "  ok" : ""));
        }
        FootstepDistances(all);
        Console.WriteLine(ok ? "every ambience bed and enemy sound: >= 40 % in 200 Hz-4 kHz, no steady tone over 4 s; nothing clipped"
                             : "some sounds fail (marked)");
        return ok ? 0 : 1;
    }

    /// <summary>Each surface's average third-octave spectrum (its normal steps) against every other one's, in dB.</summary>
    private static void FootstepDistances(List<Figures> all)
    {
        var surfaces = new SortedDictionary<string, List<double[]>>(StringComparer.Ordinal);
        foreach (var f in all)
        {
            if (!f.Name.StartsWith("footstep_", StringComparison.Ordinal) || f.Name.Contains("_crouch", StringComparison.Ordinal)) continue;
            var kind = f.Name["footstep_".Length..];
            // Strips a trailing take number so that takes of one surface share a key:
            // "footstep_wood_1" gives "wood_1" and then "wood". A last part that isn't a number
            // stays in the key.
            int us = kind.LastIndexOf('_');
            if (us > 0 && int.TryParse(kind[(us + 1)..], out _)) kind = kind[..us];
            if (!surfaces.TryGetValue(kind, out var list)) surfaces[kind] = list = new();
            list.Add(f.Bands);
        }
        if (surfaces.Count < 2) return;
        var mean = new Dictionary<string, double[]>();
        foreach (var (k, list) in surfaces)
        {
            var m = new double[list[0].Length];
            // Averages energies, not decibels, so louder takes weigh more in the surface's mean.
            // Sizing from the first list entry works because ThirdOctaveEdges gives the same
            // number of bands for any file.
            foreach (var b in list) for (int i = 0; i < m.Length; i++) m[i] += b[i] / list.Count;
            mean[k] = Normalised(m);
        }
        var keys = mean.Keys.ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("footstep surfaces: RMS difference of their level-matched third-octave spectra (dB)");
        Console.Write("          ");
        foreach (var k in keys) Console.Write($"{k,9}");
        Console.WriteLine();
        double least = double.MaxValue;
        string pair = "";
        foreach (var a in keys)
        {
            Console.Write($"{a,-10}");
            foreach (var b in keys)
            {
                double d = Distance(mean[a], mean[b]);
                // Both a/b and b/a are visited with the same distance; the strict comparison keeps
                // the first one found.
                if (a != b && d < least) { least = d; pair = $"{a}/{b}"; }
                Console.Write(a == b ? "        -" : string.Format(inv, "{0,9:0.0}", d));
            }
            Console.WriteLine();
        }
        Console.WriteLine(string.Format(inv, "closest pair: {0} at {1:0.0} dB", pair, least));
    }

    /// <summary>
    /// Turns each band into its share of the total in dB, which takes overall loudness out of the
    /// comparison. A band with half the energy becomes about -3 dB, and an empty one stops at -120
    /// dB instead of minus infinity.
    /// </summary>
    private static double[] Normalised(double[] energy)
    {
        double total = energy.Sum();
        return energy.Select(e => 10 * Math.Log10(Math.Max(1e-12, e / Math.Max(1e-30, total)))).ToArray();
    }

    /// <summary>
    /// Root mean square of the band differences, over the bands where at least one side reaches -60
    /// dB. Both arrays need the same length.
    /// </summary>
    private static double Distance(double[] a, double[] b)
    {
        double s = 0; int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // bands both leave empty say nothing
            if (a[i] < -60 && b[i] < -60) continue;
            // The floor keeps near-silent bands from dominating: -120 against -30 counts as 30 dB,
            // not 90.
            double d = Math.Max(a[i], -60) - Math.Max(b[i], -60);
            s += d * d; n++;
        }
        return n == 0 ? 0 : Math.Sqrt(s / n);
    }

    /// <summary>
    /// The name without its extension goes into Figures, and the prefix tests in Run and
    /// FootstepDistances depend on it.
    /// </summary>
    public static Figures Analyse(string path)
    {
        var (mono, rate, peak, clipped) = ReadWav(path);
        return Analyse(Path.GetFileNameWithoutExtension(path), mono, rate, peak, clipped);
    }

    public static Figures Analyse(string name, float[] mono, int rate, float peak, int clipped)
    {
        var hann = new double[Window];
        // The Hann taper fades both ends of the frame to zero, which limits the leakage that would
        // smear a tone over distant bins and hide it from the peak test.
        for (int i = 0; i < Window; i++) hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Window - 1));
        var buf = new Complex[Window];
        // The spectrum of a real signal is mirrored, so the lower half holds all the information.
        int bins = Window / 2;
        double binHz = rate / (double)Window;
        double low = 0, mid = 0, high = 0, total = 0, weighted = 0;
        var thirds = ThirdOctaveEdges();
        var bands = new double[thirds.Length - 1];
        // steady tones: a bin standing 15 dB over its neighbourhood, frame after frame (gaps of a few frames forgiven,
        // so a tone under a slow tremolo still counts as one)
        var start = new int[bins];
        var seen = new int[bins];
        // For a bin, `start` is the frame where its tone run began and `seen` the last frame it
        // was found in. Left at zero, `seen` would claim a hit in frame 0, and a tone first found
        // in frames 1 to 3 would be dated back to it.
        Array.Fill(seen, int.MinValue / 2);
        var mag = new double[bins];
        int longest = 0, longestBin = 0;
        // A clip shorter than one window still gets one frame, padded with zeros below. In longer
        // clips a tail that doesn't fill a window is left out: 10000 samples give 3 frames, which
        // cover the first 8192.
        int frames = Math.Max(1, (mono.Length - Window) / Hop + 1);
        for (int fr = 0; fr < frames; fr++)
        {
            int off = fr * Hop;
            for (int i = 0; i < Window; i++)
            {
                float x = off + i < mono.Length ? mono[off + i] : 0f;
                buf[i] = new Complex(x * hann[i], 0);
            }
            Fft(buf);
            // Bin 0 is skipped, so a constant offset in the recording doesn't count as
            // low-frequency energy.
            for (int k = 1; k < bins; k++)
            {
                double e = buf[k].Real * buf[k].Real + buf[k].Imaginary * buf[k].Imaginary;
                mag[k] = e;
                double hz = k * binHz;
                total += e;
                weighted += e * hz;
                if (hz < 150) low += e;
                if (hz >= 200 && hz <= 4000) mid += e;
                if (hz > 4000) high += e;
                // Energy outside the outermost band edges lands in no band but is still part of
                // `total`.
                for (int b = 0; b < bands.Length; b++)
                    if (hz >= thirds[b] && hz < thirds[b + 1]) { bands[b] += e; break; }
            }
            double frameMax = 0;
            for (int k = 1; k < bins; k++) frameMax = Math.Max(frameMax, mag[k]);
            // The upper limit keeps k + 24 inside the array for the neighbourhood loop.
            for (int k = 3; k < bins - 24; k++)
            {
                double e = mag[k];
                // A candidate must be a local maximum and lie within 60 dB (a factor of 1e-6 in
                // energy) of the frame's strongest bin, so frameMax has to be complete before this
                // loop starts.
                if (e < frameMax * 1e-6 || e < mag[k - 1] || e < mag[k + 1]) continue;
                double around = 0;
                int n = 0;
                // The three bins on either side are left out because the window spreads even a
                // pure tone into them, which would raise the average it is compared with.
                for (int j = Math.Max(1, k - 24); j <= k + 24; j++)
                    if (Math.Abs(j - k) > 3) { around += mag[j]; n++; }
                around /= Math.Max(1, n);
                if (e < around * 31.6) continue; // 15 dB
                int from = fr;
                // Continues a run found at this bin or a direct neighbour up to three frames ago,
                // so a tone may drift a little. If bin 100 was last seen in frame 10 with start 4,
                // a peak at bin 101 in frame 13 inherits start 4 and has length 10.
                for (int j = k - 1; j <= k + 1; j++)
                    if (seen[j] >= fr - 3) from = Math.Min(from, start[j]);
                start[k] = from;
                seen[k] = fr;
                int len = fr - from + 1;
                if (len > longest) { longest = len; longestBin = k; }
            }
        }
        // Keeps the divisions below from giving NaN for a silent file; its shares come out as 0.
        total = Math.Max(total, 1e-30);
        double seconds = mono.Length / (double)rate;
        // A run of n frames spans n - 1 hops plus one window: 10 frames at 48 kHz make 0.384 +
        // 0.085 = 0.47 s. A peak found in a single frame isn't counted as a tone.
        double tone = longest <= 1 ? 0 : (longest - 1) * Hop / (double)rate + Window / (double)rate;
        return new Figures(name, rate, seconds, peak <= 0 ? -120 : 20 * Math.Log10(peak), clipped, low / total, mid / total, high / total,
            weighted / total, Math.Min(tone, seconds), longest <= 1 ? 0 : longestBin * binHz, bands, Loudness(mono, rate));
    }

    /// <summary>Mean square of the loud part: 100 ms blocks within 20 dB of the loudest (as the synthesizer levels clips), in dB.</summary>
    private static double Loudness(float[] mono, int rate)
    {
        int block = rate / 10;
        var ms = new List<double>();
        for (int off = 0; off < mono.Length; off += block)
        {
            double acc = 0; int n = Math.Min(block, mono.Length - off);
            for (int i = 0; i < n; i++) acc += mono[off + i] * (double)mono[off + i];
            ms.Add(acc / Math.Max(1, n));
        }
        double max = ms.Count == 0 ? 0 : ms.Max();
        // A hundredth of the mean square is 20 dB down. With blocks of 0.04, 0.01 and 0.0001 the
        // limit is 0.0004, so the first two are averaged to 0.025, or -16 dB; pauses thus don't
        // pull the figure down.
        var loud = ms.Where(b => b >= max * 0.01).ToList();
        return loud.Count == 0 || max <= 0 ? -120 : 10 * Math.Log10(loud.Average());
    }

    private static double[] ThirdOctaveEdges()
    {
        var list = new List<double>();
        // Each edge is the previous one times the cube root of two: 50, 63, 79.4, 100 and so on.
        // The last one below 16 kHz is 12800, which makes 25 edges and 24 bands.
        for (double f = 50; f < 16000; f *= Math.Pow(2, 1 / 3.0)) list.Add(f);
        return list.ToArray();
    }

    /// <summary>
    /// In-place radix-2 transform without scaling. The length must be a power of two; the callers'
    /// shares and ratios don't depend on the missing scale factor.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Reorders the input by reversed index bits, as the in-place merging below needs. `j`
        // counts up in reversed binary; for 8 elements 1 swaps with 4 and 3 with 6, and the i < j
        // test stops a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges pairs of finished half-length transforms into ones of length `len`, up to the
        // whole array. `w` steps round the unit circle by one `len`-th of a turn per element.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    /// <summary>16-bit PCM WAV, channels summed to mono; peak and clipped count over every channel.</summary>
    public static (float[] Mono, int Rate, float Peak, int Clipped) ReadWav(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{path}: not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{path}: not a WAVE file");
        int channels = 1, rate = 48000, bits = 16;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                // The fields come in the fixed order of the format: tag, channels, rate, byte
                // rate, block align, bits. Extra bytes of a longer chunk must be skipped, or the
                // next chunk id would be read from the wrong place.
                r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (size > 16) r.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit samples (16 expected)");
                // A length that is zero, negative or beyond the end of the file is replaced by
                // whatever is left in the file.
                if (size <= 0 || size > r.BaseStream.Length - r.BaseStream.Position) size = (int)(r.BaseStream.Length - r.BaseStream.Position);
                int frames = size / (2 * channels);
                var mono = new float[frames];
                float peak = 0;
                int clipped = 0;
                for (int i = 0; i < frames; i++)
                {
                    float s = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        short v = r.ReadInt16();
                        // Counts samples at either end of the range, per channel, so one stereo
                        // frame can add two.
                        if (v is >= 32767 or <= -32767) clipped++;
                        float x = v / 32768f;
                        peak = Math.Max(peak, Math.Abs(x));
                        s += x;
                    }
                    // This is the mean of the channels, which keeps the result within full scale.
                    // Left 0.5 and right -0.5 cancel to 0 here, while `peak` still records 0.5.
                    mono[i] = s / channels;
                }
                return (mono, rate, peak, clipped);
            }
            else r.ReadBytes(size + (size & 1));
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
