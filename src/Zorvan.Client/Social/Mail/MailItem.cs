using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// One mailbox row: a mail (or an empty slot) with its state look; a tap opens it in the opened-mail view, and its
/// small button claims an unclaimed mail or deletes a claimed one. A row the list refills while its icons still load
/// keeps the newer filling's look. A failed action is shown to the player.
/// </summary>
public class MailItem : Behaviour
{
    public const string ClaimTint = "6ABE65";
    public const string DeleteTint = "BE6565";

    private int appearance;

    public Button? Button { get; set; }

    public UiText? MailName { get; set; }

    public UiText? DeadlineDate { get; set; }

    public UiText? CountdownDeadlineDate { get; set; }

    public Image? IconEnvelope { get; set; }

    public Image? IconStatus { get; set; }

    public Image? FrameItem { get; set; }

    public Image? Background { get; set; }

    public Image? IconNotify { get; set; }

    public Button? ButtonClaimAndDelete { get; set; }

    public Image? ImageClaimAndDelete { get; set; }

    public MailInfo? MailData { get; private set; }

    /// <summary>The state whose look the row shows (or is loading).</summary>
    public MailItemState ShownState { get; private set; }

    /// <summary>The icon id the small button shows.</summary>
    public string ActionIcon { get; private set; } = string.Empty;

    /// <summary>The row's latest look, for whoever waits for it.</summary>
    public Task Appearance { get; private set; } = Task.CompletedTask;

    private MailEnvelope? mailEnvelope;
    private MailButtonHandler? mailButtonHandler;
    private Action<int>? onDeleteMail;
    private Action<int>? onClaimMail;

