using System.Numerics;

namespace Loom;

/// <summary>
/// Direct reads of the devices by key code, key name, joystick button number and named axis, as menus and
/// diagnostics use them. Values are those of the latest input update ("down" = went down in it).
/// Joystick numbers count from 1 and follow the back-end's pad slots (joystick 1 is slot 0); joystick 0 in a
/// key code means any of them.
/// Named axes: "Horizontal" and "Vertical" (A/D, W/S, the arrow keys and the first pad's main stick or d-pad),
/// "Horizontal1"…"Horizontal8" and "Vertical1"…"Vertical8" (that joystick's stick and direction pad only), "Mouse X", "Mouse Y"
/// (mouse movement) and "Mouse ScrollWheel".
/// </summary>
public static class Input
{
    /// <summary>Stick values below this read as 0 in the named axes.</summary>
    public const float StickDeadZone = 0.19f;
    /// <summary>How fast the smoothed key part of an axis moves toward its target and back to 0, per second.</summary>
    public const float KeySensitivity = 3f, KeyGravity = 3f;
    /// <summary>Mouse axes: pixels of movement per unit.</summary>
    public const float MouseAxisScale = 0.1f;

    static readonly Dictionary<string, KeyCode> s_keyNames = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    static float s_smoothH, s_smoothV;
    static string[] s_joystickNames = Array.Empty<string>();
    static int s_namesGeneration = -1;

    // ---- keys and buttons ----

    /// <summary>True while the key, mouse button or joystick button is held.</summary>
    public static bool GetKey(KeyCode key) => Read(key, Edge.Held);
    /// <summary>True in the update in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => Read(key, Edge.Down);
    /// <summary>True in the update in which the key was let go.</summary>
    public static bool GetKeyUp(KeyCode key) => Read(key, Edge.Up);

    /// <summary>The same by key name ("space", "left shift", "f2", "joystick 1 button 3"); an unknown name reads false and is logged once.</summary>
    public static bool GetKey(string name) => TryName(name, out var k) && GetKey(k);
    /// <summary>
    /// True in the update in which the named key went down; an unknown name reads false and is logged once.
    /// </summary>
    public static bool GetKeyDown(string name) => TryName(name, out var k) && GetKeyDown(k);
    /// <summary>
    /// True in the update in which the named key was let go; an unknown name reads false and is logged once.
    /// </summary>
    public static bool GetKeyUp(string name) => TryName(name, out var k) && GetKeyUp(k);

    /// <summary>
    /// True in the update in which mouse button 0 (left), 1 (right) or 2 (middle) went down; false for other numbers.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && GetKeyDown(KeyCode.Mouse0 + button);

    /// <summary>Some key, mouse button, pad button or touch is held.</summary>
    public static bool anyKey => Any(Edge.Held);
    /// <summary>Some key, mouse button, pad button or touch went down in the latest update.</summary>
    public static bool anyKeyDown => Any(Edge.Down);

    enum Edge { Held, Down, Up }

    static bool Test(InputControl? c, Edge edge) => c != null && edge switch
    {
        Edge.Held => c.isPressed,
        Edge.Down => c.wasPressedThisFrame,
        _ => c.wasReleasedThisFrame,
    };

