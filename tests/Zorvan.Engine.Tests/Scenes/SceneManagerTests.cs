/*
 * Runs a scene manager inside a private engine and checks loading, activation, unloading and
 * failure. Builders registered by name fill a scene with objects; an asynchronous load or unload
 * is started, then one engine step carries it out before the results are read. New objects land in
 * whichever scene is active, so several tests compare against the active scene.
 */
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so scenes and builders registered in
    /// one test do not reach another.
    /// </summary>
    private readonly TestEngine engine = new();

    private SceneManager Scenes => engine.Host.Scenes;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void An_additive_load_without_activation_keeps_objects_asleep_until_activated()
    {
        Scenes.RegisterBuilder("Lobby", _ => new GameObject("Stage").AddComponent<Probe>());
        var operation = Scenes.LoadSceneAsync("Lobby", LoadSceneMode.Additive, activateOnLoad: false);
        Assert.False(operation.IsDone);

        engine.Step();
        Assert.True(operation.IsDone);
        var scene = operation.Scene;
        var stage = Assert.Single(scene.RootObjects);
        Assert.False(stage.ActiveInHierarchy);
        Assert.False(stage.GetComponent<Probe>()!.Awoken);

        var activation = operation.ActivateAsync();
        // Activation needs no further engine step: the task is already complete when the call
        // returns, and Awake has run.
        Assert.True(activation.IsCompletedSuccessfully);
        Assert.True(stage.GetComponent<Probe>()!.Awoken);
        // Waking a scene's objects does not make it the active scene; that takes the separate call
        // below.
        Assert.NotSame(scene, Scenes.ActiveScene);

        Assert.True(Scenes.SetActiveScene(scene));
        var made = new GameObject("Made later");
        Assert.Same(scene, made.Scene);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_and_moves_the_active_scene()
    {
        Scenes.RegisterBuilder("Race", _ => new GameObject("Track"));
        var scene = Scenes.LoadScene("Race", LoadSceneMode.Additive);
        // Made active first, so that unloading has to choose another active scene.
        Scenes.SetActiveScene(scene);
        var track = scene.RootObjects[0];

        var unload = Scenes.UnloadSceneAsync(scene);
        engine.Step();

        Assert.True(unload.IsCompletedSuccessfully);
        Assert.False(track.IsAlive());
        Assert.False(scene.IsLoaded);
        Assert.NotSame(scene, Scenes.ActiveScene);
        Assert.Null(Scenes.GetSceneByName("Race"));
    }

    [Fact]
    public void A_single_load_replaces_other_scenes_but_keeps_persistent_objects()
    {
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("Dropped");
        Scenes.RegisterBuilder("Main", _ => { });

        var main = Scenes.LoadScene("Main");

        Assert.False(dropped.IsAlive());
        Assert.True(kept.IsAlive() && kept.ActiveInHierarchy);
        Assert.Equal([main], Scenes.LoadedScenes);
        Assert.Same(main, Scenes.ActiveScene);
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_the_operation()
    {
        var operation = Scenes.LoadSceneAsync("Nowhere");
        // The failure is there without a step. A faulted task wraps its exception in an
        // AggregateException, hence the inner one.
        Assert.IsType<SceneNotFoundException>(operation.Completion.Exception?.InnerException);
    }

    [Fact]
    public void A_failing_builder_fails_the_load_and_leaves_no_scene_behind()
    {
        Scenes.RegisterBuilder("Broken", _ =>
        {
            // An object is made before the throw, so the builder fails with its scene partly
            // filled.
            new GameObject("Half");
            throw new InvalidOperationException("broken builder");
        });
        var operation = Scenes.LoadSceneAsync("Broken");
        engine.Step();
        Assert.True(operation.Completion.IsFaulted);
        Assert.Null(Scenes.GetSceneByName("Broken"));
        Assert.Contains(engine.LogSink.OfLevel(LogLevel.Error), e => e.Message.Contains("Broken"));
    }

    private sealed class Probe : Component
    {
        public bool Awoken { get; private set; }

        protected internal override void Awake() => Awoken = true;
    }
}
