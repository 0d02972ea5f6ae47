namespace Loom;

/// <summary>
/// One binding of an action set as authored: a control path (or, for a composite, the composite's kind
/// "Dpad"/"2DVector"), the schemes it belongs to, its interactions and processors. Parts of a composite
/// follow their composite and are named after their direction ("up", "down", "left", "right").
/// </summary>
public sealed class InputBinding
{
    internal InputBinding(string name, string id, string path, string interactions, string processors, string groups,
        string action, bool isComposite, bool isPartOfComposite)
    {
        this.name = name;
        this.id = id;
        this.path = path;
        this.interactions = interactions;
        this.processors = processors;
        this.groups = groups;
        this.action = action;
        this.isComposite = isComposite;
        this.isPartOfComposite = isPartOfComposite;
        groupList = groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// For a composite its name ("WASD", "Arrows"), for a part its direction ("up"), "" for a plain binding.
    /// </summary>
    public string name { get; }
    /// <summary>The binding's id in the action-set file ("" when it has none).</summary>
    public string id { get; }
    /// <summary>
    /// The control path as authored ("&lt;Keyboard&gt;/space"), or the composite's kind for a composite.
    /// </summary>
    public string path { get; }
    /// <summary>The interactions written on the binding; they win over the action's; "" for none.</summary>
    public string interactions { get; }
    /// <summary>The processors written on the binding, applied before the action's; "" for none.</summary>
    public string processors { get; }
    /// <summary>The binding groups (control schemes) as written, separated by semicolons.</summary>
    public string groups { get; }
    /// <summary>The binding groups split apart; empty for a binding that serves every group.</summary>
    public IReadOnlyList<string> groupList { get; }
    /// <summary>The name of the action the binding feeds, as the file gives it.</summary>
    public string action { get; }
    /// <summary>True for a composite, which makes one value of its parts that follow.</summary>
    public bool isComposite { get; }
    /// <summary>True for a part of the composite before it.</summary>
    public bool isPartOfComposite { get; }

    /// <summary>The parsed path of a control binding or composite part; null for composites and broken paths.</summary>
    internal ControlPath? controlPath { get; set; }
    internal PressInteraction? interaction { get; set; }
    internal InputProcessor[] processorList { get; set; } = Array.Empty<InputProcessor>();
    /// <summary>The action the binding feeds; null when the set names no such action.</summary>
    internal InputAction? boundAction { get; set; }
    /// <summary>For a composite of a known kind, how it combines its parts; null otherwise.</summary>
    internal ActionBinding.CompositeMode? compositeMode { get; set; }
    /// <summary>For a composite part, its direction (<see cref="ActionBinding.Up"/>…); −1 otherwise.</summary>
    internal int partDirection { get; set; } = -1;

    /// <summary>True when the binding serves the given binding group; a binding in no group serves every group.</summary>
    public bool InGroup(string? group)
    {
        if (group == null || groupList.Count == 0) return true;
        foreach (string g in groupList)
            if (string.Equals(g, group, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The path put over the authored one at run time (a player's rebinding); null when none is.</summary>
    public string? overridePath { get; private set; }
    /// <summary>The path the binding reads now: the override when there is one, else the authored path.</summary>
    public string effectivePath => overridePath ?? path;

    ControlPath? _authoredControlPath;
    bool _authoredKept;

    /// <summary>
    /// Puts <paramref name="newPath"/> over the authored path (null takes the override away). False, leaving the
    /// binding as it was, for a composite or a path that does not parse.
    /// </summary>
    public bool ApplyOverride(string? newPath)
    {
        if (isComposite) return false;
        if (!_authoredKept) { _authoredControlPath = controlPath; _authoredKept = true; }
        if (newPath == null || newPath == path)
        {
            overridePath = null;
            controlPath = _authoredControlPath;
        }
        else
        {
            if (!ControlPath.TryParse(newPath, out var parsed, out _)) return false;
            overridePath = newPath;
            controlPath = parsed;
        }
        boundAction?.actionMap.MarkDirty();
        return true;
    }

    /// <summary>The path the binding reads now, or for a composite its name and kind.</summary>
    public override string ToString() => isComposite ? $"{name} ({path} composite)" : effectivePath;
}

/// <summary>A device a control scheme asks for: a layout path such as "&lt;Gamepad&gt;".</summary>
public readonly record struct DeviceRequirement(string devicePath, bool isOptional, bool isOR);

/// <summary>A control scheme: a named group of bindings and the devices it needs.</summary>
public sealed class InputControlScheme
{
    internal InputControlScheme(string name, string bindingGroup, DeviceRequirement[] deviceRequirements)
    {
        this.name = name;
        this.bindingGroup = bindingGroup;
        this.deviceRequirements = deviceRequirements;
    }

    /// <summary>The scheme's name ("Gamepad", "Keyboard&amp;Mouse"), case-blind for lookups.</summary>
    public string name { get; }
    /// <summary>
    /// The binding group the scheme's bindings carry; while the scheme is in use only they (and ungrouped ones) bind.
    /// </summary>
    public string bindingGroup { get; }
    /// <summary>The devices the scheme needs, as layout paths; optional ones may be missing.</summary>
    public IReadOnlyList<DeviceRequirement> deviceRequirements { get; }

    /// <summary>The scheme's name.</summary>
    public override string ToString() => name;
}
