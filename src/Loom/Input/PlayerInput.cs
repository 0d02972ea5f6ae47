using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Loom;

/// <summary>How a <see cref="PlayerInput"/> tells the game of its actions.</summary>
public enum PlayerNotifications
{
    /// <summary>
    /// Calls <c>On{Action}(InputValue)</c> (or <c>On{Action}()</c>) on every behaviour of the player's object
    /// when the action is performed or canceled.
    /// </summary>
    SendMessages,
    /// <summary>
    /// Calls the authored <see cref="PlayerInput.actionEvents"/> (methods taking <see cref="InputAction.CallbackContext"/>)
    /// and <see cref="PlayerInput.onActionTriggered"/> on every start, performance and cancel.
    /// </summary>
    InvokeCallbacks,
}

/// <summary>The value an action had when a message was sent for it.</summary>
public readonly struct InputValue
{
    readonly Vector4 _value;

    /// <summary>The value and press state of action now, with the control that drove it.</summary>
    public InputValue(InputAction action, InputControl? control)
    {
        _value = action.ReadValue<Vector4>();
        this.control = control;
        isPressed = action.IsPressed();
    }

    /// <summary>The control that drove the action; null when it went back to rest without one.</summary>
    public InputControl? control { get; }
    /// <summary>The action is actuated to its press point.</summary>
    public bool isPressed { get; }

    /// <summary>The value as float, Vector2, Vector3, Vector4 or bool (pressed); other types throw.</summary>
    public T Get<T>() where T : struct
    {
        var v = _value;
        if (typeof(T) == typeof(float)) { float f = v.X; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(Vector2)) { var x = new Vector2(v.X, v.Y); return Unsafe.As<Vector2, T>(ref x); }
        if (typeof(T) == typeof(Vector3)) { var x = new Vector3(v.X, v.Y, v.Z); return Unsafe.As<Vector3, T>(ref x); }
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<Vector4, T>(ref v);
        if (typeof(T) == typeof(bool)) { bool b = isPressed; return Unsafe.As<bool, T>(ref b); }
        throw new NotSupportedException($"input values cannot be read as {typeof(T).Name}");
    }
}

/// <summary>An authored call for one action: a method taking <see cref="InputAction.CallbackContext"/> on a target.</summary>
public sealed class PlayerActionEvent
{
    /// <summary>"Map/Action", or an action name looked up in every map.</summary>
    public string action = "";
    /// <summary>
    /// The object whose method is called: a component, or a scene object whose components are searched in order.
    /// </summary>
    public EngineObject? target;
    /// <summary>The name of the method to call on the target.</summary>
    public string method = "";
}

/// <summary>
/// One player's input: its own copy of an action set, the devices paired with it and the control scheme it
/// uses on them. It enables the default map (or every map) while it is active and reports the actions as
/// <see cref="notificationBehavior"/> says. Players get the lowest free <see cref="playerIndex"/> when they
/// become active.
/// With no device paired the player reads every device present (through its scheme's bindings when
/// <see cref="defaultControlScheme"/> is set).
/// </summary>
public sealed class PlayerInput : Behaviour
{
    static readonly List<PlayerInput> s_all = new();
    static readonly Dictionary<string, InputActionAsset> s_loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<(Type, string), Delegate?> s_messageMethods = new();

    /// <summary>Content path of the action-set JSON text the player reads (a copy is made per player).</summary>
    public string actionsPath = "";
    /// <summary>
    /// The control scheme the player uses when none is paired (its binding group limits the bindings); "" for every
    /// binding.
    /// </summary>
    public string defaultControlScheme = "";
    /// <summary>The map enabled while active; empty for every map.</summary>
    public string defaultActionMap = "";
    /// <summary>
    /// Whether actions come as messages to the object's behaviours or as the authored events and callbacks.
    /// </summary>
    public PlayerNotifications notificationBehavior = PlayerNotifications.SendMessages;
    /// <summary>The authored calls per action, used with <see cref="PlayerNotifications.InvokeCallbacks"/>.</summary>
    public List<PlayerActionEvent> actionEvents = new();

    InputActionAsset? _actions;
    readonly List<InputDevice> _devices = new();
    readonly List<Relay> _relays = new();
    InputActionMap? _currentMap;
    bool _active;

