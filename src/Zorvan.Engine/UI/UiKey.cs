namespace Zorvan.Engine.UI;

/// <summary>The editing keys text fields react to; characters arrive as text input, not as keys.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    SelectAll,
    Copy,
    Cut,
    Paste,
}
