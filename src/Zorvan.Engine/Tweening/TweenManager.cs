/*
 * Holds the tweens of one host in a list and advances them when the frame loop calls Run. The
 * factory methods build a tween, claim it by setting its Manager and append it, so it plays
 * without a separate start call. Kill and Detach only mark a tween; its entry stays in the list
 * until Run sweeps it out, and until then the other methods skip it by testing IsActive and
 * Manager. Because nothing is removed in the middle of a pass, callbacks may add, kill or detach
 * tweens while Run or Kill is looping.
 */
using System.Numerics;

namespace Zorvan.Engine.Tweening;

/// <summary>The playing tweens of one host, advanced in the Tweens phase; also the factory of value tweens.</summary>
public sealed class TweenManager : IFrameSystem
{
    private readonly List<Tween> tweens = [];

    private TweenManager(EngineHost host) => host.Loop.Register(FramePhase.Tweens, this);

    public static TweenManager Of(EngineHost host) => host.GetOrAddService(static h => new TweenManager(h));

    /// <summary>Number of top-level tweens still playing or waiting.</summary>
    public int ActiveCount
    {
        // The list's own count would be too high between sweeps, as it still holds ended tweens
        // and those a sequence has adopted. Paused tweens are counted.
        get
        {
            var count = 0;
            foreach (var tween in tweens)
            {
                if (tween.IsActive && tween.Manager == this)
                {
                    count++;
                }
            }
            return count;
        }
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, FloatMath.Instance));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, Vector2Math.Instance));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, Vector3Math.Instance));

    /// <summary>Four-component values, colours (r, g, b, a) among them.</summary>
    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new Tweener<Vector4>(getter, setter, end, duration, Vector4Math.Instance));

    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new Tweener<Quaternion>(getter, setter, end, duration, QuaternionMath.Instance));

    public OffsetTween Offset(Func<Vector3> getter, Action<Vector3> setter, Func<float, Vector3> offsetAt, float duration) =>
        Add(new OffsetTween(getter, setter, offsetAt, duration));

    /// <summary>
    /// A new sequence has length 0 and completes on its first advance unless paused or delayed, so
    /// fill it before the next Run.
    /// </summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        // Killing can run callbacks that append tweens; a foreach would then throw. Stopping at
        // the starting count also spares tweens those callbacks make for the same target.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive && tween.Manager == this && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive && tween.Manager == this)
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var tween in tweens)
        {
            if (tween.IsActive && tween.Manager == this && Equals(tween.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    public void Run(FramePhase phase, FrameTime time)
    {
        // Tweens made by callbacks during this pass first advance next frame.
        var count = tweens.Count;
        var anyEnded = false;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            // Ended or adopted by a sequence since the last sweep, perhaps by a callback of a
            // later tween in the previous pass; the flag gets it removed now.
            if (!tween.IsActive || tween.Manager != this)
            {
                anyEnded = true;
                continue;
            }
            // Checked before advancing, so the setter does not write to a destroyed object.
            if (tween.Target is EngineObject { IsDestroyed: true })
            {
                tween.Kill();
                anyEnded = true;
                continue;
            }
            try
            {
                anyEnded |= tween.Advance(tween.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception exception)
            {
                // If a completion callback threw, the tween is already inactive and the Kill below
                // does nothing; after a failing getter or setter it ends the tween.
                Log.Exception(exception, $"Tween on {tween.Target ?? "no target"} failed and was killed");
                tween.Kill();
                anyEnded = true;
            }
        }
        if (anyEnded)
        {
            // Runs after the loop because removal shifts the indexes.
            tweens.RemoveAll(static t => !t.IsActive || t.Manager is null);
        }
    }

    internal void Detach(Tween tween) => tween.Manager = null;

    /// <summary>
    /// Appending sets the order of play: when two tweens write the same property in one frame, the
    /// later added one wins.
    /// </summary>
    private T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        tweens.Add(tween);
        return tween;
    }
}
