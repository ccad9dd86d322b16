using System.Numerics;
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Cameras;

/// <summary>
/// A camera that keeps an offset behind <see cref="Follow"/> (in the target's heading frame, plus an orbit angle the look
/// axis turns while enabled), damped per axis, and turns to <see cref="LookAt"/> with its own damping. Runs in LateUpdate.
/// </summary>
public sealed class VirtualFollowCamera : Behaviour
{
    private bool placed;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0, 3, -6);
    /// <summary>Seconds to catch up along the camera's own x, y and z.</summary>
    public Vector3 Damping { get; set; } = new(0.2f, 0.2f, 0.2f);
    public float LookDamping { get; set; } = 0.05f;
    public float FieldOfView { get; set; } = 50;
    /// <summary>Use the target's heading for the offset (behind it) rather than world axes.</summary>
    public bool BindToTargetHeading { get; set; } = true;
    /// <summary>Extra heading in degrees, turned by <see cref="LookAxis"/>.</summary>
    public float OrbitAngle { get; set; }
    public float OrbitSpeed { get; set; } = 180;
    public InputAction? LookAxis { get; set; }

    public Vector3 DesiredPosition
    {
        get
        {
            if (Follow == null)
                return Transform.Position;
            var heading = (BindToTargetHeading ? CameraMath.Heading(Follow.Rotation) : 0) + OrbitAngle;
            return Follow.Position + Vector3.Transform(FollowOffset, CameraMath.Yaw(heading));
        }
    }

    protected internal override void LateUpdate() => Step(Time.DeltaTime);

    public void Step(float deltaTime)
    {
        if (LookAxis is { Enabled: true } action)
            OrbitAngle += action.ReadValue<Vector2>().X * OrbitSpeed * deltaTime;
        if (Follow == null)
            return;
        var desired = DesiredPosition;
        if (!placed)
        {
            Transform.Position = desired;
        }
        else
        {
            // Damping runs in the camera's own frame, so "behind" lags differently from "sideways".
            var inverse = Quaternion.Conjugate(Transform.Rotation);
            var localCurrent = Vector3.Transform(Transform.Position, inverse);
            var localDesired = Vector3.Transform(desired, inverse);
            Transform.Position = Vector3.Transform(CameraMath.Damp(localCurrent, localDesired, Damping, deltaTime), Transform.Rotation);
        }
        var look = (LookAt ?? Follow).Position;
        if (Vector3.DistanceSquared(look, Transform.Position) > 1e-8f)
        {
            var target = Transform.LookRotation(look - Transform.Position, Vector3.UnitY);
            Transform.Rotation = placed ? Quaternion.Slerp(Transform.Rotation, target, CameraMath.DampFactor(LookDamping, deltaTime)) : target;
        }
        placed = true;
    }
}
