namespace Loom;

/// <summary>
/// Keys, mouse buttons and joystick buttons by number. The numbers are stable (recordings and device
/// profiles store them): printable keys carry their ASCII code (letters upper case), other keys 256 and up,
/// mouse buttons 400 and up, joystick buttons 1000 + 20 × joystick + button (joystick 0 = any joystick).
/// </summary>
public enum KeyCode
{
    /// <summary>No key: an unbound binding, or nothing pressed.</summary>
    None = 0,
    /// <summary>The backspace key.</summary>
    Backspace = 8,
    /// <summary>The tab key.</summary>
    Tab = 9,
    /// <summary>The main enter (return) key; the keypad's is <see cref="KeypadEnter"/>.</summary>
    Enter = 13,
    /// <summary>The escape key.</summary>
    Escape = 27,
    /// <summary>The space bar.</summary>
    Space = 32,
    /// <summary>The ' (apostrophe) key.</summary>
    Quote = 39,
    /// <summary>The , key.</summary>
    Comma = 44,
    /// <summary>The - key of the main block.</summary>
    Minus = 45,
    /// <summary>The . key of the main block.</summary>
    Period = 46,
    /// <summary>The / key of the main block.</summary>
    Slash = 47,
    /// <summary>The 0 key of the main row (not the keypad).</summary>
    Alpha0 = 48,
    /// <summary>The 1 key of the main row (not the keypad).</summary>
    Alpha1,
    /// <summary>The 2 key of the main row (not the keypad).</summary>
    Alpha2,
    /// <summary>The 3 key of the main row (not the keypad).</summary>
    Alpha3,
    /// <summary>The 4 key of the main row (not the keypad).</summary>
    Alpha4,
    /// <summary>The 5 key of the main row (not the keypad).</summary>
    Alpha5,
    /// <summary>The 6 key of the main row (not the keypad).</summary>
    Alpha6,
    /// <summary>The 7 key of the main row (not the keypad).</summary>
    Alpha7,
    /// <summary>The 8 key of the main row (not the keypad).</summary>
    Alpha8,
    /// <summary>The 9 key of the main row (not the keypad).</summary>
    Alpha9,
    /// <summary>The ; key.</summary>
    Semicolon = 59,
    /// <summary>The = key.</summary>
    Equals = 61,
    /// <summary>The A key.</summary>
    A = 65,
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
    /// <summary>The [ key.</summary>
    LeftBracket = 91,
    /// <summary>The \ key.</summary>
    Backslash = 92,
    /// <summary>The ] key.</summary>
    RightBracket = 93,
    /// <summary>The ` (back quote) key.</summary>
    BackQuote = 96,
    /// <summary>The delete key.</summary>
    Delete = 127,
    /// <summary>The up arrow key.</summary>
    UpArrow = 256,
    /// <summary>The down arrow key.</summary>
    DownArrow,
    /// <summary>The left arrow key.</summary>
    LeftArrow,
    /// <summary>The right arrow key.</summary>
    RightArrow,
    /// <summary>The insert key.</summary>
    Insert,
    /// <summary>The home key.</summary>
    Home,
    /// <summary>The end key.</summary>
    End,
    /// <summary>The page up key.</summary>
    PageUp,
    /// <summary>The page down key.</summary>
    PageDown,
    /// <summary>The F1 function key.</summary>
    F1 = 270,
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
    /// <summary>The left shift key.</summary>
    LeftShift = 290,
    /// <summary>The right shift key.</summary>
    RightShift,
    /// <summary>The left control key.</summary>
    LeftControl,
    /// <summary>The right control key.</summary>
    RightControl,
    /// <summary>The left alt key.</summary>
    LeftAlt,
    /// <summary>The right alt (AltGr) key.</summary>
    RightAlt,
    /// <summary>The caps lock key.</summary>
    CapsLock,
    /// <summary>The 0 key of the numeric keypad.</summary>
    Keypad0 = 300,
    /// <summary>The 1 key of the numeric keypad.</summary>
    Keypad1,
    /// <summary>The 2 key of the numeric keypad.</summary>
    Keypad2,
    /// <summary>The 3 key of the numeric keypad.</summary>
    Keypad3,
    /// <summary>The 4 key of the numeric keypad.</summary>
    Keypad4,
    /// <summary>The 5 key of the numeric keypad.</summary>
    Keypad5,
    /// <summary>The 6 key of the numeric keypad.</summary>
    Keypad6,
    /// <summary>The 7 key of the numeric keypad.</summary>
    Keypad7,
    /// <summary>The 8 key of the numeric keypad.</summary>
    Keypad8,
    /// <summary>The 9 key of the numeric keypad.</summary>
    Keypad9,
    /// <summary>The enter key of the numeric keypad.</summary>
    KeypadEnter = 310,
    /// <summary>The + key of the numeric keypad.</summary>
    KeypadPlus,
    /// <summary>The - key of the numeric keypad.</summary>
    KeypadMinus,
    /// <summary>The * key of the numeric keypad.</summary>
    KeypadMultiply,
    /// <summary>The / key of the numeric keypad.</summary>
    KeypadDivide,
    /// <summary>The . key of the numeric keypad.</summary>
    KeypadPeriod,

    /// <summary>The left mouse button.</summary>
    Mouse0 = 400,
    /// <summary>The right mouse button.</summary>
    Mouse1,
    /// <summary>The middle mouse button (the wheel pressed).</summary>
    Mouse2,

