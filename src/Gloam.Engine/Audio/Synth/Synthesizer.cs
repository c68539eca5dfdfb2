/*
 * Renders a Recipe offline into a 16-bit SoundClip. Render mixes each layer's events through
 * RenderEvent into float buses, Finish shapes a bus and joins its loop ends, and the result is
 * scaled and quantized. A looping recipe has two buses, held sounds and timed hits, because their
 * ends are joined differently; otherwise both names refer to one bus. Randomness comes from Xor
 * seeds derived from recipe, variant and layer, so the order of draws is part of the sound:
 * adding, dropping or moving one alters the output and calls for a new Version.
 */
namespace Gloam.Engine.Audio.Synth;

/// <summary>Turns a recipe into clips. Pure and deterministic: the same recipe and variant give the same samples.</summary>
public static class Synthesizer
{
    public const int Rate = AudioSystem.SampleRate;
    /// <summary>Bump when the synthesis changes, so cached clips are rebuilt.</summary>
    public const int Version = 4;

    /// <summary>
    /// The order is fixed: RenderEvent switches on the index into this array, so a new name needs a
    /// matching case there.
    /// </summary>
    private static readonly string[] Oscs = ["sine", "saw", "square", "triangle", "white", "pink", "brown", "dust"];

    public static bool IsKnownOsc(string name) => Array.IndexOf(Oscs, name) >= 0;

