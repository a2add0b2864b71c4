/*
 * Builds the table that ties platform keys to the framework's key codes, once, when the type is
 * first used. InputMapper.Map walks the table for each sample and copies every source key's down
 * state, so that loop never sets a platform key without a row here. Punctuation follows the Oem
 * codes' US-layout positions, such as OemQuestion for Slash.
 */
using TeloVarin.Platform.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace TeloVarin.Desktop.Input;

/// <summary>The platform's keys and the window's key codes they come from.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, XnaKeys Source)[] Pairs = Build();

    private static (Key, XnaKeys)[] Build()
    {
        var pairs = new List<(Key, XnaKeys)>
        {
            (Key.Backspace, XnaKeys.Back), (Key.Tab, XnaKeys.Tab), (Key.Enter, XnaKeys.Enter), (Key.Escape, XnaKeys.Escape),
            (Key.Space, XnaKeys.Space), (Key.Delete, XnaKeys.Delete), (Key.Insert, XnaKeys.Insert),
            (Key.Left, XnaKeys.Left), (Key.Right, XnaKeys.Right), (Key.Up, XnaKeys.Up), (Key.Down, XnaKeys.Down),
            (Key.Home, XnaKeys.Home), (Key.End, XnaKeys.End), (Key.PageUp, XnaKeys.PageUp), (Key.PageDown, XnaKeys.PageDown),
            (Key.LeftShift, XnaKeys.LeftShift), (Key.RightShift, XnaKeys.RightShift),
            (Key.LeftControl, XnaKeys.LeftControl), (Key.RightControl, XnaKeys.RightControl),
            (Key.LeftAlt, XnaKeys.LeftAlt), (Key.RightAlt, XnaKeys.RightAlt),
            (Key.Minus, XnaKeys.OemMinus), (Key.Equals, XnaKeys.OemPlus), (Key.Comma, XnaKeys.OemComma),
            (Key.Period, XnaKeys.OemPeriod), (Key.Slash, XnaKeys.OemQuestion), (Key.Semicolon, XnaKeys.OemSemicolon),
            (Key.Quote, XnaKeys.OemQuotes), (Key.LeftBracket, XnaKeys.OemOpenBrackets), (Key.RightBracket, XnaKeys.OemCloseBrackets),
            (Key.Backslash, XnaKeys.OemPipe), (Key.Tilde, XnaKeys.OemTilde),
        };
        // Both enums must number their letters consecutively: i = 2 pairs XnaKeys.C with the Key
        // two after Key.A, so inserting a member there would shift the mapping without an error.
        for (var i = 0; i < 26; i++)
            pairs.Add((Key.A + i, XnaKeys.A + i));
        // These are the digits of the top row; the number pad has its own codes.
        for (var i = 0; i < 10; i++)
            pairs.Add((Key.D0 + i, XnaKeys.D0 + i));
        for (var i = 0; i < 12; i++)
            pairs.Add((Key.F1 + i, XnaKeys.F1 + i));
        return [.. pairs];
    }
}
