using System.Numerics;

namespace Loom;

/// <summary>The keyboard: one button control per key, named after <see cref="KeyCode"/> ("a", "upArrow").</summary>
public sealed class Keyboard : InputDevice
{
    readonly InputControl?[] _keys = new InputControl?[KeyCodes.FirstMouseButton];

    /// <summary>
    /// A keyboard with a button per key of <see cref="KeyCode"/>; enter is also "Submit", escape "Cancel".
    /// </summary>
    public Keyboard() : base("Keyboard", "Keyboard", "Keyboard")
    {
        foreach (var key in KeyCodes.KeyboardKeys)
        {
            string[] usages = key switch
            {
                KeyCode.Enter or KeyCode.KeypadEnter => new[] { "Submit" },
                KeyCode.Escape => new[] { "Cancel" },
                _ => Array.Empty<string>(),
            };
            _keys[(int)key] = AddButton(KeyCodes.ControlName(key), usages);
        }
    }

    /// <summary>The keyboard in use, or null when there is none.</summary>
    public static Keyboard? current => InputSystem.keyboard;

    /// <summary>The control of a keyboard key; throws for codes that are not keyboard keys.</summary>
    public InputControl this[KeyCode key] =>
        KeyCodes.IsKeyboardKey(key) && _keys[(int)key] is { } c ? c : throw new ArgumentOutOfRangeException(nameof(key), key, "not a keyboard key");

    internal override void Read(IInputBackend? backend)
    {
        if (backend == null) return;
        foreach (var key in KeyCodes.KeyboardKeys) WriteButton(_keys[(int)key]!, backend.IsKeyDown(key));
    }
}

/// <summary>The mouse: position and delta in pixels, wheel, three buttons.</summary>
public sealed class Mouse : InputDevice
{
    bool _hasPosition;

    /// <summary>A mouse with "position", "delta", "scroll" and the three buttons; it is also a "Pointer".</summary>
    public Mouse() : base("Mouse", "Mouse", "Mouse", "Pointer")
    {
        position = AddControl("position", ControlType.Vector2);
        delta = AddControl("delta", ControlType.Vector2);
        scroll = AddVector2("scroll");
        leftButton = AddButton("leftButton");
        rightButton = AddButton("rightButton");
        middleButton = AddButton("middleButton");
    }

    /// <summary>The mouse in use, or null when there is none.</summary>
    public static Mouse? current => InputSystem.mouse;

    /// <summary>The pointer in window pixels from the bottom-left corner, y upwards.</summary>
    public InputControl position { get; }
    /// <summary>How far the pointer moved since the last input update, in pixels (0 at the first).</summary>
    public InputControl delta { get; }
    /// <summary>Wheel movement this frame; y is the usual wheel, positive away from the user.</summary>
    public InputControl scroll { get; }
    /// <summary>The left (primary) button.</summary>
    public InputControl leftButton { get; }
    /// <summary>The right (secondary) button.</summary>
    public InputControl rightButton { get; }
    /// <summary>The middle button (the wheel pressed).</summary>
    public InputControl middleButton { get; }

    internal override void Read(IInputBackend? backend)
    {
        if (backend == null) return;
        Vector2 before = position.ReadVector2();
        Vector2 now = backend.MousePosition;
        WriteVector2(position, now);
        WriteVector2(delta, _hasPosition ? now - before : Vector2.Zero);
        _hasPosition = true;
        WriteVector2(scroll, backend.MouseScroll);
        WriteButton(leftButton, backend.IsMouseButtonDown(MouseButton.Left));
        WriteButton(rightButton, backend.IsMouseButtonDown(MouseButton.Right));
        WriteButton(middleButton, backend.IsMouseButtonDown(MouseButton.Middle));
    }
}

/// <summary>The touch screen: up to ten touches "touch0"…"touch9", each with "position" and "press".</summary>
public sealed class Touchscreen : InputDevice
{
    /// <summary>How many fingers are followed at once; further ones are ignored.</summary>
    public const int MaxTouches = 10;

    readonly InputControl[] _touches = new InputControl[MaxTouches];
    readonly InputControl[] _positions = new InputControl[MaxTouches];
    readonly InputControl[] _presses = new InputControl[MaxTouches];
    readonly int[] _ids = new int[MaxTouches];

