namespace Zorvan.Engine.Rendering;

/// <summary>A resource whose version grows with every change, so a copy made from it can tell it is stale.</summary>
public interface IVersioned
{
    int Version { get; }

    /// <summary>
    /// Whether a backend keeps its copy however long the resource goes undrawn: for resources that are hidden for
    /// long stretches and shown again, whose upload would otherwise come back each time.
    /// </summary>
    bool KeepUploaded => false;
}
