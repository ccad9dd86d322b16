namespace Zorvan.Shared.Nakama;

/// <summary>Payload of the developer call "cheat_set_wallet": the wallet to set.</summary>
public class CheatSetWalletRequest
{
    public int Currency01;
    public int Currency02;
    public int Currency03;
}
