/*
 * Keeps time-sorted keys and interpolates between the two around the asked time; outside their
 * range it holds the nearest end value.
 */
namespace Zorvan.Engine.Animation;

/// <summary>A value over time through keys, interpolated smoothly (cubic Hermite with Catmull-Rom slopes).</summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] keys;

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // Evaluate needs ascending times, and the copy keeps later changes to the caller's array
        // out.
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public static AnimationCurve Constant(float value) => new((0, value));

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;
        var i = 0;
        // Stops with keys[i].Time < time <= keys[i + 1].Time, so span stays above zero.
        while (keys[i + 1].Time < time)
            i++;
        var (t0, v0) = keys[i];
        var (t1, v1) = keys[i + 1];
        var span = t1 - t0;
        var s = (time - t0) / span;
        // Slopes are per unit of time while s runs from 0 to 1, hence the scaling by span.
        var m0 = Slope(i) * span;
        var m1 = Slope(i + 1) * span;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * v0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * v1 + (s3 - s2) * m1;
    }

    private float Slope(int i)
    {
        if (i == 0 || i == keys.Length - 1)
            return 0;
        return (keys[i + 1].Value - keys[i - 1].Value) / (keys[i + 1].Time - keys[i - 1].Time);
    }
}