    /// <summary>Renders variant <paramref name="variant"/> (1-based; 0 for a recipe without variants).</summary>
    public static SoundClip Render(Recipe r, int variant, string clipName)
    {
        int ch = r.Channels;
        int mainFrames = Math.Max(1, (int)Math.Round(r.Length * Rate));
        // The overhang blended into the start is at most half the loop, so the faded-in stretch
        // never reaches past the middle.
        int xfade = r.Loop ? Math.Min(mainFrames / 2, (int)(r.Crossfade * Rate)) : 0;
        // Timed tails may ring for up to 8 seconds past the end, but no longer than the loop
        // itself, so Join folds them over just once.
        int wrapTail = r.Loop ? Math.Min(mainFrames, 8 * Rate) : 0;
        int total = mainFrames + Math.Max(xfade, wrapTail);
        // looped layers go two ways: held sounds are crossfaded into the start, timed hits have their tails wrapped onto it
        var sustainL = new float[total];
        var sustainR = ch == 2 ? new float[total] : null;
        // Without a loop these are the same arrays as the sustain bus, so timed events land there
        // and a single Finish covers everything.
        var timedL = r.Loop ? new float[total] : sustainL;
        var timedR = r.Loop ? (ch == 2 ? new float[total] : null) : sustainR;
        float mainSeconds = mainFrames / (float)Rate;
        float heldSeconds = (mainFrames + xfade) / (float)Rate;
        bool anyTimed = false, anyHeld = false;

        for (int li = 0; li < r.Layers.Count; li++)
        {
            var layer = r.Layers[li];
            // Each layer has its own generator, so a change in how many numbers one layer draws
            // leaves the others as they were.
            var rng = new Xor((ulong)(r.Seed * 7919L + variant * 104729L + li * 15485863L + 1));
            var vary = layer.Vary;
            // The five draws below happen even when Vary is null or zero, so setting a spread does
            // not shift later draws. A Freq spread of 0.05 gives a factor from 0.95 to 1.05.
            float freqMul = 1f + (vary?.Freq ?? 0f) * rng.Signed();
            float gainMul = 1f + (vary?.Gain ?? 0f) * rng.Signed();
            // Unit rather than Signed: a positive spread can only delay the layer, never pull it
            // before its start.
            float startOff = (vary?.Start ?? 0f) * rng.Unit();
            float durMul = 1f + (vary?.Dur ?? 0f) * rng.Signed();
            float filterMul = 1f + (vary?.Filter ?? 0f) * rng.Signed();
            // A readable Note wins over Freq; with no note, or one that fails to parse, Freq is
            // used.
            float baseFreq = layer.Note != null && TryNoteFrequency(layer.Note, out var nf) ? nf : layer.Freq;
            bool timed = layer.Notes != null || layer.Repeat != null || r.LoopMode == "wrap";
            anyTimed |= timed;
            anyHeld |= !timed;
            var ctx = timed ? new EventContext(layer, timedL, timedR, filterMul, durMul) : new EventContext(layer, sustainL, sustainR, filterMul, durMul);

            if (layer.Notes != null)
            {
                var seq = layer.Notes;
                float beat = 60f / MathF.Max(1f, seq.Bpm);
                int times = Math.Max(1, seq.Times);
                for (int t = 0; t < times; t++)
                    foreach (var entry in seq.List)
                    {
                        TryParseNote(entry, out float at, out float? freq, out float beats, out float vel);
                        // Transpose moves only pitched notes, 12 semitones doubling the frequency;
                        // an "x" entry plays at the layer's own frequency untransposed.
                        float f = freq.HasValue ? freq.Value * MathF.Pow(2f, seq.Transpose / 12f) : baseFreq;
                        // Beats become seconds here. At 120 bpm a beat is 0.5 s, so beat 3 in the
                        // second pass of an Every of 4 starts at (3 + 4) * 0.5 = 3.5 s, plus the
                        // layer's offset.
                        float start = layer.Start + startOff + (at + t * seq.Every) * beat;
                        RenderEvent(ctx, f * freqMul, start, beats * beat, vel * layer.Gain * gainMul, rng.Next());
                    }
            }
            else if (layer.Repeat != null)
            {
                var rep = layer.Repeat;
                // The grid position advances without jitter, so random shifts do not add up from
                // hit to hit. Interval 0.1 with Accel 0.5 puts hits at 0, 0.1, 0.15 and 0.175 s.
                float at = layer.Start + startOff, interval = rep.Interval, g = 1f;
                for (int k = 0; k < Math.Max(1, rep.Count); k++)
                {
                    float jitter = rep.Jitter * rng.Signed();
                    float f = baseFreq * freqMul * (1f + 0.3f * (vary?.Freq ?? 0f) * rng.Signed());
                    float gk = g * (1f + 0.5f * (vary?.Gain ?? 0f) * rng.Signed());
                    // Without a Dur a hit lasts until the next one is due, so hits shorten as the
                    // interval does.
                    float dur = layer.Dur > 0 ? layer.Dur : interval;
                    // Jitter could move an early hit before time zero, and the start becomes a
                    // buffer index, hence the clamp.
                    RenderEvent(ctx, f, MathF.Max(0f, at + jitter), dur, layer.Gain * gainMul * gk, rng.Next());
                    at += interval;
                    interval *= rep.Accel;
                    g *= rep.Decay;
                }
            }
            else
            {
                float start = layer.Start + startOff;
                // A held layer also fills the crossfade overhang, since Join needs sound there to
                // blend into the start. A timed one stops at the loop's end and leaves only its
                // release beyond it.
                float dur = layer.Dur > 0 ? layer.Dur : (timed ? mainSeconds : heldSeconds) - start;
                RenderEvent(ctx, baseFreq * freqMul, start, dur, layer.Gain * gainMul, rng.Next());
            }
        }

        if (anyHeld || !r.Loop) Finish(r, sustainL, sustainR, mainFrames, xfade, wrap: false);
        if (r.Loop && anyTimed)
        {
            // The timed bus is finished apart from the held one because its overhang is added
            // whole, not crossfaded. The filters, drive and echoes therefore act on each bus by
            // itself before the two are summed.
            Finish(r, timedL, timedR, mainFrames, wrapTail, wrap: true);
            for (int i = 0; i < mainFrames; i++)
            {
                sustainL[i] += timedL[i];
                sustainR?[i] += timedR![i];
            }
        }
        var left = sustainL;
        var right = sustainR;

        if (!r.Loop)
        {
            // Counts back from the last frame with a squared ramp, so the final sample is exactly
            // zero. The 2 ms minimum applies even when FadeOut is zero.
            int fade = Math.Min(mainFrames, (int)(Math.Max(0.002f, r.FadeOut) * Rate));
            for (int i = 0; i < fade; i++)
            {
                float w = i / (float)fade;
                left[mainFrames - 1 - i] *= w * w;
                right?[mainFrames - 1 - i] *= w * w;
            }
        }
        float peak = 0f;
        for (int i = 0; i < mainFrames; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(left[i]));
            if (right != null) peak = MathF.Max(peak, MathF.Abs(right[i]));
        }
        // Peak is in decibels and capped at -1, which is a ceiling of about 0.891; -6 gives about
        // 0.501.
        float ceiling = MathF.Pow(10f, MathF.Min(r.Peak, -1f) / 20f);
        // A practically silent clip gets a scale of zero instead of a division by almost nothing.
        float scale = peak > 1e-9f ? ceiling / peak : 0f;
        if (r.Loudness is { } target && peak > 1e-9f)
        {
            double loud = Loudness(left, right, mainFrames);
            // The loudness target can only lower the scale, so the peak ceiling still holds. For a
            // target of -20 dB (RMS 0.1) and a mean square of 0.04 (RMS 0.2), the scale is at most
            // 0.5.
            if (loud > 0) scale = MathF.Min(scale, (float)(Math.Pow(10, target / 20.0) / Math.Sqrt(loud)));
        }

