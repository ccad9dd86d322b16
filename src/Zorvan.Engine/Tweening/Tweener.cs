namespace Zorvan.Engine.Tweening;

/// <summary>Tweens a value from its current (or a given) start to an end value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenMath<T> math;
    private T start;
    private bool hasStart;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        EndValue = end;
        Duration = duration;
    }

    public T StartValue => start;

    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/> instead of the value found on the first update.</summary>
    public Tweener<T> From(T value)
    {
        start = value;
        hasStart = true;
        return this;
    }

    public Tweener<T> ChangeEndValue(T value)
    {
        EndValue = value;
        return this;
    }

    protected override void RenderLoop(int loopIndex, float localTime, int previousLoopIndex, float previousLocalTime, bool first)
    {
        if (!hasStart)
        {
            start = getter();
            hasStart = true;
        }
        var from = start;
        var to = EndValue;
        if (LoopType == LoopType.Incremental && loopIndex > 0)
        {
            from = math.Offset(start, EndValue, loopIndex);
            to = math.Offset(start, EndValue, loopIndex + 1);
        }
        var eased = Easing.Evaluate(Ease, LoopProgress(loopIndex, localTime));
        // The ends are set exactly, so a finished tween sits on its target without rounding drift.
        setter(eased <= 0f ? from : eased >= 1f ? to : math.Lerp(from, to, eased));
    }
}
