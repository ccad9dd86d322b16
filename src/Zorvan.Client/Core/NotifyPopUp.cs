/*
 * Runs a single popup whose sections are shown or hidden to make each form. Initialized wires the
 * controls once and leaves the popup closed. Each Set method, like the timed message, then clears
 * the sections, fills in its content, sizes the panel and starts the opening animation. The
 * player's answer comes back through the stored callbacks, after which the popup closes. For
 * amounts, the input field's change event leads to UpdateAmount, which keeps Amount within its
 * limits and reports it.
 */
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>
/// The one modal popup: message, confirmation, self-closing message and amount picker. Every call clears it and
/// puts its own content in; nothing is queued. The opening runs on by itself after the call returns.
/// </summary>
public class NotifyPopUp : Behaviour
{
    /// <summary>The whole opening animation, after which the content is shown.</summary>
    public const float OpenSeconds = 0.17f;
    public const int AmountCap = 999;

    // The panel is as tall as its form needs: the title on top, the message as tall as its lines (up to a cap),
    // then the form's controls along the bottom edge.
    public const float TitleBlock = 96f;
    public const float MinMessageHeight = 40f;
    public const float MaxMessageHeight = 300f;
    public const float NoticeBottom = 40f;
    public const float ConfirmationBottom = 150f;
    public const float DontShowAgainBottom = 210f;
    public const float AmountBottom = 260f;

    private Action? onAccept;
    private Action? onCancel;
    private Action<bool>? onDontShowAgain;
    private Action? onTapClose;
    private Action<int>? onValueChange;
    /// <summary>
    /// Kept in a field because OnDestroy must remove the very delegate that was registered.
    /// </summary>
    private Action<SystemLanguage>? relabel;

    public CanvasGroup? OuterGroup { get; set; }

    public RectTransform? PanelBox { get; set; }

    public CanvasGroup? ContentGroup { get; set; }

    public CanvasGroup? ConfirmationSection { get; set; }

    public Button? ConfirmButton { get; set; }

    public Button? CancelButton { get; set; }

    public UiText? ConfirmText { get; set; }

    public UiText? CancelText { get; set; }

    public CanvasGroup? DontShowAgainSection { get; set; }

    public Toggle? DontShowAgainToggle { get; set; }

    public CanvasGroup? TapToCloseSection { get; set; }

    public Button? TapToCloseButton { get; set; }

    /// <summary>The notice's own close button: a tap beside the panel closes it too, but this one says so.</summary>
    public CanvasGroup? CloseSection { get; set; }

    public Button? CloseButton { get; set; }

    public UiText? Title { get; set; }

    public UiText? Message { get; set; }

    /// <summary>The box of the message lines, sized to them.</summary>
    public RectTransform? MessageBox { get; set; }

    public CanvasGroup? ScrollAreaSection { get; set; }

    public ScrollRect? ScrollViewText { get; set; }

    public CanvasGroup? AmountSection { get; set; }

    public InputField? AmountInputField { get; set; }

    public RepeatInvokeButton? IncreaseButton { get; set; }

    public RepeatInvokeButton? DecreaseButton { get; set; }

    public float SecondPerInvoke { get; set; } = 1f;

    public float SpeedDegradeOverTime { get; set; } = 0.8f;

    public bool IsIncreaseOverTime { get; set; } = true;

    public int Amount { get; private set; }

    public int MinAmount { get; private set; }

    public int MaxAmount { get; private set; }

    /// <summary>
    /// Judged by the outer group's alpha, so it is already true during the opening animation, and
    /// false when there is no group.
    /// </summary>
    public bool IsOpen => OuterGroup is { Alpha: > 0 };

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

    /// <summary>
    /// Call once, before the first form. A second call would replace relabel, and OnDestroy could
    /// then remove only the newer handler.
    /// </summary>
    public async Task Initialized()
    {
        ConfirmButton?.OnClickAnimation(0.2f, true, Accept);
        CancelButton?.OnClickAnimation(0.2f, true, Cancel);
        TapToCloseButton?.OnClick.AddListener(TapToClose);
        CloseButton?.OnClick.AddListener(TapToClose);
        DontShowAgainToggle?.OnValueChanged.AddListener(DontShowAgain);
        if (AmountInputField is { } field)
        {
            field.OnValueChanged.AddListener(UpdateAmount);
            field.ContentType = ContentType.IntegerNumber;
        }

        IncreaseButton?.Initialized(IncreaseAmount, SentAmountResult, SecondPerInvoke, SpeedDegradeOverTime, IsIncreaseOverTime);
        DecreaseButton?.Initialized(DecreaseAmount, SentAmountResult, SecondPerInvoke, SpeedDegradeOverTime, IsIncreaseOverTime);
        SetCaptions();
        if (Texts is { } texts)
        {
            relabel = _ => SetCaptions();
            texts.AddEventOnLanguageChange(relabel);
        }

        ClosePopup();
        // Nothing here waits; the task only lets NotifyManager await the setup.
        await Task.CompletedTask;
    }

