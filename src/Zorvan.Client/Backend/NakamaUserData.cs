using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Backend;

/// <summary>
/// The signed-in player as the whole client reads it: identity, wallet, statuses and mailbox.
/// Account fetches refresh identity and wallet in place; statuses and mails survive them.
/// </summary>
public class NakamaUserData
{
    private static readonly string[] DefaultCurrencies =
        [CurrencyConstant.Currency01, CurrencyConstant.Currency02, CurrencyConstant.Currency03];

    private readonly Action<string>? logError;
    private PlayerStatusesInfo? playerStatusesInfo;
    private Dictionary<string, long> wallet = new();
    private IAccountSource? nakamaService;

    /// <param name="logError">Receives the error lines of failed look-ups; none drops them.</param>
    public NakamaUserData(Action<string>? logError = null)
    {
        this.logError = logError;
    }

    /// <summary>The last statuses record handed over, none until then.</summary>
    public PlayerStatusesInfo? PlayerStatusesInfo => playerStatusesInfo;

    public string? Id { get; set; }
    public string? Username { get; set; }
    public string? DisplayName { get; set; }
    public int Level { get; set; }
    public int Exp { get; set; }
    public int RunningPoint { get; set; }
    public string? OnlineStatus { get; set; }

    /// <summary>The account's avatar field, which holds the id of the player's current character.</summary>
    public string? ProfilePicture { get; set; }

    /// <summary>Mails by id, in the order the mailbox shows them.</summary>
    public OrderedDictionary<string, MailInfo> MailInfos { get; set; } = new();

    /// <summary>The facade's current account, read anew on every use.</summary>
    public IApiAccount? Account => nakamaService?.Account;

    /// <summary>
    /// Takes identity and wallet from the facade's account. On a failure the identity may already be new
    /// while the wallet keeps its previous map.
    /// </summary>
    public void Initialize(IAccountSource nakamaService)
    {
        ArgumentNullException.ThrowIfNull(nakamaService);
        this.nakamaService = nakamaService;
        var user = nakamaService.Account?.User ?? throw new InvalidOperationException("account or wallet is null");
        Id = user.Id;
        Username = user.Username;
        DisplayName = user.DisplayName;
        ProfilePicture = user.AvatarUrl;
        // A new map, not a cleared one: whoever holds the old wallet keeps the old amounts.
        wallet = GetWalletFromAccount();
    }

    /// <summary>A new wallet map parsed from the account's wallet JSON, in member order.</summary>
    public Dictionary<string, long> GetWalletFromAccount()
    {
        var text = Account?.Wallet;
        if (string.IsNullOrEmpty(text))
            throw new InvalidOperationException("account or wallet is null");
        return NakamaJson.Deserialize<Dictionary<string, long>>(text)
            ?? throw new InvalidOperationException("account or wallet is null");
    }

    /// <summary>The wallet map itself, after adding every missing default currency at 0.</summary>
    public Dictionary<string, long> GetWallet()
    {
        foreach (var currency in DefaultCurrencies)
            wallet.TryAdd(currency, 0);
        return wallet;
    }

    public long GetCurrency(string key)
    {
        if (wallet.TryGetValue(key, out var amount))
            return amount;
        logError?.Invoke("Fail to get currency " + key);
        return 0;
    }

    /// <summary>
    /// The wallet becomes <paramref name="updatedWallet"/> itself, no copy and no merge: a map taken earlier from
    /// <see cref="GetWallet"/> keeps the old amounts, so callers can compare old and new.
    /// </summary>
    public void UpdateWallet(Dictionary<string, long> updatedWallet)
    {
        ArgumentNullException.ThrowIfNull(updatedWallet);
        wallet = updatedWallet;
    }

    /// <summary>Keeps <paramref name="info"/> and copies its values; a player record without statuses changes nothing.</summary>
    public void UpdatePlayerStatusesInfo(PlayerStatusesInfo? info)
    {
        if (info is null)
            return;
        playerStatusesInfo = info;
        Level = info.Level;
        Exp = info.Exp;
        RunningPoint = info.Running;
    }

    public void UpdateLevel(int level) => Level = level;

    public void UpdateExp(int exp) => Exp = exp;

    public void UpdateRunningPoint(int runningPoint) => RunningPoint = runningPoint;

    public void UpdateOnlineStatus(string? onlineStatus) => OnlineStatus = onlineStatus;

    public void UpdateProfilePicture(string? pictureUrl) => ProfilePicture = pictureUrl;

    public void UpdateUsername(string? username)
    {
        Username = username;
        DisplayName = username;
    }

    /// <summary>
    /// Refills the mailbox with <paramref name="mails"/> in reverse: the last mail listed is shown first.
    /// The caller's list is left as it was. Of mails sharing an id the last listed is kept; mails without an id are skipped.
    /// </summary>
    public void UpdateMails(IReadOnlyList<MailInfo?> mails)
    {
        ArgumentNullException.ThrowIfNull(mails);
        MailInfos.Clear();
        for (var i = mails.Count - 1; i >= 0; i--)
        {
            var mail = mails[i];
            if (mail?.Id is null)
            {
                logError?.Invoke("Skipped a mail without an id");
                continue;
            }
            MailInfos.TryAdd(mail.Id, mail);
        }
    }

    /// <summary>Removes these mails by id, keeping the order of the rest; ids not in the mailbox are skipped.</summary>
    public void DeleteMails(IEnumerable<MailInfo?> mails)
    {
        ArgumentNullException.ThrowIfNull(mails);
        foreach (var mail in mails)
        {
            if (mail?.Id is not null)
                MailInfos.Remove(mail.Id);
        }
    }
}
