using System.Numerics;
using Raylib_cs;
using LoomMouseButton = Loom.MouseButton;
using RaylibMouseButton = Raylib_cs.MouseButton;

namespace Loom.RaylibHost;

/// <summary>
/// The input devices through raylib: the keyboard, the mouse, the pads raylib reports by index (each index is a
/// slot; the input system turns a slot into a device object that keeps its identity across unplug and replug,
/// with a layout chosen from the reported name) and a touch screen that real touches feed or, without them, the
/// left mouse button. Positions are in pixels from the bottom-left of the window. The cursor state of
/// <see cref="Cursor"/> is applied every frame.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    const int Slots = 4; // raylib's pad limit

    static RaylibInput? s_installed;
    static readonly int[] s_keyMap = BuildKeyMap();
    static readonly GamepadButton[] s_padMap =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    readonly Action _applyCursor;
    bool _cursorHidden, _cursorLocked;

    RaylibInput() => _applyCursor = ApplyCursor;

    /// <summary>
    /// Makes raylib the input source and runs the input update in the Input phase of every frame. Call once,
    /// after the window is open (again after <see cref="Runtime.Reset"/>). Escape no longer closes the window. The
    /// first call also adds the player's controller mappings from the data folder.
    /// </summary>
    public static void Install()
    {
        if (s_installed == null) LoadMappings();
        s_installed ??= new RaylibInput();
        Raylib.SetExitKey(KeyboardKey.Null);
        InputSystem.Install(s_installed);
        Runtime.RemoveHook(FramePhase.Input, s_installed._applyCursor);
        Runtime.AddHook(FramePhase.Input, s_installed._applyCursor);
    }

    /// <summary>The player's own controller mappings (<see cref="GamepadMappings.FileName"/> in the data folder), if any.</summary>
    static void LoadMappings() =>
        GamepadMappings.LoadFile(Path.Combine(AppPaths.PersistentDataPath, GamepadMappings.FileName), text => Raylib.SetGamepadMappings(text) > 0);

    public bool HasKeyboard => true;
    public bool HasMouse => true;
    public bool HasTouchscreen => true;

    public bool IsKeyDown(KeyCode key)
    {
        int k = (int)key;
        return k >= 0 && k < s_keyMap.Length && s_keyMap[k] != 0 && Raylib.IsKeyDown((KeyboardKey)s_keyMap[k]);
    }

    public Vector2 MousePosition
    {
        get
        {
            Vector2 p = Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        }
    }

    public Vector2 MouseScroll => Raylib.GetMouseWheelMoveV();

    public bool IsMouseButtonDown(LoomMouseButton button) => Raylib.IsMouseButtonDown(button switch
    {
        LoomMouseButton.Left => RaylibMouseButton.Left,
        LoomMouseButton.Right => RaylibMouseButton.Right,
        _ => RaylibMouseButton.Middle,
    });

    public int TouchCount
    {
        get
        {
            int real = Raylib.GetTouchPointCount();
            if (real > 0) return real;
            return Raylib.IsMouseButtonDown(RaylibMouseButton.Left) ? 1 : 0;
        }
    }

    public TouchPoint GetTouch(int index)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            Vector2 t = Raylib.GetTouchPosition(index);
            return new TouchPoint(Raylib.GetTouchPointId(index), new Vector2(t.X, Raylib.GetScreenHeight() - t.Y));
        }
        return new TouchPoint(0, MousePosition);
    }

    public int PadSlots => Slots;
    public bool IsPadConnected(int slot) => Raylib.IsGamepadAvailable(slot);
    public string GetPadName(int slot) => Raylib.GetGamepadName_(slot) ?? "";

    public bool IsPadButtonDown(int slot, PadButton button) =>
        (int)button < s_padMap.Length && Raylib.IsGamepadButtonDown(slot, s_padMap[(int)button]);

    public float GetPadAxis(int slot, PadAxis axis)
    {
        switch (axis)
        {
            case PadAxis.LeftX: return Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX);
            case PadAxis.LeftY: return -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY); // raylib's y points down
            case PadAxis.RightX: return Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightX);
            case PadAxis.RightY: return -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightY);
            case PadAxis.LeftTrigger: return Trigger(slot, GamepadAxis.LeftTrigger);
            default: return Trigger(slot, GamepadAxis.RightTrigger);
        }
    }

    /// <summary>raylib's triggers rest at −1; a pad without that axis reads 0 rather than half pressed.</summary>
    static float Trigger(int slot, GamepadAxis axis)
    {
        if (Raylib.GetGamepadAxisCount(slot) <= (int)axis) return 0;
        return Math.Clamp((Raylib.GetGamepadAxisMovement(slot, axis) + 1) * 0.5f, 0, 1);
    }

    void ApplyCursor()
    {
        bool locked = Cursor.lockState == CursorLockMode.Locked;
        if (locked != _cursorLocked)
        {
            _cursorLocked = locked;
            if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _cursorHidden = locked;
        }
        bool hidden = !Cursor.visible || locked;
        if (hidden == _cursorHidden) return;
        _cursorHidden = hidden;
        if (hidden) Raylib.HideCursor(); else Raylib.ShowCursor();
    }

    /// <summary>Loom key numbers to raylib's (0 where raylib has no such key).</summary>
    static int[] BuildKeyMap()
    {
        var map = new int[KeyCodes.FirstMouseButton];
        // Printable keys share their ASCII number with raylib (letters upper case).
        foreach (var key in KeyCodes.KeyboardKeys)
        {
            int k = (int)key;
            if (k >= 32 && k < 127 && k != 127) map[k] = k;
        }
        void Set(KeyCode k, int raylib) => map[(int)k] = raylib;
        Set(KeyCode.Escape, 256); Set(KeyCode.Enter, 257); Set(KeyCode.Tab, 258); Set(KeyCode.Backspace, 259);
        Set(KeyCode.Insert, 260); Set(KeyCode.Delete, 261);
        Set(KeyCode.RightArrow, 262); Set(KeyCode.LeftArrow, 263); Set(KeyCode.DownArrow, 264); Set(KeyCode.UpArrow, 265);
        Set(KeyCode.PageUp, 266); Set(KeyCode.PageDown, 267); Set(KeyCode.Home, 268); Set(KeyCode.End, 269);
        Set(KeyCode.CapsLock, 280);
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, 290 + i);
        for (int i = 0; i < 10; i++) Set(KeyCode.Keypad0 + i, 320 + i);
        Set(KeyCode.KeypadPeriod, 330); Set(KeyCode.KeypadDivide, 331); Set(KeyCode.KeypadMultiply, 332);
        Set(KeyCode.KeypadMinus, 333); Set(KeyCode.KeypadPlus, 334); Set(KeyCode.KeypadEnter, 335);
        Set(KeyCode.LeftShift, 340); Set(KeyCode.LeftControl, 341); Set(KeyCode.LeftAlt, 342);
        Set(KeyCode.RightShift, 344); Set(KeyCode.RightControl, 345); Set(KeyCode.RightAlt, 346);
        return map;
    }
}
