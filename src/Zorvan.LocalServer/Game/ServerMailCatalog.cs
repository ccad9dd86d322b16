using System.Text.Json;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// The server's own mail data from <c>mail.json</c> in the seed folder (templates, system mails, redeem codes) on top
/// of the templates and system mails of the "Static" master data. Codes come from the server's file only: "Static"
/// is readable by every player.
/// </summary>
public sealed class ServerMailCatalog(MailPrototypes mail)
{
    public MailPrototype? Template(GameCallContext context, string mailId) =>
        mail.Prototypes?.GetValueOrDefault(mailId) ?? context.Services.MasterData.Mail(context.Db)?.Prototypes?.GetValueOrDefault(mailId);

    public IEnumerable<SystemMail> SystemMails(GameCallContext context) =>
        (mail.SystemMails?.Values ?? Enumerable.Empty<SystemMail>())
            .Concat(context.Services.MasterData.Mail(context.Db)?.SystemMails?.Values ?? Enumerable.Empty<SystemMail>())
            .DistinctBy(m => m.MailId);

    /// <summary>Codes are matched without regard to letter case or surrounding spaces, as players type them.</summary>
    public RedeemCodeData? Code(string typed) =>
        mail.RedeemCodes?.Values.FirstOrDefault(c => string.Equals(c.RedeemCode?.Trim(), typed.Trim(), StringComparison.OrdinalIgnoreCase));

    public static ServerMailCatalog Load(string? contentDirectory, ILogger logger)
    {
        var path = contentDirectory is null ? null : Path.Combine(contentDirectory, "mail.json");
        if (path is null || !File.Exists(path)) return new ServerMailCatalog(new MailPrototypes());
        try
        {
            return new ServerMailCatalog(NakamaJson.Deserialize<MailPrototypes>(File.ReadAllText(path)) ?? new MailPrototypes());
        }
        catch (JsonException e)
        {
            logger.LogError(e, "Mail seed {Path} is not valid; no mail templates or codes are served", path);
            return new ServerMailCatalog(new MailPrototypes());
        }
    }
}
