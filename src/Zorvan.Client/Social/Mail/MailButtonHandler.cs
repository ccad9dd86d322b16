using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Social;

/// <summary>
/// The mailbox's command bar: claim and delete the opened mail, claim all, read all, delete all claimed, refresh and
/// redeem. Every delete asks first; the opened mail is forgotten whenever the list is rebuilt, so no command acts on
/// a record that is no longer the mailbox's. A failed command is shown, and a refresh always takes its spinner down.
/// </summary>
public class MailButtonHandler : Behaviour
{
    public Button? buttonClaim { get; set; }

    public Button? buttonClaimAll { get; set; }

    public Button? buttonReadAll { get; set; }

    public Button? buttonDelete { get; set; }

    public Button? buttonDeleteAll { get; set; }

    public Button? buttonRedeem { get; set; }

    public InputField? inputRedeemCode { get; set; }

    public Button? buttonRefresh { get; set; }

    public MailUi? mailUi { get; set; }

    /// <summary>The opened mail, or null when none is open since the last rebuild.</summary>
    public MailInfo? mailData { get; private set; }

    public int index { get; private set; } = -1;

    public Action<int>? onDeleteMail { get; set; }

    /// <summary>The last command started, for whoever waits for it.</summary>
    public Task Command { get; private set; } = Task.CompletedTask;

    private IReadOnlyCollection<MailInfo> Mails => NakamaService.UserData.MailInfos.Values;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    [Service]
    public MailServices Mail { get; set; } = null!;

    public void SetupButton()
    {
        Wire(buttonClaim, OnClickedClaimAsync);
        Wire(buttonDelete, OnClickedRemoveAsync);
        Wire(buttonRedeem, OnClickedRedeem);
        Wire(buttonDeleteAll, OnDeleteAllAsync);
        Wire(buttonClaimAll, OnClaimAllAsync);
        Wire(buttonReadAll, OnReadAllAsync);
        Wire(buttonRefresh, OnRefreshAsync);
    }

    public void SetMailData(MailInfo mail, string rowName)
    {
        mailData = mail;
        index = int.TryParse(rowName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : -1;
    }

    /// <summary>Forgets the opened mail; the list has been rebuilt from new records.</summary>
    public void ClearMailData()
    {
        mailData = null;
        index = -1;
    }

    public async Task OnClickedClaimAsync()
    {
        if (mailData is not { Claimed: false } mail)
            return;
        await Mail.RequestMailClaimAsync([mail.Id!]);
        mail.Claimed = true;
    }

    /// <summary>Deletes the opened mail after asking; an unclaimed one loses its rewards, so it is asked about too.</summary>
    public Task OnClickedRemoveAsync()
    {
        if (mailData is not { } mail)
            return Task.CompletedTask;
        var row = index;
        Confirm(async () =>
        {
            await Mail.RequestMailDeleteAsync([mail.Id!]);
            onDeleteMail?.Invoke(row);
        });
        return Task.CompletedTask;
    }

    public async Task OnClickedRedeem()
    {
        var code = inputRedeemCode?.Value;
        if (string.IsNullOrEmpty(code))
            return;
        await Mail.RequestMailRedeemAsync(code);
        // A redeemed code arrives as a mail: the list shows it at once.
        await OnRefreshAsync();
    }

    public Task OnDeleteAllAsync()
    {
        var claimed = Mails.Where(m => m.Claimed && m.Id is not null).Select(m => m.Id!).ToArray();
        if (claimed.Length == 0)
            return Task.CompletedTask;
        Confirm(async () =>
        {
            await Mail.RequestMailDeleteAsync(claimed);
            mailUi?.DeleteAllMail();
            await OnRefreshAsync();
        });
        return Task.CompletedTask;
    }

    public async Task OnClaimAllAsync()
    {
        var unclaimed = Mails.Where(m => !m.Claimed && m.Id is not null).ToList();
        if (unclaimed.Count == 0)
            return;
        await Mail.RequestMailClaimAsync([.. unclaimed.Select(m => m.Id!)]);
        UpdateInfoStatus(unclaimed, MailButtonType.Claim);
        await OnRefreshAsync();
    }

    public async Task OnReadAllAsync()
    {
        var unread = Mails.Where(m => !m.Readed && m.Id is not null).ToList();
        if (unread.Count == 0)
            return;
        await Mail.RequestMailReadAsync([.. unread.Select(m => m.Id!)]);
        UpdateInfoStatus(unread, MailButtonType.Read);
        await OnRefreshAsync();
    }

    public async Task OnRefreshAsync()
    {
        var navigator = SceneNavigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            await Mail.FetchMailAsync();
            mailUi?.InstantiateMailItems();
            mailUi?.UpdateHeader();
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    public static void UpdateInfoStatus(IEnumerable<MailInfo> mails, MailButtonType kind)
    {
        ArgumentNullException.ThrowIfNull(mails);
        foreach (var mail in mails)
        {
            switch (kind)
            {
                case MailButtonType.Claim:
                    mail.Claimed = true;
                    mail.IsClaiming = false;
                    break;
                case MailButtonType.Read:
                    mail.Readed = true;
                    mail.IsReading = false;
                    break;
            }
        }
    }

    /// <summary>Reads the wallet again from the account, then refreshes the top bar.</summary>
    public async Task UpdateUserData()
    {
        await NakamaService.FetchUserAccountAsync();
        mailUi?.UpdateHeader();
    }

    private void Confirm(Func<Task> onAccept)
    {
        NotifyManager.SetConfirmationMessage(Mail.GetLocalization("warning"), Mail.GetLocalization("mail_message_delete"),
            () => Command = Run(onAccept), null);
    }

    private void Wire(Button? button, Func<Task> command)
    {
        if (button is null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Command = Run(command));
    }

    /// <summary>Runs a command to its end on its own; a failure is put in front of the player.</summary>
    private async Task Run(Func<Task> command)
    {
        try
        {
            await command();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "A mailbox command failed");
            NotifyManager.NotifyError(exception);
        }
    }
}