    /// <summary>Every active player, in the order they became active.</summary>
    public static IReadOnlyList<PlayerInput> all => s_all;

    /// <summary>−1 while inactive.</summary>
    public int playerIndex { get; private set; } = -1;

    /// <summary>Told of every start, performance and cancel of the player's actions (callback style).</summary>
    public event Action<InputAction.CallbackContext>? onActionTriggered;

    /// <summary>The player's own action set. Setting it stores a copy (built from the same text).</summary>
    public InputActionAsset? actions
    {
        get
        {
            if (_actions == null && actionsPath.Length > 0) SetActions(LoadShared(actionsPath)?.Clone());
            return _actions;
        }
        set => SetActions(value?.Clone());
    }

    /// <summary>The devices paired with the player; empty when it reads every device present.</summary>
    public IReadOnlyList<InputDevice> devices => _devices;
    /// <summary>The name of the control scheme in use with the paired devices; null when none is paired.</summary>
    public string? currentControlScheme { get; private set; }
    /// <summary>Whether the player's action set has an enabled map, so its actions are read.</summary>
    public bool inputIsActive => _actions != null && _actions.enabled;

    /// <summary>An action of the player's set by "Map/Action" or name; null if none.</summary>
    public InputAction? FindAction(string path) => actions?.FindAction(path);

    /// <summary>
    /// Pairs exactly these devices and uses the control scheme that fits them. Two players on one device set
    /// (two on one keyboard) get different schemes when the set has more than one that fits: the player with
    /// the lower index gets the first one in the set. False (and nothing changes) when no scheme fits.
    /// </summary>
    public bool SwitchCurrentControlScheme(params InputDevice[] withDevices)
    {
        var set = actions;
        if (set == null) return false;
        var scheme = set.FindControlSchemeForDevices(withDevices, s => HeldByLowerPlayer(s.name, withDevices));
        if (scheme == null)
        {
            Log.Warning($"Player {playerIndex}: no control scheme of {set.source} fits {Describe(withDevices)}");
            return false;
        }
        Apply(scheme.name, scheme.bindingGroup, withDevices);
        ReassignHigherPlayers(scheme.name, withDevices);
        return true;
    }

    /// <summary>Pairs these devices with the named scheme; false (nothing changes) when the set has no such scheme.</summary>
    public bool SwitchCurrentControlScheme(string schemeName, params InputDevice[] withDevices)
    {
        var set = actions;
        int i = set?.FindControlSchemeIndex(schemeName) ?? -1;
        if (set == null || i < 0)
        {
            Log.Warning($"Player {playerIndex}: the action set has no control scheme \"{schemeName}\"");
            return false;
        }
        var scheme = set.controlSchemes[i];
        Apply(scheme.name, scheme.bindingGroup, withDevices);
        return true;
    }

    /// <summary>Unpairs every device; the player then reads every device again.</summary>
    public void UnpairDevices()
    {
        _devices.Clear();
        currentControlScheme = null;
        if (_actions == null) return;
        _actions.devices = null;
        _actions.bindingMask = GroupOf(defaultControlScheme);
    }

    /// <summary>
    /// Enables the default map, or every map when none is named; nothing happens without an action set.
    /// </summary>
    public void ActivateInput()
    {
        if (actions == null) return;
        if (_currentMap != null) _currentMap.Enable();
        else _actions!.Enable();
    }

    /// <summary>Disables the player's maps; actions in progress are canceled.</summary>
    public void DeactivateInput() => _actions?.Disable();

    /// <summary>Takes the lowest free player index and enables the player's input.</summary>
    protected override void OnActivate()
    {
        _active = true;
        playerIndex = LowestFreeIndex();
        s_all.Add(this);
        if (actions == null)
        {
            if (actionsPath.Length == 0) Log.Warning($"Player input on {gameObject.Name} has no action set");
            return;
        }
        ActivateInput();
    }