    /// <summary>A touch screen with its ten touch controls; it is also a "Pointer".</summary>
    public Touchscreen() : base("Touchscreen", "Touchscreen", "Touchscreen", "Pointer")
    {
        for (int i = 0; i < MaxTouches; i++)
        {
            _touches[i] = AddButton("touch" + i);
            _positions[i] = AddOwnChild(_touches[i], "position", ControlType.Vector2);
            _presses[i] = AddOwnChild(_touches[i], "press", ControlType.Button);
        }
    }

    /// <summary>The touch screen in use, or null when there is none.</summary>
    public static Touchscreen? current => InputSystem.touchscreen;

    /// <summary>How many fingers touch the screen now.</summary>
    public int touchCount { get; private set; }

    /// <summary>Touch <paramref name="index"/> (0 ≤ index &lt; <see cref="touchCount"/>): its finger id and position.</summary>
    public TouchPoint GetTouch(int index) => new(_ids[index], _positions[index].ReadVector2());

    internal override void Read(IInputBackend? backend)
    {
        if (backend == null) return;
        touchCount = Math.Clamp(backend.TouchCount, 0, MaxTouches);
        for (int i = 0; i < MaxTouches; i++)
        {
            bool down = i < touchCount;
            if (down)
            {
                var t = backend.GetTouch(i);
                _ids[i] = t.id;
                WriteVector2(_positions[i], t.position);
            }
            WriteButton(_touches[i], down);
            WriteButton(_presses[i], down);
        }
    }
}

/// <summary>
/// A device on a back-end pad slot: a game pad or a joystick. Its buttons are numbered in
/// <see cref="PadButton"/> order, which legacy joystick button reads use.
/// </summary>
public abstract class PadDevice : InputDevice
{
    /// <summary>A pad device of that control-path name, display name and layouts (most particular first).</summary>
    protected PadDevice(string name, string displayName, params string[] layouts) : base(name, displayName, layouts) { }

    /// <summary>The button with this number, or null when the device has fewer buttons.</summary>
    public abstract InputControl? GetButton(int number);

    /// <summary>The main stick (y positive upwards).</summary>
    public abstract InputControl mainStick { get; }

    /// <summary>The digital direction pad: a game pad's d-pad, a joystick's hat.</summary>
    public abstract InputControl directionPad { get; }

    /// <summary>The button that pauses a game: a game pad's Start (Options, Menu), the same position on a joystick.</summary>
    public InputControl? pauseButton => GetButton((int)PadButton.Start);

    /// <summary>The button that confirms in menus and joins on the setup screen: south, a joystick's trigger.</summary>
    public InputControl? confirmButton => GetButton((int)PadButton.South);

    /// <summary>A digital direction read from the four direction pad buttons of this device's slot.</summary>
    protected Vector2 ReadHat(IInputBackend backend) => new(
        (backend.IsPadButtonDown(slot, PadButton.DpadRight) ? 1 : 0) - (backend.IsPadButtonDown(slot, PadButton.DpadLeft) ? 1 : 0),
        (backend.IsPadButtonDown(slot, PadButton.DpadUp) ? 1 : 0) - (backend.IsPadButtonDown(slot, PadButton.DpadDown) ? 1 : 0));
}

/// <summary>
/// A game pad in the standard layout. Particular makes have layouts of their own above "Gamepad"
/// ("XInputController", "DualShockGamepad", "AndroidGamepad"), chosen from the name the back-end reports.
/// </summary>
public class Gamepad : PadDevice
{
    static readonly string[] GamepadLayout = { "Gamepad" };
    readonly InputControl[] _buttons = new InputControl[16];

