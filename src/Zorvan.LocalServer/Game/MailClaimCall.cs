/*
 * Loads and checks all the named mails before granting anything, so one claimed or expired mail
 * refuses the whole call. Each mail is saved inside the loop, while the player's ledger is written
 * once after it.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"mail_claim": grants the attachments of the caller's named mails, each mail once.</summary>
public sealed class MailClaimCall(GameServices services) : GameCall<MailAction>(services)
{
    public override string Id => NakamaConstant.Rpc.MailClaim;

    protected override void Check(MailAction request) => Mailbox.RequireIds(request);

    protected override object Run(GameCallContext context, MailAction request)
    {
        // Require drops repeated ids, so a mail named twice is granted once.
        var mails = Mailbox.Require(context, Mailbox.RequireIds(request));
        if (mails.Any(m => m.Claimed)) throw new ApiException(GrpcCode.FailedPrecondition, "Mail already claimed.");
        // A default ExpireAt means no expiry; a mail whose expiry equals Now is already refused.
        if (mails.Any(m => m.ExpireAt != default && m.ExpireAt <= context.Now)) throw new ApiException(GrpcCode.FailedPrecondition, "Mail has expired.");
        var player = context.Player.RequireCreated();
        foreach (var mail in mails)
        {
            foreach (var attachment in mail.Attachments ?? []) ResourceGrant.Give(context, attachment);
            mail.Claimed = true;
            mail.Readed = true;
            Mailbox.Save(context, mail);
        }
        context.SavePlayer();
        return player.ToResponse();
    }
}
