using Zorvan.Engine.Input;

namespace Zorvan.Engine.UI;

/// <summary>
/// A touch button that holds down a control while a pointer presses it: a key of the keyboard ("&lt;Keyboard&gt;/x")
/// or a button of the on-screen gamepad ("&lt;Gamepad&gt;/buttonSouth"), so the actions bound to that control fire as
/// if it were pressed. A selectable on the same object that is not interactable keeps it from pressing; letting go,
/// or disabling the button, releases the control.
/// </summary>
public sealed class OnScreenButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private string controlPath = "<Gamepad>/buttonSouth";
    private Key key;
    private GamepadButton button = GamepadButton.South;

    /// <summary>"&lt;Keyboard&gt;/{key}" or "&lt;Gamepad&gt;/button{South|East|West|North}".</summary>
    public string ControlPath
    {
        get => controlPath;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var released = IsHeld;
            if (released)
            {
                Write(false);
            }

            (key, button) = Parse(value);
            controlPath = value;
            if (released)
            {
                Write(true);
            }
        }
    }

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable())
        {
            return;
        }

        IsHeld = true;
        Write(true);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!IsHeld)
        {
            return;
        }

        IsHeld = false;
        Write(false);
    }

    private void Write(bool pressed)
    {
        var devices = InputSystem.Of(Host).Devices;
        if (key != Key.None)
        {
            devices.Keyboard.SetKey(key, pressed);
        }
        else
        {
            devices.OnScreenGamepad.SetButton(button, pressed);
        }
    }

    private static (Key, GamepadButton) Parse(string path)
    {
        const string keyboard = "<Keyboard>/";
        const string gamepad = "<Gamepad>/button";
        if (path.StartsWith(keyboard, StringComparison.Ordinal)
            && Enum.TryParse<Key>(path[keyboard.Length..], ignoreCase: true, out var parsedKey) && parsedKey != Key.None)
        {
            return (parsedKey, GamepadButton.South);
        }

        if (path.StartsWith(gamepad, StringComparison.Ordinal)
            && Enum.TryParse<GamepadButton>(path[gamepad.Length..], ignoreCase: true, out var parsedButton)
            && parsedButton is GamepadButton.South or GamepadButton.East or GamepadButton.West or GamepadButton.North)
        {
            return (Key.None, parsedButton);
        }

        throw new ArgumentException($"An on-screen button presses a keyboard key or a gamepad face button, not '{path}'.", nameof(path));
    }
}
