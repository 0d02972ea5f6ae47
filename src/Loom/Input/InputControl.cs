using System.Numerics;

namespace Loom;

/// <summary>What kind of value a control carries.</summary>
public enum ControlType
{
    /// <summary>A button: 0 released, 1 pressed (a trigger may read between).</summary>
    Button,
    /// <summary>One value, such as a stick's x (−1..1) or a pen's pressure (0..1).</summary>
    Axis,
    /// <summary>Two values, such as a stick or a pointer position, with x, y, up, down, left, right parts.</summary>
    Vector2,
    /// <summary>Three values, such as a tracked controller's position.</summary>
    Vector3,
    /// <summary>A rotation as four values, such as a tracked controller's orientation.</summary>
    Quaternion,
}

/// <summary>
/// One control of a device: a button, an axis, or a 2D/3D value whose parts (x, y, up, down, left, right)
/// are child controls. A control keeps its value of this frame and of the previous one, so presses and
/// releases can be seen on the frame they happen. Values are stored as four floats whatever the type.
/// </summary>
public sealed class InputControl
{
    /// <summary>How a child control derives its value from its parent.</summary>
    internal enum Part { Own, X, Y, Up, Down, Left, Right }

    readonly Part _part;
    readonly List<InputControl> _children = new();
    Vector4 _value, _previous;

    internal InputControl(InputDevice device, InputControl? parent, string name, ControlType type, Part part, string[] usages)
    {
        this.device = device;
        this.parent = parent;
        this.name = name;
        controlType = type;
        _part = part;
        this.usages = usages;
    }

    /// <summary>The device the control belongs to.</summary>
    public InputDevice device { get; }
    /// <summary>The control this one is a part of (a stick for its "x"); null for a top-level control.</summary>
    public InputControl? parent { get; }
    /// <summary>The control's name on its device or parent ("buttonSouth", "up").</summary>
    public string name { get; }
    /// <summary>The kind of value the control carries.</summary>
    public ControlType controlType { get; }
    /// <summary>Roles of the control that paths can name in braces ("{Submit}").</summary>
    public IReadOnlyList<string> usages { get; }
    /// <summary>The controls this one is made of, in order (x, y, up, down, left, right for a 2D control).</summary>
    public IReadOnlyList<InputControl> children => _children;

    /// <summary>The control's path on its device, "/Keyboard/upArrow" or "/XInputController/leftStick/x".</summary>
    public string path => parent == null ? "/" + device.name + "/" + name : parent.path + "/" + name;

    /// <summary>True when the control holds its own value (parts of a stick derive theirs).</summary>
    internal bool HasOwnState => _part == Part.Own;

    internal void AddChild(InputControl child) => _children.Add(child);

    /// <summary>Starts a new frame: the current value becomes the previous one.</summary>
    internal void BeginFrame()
    {
        _previous = _value;
        foreach (var child in _children) child.BeginFrame();
    }

    /// <summary>Sets the value of a control that holds its own state.</summary>
    internal void Write(Vector4 value) => _value = value;

    /// <summary>Rest now and in the previous frame, so no release is seen.</summary>
    internal void Reset() { _value = Vector4.Zero; _previous = Vector4.Zero; }

    internal Vector4 Read(bool previous)
    {
        if (_part == Part.Own) return previous ? _previous : _value;
        Vector4 p = parent!.Read(previous);
        return _part switch
        {
            Part.X => new Vector4(p.X, 0, 0, 0),
            Part.Y => new Vector4(p.Y, 0, 0, 0),
            Part.Up => new Vector4(MathF.Max(0, p.Y), 0, 0, 0),
            Part.Down => new Vector4(MathF.Max(0, -p.Y), 0, 0, 0),
            Part.Left => new Vector4(MathF.Max(0, -p.X), 0, 0, 0),
            _ => new Vector4(MathF.Max(0, p.X), 0, 0, 0),
        };
    }

    /// <summary>The current value as four floats; parts a type lacks read 0.</summary>
    public Vector4 ReadValue() => Read(false);
    /// <summary>The current value of a button or axis (a button reads 0 or 1, a trigger 0..1).</summary>
    public float ReadFloat() => Read(false).X;
    /// <summary>The current value of a 2D control, such as a stick (−1..1 per axis, y upwards).</summary>
    public Vector2 ReadVector2() { var v = Read(false); return new Vector2(v.X, v.Y); }

    /// <summary>How far the control is actuated: |value| for buttons and axes, the length for vectors.</summary>
    public float magnitude => Magnitude(Read(false));

    internal float Magnitude(Vector4 v) => controlType switch
    {
        ControlType.Button or ControlType.Axis => MathF.Abs(v.X),
        ControlType.Vector2 => new Vector2(v.X, v.Y).Length(),
        ControlType.Vector3 => new Vector3(v.X, v.Y, v.Z).Length(),
        _ => v.Length(),
    };

    /// <summary>
    /// Whether the control is actuated to <see cref="InputSystem.defaultPressPoint"/> or beyond in the latest update.
    /// </summary>
    public bool isPressed => magnitude >= InputSystem.defaultPressPoint;

    /// <summary>True in the input update in which the control reached the press point.</summary>
    public bool wasPressedThisFrame => isPressed && Magnitude(Read(true)) < InputSystem.defaultPressPoint;

    /// <summary>True in the input update in which the control fell below the press point.</summary>
    public bool wasReleasedThisFrame => !isPressed && Magnitude(Read(true)) >= InputSystem.defaultPressPoint;

    /// <summary>The control's path, "/Keyboard/space".</summary>
    public override string ToString() => path;
}
