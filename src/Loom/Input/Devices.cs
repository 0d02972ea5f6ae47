using System.Numerics;

namespace Loom;

/// <summary>The keyboard: one button control per key, named after <see cref="KeyCode"/> ("a", "upArrow").</summary>
public sealed class Keyboard : InputDevice
{
    readonly InputControl?[] _keys = new InputControl?[KeyCodes.FirstMouseButton];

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

    public Mouse() : base("Mouse", "Mouse", "Mouse", "Pointer")
    {
        position = AddControl("position", ControlType.Vector2);
        delta = AddControl("delta", ControlType.Vector2);
        scroll = AddVector2("scroll");
        leftButton = AddButton("leftButton");
        rightButton = AddButton("rightButton");
        middleButton = AddButton("middleButton");
    }

    public static Mouse? current => InputSystem.mouse;

    public InputControl position { get; }
    public InputControl delta { get; }
    public InputControl scroll { get; }
    public InputControl leftButton { get; }
    public InputControl rightButton { get; }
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
    public const int MaxTouches = 10;

    readonly InputControl[] _touches = new InputControl[MaxTouches];
    readonly InputControl[] _positions = new InputControl[MaxTouches];
    readonly InputControl[] _presses = new InputControl[MaxTouches];
    readonly int[] _ids = new int[MaxTouches];

    public Touchscreen() : base("Touchscreen", "Touchscreen", "Touchscreen", "Pointer")
    {
        for (int i = 0; i < MaxTouches; i++)
        {
            _touches[i] = AddButton("touch" + i);
            _positions[i] = AddOwnChild(_touches[i], "position", ControlType.Vector2);
            _presses[i] = AddOwnChild(_touches[i], "press", ControlType.Button);
        }
    }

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

    public InputControl buttonSouth { get; }
    public InputControl buttonEast { get; }
    public InputControl buttonWest { get; }
    public InputControl buttonNorth { get; }
    public InputControl leftShoulder { get; }
    public InputControl rightShoulder { get; }
    public InputControl selectButton { get; }
    public InputControl startButton { get; }
    public InputControl leftStickButton { get; }
    public InputControl rightStickButton { get; }
    public InputControl leftTrigger { get; }
    public InputControl rightTrigger { get; }
    public InputControl dpad { get; }
    public InputControl leftStick { get; }
    public InputControl rightStick { get; }

    public InputControl this[PadButton button] => _buttons[(int)button];

    public override InputControl? GetButton(int number) => number >= 0 && number < _buttons.Length ? _buttons[number] : null;

    public override InputControl mainStick => leftStick;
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
    public const int ButtonCount = 12;
    static readonly string[] JoystickLayout = { "Joystick" };
    static readonly string[] SubmitUsage = { "Submit" }, CancelUsage = { "Cancel" };

    readonly InputControl[] _buttons = new InputControl[ButtonCount];

    public Joystick(string displayName = "Joystick", string layout = "Joystick", int slot = -1)
        : base("Joystick", displayName, layout == "Joystick" ? JoystickLayout : new[] { layout, "Joystick" })
    {
        this.slot = slot;
        stick = AddVector2("stick");
        hat = AddVector2("hat");
        for (int i = 0; i < ButtonCount; i++)
            _buttons[i] = AddButton(i == 0 ? "trigger" : "button" + (i + 1), i == 0 ? SubmitUsage : i == 1 ? CancelUsage : Array.Empty<string>());
    }

    public static IReadOnlyList<Joystick> all => InputSystem.joysticks;

    public InputControl stick { get; }
    public InputControl hat { get; }
    public InputControl trigger => _buttons[0];

    public override InputControl? GetButton(int number) => number >= 0 && number < ButtonCount ? _buttons[number] : null;

    public override InputControl mainStick => stick;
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
    public XRController() : base("XRController", "XRController", "XRController")
    {
        AddControl("devicePosition", ControlType.Vector3);
        AddControl("deviceRotation", ControlType.Quaternion);
        AddButton("trigger");
    }

    internal override void Read(IInputBackend? backend) { }
}
