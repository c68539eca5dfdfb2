/*
 * Filters a stream of samples one at a time. Set turns a type, frequency and Q into five
 * coefficients, and Process applies them using two state values carried from sample to sample. Set
 * leaves that state alone, so the filter can be retuned mid-stream; Reset clears it and keeps the
 * coefficients. Until Set is called they are zero and the output is silence.
 */
namespace Gloam.Engine.Audio;

/// <summary>RBJ cookbook biquad, transposed direct form II.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _z1, _z2;

    public void Set(BiquadType type, float freq, float q, float sampleRate, float gainDb = 0f)
    {
        // Keeps w below pi, so sin(w) and alpha stay positive: at 48000 Hz the ceiling is 23520
        // Hz.
        freq = Math.Clamp(freq, 5f, sampleRate * 0.49f);
        q = MathF.Max(q, 0.05f);
        float w = 2f * MathF.PI * freq / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float b0, b1, b2, a0, a1, a2;
        switch (type)
        {
            case BiquadType.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha; break;
            case BiquadType.BandPass: // constant 0 dB peak gain
                b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha; break;
            case BiquadType.Notch:
                b0 = 1; b1 = -2 * cos; b2 = 1; a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha; break;
            case BiquadType.Peak:
                {
                    // Divided by 40 because the gain at the centre is a squared: +6 dB gives a =
                    // 1.41 and a gain of 2.
                    float a = MathF.Pow(10f, gainDb / 40f);
                    b0 = 1 + alpha * a; b1 = -2 * cos; b2 = 1 - alpha * a; a0 = 1 + alpha / a; a1 = -2 * cos; a2 = 1 - alpha / a; break;
                }
            default:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha; break;
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        // Needs the previous _z2, so it must run before the next line overwrites it.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Reset() { _z1 = 0; _z2 = 0; }
}
