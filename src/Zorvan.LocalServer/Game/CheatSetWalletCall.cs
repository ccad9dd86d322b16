/*
 * Sets the caller's currency amounts, whether or not a player has been created. The ledger takes
 * the new amounts first, and they are then stored by one of two routes: the normal player save, or
 * a direct update of the users row.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>Developer call "cheat_set_wallet": sets the caller's three currencies.</summary>
public sealed class CheatSetWalletCall(GameServices services) : GameCall<CheatSetWalletRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.CheatSetWallet;

    protected override void Check(CheatSetWalletRequest request)
    {
        // Zero is accepted, so a currency can be emptied.
        if (request.Currency01 < 0 || request.Currency02 < 0 || request.Currency03 < 0) throw ApiException.BadInput("Currency amounts cannot be negative.");
    }

    protected override object Run(GameCallContext context, CheatSetWalletRequest request)
    {
        var player = context.Player;
        player.SetWallet(new Dictionary<string, long>
        {
            [CurrencyConstant.Currency01] = request.Currency01,
            [CurrencyConstant.Currency02] = request.Currency02,
            [CurrencyConstant.Currency03] = request.Currency03,
        });
        // An account without a player must not go through SavePlayer, which would need a record to
        // write; only its wallet column is updated.
        if (player.Exists) context.SavePlayer();
        else WalletOnly(context, player);
        return player.ToResponse();
    }

    // Before "player_create" there is no player record to write; the wallet belongs to the account.
    private static void WalletOnly(GameCallContext context, PlayerLedger player) =>
        context.Db.Execute("UPDATE users SET wallet = $wallet WHERE id = $id", ("$wallet", NakamaJson.Serialize(player.Wallet)), ("$id", context.UserId));
}