    /// <summary>The data index the list shows in this row, from the row's name.</summary>
    public int Index => int.TryParse(GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? index : -1;

    [Service(Required = false)]
    public NotifyManager? NotifyManager { get; set; }

    [Service]
    public MailServices Mail { get; set; } = null!;

    public void Initialize(MailInfo mail, MailEnvelope? envelope, MailButtonHandler? handler, Action<int>? onDelete, Action<int>? onClaim)
    {
        ArgumentNullException.ThrowIfNull(mail);
        MailData = mail;
        mailEnvelope = envelope;
        mailButtonHandler = handler;
        onDeleteMail = onDelete;
        onClaimMail = onClaim;
        Wire(Button, () => OnClickedRead().Forget("Opening a mail"));
        Wire(ButtonClaimAndDelete, () => OnClickedClaimAndDelete().Forget("A mail row's claim or delete"));
        Appearance = UpdateButtonAppearanceAsync();
        SetText(MailName, RichText.Escape(mail.Subject));
        SetText(DeadlineDate, MailEnvelope.FormatDate(mail.ExpireAt));
        UpdateAction();
    }

    public void ClearItem()
    {
        MailData = null;
        Wire(Button, () => OnClickedRead().Forget("Opening a mail"));
        SetText(MailName, Mail.GetLocalization("mail_empty"));
        SetText(DeadlineDate, string.Empty);
        SetText(CountdownDeadlineDate, string.Empty);
        ButtonClaimAndDelete?.GameObject.SetActive(false);
        Appearance = UpdateButtonAppearanceAsync();
    }

    public MailItemState GetMailItemState() => MailData switch
    {
        null => MailItemState.Empty,
        { Readed: false, Claimed: true } => MailItemState.ClaimedUnread,
        { Readed: false } => MailItemState.NewMail,
        { Claimed: true, IsSelected: true } => MailItemState.SelectedClaimed,
        { Claimed: true } => MailItemState.Completed,
        { IsSelected: true } => MailItemState.SelectedUnclaim,
        _ => MailItemState.ReadedUnclaim,
    };

    public async Task UpdateButtonAppearanceAsync()
    {
        var token = ++appearance;
        var state = GetMailItemState();
        ShownState = state;
        var look = MailItemLook.Of(state);
        // The colours and flags first, so that a slow icon never leaves a row with another state's colours.
        if (IconStatus is not null)
        {
            IconStatus.Color = look.StatusColor is null ? Color.Clear : ColorUtil.TryParseHexColor(look.StatusColor);
            IconStatus.GameObject.SetActive(look.StatusShown);
        }
        IconNotify?.GameObject.SetActive(look.NewDot);
        if (Background is not null)
            Background.Color = ColorUtil.TryParseHexColor(look.Background);
        if (MailName is not null)
            MailName.Color = ColorUtil.TryParseHexColor(look.NameColor);
        // The date reads on the same background as the name, so it takes the name's colour, a little fainter.
        if (DeadlineDate is not null)
            DeadlineDate.Color = ColorUtil.TryParseHexColor(look.NameColor) with { A = 0.8f };
        await SetIconAsync(IconEnvelope, look.Envelope, token);
        await SetIconAsync(IconStatus, look.Status, token);
        await SetIconAsync(FrameItem, look.Frame, token);
    }

    /// <summary>The small button shows what a tap does: "mark" in green to claim, "close" in red to delete.</summary>
    public void UpdateAction()
    {
        if (MailData is not { } mail)
            return;
        ButtonClaimAndDelete?.GameObject.SetActive(true);
        var (icon, tint, fallback) = mail.Claimed ? ("close", DeleteTint, new Color(1, 0, 0, 1)) : ("mark", ClaimTint, new Color(0, 1, 0, 1));
        ActionIcon = icon;
        if (ImageClaimAndDelete is { } image)
        {
            var colour = ColorUtil.TryParseHexColor("#" + tint);
            IconImage.Show(image, icon, colour == ColorUtil.Grey ? fallback : colour);
        }
    }

    /// <summary>Every row of the list loses its selection but this one; the others' looks change at once.</summary>
    public void UpdateSelected(IEnumerable<MailItem> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        foreach (var row in rows)
        {
            if (row.MailData is not { } mail)
                continue;
            mail.IsSelected = ReferenceEquals(row, this);
            row.Appearance = row.UpdateButtonAppearanceAsync();
        }
    }

    public async Task OnClickedRead()
    {
        if (MailData is not { } mail || mail.IsReading)
            return;
        UpdateSelected(mailButtonHandler?.mailUi?.mailItems ?? [this]);
        mail.IsReading = true;
        try
        {
            if (mailEnvelope is not null)
                await mailEnvelope.InitializeAsync(mail, OnDeleteMail, OnClaimMail);
        }
        catch (Exception exception)
        {
            NotifyManager?.NotifyError(exception);
            return;
        }

        mailButtonHandler?.SetMailData(mail, GameObject.Name);
        if (ReferenceEquals(MailData, mail))
            Appearance = UpdateButtonAppearanceAsync();
    }

    public async Task OnClickedClaimAndDelete()
    {
        if (MailData is not { } mail || (mail.IsClaiming && !mail.Claimed))
            return;
        mail.IsClaiming = true;
        try
        {
            if (!mail.Claimed)
            {
                await Mail.RequestMailClaimAsync([mail.Id!]);
                mail.Claimed = true;
                if (ReferenceEquals(MailData, mail))
                    UpdateAction();
                if (mailButtonHandler is not null)
                    await mailButtonHandler.UpdateUserData();
                return;
            }

            if (mail.IsDeleting)
                return;
            mail.IsDeleting = true;
            var index = Index;
            await Mail.RequestMailDeleteAsync([mail.Id!]);
            onDeleteMail?.Invoke(index);
        }
        catch (Exception exception)
        {
            NotifyManager?.NotifyError(exception);
        }
    }

    public void OnDeleteMail() => onDeleteMail?.Invoke(Index);

    /// <summary>The opened-mail view claimed this row's mail: its look and its small button (now a delete) follow at once.</summary>
    public void OnClaimMail()
    {
        Appearance = UpdateButtonAppearanceAsync();
        UpdateAction();
        mailButtonHandler?.UpdateUserData().Forget("Reading the wallet after a claim");
        onClaimMail?.Invoke(Index);
    }

    private async Task SetIconAsync(Image? image, string iconId, int token)
    {
        if (image is null)
            return;
        var sprite = await AddressableIconManager.LoadIconAsync(iconId);
        if (token == appearance && sprite is not null && image.IsAlive())
            image.Sprite = sprite;
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static void SetText(UiText? text, string? value)
    {
        if (text is not null)
            text.Value = value ?? string.Empty;
    }
}
