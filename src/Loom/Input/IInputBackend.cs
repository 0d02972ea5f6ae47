using System.Numerics;

namespace Loom;

/// <summary>
/// Buttons of a game pad in the standard layout. The order is also the order of a joystick's numbered
/// buttons (the first is its trigger) and of legacy joystick button numbers.
/// </summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Select, Start,
    LeftStickPress, RightStickPress, LeftTrigger, RightTrigger, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Axes of a game pad. Sticks run −1..1 with y positive upwards; triggers run 0..1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left, Right, Middle }

/// <summary>One finger on the touch screen: its id (stable while it touches) and its position in pixels.</summary>
public readonly record struct TouchPoint(int id, Vector2 position);

/// <summary>
/// What a platform back-end reports of its input hardware. <see cref="InputSystem.Update"/> polls it once per
/// frame and turns its answers into devices and control values; nothing else calls it.
/// Pads come by slot number; a slot that is connected reports a name, read only when the slot connects.
/// </summary>
public interface IInputBackend
{
    bool HasKeyboard { get; }
    bool HasMouse { get; }
    bool HasTouchscreen { get; }

    bool IsKeyDown(KeyCode key);

    Vector2 MousePosition { get; }
    /// <summary>Wheel movement this frame (y for the usual wheel).</summary>
    Vector2 MouseScroll { get; }
    bool IsMouseButtonDown(MouseButton button);

    int TouchCount { get; }
    TouchPoint GetTouch(int index);

    /// <summary>How many pad slots the back-end has.</summary>
    int PadSlots { get; }
    bool IsPadConnected(int slot);
    string GetPadName(int slot);
    bool IsPadButtonDown(int slot, PadButton button);
    float GetPadAxis(int slot, PadAxis axis);

    /// <summary>
    /// Whether the platform's controller mapping knows the pad on this slot as a game pad (its buttons then come
    /// in the standard positions). A pad whose name the layouts do not recognise is a game pad when this is
    /// true and a generic joystick otherwise. Read when the slot connects.
    /// </summary>
    bool IsPadMapped(int slot) => true;
}
