using System.Numerics;

namespace Loom;

/// <summary>
/// An input back-end driven by code rather than hardware: tests, bots and tools set the keys held, the mouse, the
/// touches and the pads plugged into its slots, and the devices read them at the next input update.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    /// <summary>The keys held now; add and remove to press and release them.</summary>
    public readonly HashSet<KeyCode> keys = new();
    /// <summary>The mouse buttons held now.</summary>
    public readonly HashSet<MouseButton> mouseButtons = new();
    /// <summary>The fingers on the screen now, in order; positions in pixels from the bottom-left.</summary>
    public readonly List<TouchPoint> touches = new();
    /// <summary>
    /// The pads plugged in, by slot: the name they report, the buttons held and the axes by <see cref="PadAxis"/>.
    /// </summary>
    public readonly Dictionary<int, (string name, HashSet<PadButton> buttons, float[] axes)> pads = new();

    /// <inheritdoc/>
    public bool HasKeyboard { get; set; } = true;
    /// <inheritdoc/>
    public bool HasMouse { get; set; } = true;
    /// <inheritdoc/>
    public bool HasTouchscreen { get; set; }
    /// <inheritdoc/>
    public Vector2 MousePosition { get; set; }
    /// <inheritdoc/>
    public Vector2 MouseScroll { get; set; }
    /// <inheritdoc/>
    public int PadSlots { get; set; } = 4;

    /// <inheritdoc/>
    public bool IsKeyDown(KeyCode key) => keys.Contains(key);
    /// <inheritdoc/>
    public bool IsMouseButtonDown(MouseButton button) => mouseButtons.Contains(button);
    /// <inheritdoc/>
    public int TouchCount => touches.Count;
    /// <inheritdoc/>
    public TouchPoint GetTouch(int index) => touches[index];
    /// <inheritdoc/>
    public bool IsPadConnected(int slot) => pads.ContainsKey(slot);
    /// <inheritdoc/>
    public string GetPadName(int slot) => pads.TryGetValue(slot, out var p) ? p.name : "";
    /// <inheritdoc/>
    public bool IsPadButtonDown(int slot, PadButton button) => pads.TryGetValue(slot, out var p) && p.buttons.Contains(button);
    /// <inheritdoc/>
    public float GetPadAxis(int slot, PadAxis axis) => pads.TryGetValue(slot, out var p) ? p.axes[(int)axis] : 0f;
    /// <inheritdoc/>
    public bool IsPadMapped(int slot) => !unmapped.Contains(slot);

    /// <summary>Slots whose pad the platform's controller mapping does not know.</summary>
    public readonly HashSet<int> unmapped = new();

    /// <summary>
    /// Plugs a pad reporting <paramref name="name"/> into a slot, with nothing pressed; <paramref name="mapped"/>
    /// says whether the platform's controller mapping knows it.
    /// </summary>
    public void Plug(int slot, string name, bool mapped = true)
    {
        pads[slot] = (name, new HashSet<PadButton>(), new float[Enum.GetValues<PadAxis>().Length]);
        if (mapped) unmapped.Remove(slot); else unmapped.Add(slot);
    }

    /// <summary>Takes the pad out of the slot; the game sees it unplugged at the next input update.</summary>
    public void Unplug(int slot) => pads.Remove(slot);

    /// <summary>Holds a button of the pad on a slot down (or lets it go).</summary>
    public void SetPadButton(int slot, PadButton button, bool down)
    {
        if (!pads.TryGetValue(slot, out var p)) return;
        if (down) p.buttons.Add(button); else p.buttons.Remove(button);
    }

    /// <summary>Sets an axis of the pad on a slot.</summary>
    public void SetPadAxis(int slot, PadAxis axis, float value)
    {
        if (pads.TryGetValue(slot, out var p)) p.axes[(int)axis] = value;
    }
}
