namespace Zorvan.Engine.Audio;

/// <summary>Conversions between mixer levels in decibels (-80..20) and linear gain; -80 dB and below is silence.</summary>
public static class Decibels
{
    public const float Min = -80;
    public const float Max = 20;

    public static float Clamp(float db) => float.IsNaN(db) ? Min : Math.Clamp(db, Min, Max);

    public static float ToLinear(float db) => db <= Min || float.IsNaN(db) ? 0 : MathF.Pow(10, MathF.Min(db, Max) / 20);

    public static float FromLinear(float gain) => gain <= 1e-4f ? Min : Clamp(20 * MathF.Log10(gain));
}
