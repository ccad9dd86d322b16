using System.Numerics;

namespace Zorvan.Engine.Tweening;

/// <summary>
/// Moves a vector around its value at the first update and returns it exactly there at the end: punches and shakes.
/// </summary>
public sealed class OffsetTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Func<float, Vector3> offsetAt;
    private Vector3 origin;
    private bool hasOrigin;

    internal OffsetTween(Func<Vector3> getter, Action<Vector3> setter, Func<float, Vector3> offsetAt, float duration)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        this.getter = getter;
        this.setter = setter;
        this.offsetAt = offsetAt;
        Duration = duration;
        Ease = Ease.Linear;
    }

    /// <summary>Offset that swings <paramref name="vibrato"/> times and dies out; negative swings are scaled by <paramref name="elasticity"/>.</summary>
    public static Func<float, Vector3> Punch(Vector3 punch, int vibrato, float elasticity)
    {
        var swings = Math.Max(1, vibrato);
        var backSwing = Math.Clamp(elasticity, 0f, 1f);
        return t =>
        {
            var wave = MathF.Sin(t * MathF.PI * swings);
            if (wave < 0)
            {
                wave *= backSwing;
            }
            return punch * (wave * (1f - t));
        };
    }

    /// <summary>Offset jumping to a new random direction <paramref name="vibrato"/> times per second, fading out.</summary>
    public static Func<float, Vector3> Shake(float duration, Vector3 strength, int vibrato, int seed)
    {
        var random = new Random(seed);
        var segments = Math.Max(1, (int)MathF.Ceiling(duration * Math.Max(1, vibrato)));
        var directions = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var direction = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            directions[i] = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitX;
        }
        return t => directions[Math.Min(segments - 1, (int)(t * segments))] * strength * (1f - t);
    }

    protected override void RenderLoop(int loopIndex, float localTime, int previousLoopIndex, float previousLocalTime, bool first)
    {
        if (!hasOrigin)
        {
            origin = getter();
            hasOrigin = true;
        }
        var t = Easing.Evaluate(Ease, LoopProgress(loopIndex, localTime));
        setter(t >= 1f || t <= 0f ? origin : origin + offsetAt(t));
    }
}
