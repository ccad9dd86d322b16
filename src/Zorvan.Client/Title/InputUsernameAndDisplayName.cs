/*
 * Runs the popup in which a player picks a name, from opening it to saving or cancelling.
 * Initialized stores what follows a saved name, and SetData opens the popup empty. ConfirmClicked
 * checks the text locally, sends it through NakamaService and runs the stored continuation; a
 * rejected name and a failed call end in the same catch, which shows a message and clears it after
 * NotificationDuration seconds. ConfirmClicked does not hide the popup on success, whereas
 * CancelClicked hides it and then raises Cancelled.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Title;

/// <summary>
/// The name popup of a new account: one name, checked on the device, written as both user name and display name.
/// Cancelling removes an account only when this sign-in created it; an older account is only signed out.
/// </summary>
public class InputUsernameAndDisplayName : Behaviour
{
    public const string BlankNameKey = "Please enter username";
    public const string BadWordKey = "create_name_bad_popup";
    public const string ProhibitedWordKey = "create_name_prohibited_popup";

    /// <summary>The rule the popup shows ("title_usernamerule": 3 to 16 characters) is the rule it keeps.</summary>
    public const string NameRuleKey = "title_usernamerule";
    public const int MinNameLength = 3;
    public const int MaxNameLength = 16;

    private Action? onUpdateUsernameDone;
    private Action<SystemLanguage>? languageHandler;

    public CanvasGroup? CanvasGroup { get; set; }

    public RectTransform? PanelTransform { get; set; }

    public CanvasGroup? PanelCanvasGroup { get; set; }

    public InputField? UsernameInput { get; set; }

    public UiText? UsernameNotification { get; set; }

    public RectTransform? UsernameNotificationTransform { get; set; }

    public Button? ConfirmButton { get; set; }

    public Button? CancelButton { get; set; }

    public UiText? UsernameRuleText { get; set; }

    public UiText? NoteText { get; set; }

    public float NotificationDuration { get; set; } = 3f;

    public bool IsOpen => CanvasGroup is { Alpha: > 0f };

    /// <summary>Raised when a cancel has closed the popup; the screen offers its login again.</summary>
    public event Action? Cancelled;

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public ProfanityChecker ProfanityChecker { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public void Initialized(Action continuation)
    {
        onUpdateUsernameDone = continuation;
        SetTexts();
        // The handler is kept in a field so that a repeated call replaces the continuation without
        // subscribing again, and so that OnDestroy can remove the same delegate. Without a Game
        // the texts are set once and do not follow a language change.
        if (languageHandler is null && Game is { } game)
        {
            languageHandler = _ => SetTexts();
            LocalizationManager.AddEventOnLanguageChange(languageHandler);
        }
    }

    /// <summary>
    /// Opens the popup with an empty field; without a panel transform there is nothing to animate,
    /// so the content shows at once.
    /// </summary>
    public void SetData()
    {
        UsernameInput?.SetTextWithoutNotify(string.Empty);
        CanvasGroup?.Show();
        if (PanelTransform is not { } panel)
        {
            PanelCanvasGroup?.Show();
            return;
        }

        panel.KillTweens();
        // Starts as a sliver with no height, 5% of full width: it grows to full height in 0.2 s,
        // waits 0.1 s, then widens in 0.6 s. The content therefore appears after about 0.9 s, once
        // the panel has its full size.
        panel.LocalScale = new Vector3(0.05f, 0f, 1f);
        Tweens.Sequence()
            .Append(Tweens.To(() => panel.LocalScale.Y, y => panel.LocalScale = panel.LocalScale with { Y = y }, 1f, 0.2f))
            .AppendInterval(0.1f)
            .Append(Tweens.To(() => panel.LocalScale.X, x => panel.LocalScale = panel.LocalScale with { X = x }, 1f, 0.6f))
            .SetTarget(panel)
            .OnComplete(() => PanelCanvasGroup?.Show());
    }

    public void Hide()
    {
        CanvasGroup?.Hide();
        PanelCanvasGroup?.Hide();
        if (UsernameNotification is not null)
        {
            UsernameNotification.Value = string.Empty;
        }

        if (PanelTransform is not null)
        {
            // Stops an opening still under way, which would otherwise go on writing the scale set
            // to zero below.
            PanelTransform.KillTweens();
            PanelTransform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>
    /// Checks run in order and the first one that fails decides the message; the server is asked
    /// only when all of them pass.
    /// </summary>
    public async Task ConfirmClicked()
    {
        var navigator = SceneNavigator;
        await navigator.ShowSmallLoadingAsync();
        try
        {
            var name = UsernameInput?.Value ?? string.Empty;
            if (string.IsNullOrWhiteSpace(name))
            {
                NotifyManager.NotifyError(Localize("notify_pleaseenterusername"));
                throw new NameRejectedException(BlankNameKey);
            }

            // Counts characters as a reader sees them, not UTF-16 units: an "e" followed by a
            // combining accent is 1, and an emoji stored as a surrogate pair is 1, not 2. Both
            // limits are inclusive, so 3 and 16 pass while 2 and 17 are rejected.
            var length = new System.Globalization.StringInfo(name).LengthInTextElements;
            if (length is < MinNameLength or > MaxNameLength)
            {
                throw new NameRejectedException(NameRuleKey);
            }

            if (ProfanityChecker.ContainsProfanity(name))
            {
                throw new NameRejectedException(BadWordKey);
            }

            if (ProfanityChecker.ContainsProhibitedWords(name))
            {
                throw new NameRejectedException(ProhibitedWordKey);
            }

            await NakamaService.UpdateAndFetchUserAccount(name, name, null);
            onUpdateUsernameDone?.Invoke();
        }
        catch (Exception exception)
        {
            // A rejection carries its localization key as its message; any other exception,
            // including one from the continuation, is turned into text by NotifyManager.
            var key = exception is NameRejectedException ? exception.Message : NotifyManager.ExtractDetailFromException(exception);
            ShowNotification(key, UsernameNotification, UsernameNotificationTransform);
            // Not awaited, so the spinner closes at once instead of staying up while the message
            // is shown.
            DelayHideNotification().Forget("Clearing the name message");
        }
        finally
        {
            navigator.CloseSmallLoading();
        }
    }

    public async Task CancelClicked()
    {
        var backend = NakamaService;
        // No session, or one that did not create the account, takes the logout branch. If either
        // call throws, the popup stays open and Cancelled is not raised.
        if (backend.Session is { Created: true })
        {
            await backend.DeleteAccount();
        }
        else
        {
            // An account that merely lacks a display name may hold a player's progress: it is kept.
            await backend.Logout();
        }

        Hide();
        Cancelled?.Invoke();
    }

    /// <summary>The message key's text, or a server's message, is escaped: only the game writes the tags around it.</summary>
    public void ShowNotification(string messageKey, UiText? text, RectTransform? transform)
    {
        _ = transform;
        if (text is null)
        {
            return;
        }

        var message = Zorvan.Engine.Text.RichText.Escape(Localize(messageKey));
        text.Value = "<b><i><color=red>* " + message + "</b></i></color>";
    }

    public async Task DelayHideNotification()
    {
        await Frames.Delay(NotificationDuration);
        // The popup may have been destroyed during the delay, so the text is checked again before
        // it is written.
        if (UsernameNotification is not null && UsernameNotification.IsAlive())
        {
            UsernameNotification.Value = string.Empty;
        }
    }

    protected override void Awake()
    {
        ConfirmButton?.OnClickAnimation(ConfirmClicked);
        CancelButton?.OnClickAnimation(CancelClicked);
        // Starts closed, with the panel at zero scale, until SetData opens it.
        Hide();
    }

    protected override void OnDestroy()
    {
        if (languageHandler is not null)
        {
            LocalizationManager.RemoveEventOnLanguageChange(languageHandler);
        }
    }

    private void SetTexts()
    {
        if (UsernameRuleText is not null)
        {
            UsernameRuleText.Value = Localize("title_usernamerule");
        }

        if (NoteText is not null)
        {
            NoteText.Value = "[ Note : " + Localize("noteinput") + " ]";
        }
    }

    /// <summary>
    /// A key without a translation comes back as it is, which lets ShowNotification take a server's
    /// message as well as a key.
    /// </summary>
    private string Localize(string key) => LocalizationManager.GetLocalization(key) ?? key;

    private sealed class NameRejectedException(string messageKey) : Exception(messageKey);
}
