namespace Loom;

/// <summary>
/// Keys, mouse buttons and joystick buttons by number. The numbers are stable (recordings and device
/// profiles store them): printable keys carry their ASCII code (letters upper case), other keys 256 and up,
/// mouse buttons 400 and up, joystick buttons 1000 + 20 × joystick + button (joystick 0 = any joystick).
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Enter = 13, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Delete = 127,
    UpArrow = 256, DownArrow, LeftArrow, RightArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 270, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 290, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, CapsLock,
    Keypad0 = 300, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 310, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,

    Mouse0 = 400, Mouse1, Mouse2,

    JoystickButton0 = 1000, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13, JoystickButton14,
    JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
}

/// <summary>Facts about key codes: which are keyboard keys, joystick button numbers, names.</summary>
public static class KeyCodes
{
    public const int FirstMouseButton = 400;
    public const int FirstJoystickButton = 1000;
    public const int ButtonsPerJoystick = 20;
    public const int MaxJoysticks = 8;

    /// <summary>Every keyboard key, in number order.</summary>
    public static readonly KeyCode[] KeyboardKeys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && (int)k < FirstMouseButton).ToArray();

    public static bool IsKeyboardKey(KeyCode code) => code != KeyCode.None && (int)code < FirstMouseButton;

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
