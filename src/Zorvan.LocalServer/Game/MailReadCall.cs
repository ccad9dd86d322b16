/*
 * Loads every named mail through Mailbox.Require before saving the first, so one unknown id
 * refuses the call with nothing written; a mail that is already read is simply saved again.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"mail_read": marks the caller's named mails read.</summary>
public sealed class MailReadCall(GameServices services) : GameCall<MailAction>(services)
{
    public override string Id => NakamaConstant.Rpc.MailRead;

    protected override void Check(MailAction request) => Mailbox.RequireIds(request);

    protected override object Run(GameCallContext context, MailAction request)
    {
        foreach (var mail in Mailbox.Require(context, Mailbox.RequireIds(request)))
        {
            mail.Readed = true;
            Mailbox.Save(context, mail);
        }
        return new CommonResponse { Result = new Result() };
    }
}
