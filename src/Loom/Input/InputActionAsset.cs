using System.Collections;

namespace Loom;

/// <summary>
/// An action set: action maps and control schemes, built from JSON (<see cref="FromJson"/>). The set can be
/// limited to some devices and to one binding group (a control scheme's); a per-player input object does
/// that for its own set. Every map can be enabled on its own.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    readonly List<InputActionMap> _maps = new();
    readonly List<InputControlScheme> _schemes = new();
    string? _bindingMask;
    InputDevice[]? _devices;

    internal InputActionAsset(string name, string source, string json = "")
    {
        this.name = name;
        this.source = source;
        this.json = json;
    }

    /// <summary>The JSON text the set was built from.</summary>
    public string json { get; }

    /// <summary>A new, independent set built from the same text (each player reads its own copy).</summary>
    public InputActionAsset Clone() => InputActionSetReader.ReadQuietly(json, source);

    /// <summary>The set's name as the file gives it ("" when it has none).</summary>
    public string name { get; }
    /// <summary>Where the set was read from, for messages.</summary>
    public string source { get; }
    /// <summary>The action maps in file order.</summary>
    public IReadOnlyList<InputActionMap> actionMaps => _maps;
    /// <summary>The control schemes in file order (such as "Keyboard&amp;Mouse", "Gamepad").</summary>
    public IReadOnlyList<InputControlScheme> controlSchemes => _schemes;
    /// <summary>True once the set was disposed; it can then no longer be enabled.</summary>
    public bool destroyed { get; private set; }

    /// <summary>Only bindings of this group (and bindings in no group) bind; null lets every binding bind.</summary>
    public string? bindingMask
    {
        get => _bindingMask;
        set { _bindingMask = value; MarkDirty(); }
    }

    /// <summary>The devices the set reads; null for every device present.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => _devices;
        set { _devices = value?.ToArray(); MarkDirty(); }
    }

    /// <summary>Whether at least one of the set's maps is enabled.</summary>
    public bool enabled
    {
        get
        {
            foreach (var m in _maps)
                if (m.enabled) return true;
            return false;
        }
    }

    internal void AddMap(InputActionMap map) => _maps.Add(map);
    internal void AddScheme(InputControlScheme scheme) => _schemes.Add(scheme);

    /// <summary>A map by name (case-blind) or id; null when the set has none.</summary>
    public InputActionMap? FindActionMap(string nameOrId)
    {
        foreach (var m in _maps)
            if (string.Equals(m.name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.id == nameOrId) return m;
        return null;
    }

    /// <summary>An action by "Map/Action", or by its name alone in the first map that has it; null if none.</summary>
    public InputAction? FindAction(string path)
    {
        int slash = path.IndexOf('/');
        if (slash >= 0) return FindActionMap(path[..slash])?.FindAction(path[(slash + 1)..]);
        foreach (var m in _maps)
            if (m.FindAction(path) is { } a) return a;
        return null;
    }

    /// <summary>The index of the control scheme with this name (case-blind), or −1.</summary>
    public int FindControlSchemeIndex(string schemeName)
    {
        for (int i = 0; i < _schemes.Count; i++)
            if (string.Equals(_schemes[i].name, schemeName, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Whether the action belongs to one of this set's maps (a copy's actions do not).</summary>
    public bool Contains(InputAction action) => action.actionMap.asset == this;

    /// <summary>Every action of every map, maps in order.</summary>
    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var m in _maps)
            foreach (var a in m.actions)
                yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Enables every map; does nothing once the set is disposed.</summary>
    public void Enable()
    {
        if (destroyed) return;
        foreach (var m in _maps) m.Enable();
    }

    /// <summary>Disables every map; actions in progress are canceled.</summary>
    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    /// <summary>Disables the set for good.</summary>
    public void Dispose()
    {
        Disable();
        destroyed = true;
    }

    /// <summary>
    /// The control scheme that fits exactly these devices, or null when none does. A scheme fits when every
    /// device it requires is among them and each of the other devices is named by a binding of its group.
    /// Among fitting schemes the one that takes more devices through its requirements wins, then the one whose
    /// requirements name the devices' own layouts most closely, then the one whose bindings come first in the
    /// set. Schemes for which <paramref name="taken"/> holds (in use by someone else on these devices) lose to
    /// any that are free.
    /// </summary>
    public InputControlScheme? FindControlSchemeForDevices(IReadOnlyList<InputDevice> devicesToFit, Predicate<InputControlScheme>? taken = null)
    {
        InputControlScheme? best = null;
        (bool taken, int matched, int depth, int first) bestScore = default;
        foreach (var scheme in _schemes)
        {
            if (!Fits(scheme, devicesToFit, out int matched, out int depth, out int first)) continue;
            var score = (taken?.Invoke(scheme) ?? false, matched, depth, first);
            if (best == null || Better(score, bestScore))
            {
                best = scheme;
                bestScore = score;
            }
        }
        return best;
    }

    static bool Better((bool taken, int matched, int depth, int first) a, (bool taken, int matched, int depth, int first) b)
    {
        if (a.taken != b.taken) return !a.taken;
        if (a.matched != b.matched) return a.matched > b.matched;
        if (a.depth != b.depth) return a.depth < b.depth;
        return a.first < b.first;
    }

    bool Fits(InputControlScheme scheme, IReadOnlyList<InputDevice> list, out int matched, out int depth, out int first)
    {
        matched = 0;
        depth = 0;
        first = FirstBindingOfGroup(scheme.bindingGroup, list);
        var claimed = new bool[list.Count];
        var reqs = scheme.deviceRequirements;
        for (int start = 0; start < reqs.Count;)
        {
            // A requirement and the ones after it marked isOR are alternatives: one of them is enough.
            int end = start + 1;
            while (end < reqs.Count && reqs[end].isOR) end++;
            bool satisfied = false, optional = true;
            for (int r = start; r < end; r++)
            {
                optional &= reqs[r].isOptional;
                if (satisfied) continue;
                int pick = -1, pickDepth = int.MaxValue;
                if (ControlPath.TryParse(reqs[r].devicePath, out var path, out _) && path.layout != null)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        int d = list[i].LayoutDepth(path.layout);
                        if (!claimed[i] && d >= 0 && d < pickDepth) { pick = i; pickDepth = d; }
                    }
                }
                if (pick < 0) continue;
                claimed[pick] = true;
                satisfied = true;
                matched++;
                depth += pickDepth;
            }
            if (!satisfied && !optional) return false;
            start = end;
        }
        for (int i = 0; i < list.Count; i++)
            if (!claimed[i] && FirstBindingOfGroup(scheme.bindingGroup, new[] { list[i] }) == int.MaxValue) return false;
        return true;
    }

    /// <summary>The index, counted over all maps, of the first binding listed in the group that names a control of one of the devices.</summary>
    int FirstBindingOfGroup(string group, IReadOnlyList<InputDevice> list)
    {
        int index = 0;
        var found = new List<InputControl>();
        foreach (var m in _maps)
        {
            foreach (var b in m.bindings)
            {
                if (b.controlPath != null && b.groupList.Contains(group, StringComparer.OrdinalIgnoreCase))
                {
                    foreach (var d in list)
                    {
                        found.Clear();
                        b.controlPath.Match(d, found);
                        if (found.Count > 0) return index;
                    }
                }
                index++;
            }
        }
        return int.MaxValue;
    }

    /// <summary>The devices the bindings resolve against now: the set's own list, or every device, less those unplugged or disabled.</summary>
    internal List<InputDevice> UsableDevices()
    {
        var result = new List<InputDevice>();
        foreach (var d in (IReadOnlyList<InputDevice>?)_devices ?? InputSystem.devices)
            if (d.added && d.enabled) result.Add(d);
        return result;
    }

    void MarkDirty()
    {
        foreach (var m in _maps) m.MarkDirty();
    }

    /// <summary>Builds a set from its JSON text. Problems are logged, naming <paramref name="source"/> and the item; what can be read is kept.</summary>
    public static InputActionAsset FromJson(string json, string source = "(text)") => InputActionSetReader.Read(json, source);

    /// <summary>Builds a set from a JSON file; a file that cannot be read gives an empty set and an error line.</summary>
    public static InputActionAsset LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input actions {path} could not be read: {e.Message}");
            return new InputActionAsset("", path, "");
        }
        return FromJson(text, path);
    }

    /// <summary>The set's name.</summary>
    public override string ToString() => name;
}
