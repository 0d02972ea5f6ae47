namespace Loom;

/// <summary>What happened to a device.</summary>
public enum InputDeviceChange
{
    /// <summary>A device was added for the first time.</summary>
    Added,
    /// <summary>A device was removed by code (<see cref="InputSystem.RemoveDevice(InputDevice)"/>).</summary>
    Removed,
    /// <summary>A device that had been added before came back (a pad plugged in again keeps its object).</summary>
    Reconnected,
    /// <summary>The back-end no longer reports the device (a pad unplugged); it may come back later.</summary>
    Disconnected,
    /// <summary>A disabled device was enabled and feeds actions again.</summary>
    Enabled,
    /// <summary>A device was disabled: it stays listed but feeds no action.</summary>
    Disabled,
}

/// <summary>
/// The devices and the per-frame input update. A back-end (<see cref="SetBackend"/>) reports hardware; once per
/// frame <see cref="Update"/> turns its answers into devices (pads by slot, kept as the same object when they
/// are unplugged and plugged in again), reads every device's controls, then runs every enabled action map.
/// Virtual devices (<see cref="AddVirtualDevice{T}"/>) are fed by code: tests, bots, on-screen controls.
/// </summary>
public static class InputSystem
{
    static IInputBackend? s_backend;
    static readonly List<InputDevice> s_devices = new();
    static readonly List<Gamepad> s_gamepads = new();
    static readonly List<Joystick> s_joysticks = new();
    static readonly ListView<InputDevice> s_devicesView = new(s_devices);
    static readonly ListView<Gamepad> s_gamepadsView = new(s_gamepads);
    static readonly ListView<Joystick> s_joysticksView = new(s_joysticks);
    static readonly List<InputActionMap> s_maps = new();
    static readonly List<InputActionMap> s_mapsThisUpdate = new();
    static readonly List<InputDevice> s_devicesThisUpdate = new();
    /// <summary>Pads seen on each back-end slot, kept after they leave so a return gives back the same device.</summary>
    static readonly List<PadDevice> s_knownPads = new();
    static PadDevice?[] s_slotPads = Array.Empty<PadDevice?>();
    static Keyboard? s_backendKeyboard;
    static Mouse? s_backendMouse;
    static Touchscreen? s_backendTouch;

    /// <summary>The actuation at which a button counts as pressed.</summary>
    public static float defaultPressPoint { get; set; } = 0.5f;

    /// <summary>Counts <see cref="Reset"/> calls, so records kept elsewhere about devices can tell they are stale.</summary>
    public static int resetCount { get; private set; }

    /// <summary>Counts input updates; "this frame" means "in the latest update".</summary>
    public static int updateCount { get; private set; }

    /// <summary>Changes whenever a device is added, removed, enabled or disabled; action maps resolve again then.</summary>
    public static int deviceGeneration { get; private set; }

    /// <summary>Every device plugged in now, in the order they came.</summary>
    /// <remarks>A foreach over it allocates nothing (its enumerator is the list's own struct): the game looks every frame.</remarks>
    public static ListView<InputDevice> devices => s_devicesView;
    /// <summary>Every game pad plugged in now, in the order they came.</summary>
    public static ListView<Gamepad> gamepads => s_gamepadsView;
    /// <summary>Every joystick plugged in now, in the order they came.</summary>
    public static ListView<Joystick> joysticks => s_joysticksView;
    /// <summary>The first keyboard plugged in; null when there is none.</summary>
    public static Keyboard? keyboard { get; private set; }
    /// <summary>The first mouse plugged in; null when there is none.</summary>
    public static Mouse? mouse { get; private set; }
    /// <summary>The first touch screen plugged in; null when there is none.</summary>
    public static Touchscreen? touchscreen { get; private set; }
    /// <summary>The game pad last plugged in or last used.</summary>
    public static Gamepad? currentGamepad { get; private set; }

    /// <summary>
    /// The hardware source set by <see cref="SetBackend"/>; null when only virtual devices exist (tests, headless
    /// runs).
    /// </summary>
    public static IInputBackend? backend => s_backend;

    /// <summary>Told of every device change, inside <see cref="Update"/> or the call that made it.</summary>
    public static event Action<InputDevice, InputDeviceChange>? onDeviceChange;

    static readonly Action s_update = Update;