    public void SetNotifyMessage(string? title, string? message, Action? onClose)
    {
        ClearUi();
        SetTexts(title, message);
        onTapClose = onClose;
        TapToCloseSection?.Show();
        CloseSection?.Show();
        // Comes after SetTexts, because the panel's height is measured from the new message.
        FitPanel(NoticeBottom);
        FinishAsync(title, captions: false).Forget("Message popup");
    }

    public void SetConfirmationMessage(string? title, string? message, Action? accept, Action? cancel, Action<bool>? dontShowAgain)
    {
        ClearUi();
        SetTexts(title, message);
        onAccept = accept;
        onCancel = cancel;
        ConfirmationSection?.Show();
        // The checkbox appears only when the caller wants its answer, and the panel then gets 210
        // instead of 150 units below the message.
        if (dontShowAgain is not null)
        {
            onDontShowAgain = dontShowAgain;
            DontShowAgainSection?.Show();
        }

        FitPanel(dontShowAgain is null ? ConfirmationBottom : DontShowAgainBottom);

        // The captions are read again after the opening, in addition to the refresh on a language
        // change.
        FinishAsync(title, captions: true).Forget("Confirmation popup");
    }

    public void SetAmountConfirm(string? title, int maxAmount, Action? accept, Action<int>? valueChange, Action? cancel, int minAmount)
    {
        ClearUi();
        // A maximum of zero or less throws before anything is shown; NotifyManager catches the
        // exception and logs it.
        if (maxAmount <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxAmount), "max Amount is <= 0");
        }

        if (Title is not null)
        {
            Title.Value = title ?? string.Empty;
        }

        // The picker starts at the minimum, and the caller is not told of this value:
        // onValueChange runs only once the field or a button changes or confirms the amount.
        Amount = minAmount;
        MinAmount = minAmount;
        // 1000 and above become 999. Three digits also keep the "n0" format free of a group
        // separator, which the parse in UpdateAmount would reject.
        MaxAmount = maxAmount >= 1000 ? AmountCap : maxAmount;
        onAccept = accept;
        onValueChange = valueChange;
        onCancel = cancel;
        ConfirmationSection?.Show();
        // A maximum of 1 leaves nothing to pick, so the form is then a plain confirmation without
        // the amount controls.
        if (MaxAmount > 1)
        {
            AmountInputField?.SetTextWithoutNotify(string.Format(CultureInfo.InvariantCulture, "{0:n0}", Amount));
            AmountSection?.Show();
        }

        // This form shows no message, so the panel is 96 + 260 = 356 high with the picker and 96 +
        // 150 = 246 without it.
        FitPanel(MaxAmount > 1 ? AmountBottom : ConfirmationBottom, messageLines: false);

        OpenPopupAsync().Forget("Amount popup");
    }

    /// <summary>
    /// Shows neither close nor confirm controls and closes by itself. The task ends after the
    /// opening plus the given time, so a time of 2 takes about 2.17 seconds.
    /// </summary>
    public async Task TimerSetNotifyMessage(string? title, string? message, float time)
    {
        ClearUi();
        SetTexts(title, message);
        FitPanel(NoticeBottom);
        await OpenPopupAsync();
        ShowScrollAreaAtTop();
        await Frames.Delay(time);
        ClosePopup();
    }

    public void UpdateAmount(string? text)
    {
        // Text that is empty, not a number or too large for an int parses as 0, which the next
        // line limits like any other value. With limits 1 and 50, "" gives 1, "7" gives 7 and "80"
        // gives 50.
        _ = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed);
        Amount = parsed > MaxAmount ? MaxAmount : parsed < MinAmount ? MinAmount : parsed;
        // Written back without notifying, since this method is itself the field's change listener
        // and would otherwise be called again.
        AmountInputField?.SetTextWithoutNotify(string.Format(CultureInfo.InvariantCulture, "{0:n0}", Amount));
        onValueChange?.Invoke(Amount);
    }

    public void IncreaseAmount()
    {
        if (Amount == MaxAmount)
        {
            return;
        }

        // Amount is not changed here: writing the field's value raises its change event, and
        // UpdateAmount then stores and reports the new number.
        SetAmountText(Amount + 1);
    }

    public void DecreaseAmount()
    {
        if (Amount == MinAmount)
        {
            return;
        }

        SetAmountText(Amount - 1);
    }

    /// <summary>
    /// Both repeat buttons get this as their second callback; it reports the current amount and
    /// writes it back to the field without raising the change event.
    /// </summary>
    public void SentAmountResult()
    {
        onValueChange?.Invoke(Amount);
        AmountInputField?.SetTextWithoutNotify(Amount.ToString(CultureInfo.InvariantCulture));
    }

    public void Accept()
    {
        onAccept?.Invoke();
        ClosePopup();
    }

    public void Cancel()
    {
        onCancel?.Invoke();
        ClosePopup();
    }

    public void TapToClose()
    {
        onTapClose?.Invoke();
        ClosePopup();
    }

    public void DontShowAgain(bool isOn) => onDontShowAgain?.Invoke(isOn);

    /// <summary>
    /// Runs no callback itself, so a close through NotifyManager.ClearNotify gives the caller no
    /// answer.
    /// </summary>
    public void ClosePopup()
    {
        OuterGroup?.Hide();
        ContentGroup?.Hide();
        ClearUi();
    }

    /// <summary>
    /// Hides the sections only. The outer group, texts and callbacks stay as they are, so a new
    /// form can take over a popup that is already open.
    /// </summary>
    public void ClearUi()
    {
        ConfirmationSection?.Hide();
        DontShowAgainSection?.Hide();
        TapToCloseSection?.Hide();
        CloseSection?.Hide();
        ScrollAreaSection?.Hide();
        AmountSection?.Hide();
    }

    /// <summary>Shows the popup and scales the panel open; the content appears when the animation ends.</summary>
    public async Task OpenPopupAsync()
    {
        OuterGroup?.Show();
        if (PanelBox is { } panel)
        {
            // Depth stays 1: a flat depth leaves the panel with no inverse, so no press would land on it.
            panel.LocalScale = new Vector3(0.01f, 0f, 1f);
            // The height grows to 0.75 in 0.075 s, then after a pause of 0.05 s the width grows to
            // 0.8 in 0.045 s. That adds up to the 0.17 s of OpenSeconds, and the panel rests at
            // 0.8 by 0.75, not at full scale.
            _ = Tweens.Sequence()
                .Append(Tweens.To(() => panel.LocalScale.Y, y => panel.LocalScale = panel.LocalScale with { Y = y }, 0.75f, 0.075f))
                .AppendInterval(0.05f)
                .Append(Tweens.To(() => panel.LocalScale.X, x => panel.LocalScale = panel.LocalScale with { X = x }, 0.8f, 0.045f))
                .OnComplete(() => ContentGroup?.Show())
                .SetTarget(panel);
        }
        else
        {
            ContentGroup?.Show();
        }

        // This wait runs apart from the tween, so a change to the animation's times needs the same
        // change in OpenSeconds.
        await Frames.Delay(OpenSeconds);
    }

    protected override void OnDestroy()
    {
        if (relabel is not null)
        {
            // Otherwise the localization manager would keep calling SetCaptions on a destroyed
            // popup.
            Texts?.RemoveEventOnLanguageChange(relabel);
        }
    }

    private async Task FinishAsync(string? title, bool captions)
    {
        // The message area stays hidden until the panel has opened, then appears scrolled to the
        // top.
        await OpenPopupAsync();
        ShowScrollAreaAtTop();
        if (captions)
        {
            SetCaptions();
        }

        Log.Info("Popup: " + title);
    }

    /// <summary>Sizes the message box to its lines and the panel to the title, the message and the form's controls.</summary>
    private void FitPanel(float bottom, bool messageLines = true)
    {
        if (PanelBox is not { } panel)
        {
            return;
        }

        var message = 0f;
        if (messageLines && MessageBox is { } box && Message is { } text)
        {
            var lines = text.Value.Length == 0 ? 0f : LayoutUtility.PreferredSize(text.RectTransform, Axis.Vertical, UiSystem.For(Host));
            // A measured height of 61.2 becomes 62 + 4 = 66, and a notice panel is then 96 + 66 +
            // 40 = 202 high. An empty message still gets 40, and one taller than 300 is held there
            // and scrolls.
            message = Math.Clamp(MathF.Ceiling(lines) + 4f, MinMessageHeight, MaxMessageHeight);
            box.SizeDelta = box.SizeDelta with { Y = message };
        }

        panel.SizeDelta = panel.SizeDelta with { Y = TitleBlock + message + bottom };
    }

    private void SetAmountText(int amount) =>
        AmountInputField!.Value = amount.ToString(CultureInfo.InvariantCulture);

    private void SetTexts(string? title, string? message)
    {
        if (Title is not null)
        {
            Title.Value = title ?? string.Empty;
        }

        if (Message is not null)
        {
            Message.Value = message ?? string.Empty;
        }
    }

    private void ShowScrollAreaAtTop()
    {
        ScrollAreaSection?.Show();
        if (ScrollViewText is { } scroll)
        {
            // Motion left from the previous message would otherwise carry the view away from the
            // top.
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    private void SetCaptions()
    {
        if (ConfirmText is not null)
        {
            ConfirmText.Value = Localize("confirm");
        }

        if (CancelText is not null)
        {
            CancelText.Value = Localize("cancel");
        }
    }

    /// <summary>
    /// Without a localization manager the key itself is shown.
    /// </summary>
    private string Localize(string key) => Texts?.GetLocalization(key) ?? key;

    /// <summary>
    /// Prefers the injected service and otherwise searches the parents, again at each use.
    /// </summary>
    private LocalizationManager? Texts => LocalizationManager ?? GetComponentInParent<LocalizationManager>();
}
