namespace Zorvan.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one time line and played as one tween. Tweens added to a sequence are taken
/// out of the manager and played by the sequence only; they must have a finite length.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = [];
    private float appendCursor;
    private float lastStart;

    internal Sequence() => Ease = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        lastStart = appendCursor;
        entries.Add(new Entry(appendCursor, tween, null));
        appendCursor += tween.Delay + tween.FullDuration;
        Recalculate();
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        entries.Add(new Entry(lastStart, tween, null));
        Recalculate();
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(time);
        Adopt(tween);
        lastStart = time;
        entries.Add(new Entry(time, tween, null));
        Recalculate();
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        appendCursor += seconds;
        Recalculate();
        return this;
    }

    /// <summary>Shifts everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i] = entries[i] with { Start = entries[i].Start + seconds };
        }
        appendCursor += seconds;
        lastStart += seconds;
        Recalculate();
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        entries.Add(new Entry(appendCursor, null, callback));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(time);
        ArgumentNullException.ThrowIfNull(callback);
        entries.Add(new Entry(time, null, callback));
        Recalculate();
        return this;
    }

    protected override void RenderLoop(int loopIndex, float localTime, int previousLoopIndex, float previousLocalTime, bool first)
    {
        var now = Map(loopIndex, localTime);
        if (first)
        {
            FireCallbacks(0, now, includeFrom: true);
        }
        else if (loopIndex == previousLoopIndex)
        {
            FireCallbacks(Map(previousLoopIndex, previousLocalTime), now, includeFrom: false);
        }
        else
        {
            var previous = Map(previousLoopIndex, previousLocalTime);
            FireCallbacks(previous, IsBackward(previousLoopIndex) ? 0 : Duration, includeFrom: false);
            var backward = IsBackward(loopIndex);
            FireCallbacks(backward ? Duration : 0, now, includeFrom: !backward);
        }

        // Tweens that drive the same property must not undo each other: the ones still to come are put back at their
        // start first (latest first), then the finished ones at their end, and the running ones last. Otherwise a
        // loop's restart would leave a later tween's start value over the first tween that is running again.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Tween is { } tween && now < entries[i].Start + tween.Delay)
            {
                Render(entries[i], tween, now);
            }
        }
        foreach (var entry in entries)
        {
            if (entry.Tween is { } tween && now >= entry.Start + tween.Delay + tween.FullDuration)
            {
                Render(entry, tween, now);
            }
        }
        foreach (var entry in entries)
        {
            if (entry.Tween is { } tween && now >= entry.Start + tween.Delay && now < entry.Start + tween.Delay + tween.FullDuration)
            {
                Render(entry, tween, now);
            }
        }
    }

    private static void Render(Entry entry, Tween tween, float now)
    {
        var start = entry.Start + tween.Delay;
        if (!tween.HasRendered && now < start)
        {
            return;
        }
        var length = tween.FullDuration;
        var wasAtEnd = tween.HasRendered && tween.Elapsed >= length;
        tween.RenderFromSequence(Math.Clamp(now - start, 0, length));
        if (!wasAtEnd && tween.Elapsed >= length)
        {
            tween.CompleteCallback?.Invoke();
        }
    }

    private bool IsBackward(int loopIndex) => LoopType == LoopType.Yoyo && loopIndex % 2 == 1;

    private float Map(int loopIndex, float localTime) => IsBackward(loopIndex) ? Duration - localTime : localTime;

    private void FireCallbacks(float from, float to, bool includeFrom)
    {
        if (to >= from)
        {
            foreach (var entry in entries)
            {
                if (entry.Callback is { } callback && (entry.Start > from || (includeFrom && entry.Start >= from)) && entry.Start <= to)
                {
                    callback();
                }
            }
            return;
        }
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (entry.Callback is { } callback && (entry.Start < from || (includeFrom && entry.Start <= from)) && entry.Start >= to)
            {
                callback();
            }
        }
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.InSequence)
        {
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        }
        if (float.IsInfinity(tween.FullDuration))
        {
            throw new InvalidOperationException("A tween with endless loops cannot be part of a sequence.");
        }
        tween.Manager?.Detach(tween);
        tween.InSequence = true;
    }

    private void Recalculate()
    {
        var end = appendCursor;
        foreach (var entry in entries)
        {
            var entryEnd = entry.Tween is { } tween ? entry.Start + tween.Delay + tween.FullDuration : entry.Start;
            end = MathF.Max(end, entryEnd);
        }
        Duration = end;
    }

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback);
}