    /// <summary>
    /// A game pad on a back-end slot (−1: none, its controls are set by code); a layout other than "Gamepad" goes
    /// above it. South is also "Submit", east "Cancel", start "Menu".
    /// </summary>
    public Gamepad(string displayName = "Gamepad", string layout = "Gamepad", int slot = -1)
        : base("Gamepad", displayName, layout == "Gamepad" ? GamepadLayout : new[] { layout, "Gamepad" })
    {
        this.slot = slot;
        buttonSouth = _buttons[(int)PadButton.South] = AddButton("buttonSouth", "Submit");
        buttonEast = _buttons[(int)PadButton.East] = AddButton("buttonEast", "Cancel");
        buttonWest = _buttons[(int)PadButton.West] = AddButton("buttonWest");
        buttonNorth = _buttons[(int)PadButton.North] = AddButton("buttonNorth");
        leftShoulder = _buttons[(int)PadButton.LeftShoulder] = AddButton("leftShoulder");
        rightShoulder = _buttons[(int)PadButton.RightShoulder] = AddButton("rightShoulder");
        selectButton = _buttons[(int)PadButton.Select] = AddButton("select");
        startButton = _buttons[(int)PadButton.Start] = AddButton("start", "Menu");
        leftStickButton = _buttons[(int)PadButton.LeftStickPress] = AddButton("leftStickPress");
        rightStickButton = _buttons[(int)PadButton.RightStickPress] = AddButton("rightStickPress");
        leftTrigger = _buttons[(int)PadButton.LeftTrigger] = AddButton("leftTrigger");
        rightTrigger = _buttons[(int)PadButton.RightTrigger] = AddButton("rightTrigger");
        dpad = AddVector2("dpad");
        for (int b = (int)PadButton.DpadUp; b <= (int)PadButton.DpadRight; b++)
            _buttons[b] = dpad.children[2 + b - (int)PadButton.DpadUp];
        leftStick = AddVector2("leftStick");
        rightStick = AddVector2("rightStick");
    }

    /// <summary>Every game pad plugged in now, in the order they came (a live list; a foreach over it allocates nothing).</summary>
    public static ListView<Gamepad> all => InputSystem.gamepads;

    /// <summary>The game pad last plugged in or last used, or null.</summary>
    public static Gamepad? current => InputSystem.currentGamepad;

    /// <summary>The bottom face button (A on most pads), "buttonSouth"; confirms in menus.</summary>
    public InputControl buttonSouth { get; }
    /// <summary>The right face button (B on most pads), "buttonEast"; goes back in menus.</summary>
    public InputControl buttonEast { get; }
    /// <summary>The left face button (X on most pads), "buttonWest".</summary>
    public InputControl buttonWest { get; }
    /// <summary>The top face button (Y on most pads), "buttonNorth".</summary>
    public InputControl buttonNorth { get; }
    /// <summary>The left shoulder button, "leftShoulder".</summary>
    public InputControl leftShoulder { get; }
    /// <summary>The right shoulder button, "rightShoulder".</summary>
    public InputControl rightShoulder { get; }
    /// <summary>The small button left of centre (Select, Back, Share), "select".</summary>
    public InputControl selectButton { get; }
    /// <summary>The small button right of centre (Start, Options, Menu), "start"; pauses the game.</summary>
    public InputControl startButton { get; }
    /// <summary>Pressing the left stick in, "leftStickPress".</summary>
    public InputControl leftStickButton { get; }
    /// <summary>Pressing the right stick in, "rightStickPress".</summary>
    public InputControl rightStickButton { get; }
    /// <summary>
    /// The left trigger, 0..1; as a button it is pressed from <see cref="InputSystem.defaultPressPoint"/> on.
    /// </summary>
    public InputControl leftTrigger { get; }
    /// <summary>
    /// The right trigger, 0..1; as a button it is pressed from <see cref="InputSystem.defaultPressPoint"/> on.
    /// </summary>
    public InputControl rightTrigger { get; }
    /// <summary>
    /// The direction pad as a vector of −1, 0 or 1 per axis, y upwards, with "up", "down", "left", "right" buttons.
    /// </summary>
    public InputControl dpad { get; }
    /// <summary>The left stick, −1..1 per axis with y upwards; it moves the fighter.</summary>
    public InputControl leftStick { get; }
    /// <summary>The right stick, −1..1 per axis with y upwards.</summary>
    public InputControl rightStick { get; }

    /// <summary>The control of a button in the standard layout.</summary>
    public InputControl this[PadButton button] => _buttons[(int)button];

    /// <inheritdoc/>
    public override InputControl? GetButton(int number) => number >= 0 && number < _buttons.Length ? _buttons[number] : null;

    /// <inheritdoc/>
    public override InputControl mainStick => leftStick;
    /// <inheritdoc/>
    public override InputControl directionPad => dpad;

