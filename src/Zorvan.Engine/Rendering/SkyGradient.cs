namespace Zorvan.Engine.Rendering;

/// <summary>
/// The colours of a sky drawn behind the scene by cameras that clear with <see cref="ClearMode.Sky"/>: straight up, at
/// the horizon and below it, blended softly by the height of the view direction.
/// </summary>
public readonly record struct SkyGradient(Color Zenith, Color Horizon, Color Ground)
{
    /// <summary>A soft daytime sky: deep blue above, pale at the horizon, a warm haze below it.</summary>
    public static SkyGradient Day => new(new Color(0.33f, 0.58f, 0.92f), new Color(0.8f, 0.9f, 0.98f), new Color(0.86f, 0.84f, 0.78f));

    /// <summary>The sky's colour along a view direction whose height (y of the unit vector) is <paramref name="height"/>.</summary>
    public Color At(float height)
    {
        if (height >= 0)
        {
            // A square root keeps the pale band near the horizon narrow, as a real sky's is.
            return Color.Lerp(Horizon, Zenith, MathF.Sqrt(Math.Clamp(height, 0f, 1f)));
        }
        return Color.Lerp(Horizon, Ground, Math.Clamp(-height * 4f, 0f, 1f));
    }
}