    static bool Read(KeyCode key, Edge edge)
    {
        if (KeyCodes.IsKeyboardKey(key))
        {
            var kb = InputSystem.keyboard;
            return kb != null && kb.enabled && Test(kb[key], edge);
        }
        if (KeyCodes.IsMouseButton(key))
        {
            var m = InputSystem.mouse;
            if (m == null || !m.enabled) return false;
            return key switch
            {
                KeyCode.Mouse0 => Test(m.leftButton, edge),
                KeyCode.Mouse1 => Test(m.rightButton, edge),
                KeyCode.Mouse2 => Test(m.middleButton, edge),
                _ => false,
            };
        }
        if (!KeyCodes.TryGetJoystickButton(key, out int joystick, out int button)) return false;
        var devices = InputSystem.devices;
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i] is not PadDevice pad || pad.slot < 0 || !pad.enabled) continue;
            if (joystick != 0 && pad.slot != joystick - 1) continue;
            if (Test(pad.GetButton(button), edge)) return true;
        }
        return false;
    }

    static bool Any(Edge edge)
    {
        var devices = InputSystem.devices;
        for (int i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            if (!d.enabled || d is not (Keyboard or Mouse or PadDevice or Touchscreen)) continue;
            if (edge == Edge.Down ? d.WasAnyButtonPressedThisFrame() : d.IsAnyButtonPressed()) return true;
        }
        return false;
    }

    static bool TryName(string name, out KeyCode key)
    {
        if (s_keyNames.TryGetValue(name, out key)) return key != KeyCode.None;
        if (!KeyCodes.TryParseName(name, out key))
        {
            key = KeyCode.None;
            Log.Error($"Input: \"{name}\" is not a key name; it reads as never pressed");
        }
        s_keyNames[name] = key;
        return key != KeyCode.None;
    }

    // ---- axes ----

    /// <summary>A named axis, −1..1; the key part moves smoothly toward its target.</summary>
    public static float GetAxis(string axisName) => Axis(axisName, smooth: true);

    /// <summary>A named axis, −1..1, with no smoothing (keys read −1, 0 or 1).</summary>
    public static float GetAxisRaw(string axisName) => Axis(axisName, smooth: false);

    static float Axis(string axisName, bool smooth)
    {
        switch (axisName)
        {
            case "Horizontal": return Combine(smooth ? s_smoothH : KeyAxis(true), StickAxis(0, true));
            case "Vertical": return Combine(smooth ? s_smoothV : KeyAxis(false), StickAxis(0, false));
            case "Mouse X": return InputSystem.mouse is { enabled: true } mx ? mx.delta.ReadVector2().X * MouseAxisScale : 0;
            case "Mouse Y": return InputSystem.mouse is { enabled: true } my ? my.delta.ReadVector2().Y * MouseAxisScale : 0;
            case "Mouse ScrollWheel": return InputSystem.mouse is { enabled: true } ms ? ms.scroll.ReadVector2().Y : 0;
        }
        if (TryNumbered(axisName, "Horizontal", out int jh)) return StickAxis(jh, true);
        if (TryNumbered(axisName, "Vertical", out int jv)) return StickAxis(jv, false);
        if (s_reported.Add(axisName)) Log.Error($"Input: there is no axis named \"{axisName}\"; it reads 0");
        return 0;
    }

    static bool TryNumbered(string name, string prefix, out int joystick)
    {
        joystick = 0;
        if (name.Length != prefix.Length + 1 || !name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        joystick = name[^1] - '0';
        return joystick is >= 1 and <= KeyCodes.MaxJoysticks;
    }

    static float Combine(float keys, float stick) => Math.Clamp(MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys, -1, 1);

    /// <summary>−1, 0 or 1 from the keyboard: D/right arrow against A/left arrow, or W/up against S/down.</summary>
    static float KeyAxis(bool horizontal)
    {
        var kb = InputSystem.keyboard;
        if (kb == null || !kb.enabled) return 0;
        bool plus = horizontal ? kb[KeyCode.D].isPressed || kb[KeyCode.RightArrow].isPressed : kb[KeyCode.W].isPressed || kb[KeyCode.UpArrow].isPressed;
        bool minus = horizontal ? kb[KeyCode.A].isPressed || kb[KeyCode.LeftArrow].isPressed : kb[KeyCode.S].isPressed || kb[KeyCode.DownArrow].isPressed;
        return (plus ? 1 : 0) - (minus ? 1 : 0);
    }

    /// <summary>
    /// The main stick of joystick <paramref name="joystick"/> (0: the first pad present), past the dead zone, or its
    /// direction pad when that is pushed further.
    /// </summary>
    static float StickAxis(int joystick, bool horizontal)
    {
        var devices = InputSystem.devices;
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i] is not PadDevice pad || pad.slot < 0 || !pad.enabled) continue;
            if (joystick != 0 && pad.slot != joystick - 1) continue;
            Vector2 v = pad.mainStick.ReadVector2(), hat = pad.directionPad.ReadVector2();
            float a = horizontal ? v.X : v.Y, h = horizontal ? hat.X : hat.Y;
            if (MathF.Abs(a) < StickDeadZone) a = 0;
            return MathF.Abs(h) > MathF.Abs(a) ? h : a;
        }
        return 0;
    }

    static float Toward(float value, float target, float dt)
    {
        if (target == 0)
        {
            float step = KeyGravity * dt;
            return MathF.Abs(value) <= step ? 0 : value - MathF.Sign(value) * step;
        }
        // Reversing snaps to 0 first, so a turn does not drift through the old direction.
        if (value != 0 && MathF.Sign(value) != MathF.Sign(target)) value = 0;
        return Math.Clamp(value + target * KeySensitivity * dt, -1, 1);
    }

    /// <summary>Advances the smoothed axes; the input update calls this after reading the devices.</summary>
    internal static void AfterUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        s_smoothH = Toward(s_smoothH, KeyAxis(true), dt);
        s_smoothV = Toward(s_smoothV, KeyAxis(false), dt);
    }

    internal static void ResetState()
    {
        s_smoothH = s_smoothV = 0;
        s_namesGeneration = -1;
        s_joystickNames = Array.Empty<string>();
    }

    // ---- joysticks, touch, mouse ----

    /// <summary>
    /// One name per pad slot up to the last one in use (joystick N is entry N−1); an empty slot reads "".
    /// The array is shared and rebuilt when devices change: do not keep or modify it.
    /// </summary>
    public static string[] GetJoystickNames()
    {
        if (s_namesGeneration == InputSystem.deviceGeneration) return s_joystickNames;
        s_namesGeneration = InputSystem.deviceGeneration;
        int count = 0;
        foreach (var d in InputSystem.devices)
            if (d is PadDevice p && p.slot >= 0) count = Math.Max(count, p.slot + 1);
        var names = new string[count];
        Array.Fill(names, "");
        foreach (var d in InputSystem.devices)
            if (d is PadDevice p && p.slot >= 0) names[p.slot] = p.displayName;
        s_joystickNames = names;
        return names;
    }

    /// <summary>How many fingers touch an enabled touch screen now; 0 without one.</summary>
    public static int touchCount => InputSystem.touchscreen is { enabled: true } t ? t.touchCount : 0;
    /// <summary>
    /// Touch index (0 ≤ index &lt; <see cref="touchCount"/>) with its finger id and position in pixels; throws out of
    /// range.
    /// </summary>
    public static TouchPoint GetTouch(int index) =>
        index >= 0 && index < touchCount ? InputSystem.touchscreen!.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The mouse position in pixels from the bottom-left of the window (z is 0).</summary>
    public static Vector3 mousePosition => InputSystem.mouse is { } m ? new Vector3(m.position.ReadVector2(), 0) : Vector3.Zero;
}

/// <summary>How the mouse pointer is held.</summary>
public enum CursorLockMode
{
    /// <summary>The pointer moves freely, in and out of the window.</summary>
    None,
    /// <summary>The pointer is held in the window's centre and hidden; only its movement is reported.</summary>
    Locked,
}

/// <summary>The mouse pointer's visibility and lock; the back-end applies changes at its next poll.</summary>
public static class Cursor
{
    /// <summary>Whether the mouse pointer is drawn over the window; true by default.</summary>
    public static bool visible { get; set; } = true;
    /// <summary>Whether the pointer moves freely or is held in place and hidden; free by default.</summary>
    public static CursorLockMode lockState { get; set; } = CursorLockMode.None;

    internal static void ResetState()
    {
        visible = true;
        lockState = CursorLockMode.None;
    }
}
