namespace Zorvan.Engine.Rendering;

/// <summary>A resource whose version grows with every change, so a copy made from it can tell it is stale.</summary>
public interface IVersioned
{
    int Version { get; }
}
