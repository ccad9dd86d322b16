/*
 * Turns a clip's keys into model-space matrices by walking up each node's parents. Pose returns a
 * lazy function that caches the matrices it computes, so they hold for one clip and time. A node's
 * own local value stands in where the clip has no track for it.
 */
using System.Numerics;
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Rig;

/// <summary>Evaluates a clip on a model's nodes at a time (keys interpolated linearly), for pictures of poses.</summary>
public static class ClipSampler
{
    /// <summary>Each node's matrix in the model's space with <paramref name="clip"/> applied at <paramref name="time"/>.</summary>
    public static Func<ModelNode, Matrix4x4> Pose(Clip clip, float time)
    {
        var cache = new Dictionary<ModelNode, Matrix4x4>(ReferenceEqualityComparer.Instance);
        Matrix4x4 World(ModelNode node)
        {
            if (cache.TryGetValue(node, out var known))
            {
                return known;
            }
            var rotation = clip.Rotations.TryGetValue(node.Name, out var r) ? Sample(r, time, Quaternion.Slerp) : node.Rotation;
            var translation = clip.Translations.TryGetValue(node.Name, out var t) ? Sample(t, time, Vector3.Lerp) : node.Translation;
            var scale = clip.Scales.TryGetValue(node.Name, out var s) ? Sample(s, time, Vector3.Lerp) : node.Scale;
            // Row vectors meet the leftmost matrix first: scale, rotation, translation, then the
            // parent's matrix.
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
            var world = node.Parent is null ? local : local * World(node.Parent);
            cache[node] = world;
            return world;
        }
        return World;
    }

    private static T Sample<T>(SortedDictionary<float, T> keys, float time, Func<T, T, float, T> blend)
    {
        var before = keys.First();
        foreach (var key in keys)
        {
            if (key.Key >= time)
            {
                var span = key.Key - before.Key;
                // At or before the first key the span is 0, so that key's value returns without a
                // division. With keys at 0 and 0.5, time 0.2 blends by 0.4.
                return span <= 0 ? key.Value : blend(before.Value, key.Value, (time - before.Key) / span);
            }
            before = key;
        }
        // Past the last key its value holds; time never wraps, even for looping clips.
        return before.Value;
    }
}
