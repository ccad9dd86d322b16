namespace Zorvan.Shared.Nakama;

/// <summary>One amount of one thing. A currency has Category and Type "currency" and the wallet key as Id.</summary>
public struct Resource
{
    public string? Category;
    public string? Type;
    public string? Id;
    public int Amount;
}
