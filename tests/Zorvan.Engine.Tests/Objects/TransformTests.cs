/*
 * Checks the transform hierarchy on small hand-computed cases: combining placements, reparenting,
 * searching by name or component, and swapping in a Transform subclass. Objects are created in the
 * engine that each test gets afresh, and vectors are compared through AssertClose because float
 * results are seldom exact. Several tests read a world value before a change and again after it,
 * so the order of reads and writes matters.
 */
using System.Numerics;

namespace Zorvan.Engine.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void World_placement_of_a_nested_child_combines_scale_rotation_and_position()
    {
        var parent = new GameObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned a quarter about Y is +X; scaled by 2 and moved by the parent's offset.
        AssertClose(new Vector3(12, 0, 0), child.Position);
        // The child has no rotation of its own, so its forward axis is the parent's: +Z turned
        // onto +X.
        AssertClose(new Vector3(1, 0, 0), child.Forward);
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_when_asked()
    {
        var first = new GameObject("First").Transform;
        first.LocalPosition = new Vector3(1, 2, 3);
        var second = new GameObject("Second").Transform;
        second.LocalPosition = new Vector3(-5, 0, 0);
        second.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        second.LocalScale = new Vector3(3, 3, 3);
        var child = new GameObject("Child").Transform;
        child.SetParent(first, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 1, 0);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var position = child.Position;
        var rotation = child.Rotation;

        child.SetParent(second, worldPositionStays: true);

        AssertClose(position, child.Position);
        // A quaternion and its negative describe the same rotation, so a dot product near either 1
        // or -1 counts as equal.
        Assert.True(Quaternion.Dot(rotation, child.Rotation) is > 0.9999f or < -0.9999f);
        // The child had world scale 1 under the unscaled first parent; to keep it under a parent
        // of scale 3, its local scale must become a third.
        AssertClose(new Vector3(1, 1, 1), child.LossyScale);
    }

    [Fact]
    public void Reparenting_keeps_local_placement_when_asked()
    {
        var first = new GameObject("First").Transform;
        var second = new GameObject("Second").Transform;
        second.LocalPosition = new Vector3(0, 10, 0);
        var child = new GameObject("Child").Transform;
        child.SetParent(first, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        child.SetParent(second, worldPositionStays: false);

        AssertClose(new Vector3(1, 0, 0), child.LocalPosition);
        // The local offset is now added to the second parent's position: (0, 10, 0) + (1, 0, 0).
        AssertClose(new Vector3(1, 10, 0), child.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_the_cached_world_position_of_its_children()
    {
        var parent = new GameObject("Parent").Transform;
        var child = new GameObject("Child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.UnitX;
        // This read makes the child compute its world position before the parent moves; without
        // it, the next assert could pass even if a stale value were kept.
        AssertClose(Vector3.UnitX, child.Position);

        parent.Position = new Vector3(0, 5, 0);
        AssertClose(new Vector3(1, 5, 0), child.Position);

        child.Position = Vector3.Zero;
        // Setting a world position solves for the local one: zero minus the parent's (0, 5, 0)
        // gives (0, -5, 0).
        AssertClose(new Vector3(0, -5, 0), child.LocalPosition);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var parent = new GameObject("Parent").Transform;
        var child = new GameObject("Child").Transform;
        child.SetParent(parent);
        // Accepting this would close a loop in which both transforms are each other's ancestor.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Find_and_component_searches_walk_the_children()
    {
        var root = new GameObject("Root");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var button = new GameObject("Button");
        button.Transform.SetParent(panel.Transform);
        var marker = button.AddComponent<Marker>();

        // Find follows a path of names from the root's direct children, so "Button" alone is not
        // found one level deeper, while FindInChildren searches the deeper levels by name.
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Null(root.Transform.Find("Button"));
        Assert.Same(button, root.FindInChildren("Button"));
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentsInChildren<Marker>().Single());

        panel.SetActive(false);
        // The button's own switch is still on, but the inactive panel above it hides it from the
        // search unless inactive objects are included.
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void A_transform_subclass_can_be_the_transform_of_a_new_object_or_replace_the_plain_one()
    {
        var made = new GameObject("Made", typeof(LayoutTransform), typeof(Marker));
        Assert.IsType<LayoutTransform>(made.Transform);
        // A lookup by the base type has to return the subclass instance, not a second, plain
        // transform.
        Assert.Same(made.Transform, made.GetComponent<Transform>());

        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        var plain = new GameObject("Plain");
        // Parented after the first child, so it has sibling index 1, which the replacement must
        // take over.
        plain.Transform.SetParent(parent.Transform, false);
        plain.Transform.LocalPosition = new Vector3(4, 5, 6);
        var grandChild = new GameObject("GrandChild");
        grandChild.Transform.SetParent(plain.Transform, false);

        var transforms = engine.Host.Components.Of<Transform>();
        // Taken before the swap: the old transform must leave the set as the new one enters, so
        // the count stays the same.
        var before = transforms.Count;
        var replaced = plain.AddComponent<LayoutTransform>();
        Assert.Equal(before, transforms.Count);
        Assert.True(transforms.Contains(replaced));
        Assert.Same(replaced, plain.Transform);
        Assert.Same(parent.Transform, replaced.Parent);
        Assert.Equal(1, replaced.GetSiblingIndex());
        // Children of the replaced transform must point to the new one, or they would hang under a
        // transform their parent object no longer uses.
        Assert.Same(replaced, grandChild.Transform.Parent);
        AssertClose(new Vector3(4, 5, 6), replaced.LocalPosition);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        var transform = new GameObject("T").Transform;
        transform.LocalEulerAngles = new Vector3(30, 60, 10);
        AssertClose(new Vector3(30, 60, 10), transform.LocalEulerAngles, 1e-3f);
    }

    /// <summary>
    /// Compares by distance, so the error of the three axes counts together. A NaN result fails
    /// too, because a comparison with NaN is false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private sealed class Marker : Component;

    private sealed class LayoutTransform : Transform;
}
