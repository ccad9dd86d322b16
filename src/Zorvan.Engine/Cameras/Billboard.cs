using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Cameras;

/// <summary>
/// Turns its object to face away from <see cref="CameraTransform"/> (the main camera when unset) every frame, so its
/// front is seen, or only about the vertical axis with <see cref="OnlyYAxis"/>. Without a camera nothing happens.
/// </summary>
public sealed class Billboard : Behaviour
{
    public Transform? CameraTransform { get; set; }
    public bool OnlyYAxis { get; set; }

    protected internal override void LateUpdate() => Face();

    public void Face()
    {
        var camera = CameraTransform ?? Camera.Main?.Transform;
        if (camera is not { IsDestroyed: false })
            return;
        var direction = Transform.Position - camera.Position;
        if (OnlyYAxis)
            direction.Y = 0;
        if (direction.LengthSquared() < 1e-10f)
            return;
        Transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
    }
}