        var samples = new short[mainFrames * ch];
        for (int i = 0; i < mainFrames; i++)
        {
            if (ch == 1) samples[i] = SoundClip.Quantize(left[i] * scale);
            else { samples[2 * i] = SoundClip.Quantize(left[i] * scale); samples[2 * i + 1] = SoundClip.Quantize(right![i] * scale); }
        }
        return new SoundClip(clipName, samples, ch, Rate) { IsLoop = r.Loop };
    }

    /// <summary>
    /// Mean square of the clip's loud part: 100 ms blocks after a high-pass at 100 Hz, those more than 20 dB under the
    /// loudest left out, so a one-shot's silent tail or a bed's lulls do not pull it up.
    /// </summary>
    internal static double Loudness(float[] left, float[]? right, int frames)
    {
        const int block = Rate / 10;
        var hpL = new Biquad();
        var hpR = new Biquad();
        hpL.Set(BiquadType.HighPass, 100f, 0.707f, Rate);
        hpR.Set(BiquadType.HighPass, 100f, 0.707f, Rate);
        var blocks = new List<double>(frames / block + 1);
        double acc = 0;
        int n = 0;
        for (int i = 0; i < frames; i++)
        {
            float l = hpL.Process(left[i]);
            acc += l * l;
            if (right != null) { float r = hpR.Process(right[i]); acc = acc + r * r; }
            if (++n == block || i == frames - 1)
            {
                // Dividing by the frames actually gathered keeps a short last block comparable
                // with full ones, and the channel count makes stereo a mean, not a sum.
                blocks.Add(acc / (n * (right != null ? 2 : 1)));
                acc = 0; n = 0;
            }
        }
        // Blocks hold power, so 20 dB under the loudest is a factor of 0.01. A silent clip keeps
        // its zero blocks and returns 0, which Render takes as no loudness to match.
        double max = 0;
        foreach (var b in blocks) max = Math.Max(max, b);
        double sum = 0;
        int count = 0;
        foreach (var b in blocks)
            if (b >= max * 0.01) { sum += b; count++; }
        return count == 0 ? 0 : sum / count;
    }

    /// <summary>Whole-sound shaping of one bus, then its loop join.</summary>
    private static void Finish(Recipe r, float[] left, float[]? right, int main, int over, bool wrap)
    {
        // Filters, drive and delay work on each channel alone; the reverb comes after them because
        // it needs both channels at once.
        PreReverb(r, left);
        if (right != null) PreReverb(r, right);
        if (r.Reverb != null) ApplyReverb(r.Reverb, left, right);
        Join(r, left, main, over, wrap);
        if (right != null) Join(r, right, main, over, wrap);
    }

    private static void PreReverb(Recipe r, float[] buf)
    {
        if (r.Filters != null) ApplyFilters(r.Filters, buf, 1f);
        if (r.Drive > 0) Drive(buf, r.Drive);
        if (r.Delay != null) ApplyDelay(r.Delay, buf);
    }

    private static void Join(Recipe r, float[] buf, int main, int over, bool wrap)
    {
        // Runs over the overhang too and before the join, so both sides of the seam have been
        // through the same continuous filter.
        DcBlock(buf);
        if (!r.Loop || over <= 0) return;
        if (wrap)
        {
            // Adds each tail sample to the place it would sound in the next pass: with a main
            // length of 100, sample 130 goes onto sample 30.
            for (int i = main; i < main + over; i++) buf[(i - main) % main] += buf[i];
        }
        else
        {
            // the overhang continues the end seamlessly; fade it out while the start fades in
            for (int i = 0; i < over; i++)
            {
                // Sine and cosine keep the summed power steady for unrelated signals. At i = 0 the
                // output is purely buf[main], the sample that follows buf[main - 1], so the jump
                // back to the start is continuous.
                float w = i / (float)over * MathF.PI / 2f;
                buf[i] = buf[i] * MathF.Sin(w) + buf[main + i] * MathF.Cos(w);
            }
        }
        // Only the looped part is centred, and only after the join, which has itself changed the
        // mean.
        RemoveMean(buf, main);
    }

    /// <summary>
    /// What the events of one layer have in common: its settings, its variation factors and the bus
    /// they add into.
    /// </summary>
    private sealed class EventContext(Layer layer, float[] left, float[]? right, float filterMul, float durMul)
    {
        public readonly Layer Layer = layer;
        public readonly float[] Left = left;
        public readonly float[]? Right = right;
        public readonly float FilterMul = filterMul;
        public readonly float DurMul = durMul;
    }

    /// <summary>
    /// For layers without an envelope: full level throughout, with 3 ms and 10 ms ramps that soften
    /// the clicks of an abrupt start and stop.
    /// </summary>
    private static readonly Envelope DefaultEnv = new() { A = 0.003f, D = 0f, S = 1f, R = 0.01f };

    private static void RenderEvent(EventContext ctx, float freq, float start, float dur, float gain, ulong seed)
    {
        var L = ctx.Layer;
        var env = L.Env ?? DefaultEnv;
        dur = MathF.Max(0.001f, dur * ctx.DurMul);
        int first = (int)(start * Rate);
        int total = ctx.Left.Length;
        if (first >= total || gain == 0f) return;
        int hold = (int)(dur * Rate), rel = (int)(env.R * Rate);
        // The release follows the hold, and whatever would run beyond the bus is cut off.
        int count = Math.Min(total - first, hold + rel);
        if (count <= 0) return;

        var rng = new Xor(seed);
        // One voice per Detune entry, or a single one when there are none.
        int voices = Math.Max(1, L.Detune?.Length ?? 1);
        var phase = new double[voices];
        var noise = new NoiseState[voices];
        var ratio = new float[voices];
        var panL = new float[voices];
        var panR = new float[voices];
        bool stereo = ctx.Right != null;
        for (int v = 0; v < voices; v++)
        {
            // Random starting phases keep detuned voices from beginning in step and reinforcing
            // each other.
            phase[v] = rng.Unit();
            // Detune is in cents: 1200 doubles the frequency.
            ratio[v] = L.Detune == null ? 1f : MathF.Pow(2f, L.Detune[v] / 1200f);
            // Spaces the voices evenly across the width: three voices at Width 0.5 sit at -0.5, 0
            // and 0.5 around the layer's pan.
            float spread = voices == 1 ? 0f : (v / (float)(voices - 1) * 2f - 1f) * L.Width;
            float p = Math.Clamp(L.Pan + spread, -1f, 1f);
            float angle = (p + 1f) * MathF.PI / 4f;
            // Equal-power panning, scaled so that a centred voice has gain 1 on both sides, as in
            // mono; hard left gives about 1.414 and 0.
            panL[v] = stereo ? MathF.Cos(angle) * MathF.Sqrt(2f) : 1f;
            panR[v] = stereo ? MathF.Sin(angle) * MathF.Sqrt(2f) : 0f;
            noise[v] = new NoiseState(rng.Next());
        }
        // Voices with unrelated phases add in power, so four voices are each scaled by 0.5 to keep
        // the level.
        float voiceNorm = 1f / MathF.Sqrt(voices);

        var outL = ctx.Left;
        var outR = ctx.Right;
        var chainL = FilterChain.Create(L.Filters, ctx.FilterMul, freq, count, rng.Next());
        // Each side needs its own filter memory, and its own seed makes random cutoff movement
        // differ between ears. This draw happens only in stereo, so the LFO seeds below differ
        // between mono and stereo renders.
        var chainR = stereo ? FilterChain.Create(L.Filters, ctx.FilterMul, freq, count, rng.Next()) : null;
        // Dividing by tanh(driveK) makes an input of 1 come out as 1, however strong the drive.
        float driveK = L.Drive > 0 ? 1f + L.Drive * 10f : 0f, driveNorm = L.Drive > 0 ? 1f / MathF.Tanh(driveK) : 1f;
        float sweepEnd = L.FreqEnd > 0 ? L.FreqEnd : freq;
        // For an unpitched layer the end moves with the event's own variation, keeping the
        // interval: 400 to 200 played at 440 ends at 220. With Note or Notes, FreqEnd is used as
        // it stands.
        if (L.FreqEnd > 0 && L.Note == null && L.Notes == null) sweepEnd = L.FreqEnd * (freq / MathF.Max(1e-3f, L.Freq));
        float sweepTime = L.SweepTime > 0 ? L.SweepTime : dur;
        // Gliding in the logarithm makes the sweep even in pitch: halfway from 400 to 200 it is at
        // about 283. Past sweepTime the frequency stays at the end value.
        float logRatio = MathF.Log(sweepEnd / freq);
        bool sweeping = logRatio != 0f;
        var fmLfo = new LfoState(L.Fm, rng.Next());
        var amLfo = new LfoState(L.Am, rng.Next());
        string osc = L.Osc;
        int oscKind = Array.IndexOf(Oscs, osc);
        float ringPhase = 0f;

        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float f = sweeping ? freq * MathF.Exp(logRatio * MathF.Min(1f, t / sweepTime)) : freq;
            // Depth is in semitones here, whereas a filter LFO's Depth is in octaves.
            if (L.Fm != null) f *= MathF.Pow(2f, fmLfo.Value(t) * L.Fm.Depth / 12f);
            float sl = 0f, sr = 0f;
            for (int v = 0; v < voices; v++)
            {
                float x;
                // Phase is counted in cycles, so this is the fraction of a cycle covered by one
                // sample.
                double dt = f * ratio[v] / Rate;
                switch (oscKind)
                {
                    case 0: x = MathF.Sin((float)(phase[v] * 2 * Math.PI)); break;
                    case 1: x = (float)(2 * phase[v] - 1) - PolyBlep(phase[v], dt); break;
                    case 2:
                        {
                            // The clamp keeps the pulse's two edges apart, so neither half
                            // vanishes at extreme widths.
                            double pw = Math.Clamp(L.Pw, 0.05, 0.95);
                            x = phase[v] < pw ? 1f : -1f;
                            x += PolyBlep(phase[v], dt);
                            // The falling edge sits at pw; shifting the phase puts that edge at
                            // zero, where PolyBlep expects a step.
                            x -= PolyBlep((phase[v] - pw + 1) % 1, dt);
                            break;
                        }
                    case 3: x = (float)(1 - 4 * Math.Abs(phase[v] - 0.5)); break;
                    case 4: x = noise[v].White(); break;
                    case 5: x = noise[v].Pink(); break;
                    case 6: x = noise[v].Brown(); break;
                    // Dust and names not in Oscs end up here. Density is the average number of
                    // impulses per second, turned into a chance per sample.
                    default: x = noise[v].Dust(L.Density / Rate); break;
                }
                phase[v] += dt;
                if (phase[v] >= 1) phase[v] -= Math.Floor(phase[v]);
                sl += x * panL[v];
                sr += x * panR[v];
            }
            // The envelope is applied ahead of the filters and drive, so quiet stretches distort
            // less than loud ones.
            float level = EnvAt(env, i, hold) * voiceNorm;
            // The LFO only takes level away: at its top the sound drops to 1 - Depth, at its
            // bottom it is at full level.
            if (L.Am != null) level *= 1f - L.Am.Depth * (0.5f + 0.5f * amLfo.Value(t));
            if (L.Ring > 0)
            {
                // Both sides share one ring modulator, so the stereo image does not wander with
                // it.
                float m = MathF.Sin(ringPhase);
                ringPhase += 2 * MathF.PI * L.Ring / Rate;
                if (ringPhase > 2 * MathF.PI) ringPhase -= 2 * MathF.PI;
                sl *= m; sr *= m;
            }
            float yl = chainL == null ? sl * level : chainL.Process(sl * level, i);
            if (driveK > 0) yl = MathF.Tanh(yl * driveK) * driveNorm;
            // Gain comes after the drive and so changes loudness without changing the distortion.
            // Events add into the bus, which lets them overlap.
            outL[first + i] += yl * gain;
            if (outR != null)
            {
                float yr = chainR == null ? sr * level : chainR.Process(sr * level, i);
                if (driveK > 0) yr = MathF.Tanh(yr * driveK) * driveNorm;
                outR[first + i] += yr * gain;
            }
        }
    }

    /// <summary>A recipe's filters run sample by sample, cutoffs swept over the event and moved by their LFOs.</summary>
    private sealed class FilterChain
    {
        /// <summary>
        /// Parallel arrays with one entry per filter. Entries are used in place by index because
        /// LfoState is a mutable struct; working on a copy would lose its progress.
        /// </summary>
        private Biquad[] _bq = [];
        private BiquadType[] _type = [];
        private float[] _base = [], _logR = [];
        private LfoState[] _lfo = [];
        private List<FilterStage> _filters = null!;
        private int _count;

        public static FilterChain? Create(List<FilterStage>? filters, float mul, float noteFreq, int count, ulong seed)
        {
            // Null tells RenderEvent to pass the signal straight through.
            if (filters == null || filters.Count == 0) return null;
            int n = filters.Count;
            var c = new FilterChain { _filters = filters, _count = count, _bq = new Biquad[n], _type = new BiquadType[n], _base = new float[n], _logR = new float[n], _lfo = new LfoState[n] };
            for (int k = 0; k < n; k++)
            {
                var filter = filters[k];
                c._type[k] = TypeOf(filter.Type);
                // With Track set, the cutoff is a multiple of the note: Track 4 at 220 Hz gives
                // 880. Otherwise Freq is used.
                float baseF = (filter.Track > 0 && noteFreq > 0 ? noteFreq * filter.Track : filter.Freq) * mul;
                // Without a FreqEnd the end equals the start, so the log ratio is zero and nothing
                // sweeps.
                float endF = filter.FreqEnd > 0 ? filter.FreqEnd * mul : baseF;
                c._base[k] = baseF;
                c._logR[k] = MathF.Log(endF / baseF);
                c._lfo[k] = new LfoState(filter.Lfo, seed + (ulong)k * 7919UL);
            }
            return c;
        }

        public float Process(float x, int i)
        {
            // Coefficients are refreshed once per 32 samples to save work. Calls must begin at i =
            // 0, as that is where the filters are first set up.
            if ((i & 31) == 0)
            {
                float u = _count <= 1 ? 0f : i / (float)(_count - 1);
                for (int k = 0; k < _bq.Length; k++)
                {
                    var filter = _filters[k];
                    float f = _logR[k] == 0f ? _base[k] : _base[k] * MathF.Exp(_logR[k] * u);
                    if (filter.Lfo != null) f *= MathF.Pow(2f, filter.Lfo.Depth * _lfo[k].Value(i / (float)Rate));
                    _bq[k].Set(_type[k], f, filter.Q, Rate, filter.GainDb);
                }
            }
            for (int k = 0; k < _bq.Length; k++) x = _bq[k].Process(x);
            return x;
        }
    }

    /// <summary>
    /// Any other name, including a misspelt one, gives a low-pass.
    /// </summary>
    private static BiquadType TypeOf(string type) => type switch
    {
        "highpass" => BiquadType.HighPass,
        "bandpass" => BiquadType.BandPass,
        "peak" => BiquadType.Peak,
        "notch" => BiquadType.Notch,
        _ => BiquadType.LowPass,
    };

    private static float EnvAt(Envelope e, int i, int holdFrames)
    {
        float t = i / (float)Rate;
        float held = holdFrames / (float)Rate;
        float level;
        if (t < held) level = Sustained(e, t);
        else
        {
            // The release starts from the level reached when the hold ended, not from S: with a
            // 0.1 s attack held for 0.05 s it falls from 0.5, without a jump.
            float from = Sustained(e, held);
            float u = e.R <= 0 ? 1f : MathF.Min(1f, (t - held) / e.R);
            level = from * MathF.Pow(1f - u, e.Curve);
        }
        return level;
    }

    private static float Sustained(Envelope e, float t)
    {
        if (t < e.A) return e.A <= 0 ? 1f : t / e.A;
        t -= e.A;
        if (t < e.H) return 1f;
        t -= e.H;
        if (e.D <= 0) return e.S;
        // With A 0.1, H 0, D 0.2, S 0.5 and Curve 1, a time of 0.2 s is halfway through the decay
        // and gives 0.75. A larger Curve drops faster at first.
        if (t < e.D) return e.S + (1f - e.S) * MathF.Pow(1f - t / e.D, e.Curve);
        return e.S;
    }

    /// <summary>
    /// Smooths a step of height 2 at the phase wrap over one sample on each side, which reduces
    /// aliasing. It returns -1 just after the wrap and nears 1 just before it, bringing a saw to 0,
    /// the middle of its jump, from both sides.
    /// </summary>
    private static float PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt) { t /= dt; return (float)(t + t - t * t - 1); }
        if (t > 1 - dt) { t = (t - 1) / dt; return (float)(t * t + t + t + 1); }
        return 0f;
    }

    /// <summary>
    /// Filters a whole bus in place, one stage after another, with sweeps spanning the full buffer
    /// including any overhang. Render's channels are run with the same seed, so random cutoff
    /// movement matches left to right.
    /// </summary>
    private static void ApplyFilters(List<FilterStage> filters, float[] buf, float mul, float noteFreq = 0f, ulong seed = 1)
    {
        foreach (var filter in filters)
        {
            var type = TypeOf(filter.Type);
            var bq = new Biquad();
            float baseF = (filter.Track > 0 && noteFreq > 0 ? noteFreq * filter.Track : filter.Freq) * mul;
            float endF = filter.FreqEnd > 0 ? filter.FreqEnd * mul : baseF;
            float logR = MathF.Log(endF / baseF);
            var lfo = new LfoState(filter.Lfo, seed);
            int n = buf.Length;
            for (int i = 0; i < n; i++)
            {
                if ((i & 31) == 0)
                {
                    float u = n <= 1 ? 0f : i / (float)(n - 1);
                    float f = baseF * MathF.Exp(logR * u);
                    if (filter.Lfo != null) f *= MathF.Pow(2f, filter.Lfo.Depth * lfo.Value(i / (float)Rate));
                    bq.Set(type, f, filter.Q, Rate, filter.GainDb);
                }
                buf[i] = bq.Process(buf[i]);
            }
        }
    }

    private static void Drive(float[] buf, float drive)
    {
        float k = 1f + drive * 10f, norm = 1f / MathF.Tanh(k);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * k) * norm;
    }

    private static void ApplyDelay(EchoDelay d, float[] buf)
    {
        int n = Math.Max(1, (int)(d.Time * Rate));
        var line = new float[n];
        int idx = 0;
        var tone = new Biquad();
        tone.Set(BiquadType.LowPass, d.Tone, 0.707f, Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            float echo = line[idx];
            // The cell is read before it is overwritten, giving a delay of exactly n samples. The
            // tone filter sits in the feedback path, so the first echo is unfiltered and each
            // further one is duller.
            line[idx] = buf[i] + tone.Process(echo) * d.Feedback;
            if (++idx >= n) idx = 0;
            buf[i] += echo * d.Mix;
        }
    }

    private static void ApplyReverb(RoomReverb reverb, float[] left, float[]? right)
    {
        // One reverb serves all chunks, so its tail carries on across chunk borders.
        var rv = new Reverb(Rate);
        rv.Configure(reverb.Room, reverb.Damp);
        int n = left.Length;
        const int chunk = 1024;
        var inBuf = new float[chunk * 2];
        var outBuf = new float[chunk * 2];
        for (int off = 0; off < n; off += chunk)
        {
            int m = Math.Min(chunk, n - off);
            for (int i = 0; i < m; i++)
            {
                inBuf[2 * i] = left[off + i];
                // Mono feeds the same signal to both inputs, and the two wet outputs are averaged
                // back below. The dry signal stays in place and the wet is added to it.
                inBuf[2 * i + 1] = right != null ? right[off + i] : left[off + i];
            }
            Array.Clear(outBuf);
            rv.ProcessAdd(inBuf.AsSpan(0, m * 2), outBuf.AsSpan(0, m * 2), reverb.Mix * 3f);
            for (int i = 0; i < m; i++)
            {
                if (right != null)
                {
                    left[off + i] += outBuf[2 * i];
                    right[off + i] += outBuf[2 * i + 1];
                }
                else left[off + i] += 0.5f * (outBuf[2 * i] + outBuf[2 * i + 1]);
            }
        }
    }

    private static void DcBlock(float[] buf)
    {
        // one-pole high-pass around 12 Hz
        const float r = 0.9984f;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            // A steady input fades away: constant 1 gives 1, 0.9984, 0.9968 and so on, while quick
            // changes pass nearly untouched.
            float y = x - x1 + r * y1;
            x1 = x; y1 = y;
            buf[i] = y;
        }
    }

    private static void RemoveMean(float[] buf, int n)
    {
        double sum = 0;
        for (int i = 0; i < n; i++) sum += buf[i];
        float mean = (float)(sum / n);
        for (int i = 0; i < n; i++) buf[i] -= mean;
    }

    public static bool TryNoteFrequency(string note, out float freq)
    {
        freq = 0f;
        if (string.IsNullOrEmpty(note)) return false;
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (i < note.Length && note[i] == '#') { semitone++; i++; }
        else if (i < note.Length && note[i] == 'b') { semitone--; i++; }
        // The rest must be the octave number. The letter may be in either case, but a flat is a
        // lowercase b, so "bb3" is B flat in octave 3.
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave is < -1 or > 9) return false;
        // C-1 is 0 and A4 is 69, the 440 Hz reference; A2 gives 45 and so 110 Hz. Cb4 comes out as
        // 59, the same as B3.
        int midi = 12 * (octave + 1) + semitone;
        freq = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    /// <summary>Parses "beat note beats [velocity]"; the note "x" means the layer's own frequency.</summary>
    public static bool TryParseNote(string entry, out float beat, out float? freq, out float beats, out float velocity)
    {
        // A missing velocity keeps its default of 1, and a null freq stands for "x". "0 A2 4 0.8"
        // yields beat 0, 110 Hz, 4 beats and velocity 0.8.
        beat = 0; freq = null; beats = 1; velocity = 1;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 3 or > 4) return false;
        if (!float.TryParse(parts[0], System.Globalization.NumberStyles.Float, inv, out beat)) return false;
        if (parts[1] != "x")
        {
            if (!TryNoteFrequency(parts[1], out var f)) return false;
            freq = f;
        }
        if (!float.TryParse(parts[2], System.Globalization.NumberStyles.Float, inv, out beats) || beats <= 0) return false;
        if (parts.Length == 4 && !float.TryParse(parts[3], System.Globalization.NumberStyles.Float, inv, out velocity)) return false;
        return true;
    }

    private struct Xor(ulong seed)
    {
        /// <summary>
        /// Multiplying by a large odd number spreads neighbouring seeds far apart, and the added
        /// constant moves seed 0 off the zero state, where the shifts would stay stuck.
        /// </summary>
        private ulong _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        public ulong Next()
        {
            _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
            return _s;
        }

        /// <summary>
        /// Uses the top 24 bits, as many as a float holds exactly, so the result can be 0 but never
        /// rounds up to 1.
        /// </summary>
        public float Unit() => (Next() >> 40) / (float)(1 << 24);
        public float Signed() => Unit() * 2f - 1f;
    }

    private struct NoiseState(ulong seed)
    {
        private Xor _rng = new(seed);
        private float _b0, _b1, _b2, _b3, _b4, _b5, _b6, _brown;

        public float White() => _rng.Signed();

        /// <summary>
        /// Sums smoothed copies of white noise, from slow to fast, to approximate a spectrum
        /// falling by 3 dB per octave. _b6 is set after the sum because it contributes the previous
        /// sample.
        /// </summary>
        public float Pink()
        {
            float w = White();
            _b0 = 0.99886f * _b0 + w * 0.0555179f;
            _b1 = 0.99332f * _b1 + w * 0.0750759f;
            _b2 = 0.96900f * _b2 + w * 0.1538520f;
            _b3 = 0.86650f * _b3 + w * 0.3104856f;
            _b4 = 0.55000f * _b4 + w * 0.5329522f;
            _b5 = -0.7616f * _b5 - w * 0.0168980f;
            float p = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
            _b6 = w * 0.115926f;
            return p * 0.11f;
        }

        public float Brown()
        {
            // Adds up small random steps; the factor just below 1 keeps pulling the sum back so
            // that it cannot drift away.
            _brown = (_brown + 0.02f * White()) * 0.998f;
            return _brown * 3.5f;
        }

        public float Dust(float probability)
        {
            float u = _rng.Unit();
            if (u >= probability) return 0f;
            return _rng.Signed();
        }
    }

    private struct LfoState(Lfo? lfo, ulong seed)
    {
        private Xor _rng = new(seed);
        private float _a, _b;
        private int _segment = -1;

        /// <summary>
        /// Time must not run backwards between calls: the random shapes discard targets they have
        /// passed.
        /// </summary>
        public float Value(float t)
        {
            if (lfo == null) return 0f;
            if (lfo.Shape is "random" or "bursts")
            {
                float x = t * lfo.Rate + lfo.Phase;
                int seg = (int)x;
                if (_segment < 0) { _a = _rng.Signed(); _b = _rng.Signed(); _segment = seg; }
                // Callers may skip ahead, as the filters do with one call per 32 samples, so this
                // draws a target for every segment passed and the curve does not depend on call
                // spacing.
                while (_segment < seg) { _a = _b; _b = _rng.Signed(); _segment++; }
                float u = x - seg;
                // Eases between targets with zero slope at both ends, so there is no kink where
                // segments meet.
                u = u * u * (3 - 2 * u);
                float v = _a + (_b - _a) * u;
                if (lfo.Shape == "random") return v;
                // mostly at the top with short dips; as a level LFO that is silence with short swells (syllables)
                float w = 0.5f + 0.5f * v;
                // v = 1 gives -1, v = 0 gives 0.75 and v = -1 gives 1, so only high random values
                // make a dip.
                return 1f - 2f * w * w * w;
            }
            // Phase is in cycles, so 0.25 starts at the peak.
            return MathF.Sin(2f * MathF.PI * (t * lfo.Rate + lfo.Phase));
        }
    }
}
