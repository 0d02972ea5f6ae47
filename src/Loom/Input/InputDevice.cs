using System.Numerics;

namespace Loom;

/// <summary>
/// An input device: a keyboard, a mouse, a pad, a touch screen or a virtual device. Its layout names what kind
/// of device it is, most particular first ("XInputController", then "Gamepad"); binding paths name layouts
/// in angle brackets. A device object keeps its identity while it is unplugged and plugged in again.
/// </summary>
public abstract class InputDevice
{
    static int s_nextId;

    readonly string[] _layouts;
    readonly List<InputControl> _controls = new();
    readonly List<InputControl> _allControls = new();

    /// <summary>
    /// A device of that control-path name, display name and layouts (most particular first); it has no controls until
    /// the subclass adds them.
    /// </summary>
    protected InputDevice(string name, string displayName, params string[] layouts)
    {
        deviceId = Interlocked.Increment(ref s_nextId);
        this.name = name;
        kindName = name;
        this.displayName = displayName;
        _layouts = layouts;
    }

    /// <summary>Unique for the life of the process.</summary>
    public int deviceId { get; }
    /// <summary>The device's name in control paths, unique among added devices ("Gamepad", "Gamepad1").</summary>
    public string name { get; internal set; }
    /// <summary>The name people read: the product name the back-end reports, or the kind of device.</summary>
    public string displayName { get; }
    /// <summary>The most particular layout of the device ("XInputController", "Keyboard").</summary>
    public string layout => _layouts[0];
    /// <summary>Every layout of the device, most particular first ("XInputController", then "Gamepad").</summary>
    public IReadOnlyList<string> layouts => _layouts;
    /// <summary>The top-level controls in the order they were added; parts hang below them.</summary>
    public IReadOnlyList<InputControl> controls => _controls;
    /// <summary>True while the device is in <see cref="InputSystem.devices"/> (plugged in).</summary>
    public bool added { get; internal set; }
    /// <summary>A disabled device stays listed but feeds no action.</summary>
    public bool enabled { get; internal set; } = true;
    /// <summary>The back-end's pad slot, or −1 for devices that have none.</summary>
    public int slot { get; internal set; } = -1;

    /// <summary>How particular a layout is for this device: 0 for its own layout, 1 for the one below…; −1 if none.</summary>
    public int LayoutDepth(string layoutName)
    {
        for (int i = 0; i < _layouts.Length; i++)
            if (InputLayouts.SameLayout(_layouts[i], layoutName)) return i;
        return -1;
    }

    /// <summary>Whether the device has that layout or one built on it (a pad of any make is a "Gamepad").</summary>
    public bool IsLayout(string layoutName) => LayoutDepth(layoutName) >= 0;

