using System.Numerics;

namespace Zorvan.Engine.Splines;

/// <summary>
/// Projects a scene node onto a spline every frame and reports the percent of the nearest point; when it has a
/// target object it moves that object to the projected point, facing along the line, and raises
/// <see cref="Updated"/> after each such move.
/// </summary>
public sealed class SplineProjectorComponent : Behaviour
{
    private SplineComponent? spline;
    private SplineProjector? projector;

    public SplineComponent? Spline
    {
        get => spline;
        set
        {
            spline = value;
            projector = null;
        }
    }

    /// <summary>The node projected; this object's own when none is set.</summary>
    public Transform? ProjectTarget { get; set; }

    /// <summary>Moved to the projected point on each update, when set.</summary>
    public Transform? TargetObject { get; set; }

    /// <summary>Searches the whole line on every update instead of near the last percent (slower, never loses its place).</summary>
    public bool Accurate { get; set; }

    public double Percent { get; private set; }

    public Vector3 ProjectedPoint { get; private set; }

    /// <summary>Raised after every update that moved the target object.</summary>
    public event Action<SplineProjectorComponent>? Updated;

    /// <summary>Projects now; the frame loop calls it once a frame.</summary>
    public void CalculateProjection()
    {
        if (spline is null || !spline.IsAlive())
        {
            return;
        }
        var curve = spline.Curve;
        if (projector is null || !ReferenceEquals(projector.Spline, curve))
        {
            projector = new SplineProjector(curve);
        }
        if (Accurate)
        {
            projector.Reset();
        }
        var node = ProjectTarget is { IsDestroyed: false } target ? target : Transform;
        Percent = projector.Update(node.Position);
        ProjectedPoint = projector.ProjectedPoint;
        if (TargetObject is { IsDestroyed: false } moved)
        {
            moved.Position = ProjectedPoint;
            var direction = curve.EvaluateDirection(Percent);
            moved.Rotation = LookAlong(direction);
            Updated?.Invoke(this);
        }
    }

    protected internal override void Update() => CalculateProjection();

    /// <summary>A rotation whose forward (+z) is <paramref name="direction"/> with the world's up kept up.</summary>
    private static Quaternion LookAlong(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            return Quaternion.Identity;
        }
        var yaw = MathF.Atan2(flat.X, flat.Z);
        var pitch = -MathF.Asin(Math.Clamp(direction.Y / direction.Length(), -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
