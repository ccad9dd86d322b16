using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Race;

/// <summary>
/// The main camera's heading: a racer's input and velocity are written in the frame of the direction the camera
/// looks, and turned into the world about the up axis by this yaw. Without a main camera the frame is the world's.
/// </summary>
public static class CameraYaw
{
    /// <summary>Degrees about +y, 0 looking along +z, 90 looking along +x.</summary>
    public static float Degrees
    {
        get
        {
            if (Camera.Main is not { } camera)
            {
                return 0;
            }

            var forward = camera.Transform.Forward;
            var degrees = MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
            return degrees < 0 ? degrees + 360 : degrees;
        }
    }

    public static Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Degrees * MathF.PI / 180);

    public static Vector3 Turn(Vector3 cameraFrame) => Vector3.Transform(cameraFrame, Rotation);
}