    /// <summary>
    /// Makes <see cref="Update"/> run in the Input phase of every frame (<see cref="Runtime.Tick"/>), with
    /// <paramref name="source"/> as the hardware source. Calling it again replaces the source; the hook is
    /// added once.
    /// </summary>
    public static void Install(IInputBackend? source)
    {
        if (s_backend != source) SetBackend(source);
        Runtime.RemoveHook(FramePhase.Input, s_update);
        Runtime.AddHook(FramePhase.Input, s_update);
    }

    /// <summary>Sets the hardware source; the next update adds its devices.</summary>
    public static void SetBackend(IInputBackend? source)
    {
        RemoveBackendDevices();
        s_backend = source;
    }

    /// <summary>Adds a device (a virtual one, or one made by hand). A device already added is left alone.</summary>
    public static void AddDevice(InputDevice device)
    {
        if (device.added) return;
        bool returning = s_everAdded.Contains(device);
        s_everAdded.Add(device);
        device.name = UniqueName(device);
        device.added = true;
        s_devices.Add(device);
        if (device is Gamepad g) { s_gamepads.Add(g); currentGamepad = g; }
        if (device is Joystick j) s_joysticks.Add(j);
        if (device is Keyboard k && keyboard == null) keyboard = k;
        if (device is Mouse m && mouse == null) mouse = m;
        if (device is Touchscreen t && touchscreen == null) touchscreen = t;
        deviceGeneration++;
        Notify(device, returning ? InputDeviceChange.Reconnected : InputDeviceChange.Added);
    }

    static readonly HashSet<InputDevice> s_everAdded = new();

    /// <summary>Makes and adds a device whose values code sets (<see cref="InputDevice.SetValue(InputControl, System.Numerics.Vector4)"/>).</summary>
    public static T AddVirtualDevice<T>(T device) where T : InputDevice
    {
        device.isVirtual = true;
        AddDevice(device);
        return device;
    }

    /// <summary>Removes a device; its controls go back to rest and actions stop reading it.</summary>
    public static void RemoveDevice(InputDevice device) => RemoveDevice(device, InputDeviceChange.Removed);

    static void RemoveDevice(InputDevice device, InputDeviceChange change)
    {
        if (!device.added) return;
        device.added = false;
        device.ResetState();
        s_devices.Remove(device);
        if (device is Gamepad g)
        {
            s_gamepads.Remove(g);
            if (currentGamepad == g) currentGamepad = s_gamepads.Count > 0 ? s_gamepads[^1] : null;
        }
        if (device is Joystick j) s_joysticks.Remove(j);
        if (keyboard == device) keyboard = FirstOf<Keyboard>();
        if (mouse == device) mouse = FirstOf<Mouse>();
        if (touchscreen == device) touchscreen = FirstOf<Touchscreen>();
        deviceGeneration++;
        Notify(device, change);
    }

    /// <summary>Lets a disabled device feed actions again; action maps resolve again.</summary>
    public static void EnableDevice(InputDevice device)
    {
        if (device.enabled) return;
        device.enabled = true;
        deviceGeneration++;
        Notify(device, InputDeviceChange.Enabled);
    }

    internal static void Register(InputActionMap map)
    {
        if (!s_maps.Contains(map)) s_maps.Add(map);
    }

    internal static void Unregister(InputActionMap map) => s_maps.Remove(map);

    /// <summary>
    /// One input update: follow the back-end's devices, read every device, then run every enabled action map
    /// (its listeners are called from here). Call once per frame, before game code runs.
    /// </summary>
    public static void Update()
    {
        updateCount++;
        SyncBackendDevices();
        s_devicesThisUpdate.Clear();
        s_devicesThisUpdate.AddRange(s_devices);
        foreach (var d in s_devicesThisUpdate)
        {
            d.BeginFrame();
            if (!d.enabled) continue;
            if (d.isVirtual) d.ApplyVirtual();
            else d.Read(s_backend);
            if (d is Gamepad g && g != currentGamepad && g.AnyActuated()) currentGamepad = g;
        }
        // Listeners may enable or disable maps; run the maps enabled when the update began.
        s_mapsThisUpdate.Clear();
        s_mapsThisUpdate.AddRange(s_maps);
        foreach (var m in s_mapsThisUpdate)
            if (m.enabled) m.Update();
        Input.AfterUpdate();
    }

