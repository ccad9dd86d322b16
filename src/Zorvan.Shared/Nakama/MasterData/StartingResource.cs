namespace Zorvan.Shared.Nakama;

/// <summary>One starting grant.</summary>
public class StartingResource
{
    public string? Id;
    public Resource Resource;
}
