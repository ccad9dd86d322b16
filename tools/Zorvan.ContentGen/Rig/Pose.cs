using System.Numerics;

namespace Zorvan.ContentGen.Rig;

/// <summary>
/// A pose at one instant: each listed bone's local rotation (Euler degrees over its bind rotation) and local position.
/// Bones left out keep their bind pose.
/// </summary>
public sealed class Pose(Skeleton skeleton)
{
    public Dictionary<string, Quaternion> Rotations { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector3> Translations { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector3> Scales { get; } = new(StringComparer.Ordinal);

    /// <summary>Turns <paramref name="bone"/> by Euler degrees from its bind rotation.</summary>
    public Pose Turn(string bone, float x, float y = 0, float z = 0)
    {
        Rotations[bone] = skeleton.BindRotation(bone) * Angles.Euler(x, y, z);
        return this;
    }

    /// <summary>Moves <paramref name="bone"/> by an offset from its bind position.</summary>
    public Pose Shift(string bone, float x, float y, float z)
    {
        Translations[bone] = skeleton.BindTranslation(bone) + new Vector3(x, y, z);
        return this;
    }

    public Pose Stretch(string bone, float x, float y, float z)
    {
        Scales[bone] = skeleton.BindScale(bone) * new Vector3(x, y, z);
        return this;
    }
}
