using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The prompt for a room's password. Each room's prompt starts empty, so what was typed for one room never goes
/// with a join to another; the typed text is never logged. It stays open after sending, for another try.
/// </summary>
public class InputPasswordPanel : Behaviour
{
    private string password = string.Empty;

    public CanvasGroup? CanvasGroup { get; set; }

    public Button? BgButton { get; set; }

    public InputField? PasswordInputField { get; set; }

    public Button? ConfirmButton { get; set; }

    public Button? CancelButton { get; set; }

    public Action<string>? OnSendPassword { get; private set; }

    public bool IsShown => CanvasGroup is { Alpha: > 0f, BlocksRaycasts: true };

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public void Initialized(Action? onBack, Action<string>? onSendPassword)
    {
        OnSendPassword = onSendPassword;
        PasswordInputField?.OnEndEdit.AddListener(SetPassword);
        if (BgButton is not null)
        {
            BgButton.OnClick.RemoveAllListeners();
            BgButton.OnClick.AddListener(() => onBack?.Invoke());
        }

        CancelButton?.OnClickAnimation(onBack);
        ConfirmButton?.OnClickAnimation(SentPassword);
    }

    /// <summary>Empties the prompt for a new room.</summary>
    public void OnRequiredPassword()
    {
        PasswordInputField?.SetTextWithoutNotify(string.Empty);
        password = string.Empty;
    }

    public void Show() => CanvasGroup?.Show();

    public void Hide() => CanvasGroup?.Hide();

    private void SetPassword(string text) => password = text ?? string.Empty;

    private void SentPassword()
    {
        // A field still focused has not ended its editing: what it shows is what the player means to send.
        if (PasswordInputField is { IsFocused: true } field)
        {
            password = field.Value;
        }

        if (string.IsNullOrEmpty(password))
        {
            var game = Game;
            game?.NotifyManager.SetNotifyMessage(
                LocalizationManager.GetLocalization("notify_emptyPassword"),
                LocalizationManager.GetLocalization("notify_pleasepassword"));
            return;
        }

        OnSendPassword?.Invoke(password);
    }
}
