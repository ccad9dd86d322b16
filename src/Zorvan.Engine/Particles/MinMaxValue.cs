namespace Zorvan.Engine.Particles;

/// <summary>A constant, or a value drawn uniformly between two constants for each particle.</summary>
public readonly record struct MinMaxValue(float Min, float Max)
{
    public static implicit operator MinMaxValue(float constant) => new(constant, constant);

    public float Sample(Random random) => Min == Max ? Min : Min + (float)random.NextDouble() * (Max - Min);
}
