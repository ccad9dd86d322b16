using System.Numerics;

namespace Zorvan.Engine.Splines;

/// <summary>
/// Follows a moving point along a spline: each <see cref="Update"/> projects it, searching near the last percent once a
/// first full search has placed it, and reports the projected percent and point.
/// </summary>
public sealed class SplineProjector
{
    private bool hasPercent;

    public SplineProjector(CatmullRomSpline spline) => Spline = spline;

    public CatmullRomSpline Spline { get; }

    /// <summary>Share of the spline searched on each side of the last percent.</summary>
    public double Window { get; set; } = 0.05;

    public double Percent { get; private set; }
    public Vector3 ProjectedPoint { get; private set; }

    /// <summary>Raised after each update with the new percent.</summary>
    public event Action<SplineProjector>? Projected;

    public double Update(Vector3 position)
    {
        Percent = hasPercent ? Spline.Project(position, Percent, Window) : Spline.Project(position);
        hasPercent = true;
        ProjectedPoint = Spline.Evaluate(Percent);
        Projected?.Invoke(this);
        return Percent;
    }

    /// <summary>Forgets the last percent, so the next update searches the whole spline (after a teleport).</summary>
    public void Reset() => hasPercent = false;
}
