using System.Numerics;
using System.Runtime.CompilerServices;

namespace Loom;

/// <summary>How an action turns control values into starts, performances and cancels.</summary>
public enum InputActionType
{
    /// <summary>A value that starts when it leaves rest, is performed on every change and is canceled at rest.</summary>
    Value,
    /// <summary>A button: performed when pressed, canceled when released (or as its press interaction says).</summary>
    Button,
    /// <summary>Performed on every change of value, with no start or cancel.</summary>
    PassThrough,
}

/// <summary>Where an action is between rest and being performed.</summary>
public enum InputActionPhase
{
    /// <summary>Its map is disabled: the action is not read.</summary>
    Disabled,
    /// <summary>Enabled and at rest, waiting for input.</summary>
    Waiting,
    /// <summary>Input has begun (a press, a value off zero) and the action is not performed yet.</summary>
    Started,
    /// <summary>
    /// The action has happened: a button pressed (or released, as its interaction says), a value changed.
    /// </summary>
    Performed,
    /// <summary>The action went back to rest or was cut off by its map being disabled.</summary>
    Canceled,
}

/// <summary>
/// An action of an action map: it reads the controls its bindings resolve to, keeps the value of the most
/// actuated one and tells its listeners when it starts, is performed and is canceled. Listeners run inside
/// <see cref="InputSystem.Update"/>; while they run, <see cref="ReadValue{T}"/> gives the new value.
/// </summary>
public sealed class InputAction
{
    internal readonly List<ActionBinding> resolved = new();
    readonly List<InputBinding> _bindings = new();
    Vector4 _value;
    float _magnitude;
    bool _pressed;
    PressInteraction? _pressInteraction;
    int _pressedUpdate = -1, _releasedUpdate = -1, _performedUpdate = -1;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType,
        string processors, string interactions)
    {
        actionMap = map;
        this.name = name;
        this.id = id;
        this.type = type;
        this.expectedControlType = expectedControlType;
        this.processors = processors;
        this.interactions = interactions;
    }

    /// <summary>The map the action belongs to; enabling the action enables the whole map.</summary>
    public InputActionMap actionMap { get; }
    /// <summary>The action's name in its map, as paths name it ("Gameplay/Attack").</summary>
    public string name { get; }
    /// <summary>The action's id in the action-set file ("" when it has none); found like a name.</summary>
    public string id { get; }
    /// <summary>Whether it is a value, a button or a pass-through action.</summary>
    public InputActionType type { get; }
    /// <summary>
    /// The kind of control the action expects ("Button", "Vector2"; "" when not said), as authored; binding does not
    /// check it.
    /// </summary>
    public string expectedControlType { get; }
    /// <summary>The processors written on the action itself, applied after a binding's own; "" for none.</summary>
    public string processors { get; }
    /// <summary>
    /// The interactions written on the action ("Press(behavior=2)"); a binding's own win over these; "" for none.
    /// </summary>
    public string interactions { get; }
    /// <summary>The action's bindings as authored, in file order, composite parts after their composite.</summary>
    public IReadOnlyList<InputBinding> bindings => _bindings;

    /// <summary>True when at least one binding names a control path that could trigger the action.</summary>
    public bool hasUsableBinding
    {
        get
        {
            foreach (var b in _bindings)
                if (b.controlPath != null && !b.isComposite && (!b.isPartOfComposite || b.partDirection >= 0)) return true;
            return false;
        }
    }
    /// <summary>
    /// Where the action is now: Disabled while its map is off, else Waiting, Started or Performed (Canceled only while
    /// telling listeners).
    /// </summary>
    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;
    /// <summary>Whether the action's map is enabled, so the action is read in every input update.</summary>
    public bool enabled => actionMap.enabled;
    /// <summary>The control that drove the action at its last change, or null at rest.</summary>
    public InputControl? activeControl { get; private set; }

    internal PressInteraction? interaction { get; set; }
    internal InputProcessor[] processorList { get; set; } = Array.Empty<InputProcessor>();

    /// <summary>Every control the action reads now (parts of composites included).</summary>
    public IReadOnlyList<InputControl> controls
    {
        get
        {
            var list = new List<InputControl>();
            foreach (var b in resolved) b.CollectControls(list);
            return list;
        }
    }

    /// <summary>Raised when the action leaves rest: a button reaches its press point, a value moves off zero.</summary>
    public event Action<CallbackContext>? started;
    /// <summary>
    /// Raised when the action is performed: a button pressed (or released, as its interaction says), a value changed.
    /// </summary>
    public event Action<CallbackContext>? performed;
    /// <summary>
    /// Raised when the action goes back to rest: a button let go, a value at zero, or its map disabled mid-press.
    /// </summary>
    public event Action<CallbackContext>? canceled;

    internal void AddBinding(InputBinding binding) => _bindings.Add(binding);

    /// <summary>The current value as float, Vector2, Vector3, Vector4 or Quaternion (missing parts read 0).</summary>
    public T ReadValue<T>() where T : struct
    {
        Vector4 v = _value;
        if (typeof(T) == typeof(float)) { float f = v.X; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(Vector2)) { var x = new Vector2(v.X, v.Y); return Unsafe.As<Vector2, T>(ref x); }
        if (typeof(T) == typeof(Vector3)) { var x = new Vector3(v.X, v.Y, v.Z); return Unsafe.As<Vector3, T>(ref x); }
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<Vector4, T>(ref v);
        if (typeof(T) == typeof(Quaternion)) { var q = new Quaternion(v.X, v.Y, v.Z, v.W); return Unsafe.As<Quaternion, T>(ref q); }
        throw new NotSupportedException($"action values cannot be read as {typeof(T).Name}");
    }

    /// <summary>True while the action is actuated to the press point (for a held button, until it is released).</summary>
    public bool IsPressed() => _pressed || _magnitude >= InputSystem.defaultPressPoint;
    /// <summary>True in the input update in which the action reached its press point.</summary>
    public bool WasPressedThisFrame() => _pressedUpdate == InputSystem.updateCount;
    /// <summary>True in the input update in which the action fell back below its release point.</summary>
    public bool WasReleasedThisFrame() => _releasedUpdate == InputSystem.updateCount;
    /// <summary>True in the input update in which the action was performed.</summary>
    public bool WasPerformedThisFrame() => _performedUpdate == InputSystem.updateCount;
    /// <summary>Performed in this frame's update.</summary>
    public bool triggered => WasPerformedThisFrame();

    /// <summary>
    /// Enables the action's map (every action of it), so its bindings resolve and it is read each update.
    /// </summary>
    public void Enable() => actionMap.Enable();
    /// <summary>Disables the action's map; actions in progress are canceled and go back to rest.</summary>
    public void Disable() => actionMap.Disable();

    internal void OnEnabled() => phase = InputActionPhase.Waiting;

    /// <summary>Drops the action back to rest, telling listeners of a press or value in progress, and disables it.</summary>
    internal void OnDisabled()
    {
        bool inProgress = phase is InputActionPhase.Started or InputActionPhase.Performed;
        _value = Vector4.Zero;
        _magnitude = 0;
        _pressed = false;
        activeControl = null;
        if (inProgress) Fire(InputActionPhase.Canceled, canceled);
        phase = InputActionPhase.Disabled;
    }

    /// <summary>Reads the bindings and tells listeners what changed. Called once per input update.</summary>
    internal void Process()
    {
        Vector4 value = Vector4.Zero;
        float magnitude = 0;
        ActionBinding? driver = null;
        InputControl? control = null;
        foreach (var b in resolved)
        {
            Vector4 v = b.Evaluate(out var source);
            foreach (var p in processorList) v = p.Process(v);
            float m = b.Magnitude(v);
            if (m > magnitude)
            {
                value = v;
                magnitude = m;
                driver = b;
                control = source;
            }
        }
        Vector4 old = _value;
        _value = value;
        _magnitude = magnitude;
        if (magnitude > 0) activeControl = control;

        // A press is released by the interaction that made it, whichever binding drives the action now.
        PressInteraction? press = _pressed ? _pressInteraction : driver?.binding.interaction ?? interaction;
        if (type == InputActionType.PassThrough)
        {
            if (value != old) Fire(InputActionPhase.Performed, performed);
            phase = magnitude > 0 ? InputActionPhase.Performed : InputActionPhase.Waiting;
        }
        else if (type == InputActionType.Button || press != null || _pressed)
            ProcessPress(magnitude, press);
        else if (magnitude > 0)
        {
            if (phase == InputActionPhase.Waiting) Fire(InputActionPhase.Started, started);
            if (phase == InputActionPhase.Started || value != old) Fire(InputActionPhase.Performed, performed);
        }
        else if (phase != InputActionPhase.Waiting)
        {
            Fire(InputActionPhase.Canceled, canceled);
            phase = InputActionPhase.Waiting;
        }
        if (magnitude == 0) activeControl = null;
    }

    void ProcessPress(float magnitude, PressInteraction? press)
    {
        float pressPoint = press?.pressPoint ?? InputSystem.defaultPressPoint;
        var behavior = press?.behavior ?? PressBehavior.PressOnly;
        if (!_pressed && magnitude >= pressPoint)
        {
            _pressed = true;
            _pressInteraction = press;
            _pressedUpdate = InputSystem.updateCount;
            Fire(InputActionPhase.Started, started);
            if (behavior != PressBehavior.ReleaseOnly) Fire(InputActionPhase.Performed, performed);
        }
        else if (_pressed && magnitude < (press?.releasePoint ?? pressPoint * 0.75f))
        {
            _pressed = false;
            _releasedUpdate = InputSystem.updateCount;
            if (behavior == PressBehavior.PressOnly) Fire(InputActionPhase.Canceled, canceled);
            else Fire(InputActionPhase.Performed, performed);
            phase = InputActionPhase.Waiting;
        }
    }

    void Fire(InputActionPhase newPhase, Action<CallbackContext>? listeners)
    {
        phase = newPhase;
        if (newPhase == InputActionPhase.Performed) _performedUpdate = InputSystem.updateCount;
        if (listeners == null) return;
        try
        {
            listeners(new CallbackContext(this, newPhase, activeControl));
        }
        catch (Exception e)
        {
            Log.Error($"A listener of input action {actionMap.name}/{name} failed: {e}");
        }
    }

    /// <summary>"Map/Action", for messages.</summary>
    public override string ToString() => actionMap.name + "/" + name;

    /// <summary>What listeners are handed: the action, the phase it entered and the control that drove it.</summary>
    public readonly struct CallbackContext
    {
        internal CallbackContext(InputAction action, InputActionPhase phase, InputControl? control)
        {
            this.action = action;
            this.phase = phase;
            this.control = control;
        }

        /// <summary>The action that changed.</summary>
        public InputAction action { get; }
        /// <summary>The phase the action entered.</summary>
        public InputActionPhase phase { get; }
        /// <summary>
        /// The control that drove the change; null when the action went back to rest without one (its map disabled).
        /// </summary>
        public InputControl? control { get; }
        /// <summary>Whether the action has just started.</summary>
        public bool started => phase == InputActionPhase.Started;
        /// <summary>Whether the action has just been performed.</summary>
        public bool performed => phase == InputActionPhase.Performed;
        /// <summary>Whether the action has just been canceled.</summary>
        public bool canceled => phase == InputActionPhase.Canceled;

        /// <summary>The action's value now, as <see cref="InputAction.ReadValue{T}"/> gives it.</summary>
        public T ReadValue<T>() where T : struct => action.ReadValue<T>();

        /// <summary>True when the value is actuated to the press point or beyond.</summary>
        public bool ReadValueAsButton() => action.ReadValue<Vector4>().Length() >= InputSystem.defaultPressPoint;
    }
}
