namespace Zorvan.Shared.Nakama;

/// <summary>The categories of a reward <see cref="Resource"/>: what the end panel shows and what the back end grants.</summary>
public static class RewardTypeConstant
{
    public const string Exp = "exp";
    public const string Currency = CurrencyConstant.Currency;
    public const string Point = "point";
}
