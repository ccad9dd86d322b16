/*
 * Wraps a text field and its clear button so that the password can be filled in, read, locked and
 * watched. Initialize adds the listeners, so it belongs to set-up and runs once: a second call
 * would report each change twice.
 */
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>The room settings' password field with its clear button; each change of the text is reported.</summary>
public class SideMenuRoomSettingPasswordInput : Zorvan.Engine.Behaviour
{
    public InputField? PasswordInputField { get; set; }

    public Button? ClearButton { get; set; }

    public event Action<string>? OnSentPassword;

    public string Text => PasswordInputField?.Value ?? string.Empty;

    public void Initialize()
    {
        PasswordInputField?.OnValueChanged.AddListener(text => OnSentPassword?.Invoke(text));
        // Clearing does not invoke OnSentPassword itself; a report can only come through the
        // field's listener above.
        ClearButton?.OnClick.AddListener(() =>
        {
            if (PasswordInputField is not null)
            {
                PasswordInputField.Value = string.Empty;
            }
        });
    }

    public void GetAndSetData(string? password)
    {
        if (PasswordInputField is not null)
        {
            PasswordInputField.Value = password ?? string.Empty;
        }
    }

    public void Interactable(bool isInteractable)
    {
        if (PasswordInputField is not null)
        {
            PasswordInputField.Interactable = isInteractable;
        }

        // The button is hidden rather than greyed out, so a locked field offers no clearing.
        ClearButton?.GameObject.SetActive(isInteractable);
    }
}
