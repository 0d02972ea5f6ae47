using System.Numerics;

namespace Loom;

/// <summary>
/// Feeds the UI input module from the devices: the pointer is the first touch, else the mouse; navigation
/// comes from the arrow keys, W/A/S/D, and every pad's direction pad (a joystick's hat) and main stick (past
/// half way); submit from Enter, the keypad's Enter, Space or a pad's south button (a joystick's trigger); cancel
/// from Escape or a pad's east button (a joystick's second button). Install with <c>StandaloneInputModule.source = new DeviceUiInput()</c>.
/// </summary>
public sealed class DeviceUiInput : IUiInputSource
{
    /// <inheritdoc/>
    public Vector2 PointerPosition
    {
        get
        {
            if (InputSystem.touchscreen is { enabled: true, touchCount: > 0 } t) return t.GetTouch(0).position;
            return InputSystem.mouse is { } m ? m.position.ReadVector2() : Vector2.Zero;
        }
    }

    /// <inheritdoc/>
    public bool PointerHeld =>
        InputSystem.touchscreen is { enabled: true, touchCount: > 0 } || InputSystem.mouse is { enabled: true } m && m.leftButton.isPressed;

    /// <inheritdoc/>
    public Vector2 Navigate
    {
        get
        {
            Vector2 v = Vector2.Zero;
            if (InputSystem.keyboard is { enabled: true } kb)
            {
                v.X += (kb[KeyCode.RightArrow].isPressed || kb[KeyCode.D].isPressed ? 1 : 0) - (kb[KeyCode.LeftArrow].isPressed || kb[KeyCode.A].isPressed ? 1 : 0);
                v.Y += (kb[KeyCode.UpArrow].isPressed || kb[KeyCode.W].isPressed ? 1 : 0) - (kb[KeyCode.DownArrow].isPressed || kb[KeyCode.S].isPressed ? 1 : 0);
            }
            var devices = InputSystem.devices;
            for (int i = 0; i < devices.Count; i++)
            {
                if (devices[i] is not PadDevice { enabled: true } pad) continue;
                v += pad.directionPad.ReadVector2();
                Vector2 s = pad.mainStick.ReadVector2();
                v += new Vector2(MathF.Abs(s.X) > 0.5f ? MathF.Sign(s.X) : 0, MathF.Abs(s.Y) > 0.5f ? MathF.Sign(s.Y) : 0);
            }
            return new Vector2(Math.Clamp(MathF.Round(v.X), -1, 1), Math.Clamp(MathF.Round(v.Y), -1, 1));
        }
    }

    // Alt+Enter belongs to the window (full screen), not to the selected button.
    /// <inheritdoc/>
    public bool SubmitPressed => (KeyDown(KeyCode.Enter) || KeyDown(KeyCode.KeypadEnter)) && !AltHeld || KeyDown(KeyCode.Space) || PadDown(PadButton.South);

    static bool AltHeld => InputSystem.keyboard is { enabled: true } kb && (kb[KeyCode.LeftAlt].isPressed || kb[KeyCode.RightAlt].isPressed);

    /// <inheritdoc/>
    public bool CancelPressed => KeyDown(KeyCode.Escape) || PadDown(PadButton.East);

    static bool KeyDown(KeyCode key) => InputSystem.keyboard is { enabled: true } kb && kb[key].wasPressedThisFrame;

    /// <summary>The button in that place of the standard order went down on some pad (a joystick's are numbered the same way).</summary>
    static bool PadDown(PadButton button)
    {
        var devices = InputSystem.devices;
        for (int i = 0; i < devices.Count; i++)
            if (devices[i] is PadDevice { enabled: true } pad && pad.GetButton((int)button) is { wasPressedThisFrame: true }) return true;
        return false;
    }
}
