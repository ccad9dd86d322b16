using System.Numerics;
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Cameras;

/// <summary>
/// An orbit rig on three rings around <see cref="Follow"/>: the horizontal axis turns it around the target, the
/// vertical axis (0 bottom, 0.5 middle, 1 top) blends between the rings. It looks at <see cref="LookAt"/>, reads its
/// axes from an input action when one is given, and can recentre behind the target's heading. Runs in LateUpdate.
/// </summary>
public sealed class FreeLookCamera : Behaviour
{
    private bool placed;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public OrbitRing TopRig { get; set; } = new(4.5f, 1.75f);
    public OrbitRing MiddleRig { get; set; } = new(2.5f, 3f);
    public OrbitRing BottomRig { get; set; } = new(0.4f, 1.3f);

    /// <summary>Heading of the rig around the target, degrees.</summary>
    public float XAxisValue { get; set; }
    /// <summary>0 bottom ring .. 1 top ring.</summary>
    public float YAxisValue { get; set; } = 0.5f;
    /// <summary>Degrees per unit of horizontal input per second.</summary>
    public float XAxisSpeed { get; set; } = 300;
    /// <summary>Travel of the vertical axis (0..1) per unit of vertical input per second.</summary>
    public float YAxisSpeed { get; set; } = 0.02f;
    public bool InvertY { get; set; }
    /// <summary>A Vector2 action that turns the rig (pointer delta, right stick, panning).</summary>
    public InputAction? InputAxis { get; set; }

    public float FieldOfView { get; set; } = 40;
    /// <summary>Lens field of view of the top, middle and bottom rings; written together by zoom code.</summary>
    public float[] RigFieldOfView { get; } = [40, 40, 40];

    /// <summary>Seconds to follow the target's movement (0 snaps).</summary>
    public float PositionDamping { get; set; } = 0.1f;
    /// <summary>While set, the heading moves behind the follow target's heading.</summary>
    public bool RecenterToTargetHeading { get; set; }
    public float RecenteringTime { get; set; } = 0.2f;

    /// <summary>Where the camera would sit around the target now, without damping.</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            var (height, radius) = RingAt(YAxisValue);
            var target = Follow?.Position ?? Vector3.Zero;
            return target + Vector3.Transform(new Vector3(0, height, -radius), CameraMath.Yaw(XAxisValue));
        }
    }

    /// <summary>Height and radius at a vertical axis value: quadratic through the three rings.</summary>
    public (float Height, float Radius) RingAt(float y)
    {
        y = Math.Clamp(y, 0, 1);
        var (a, b) = y <= 0.5f ? (BottomRig, MiddleRig) : (MiddleRig, TopRig);
        var t = y <= 0.5f ? y * 2 : (y - 0.5f) * 2;
        var s = t * t * (3 - 2 * t);
        return (a.Height + (b.Height - a.Height) * t, a.Radius + (b.Radius - a.Radius) * s);
    }

    protected internal override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Reads input, recentres, and places and turns the camera for one frame.</summary>
    public void Step(float deltaTime)
    {
        if (InputAxis is { Enabled: true } action)
        {
            var axis = action.ReadValue<Vector2>();
            XAxisValue += axis.X * XAxisSpeed * deltaTime;
            YAxisValue = Math.Clamp(YAxisValue + (InvertY ? axis.Y : -axis.Y) * YAxisSpeed * deltaTime, 0, 1);
        }
        if (RecenterToTargetHeading && Follow != null)
        {
            var target = CameraMath.Heading(Follow.Rotation);
            var delta = CameraMath.DeltaAngle(XAxisValue, target);
            var step = RecenteringTime <= 0 ? delta : delta * CameraMath.DampFactor(RecenteringTime, deltaTime);
            XAxisValue += step;
        }
        XAxisValue = ((XAxisValue % 360) + 540) % 360 - 180;
        var desired = DesiredPosition;
        Transform.Position = placed ? CameraMath.Damp(Transform.Position, desired, new Vector3(PositionDamping), deltaTime) : desired;
        placed = true;
        var look = LookAt?.Position ?? Follow?.Position;
        if (look is { } point && Vector3.DistanceSquared(point, Transform.Position) > 1e-8f)
            Transform.Rotation = Transform.LookRotation(point - Transform.Position, Vector3.UnitY);
    }

    /// <summary>Sets the field of view of the rig and of each ring alike.</summary>
    public void SetFieldOfView(float degrees)
    {
        for (var i = 0; i < RigFieldOfView.Length; i++)
            RigFieldOfView[i] = degrees;
        FieldOfView = degrees;
    }

    /// <summary>Drops the damping history, so the next step snaps (after a teleport or a new target).</summary>
    public void PreviousStateIsValid(bool valid) => placed = valid;
}
