using System.Collections;
using Loom;

/// <summary>
/// Drives the scene's input device component every frame: picks the profile of the connected joystick, opens the
/// pause view on Start, reads every bind into its actuator (recording it when asked) and notifies the handlers.
/// With a replay file it plays a recording back instead of reading the devices.
/// </summary>
public class InputDeviceSystem : Behaviour
{
    /// <summary>Real time between two notifications of a held single or double press.</summary>
    public const float RepeatInterval = 0.2f;

    public InputDeviceComponent? idc;
    public string replayFile = "";
    public bool showMouseCursorDefault = true;
    [Transient] public Action? OnStartReplay;
    [Transient] public bool replaying;
    bool _startHeld;

    protected override void OnCreate()
    {
        idc ??= GetComponent<InputDeviceComponent>() ?? GameObject.FindObjectOfType<InputDeviceComponent>();
        if (!string.IsNullOrEmpty(replayFile))
        {
            var input = ReadReplay(replayFile);
            if (input == null) Log.Error("File not found: " + replayFile);
            else
            {
                replaying = true;
                StartRoutine(Replay(input));
            }
        }
        Cursor.visible = showMouseCursorDefault;
        Cursor.lockState = showMouseCursorDefault ? CursorLockMode.None : CursorLockMode.Locked;
    }

    /// <summary>
    /// Reads a recording by its file name in the persistent data folder. Only a bare file name is accepted: a path
    /// that leaves the folder (directories, "..", a rooted path) is refused.
    /// </summary>
    public static PersistedInput? ReadReplay(string fileName)
    {
        string trimmed = fileName.TrimStart('/', '\\');
        if (trimmed.Length == 0 || trimmed != Path.GetFileName(trimmed) || trimmed.Contains("..") || Path.IsPathRooted(trimmed)
            || trimmed.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Log.Error($"Input replay: \"{fileName}\" is not a file name in the data folder; refused");
            return null;
        }
        string path = Path.Combine(AppPaths.PersistentDataPath, trimmed);
        try
        {
            // A recording holds at most a few hundred megabytes; anything larger is not one.
            if (new FileInfo(path) is { Exists: true, Length: > 1L << 30 } big) throw new IOException($"{big.Length} bytes is too large for a recording");
            return InputDeviceComponent.FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Input replay {path}: {e.Message}");
            return null;
        }
    }

    protected override void OnUpdate()
    {
        var c = idc;
        if (c.Alive() == null) return;
        SelectProfile(c!);
        // Once per press: a held Start must not reopen the pause view every frame.
        bool start = c![Actuator.Start];
        if (start && !_startHeld)
        {
            EventBus.Raise(new GameEvent_SetPause(true));
            if (c.pauseTarget != null) StateViewManager.instance?.ShowStateView(c.pauseTarget);
        }
        _startHeld = start;
        if (replaying) return;
        var profile = c.currentDevice;
        if (profile == null) return;
        var binds = profile.binds;
        for (int i = 0; i < binds.Length; i++)
        {
            var b = binds[i];
            float a = ProcessInput(profile, b.inputKey), alt = ProcessInput(profile, b.altKey);
            c.actions[b.actuator] = a != 0f ? a : alt;
            if (c.recordInput) c.Record(b.actuator, b.inputKey, c.actions[b.actuator]);
            ProcessActuator(c, b.actuator, b.inputKey);
        }
    }

    /// <summary>
    /// The profile for the pad at <see cref="InputDeviceComponent.playerIndex"/> among the pads plugged in (in slot
    /// order): the one made for its exact name, else a pad profile named after one of its layouts, most particular
    /// first ("XInputController", "Gamepad", "Joystick"), else the first pad profile. With no pad there, or no
    /// profile for pads, the first profile serves, so a pad's profile does not outlive its pad.
    /// </summary>
    public static void SelectProfile(InputDeviceComponent c)
    {
        var pad = PadAt(c.playerIndex);
        // The match depends on the pad's names and the profiles' alone: done again (with its texts) only when the pad
        // at the index or the profile list changes, not every frame.
        if (pad != null && ReferenceEquals(pad, c.matchedPad) && ReferenceEquals(c.supportedDevices, c.matchedAmong)
            && c.currentDevice != null && ReferenceEquals(c.currentDevice, c.matchedProfile)) return;
        c.matchedPad = pad;
        c.matchedAmong = c.supportedDevices;
        c.currentDevice = MatchProfile(c.supportedDevices, pad);
        if (c.currentDevice == null && c.supportedDevices.Length > 0) c.currentDevice = c.supportedDevices[0];
        c.matchedProfile = c.currentDevice;
    }

    static readonly List<PadDevice> _pads = new();

