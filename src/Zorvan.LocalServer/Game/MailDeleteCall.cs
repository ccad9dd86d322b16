using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"mail_delete": removes the caller's named mails and answers them; names of mails not there are skipped.</summary>
public sealed class MailDeleteCall(GameServices services) : GameCall<MailAction>(services)
{
    public override string Id => NakamaConstant.Rpc.MailDelete;

    protected override void Check(MailAction request) => Mailbox.RequireIds(request);

    protected override object Run(GameCallContext context, MailAction request)
    {
        var deleted = new List<MailInfo>();
        foreach (var id in Mailbox.RequireIds(request).Distinct())
        {
            var stored = context.Services.Storage.Find(context.Db, NakamaConstant.Collection.Mails, id, context.UserId);
            if (stored is null) continue;
            // A damaged mail can still be thrown away; only a readable one is listed back.
            context.Services.Storage.Delete(context.Db, NakamaConstant.Collection.Mails, id, context.UserId);
            if (!StoredJson.TryRead<MailInfo>(stored.Value, out var mail) || mail is null) continue;
            mail.Id = stored.Key;
            deleted.Add(mail);
        }
        return deleted;
    }
}
