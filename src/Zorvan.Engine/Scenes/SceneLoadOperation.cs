using System.Runtime.CompilerServices;

namespace Zorvan.Engine.Scenes;

/// <summary>A scene load in progress. Await it for the loaded scene; activate it yourself when loaded without activation.</summary>
public sealed class SceneLoadOperation
{
    private readonly SceneManager manager;
    private readonly TaskCompletionSource<Scene> completion = new();

    internal SceneLoadOperation(SceneManager manager, Scene scene)
    {
        this.manager = manager;
        Scene = scene;
    }

    public Scene Scene { get; }

    public Task<Scene> Completion => completion.Task;

    public bool IsDone => completion.Task.IsCompleted;

    /// <summary>Activates the loaded scene: its objects wake and enable. Completes when they have.</summary>
    public async Task<Scene> ActivateAsync()
    {
        var scene = await completion.Task;
        manager.Activate(scene);
        return scene;
    }

    public TaskAwaiter<Scene> GetAwaiter() => completion.Task.GetAwaiter();

    internal void Complete() => completion.TrySetResult(Scene);

    internal void Fail(Exception exception) => completion.TrySetException(exception);
}
