/*
 * Checks when the engine calls a component's life-cycle methods as objects are created, activated,
 * disabled and destroyed. xUnit builds a new instance of the class per test, so the engine and the
 * journal start fresh, and Dispose ends that engine. Tests usually hang a LifecycleRecorder on the
 * shared journal, or count calls with UpdateCounter, then advance frames through engine.Step and
 * compare. A journal has to be attached before the calls it should catch, which is why some
 * objects are switched off while they are set up.
 */
namespace Zorvan.Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly List<string> journal = [];

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Awake_and_OnEnable_run_at_once_Start_before_the_first_Update()
    {
        var recorder = new GameObject("A").AddComponent<LifecycleRecorder>();
        recorder.Journal = journal;
        // Awake ran before the journal was attached: it ran inside AddComponent.
        Assert.Empty(journal);

        var second = new GameObject("B");
        // Adding to an inactive object holds back Awake and OnEnable, which leaves time to attach
        // the journal before SetActive(true) triggers both.
        second.SetActive(false);
        var late = second.AddComponent<LifecycleRecorder>();
        late.Journal = journal;
        second.SetActive(true);
        Assert.Equal(["B.Awake", "B.OnEnable"], journal);

        engine.Step();
        // The frame runs in phases across objects, not object by object: both Starts, then both
        // Updates, then both LateUpdates, with A before B in each phase.
        Assert.Equal(["B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal);
    }

    [Fact]
    public void A_component_added_during_Update_starts_and_updates_from_the_next_frame()
    {
        var spawner = new GameObject("Spawner").AddComponent<SpawnOnUpdate>();
        spawner.Journal = journal;
        engine.Step();
        // The child is built inside the spawner's Update, so it wakes during that frame, but its
        // Start and updates wait for the second step.
        Assert.Equal(["Child.Awake", "Child.OnEnable"], journal);
        engine.Step();
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update", "Child.LateUpdate"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var recorder = new GameObject("A").AddComponent<LifecycleRecorder>();
        recorder.Journal = journal;
        recorder.RecordUpdates = false;
        engine.Step();
        // Drops the A.Start entry written by the step, so that the later comparison holds just
        // what destruction adds.
        journal.Clear();

        EngineObject.Destroy(recorder.GameObject);
        // Destroy merely queues the object: it is still alive and has had no OnDisable until the
        // next step finishes.
        Assert.True(recorder.GameObject.IsAlive());
        Assert.Empty(journal);

        engine.Step();
        Assert.False(recorder.GameObject.IsAlive());
        Assert.False(recorder.IsAlive());
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], journal);
        Assert.DoesNotContain(recorder.GameObject, engine.Host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroyed_object_during_its_frame_still_updates_until_the_end_of_it_and_never_after()
    {
        var counter = new GameObject("Counter").AddComponent<UpdateCounter>();
        engine.Step();
        EngineObject.Destroy(counter);
        engine.Steps(3);
        // One update comes from the first step and one from the frame in which the destruction is
        // carried out; the remaining two of the three steps add none.
        Assert.Equal(2, counter.Updates);
        Assert.False(counter.IsAlive());
        // Destroying a component leaves the object that carries it alive.
        Assert.True(counter.GameObject.IsAlive());
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivation_enables_them()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<LifecycleRecorder>();
        recorder.Journal = journal;
        recorder.RecordUpdates = false;

        parent.SetActive(false);
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also depends on the
        // parent, and its change is what triggers OnDisable.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // Awake and OnEnable are missing here because the child was active when the component was
        // added, before the journal was attached.
        Assert.Equal(["Child.OnDisable"], journal);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["Child.OnDisable", "Child.OnEnable"], journal);
    }

    [Fact]
    public void An_object_made_inactive_is_awoken_only_when_first_activated()
    {
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var child = new GameObject("Child");
        // Parenting under an inactive object makes the child inactive in the hierarchy, so the
        // component added next does not wake, even after two frames.
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<LifecycleRecorder>();
        recorder.Journal = journal;
        recorder.RecordUpdates = false;
        engine.Steps(2);
        Assert.Empty(journal);

        parent.SetActive(true);
        engine.Step();
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start"], journal);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_update_and_starts_only_once_enabled()
    {
        var counter = new GameObject("Counter").AddComponent<UpdateCounter>();
        counter.Enabled = false;
        engine.Steps(2);
        // Start is held back along with Update while the behaviour is disabled; after enabling,
        // two frames give one Start and two Updates.
        Assert.Equal(0, counter.Starts);
        Assert.Equal(0, counter.Updates);

        counter.Enabled = true;
        engine.Steps(2);
        Assert.Equal(1, counter.Starts);
        Assert.Equal(2, counter.Updates);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        // Created before the counter, so the exception is thrown ahead of the counter's turn,
        // given the creation order that the first test pins down.
        new GameObject("Bad").AddComponent<ThrowingUpdate>();
        var counter = new GameObject("Good").AddComponent<UpdateCounter>();
        engine.Step();
        Assert.Equal(1, counter.Updates);
        var error = Assert.Single(engine.LogSink.OfLevel(LogLevel.Error));
        Assert.IsType<InvalidOperationException>(error.Exception);
        Assert.Contains("Bad", error.Message);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<LifecycleRecorder>();
        recorder.Journal = journal;
        recorder.RecordUpdates = false;

        // Takes effect within the call, so no frame is stepped before the asserts.
        EngineObject.DestroyImmediate(parent);
        Assert.False(child.IsAlive());
        Assert.Equal(["Child.OnDisable", "Child.OnDestroy"], journal);
    }

    [Fact]
    public void Registry_lists_enabled_components_of_a_type_and_follows_enable_and_disable()
    {
        // The set is fetched once, before any counter exists, and the same instance then has to
        // follow each change below.
        var counters = engine.Host.Components.Of<UpdateCounter>();
        var first = new GameObject("1").AddComponent<UpdateCounter>();
        var second = new GameObject("2").AddComponent<UpdateCounter>();
        Assert.Equal(2, counters.Count);

        second.GameObject.SetActive(false);
        Assert.Equal([first], counters.ToList());

        EngineObject.DestroyImmediate(first.GameObject);
        // The first counter is destroyed and the second still inactive, so nothing is left to
        // list.
        Assert.Equal(0, counters.Count);

        // A set asked for late still finds what is already enabled.
        second.GameObject.SetActive(true);
        // Asking for the base type counts the reactivated UpdateCounter too, so sets match derived
        // types.
        Assert.Equal(1, engine.Host.Components.Of<Behaviour>().Count);
    }

    public sealed class UpdateCounter : Behaviour
    {
        public int Starts { get; private set; }

        public int Updates { get; private set; }

        protected internal override void Start() => Starts++;

        protected internal override void Update() => Updates++;
    }

    private sealed class ThrowingUpdate : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class SpawnOnUpdate : Component
    {
        /// <summary>
        /// Limits the spawner to one child; without it the second step would add another Awake and
        /// OnEnable to the journal.
        /// </summary>
        private bool spawned;

        public List<string> Journal { get; set; } = [];

        protected internal override void Update()
        {
            if (spawned)
            {
                return;
            }
            spawned = true;
            var child = new GameObject("Child");
            // Kept inactive until the journal is attached, or Awake and OnEnable would go to the
            // recorder's own list.
            child.SetActive(false);
            child.AddComponent<LifecycleRecorder>().Journal = Journal;
            child.SetActive(true);
        }
    }
}

internal static class ComponentSetExtensions
{
    /// <summary>
    /// Copies the set into a new list, so the result is a snapshot that Assert.Equal can compare by
    /// content.
    /// </summary>
    public static List<T> ToList<T>(this ComponentSet<T> set) where T : class
    {
        var list = new List<T>();
        set.CopyTo(list);
        return list;
    }
}
