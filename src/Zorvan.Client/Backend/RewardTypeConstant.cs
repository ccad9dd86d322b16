namespace Zorvan.Client.Backend;

/// <summary>The reward kinds shown on the race end panel.</summary>
public static class RewardTypeConstant
{
    public const string Exp = "exp";
    public const string Currency = "currency";
    public const string Point = "point";
}
