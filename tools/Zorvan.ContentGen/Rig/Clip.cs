using System.Numerics;

namespace Zorvan.ContentGen.Rig;

/// <summary>
/// One animation clip: rotation and translation keys per bone, sampled evenly, and named events (footsteps) at times.
/// Looping clips end on their first pose.
/// </summary>
public sealed class Clip(string name, float duration, bool loop)
{
    public string Name { get; } = name;

    public float Duration { get; } = duration;

    public bool Loop { get; } = loop;

    public SortedDictionary<string, SortedDictionary<float, Quaternion>> Rotations { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, SortedDictionary<float, Vector3>> Translations { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, SortedDictionary<float, Vector3>> Scales { get; } = new(StringComparer.Ordinal);

    public List<(float Time, string Name)> Events { get; } = [];

    /// <summary>Samples <paramref name="pose"/> at <paramref name="keys"/> + 1 evenly spaced times from 0 to the duration.</summary>
    public Clip Sample(int keys, Func<float, Pose> pose)
    {
        for (var k = 0; k <= keys; k++)
        {
            var time = Round(Duration * k / keys);
            // A loop's last key is its first pose exactly, so it joins without a jump.
            var at = Loop && k == keys ? 0f : time;
            var p = pose(at);
            foreach (var (bone, rotation) in p.Rotations)
            {
                Key(Rotations, bone)[time] = Round(rotation);
            }
            foreach (var (bone, offset) in p.Translations)
            {
                Key(Translations, bone)[time] = Round(offset);
            }
            foreach (var (bone, scale) in p.Scales)
            {
                Key(Scales, bone)[time] = Round(scale);
            }
        }
        return this;
    }

    public Clip Event(float time, string eventName)
    {
        Events.Add((Round(time), eventName));
        return this;
    }

    private static SortedDictionary<float, T> Key<T>(SortedDictionary<string, SortedDictionary<float, T>> tracks, string bone)
    {
        if (!tracks.TryGetValue(bone, out var keys))
        {
            keys = [];
            tracks[bone] = keys;
        }
        return keys;
    }

    // Keys are rounded so the written file does not depend on the last bits of the maths library.
    private static float Round(float v) => MathF.Round(v * 10000f) / 10000f;

    private static Vector3 Round(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    private static Quaternion Round(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0)
        {
            q = -q;
        }
        return new Quaternion(Round(q.X), Round(q.Y), Round(q.Z), Round(q.W));
    }
}
