using System.Numerics;

namespace Zorvan.Engine.Splines;

/// <summary>
/// A spline placed in the scene: its points are in the object's local frame, so moving the object moves the line.
/// The curve is rebuilt when the points or the closed flag change, and read in world space.
/// </summary>
public sealed class SplineComponent : Behaviour
{
    private Vector3[] points = [];
    private bool closed;
    private CatmullRomSpline? curve;
    private Matrix4x4 builtFor;

    /// <summary>Points in the object's local frame; at least two.</summary>
    public IReadOnlyList<Vector3> Points
    {
        get => points;
        set
        {
            points = [.. value];
            curve = null;
        }
    }

    /// <summary>A closed spline joins its last point to its first: a circuit.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            closed = value;
            curve = null;
        }
    }

    /// <summary>The curve through the points in world space.</summary>
    public CatmullRomSpline Curve
    {
        get
        {
            var frame = Transform.LocalToWorldMatrix;
            if (curve is null || frame != builtFor)
            {
                curve = new CatmullRomSpline([.. points.Select(p => Vector3.Transform(p, frame))], closed);
                builtFor = frame;
            }
            return curve;
        }
    }

    public double Project(Vector3 worldPosition) => Curve.Project(worldPosition);

    public Vector3 Evaluate(double percent) => Curve.Evaluate(percent);

    public Vector3 EvaluateDirection(double percent) => Curve.EvaluateDirection(percent);
}
