using System.Numerics;

namespace Loom;

/// <summary>
/// The game pad that on-screen controls feed. It exists while at least one on-screen control is enabled and
/// has the plain "Gamepad" layout, so gamepad bindings and the "Gamepad" control scheme serve it.
/// Values sent to it take effect at the next input update, like those of a real pad.
/// </summary>
public sealed class VirtualGamepad : Gamepad
{
    readonly Dictionary<InputControl, Vector4> _sent = new();

    /// <summary>The on-screen game pad, shown as "OnScreenGamepad" with the plain "Gamepad" layout.</summary>
    public VirtualGamepad() : base("OnScreenGamepad") { }

    internal void Send(InputControl control, Vector4 value) => _sent[control] = value;

    internal override void Read(IInputBackend? backend)
    {
        foreach (var (control, value) in _sent) control.Write(value);
    }
}

/// <summary>
/// An on-screen control (a stick or a button drawn over the game) that drives one control of the shared
/// <see cref="VirtualGamepad"/>, named by a gamepad control path such as "&lt;Gamepad&gt;/leftStick".
/// The device is created when the first on-screen control becomes active and removed when the last one
/// stops; a control that is hidden but active keeps it.
/// </summary>
public abstract class OnScreenControl : Behaviour
{
    static VirtualGamepad? s_device;
    static int s_users;

    /// <summary>The gamepad control this one drives.</summary>
    public string controlPath = "";

    /// <summary>The control this one drives, or null while inactive (or when the path names no control).</summary>
    public InputControl? control { get; private set; }

    /// <summary>The virtual device behind the control, or null while inactive.</summary>
    public InputDevice? device => control?.device;

    /// <summary>True while the control feeds the virtual device.</summary>
    public bool feeding { get; private set; }

    /// <summary>Joins the shared virtual game pad while active.</summary>
    protected override void OnActivate() => StartFeeding();

    /// <summary>Lets the driven control go back to rest and leaves the virtual game pad.</summary>
    protected override void OnDeactivate() => StopFeeding();

    /// <summary>Joins the shared virtual device (creating it for the first control).</summary>
    public void StartFeeding()
    {
        if (feeding) return;
        feeding = true;
        s_users++;
        if (s_device == null || !s_device.added)
        {
            s_device = new VirtualGamepad();
            InputSystem.AddDevice(s_device);
        }
        control = FindControl(s_device);
    }

    /// <summary>Releases the control (its value goes back to rest) and the device when no other control uses it.</summary>
    public void StopFeeding()
    {
        if (!feeding) return;
        feeding = false;
        if (control != null) s_device?.Send(control, Vector4.Zero);
        control = null;
        if (--s_users == 0 && s_device != null)
        {
            InputSystem.RemoveDevice(s_device);
            s_device = null;
        }
    }

    /// <summary>
    /// Sends a value to the driven control, seen at the next input update; nothing happens while inactive.
    /// </summary>
    protected void SendValue(Vector4 value)
    {
        if (control != null) s_device?.Send(control, value);
    }

    /// <summary>Forgets the shared device (the input system was started afresh).</summary>
    internal static void ResetShared()
    {
        s_device = null;
        s_users = 0;
    }

    /// <summary>Where the pointer is now, in screen pixels from the bottom-left.</summary>
    protected static Vector2 PointerPosition()
    {
        if (StandaloneInputModule.source is { } source) return source.PointerPosition;
        var m = Input.mousePosition;
        return new Vector2(m.X, m.Y);
    }

    InputControl? FindControl(VirtualGamepad pad)
    {
        string where = $"On-screen control on {gameObject.Name}";
        if (!ControlPath.TryParse(controlPath, out var path, out string error))
        {
            Log.Error($"{where}: {error}");
            return null;
        }
        var found = new List<InputControl>();
        path.Match(pad, found);
        foreach (var c in found)
            if (c.HasOwnState) return c;
        Log.Error($"{where}: \"{controlPath}\" names no control of a gamepad that can be driven");
        return null;
    }
}

/// <summary>An on-screen button: pressed while a finger or the mouse holds it down on the button.</summary>
public sealed class OnScreenButton : OnScreenControl, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Holds the driven button down or lets it go.</summary>
    public void SetPressed(bool pressed) => SendValue(new Vector4(pressed ? 1 : 0, 0, 0, 0));

    /// <summary>A press on the button holds it down.</summary>
    public void OnPointerDown(PointerEventData e) => SetPressed(true);

    /// <summary>Letting go of the button releases it.</summary>
    public void OnPointerUp(PointerEventData e) => SetPressed(false);
}

/// <summary>
/// An on-screen stick: pressed on it, the pointer's offset from where it went down, divided by
/// <see cref="movementRange"/> pixels and clamped to the unit circle, is the stick's value until it is let go.
/// </summary>
public sealed class OnScreenStick : OnScreenControl, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Pixels the pointer must move from where it went down for the stick to reach full tilt; 50 by default.
    /// </summary>
    public float movementRange = 50;

    Vector2 _start;
    bool _held;

    /// <summary>Sets the stick to value, cut to length 1 when longer; y is upwards.</summary>
    public void SetValue(Vector2 value)
    {
        float length = value.Length();
        if (length > 1) value /= length;
        SendValue(new Vector4(value.X, value.Y, 0, 0));
    }

    /// <summary>Starts a drag from where the pointer went down.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        _start = PointerPosition();
        _held = true;
    }

    /// <summary>Ends the drag; the stick springs back to the centre.</summary>
    public void OnPointerUp(PointerEventData e)
    {
        _held = false;
        SetValue(Vector2.Zero);
    }

    /// <summary>Follows the pointer while it is held down.</summary>
    protected override void OnUpdate()
    {
        if (_held) SetValue((PointerPosition() - _start) / MathF.Max(1, movementRange));
    }

    /// <summary>Ends a drag in progress, then leaves the virtual game pad.</summary>
    protected override void OnDeactivate()
    {
        _held = false;
        base.OnDeactivate();
    }
}
