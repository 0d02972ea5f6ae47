using System.Numerics;

namespace Loom;

/// <summary>
/// Buttons of a game pad in the standard layout. The order is also the order of a joystick's numbered
/// buttons (the first is its trigger) and of legacy joystick button numbers.
/// </summary>
public enum PadButton
{
    /// <summary>The bottom face button (A on most pads); confirms in menus.</summary>
    South,
    /// <summary>The right face button (B on most pads); goes back in menus.</summary>
    East,
    /// <summary>The left face button (X on most pads).</summary>
    West,
    /// <summary>The top face button (Y on most pads).</summary>
    North,
    /// <summary>The left shoulder button (the bumper above the left trigger).</summary>
    LeftShoulder,
    /// <summary>The right shoulder button (the bumper above the right trigger).</summary>
    RightShoulder,
    /// <summary>The small button left of centre (Select, Back, Share, View).</summary>
    Select,
    /// <summary>The small button right of centre (Start, Options, Menu); pauses the game.</summary>
    Start,
    /// <summary>Pressing the left stick in.</summary>
    LeftStickPress,
    /// <summary>Pressing the right stick in.</summary>
    RightStickPress,
    /// <summary>The left trigger, as a button; its travel is <see cref="PadAxis.LeftTrigger"/>.</summary>
    LeftTrigger,
    /// <summary>The right trigger, as a button; its travel is <see cref="PadAxis.RightTrigger"/>.</summary>
    RightTrigger,
    /// <summary>Up on the direction pad.</summary>
    DpadUp,
    /// <summary>Down on the direction pad.</summary>
    DpadDown,
    /// <summary>Left on the direction pad.</summary>
    DpadLeft,
    /// <summary>Right on the direction pad.</summary>
    DpadRight,
}

/// <summary>Axes of a game pad. Sticks run −1..1 with y positive upwards; triggers run 0..1.</summary>
public enum PadAxis
{
    /// <summary>The left stick across, −1 left to 1 right.</summary>
    LeftX,
    /// <summary>The left stick up and down, −1 down to 1 up.</summary>
    LeftY,
    /// <summary>The right stick across, −1 left to 1 right.</summary>
    RightX,
    /// <summary>The right stick up and down, −1 down to 1 up.</summary>
    RightY,
    /// <summary>The left trigger's travel, 0 released to 1 fully pulled.</summary>
    LeftTrigger,
    /// <summary>The right trigger's travel, 0 released to 1 fully pulled.</summary>
    RightTrigger,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>The left (primary) button.</summary>
    Left,
    /// <summary>The right (secondary) button.</summary>
    Right,
    /// <summary>The middle button (the wheel pressed).</summary>
    Middle,
}

/// <summary>One finger on the touch screen: its id (stable while it touches) and its position in pixels.</summary>
public readonly record struct TouchPoint(int id, Vector2 position);

/// <summary>
/// What a platform back-end reports of its input hardware. <see cref="InputSystem.Update"/> polls it once per
/// frame and turns its answers into devices and control values; nothing else calls it.
/// Pads come by slot number; a slot that is connected reports a name, read only when the slot connects.
/// </summary>
public interface IInputBackend
{
    /// <summary>Whether the platform has a keyboard; without one no keyboard device is made.</summary>
    bool HasKeyboard { get; }
    /// <summary>Whether the platform has a mouse; without one no mouse device is made.</summary>
    bool HasMouse { get; }
    /// <summary>Whether the platform has a touch screen; without one no touch screen device is made.</summary>
    bool HasTouchscreen { get; }

    /// <summary>Whether a keyboard key is held now; false for keys the platform cannot report.</summary>
    bool IsKeyDown(KeyCode key);

    /// <summary>The pointer's position in window pixels from the bottom-left corner, y upwards.</summary>
    Vector2 MousePosition { get; }
    /// <summary>Wheel movement this frame (y for the usual wheel).</summary>
    Vector2 MouseScroll { get; }
    /// <summary>Whether a mouse button is held now.</summary>
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>How many fingers touch the screen now.</summary>
    int TouchCount { get; }
    /// <summary>
    /// Touch index (0 ≤ index &lt; <see cref="TouchCount"/>), its position in pixels from the bottom-left, y upwards.
    /// </summary>
    TouchPoint GetTouch(int index);

    /// <summary>How many pad slots the back-end has.</summary>
    int PadSlots { get; }
    /// <summary>Whether a pad is plugged into the slot (0 ≤ slot &lt; <see cref="PadSlots"/>).</summary>
    bool IsPadConnected(int slot);
    /// <summary>The name the pad on the slot reports, which picks its layout; "" when it has none.</summary>
    string GetPadName(int slot);
    /// <summary>Whether a button of the pad on the slot is held now; false for an empty slot.</summary>
    bool IsPadButtonDown(int slot, PadButton button);
    /// <summary>
    /// An axis of the pad on the slot: sticks −1..1 with y upwards, triggers 0..1; 0 for an empty slot.
    /// </summary>
    float GetPadAxis(int slot, PadAxis axis);

    /// <summary>
    /// Whether the platform's controller mapping knows the pad on this slot as a game pad (its buttons then come
    /// in the standard positions). A pad whose name the layouts do not recognise is a game pad when this is
    /// true and a generic joystick otherwise. Read when the slot connects.
    /// </summary>
    bool IsPadMapped(int slot) => true;
}