    /// <summary>The n-th pad on a back-end slot, by slot number; null when there are fewer.</summary>
    public static PadDevice? PadAt(int n)
    {
        _pads.Clear();
        foreach (var d in InputSystem.devices)
            if (d is PadDevice p && p.slot >= 0 && p.enabled) _pads.Add(p);
        _pads.Sort((a, b) => a.slot.CompareTo(b.slot));
        var pad = n >= 0 && n < _pads.Count ? _pads[n] : null;
        _pads.Clear();
        return pad;
    }

    public static InputSO? MatchProfile(InputSO[] profiles, PadDevice? pad)
    {
        if (pad == null) return null;
        foreach (var p in profiles)
            if (p != null && InputLayouts.SameLayout(InputLayouts.HidPrefix + p.ControllerName, InputLayouts.HidPrefix + pad.displayName)) return p;
        foreach (string layout in pad.layouts)
            foreach (var p in profiles)
                if (p is { inputDevice: InputSO.InputDevice.JoyPad } && InputLayouts.SameLayout(p.ControllerName, layout)) return p;
        foreach (var p in profiles)
            if (p is { inputDevice: InputSO.InputDevice.JoyPad }) return p;
        return null;
    }

    /// <summary>Reads one key through the legacy input and applies its modifier.</summary>
    public static float ProcessInput(InputSO profile, InputKey key)
    {
        if (profile.inputDevice is not (InputSO.InputDevice.Keyboard or InputSO.InputDevice.JoyPad))
        {
            if (key.type != InputType.None) Log.Error("Unhandled input device: " + profile.inputDevice);
            return Modified(key);
        }
        float? read = key.type switch
        {
            InputType.KeyCode => Input.GetKey(key.keyCode) ? 1f : 0f,
            InputType.Button when profile.inputDevice == InputSO.InputDevice.JoyPad =>
                ButtonCode(key.axisOrButton) is { } code && Input.GetKey(code) ? 1f : 0f,
            InputType.Button => key.axisOrButton.Length > 0 && Input.GetKeyDown(key.axisOrButton) ? 1f : 0f,
            InputType.Axis => key.axisOrButton.Length > 0 ? Input.GetAxis(key.axisOrButton) : 0f,
            _ => null,
        };
        if (read is { } v) key.value = key.invertValue ? -v : v;
        return Modified(key);
    }

    static readonly HashSet<string> _badButtons = new(StringComparer.Ordinal);

    /// <summary>A pad profile's button: the decimal key code number; anything else reads nothing and is logged once per name.</summary>
    static KeyCode? ButtonCode(string name)
    {
        if (int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int code)) return (KeyCode)code;
        if (_badButtons.Add(name))
            Log.Error($"Input profile: the pad button \"{name}\" is not a key code number (joystick buttons are {(int)KeyCode.JoystickButton0} and up); it reads as never pressed");
        return null;
    }

    static float Modified(InputKey key) => key.modifier switch
    {
        InputModifier.Hold => key.isHold ? 1f : 0f,
        InputModifier.Double => key.value == 0f ? 0f : key.isConsecutiveDown ? key.value : 0f,
        _ => key.value,
    };

    public static void ProcessActuator(InputDeviceComponent c, Actuator actuator, InputKey inputKey)
    {
        if (!c[actuator]) return;
        float now = Time.realtimeSinceStartup;
        if (inputKey.modifier is InputModifier.Single or InputModifier.Double && actuator == c.lastActuator && now - c.lastActuatorStamp <= RepeatInterval)
            return;
        c.lastActuator = actuator;
        c.lastActuatorStamp = now;
        c.TriggerActuator(actuator);
    }

    static readonly HashSet<int> _unknownActuators = new();

    /// <summary>
    /// A recorded value as the handlers may see it: clamped to −1..1 (a value can only come from a key, button or
    /// axis); null for an actuator this build does not know, which is logged once.
    /// </summary>
    public static float? ReplayValue(InputLog entry)
    {
        if (!Enum.IsDefined(entry.actuator))
        {
            if (_unknownActuators.Add((int)entry.actuator)) Log.Warning($"Input replay: actuator {(int)entry.actuator} is unknown; its entries are skipped");
            return null;
        }
        return float.IsNaN(entry.value) ? 0f : Math.Clamp(entry.value, -1f, 1f);
    }

    IEnumerator Replay(PersistedInput input)
    {
        int index = 0, frame = 0;
        OnStartReplay?.Invoke();
        Log.Info("Starting replay in 2 seconds...");
        yield return new WaitForSeconds(2f);
        Log.Info("Go!");
        var list = input.persistedInputList;
        while (true)
        {
            if (index >= list.Count)
            {
                Log.Info("Replay Finished");
                yield break;
            }
            while (index < list.Count && list[index].frame <= frame)
            {
                var e = list[index];
                if (idc.Alive() is { } c && ReplayValue(e) is { } v)
                {
                    c.actions[e.actuator] = v;
                    ProcessActuator(c, e.actuator, e.inputKey);
                }
                index++;
            }
            frame++;
            yield return null;
        }
    }
}
