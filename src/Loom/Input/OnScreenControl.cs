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
/// The device is created when the first on-screen control is enabled and removed when the last is disabled.
/// </summary>
public abstract class OnScreenControl
{
    static VirtualGamepad? s_device;
    static int s_users;

    protected OnScreenControl(string controlPath) => this.controlPath = controlPath;

    public string controlPath { get; }

    /// <summary>The control this one drives, or null while disabled (or when the path names no control).</summary>
    public InputControl? control { get; private set; }

    /// <summary>The virtual device behind the control, or null while disabled.</summary>
    public InputDevice? device => control?.device;

    public bool enabled { get; private set; }

    public void Enable()
    {
        if (enabled) return;
        enabled = true;
        s_users++;
        if (s_device == null || !s_device.added)
        {
            s_device = new VirtualGamepad();
            InputSystem.AddDevice(s_device);
        }
        control = FindControl(s_device);
    }

    /// <summary>Releases the control (its value goes back to rest) and the device when no other control uses it.</summary>
    public void Disable()
    {
        if (!enabled) return;
        enabled = false;
        if (control != null) s_device?.Send(control, Vector4.Zero);
        control = null;
        if (--s_users == 0 && s_device != null)
        {
            InputSystem.RemoveDevice(s_device);
            s_device = null;
        }
    }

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

    InputControl? FindControl(VirtualGamepad pad)
    {
        if (!ControlPath.TryParse(controlPath, out var path, out string error))
        {
            Log.Error($"On-screen control: {error}");
            return null;
        }
        var found = new List<InputControl>();
        path.Match(pad, found);
        foreach (var c in found)
            if (c.HasOwnState) return c;
        Log.Error($"On-screen control: \"{controlPath}\" names no control of a gamepad that can be driven");
        return null;
    }
}

/// <summary>An on-screen button: pressed while a finger or the mouse holds it.</summary>
public sealed class OnScreenButton : OnScreenControl
{
    public OnScreenButton(string controlPath) : base(controlPath) { }

    public void SetPressed(bool pressed) => SendValue(new Vector4(pressed ? 1 : 0, 0, 0, 0));
}

/// <summary>An on-screen stick: sends a 2D value, clamped to the unit circle.</summary>
public sealed class OnScreenStick : OnScreenControl
{
    public OnScreenStick(string controlPath) : base(controlPath) { }

    public void SetValue(Vector2 value)
    {
        float length = value.Length();
        if (length > 1) value /= length;
        SendValue(new Vector4(value.X, value.Y, 0, 0));
    }
}
