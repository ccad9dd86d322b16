namespace Zorvan.Shared.Nakama;

/// <summary>Document "StartingResourcesPrototypes": what a new player starts with.</summary>
public class StartingResources
{
    public List<StartingResource>? Resources;
}
