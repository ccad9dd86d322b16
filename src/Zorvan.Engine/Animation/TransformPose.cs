using System.Numerics;

namespace Zorvan.Engine.Animation;

/// <summary>A local position, rotation and scale, with the parts an animation set.</summary>
public record struct TransformPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, TransformParts Parts)
{
    public const TransformParts All = TransformParts.Position | TransformParts.Rotation | TransformParts.Scale;

    public static TransformPose Rest => new(Vector3.Zero, Quaternion.Identity, Vector3.One, All);

    /// <summary>The track's values at <paramref name="time"/>; parts the track lacks are left out.</summary>
    public static TransformPose Sample(TransformTrack track, float time)
    {
        var pose = new TransformPose(Vector3.Zero, Quaternion.Identity, Vector3.One, TransformParts.None);
        if (track.Position is { } position)
        {
            pose.Position = position.Sample(time);
            pose.Parts |= TransformParts.Position;
        }
        if (track.Rotation is { } rotation)
        {
            pose.Rotation = rotation.Sample(time);
            pose.Parts |= TransformParts.Rotation;
        }
        if (track.Scale is { } scale)
        {
            pose.Scale = scale.Sample(time);
            pose.Parts |= TransformParts.Scale;
        }
        return pose;
    }

    /// <summary>This pose with the parts it does not set taken from <paramref name="rest"/>.</summary>
    public readonly TransformPose OrRest(in TransformPose rest) => new(
        (Parts & TransformParts.Position) != 0 ? Position : rest.Position,
        (Parts & TransformParts.Rotation) != 0 ? Rotation : rest.Rotation,
        (Parts & TransformParts.Scale) != 0 ? Scale : rest.Scale,
        All);

    /// <summary>From <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1): straight for position and scale, shortest arc for rotation.</summary>
    public static TransformPose Blend(in TransformPose a, in TransformPose b, float t)
    {
        if (t <= 0) return a with { Parts = All };
        if (t >= 1) return b with { Parts = All };
        return new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), Vector3.Lerp(a.Scale, b.Scale, t), All);
    }

    /// <summary><paramref name="current"/> with the <paramref name="parts"/> of <paramref name="update"/> written over it.</summary>
    public static TransformPose Merge(in TransformPose current, in TransformPose update, TransformParts parts) => new(
        (parts & TransformParts.Position) != 0 ? update.Position : current.Position,
        (parts & TransformParts.Rotation) != 0 ? update.Rotation : current.Rotation,
        (parts & TransformParts.Scale) != 0 ? update.Scale : current.Scale,
        current.Parts | parts);
}
