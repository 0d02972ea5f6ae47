using System.Numerics;

namespace Loom;

/// <summary>
/// An input back-end driven by code rather than hardware: tests, bots and tools set the keys held, the mouse, the
/// touches and the pads plugged into its slots, and the devices read them at the next input update.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    public readonly HashSet<KeyCode> keys = new();
    public readonly HashSet<MouseButton> mouseButtons = new();
    public readonly List<TouchPoint> touches = new();
    public readonly Dictionary<int, (string name, HashSet<PadButton> buttons, float[] axes)> pads = new();

    public bool HasKeyboard { get; set; } = true;
    public bool HasMouse { get; set; } = true;
    public bool HasTouchscreen { get; set; }
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseScroll { get; set; }
    public int PadSlots { get; set; } = 4;

    public bool IsKeyDown(KeyCode key) => keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => mouseButtons.Contains(button);
    public int TouchCount => touches.Count;
    public TouchPoint GetTouch(int index) => touches[index];
    public bool IsPadConnected(int slot) => pads.ContainsKey(slot);
    public string GetPadName(int slot) => pads.TryGetValue(slot, out var p) ? p.name : "";
    public bool IsPadButtonDown(int slot, PadButton button) => pads.TryGetValue(slot, out var p) && p.buttons.Contains(button);
    public float GetPadAxis(int slot, PadAxis axis) => pads.TryGetValue(slot, out var p) ? p.axes[(int)axis] : 0f;

    /// <summary>Plugs a pad reporting <paramref name="name"/> into a slot, with nothing pressed.</summary>
    public void Plug(int slot, string name) => pads[slot] = (name, new HashSet<PadButton>(), new float[Enum.GetValues<PadAxis>().Length]);

    public void Unplug(int slot) => pads.Remove(slot);
}
