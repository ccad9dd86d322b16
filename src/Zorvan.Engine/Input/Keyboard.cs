namespace Zorvan.Engine.Input;

/// <summary>Engine-side keyboard state; the platform backend writes it once per frame.</summary>
public sealed class Keyboard
{
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];

    public bool IsPressed(Key key) => pressed[(int)key];

    public void SetKey(Key key, bool isPressed)
    {
        if (key != Key.None)
            pressed[(int)key] = isPressed;
    }

    public void ReleaseAll() => Array.Clear(pressed);

    /// <summary>Maps a control name of a binding path ("w", "upArrow", "shift") to the keys it reads.</summary>
    internal static bool TryParseControl(string name, out Key first, out Key second)
    {
        second = Key.None;
        switch (name.ToLowerInvariant())
        {
            case "shift": first = Key.LeftShift; second = Key.RightShift; return true;
            case "ctrl": first = Key.LeftCtrl; second = Key.RightCtrl; return true;
            case "alt": first = Key.LeftAlt; second = Key.RightAlt; return true;
            case "0": case "1": case "2": case "3": case "4": case "5": case "6": case "7": case "8": case "9":
                first = Key.Digit0 + (name[0] - '0'); return true;
        }
        if (Enum.TryParse(name, ignoreCase: true, out first) && first != Key.None && !int.TryParse(name, out _))
            return true;
        first = Key.None;
        return false;
    }
}