    /// <summary>Forgets every device, map, back-end and listener (for tests and restarts).</summary>
    public static void Reset()
    {
        foreach (var m in s_maps.ToArray()) m.Disable();
        s_maps.Clear();
        s_devices.Clear();
        s_gamepads.Clear();
        s_joysticks.Clear();
        s_knownPads.Clear();
        s_everAdded.Clear();
        s_slotPads = Array.Empty<PadDevice?>();
        s_backend = null;
        s_backendKeyboard = null;
        s_backendMouse = null;
        s_backendTouch = null;
        keyboard = null;
        mouse = null;
        touchscreen = null;
        currentGamepad = null;
        onDeviceChange = null;
        updateCount = 0;
        resetCount++;
        deviceGeneration++;
        defaultPressPoint = 0.5f;
        OnScreenControl.ResetShared();
        Input.ResetState();
        PlayerInput.ResetAll();
        Cursor.ResetState();
    }

    static void SyncBackendDevices()
    {
        var b = s_backend;
        if (b == null) return;
        s_backendKeyboard = Follow(b.HasKeyboard, s_backendKeyboard, () => new Keyboard());
        s_backendMouse = Follow(b.HasMouse, s_backendMouse, () => new Mouse());
        s_backendTouch = Follow(b.HasTouchscreen, s_backendTouch, () => new Touchscreen());

        int slots = Math.Max(0, b.PadSlots);
        if (s_slotPads.Length < slots) Array.Resize(ref s_slotPads, slots);
        for (int slot = 0; slot < s_slotPads.Length; slot++)
        {
            bool connected = slot < slots && b.IsPadConnected(slot);
            var pad = s_slotPads[slot];
            if (!connected)
            {
                if (pad != null)
                {
                    s_slotPads[slot] = null;
                    RemoveDevice(pad, InputDeviceChange.Disconnected);
                }
                continue;
            }
            if (pad != null) continue;
            string reported = b.GetPadName(slot) ?? "";
            pad = FindKnownPad(slot, reported);
            if (pad == null)
            {
                pad = InputLayouts.CreatePad(reported, slot, b.IsPadMapped(slot));
                s_knownPads.Add(pad);
                Log.Info($"Pad on slot {slot}: \"{reported}\" plays as {(pad is Joystick ? "a joystick" : "a game pad")} of layout {pad.layout}");
            }
            s_slotPads[slot] = pad;
            AddDevice(pad);
        }
    }

    static T? Follow<T>(bool present, T? device, Func<T> make) where T : InputDevice
    {
        if (present && device == null)
        {
            device = make();
            AddDevice(device);
        }
        else if (!present && device != null)
        {
            RemoveDevice(device, InputDeviceChange.Disconnected);
            device = null;
        }
        return device;
    }

    /// <summary>
    /// A pad seen before with the same reported name that is not plugged in now: the one last on this slot,
    /// else the one that left first (a pad plugged back into another port keeps its identity).
    /// </summary>
    static PadDevice? FindKnownPad(int slot, string reported)
    {
        PadDevice? other = null;
        foreach (var p in s_knownPads)
        {
            if (p.added || p.displayName != reported) continue;
            if (p.slot == slot) return p;
            other ??= p;
        }
        if (other != null)
        {
            s_knownPads.Remove(other);
            s_knownPads.Add(other); // the next unplugged pad of that name comes before it
            other.slot = slot;
        }
        return other;
    }

    static void RemoveBackendDevices()
    {
        if (s_backendKeyboard != null) RemoveDevice(s_backendKeyboard, InputDeviceChange.Disconnected);
        if (s_backendMouse != null) RemoveDevice(s_backendMouse, InputDeviceChange.Disconnected);
        if (s_backendTouch != null) RemoveDevice(s_backendTouch, InputDeviceChange.Disconnected);
        foreach (var p in s_slotPads)
            if (p != null) RemoveDevice(p, InputDeviceChange.Disconnected);
        s_backendKeyboard = null;
        s_backendMouse = null;
        s_backendTouch = null;
        s_slotPads = Array.Empty<PadDevice?>();
    }

    static T? FirstOf<T>() where T : InputDevice
    {
        foreach (var d in s_devices)
            if (d is T t) return t;
        return null;
    }

    /// <summary>"Gamepad", then "Gamepad1", "Gamepad2"… among the devices present.</summary>
    static string UniqueName(InputDevice device)
    {
        string baseName = device.kindName;
        string name = baseName;
        for (int n = 1; NameTaken(name, device); n++) name = baseName + n;
        return name;
    }

    static bool NameTaken(string name, InputDevice device)
    {
        foreach (var d in s_devices)
            if (d != device && string.Equals(d.name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static void Notify(InputDevice device, InputDeviceChange change)
    {
        var listeners = onDeviceChange;
        if (listeners == null) return;
        try { listeners(device, change); }
        catch (Exception e) { Log.Error($"A device-change listener failed on {device.displayName} ({change}): {e}"); }
    }
}
