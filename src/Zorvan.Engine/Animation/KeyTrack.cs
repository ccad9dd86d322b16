using System.Numerics;

namespace Zorvan.Engine.Animation;

/// <summary>
/// Keys of one vector or rotation over time. For <see cref="KeyInterpolation.CubicSpline"/> each key holds three values
/// (in tangent, value, out tangent), as model files store them; otherwise one value a key. Before the first key the
/// first value holds, after the last the last value.
/// </summary>
public sealed class KeyTrack<T> where T : struct
{
    private readonly float[] times;
    private readonly T[] values;

    public KeyTrack(float[] times, T[] values, KeyInterpolation interpolation)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0)
            throw new ArgumentException("A track needs at least one key.", nameof(times));
        var perKey = interpolation == KeyInterpolation.CubicSpline ? 3 : 1;
        if (values.Length != times.Length * perKey)
            throw new ArgumentException($"{values.Length} values for {times.Length} keys of a {interpolation} track.", nameof(values));
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
                throw new ArgumentException($"Key time {times[i]} at key {i} is not finite and rising.", nameof(times));
        }
        this.times = times;
        this.values = values;
        Interpolation = interpolation;
    }

    public KeyInterpolation Interpolation { get; }
    public int KeyCount => times.Length;
    public float StartTime => times[0];
    public float EndTime => times[^1];
    public ReadOnlySpan<float> Times => times;

    /// <summary>The key's value (the middle of the three for cubic keys).</summary>
    public T ValueAt(int key) => Interpolation == KeyInterpolation.CubicSpline ? values[key * 3 + 1] : values[key];

    /// <summary>The key at or before <paramref name="time"/> and the fraction of the way to the next key.</summary>
    internal (int Key, float Fraction) Locate(float time)
    {
        if (time <= times[0]) return (0, 0);
        var last = times.Length - 1;
        if (time >= times[last]) return (last, 0);
        var index = Array.BinarySearch(times, time);
        if (index < 0) index = ~index - 1;
        var span = times[index + 1] - times[index];
        return (index, span > 0 ? (time - times[index]) / span : 0);
    }

    internal float SpanAfter(int key) => key + 1 < times.Length ? times[key + 1] - times[key] : 0;

    internal T Raw(int index) => values[index];
}

/// <summary>Sampling of vector and rotation tracks.</summary>
public static class KeyTrackSampling
{
    public static Vector3 Sample(this KeyTrack<Vector3> track, float time)
    {
        var (key, s) = track.Locate(time);
        if (s <= 0 || track.Interpolation == KeyInterpolation.Step) return track.ValueAt(key);
        if (track.Interpolation == KeyInterpolation.Linear) return Vector3.Lerp(track.ValueAt(key), track.ValueAt(key + 1), s);
        var span = track.SpanAfter(key);
        var (h00, h10, h01, h11) = Hermite(s);
        return h00 * track.Raw(key * 3 + 1) + h10 * span * track.Raw(key * 3 + 2) + h01 * track.Raw(key * 3 + 4) +
               h11 * span * track.Raw(key * 3 + 3);
    }

    public static Quaternion Sample(this KeyTrack<Quaternion> track, float time)
    {
        var (key, s) = track.Locate(time);
        if (s <= 0 || track.Interpolation == KeyInterpolation.Step) return track.ValueAt(key);
        if (track.Interpolation == KeyInterpolation.Linear) return Quaternion.Slerp(track.ValueAt(key), track.ValueAt(key + 1), s);
        var span = track.SpanAfter(key);
        var (h00, h10, h01, h11) = Hermite(s);
        var q = Add(Add(Scale(track.Raw(key * 3 + 1), h00), Scale(track.Raw(key * 3 + 2), h10 * span)),
            Add(Scale(track.Raw(key * 3 + 4), h01), Scale(track.Raw(key * 3 + 3), h11 * span)));
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static (float, float, float, float) Hermite(float s)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1, s3 - 2 * s2 + s, -2 * s3 + 3 * s2, s3 - s2);
    }

    private static Quaternion Scale(Quaternion q, float k) => new(q.X * k, q.Y * k, q.Z * k, q.W * k);

    private static Quaternion Add(Quaternion a, Quaternion b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
}
