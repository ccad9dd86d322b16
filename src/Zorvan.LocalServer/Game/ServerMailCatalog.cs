using System.Text.Json;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// The server's own mail data from <c>mail.json</c> in the seed folder: mail templates, system mails and redeem codes.
/// Codes are kept here and not in "Static", which every player can read.
/// </summary>
public sealed class ServerMailCatalog(MailPrototypes mail)
{
    public MailPrototype? Template(string mailId) => mail.Prototypes?.GetValueOrDefault(mailId);

    public IEnumerable<SystemMail> SystemMails => mail.SystemMails?.Values ?? Enumerable.Empty<SystemMail>();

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
