namespace Zorvan.Engine.Scenes;

/// <summary>Collects the root objects made while it is open; they stay inactive until placed.</summary>
internal sealed class DetachedScope(SceneManager manager) : IDisposable
{
    public List<GameObject> Roots { get; } = [];

    public void Dispose() => manager.EndDetached(this);
}
