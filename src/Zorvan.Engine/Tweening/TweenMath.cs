/*
 * Lets one generic tweener work on several value types by handing it the matching arithmetic
 * object. The implementations hold no state, so each is shared through a single Instance that
 * TweenManager passes in. Numbers and vectors go in a straight line, while quaternions turn along
 * an arc.
 */
using System.Numerics;

namespace Zorvan.Engine.Tweening;

/// <summary>The arithmetic a value tween needs for one value type.</summary>
public abstract class TweenMath<T> where T : struct
{
    /// <summary>
    /// The implementations here do not clamp t, so a value above 1 overshoots: from 0 to 10 at 1.1
    /// gives 11 for floats.
    /// </summary>
    public abstract T Lerp(T from, T to, float t);

    /// <summary>from + (to - from) * times, for incremental loops.</summary>
    public abstract T Offset(T from, T to, int times);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();

    public override float Lerp(float from, float to, float t) => from + (to - from) * t;

    /// <summary>
    /// From 2 to 5 with 3 times gives 2 + 3 * 3 = 11; 0 times gives the start value.
    /// </summary>
    public override float Offset(float from, float to, int times) => from + (to - from) * times;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();

    public override Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);

    public override Vector2 Offset(Vector2 from, Vector2 to, int times) => from + (to - from) * times;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();

    public override Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.Lerp(from, to, t);

    public override Vector3 Offset(Vector3 from, Vector3 to, int times) => from + (to - from) * times;
}

internal sealed class Vector4Math : TweenMath<Vector4>
{
    public static readonly Vector4Math Instance = new();

    public override Vector4 Lerp(Vector4 from, Vector4 to, float t) => Vector4.Lerp(from, to, t);

    public override Vector4 Offset(Vector4 from, Vector4 to, int times) => from + (to - from) * times;
}

internal sealed class QuaternionMath : TweenMath<Quaternion>
{
    public static readonly QuaternionMath Instance = new();

    /// <summary>
    /// Slerp takes the shorter way round, so an end 270 degrees away is reached by turning 90
    /// degrees the other way.
    /// </summary>
    public override Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);

    public override Quaternion Offset(Quaternion from, Quaternion to, int times)
    {
        var step = Quaternion.Concatenate(Quaternion.Inverse(from), to);
        var result = from;
        for (var i = 0; i < times; i++)
        {
            result = Quaternion.Concatenate(step, result);
        }
        // Repeated products gather rounding error, so the length is brought back to 1.
        return Quaternion.Normalize(result);
    }
}
