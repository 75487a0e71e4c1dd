namespace Gravelworks.Platform.Input;

/// <summary>The keyboard keys the game knows. Scene files and input scripts name them by these names.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadAdd, KeypadSubtract,
}

/// <summary>Names of keys: the short caption shown on screen, and parsing of the names scripts use.</summary>
public static class KeyNames
{
    /// <summary>One past the highest key value: the size of per-key tables.</summary>
    public static readonly int Count = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    private static readonly string[] Captions = BuildCaptions();

    /// <summary>The caption drawn on a key cap: "A", "7", "←", "Space", "Esc".</summary>
    public static string Caption(Key key) => (int)key >= 0 && (int)key < Captions.Length ? Captions[(int)key] : "";

    /// <summary>A key by its name ("D", "Space", "LeftControl"), ignoring case; numbers and lists ("A,B") are not names.</summary>
    public static bool TryParse(string text, out Key key) => EnumNames.TryParse(text, ignoreCase: true, out key);

    private static string[] BuildCaptions()
    {
        var captions = new string[Count];
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            captions[(int)key] = key switch
            {
                Key.None => "",
                >= Key.Digit0 and <= Key.Digit9 => name[^1..],
                >= Key.Keypad0 and <= Key.Keypad9 => "Num " + name[^1..],
                Key.Left => "\u2190",
                Key.Right => "\u2192",
                Key.Up => "\u2191",
                Key.Down => "\u2193",
                Key.Escape => "Esc",
                Key.Backspace => "Bksp",
                Key.Delete => "Del",
                Key.Insert => "Ins",
                Key.PageUp => "PgUp",
                Key.PageDown => "PgDn",
                Key.LeftShift or Key.RightShift => "Shift",
                Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt",
                Key.Minus => "-",
                Key.Equal => "=",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Backslash => "\\",
                Key.Grave => "`",
                Key.KeypadEnter => "Num Enter",
                Key.KeypadAdd => "Num +",
                Key.KeypadSubtract => "Num -",
                _ => name,
            };
        }
        return captions;
    }
}
