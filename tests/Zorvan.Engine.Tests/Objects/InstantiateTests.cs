/*
 * Checks how engine objects are cloned, destroyed and found. RowView is the probe: its fields,
 * event and counters show what Instantiate copies, redirects or leaves behind, and which callbacks
 * run on the copy. Objects are created without naming a host and land in the active scene of the
 * test's engine, so the engine field has to exist before the first of them. Destruction is checked
 * by stepping that engine.
 */
using System.Numerics;

namespace Zorvan.Engine.Tests.Objects;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_clone_copies_the_hierarchy_and_points_inner_references_at_the_copies()
    {
        // Not part of the cloned hierarchy, so the copy must go on pointing at this very object.
        var outside = new GameObject("Outside");
        var original = new GameObject("Row");
        original.Tag = "Slot";
        original.Layer = 5;
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(original.Transform, false);
        icon.SetActive(false);
        // The object is active, so Awake runs at once and the count is already 1 when the clone is
        // made.
        var row = original.AddComponent<RowView>();
        row.Icon = icon;
        row.Outside = outside;
        row.Parts = [icon.Transform];
        row.Label = "first";
        row.Enabled = false;
        // Subscribed only so that the original has a handler which the copy must not inherit.
        row.Clicked += () => { };

        var parent = new GameObject("List");
        var clone = EngineObject.Instantiate(original, parent.Transform);

        Assert.Equal("Row(Clone)", clone.Name);
        Assert.Equal(("Slot", 5), (clone.Tag, clone.Layer));
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        var copy = clone.GetComponent<RowView>()!;
        Assert.NotSame(row, copy);
        Assert.Same(clone.Transform.Find("Icon")!.GameObject, copy.Icon);
        Assert.False(copy.Icon!.ActiveSelf);
        Assert.Same(outside, copy.Outside);
        // The list itself is new and its element redirected; a shared list would let a change in
        // the copy reach the original.
        Assert.Same(copy.Icon.Transform, Assert.Single(copy.Parts));
        Assert.NotSame(row.Parts, copy.Parts);
        Assert.Equal("first", copy.Label);
        Assert.Null(copy.ClickedHandlers);
        Assert.NotNull(row.ClickedHandlers);
        Assert.True(copy.WasCloned);
        Assert.False(row.WasCloned);
        // Being disabled does not keep the copy from waking, as the count below shows.
        Assert.False(copy.Enabled);
        // Field values are copied (the count of 1 included), then the clone wakes once on its own.
        Assert.Equal(2, copy.Awakes);
        Assert.Equal(1, row.Awakes);
    }

    /// <summary>
    /// The original stands at 5 and the parent at 1. Keeping the world place leaves the clone at 5;
    /// keeping the local one gives 1 + 5 = 6.
    /// </summary>
    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 6f)]
    public void A_clone_under_a_parent_keeps_local_or_world_placement(bool worldPositionStays, float expectedWorldX)
    {
        var original = new GameObject("Original");
        original.Transform.LocalPosition = new Vector3(5, 0, 0);
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);

        var clone = EngineObject.Instantiate(original, parent.Transform, worldPositionStays);

        Assert.Equal(new Vector3(expectedWorldX, 0, 0), clone.Transform.Position);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_clone()
    {
        // Cloning a component clones the object it sits on; the copy's own GameObject is what the
        // scene check looks at.
        var original = new GameObject("Original").AddComponent<RowView>();
        var copy = EngineObject.Instantiate(original);
        Assert.NotSame(original, copy);
        Assert.Same(engine.Host.Scenes.ActiveScene, copy.GameObject.Scene);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_a_delayed_destroy_waits_for_game_time()
    {
        var gameObject = new GameObject("Holder");
        var row = gameObject.AddComponent<RowView>();
        // The component is checked only after a step, when the destruction has taken effect.
        EngineObject.Destroy(row);
        engine.Step();
        Assert.False(row.IsAlive());
        Assert.Null(gameObject.GetComponent<RowView>());
        Assert.True(gameObject.IsAlive());

        engine.Host.RunInContext(() => EngineObject.Destroy(gameObject, 0.5f));
        // Four steps of 0.1 s come to 0.4 s, short of the 0.5 s delay; the fifth reaches it.
        engine.Steps(4, 0.1);
        Assert.True(gameObject.IsAlive());
        engine.Step(0.1);
        Assert.False(gameObject.IsAlive());
    }

    [Fact]
    public void Find_and_find_by_type_see_active_objects_only()
    {
        var hidden = new GameObject("Target").AddComponent<RowView>();
        hidden.GameObject.SetActive(false);
        Assert.Null(GameObject.Find("Target"));
        Assert.Null(EngineObject.FindFirstObjectByType<RowView>());

        hidden.GameObject.SetActive(true);
        Assert.Same(hidden.GameObject, GameObject.Find("Target"));
        // The search accepts an interface and returns the component that implements it.
        Assert.Same(hidden, EngineObject.FindFirstObjectByType<IRow>());
    }

    private interface IRow;

    private sealed class RowView : Behaviour, IRow
    {
        public GameObject? Icon;
        public GameObject? Outside;
        public List<Transform> Parts = [];
        public string Label = "";

        public event Action? Clicked;

        /// <summary>
        /// An event's handlers can be read only inside the class that declares it, so this passes
        /// them out; null means that nobody is subscribed.
        /// </summary>
        public Action? ClickedHandlers => Clicked;

        public bool WasCloned { get; private set; }

        public int Awakes { get; private set; }

        protected internal override void Awake() => Awakes++;

        /// <summary>
        /// Runs on the copy alone, which is how the tests tell it from the original.
        /// </summary>
        protected internal override void OnCloned() => WasCloned = true;
    }
}