    /// <summary>
    /// Finds the message receivers of the object's behaviours for every action once, before the first input, so that
    /// an action first used in play (a dash, a pause) finds its receiver bound (binding one cost about 2 KB there).
    /// </summary>
    protected override void OnStart()
    {
        if (notificationBehavior != PlayerNotifications.SendMessages) return;
        var components = gameObject.AllComponents;
        foreach (var relay in _relays)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) MessageMethod(b.GetType(), relay.message);
    }

    /// <summary>Disables the player's input and gives up its player index.</summary>
    protected override void OnDeactivate()
    {
        _active = false;
        DeactivateInput();
        s_all.Remove(this);
        playerIndex = -1;
    }

    /// <summary>Disposes of the player's own copy of the action set.</summary>
    protected override void OnDestroyed()
    {
        _actions?.Dispose();
        _relays.Clear();
    }

    internal static void ResetAll()
    {
        s_all.Clear();
        s_loaded.Clear();
    }

    void SetActions(InputActionAsset? set)
    {
        bool wasActive = inputIsActive;
        _actions?.Dispose();
        _relays.Clear();
        _actions = set;
        _currentMap = null;
        if (set == null) return;
        if (defaultActionMap.Length > 0)
        {
            _currentMap = set.FindActionMap(defaultActionMap);
            if (_currentMap == null) Log.Error($"Player input: {set.source} has no map \"{defaultActionMap}\"; every map is enabled");
        }
        foreach (var action in set)
        {
            var relay = new Relay(this, action);
            _relays.Add(relay);
            action.started += relay.OnChange;
            action.performed += relay.OnChange;
            action.canceled += relay.OnChange;
        }
        BindActionEvents(set);
        if (_devices.Count > 0 && currentControlScheme != null && set.FindControlSchemeIndex(currentControlScheme) is var i and >= 0)
        {
            set.devices = _devices;
            set.bindingMask = set.controlSchemes[i].bindingGroup;
        }
        else
        {
            _devices.Clear();
            currentControlScheme = null;
            set.bindingMask = GroupOf(defaultControlScheme);
        }
        if (wasActive || _active) ActivateInput();
    }

    void Apply(string schemeName, string group, InputDevice[] withDevices)
    {
        _devices.Clear();
        _devices.AddRange(withDevices);
        currentControlScheme = schemeName;
        _actions!.devices = _devices;
        _actions.bindingMask = group;
    }

    string? GroupOf(string schemeName)
    {
        if (schemeName.Length == 0 || _actions == null) return null;
        int i = _actions.FindControlSchemeIndex(schemeName);
        if (i >= 0) return _actions.controlSchemes[i].bindingGroup;
        Log.Warning($"Player input: {_actions.source} has no control scheme \"{schemeName}\"");
        return null;
    }

    bool HeldByLowerPlayer(string scheme, InputDevice[] withDevices)
    {
        foreach (var p in s_all)
            if (p != this && p.currentControlScheme == scheme && Order(p) < Order(this) && SameDevices(p._devices, withDevices)) return true;
        return false;
    }

    /// <summary>A player after this one on the same devices and scheme chooses again, so the outcome does not depend on who chose first.</summary>
    void ReassignHigherPlayers(string scheme, InputDevice[] withDevices)
    {
        foreach (var p in s_all.ToArray())
            if (p != this && p.currentControlScheme == scheme && Order(p) > Order(this) && SameDevices(p._devices, withDevices))
                p.SwitchCurrentControlScheme(p._devices.ToArray());
    }

    /// <summary>Players not yet active come after the active ones.</summary>
    static int Order(PlayerInput p) => p.playerIndex < 0 ? int.MaxValue : p.playerIndex;

    static bool SameDevices(List<InputDevice> a, InputDevice[] b)
    {
        if (a.Count != b.Length) return false;
        foreach (var d in b)
            if (!a.Contains(d)) return false;
        return true;
    }

    static string Describe(InputDevice[] list) => list.Length == 0 ? "no device" : string.Join(", ", list.Select(d => d.displayName));

    static int LowestFreeIndex()
    {
        for (int i = 0; ; i++)
        {
            bool used = false;
            foreach (var p in s_all) used |= p.playerIndex == i;
            if (!used) return i;
        }
    }

    static InputActionAsset? LoadShared(string path)
    {
        if (s_loaded.TryGetValue(path, out var set)) return set;
        string? file = Assets.FindFile(path, ".json");
        set = file == null ? null : InputActionAsset.LoadFile(file);
        if (file == null) Log.Error($"Player input: the action set {path} was not found");
        if (set != null) s_loaded[path] = set;
        return set;
    }

    void BindActionEvents(InputActionAsset set)
    {
        foreach (var e in actionEvents)
        {
            string where = $"Player input on {gameObject.Name}, event for \"{e.action}\"";
            var action = set.FindAction(e.action);
            if (action == null) { Log.Error($"{where}: the action set has no such action"); continue; }
            var handler = BindCallback(e, where);
            if (handler == null) continue;
            foreach (var r in _relays)
                if (r.action == action) r.callbacks.Add(handler);
        }
    }

    static Action<InputAction.CallbackContext>? BindCallback(PlayerActionEvent e, string where)
    {
        IEnumerable<object> candidates = e.target switch
        {
            GameObject go => go.AllComponents,
            null => Array.Empty<object>(),
            var t => new object[] { t },
        };
        foreach (var c in candidates)
        {
            var m = c.GetType().GetMethod(e.method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(InputAction.CallbackContext) });
            if (m != null) return m.CreateDelegate<Action<InputAction.CallbackContext>>(c);
        }
        Log.Error($"{where}: {(e.target == null ? "no target" : e.target.Name)} has no method {e.method}(CallbackContext)");
        return null;
    }

    /// <summary>A message receiver of a behaviour type for an action: <c>On{Action}(InputValue)</c> or <c>On{Action}()</c>.</summary>
    static Delegate? MessageMethod(Type type, string method)
    {
        if (s_messageMethods.TryGetValue((type, method), out var d)) return d;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var withValue = type.GetMethod(method, flags, new[] { typeof(InputValue) });
        var plain = withValue == null ? type.GetMethod(method, flags, Type.EmptyTypes) : null;
        if (withValue != null)
            d = (Delegate)typeof(PlayerInput).GetMethod(nameof(OpenWithValue), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(type).Invoke(null, new object[] { withValue })!;
        else if (plain != null)
            d = (Delegate)typeof(PlayerInput).GetMethod(nameof(OpenPlain), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(type).Invoke(null, new object[] { plain })!;
        s_messageMethods[(type, method)] = d;
        return d;
    }

    static Action<object, InputValue> OpenWithValue<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, InputValue>>();
        return (o, v) => call((T)o, v);
    }

    static Action<object> OpenPlain<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return o => call((T)o);
    }

    void Deliver(Relay relay, InputAction.CallbackContext context)
    {
        if (IsDestroyed) return;
        if (notificationBehavior == PlayerNotifications.SendMessages)
        {
            if (context.phase == InputActionPhase.Started) return;
            var value = new InputValue(context.action, context.control);
            var components = gameObject.AllComponents;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Behaviour b || b.IsDestroyed) continue;
                switch (MessageMethod(b.GetType(), relay.message))
                {
                    case Action<object, InputValue> withValue: Safe(withValue, b, value, relay.message); break;
                    case Action<object> plain: Safe(plain, b, relay.message); break;
                }
            }
            return;
        }
        foreach (var callback in relay.callbacks)
        {
            try { callback(context); }
            catch (Exception e) { Log.Error($"Input callback for {context.action} failed: {e}"); }
        }
        try { onActionTriggered?.Invoke(context); }
        catch (Exception e) { Log.Error($"Input callback for {context.action} failed: {e}"); }
    }

    static void Safe(Action<object, InputValue> call, Behaviour b, InputValue v, string name)
    {
        try { call(b, v); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.{name} failed: {e}"); }
    }

    static void Safe(Action<object> call, Behaviour b, string name)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.{name} failed: {e}"); }
    }

    /// <summary>Forwards one action's changes to its player, with the message name made once.</summary>
    sealed class Relay
    {
        readonly PlayerInput _owner;
        public readonly InputAction action;
        public readonly string message;
        public readonly List<Action<InputAction.CallbackContext>> callbacks = new();
        public readonly Action<InputAction.CallbackContext> OnChange;

        public Relay(PlayerInput owner, InputAction action)
        {
            _owner = owner;
            this.action = action;
            message = "On" + action.name.Replace(" ", "", StringComparison.Ordinal);
            OnChange = c => _owner.Deliver(this, c);
        }
    }
}
