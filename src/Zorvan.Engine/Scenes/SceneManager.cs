/*
 * Tracks which scenes are loaded and decides which scene a parentless object belongs to. Both load
 * methods end in RunLoad, which lists the scene, builds it under a placement entry, activates it
 * if asked and completes the operation; LoadSceneAsync posts that work to the host's context,
 * LoadScene runs it directly. New roots pass through AddRoot, which looks at the newest placement
 * entry before it falls back to ActiveScene. UnloadNow takes scenes out of the list and picks
 * another active scene when the active one goes, so ActiveScene stays a member of the list.
 */
namespace Zorvan.Engine.Scenes;

/// <summary>
/// The loaded scenes of one host. Scenes are registered by name with a source (C# builder or description) and
/// loaded, activated and unloaded by name. Loads and unloads take effect in the next frame's Continuations phase.
/// </summary>
public sealed class SceneManager
{
    public const string DefaultSceneName = "Default";
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineHost host;
    private readonly Dictionary<string, ISceneSource> sources = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in load order, which decides name lookups, the search order of FindActiveObject and
    /// which scene becomes active after an unload.
    /// </summary>
    private readonly List<Scene> loaded = [];
    /// <summary>
    /// Used as a stack: the last entry decides where new roots go. Entries come from a running
    /// build or an open detached scope, and they can nest.
    /// </summary>
    private readonly List<PlacementTarget> placements = [];
    private int nextHandle;

    internal SceneManager(EngineHost host)
    {
        this.host = host;
        // Takes handle 0, and the default scene below takes 1. It is not added to the loaded list,
        // which is why SetActiveScene refuses it and a Single load leaves it alone.
        PersistentScene = new Scene(PersistentSceneName, nextHandle++) { IsLoaded = true, IsActivated = true };
        ActiveScene = CreateScene(DefaultSceneName);
    }

