namespace Zorvan.Engine.Animation;

/// <summary>
/// Curves for named channels ("path/property", for example "leftLeg/rotation.x" or "material._Fading") over a length,
/// looping or not, with events at given times.
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, AnimationCurve> curves = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length, bool loop)
    {
        if (length <= 0)
            throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts longer than zero seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyDictionary<string, AnimationCurve> Curves => curves;
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip SetCurve(string channel, AnimationCurve curve)
    {
        curves[channel] = curve;
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e.Time < 0 || e.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(e), $"Event '{e.FunctionName}' at {e.Time} s is outside clip '{Name}'.");
        events.Add(e);
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public override string ToString() => Name;
}
