using System.Numerics;

namespace Zorvan.Engine.Animation;

/// <summary>
/// The animation of one transform of a clip, named by its path from the animated root ("Armature/bone_root/bone_chd"):
/// any of local position, rotation and scale.
/// </summary>
public sealed class TransformTrack(string path)
{
    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));
    public KeyTrack<Vector3>? Position { get; init; }
    public KeyTrack<Quaternion>? Rotation { get; init; }
    public KeyTrack<Vector3>? Scale { get; init; }

    /// <summary>The time of the last key of any of the three.</summary>
    public float EndTime => MathF.Max(Position?.EndTime ?? 0, MathF.Max(Rotation?.EndTime ?? 0, Scale?.EndTime ?? 0));

    public override string ToString() => Path;
}
