/*
 * Shows one mail at a time and carries out its read, claim and delete requests through
 * MailServices. InitializeAsync fills the texts, marks the mail read, lays out the reward tiles
 * and only then wires the toggle, whose taps go to OnClickedClaimAndDelete. The Mail property
 * records which mail is on show; code that resumes after a server call or tile load compares
 * against it, because another mail may have been opened meanwhile. The IsReading, IsClaiming and
 * IsDeleting flags live on the MailInfo itself, so the mailbox row holding the same object sees
 * them too.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// The opened mail inside the mailbox window: subject, sender, expiry, body and reward tiles, and one toggle that
/// claims the mail or, once claimed, deletes it after asking. Opening an unread mail here marks it read on the server.
/// Server texts are escaped before they reach rich text; a failed call is shown to the player.
/// </summary>
public class MailEnvelope : Behaviour
{
    public const string DateFormat = "dd/MM/yyyy";
    public const string RewardTileAddress = "Ui/Widgets/MailReward";

    private MailRewardTiles? tiles;

    /// <summary>
    /// Read once, when the tiles are first needed; a later change has no effect on the pool.
    /// </summary>
    public int itemPoolSize { get; set; } = 10;

    public GameObject? ScrollViewDetail { get; set; }

    public UiText? Subject { get; set; }

    public UiText? SenderName { get; set; }

    public UiText? DeadlineDate { get; set; }

    public UiText? MailDetail { get; set; }

    public UiText? TextNoMail { get; set; }

    public Transform? RewardItemContainer { get; set; }

    /// <summary>The tile pool, kept on this object for the window's life; made on first use.</summary>
    public AssetReferencePool RewardItemPool => GetComponent<AssetReferencePool>() ?? AddComponent<AssetReferencePool>();

    public Toggle? ToggleClaim { get; set; }

    public UiText? TextClaim { get; set; }

    /// <summary>The mail shown, or null in the no-mail state.</summary>
    public MailInfo? Mail { get; private set; }

    public IReadOnlyList<MailReward> mailRewards => Tiles.Shown;

    private MailRewardTiles Tiles => tiles ??= new MailRewardTiles(
        RewardItemPool,
        RewardItemContainer ?? Transform, RewardTileAddress, itemPoolSize);

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    [Service]
    public MailServices Mailbox { get; set; } = null!;

    /// <summary>
    /// A failed read request is not caught here: it reaches the caller before any tile is laid out
    /// or the toggle wired.
    /// </summary>
    public async Task InitializeAsync(MailInfo mail, Action? onDelete, Action? onClaim)
    {
        ArgumentNullException.ThrowIfNull(mail);
        Mail = mail;
        SetText(Subject, RichText.Escape(mail.Subject));
        SetText(SenderName, Mailbox.GetLocalization("from") + RichText.Escape(mail.Sender));
        SetText(DeadlineDate, FormatDate(mail.ExpireAt));
        SetText(MailDetail, RichText.Escape(mail.Message));
        SetText(TextNoMail, string.Empty);
        ScrollViewDetail?.SetActive(true);
        if (!mail.Readed)
            await RequestMailReadAsync(mail);
        // MailItem raises this flag before calling in and ignores taps while it is up, so it is
        // lowered here even for a mail that was already read or has no id.
        mail.IsReading = false;
        await Tiles.SetAsync(mail.Attachments, mail.Claimed);
        // If another mail was opened or the view cleared during the awaits, wiring the toggle now
        // would tie it to a mail no longer on show.
        if (!ReferenceEquals(Mail, mail))
            return;
        SetupClaimAndDeleteButton(mail, onDelete, onClaim);
    }

    public async Task RequestMailReadAsync(MailInfo mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        if (mail.Readed || mail.Id is null)
            return;
        await Mailbox.RequestMailReadAsync([mail.Id]);
        mail.Readed = true;
        mail.IsReading = false;
    }

    public Task SetMailRewards(MailInfo mail) => Tiles.SetAsync(mail?.Attachments, mail?.Claimed == true);

    /// <summary>
    /// Goes through the field, not the Tiles property, so that clearing a view that never showed a
    /// mail does not create the pool.
    /// </summary>
    public void ResetMailRewards() => tiles?.Reset();

    public void SetupClaimAndDeleteButton(MailInfo mail, Action? onDelete, Action? onClaim)
    {
        if (ToggleClaim is not { } toggle)
            return;
        toggle.GameObject.SetActive(true);
        // The one toggle serves every mail opened here; a listener left from the previous mail
        // would claim or delete that one as well.
        toggle.OnValueChanged.RemoveAllListeners();
        UpdateToggleClaimAndDelete(mail);
        toggle.OnValueChanged.AddListener(_ => OnClickedClaimAndDelete(mail, onDelete, onClaim).Forget("The opened mail's claim or delete"));
    }

    public void UpdateToggleClaimAndDelete(MailInfo mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        SetText(TextClaim, Mailbox.GetLocalization(mail.Claimed ? "mail_delete" : "mail_claim"));
        // Set without notifying, since a notification would run the claim or delete command as if
        // the player had tapped.
        ToggleClaim?.SetIsOnWithoutNotify(mail.Claimed);
    }

    public async Task OnClickedClaimAndDelete(MailInfo mail, Action? onDelete, Action? onClaim)
    {
        ArgumentNullException.ThrowIfNull(mail);
        // A second tap while the claim is under way finds IsClaiming true and Claimed false and is
        // dropped; once Claimed is true the same flag no longer blocks, so the tap goes on to the
        // delete branch.
        if (mail.IsClaiming && !mail.Claimed)
        {
            UpdateToggleClaimAndDelete(mail);
            return;
        }

        mail.IsClaiming = true;
        try
        {
            if (mail.Claimed)
            {
                // IsDeleting rises only when the player accepts, so declining the question leaves
                // the mail deletable.
                if (!mail.IsDeleting)
                    AskAndDelete(mail, onDelete);
                return;
            }

            await Mailbox.RequestMailClaimAsync([mail.Id!]);
            mail.Claimed = true;
            UpdateToggleClaimAndDelete(mail);
            foreach (var tile in mailRewards)
                tile.SetupItemStatus(true);
            onClaim?.Invoke();
        }
        catch (Exception exception)
        {
            NotifyManager?.NotifyError(exception);
        }
        finally
        {
            // The tap itself has flipped the toggle, so it is set back to match Claimed after a
            // failure or while the delete question is open.
            UpdateToggleClaimAndDelete(mail);
        }
    }

    public void ClearEnvelope()
    {
        // Emptied first, so an InitializeAsync still waiting sees a different mail and leaves the
        // toggle hidden.
        Mail = null;
        ResetMailRewards();
        ToggleClaim?.GameObject.SetActive(false);
        ScrollViewDetail?.SetActive(false);
        SetText(Subject, string.Empty);
        SetText(SenderName, string.Empty);
        SetText(DeadlineDate, string.Empty);
        SetText(MailDetail, string.Empty);
        SetText(TextNoMail, Mailbox.GetLocalization("mail_no_mail"));
    }

    /// <summary>The expiry date in the offset it carries; a mail without one shows no date.</summary>
    public static string FormatDate(DateTimeOffset expireAt) =>
        expireAt == default ? string.Empty : expireAt.ToString(DateFormat, CultureInfo.InvariantCulture);

    private void AskAndDelete(MailInfo mail, Action? onDelete)
    {
        var game = Game ?? throw new InvalidOperationException("No application object.");
        NotifyManager.SetConfirmationMessage(Mailbox.GetLocalization("warning"), Mailbox.GetLocalization("mail_message_delete"),
            () => DeleteAsync(mail, onDelete).Forget("Deleting the opened mail"), null);
    }

    private async Task DeleteAsync(MailInfo mail, Action? onDelete)
    {
        mail.IsDeleting = true;
        try
        {
            await Mailbox.RequestMailDeleteAsync([mail.Id!]);
        }
        catch (Exception exception)
        {
            NotifyManager?.NotifyError(exception);
            // Leaves before onDelete, so a mail the server did not delete keeps its row and stays
            // open.
            return;
        }

        onDelete?.Invoke();
        // The player may have opened another mail during the request; that one must stay on show.
        if (ReferenceEquals(Mail, mail))
            ClearEnvelope();
    }

    private static void SetText(UiText? text, string? value)
    {
        if (text is not null)
            text.Value = value ?? string.Empty;
    }
}
