namespace Qpnt.Engine;

/// <summary>Keys as the engine names them; the platform maps its own key codes to these.</summary>
public enum KeyCode
{
    /// <summary>No key; the value of an unmapped or unset key.</summary>
    None = 0,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The 0 key in the row above the letters.</summary>
    Alpha0,
    /// <summary>The 1 key in the row above the letters.</summary>
    Alpha1,
    /// <summary>The 2 key in the row above the letters.</summary>
    Alpha2,
    /// <summary>The 3 key in the row above the letters.</summary>
    Alpha3,
    /// <summary>The 4 key in the row above the letters.</summary>
    Alpha4,
    /// <summary>The 5 key in the row above the letters.</summary>
    Alpha5,
    /// <summary>The 6 key in the row above the letters.</summary>
    Alpha6,
    /// <summary>The 7 key in the row above the letters.</summary>
    Alpha7,
    /// <summary>The 8 key in the row above the letters.</summary>
    Alpha8,
    /// <summary>The 9 key in the row above the letters.</summary>
    Alpha9,
    /// <summary>The 0 key on the numeric keypad.</summary>
    Keypad0,
    /// <summary>The 1 key on the numeric keypad.</summary>
    Keypad1,
    /// <summary>The 2 key on the numeric keypad.</summary>
    Keypad2,
    /// <summary>The 3 key on the numeric keypad.</summary>
    Keypad3,
    /// <summary>The 4 key on the numeric keypad.</summary>
    Keypad4,
    /// <summary>The 5 key on the numeric keypad.</summary>
    Keypad5,
    /// <summary>The 6 key on the numeric keypad.</summary>
    Keypad6,
    /// <summary>The 7 key on the numeric keypad.</summary>
    Keypad7,
    /// <summary>The 8 key on the numeric keypad.</summary>
    Keypad8,
    /// <summary>The 9 key on the numeric keypad.</summary>
    Keypad9,
    /// <summary>The decimal point (.) key on the numeric keypad.</summary>
    KeypadPeriod,
    /// <summary>The divide (/) key on the numeric keypad.</summary>
    KeypadDivide,
    /// <summary>The multiply (*) key on the numeric keypad.</summary>
    KeypadMultiply,
    /// <summary>The minus (-) key on the numeric keypad.</summary>
    KeypadMinus,
    /// <summary>The plus (+) key on the numeric keypad.</summary>
    KeypadPlus,
    /// <summary>The Enter key on the numeric keypad.</summary>
    KeypadEnter,
    /// <summary>The equals (=) key on the numeric keypad, where the keyboard has one.</summary>
    KeypadEquals,
    /// <summary>The F1 function key.</summary>
    F1,
    /// <summary>The F2 function key.</summary>
    F2,
    /// <summary>The F3 function key.</summary>
    F3,
    /// <summary>The F4 function key.</summary>
    F4,
    /// <summary>The F5 function key.</summary>
    F5,
    /// <summary>The F6 function key.</summary>
    F6,
    /// <summary>The F7 function key.</summary>
    F7,
    /// <summary>The F8 function key.</summary>
    F8,
    /// <summary>The F9 function key.</summary>
    F9,
    /// <summary>The F10 function key.</summary>
    F10,
    /// <summary>The F11 function key.</summary>
    F11,
    /// <summary>The F12 function key.</summary>
    F12,
    /// <summary>The Esc key.</summary>
    Escape,
    /// <summary>The main Enter (Return) key; the keypad's is <see cref="KeypadEnter"/>.</summary>
    Return,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Delete (forward delete) key.</summary>
    Delete,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The Insert key.</summary>
    Insert,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The Home key.</summary>
    Home,
    /// <summary>The End key.</summary>
    End,
    /// <summary>The Page Up key.</summary>
    PageUp,
    /// <summary>The Page Down key.</summary>
    PageDown,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Ctrl key.</summary>
    LeftControl,
    /// <summary>The right Ctrl key.</summary>
    RightControl,
    /// <summary>The left Alt key (Option on a Mac).</summary>
    LeftAlt,
    /// <summary>The right Alt key (AltGr on many layouts, Option on a Mac).</summary>
    RightAlt,
    /// <summary>The left Windows key (Command on a Mac, Super on Linux).</summary>
    LeftCommand,
    /// <summary>The right Windows key (Command on a Mac, Super on Linux).</summary>
    RightCommand,
    /// <summary>The Caps Lock key.</summary>
    CapsLock,
    /// <summary>The context menu key, next to the right Windows key.</summary>
    Menu,
    /// <summary>The Pause/Break key.</summary>
    Pause,
    /// <summary>The Print Screen key.</summary>
    Print,
    /// <summary>The Scroll Lock key.</summary>
    ScrollLock,
    /// <summary>The Num Lock key.</summary>
    NumLock,
    /// <summary>The minus (-) key in the main block.</summary>
    Minus,
    /// <summary>The equals (=) key in the main block.</summary>
    Equals,
    /// <summary>The comma (,) key.</summary>
    Comma,
    /// <summary>The period (.) key in the main block.</summary>
    Period,
    /// <summary>The slash (/) key in the main block.</summary>
    Slash,
    /// <summary>The backslash (\) key.</summary>
    Backslash,
    /// <summary>The semicolon (;) key.</summary>
    Semicolon,
    /// <summary>The apostrophe (') key.</summary>
    Quote,
    /// <summary>The left square bracket ([) key.</summary>
    LeftBracket,
    /// <summary>The right square bracket (]) key.</summary>
    RightBracket,
    /// <summary>The backtick (`) key, left of 1 on US layouts.</summary>
    BackQuote,
    /// <summary>The Android back key; desktop platforms may map Escape to it as well.</summary>
    Back,
}
