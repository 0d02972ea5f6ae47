using System.Numerics;

namespace Loom;

/// <summary>What kind of value a control carries.</summary>
public enum ControlType { Button, Axis, Vector2, Vector3, Quaternion }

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

    public InputDevice device { get; }
    public InputControl? parent { get; }
    public string name { get; }
    public ControlType controlType { get; }
    /// <summary>Roles of the control that paths can name in braces ("{Submit}").</summary>
    public IReadOnlyList<string> usages { get; }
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

    public Vector4 ReadValue() => Read(false);
    public float ReadFloat() => Read(false).X;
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

    public bool isPressed => magnitude >= InputSystem.defaultPressPoint;

    public bool wasPressedThisFrame => isPressed && Magnitude(Read(true)) < InputSystem.defaultPressPoint;

    public bool wasReleasedThisFrame => !isPressed && Magnitude(Read(true)) >= InputSystem.defaultPressPoint;

    public override string ToString() => path;
}
