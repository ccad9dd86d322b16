/*
 * Checks transform arithmetic with CsCheck on random placements instead of hand-picked ones.
 * Generators build positions, rotations and uniform scales, Make turns a placement into a
 * transform, and the sampled function returns whether the property held within a tolerance.
 * Samples share one engine, so they destroy their objects before returning.
 */
using System.Numerics;
using CsCheck;

namespace Zorvan.Engine.Tests.Objects;

public sealed class TransformPropertyTests : IDisposable
{
    private static readonly Gen<Vector3> Position = Gen.Select(Gen.Float[-100, 100], Gen.Float[-100, 100], Gen.Float[-100, 100],
        (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// Builds a rotation from a random axis and an angle in radians, just short of half a turn
    /// either way. An axis shorter than 0.01 (squared length below 1e-4) gives the identity
    /// instead, since normalising a zero vector yields NaN.
    /// </summary>
    private static readonly Gen<Quaternion> Rotation = Gen.Select(Gen.Float[-1, 1], Gen.Float[-1, 1], Gen.Float[-1, 1], Gen.Float[-3.1f, 3.1f],
        (x, y, z, angle) => new Vector3(x, y, z).LengthSquared() < 1e-4f
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(x, y, z)), angle));

    // Uniform scales keep world scale exact under rotation, which is what the placement round trip relies on.
    private static readonly Gen<float> Scale = Gen.Float[0.5f, 2f];

    private static readonly Gen<(Vector3, Quaternion, float)> Placement = Gen.Select(Position, Rotation, Scale);

    // Samples run on one thread: objects of a host belong to its main thread.
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Reparenting_with_world_placement_kept_moves_nothing_in_the_world()
    {
        Gen.Select(Placement, Placement, Placement).Sample((from, to, local) =>
        {
            var first = Make("First", from);
            var second = Make("Second", to);
            var child = Make("Child", local);
            // Keeps the generated numbers as local values under the first parent, so the world
            // placement read next combines both placements.
            child.SetParent(first, worldPositionStays: false);
            var position = child.Position;
            var forward = child.Forward;
            var scale = child.LossyScale;

            child.SetParent(second, worldPositionStays: true);

            // Position gets a looser bound because it can be hundreds of units long (up to about
            // 173 + 2 × 173), where float rounding is coarser than on a unit direction or a scale
            // of at most 4.
            var ok = Vector3.Distance(position, child.Position) < 1e-2f &&
                     Vector3.Distance(forward, child.Forward) < 1e-3f &&
                     Vector3.Distance(scale, child.LossyScale) < 1e-3f;
            EngineObject.DestroyImmediate(first.GameObject);
            // The child now hangs under the second parent and goes with it, so the comparison has
            // to be finished by now.
            EngineObject.DestroyImmediate(second.GameObject);
            return ok;
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Transforming_a_point_and_back_gives_the_point()
    {
        Gen.Select(Placement, Placement, Position).Sample((outer, inner, point) =>
        {
            var parent = Make("Parent", outer);
            var child = Make("Child", inner);
            child.SetParent(parent, worldPositionStays: false);
            var ok = Vector3.Distance(point, child.InverseTransformPoint(child.TransformPoint(point))) < 1e-2f;
            EngineObject.DestroyImmediate(parent.GameObject);
            return ok;
        }, iter: 300, threads: 1);
    }

    /// <summary>
    /// The new object has no parent, so its local values are also its world values until a test
    /// calls SetParent.
    /// </summary>
    private static Transform Make(string name, (Vector3 Position, Quaternion Rotation, float Scale) placement)
    {
        var transform = new GameObject(name).Transform;
        transform.LocalPosition = placement.Position;
        transform.LocalRotation = placement.Rotation;
        transform.LocalScale = new Vector3(placement.Scale);
        return transform;
    }
}
