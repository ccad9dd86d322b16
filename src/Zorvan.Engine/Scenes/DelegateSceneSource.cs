namespace Zorvan.Engine.Scenes;

/// <summary>A scene built by C# code.</summary>
public sealed class DelegateSceneSource(Action<Scene> build) : ISceneSource
{
    public void Build(Scene scene) => build(scene);
}
