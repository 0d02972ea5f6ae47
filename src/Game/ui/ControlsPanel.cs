using Loom;

/// <summary>
/// One cell of the controls view: the control one slot of one device reads now. Clicking it asks the panel to
/// wait for the new key or button.
/// </summary>
public class BindingCell : Behaviour
{
    /// <summary>"WASD", "Arrows" or "Gamepad" (<see cref="ControlBindings.Devices"/>).</summary>
    public string device = "";
    /// <summary>"up", "down", "left", "right", "Attack", "Defend" or "Pause".</summary>
    public string slot = "";
    public Text? valueText;
    [Transient] public ControlsPanel? panel;

    protected override void OnCreate() => panel = GetComponentInParent<ControlsPanel>();

    protected override void OnStart() => Refresh();

    public void Refresh()
    {
        if (valueText == null) return;
        valueText.text = ControlBindings.IsRebindable(device, slot) ? ControlBindings.KeyName(device, slot) : Localization.t("stick / d-pad");
    }

    /// <summary>Bound to the cell's click.</summary>
    public void Rebind() => panel?.BeginCapture(this);
}

/// <summary>
/// The controls view: a grid of <see cref="BindingCell"/>s, a status line and "reset to defaults". While it waits
/// for a key ("press a key… (Escape cancels)") the menus' own keys are held back: navigation, and Back, which the
/// panel takes for itself.
/// </summary>
public class ControlsPanel : Behaviour, IBackHandler
{
    public Text? status;
    [Transient] public BindingCell? capturing;
    int _captureFrom = -1, _endedFrame = -1;

    /// <summary>True while the panel waits for a key, and in the frame its wait ended (so the same Escape is not "back").</summary>
    public bool TakesBack() => capturing != null || _endedFrame == Time.frameCount;

    protected override void OnActivate() => SetStatus("");

    protected override void OnDeactivate() => EndCapture("");

    public void BeginCapture(BindingCell cell)
    {
        if (!ControlBindings.IsRebindable(cell.device, cell.slot)) return;
        capturing = cell;
        // The press that chose the cell is still down this frame: keys count from the next one.
        _captureFrom = Time.frameCount + 1;
        SetStatus(cell.device == ControlBindings.Pad ? "Press a button… (Escape cancels)" : "Press a key… (Escape cancels)");
        HoldMenuInput(true);
    }

    public void ResetToDefaults()
    {
        EndCapture("");
        ControlBindings.ResetToDefaults();
        RefreshAll();
        SetStatus("Every control is back to its default.");
    }

    protected override void OnUpdate()
    {
        if (capturing is not { } cell || Time.frameCount < _captureFrom) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { EndCapture("Cancelled."); return; }
        string? control = cell.device == ControlBindings.Pad ? PressedPadButton() : PressedKey();
        if (control == null) return;
        string? swapped = ControlBindings.Rebind(cell.device, cell.slot, control);
        RefreshAll();
        EndCapture(swapped == null ? "" : Localization.t("Swapped with {0}.", Localization.t(SlotCaption(swapped))), translate: false);
    }

    /// <summary>The caption of a slot's row ("Move up", "Attack").</summary>
    public static string SlotCaption(string slot) => slot switch
    {
        ControlBindings.Up => "Move up",
        ControlBindings.Down => "Move down",
        ControlBindings.Left => "Move left",
        ControlBindings.Right => "Move right",
        _ => slot,
    };

    static string? PressedKey()
    {
        foreach (var key in KeyCodes.KeyboardKeys)
            if (key != KeyCode.Escape && Input.GetKeyDown(key)) return KeyCodes.ControlName(key);
        return null;
    }

    static readonly PadButton[] Buttons =
    {
        PadButton.South, PadButton.East, PadButton.West, PadButton.North, PadButton.LeftShoulder, PadButton.RightShoulder,
        PadButton.LeftTrigger, PadButton.RightTrigger, PadButton.Start, PadButton.Select, PadButton.LeftStickPress, PadButton.RightStickPress,
    };

    static string? PressedPadButton()
    {
        foreach (var pad in Gamepad.all)
        {
            if (!pad.enabled) continue;
            foreach (var b in Buttons)
                if (pad[b].wasPressedThisFrame) return pad[b].name;
        }
        return null;
    }

    void EndCapture(string message, bool translate = true)
    {
        if (capturing != null)
        {
            capturing = null;
            _endedFrame = Time.frameCount;
            HoldMenuInput(false);
        }
        if (message.Length > 0 || status?.text.Length > 0) SetStatus(message, translate);
    }

    void SetStatus(string message, bool translate = true)
    {
        if (status != null) status.text = message.Length == 0 ? "" : translate ? Localization.t(message) : message;
    }

    void RefreshAll()
    {
        foreach (var cell in gameObject.GetComponentsInChildren<BindingCell>(includeInactive: true)) cell.Refresh();
    }

    /// <summary>While waiting for a key, the menu's input module must not move the selection or press buttons.</summary>
    static void HoldMenuInput(bool hold)
    {
        if (EventSystem.current?.currentInputModule is Behaviour module) module.enabled = !hold;
    }
}
