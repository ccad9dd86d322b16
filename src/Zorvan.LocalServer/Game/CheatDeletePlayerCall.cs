/*
 * Wipes the caller's game state with three statements in the transaction GameCall opens, so a
 * failure part way leaves everything as it was.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>Developer call "cheat_delete_player": the caller starts over (record, mails, wallet, codes); the account stays.</summary>
public sealed class CheatDeletePlayerCall(GameServices services) : GameCall<NoRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.CheatDeletePlayer;

    /// <summary>
    /// GameCall then skips parsing and passes an empty request.
    /// </summary>
    protected override bool TakesPayload => false;

    protected override object Run(GameCallContext context, NoRequest request)
    {
        context.Db.Execute("DELETE FROM storage WHERE user_id = $uid AND collection IN ($player, $mails)",
            ("$uid", context.UserId), ("$player", NakamaConstant.Collection.Player), ("$mails", NakamaConstant.Collection.Mails));
        context.Db.Execute("DELETE FROM redeemed_codes WHERE user_id = $uid", ("$uid", context.UserId));
        // The row is updated, not deleted, because sessions and devices cascade from it; '{}'
        // matches the schema's defaults.
        context.Db.Execute("UPDATE users SET wallet = '{}', metadata = '{}' WHERE id = $uid", ("$uid", context.UserId));
        return new CommonResponse { Result = new Result() };
    }
}
