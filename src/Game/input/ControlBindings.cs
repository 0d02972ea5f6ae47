using System.Text.Json;
using Loom;

/// <summary>
/// The players' rebinding of the "Pelagrim" action set. The set's JSON text is never changed: each rebound binding
/// keeps an override path, stored in the preferences ("bindings", a JSON object of binding id → path) and put over
/// every copy of the set that is built (<see cref="ApplyTo"/>). Three devices can be rebound: the keyboard's two
/// halves (the "WASD" and "Arrows" groups: Move per direction, Attack, Defend, Pause) and the pads ("Gamepad":
/// Attack, Defend, Pause). Binding a control that another slot of the same device already uses swaps the two.
/// </summary>
public static class ControlBindings
{
    public const string PrefsKey = "bindings";
    public const string LeftHalf = "WASD", RightHalf = "Arrows", Pad = "Gamepad";
    public static readonly string[] Devices = { LeftHalf, RightHalf, Pad };
    public const string Up = "up", Down = "down", Left = "left", Right = "right", Attack = "Attack", Defend = "Defend", Pause = "Pause";
    public static readonly string[] Slots = { Up, Down, Left, Right, Attack, Defend, Pause };

    static Dictionary<string, string>? _overrides;
    static InputActionAsset? _reference;

    /// <summary>A slot of a device can be rebound (a pad's movement stays on its sticks and d-pad).</summary>
    public static bool IsRebindable(string device, string slot) => device != Pad || slot is Attack or Defend or Pause;

    static Dictionary<string, string> overrides => _overrides ??= ReadStored();

    /// <summary>A fresh copy of the content's set with the stored overrides on it, kept for reading the bindings.</summary>
    static InputActionAsset? reference
    {
        get
        {
            if (_reference != null) return _reference;
            using var loaded = PelagrimInput.Load();
            if (loaded == null) return null;
            _reference = loaded.asset.Clone();
            ApplyTo(_reference);
            return _reference;
        }
    }

    /// <summary>Forgets what was read (after the preferences file or the content changed).</summary>
    public static void Reload()
    {
        Forget();
        _overrides = null;
        _reference?.Dispose();
        _reference = null;
    }

