using System.Numerics;

namespace Zorvan.Shared;

/// <summary>Pose and race progress of a player or a spawned item.</summary>
public class TransformData
{
    public Vector3 Position;
    // Zero, not identity: a fresh record carries all four components 0.
    public Quaternion Rotation;
    public bool ForceUpdate;
    public float Progress;
}