    /// <summary>Button 0 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton0 = 1000,
    /// <summary>Button 1 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton1,
    /// <summary>Button 2 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton2,
    /// <summary>Button 3 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton3,
    /// <summary>Button 4 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton4,
    /// <summary>Button 5 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton5,
    /// <summary>Button 6 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton6,
    /// <summary>Button 7 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton7,
    /// <summary>Button 8 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton8,
    /// <summary>Button 9 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton9,
    /// <summary>Button 10 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton10,
    /// <summary>Button 11 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton11,
    /// <summary>Button 12 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton12,
    /// <summary>Button 13 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton13,
    /// <summary>Button 14 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton14,
    /// <summary>Button 15 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton15,
    /// <summary>Button 16 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton16,
    /// <summary>Button 17 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton17,
    /// <summary>Button 18 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton18,
    /// <summary>Button 19 of any joystick; a given joystick's is <see cref="KeyCodes.JoystickButton"/>.</summary>
    JoystickButton19,
}

/// <summary>Facts about key codes: which are keyboard keys, joystick button numbers, names.</summary>
public static class KeyCodes
{
    /// <summary>The number of <see cref="KeyCode.Mouse0"/>; codes below it (but 0) are keyboard keys.</summary>
    public const int FirstMouseButton = 400;
    /// <summary>The number of <see cref="KeyCode.JoystickButton0"/>; codes from here up are joystick buttons.</summary>
    public const int FirstJoystickButton = 1000;
    /// <summary>How many button numbers each joystick has in the code space (buttons 0..19).</summary>
    public const int ButtonsPerJoystick = 20;
    /// <summary>The highest joystick number a button code can name (1..8; 0 is any joystick).</summary>
    public const int MaxJoysticks = 8;

    /// <summary>Every keyboard key, in number order.</summary>
    public static readonly KeyCode[] KeyboardKeys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && (int)k < FirstMouseButton).ToArray();

    /// <summary>Whether the code is a keyboard key (not None, a mouse or a joystick button).</summary>
    public static bool IsKeyboardKey(KeyCode code) => code != KeyCode.None && (int)code < FirstMouseButton;

    /// <summary>Whether the code is a mouse button.</summary>
    public static bool IsMouseButton(KeyCode code) => (int)code >= FirstMouseButton && (int)code < FirstJoystickButton;

    /// <summary>The code of a joystick's button; joystick 0 means any joystick, 1 the first one.</summary>
    public static KeyCode JoystickButton(int joystick, int button) =>
        (KeyCode)(FirstJoystickButton + joystick * ButtonsPerJoystick + button);

    /// <summary>Splits a joystick button code into its joystick (0 = any) and button; false for other codes.</summary>
    public static bool TryGetJoystickButton(KeyCode code, out int joystick, out int button)
    {
        int offset = (int)code - FirstJoystickButton;
        joystick = offset / ButtonsPerJoystick;
        button = offset % ButtonsPerJoystick;
        return offset >= 0 && joystick <= MaxJoysticks;
    }

    /// <summary>The name of a keyboard key's control: the member name with a lower-case first letter ("upArrow", "f").</summary>
    public static string ControlName(KeyCode key)
    {
        string name = key.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>
    /// Parses a key name as device profiles write it: a member name in any case, spaces ignored ("left shift",
    /// "F2", "space"), the short arrow names "up", "down", "left", "right", a digit, "mouse N",
    /// "joystick button N" or "joystick J button N".
    /// </summary>
    public static bool TryParseName(string name, out KeyCode code)
    {
        code = KeyCode.None;
        string n = name.Trim().ToLowerInvariant();
        if (n.StartsWith("joystick", StringComparison.Ordinal) && TryParseJoystickButton(n, out code)) return true;
        if (n.StartsWith("mouse ", StringComparison.Ordinal))
        {
            if (!int.TryParse(n.AsSpan(6), out int b) || b < 0 || b > 2) return false;
            code = KeyCode.Mouse0 + b;
            return true;
        }
        n = n.Replace(" ", "", StringComparison.Ordinal);
        switch (n)
        {
            case "up": code = KeyCode.UpArrow; return true;
            case "down": code = KeyCode.DownArrow; return true;
            case "left": code = KeyCode.LeftArrow; return true;
            case "right": code = KeyCode.RightArrow; return true;
            case "return": code = KeyCode.Enter; return true;
            case "leftctrl": code = KeyCode.LeftControl; return true;
            case "rightctrl": code = KeyCode.RightControl; return true;
            case "[+]": code = KeyCode.KeypadPlus; return true;
            case "[-]": code = KeyCode.KeypadMinus; return true;
            case "[*]": code = KeyCode.KeypadMultiply; return true;
            case "[/]": code = KeyCode.KeypadDivide; return true;
            case "[.]": code = KeyCode.KeypadPeriod; return true;
        }
        if (n.Length == 3 && n[0] == '[' && n[2] == ']' && n[1] >= '0' && n[1] <= '9')
        {
            code = KeyCode.Keypad0 + (n[1] - '0');
            return true;
        }
        if (n.Length == 1 && n[0] >= '0' && n[0] <= '9')
        {
            code = KeyCode.Alpha0 + (n[0] - '0');
            return true;
        }
        return !int.TryParse(n, out _) && Enum.TryParse(n, ignoreCase: true, out code) && Enum.IsDefined(code);
    }

    /// <summary>"joystick button N" or "joystick J button N".</summary>
    static bool TryParseJoystickButton(string n, out KeyCode code)
    {
        code = KeyCode.None;
        string[] words = n.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int joystick = 0;
        if (words.Length == 4 && !int.TryParse(words[1], out joystick)) return false;
        int at = words.Length == 4 ? 2 : 1;
        if (words.Length != at + 2 || words[at] != "button" || !int.TryParse(words[at + 1], out int button)) return false;
        if (joystick < 0 || joystick > MaxJoysticks || button < 0 || button >= ButtonsPerJoystick) return false;
        code = JoystickButton(joystick, button);
        return true;
    }
}
