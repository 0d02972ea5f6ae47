using Loom;

/// <summary>
/// The "any key" of the prompts that move the game on (the manual, the dialog scenes, the credits, the continue
/// question): a key, a mouse or pad button or a touch that went down this frame, leaving out the keys that work
/// anywhere without moving anything on. Those are the function keys (screenshot, full screen, the display's 2D,
/// 3D and previews, the development shortcuts), the modifier keys that begin Alt+Enter and Ctrl+F7, and Enter
/// while Alt is held (full screen).
/// </summary>
public static class AnyKey
{
    /// <summary>True when something other than a shortcut key went down this frame.</summary>
    public static bool Down()
    {
        if (!Input.anyKeyDown) return false;
        var devices = InputSystem.devices;
        for (int i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            if (!d.enabled) continue;
            if (d is Keyboard kb) { if (NonShortcutKeyDown(kb)) return true; }
            else if (d is Mouse or PadDevice or Touchscreen && d.WasAnyButtonPressedThisFrame()) return true;
        }
        return false;
    }

    /// <summary>Whether the key does something of its own wherever it is pressed (or begins such a chord).</summary>
    public static bool IsShortcutKey(KeyCode key) => key is (>= KeyCode.F1 and <= KeyCode.F12)
        or KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl
        or KeyCode.LeftAlt or KeyCode.RightAlt;

    static bool NonShortcutKeyDown(Keyboard kb)
    {
        bool alt = kb[KeyCode.LeftAlt].isPressed || kb[KeyCode.RightAlt].isPressed;
        foreach (var key in KeyCodes.KeyboardKeys)
        {
            if (!kb[key].wasPressedThisFrame || IsShortcutKey(key)) continue;
            if (alt && key is KeyCode.Enter or KeyCode.KeypadEnter) continue;
            return true;
        }
        return false;
    }
}
