namespace Zorvan.Engine.Input;

/// <summary>A named control scheme ("Keyboard&amp;Mouse", "Touch", "Gamepad") and its binding group.</summary>
public sealed record InputControlScheme(string Name, string BindingGroup);
