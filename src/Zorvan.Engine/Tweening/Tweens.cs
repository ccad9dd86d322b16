/*
 * Forwards each call to the tween manager of the current engine host, so game code can start or
 * stop tweens without holding a manager. No state is kept here. The manager is looked up anew on
 * each call, so Kill, KillAll and IsTweening ask the manager of the host that is current then, not
 * of the one current when a tween was started.
 */
using System.Numerics;

namespace Zorvan.Engine.Tweening;

/// <summary>Tweens of the current engine host.</summary>
public static class Tweens
{
    public static TweenManager Manager => TweenManager.Of(EngineHost.Current);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Sequence Sequence() => Manager.Sequence();

    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static bool IsTweening(object target) => Manager.IsTweening(target);
}
