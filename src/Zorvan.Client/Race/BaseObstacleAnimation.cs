using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>
/// Drives one transform of a track object, the pivot, with one of four tween patterns: a swing about the local x
/// axis, an open-and-close, an up-and-down and an endless turn. Nothing here is synchronised: every device starts
/// its own animations with the stage. Colliders under the pivot move with it.
/// </summary>
public abstract class BaseObstacleAnimation : Behaviour
{
    public const string PivotName = "pivot";

    /// <summary>The transform that moves; the object's child named "pivot" (or the object itself) unless set.</summary>
    public Transform? Pivot { get; set; }

    /// <summary>Path of the pivot below this object ("." for the object itself); read when <see cref="Pivot"/> is not set.</summary>
    public string? PivotPath { get; set; }

    /// <summary>
    /// Path below this object of a transform that copies the pivot's motion every frame: a prop's moving part that
    /// follows a pivot carrying the hit collider, so the look and the hit move as one.
    /// </summary>
    public string? MirrorPath { get; set; }

    public float DelayStart { get; set; }

    public float Duration { get; set; } = 1f;

    public float HoldDefault { get; set; }

    public float HoldResult { get; set; }

    /// <summary>The sequence built last; an earlier one keeps running.</summary>
    public Sequence? Sequence { get; private set; }

    /// <summary>Waits the start delay in game time.</summary>
    public Task InitializeAsync() => Frames.Delay(DelayStart);

    /// <summary>The swing: to −value about the local x axis, hold, then to +value (or back to 0), hold; the local y and z angles stay.</summary>
    public void LocalRotate(float value, Ease ease, bool isReset, int loop)
    {
        var pivot = RequirePivot();
        var rest = EulerAngles.FromQuaternion(pivot.LocalRotation);
        var back = isReset ? 0 : value;
        Keep(Tweens.Sequence()
            .Append(pivot.LocalRotateTo(EulerAngles.ToQuaternion(new Vector3(-value, rest.Y, rest.Z)), Duration).SetEase(ease))
            .AppendInterval(HoldResult)
            .Append(pivot.LocalRotateTo(EulerAngles.ToQuaternion(new Vector3(back, rest.Y, rest.Z)), Duration).SetEase(ease))
            .AppendInterval(HoldDefault)
            .SetLoops(loop));
    }

    /// <summary>Open and close: out to −value with the first ease, back to 0 with the second, for ever.</summary>
    public void LocalRotate(float value, Ease[] eases)
    {
        ArgumentNullException.ThrowIfNull(eases);
        var pivot = RequirePivot();
        var rest = EulerAngles.FromQuaternion(pivot.LocalRotation);
        Keep(Tweens.Sequence()
            .Append(pivot.LocalRotateTo(EulerAngles.ToQuaternion(new Vector3(-value, rest.Y, rest.Z)), Duration).SetEase(eases[0]))
            .AppendInterval(HoldResult)
            .Append(pivot.LocalRotateTo(EulerAngles.ToQuaternion(new Vector3(0, rest.Y, rest.Z)), Duration).SetEase(eases[1]))
            .AppendInterval(HoldDefault)
            .SetLoops(-1));
    }

    /// <summary>Up and down: the pivot rises by value above where it rests (sinks for a negative value), holds, and comes back.</summary>
    public void LocalMoveY(float value, Ease[] eases, int loop)
    {
        ArgumentNullException.ThrowIfNull(eases);
        var pivot = RequirePivot();
        var rest = RestPosition(pivot);
        Keep(Tweens.Sequence()
            .Append(pivot.LocalMoveTo(rest with { Y = rest.Y + value }, Duration).SetEase(eases[0]))
            .AppendInterval(HoldResult)
            .Append(pivot.LocalMoveTo(rest, Duration).SetEase(eases[1]))
            .AppendInterval(HoldDefault)
            .SetLoops(loop));
    }

    /// <summary>The endless turn: value degrees about the local axis <paramref name="direction"/> every duration; 360 is one revolution.</summary>
    public void LocalRotateCircle(Ease ease, Vector3 direction, float value)
    {
        var pivot = RequirePivot();
        Keep(Tweens.Sequence().Append(pivot.LocalRotateAround(direction, value, Duration).SetEase(ease)).SetLoops(-1));
    }

    /// <summary>Waits until the last sequence has ended (one without loops ends when it completes), then kills it.</summary>
    public async Task KillTween()
    {
        if (Sequence is not { } sequence)
        {
            return;
        }
        await sequence.Completion;
        sequence.Kill();
    }

    /// <summary>Where a pivot rests, taken the first time it is asked for, so a move starting mid-way still returns to it.</summary>
    protected Vector3 RestPosition(Transform pivot)
    {
        if (!restPositions.TryGetValue(pivot, out var rest))
        {
            rest = pivot.LocalPosition;
            restPositions[pivot] = rest;
        }
        return rest;
    }

    protected Transform RequirePivot()
    {
        Pivot ??= PivotPath switch
        {
            "." => Transform,
            { } path => Transform.Find(path) ?? Transform,
            null => Transform.FindDeep(PivotName) ?? Transform,
        };
        pivotRestRotation ??= Pivot.LocalRotation;
        RestPosition(Pivot);
        return Pivot;
    }

    protected void Keep(Sequence sequence) => Sequence = sequence;

    protected override void LateUpdate()
    {
        if (MirrorPath is null || Pivot is not { } pivot || !pivot.IsAlive())
        {
            return;
        }
        if (mirror is null)
        {
            mirror = Transform.Find(MirrorPath);
            if (mirror is null)
            {
                MirrorPath = null;
                return;
            }
            mirrorRest = (mirror.LocalPosition, mirror.LocalRotation);
            pivotRest = (RestPosition(pivot), pivotRestRotation ?? pivot.LocalRotation);
        }
        mirror.LocalRotation = Quaternion.Normalize(mirrorRest.Rotation * Quaternion.Inverse(pivotRest.Rotation) * pivot.LocalRotation);
        mirror.LocalPosition = mirrorRest.Position + (pivot.LocalPosition - pivotRest.Position);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        restPositions = [];
        Sequence = null;
        mirror = null;
        pivotRestRotation = null;
    }

    private Dictionary<Transform, Vector3> restPositions = [];
    private Transform? mirror;
    private (Vector3 Position, Quaternion Rotation) mirrorRest;
    private (Vector3 Position, Quaternion Rotation) pivotRest;
    private Quaternion? pivotRestRotation;
}
