/*
 * Translates key codes through a flat array indexed by the Raylib code, so a lookup is one bounds
 * check and one read. Build fills the array once, when the type is initialised, and nothing here
 * writes to it afterwards. InputFeed therefore gets the same engine key for a release as for its
 * press, and it ignores keys that come back as None.
 */
using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>Raylib's key codes (GLFW's) to the engine's <see cref="KeyCode"/>; keys the engine does not name map to None.</summary>
internal static class KeyMap
{
    private static readonly KeyCode[] Table = Build();

    /// <summary>
    /// The unsigned cast covers both bounds in one comparison: -1 becomes 4294967295, fails the
    /// test and gives None.
    /// </summary>
    public static KeyCode ToEngine(KeyboardKey key) => (uint)key < (uint)Table.Length ? Table[(int)key] : KeyCode.None;

    /// <summary>Every Raylib key that has an engine name.</summary>
    public static IEnumerable<KeyboardKey> MappedKeys()
    {
        // Runs lazily as the caller enumerates, in ascending order of Raylib code.
        for (var i = 0; i < Table.Length; i++)
            if (Table[i] != KeyCode.None) yield return (KeyboardKey)i;
    }

    private static KeyCode[] Build()
    {
        // Sized so that KeyboardMenu is the last valid index. Slots left unfilled hold the enum's
        // zero value, which must be KeyCode.None.
        var t = new KeyCode[(int)KeyboardKey.KeyboardMenu + 1];
        // The runs rely on consecutive members in both enums: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++) t[(int)KeyboardKey.A + i] = KeyCode.A + i;
        for (var i = 0; i < 10; i++)
        {
            t[(int)KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
            t[(int)KeyboardKey.Kp0 + i] = KeyCode.Keypad0 + i;
        }
        // i stops at 11, which is F12.
        for (var i = 0; i < 12; i++) t[(int)KeyboardKey.F1 + i] = KeyCode.F1 + i;
        (KeyboardKey, KeyCode)[] named =
        [
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
            (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.KeyboardMenu, KeyCode.Menu), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.PrintScreen, KeyCode.Print), (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.NumLock),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Back, KeyCode.Back), (KeyboardKey.Menu, KeyCode.Menu),
        ];
        // A key added above KeyboardMenu would overrun the array here and surface as a
        // TypeInitializationException on first use. Two Raylib keys may share an engine key, as
        // KeyboardMenu and Menu do.
        foreach (var (raylib, engine) in named) t[(int)raylib] = engine;
        return t;
    }
}
