/*
 * Translates SDL2 key codes through tables built once, when the class is first used, and only read
 * afterwards. ToKey answers for the engine's keys and ToUiKey for text editing, so one code can
 * have a meaning in both: 13 is Key.Enter and UiKey.Enter. Codes without an entry give Key.None or
 * null instead of failing.
 */
using Zorvan.Engine.Input;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.MonoGame;

/// <summary>SDL2 key codes (the character for printable keys, the scan code with bit 30 for the rest) to the engine's keys.</summary>
internal static class SdlKeyMap
{
    /// <summary>
    /// Keeps scan codes apart from characters: right arrow, scan code 79, becomes 0x4000004F, while
    /// a plain 79 would be the character 'O'.
    /// </summary>
    private const int ScanCodeBit = 1 << 30;

    private static readonly Dictionary<int, Key> Keys = BuildKeys();

    private static readonly Dictionary<int, UiKey> EditingKeys = new()
    {
        [8] = UiKey.Backspace, [127] = UiKey.Delete, [ScanCodeBit | 80] = UiKey.Left, [ScanCodeBit | 79] = UiKey.Right,
        [ScanCodeBit | 74] = UiKey.Home, [ScanCodeBit | 77] = UiKey.End, [13] = UiKey.Enter, [ScanCodeBit | 88] = UiKey.Enter,
        [27] = UiKey.Escape, [9] = UiKey.Tab,
    };

    /// <summary>
    /// Lower-case only, because SDL reports a letter key by its unshifted character even while
    /// shift is held.
    /// </summary>
    private static readonly Dictionary<int, UiKey> ControlKeys = new()
    {
        ['a'] = UiKey.SelectAll, ['c'] = UiKey.Copy, ['x'] = UiKey.Cut, ['v'] = UiKey.Paste,
    };

    public static Key ToKey(int keyCode) => Keys.GetValueOrDefault(keyCode, Key.None);

    /// <summary>The text-editing key a key press means to the UI, if any (control shortcuts only with control held).</summary>
    public static UiKey? ToUiKey(int keyCode, bool control)
    {
        // Control with a key outside the shortcuts falls through, so control and left arrow still
        // gives UiKey.Left; 'c' without control gives null.
        if (control && ControlKeys.TryGetValue(keyCode, out var shortcut))
        {
            return shortcut;
        }

        return EditingKeys.TryGetValue(keyCode, out var key) ? key : null;
    }

    private static Dictionary<int, Key> BuildKeys()
    {
        var map = new Dictionary<int, Key>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Relies on Key.A to Key.Z being consecutive and in alphabetical order: Key.C is 2
            // past Key.A, giving 'a' + 2 = 'c'. The digit and function key loops need the same of
            // their ranges.
            map['a' + (k - Key.A)] = k;
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map['0' + (k - Key.Digit0)] = k;
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            // F1 has scan code 58 and the rest follow, so F12 lands on 69.
            map[ScanCodeBit | (58 + (k - Key.F1))] = k;
        }

        map[' '] = Key.Space;
        map[13] = Key.Enter;
        map[ScanCodeBit | 88] = Key.Enter;
        map[27] = Key.Escape;
        map[9] = Key.Tab;
        map[8] = Key.Backspace;
        map[ScanCodeBit | 224] = Key.LeftCtrl;
        map[ScanCodeBit | 225] = Key.LeftShift;
        map[ScanCodeBit | 226] = Key.LeftAlt;
        map[ScanCodeBit | 228] = Key.RightCtrl;
        map[ScanCodeBit | 229] = Key.RightShift;
        map[ScanCodeBit | 230] = Key.RightAlt;
        map[ScanCodeBit | 82] = Key.UpArrow;
        map[ScanCodeBit | 81] = Key.DownArrow;
        map[ScanCodeBit | 80] = Key.LeftArrow;
        map[ScanCodeBit | 79] = Key.RightArrow;
        return map;
    }
}