    static Dictionary<string, string> ReadStored()
    {
        var result = new Dictionary<string, string>();
        string text = Prefs.GetString(PrefsKey, "");
        if (text.Length == 0) return result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString()!;
        }
        catch (JsonException e)
        {
            Log.Warning($"Stored key bindings could not be read ({e.Message}); the authored bindings are used");
            result.Clear();
        }
        return result;
    }

    static void Store()
    {
        Forget();
        if (overrides.Count == 0) { Prefs.DeleteKey(PrefsKey); return; }
        Prefs.SetString(PrefsKey, JsonSerializer.Serialize(overrides));
    }

    /// <summary>Puts the stored overrides over a copy of the set; bindings the set does not have are skipped.</summary>
    public static void ApplyTo(InputActionAsset set)
    {
        foreach (var map in set.actionMaps)
            foreach (var b in map.bindings)
                b.ApplyOverride(overrides.TryGetValue(b.id, out var path) ? path : null);
    }

    /// <summary>The bindings that make up one slot of a device.</summary>
    public static List<InputBinding> BindingsOf(InputActionAsset set, string device, string slot)
    {
        var found = new List<InputBinding>();
        var map = set.FindActionMap("Player");
        if (map == null) return found;
        bool move = slot is Up or Down or Left or Right;
        foreach (var b in map.bindings)
        {
            if (b.isComposite || !b.InGroup(device) || b.groupList.Count == 0) continue;
            if (move ? b.action != "Move" || !b.isPartOfComposite || b.name != slot : b.action != slot || b.isPartOfComposite) continue;
            bool keyboard = b.path.StartsWith("<Keyboard>", StringComparison.OrdinalIgnoreCase);
            if (keyboard != (device != Pad)) continue;
            found.Add(b);
        }
        return found;
    }

    /// <summary>The control a slot reads now, as the last part of its path ("f", "upArrow", "buttonSouth"); "" when unbound.</summary>
    public static string Control(string device, string slot)
    {
        if (_controls.TryGetValue((device, slot), out var known)) return known;
        string found = FindControl(device, slot);
        _controls[(device, slot)] = found;
        return found;
    }

    static readonly Dictionary<(string device, string slot), string> _controls = new();

    static string FindControl(string device, string slot)
    {
        if (reference is not { } set) return "";
        var bindings = BindingsOf(set, device, slot);
        // A pad slot is shown by its generic gamepad binding (the layouts' own bindings follow it when rebound).
        var shown = bindings.FirstOrDefault(b => b.path.StartsWith("<Gamepad>", StringComparison.OrdinalIgnoreCase)) ?? bindings.FirstOrDefault();
        return shown == null ? "" : ControlOf(shown.effectivePath);
    }

    static string ControlOf(string path) => path[(path.IndexOf('/') + 1)..];

    static string LayoutOf(string path) => path[..Math.Max(0, path.IndexOf('/'))];

    /// <summary>
    /// Binds a slot to a control ("g", "buttonNorth"). When another slot of the same device reads that control, the
    /// two swap. Returns the slot that was swapped, or null.
    /// </summary>
    public static string? Rebind(string device, string slot, string control)
    {
        if (!IsRebindable(device, slot) || reference is not { } set) return null;
        string old = Control(device, slot);
        if (old == control) return null;
        string? swapped = null;
        foreach (var other in Slots)
        {
            if (other == slot || !IsRebindable(device, other) || Control(device, other) != control) continue;
            swapped = other;
            Set(set, device, other, old);
        }
        Set(set, device, slot, control);
        Store();
        return swapped;
    }

    static void Set(InputActionAsset set, string device, string slot, string control)
    {
        Forget();
        foreach (var b in BindingsOf(set, device, slot))
        {
            string path = LayoutOf(b.path) + "/" + control;
            if (path == b.path) overrides.Remove(b.id);
            else overrides[b.id] = path;
            b.ApplyOverride(path);
        }
    }

    /// <summary>Every binding back to the authored one.</summary>
    public static void ResetToDefaults()
    {
        Forget();
        overrides.Clear();
        Store();
        if (_reference != null) ApplyTo(_reference);
    }

    /// <summary>The name a player reads for a slot's control: "W", "↑", "Esc", "south button".</summary>
    public static string KeyName(string device, string slot) => DisplayName(Control(device, slot));

    public static string DisplayName(string control)
    {
        if (control.Length == 0) return "—";
        switch (control)
        {
            case "upArrow": return "↑";
            case "downArrow": return "↓";
            case "leftArrow": return "←";
            case "rightArrow": return "→";
            case "escape": return "Esc";
            case "buttonSouth": return Localization.t("south button");
            case "buttonEast": return Localization.t("east button");
            case "buttonWest": return Localization.t("west button");
            case "buttonNorth": return Localization.t("north button");
            case "leftShoulder": return "LB";
            case "rightShoulder": return "RB";
            case "leftTrigger": return "LT";
            case "rightTrigger": return "RT";
            case "leftStickPress": return "L3";
            case "rightStickPress": return "R3";
            case "start": return "Start";
            case "select": return "Select";
        }
        if (control.StartsWith("alpha", StringComparison.Ordinal) && control.Length == 6) return control[5..];
        if (control.Length == 1) return control.ToUpperInvariant();
        return char.ToUpperInvariant(control[0]) + control[1..];
    }

    // The pause controls are read every frame of a stage: kept until the bindings change.
    static KeyCode? _leftPause, _rightPause;
    static string? _padPause;

    static void Forget()
    {
        _leftPause = _rightPause = null;
        _padPause = null;
        _controls.Clear();
    }

    /// <summary>The control the pads' pause slot reads ("start" unless rebound).</summary>
    public static string padPauseControl => _padPause ??= Control(Pad, Pause);

    /// <summary>The keyboard key a half's slot reads, or None (a key the keyboard lacks, or a pad slot).</summary>
    public static KeyCode Key(string device, string slot)
        => device != Pad && KeyCodes.TryParseName(Control(device, slot), out var key) && KeyCodes.IsKeyboardKey(key) ? key : KeyCode.None;

    /// <summary>The pause control of either keyboard half went down this frame.</summary>
    public static bool PauseKeyDown()
    {
        var left = _leftPause ??= Key(LeftHalf, Pause);
        var right = _rightPause ??= Key(RightHalf, Pause);
        return left != KeyCode.None && Input.GetKeyDown(left) || right != KeyCode.None && right != left && Input.GetKeyDown(right);
    }

}
