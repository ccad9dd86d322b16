using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Social;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>A player's mails: one "Mails" object each, keyed by mail id, readable by the owner, written by the server.</summary>
public static class Mailbox
{
    /// <summary>
    /// The named mails of the caller; a name that is not one of them refuses the whole call. The key a mail is stored
    /// under is its id, whatever the stored value says, so saving it back always lands on the same object.
    /// </summary>
    public static List<MailInfo> Require(GameCallContext context, IReadOnlyList<string> mailIds) =>
        mailIds.Distinct().Select(id =>
        {
            var stored = context.Services.Storage.Find(context.Db, NakamaConstant.Collection.Mails, id, context.UserId)
                ?? throw new ApiException(GrpcCode.NotFound, "Mail not found.");
            var mail = StoredJson.Read<MailInfo>(stored.Value) ?? throw new ApiException(GrpcCode.NotFound, "Mail not found.");
            mail.Id = stored.Key;
            return mail;
        }).ToList();

    public static void Save(GameCallContext context, MailInfo mail) =>
        context.Services.Storage.Upsert(context.Db, NakamaConstant.Collection.Mails, mail.Id!, context.UserId, NakamaJson.Serialize(mail),
            StoragePermissions.OwnerRead, StoragePermissions.NoWrite);

    /// <summary>Puts a new mail made from a template into the caller's mailbox and tells them once the call commits.</summary>
    public static MailInfo Deliver(GameCallContext context, MailPrototype template, DateTimeOffset expireAt)
    {
        var mail = new MailInfo
        {
            Id = Guid.NewGuid().ToString(),
            Category = template.Category,
            Sender = template.Sender,
            Subject = template.Subject,
            Message = template.Message,
            ExpireAt = expireAt,
            Attachments = template.Attachments is null ? [] : [.. template.Attachments],
        };
        Save(context, mail);
        context.AfterCommit.Add(context.Services.Notifications.Prepare(context.Db, context.UserId, "New mail",
            new Dictionary<string, string> { ["sender"] = template.Sender ?? "", ["mail_id"] = mail.Id }, NotificationCodes.NewMail, StorageObject.SystemUserId));
        return mail;
    }

    public static IReadOnlyList<string> RequireIds(MailAction request) =>
        request.MailIds is { Count: > 0 } ids && ids.All(id => !string.IsNullOrWhiteSpace(id))
            ? ids
            : throw ApiException.BadInput("MailIds must name at least one mail.");
}
