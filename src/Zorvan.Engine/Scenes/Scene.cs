namespace Zorvan.Engine.Scenes;

/// <summary>A named set of root objects. Objects of a scene that is loaded but not activated stay inactive.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Tells two loads of the same scene name apart.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public bool IsActivated { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => RootList;

    public int RootCount => RootList.Count;

    internal List<GameObject> RootList { get; } = [];

    public void GetRootObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(RootList);
    }

    public override string ToString() => $"{Name} #{Handle}";
}
