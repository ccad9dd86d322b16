/*
 * Turns a redeem code into a mail: the code's window, the caller's earlier use and the total limit
 * are checked first, then the use is recorded and the mail delivered. Both usage checks read the
 * redeemed_codes rows that this call inserts. Attachments are not granted here; the player gets
 * them by claiming the mail.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"mail_redeem": a code the server keeps sends its mail, once per player and within the code's limits.</summary>
public sealed class MailRedeemCall(GameServices services) : GameCall<RedeemRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.MailRedeem;

    protected override void Check(RedeemRequest request) => Required(request.Code, nameof(request.Code));

    protected override object Run(GameCallContext context, RedeemRequest request)
    {
        var code = context.Services.Mail.Code(request.Code!);
        if (code is null || !Availability.Open(code.AvailableInfo, context.Now) || (code.ExpireAt != default && code.ExpireAt <= context.Now))
            throw new ApiException(GrpcCode.NotFound, "Redeem code not valid.");
        // Trimming and upper-casing give each code one stored spelling, so "ab1 " and "AB1" share
        // the same rows.
        var key = code.RedeemCode!.Trim().ToUpperInvariant();
        if (context.Db.Scalar("SELECT 1 FROM redeemed_codes WHERE code = $code AND user_id = $uid", ("$code", key), ("$uid", context.UserId)) is not null)
            throw new ApiException(GrpcCode.FailedPrecondition, "Redeem code already used.");
        // Zero or less means no limit; with a limit of 3, a count of 2 passes and 3 is refused.
        if (code.ServerLimit > 0 && (long)context.Db.Scalar("SELECT COUNT(*) FROM redeemed_codes WHERE code = $code", ("$code", key))! >= code.ServerLimit)
            throw new ApiException(GrpcCode.FailedPrecondition, "Redeem code fully used.");
        var template = context.Services.Mail.Template(context, code.MailId ?? "") ?? throw new ApiException(GrpcCode.NotFound, "Redeem code not valid.");
        context.Player.RequireCreated();
        context.Db.Execute("INSERT INTO redeemed_codes (code, user_id, redeem_time) VALUES ($code, $uid, $now)",
            ("$code", key), ("$uid", context.UserId), ("$now", context.Now.ToUnixTimeSeconds()));
        // The mail inherits the code's expiry, or none when that is default.
        Mailbox.Deliver(context, template, code.ExpireAt);
        return new CommonResponse { Result = new Result() };
    }
}
