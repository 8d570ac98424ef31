/*
 * Pairs KeyCode values with native key numbers in a flat table, built when the type is
 * initialized, so a reader walks the pairs instead of looking a key up. Keys without a regular
 * pattern are listed by hand, and the digit, letter and function-key runs are generated by loops.
 */
using Hearth.Input;

namespace Hearth.Rendering;

/// <summary>
/// Engine key codes paired with the window library's key numbers (which follow GLFW's numbering),
/// so that the backend can report held keys.
/// </summary>
internal static class RaylibKeyMap
{
    internal static readonly (KeyCode Key, int Native)[] Pairs = Build();

    private static (KeyCode, int)[] Build()
    {
        var pairs = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45),
            (KeyCode.Period, 46), (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61),
            (KeyCode.LeftBracket, 91), (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.Pause, 284),
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332),
            (KeyCode.KeypadMinus, 333), (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346),
        };
        // Enum arithmetic relies on KeyCode numbering each run consecutively. With i = 3, Alpha0 +
        // 3 pairs with 51 and Keypad0 + 3 with 323.
        for (int i = 0; i < 10; i++)
        {
            pairs.Add((KeyCode.Alpha0 + i, 48 + i));
            pairs.Add((KeyCode.Keypad0 + i, 320 + i));
        }
        // Letters map to upper-case ASCII, so i = 25 pairs with 90, 'Z'.
        for (int i = 0; i < 26; i++) pairs.Add((KeyCode.A + i, 65 + i));
        // Covers native numbers 290 to 301.
        for (int i = 0; i < 12; i++) pairs.Add((KeyCode.F1 + i, 290 + i));
        return pairs.ToArray();
    }
}