    internal override void Read(IInputBackend? backend)
    {
        if (backend == null || slot < 0) return;
        for (int b = 0; b < (int)PadButton.DpadUp; b++) WriteButton(_buttons[b], backend.IsPadButtonDown(slot, (PadButton)b));
        float lt = backend.GetPadAxis(slot, PadAxis.LeftTrigger), rt = backend.GetPadAxis(slot, PadAxis.RightTrigger);
        WriteAxis(leftTrigger, MathF.Max(lt, leftTrigger.ReadFloat()));
        WriteAxis(rightTrigger, MathF.Max(rt, rightTrigger.ReadFloat()));
        WriteVector2(dpad, ReadHat(backend));
        WriteVector2(leftStick, new Vector2(backend.GetPadAxis(slot, PadAxis.LeftX), backend.GetPadAxis(slot, PadAxis.LeftY)));
        WriteVector2(rightStick, new Vector2(backend.GetPadAxis(slot, PadAxis.RightX), backend.GetPadAxis(slot, PadAxis.RightY)));
    }
}

/// <summary>
/// A joystick: a stick, a hat and numbered buttons, the first of which is its "trigger" and the others
/// "button2", "button3"…; buttons follow <see cref="PadButton"/> order. A joystick of a known make has the
/// layout "HID::" followed by the name the back-end reports.
/// </summary>
public sealed class Joystick : PadDevice
{
    /// <summary>How many numbered buttons a joystick has (the trigger, then "button2" to "button12").</summary>
    public const int ButtonCount = 12;
    static readonly string[] JoystickLayout = { "Joystick" };
    static readonly string[] SubmitUsage = { "Submit" }, CancelUsage = { "Cancel" };

    readonly InputControl[] _buttons = new InputControl[ButtonCount];

    /// <summary>
    /// A joystick on a back-end slot (−1: none); a layout other than "Joystick" goes above it. The trigger is also
    /// "Submit", the second button "Cancel".
    /// </summary>
    public Joystick(string displayName = "Joystick", string layout = "Joystick", int slot = -1)
        : base("Joystick", displayName, layout == "Joystick" ? JoystickLayout : new[] { layout, "Joystick" })
    {
        this.slot = slot;
        stick = AddVector2("stick");
        hat = AddVector2("hat");
        for (int i = 0; i < ButtonCount; i++)
            _buttons[i] = AddButton(i == 0 ? "trigger" : "button" + (i + 1), i == 0 ? SubmitUsage : i == 1 ? CancelUsage : Array.Empty<string>());
    }

    /// <summary>Every joystick plugged in now, in the order they came.</summary>
    public static IReadOnlyList<Joystick> all => InputSystem.joysticks;

    /// <summary>The stick, −1..1 per axis with y upwards.</summary>
    public InputControl stick { get; }
    /// <summary>The hat switch as a vector of −1, 0 or 1 per axis, y upwards.</summary>
    public InputControl hat { get; }
    /// <summary>The first button, "trigger".</summary>
    public InputControl trigger => _buttons[0];

    /// <inheritdoc/>
    public override InputControl? GetButton(int number) => number >= 0 && number < ButtonCount ? _buttons[number] : null;

    /// <inheritdoc/>
    public override InputControl mainStick => stick;
    /// <inheritdoc/>
    public override InputControl directionPad => hat;

    internal override void Read(IInputBackend? backend)
    {
        if (backend == null || slot < 0) return;
        for (int i = 0; i < ButtonCount; i++) WriteButton(_buttons[i], backend.IsPadButtonDown(slot, (PadButton)i));
        WriteVector2(stick, new Vector2(backend.GetPadAxis(slot, PadAxis.LeftX), backend.GetPadAxis(slot, PadAxis.LeftY)));
        WriteVector2(hat, ReadHat(backend));
    }
}

/// <summary>A pen: tip, position, pressure. No back-end reports one yet; bindings may name it.</summary>
public sealed class Pen : InputDevice
{
    /// <summary>A pen with "tip", "position" and "pressure"; it is also a "Pointer".</summary>
    public Pen() : base("Pen", "Pen", "Pen", "Pointer")
    {
        AddButton("tip");
        AddControl("position", ControlType.Vector2);
        AddControl("pressure", ControlType.Axis);
    }

    internal override void Read(IInputBackend? backend) { }
}

/// <summary>A tracked hand controller: position, rotation, trigger. No back-end reports one yet; bindings may name it.</summary>
public sealed class XRController : InputDevice
{
    /// <summary>A hand controller with "devicePosition", "deviceRotation" and "trigger".</summary>
    public XRController() : base("XRController", "XRController", "XRController")
    {
        AddControl("devicePosition", ControlType.Vector3);
        AddControl("deviceRotation", ControlType.Quaternion);
        AddButton("trigger");
    }

    internal override void Read(IInputBackend? backend) { }
}
