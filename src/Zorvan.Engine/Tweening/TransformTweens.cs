using System.Numerics;

namespace Zorvan.Engine.Tweening;

/// <summary>Tweens of a transform's placement; each has the transform as target.</summary>
public static class TransformTweens
{
    private static int nextShakeSeed;

    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 end, float duration) =>
        Manager(transform).To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);

    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Manager(transform).To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    public static Tweener<Quaternion> RotateTo(this Transform transform, Quaternion end, float duration) =>
        Manager(transform).To(() => transform.Rotation, v => transform.Rotation = v, end, duration).SetTarget(transform);

    public static Tweener<Quaternion> LocalRotateTo(this Transform transform, Quaternion end, float duration) =>
        Manager(transform).To(() => transform.LocalRotation, v => transform.LocalRotation = v, end, duration).SetTarget(transform);

    /// <summary>
    /// Turns the local rotation by <paramref name="degrees"/> about the local <paramref name="axis"/>, from the rotation
    /// it has when the tween starts; unlike a rotation target this may be more than a full turn (360 is one revolution).
    /// </summary>
    public static Tweener<float> LocalRotateAround(this Transform transform, Vector3 axis, float degrees, float duration)
    {
        var unit = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var rest = transform.LocalRotation;
        var started = false;
        return Manager(transform).To(() =>
            {
                if (!started)
                {
                    rest = transform.LocalRotation;
                    started = true;
                }
                return 0f;
            },
            angle => transform.LocalRotation = Quaternion.Normalize(rest * Quaternion.CreateFromAxisAngle(unit, angle * MathF.PI / 180f)),
            degrees, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Manager(transform).To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    public static Tweener<Vector3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);

    /// <summary>Swings the local scale by <paramref name="punch"/> and back to where it was.</summary>
    public static OffsetTween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager(transform).Offset(() => transform.LocalScale, v => transform.LocalScale = v,
            OffsetTween.Punch(punch, vibrato, elasticity), duration).SetTarget(transform);

    public static OffsetTween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager(transform).Offset(() => transform.LocalPosition, v => transform.LocalPosition = v,
            OffsetTween.Punch(punch, vibrato, elasticity), duration).SetTarget(transform);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis, fading out and ending where it began.</summary>
    public static OffsetTween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, int? seed = null) =>
        Manager(transform).Offset(() => transform.LocalPosition, v => transform.LocalPosition = v,
            OffsetTween.Shake(duration, strength, vibrato, seed ?? Interlocked.Increment(ref nextShakeSeed)), duration).SetTarget(transform);

    public static OffsetTween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, int? seed = null) =>
        Manager(transform).Offset(() => transform.LocalScale, v => transform.LocalScale = v,
            OffsetTween.Shake(duration, strength, vibrato, seed ?? Interlocked.Increment(ref nextShakeSeed)), duration).SetTarget(transform);

    /// <summary>Kills every tween whose target is this transform.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Manager(transform).Kill(transform, complete);

    private static TweenManager Manager(Transform transform) => TweenManager.Of(transform.Host);
}
