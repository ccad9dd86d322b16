using System.Numerics;

namespace Zorvan.Engine.Splines;

/// <summary>
/// A Catmull-Rom spline through its points, open or closed, measured by an arc-length table so that a percent is a
/// share of the length: 0.5 is halfway along. Projection finds the percent of the nearest point on the curve, either
/// over the whole curve or in a window around a previous percent (for objects that move a little each frame).
/// </summary>
public sealed class CatmullRomSpline
{
    private const int SamplesPerSegment = 24;
    private readonly Vector3[] points;
    private readonly float[] cumulative;
    private readonly Vector3[] samples;

    public CatmullRomSpline(IReadOnlyList<Vector3> points, bool closed)
    {
        if (points.Count < 2)
            throw new ArgumentException("A spline needs at least two points.", nameof(points));
        this.points = [.. points];
        Closed = closed;
        SegmentCount = closed ? this.points.Length : this.points.Length - 1;
        var sampleCount = SegmentCount * SamplesPerSegment + 1;
        cumulative = new float[sampleCount];
        samples = new Vector3[sampleCount];
        samples[0] = EvaluateParameter(0);
        for (var i = 1; i < sampleCount; i++)
        {
            samples[i] = EvaluateParameter((float)i / SamplesPerSegment);
            cumulative[i] = cumulative[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        }
        Length = cumulative[^1];
        if (Length <= 0)
            throw new ArgumentException("A spline's points must not all coincide.", nameof(points));
    }

    public bool Closed { get; }
    public int SegmentCount { get; }
    public float Length { get; }
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Position at a percent of the length; a closed spline wraps, an open one clamps to 0..1.</summary>
    public Vector3 Evaluate(double percent) => EvaluateParameter(ParameterAt(percent));

    /// <summary>Unit direction of travel at a percent.</summary>
    public Vector3 EvaluateDirection(double percent)
    {
        var tangent = Derivative(ParameterAt(percent));
        return tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitZ;
    }

    /// <summary>Percent of the point of the curve nearest to <paramref name="position"/>, searching the whole curve.</summary>
    public double Project(Vector3 position) => Project(position, 0, 1);

    /// <summary>
    /// Percent of the nearest point within ±<paramref name="window"/> of <paramref name="previousPercent"/> (wrapping on a
    /// closed spline); a window of 0.5 or more searches everything.
    /// </summary>
    public double Project(Vector3 position, double previousPercent, double window)
    {
        var count = samples.Length;
        var best = -1;
        var bestDistance = float.MaxValue;
        if (window >= 0.5)
        {
            for (var i = 0; i < count; i++)
                Consider(i, position, ref best, ref bestDistance);
        }
        else
        {
            var centre = SampleIndexAt(previousPercent);
            var span = (int)Math.Ceiling(window * (count - 1)) + 1;
            for (var offset = -span; offset <= span; offset++)
            {
                var i = centre + offset;
                if (Closed)
                    i = ((i % (count - 1)) + (count - 1)) % (count - 1);
                else if (i < 0 || i >= count)
                    continue;
                Consider(i, position, ref best, ref bestDistance);
            }
        }
        // Refine between the neighbouring samples by golden-section search on the squared distance.
        var lowIndex = best - 1;
        var highIndex = best + 1;
        float low = (float)lowIndex / SamplesPerSegment, high = (float)highIndex / SamplesPerSegment;
        if (!Closed)
        {
            low = MathF.Max(low, 0);
            high = MathF.Min(high, SegmentCount);
        }
        const float ratio = 0.618034f;
        var a = high - (high - low) * ratio;
        var b = low + (high - low) * ratio;
        var fa = Vector3.DistanceSquared(EvaluateParameter(a), position);
        var fb = Vector3.DistanceSquared(EvaluateParameter(b), position);
        for (var iteration = 0; iteration < 24; iteration++)
        {
            if (fa <= fb)
            {
                high = b;
                b = a;
                fb = fa;
                a = high - (high - low) * ratio;
                fa = Vector3.DistanceSquared(EvaluateParameter(a), position);
            }
            else
            {
                low = a;
                a = b;
                fa = fb;
                b = low + (high - low) * ratio;
                fb = Vector3.DistanceSquared(EvaluateParameter(b), position);
            }
        }
        return PercentAtParameter((low + high) * 0.5f);
    }

    private void Consider(int index, Vector3 position, ref int best, ref float bestDistance)
    {
        var d = Vector3.DistanceSquared(samples[index], position);
        if (d < bestDistance)
        {
            bestDistance = d;
            best = index;
        }
    }

    private int SampleIndexAt(double percent)
    {
        var distance = (float)(Wrap(percent) * Length);
        var index = Array.BinarySearch(cumulative, distance);
        return index >= 0 ? index : Math.Min(~index, cumulative.Length - 1);
    }

    private double Wrap(double percent) =>
        Closed ? percent - Math.Floor(percent) : Math.Clamp(percent, 0, 1);

    /// <summary>Curve parameter (segment index plus fraction) at a percent of the length.</summary>
    private float ParameterAt(double percent)
    {
        var distance = (float)(Wrap(percent) * Length);
        var index = Array.BinarySearch(cumulative, distance);
        if (index >= 0)
            return (float)index / SamplesPerSegment;
        var upper = Math.Min(~index, cumulative.Length - 1);
        var lower = Math.Max(upper - 1, 0);
        var span = cumulative[upper] - cumulative[lower];
        var t = span > 0 ? (distance - cumulative[lower]) / span : 0;
        return (lower + t) / SamplesPerSegment;
    }

    private double PercentAtParameter(float parameter)
    {
        if (Closed)
        {
            parameter %= SegmentCount;
            if (parameter < 0)
                parameter += SegmentCount;
        }
        var scaled = parameter * SamplesPerSegment;
        var lower = Math.Clamp((int)MathF.Floor(scaled), 0, cumulative.Length - 2);
        var t = Math.Clamp(scaled - lower, 0, 1);
        var distance = cumulative[lower] + (cumulative[lower + 1] - cumulative[lower]) * t;
        var percent = distance / Length;
        return Closed && percent >= 1 ? percent - 1 : percent;
    }

    private void SegmentPoints(float parameter, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float t)
    {
        var n = points.Length;
        int segment;
        if (Closed)
        {
            parameter %= SegmentCount;
            if (parameter < 0)
                parameter += SegmentCount;
            segment = Math.Min((int)parameter, SegmentCount - 1);
            t = parameter - segment;
            p0 = points[(segment - 1 + n) % n];
            p1 = points[segment];
            p2 = points[(segment + 1) % n];
            p3 = points[(segment + 2) % n];
            return;
        }
        parameter = Math.Clamp(parameter, 0, SegmentCount);
        segment = Math.Min((int)parameter, SegmentCount - 1);
        t = parameter - segment;
        p1 = points[segment];
        p2 = points[segment + 1];
        // Open ends are extended by mirroring so the curve starts and ends on its end points.
        p0 = segment > 0 ? points[segment - 1] : 2 * p1 - p2;
        p3 = segment + 2 < n ? points[segment + 2] : 2 * p2 - p1;
    }

    private Vector3 EvaluateParameter(float parameter)
    {
        SegmentPoints(parameter, out var p0, out var p1, out var p2, out var p3, out var t);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private Vector3 Derivative(float parameter)
    {
        SegmentPoints(parameter, out var p0, out var p1, out var p2, out var p3, out var t);
        var t2 = t * t;
        return 0.5f * (p2 - p0 + 2 * (2 * p0 - 5 * p1 + 4 * p2 - p3) * t + 3 * (3 * p1 - p0 - 3 * p2 + p3) * t2);
    }
}
