namespace Zorvan.Shared.Nakama;

/// <summary>Wallet keys of the three currencies.</summary>
public static class CurrencyConstant
{
    public const string Currency01 = "currency01";
    public const string Currency02 = "currency02";
    public const string Currency03 = "currency03";

    /// <summary>The category and type of a <see cref="Resource"/> that is a currency.</summary>
    public const string Currency = "currency";
}