    /// <summary>Where objects made without a parent go, unless a scene is being built.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects marked with DontDestroyOnLoad; never unloaded, not listed in <see cref="LoadedScenes"/>.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void Register(string sceneName, ISceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(source);
        // Registering a name again replaces its source; a load already requested keeps the source
        // it looked up.
        sources[sceneName] = source;
    }

    public void RegisterBuilder(string sceneName, Action<Scene> build) =>
        Register(sceneName, new DelegateSceneSource(build ?? throw new ArgumentNullException(nameof(build))));

    public bool IsRegistered(string sceneName) => sources.ContainsKey(sceneName);

    public Scene? GetSceneByName(string sceneName)
    {
        // Several loads can share a name; the earliest one still loaded is returned.
        foreach (var scene in loaded)
        {
            if (scene.Name == sceneName)
            {
                return scene;
            }
        }
        return null;
    }

    /// <summary>Makes an empty, loaded and activated scene.</summary>
    public Scene CreateScene(string sceneName)
    {
        var scene = new Scene(sceneName, nextHandle++) { IsLoaded = true, IsActivated = true };
        loaded.Add(scene);
        // The new scene is announced but does not become the active one; that takes
        // SetActiveScene.
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// Starts loading a registered scene; it is built in the next frame. Without <paramref name="activateOnLoad"/>
    /// its objects stay inactive until <see cref="SceneLoadOperation.ActivateAsync"/> or <see cref="Activate"/>.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Additive, bool activateOnLoad = true)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var operation = new SceneLoadOperation(this, new Scene(sceneName, nextHandle++));
        if (!sources.TryGetValue(sceneName, out var source))
        {
            // An unknown name does not throw here; the failure shows when the operation is
            // awaited.
            operation.Fail(new SceneNotFoundException(sceneName));
            return operation;
        }
        host.Context.Post(_ => RunLoad(operation, source, mode, activateOnLoad), null);
        return operation;
    }

    /// <summary>Loads and activates a registered scene now.</summary>
    public Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The check comes before any unloading, so a wrong name leaves the current scenes
        // untouched.
        if (!sources.TryGetValue(sceneName, out var source))
        {
            throw new SceneNotFoundException(sceneName);
        }
        var operation = new SceneLoadOperation(this, new Scene(sceneName, nextHandle++));
        RunLoad(operation, source, mode, activateOnLoad: true);
        // RunLoad has already completed or failed the operation, so this does not block. GetResult
        // rethrows the build's own exception, not an AggregateException.
        return operation.Completion.GetAwaiter().GetResult();
    }

    /// <summary>Wakes and enables the objects of a loaded scene.</summary>
    public void Activate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Makes a repeated call harmless, such as ActivateAsync on a scene that was activated on
        // load.
        if (!scene.IsLoaded || scene.IsActivated)
        {
            return;
        }
        // Set before the refresh, so code that runs during it sees an activated scene and a nested
        // Activate returns at once.
        scene.IsActivated = true;
        var roots = scene.RootList;
        // Indexed, with the count read again each time, because waking objects may add roots to
        // this list and a foreach would throw.
        for (var i = 0; i < roots.Count; i++)
        {
            host.Lifecycle.RefreshHierarchy(roots[i], force: false);
        }
    }

    /// <summary>Makes a loaded scene the home of objects made without a parent. False when it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The list check also turns away the persistent scene, whose IsLoaded is true.
        if (!scene.IsLoaded || !loaded.Contains(scene))
        {
            return false;
        }
        if (ReferenceEquals(scene, ActiveScene))
        {
            return true;
        }
        var previous = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
        return true;
    }

    /// <summary>Unloads a scene in the next frame: its objects are disabled and destroyed.</summary>
    public Task UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var done = new TaskCompletionSource();
        host.Context.Post(_ =>
        {
            // Moves a failure into the returned task, where the caller can await it. If the scene
            // is already gone by the time this runs, UnloadNow does nothing and the task still
            // succeeds.
            try
            {
                UnloadNow(scene);
                done.SetResult();
            }
            catch (Exception exception)
            {
                done.SetException(exception);
            }
        }, null);
        return done.Task;
    }

    public Task UnloadSceneAsync(string sceneName)
    {
        // The name is looked up now, not in the next frame, so a scene whose load is still pending
        // counts as not loaded.
        var scene = GetSceneByName(sceneName);
        return scene is null
            ? Task.FromException(new InvalidOperationException($"Scene '{sceneName}' is not loaded."))
            : UnloadSceneAsync(scene);
    }

    /// <summary>Destroys the scene's objects now and forgets the scene.</summary>
    public void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, PersistentScene))
        {
            return;
        }
        // Works on a copy, because destroying a root may change RootList during the loop.
        var roots = scene.RootList.ToArray();
        foreach (var root in roots)
        {
            EngineObject.DestroyImmediate(root);
        }
        scene.IsLoaded = false;
        scene.IsActivated = false;
        // Must come before the choice of a new active scene, or loaded[0] could be the scene being
        // unloaded.
        loaded.Remove(scene);
        if (ReferenceEquals(scene, ActiveScene))
        {
            var previous = ActiveScene;
            // With no scene left a fresh default one is made, so ActiveScene always has a home for
            // new roots. Its SceneLoaded event is raised before this scene's SceneUnloaded.
            ActiveScene = loaded.Count > 0 ? loaded[0] : CreateScene(DefaultSceneName);
            ActiveSceneChanged?.Invoke(previous, ActiveScene);
        }
        SceneUnloaded?.Invoke(scene);
    }

    internal void UnloadAllNow()
    {
        // Iterates over a copy, so the default scene that UnloadNow creates after the last unload
        // is not visited; it stays loaded. The persistent scene is only emptied, as UnloadNow
        // ignores it.
        foreach (var scene in loaded.ToArray())
        {
            UnloadNow(scene);
        }
        foreach (var root in PersistentScene.RootList.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>While the scope lives, objects made without a parent are kept detached (inactive, in no scene).</summary>
    internal DetachedScope BeginDetached()
    {
        var scope = new DetachedScope(this);
        // The entry shares the scope's own list, and that reference is how EndDetached finds it
        // again.
        placements.Add(new PlacementTarget(null, scope.Roots));
        return scope;
    }

    internal void EndDetached(DetachedScope scope)
    {
        // Searches from the end instead of popping, so a scope closed out of order removes its own
        // entry, and a second Dispose finds nothing and has no effect.
        var index = placements.FindLastIndex(p => ReferenceEquals(p.DetachedRoots, scope.Roots));
        if (index >= 0)
        {
            placements.RemoveAt(index);
        }
    }

    internal void PlaceNewRoot(GameObject gameObject) => AddRoot(gameObject, null);

    /// <summary>Puts a root object into <paramref name="scene"/>, or where new objects go when it is null.</summary>
    internal void AddRoot(GameObject gameObject, Scene? scene)
    {
        // An explicit scene wins, then the newest placement, then ActiveScene. With a detached
        // scope open inside a scene's build, a new root goes to the scope's list and has no
        // RootScene; once the scope closes, the next root goes to the scene being built.
        if (scene is null && placements.Count > 0)
        {
            var target = placements[^1];
            if (target.Scene is null)
            {
                target.DetachedRoots!.Add(gameObject);
                gameObject.RootScene = null;
                return;
            }
            scene = target.Scene;
        }
        scene ??= ActiveScene;
        gameObject.RootScene = scene;
        scene.RootList.Add(gameObject);
    }

    internal void RemoveRoot(GameObject gameObject)
    {
        // RootScene tells which list holds the object. When it is null the object may be in a
        // detached list, so each open one is tried; Remove ignores a list that lacks it.
        if (gameObject.RootScene is { } scene)
        {
            scene.RootList.Remove(gameObject);
            gameObject.RootScene = null;
            return;
        }
        foreach (var placement in placements)
        {
            placement.DetachedRoots?.Remove(gameObject);
        }
    }

    internal void MoveToPersistentScene(GameObject gameObject)
    {
        if (gameObject.Transform.Parent is not null)
        {
            Log.Warning($"DontDestroyOnLoad works on root objects only; '{gameObject.Name}' has a parent.");
            return;
        }
        // Must precede AddRoot, which overwrites RootScene; in the other order the old scene's
        // list would keep the object.
        RemoveRoot(gameObject);
        AddRoot(gameObject, PersistentScene);
        // The object may come from a scene that is not activated, and the persistent scene is, so
        // its active state can change with the move.
        host.Lifecycle.RefreshHierarchy(gameObject, force: false);
    }

    /// <summary>The first active object named <paramref name="name"/> in the loaded scenes (persistent one last), depth first.</summary>
    public GameObject? FindActiveObject(string name)
    {
        foreach (var scene in loaded)
        {
            if (FindIn(scene, name) is { } found)
            {
                return found;
            }
        }
        return FindIn(PersistentScene, name);
    }

    private static GameObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.RootList)
        {
            var found = FindActive(root.Transform, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindActive(Transform transform, string name)
    {
        var gameObject = transform.GameObject;
        // Ends the search of the whole branch, since nothing below an inactive object is active in
        // the hierarchy.
        if (!gameObject.ActiveInHierarchy)
        {
            return null;
        }
        // Tested before the children, so a parent wins over a descendant of the same name, and an
        // earlier sibling's branch wins over a later sibling.
        if (gameObject.Name == name)
        {
            return gameObject;
        }
        foreach (var child in transform.ChildList)
        {
            if (FindActive(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    internal IEnumerable<Component> EnumerateEnabledComponents()
    {
        // Runs lazily over the live list, so callers must finish enumerating before they load or
        // unload a scene; otherwise the next scene step throws.
        foreach (var scene in loaded)
        {
            foreach (var component in EnabledIn(scene))
            {
                yield return component;
            }
        }
        foreach (var component in EnabledIn(PersistentScene))
        {
            yield return component;
        }
    }

    private static IEnumerable<Component> EnabledIn(Scene scene)
    {
        // A stack replaces recursion, so the last pushed comes first: with roots A and B, and C
        // and D under B, the order is B, D, C, A.
        var stack = new Stack<Transform>();
        foreach (var root in scene.RootList)
        {
            stack.Push(root.Transform);
        }
        while (stack.Count > 0)
        {
            var transform = stack.Pop();
            foreach (var component in transform.GameObject.ComponentList)
            {
                if (component.EngineLife.EnabledApplied)
                {
                    yield return component;
                }
            }
            foreach (var child in transform.ChildList)
            {
                stack.Push(child);
            }
        }
    }

    private void RunLoad(SceneLoadOperation operation, ISceneSource source, LoadSceneMode mode, bool activateOnLoad)
    {
        var scene = operation.Scene;
        // Marked and listed before the build, because UnloadNow, SetActiveScene and Activate act
        // only on a loaded scene.
        scene.IsLoaded = true;
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            // The new scene is already listed, so it takes over as active when the others go: from
            // [Default, Level], unloading Default makes Level active without creating another
            // default scene.
            foreach (var other in loaded.ToArray())
            {
                if (!ReferenceEquals(other, scene))
                {
                    UnloadNow(other);
                }
            }
        }
        // Sends roots made by Build to this scene. The entry is removed as the last one, so a
        // detached scope opened by Build must be closed before Build returns.
        placements.Add(new PlacementTarget(scene, null));
        try
        {
            source.Build(scene);
        }
        catch (Exception exception)
        {
            // Removed before the clean-up, so objects made while the scene is torn down do not
            // land in it. UnloadNow then destroys what was half built; scenes already unloaded by
            // a Single load do not come back.
            placements.RemoveAt(placements.Count - 1);
            UnloadNow(scene);
            Log.Exception(exception, $"Scene '{scene.Name}' failed to load");
            operation.Fail(exception);
            return;
        }
        placements.RemoveAt(placements.Count - 1);
        if (mode == LoadSceneMode.Single || loaded.Count == 1)
        {
            // Done before activation: the placement entry is gone, so roots made by waking objects
            // go to ActiveScene.
            SetActiveScene(scene);
        }
        if (activateOnLoad)
        {
            Activate(scene);
        }
        // Raised for scenes that are not activated too, and before the operation completes, so
        // handlers run ahead of code awaiting the load.
        SceneLoaded?.Invoke(scene);
        operation.Complete();
    }

    /// <summary>
    /// Exactly one of the two is set: a null Scene marks a detached target, and AddRoot relies on
    /// DetachedRoots being present then.
    /// </summary>
    private readonly record struct PlacementTarget(Scene? Scene, List<GameObject>? DetachedRoots);
}