    /// <summary>A control by its path below the device ("leftStick/up"), or null.</summary>
    public InputControl? TryGetChildControl(string controlPath)
    {
        // Walks the path's parts without splitting it: looked up every frame by some callers.
        InputControl? found = null;
        IReadOnlyList<InputControl> level = _controls;
        var rest = controlPath.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            found = null;
            for (int i = 0; i < level.Count; i++)
                if (part.Equals(level[i].name, StringComparison.OrdinalIgnoreCase)) { found = level[i]; break; }
            if (found == null) return null;
            if (slash < 0) return found;
            level = found.children;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>The base of the device's name, before a number is added to tell devices apart.</summary>
    internal string kindName { get; }

    /// <summary>True for a device fed by code (<see cref="SetValue(InputControl, System.Numerics.Vector4)"/>) rather than by the back-end.</summary>
    public bool isVirtual { get; internal set; }

    readonly Dictionary<InputControl, Vector4> _virtualValues = new();

    internal void BeginFrame()
    {
        foreach (var c in _controls) c.BeginFrame();
    }

    /// <summary>
    /// Sets a control of a virtual device; the value holds from the next input update until set again.
    /// Parts of a stick ("leftStick/up") set their own share of the stick.
    /// </summary>
    public void SetValue(InputControl control, Vector4 value)
    {
        if (!isVirtual) throw new InvalidOperationException($"{displayName} is not a virtual device");
        if (control.device != this) throw new ArgumentException($"{control} is not a control of {displayName}", nameof(control));
        if (!control.HasOwnState)
        {
            var parent = control.parent!;
            Vector4 v = _virtualValues.TryGetValue(parent, out var held) ? held : Vector4.Zero;
            float x = value.X;
            switch (control.name)
            {
                case "x": v.X = x; break;
                case "y": v.Y = x; break;
                case "up": v.Y = x; break;
                case "down": v.Y = -x; break;
                case "left": v.X = -x; break;
                case "right": v.X = x; break;
            }
            _virtualValues[parent] = v;
            return;
        }
        _virtualValues[control] = value;
    }

    /// <summary>Holds a button of a virtual device down or lets it go; seen at the next input update.</summary>
    public void SetButton(InputControl control, bool down) => SetValue(control, new Vector4(down ? 1 : 0, 0, 0, 0));
    /// <summary>Sets a 2D control (a stick) of a virtual device; seen at the next input update.</summary>
    public void SetVector2(InputControl control, Vector2 value) => SetValue(control, new Vector4(value.X, value.Y, 0, 0));

    /// <summary>Sets a control by its path below the device ("buttonSouth", "leftStick").</summary>
    public void SetValue(string controlPath, Vector4 value) =>
        SetValue(TryGetChildControl(controlPath) ?? throw new ArgumentException($"{displayName} has no control \"{controlPath}\"", nameof(controlPath)), value);

    internal void ApplyVirtual()
    {
        foreach (var (c, v) in _virtualValues) c.Write(v);
    }

    /// <summary>
    /// A virtual device kept outside the input system (a bot's pad whose values go elsewhere): makes it virtual
    /// and lets its controls read what code set, at once.
    /// </summary>
    public static T Detached<T>(T device) where T : InputDevice
    {
        device.isVirtual = true;
        return device;
    }

    /// <summary>For a detached virtual device: its controls take the values set since the last call.</summary>
    public void ApplyValues()
    {
        if (added || !isVirtual) return;
        ApplyVirtual();
    }

    /// <summary>Every control back to rest (unplugged or disabled devices read nothing).</summary>
    internal void ResetState()
    {
        foreach (var c in _allControls)
            if (c.HasOwnState) c.Reset();
        _virtualValues.Clear();
    }

    /// <summary>True when some control is moved past the press point (the device is in use).</summary>
    internal bool AnyActuated()
    {
        foreach (var c in _controls)
            if (c.HasOwnState && c.magnitude >= InputSystem.defaultPressPoint) return true;
        return false;
    }

    /// <summary>
    /// True when a button went down in the latest update: a key, a pad button, a finger touching, or a direction
    /// of a direction pad or hat. A moved stick or mouse is no press.
    /// </summary>
    public bool WasAnyButtonPressedThisFrame()
    {
        foreach (var c in _allControls)
            if (IsPressable(c) && c.wasPressedThisFrame) return true;
        return false;
    }

    /// <summary>True while some such button is held.</summary>
    public bool IsAnyButtonPressed()
    {
        foreach (var c in _allControls)
            if (IsPressable(c) && c.isPressed) return true;
        return false;
    }

    static bool IsPressable(InputControl c) =>
        c.controlType == ControlType.Button && (c.parent == null || c.parent.name is "dpad" or "hat");

    /// <summary>Reads this frame's values, from the back-end or from the device's own source.</summary>
    internal abstract void Read(IInputBackend? backend);

    /// <summary>
    /// Adds a top-level control that holds its own value; usages are the roles paths can name in braces.
    /// </summary>
    protected InputControl AddControl(string controlName, ControlType type, params string[] usages) =>
        Add(null, controlName, type, InputControl.Part.Own, usages);

    /// <summary>
    /// Adds a top-level button that holds its own value; usages are the roles paths can name in braces.
    /// </summary>
    protected InputControl AddButton(string controlName, params string[] usages) =>
        AddControl(controlName, ControlType.Button, usages);

    /// <summary>A 2D control with the parts x, y (axes) and up, down, left, right (buttons).</summary>
    protected InputControl AddVector2(string controlName, params string[] usages)
    {
        var c = AddControl(controlName, ControlType.Vector2, usages);
        Add(c, "x", ControlType.Axis, InputControl.Part.X, Array.Empty<string>());
        Add(c, "y", ControlType.Axis, InputControl.Part.Y, Array.Empty<string>());
        Add(c, "up", ControlType.Button, InputControl.Part.Up, Array.Empty<string>());
        Add(c, "down", ControlType.Button, InputControl.Part.Down, Array.Empty<string>());
        Add(c, "left", ControlType.Button, InputControl.Part.Left, Array.Empty<string>());
        Add(c, "right", ControlType.Button, InputControl.Part.Right, Array.Empty<string>());
        return c;
    }

    /// <summary>A child control with its own state (a touch's position and press).</summary>
    protected InputControl AddOwnChild(InputControl parent, string controlName, ControlType type) =>
        Add(parent, controlName, type, InputControl.Part.Own, Array.Empty<string>());

    InputControl Add(InputControl? parent, string controlName, ControlType type, InputControl.Part part, string[] usages)
    {
        var c = new InputControl(this, parent, controlName, type, part, usages);
        if (parent == null) _controls.Add(c); else parent.AddChild(c);
        _allControls.Add(c);
        return c;
    }

    /// <summary>Stores this update's value of a button, 1 when down and 0 otherwise (for a device's reading).</summary>
    protected static void WriteButton(InputControl c, bool down) => c.Write(new Vector4(down ? 1 : 0, 0, 0, 0));
    /// <summary>Stores this update's value of an axis (for a device's reading).</summary>
    protected static void WriteAxis(InputControl c, float v) => c.Write(new Vector4(v, 0, 0, 0));
    /// <summary>
    /// Stores this update's value of a 2D control; its parts derive theirs from it (for a device's reading).
    /// </summary>
    protected static void WriteVector2(InputControl c, Vector2 v) => c.Write(new Vector4(v.X, v.Y, 0, 0));

    /// <summary>The layout and name, "Gamepad:/Gamepad1", for messages.</summary>
    public override string ToString() => layout + ":/" + name;
}
