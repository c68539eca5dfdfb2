namespace Gloam.Engine.Audio;

public static class Decibels
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float Silence = -80f;

    public static float ToGain(float db) => db <= Silence ? 0f : MathF.Pow(10f, db / 20f);
    public static float FromGain(float gain) => gain <= 0.0001f ? Silence : MathF.Max(Silence, 20f * MathF.Log10(gain));
}
