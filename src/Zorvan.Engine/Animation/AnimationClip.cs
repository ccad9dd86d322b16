namespace Zorvan.Engine.Animation;

/// <summary>
/// Curves for named channels ("path/property", for example "leftLeg/rotation.x" or "material._Fading") over a length,
/// and transform tracks by node path (a model's bones), looping or not, with events at given times.
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, AnimationCurve> curves = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> events = [];
    private readonly List<TransformTrack> transformTracks = [];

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
    public IReadOnlyList<TransformTrack> TransformTracks => transformTracks;

    /// <summary>Adds a transform track, replacing any earlier one for the same path.</summary>
    public AnimationClip SetTransformTrack(TransformTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        transformTracks.RemoveAll(t => t.Path == track.Path);
        transformTracks.Add(track);
        return this;
    }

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
