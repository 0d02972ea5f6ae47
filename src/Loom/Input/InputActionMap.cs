namespace Loom;

/// <summary>
/// A named group of actions and their bindings. Enabled maps are read on every input update. When the devices
/// change, or the set's device list or binding mask, the bindings are resolved again. Where a layout-particular
/// binding and a more general one name the same control of a device, only the particular one binds it.
/// </summary>
public sealed class InputActionMap
{
    readonly List<InputAction> _actions = new();
    readonly List<InputBinding> _bindings = new();
    int _resolvedGeneration = -1;

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        this.asset = asset;
        this.name = name;
        this.id = id;
    }

    /// <summary>The action set the map belongs to.</summary>
    public InputActionAsset asset { get; }
    /// <summary>The map's name ("Gameplay", "UI"), the first part of an action path.</summary>
    public string name { get; }
    /// <summary>The map's id in the action-set file ("" when it has none).</summary>
    public string id { get; }
    /// <summary>The map's actions in file order.</summary>
    public IReadOnlyList<InputAction> actions => _actions;
    /// <summary>Every binding of the map's actions, in file order.</summary>
    public IReadOnlyList<InputBinding> bindings => _bindings;
    /// <summary>Whether the map is read in every input update.</summary>
    public bool enabled { get; private set; }

    internal void AddAction(InputAction action) => _actions.Add(action);
    internal void AddBinding(InputBinding binding) => _bindings.Add(binding);

    /// <summary>An action by name (case-blind) or id, or null.</summary>
    public InputAction? FindAction(string nameOrId)
    {
        foreach (var a in _actions)
            if (string.Equals(a.name, nameOrId, StringComparison.OrdinalIgnoreCase) || a.id == nameOrId) return a;
        return null;
    }

    /// <summary>
    /// Starts reading the map: its bindings resolve against the devices now and its actions wait for input.
    /// </summary>
    public void Enable()
    {
        if (enabled) return;
        enabled = true;
        Resolve();
        foreach (var a in _actions) a.OnEnabled();
        InputSystem.Register(this);
    }

    /// <summary>Stops reading the map; actions in progress are canceled and go back to rest.</summary>
    public void Disable()
    {
        if (!enabled) return;
        enabled = false;
        InputSystem.Unregister(this);
        foreach (var a in _actions) a.OnDisabled();
    }

    internal void MarkDirty() => _resolvedGeneration = -1;

    /// <summary>One input update: resolve again if anything changed, then read every action.</summary>
    internal void Update()
    {
        if (_resolvedGeneration != InputSystem.deviceGeneration) Resolve();
        foreach (var a in _actions) a.Process();
    }

    readonly record struct Candidate(InputAction action, InputBinding binding, ActionBinding? composite, InputControl control, int specificity);

    void Resolve()
    {
        _resolvedGeneration = InputSystem.deviceGeneration;
        foreach (var a in _actions) a.resolved.Clear();
        var devices = asset.UsableDevices();
        var candidates = new List<Candidate>();
        var found = new List<InputControl>();
        ActionBinding? composite = null;
        foreach (var b in _bindings)
        {
            if (b.boundAction == null) continue;
            if (b.isComposite)
            {
                composite = b.compositeMode is { } mode ? ActionBinding.ForComposite(b, mode) : null;
                if (composite != null) b.boundAction.resolved.Add(composite);
                continue;
            }
            if (!b.isPartOfComposite) composite = null;
            else if (composite == null || b.partDirection < 0) continue;
            if (b.controlPath == null || !b.InGroup(asset.bindingMask)) continue;
            foreach (var device in devices)
            {
                int specificity = b.controlPath.Specificity(device);
                if (specificity < 0) continue;
                found.Clear();
                b.controlPath.Match(device, found);
                foreach (var c in found) candidates.Add(new Candidate(b.boundAction, b, composite, c, specificity));
            }
        }

        var best = new Dictionary<InputControl, int>();
        foreach (var c in candidates)
            if (!best.TryGetValue(c.control, out int s) || c.specificity < s) best[c.control] = c.specificity;
        foreach (var c in candidates)
        {
            if (c.specificity != best[c.control]) continue;
            if (c.composite != null) c.composite.AddPart(c.binding.partDirection, c.control);
            else c.action.resolved.Add(ActionBinding.ForControl(c.binding, c.control));
        }
        foreach (var a in _actions) a.resolved.RemoveAll(r => !r.HasControls);
    }

    /// <summary>The map's name.</summary>
    public override string ToString() => name;
}
