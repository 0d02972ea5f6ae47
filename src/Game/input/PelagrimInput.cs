using System.Collections;
using Loom;

/// <summary>
/// Typed access to the "Pelagrim" action set: the "Player" and "UI" maps, their actions and the six control
/// schemes. The set's JSON text lives in content (<see cref="ContentPath"/>). Problems in the text are logged
/// and what could be read is used; only a missing "Player" map or "Player" action stops loading
/// (<see cref="InvalidDataException"/>, after an error line that says so). A missing "UI" map or action is
/// logged and reads as null.
/// </summary>
public sealed class PelagrimInput : IDisposable, IEnumerable<InputAction>
{
    public const string ContentPath = "input/Pelagrim.inputactions.json";

    static readonly string[] UiActionNames =
    {
        "Navigate", "Submit", "Cancel", "Point", "Click", "ScrollWheel", "MiddleClick", "RightClick",
        "TrackedDevicePosition", "TrackedDeviceOrientation", "TrackedDeviceSelect",
    };

    readonly InputActionMap _player;
    internal readonly InputAction playerMove, playerAttack, playerDefend;
    internal IPlayerActions? playerCallbacks;

    internal readonly InputActionMap? ui;
    internal readonly InputAction?[] uiActions = new InputAction?[UiActionNames.Length];
    internal IUIActions? uiCallbacks;

    int _gamepadScheme = -1, _touchScheme = -1, _joystickScheme = -1, _xrScheme = -1, _arrowsScheme = -1, _wasdScheme = -1;

    /// <summary>Builds the set from the content file.</summary>
    public PelagrimInput() : this(ReadContent(), ContentPath) { }

    /// <summary>Builds the set from JSON text; <paramref name="source"/> names it in messages.</summary>
    public PelagrimInput(string json, string source) : this(InputActionAsset.FromJson(json, source)) { }

    /// <summary>Wraps a set already built (a player's own copy, say). Disposing the wrapper destroys it.</summary>
    public PelagrimInput(InputActionAsset set)
    {
        asset = set;
        // The players' rebinding goes over every copy of the set.
        ControlBindings.ApplyTo(set);
        _player = set.FindActionMap("Player") ?? throw Fatal(set, "has no \"Player\" map");
        playerMove = _player.FindAction("Move") ?? throw Fatal(set, "has no action \"Player/Move\"");
        playerAttack = _player.FindAction("Attack") ?? throw Fatal(set, "has no action \"Player/Attack\"");
        playerDefend = _player.FindAction("Defend") ?? throw Fatal(set, "has no action \"Player/Defend\"");

        ui = set.FindActionMap("UI");
        if (ui == null)
        {
            Log.Error($"Input actions {set.source}: there is no \"UI\" map; menu actions read as none");
            return;
        }
        for (int i = 0; i < UiActionNames.Length; i++)
        {
            uiActions[i] = ui.FindAction(UiActionNames[i]);
            if (uiActions[i] == null) Log.Error($"Input actions {set.source}: there is no action \"UI/{UiActionNames[i]}\"; it reads as none");
        }
    }

    /// <summary>Loads the content file; null (after an error line) when the "Player" actions are missing.</summary>
    public static PelagrimInput? Load()
    {
        try { return new PelagrimInput(); }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>
    /// Gives a player's input object its own copy of the content set and returns a wrapper over that copy
    /// (for typed access and <see cref="PlayerActions.SetCallbacks"/>); disposing the wrapper destroys the
    /// player's copy. Null, with the input object left as it was, when the "Player" actions are missing.
    /// </summary>
    public static PelagrimInput? AttachTo(PlayerInput player)
    {
        using var loaded = Load();
        if (loaded == null) return null;
        player.actions = loaded.asset;
        return new PelagrimInput(player.actions!);
    }

    static string ReadContent()
    {
        string? file = Assets.FindFile(ContentPath);
        if (file == null)
        {
            Log.Error($"Input actions {ContentPath}: the file is missing");
            return "";
        }
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input actions {ContentPath}: the file could not be read ({e.Message})");
            return "";
        }
    }

    static InvalidDataException Fatal(InputActionAsset set, string what)
    {
        string message = $"Input actions {set.source} {what}; the player actions cannot work without it, so loading stops";
        Log.Error(message);
        return new InvalidDataException(message);
    }

    public InputActionAsset asset { get; }

    public void Dispose() => asset.Dispose();

    public string? bindingMask { get => asset.bindingMask; set => asset.bindingMask = value; }
    public IReadOnlyList<InputDevice>? devices { get => asset.devices; set => asset.devices = value; }
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;
    public bool Contains(InputAction action) => asset.Contains(action);
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();

    public PlayerActions Player => new(this);
    public UIActions UI => new(this);

    public InputControlScheme? GamepadScheme => Scheme(ref _gamepadScheme, "Gamepad");
    public InputControlScheme? TouchScheme => Scheme(ref _touchScheme, "Touch");
    public InputControlScheme? JoystickScheme => Scheme(ref _joystickScheme, "Joystick");
    public InputControlScheme? XRScheme => Scheme(ref _xrScheme, "XR");
    public InputControlScheme? ArrowsScheme => Scheme(ref _arrowsScheme, "Arrows");
    public InputControlScheme? WASDScheme => Scheme(ref _wasdScheme, "WASD");

    InputControlScheme? Scheme(ref int index, string name)
    {
        if (index == -1)
        {
            index = asset.FindControlSchemeIndex(name);
            if (index < 0)
            {
                Log.Error($"Input actions {asset.source}: there is no control scheme \"{name}\"");
                index = -2;
            }
        }
        return index >= 0 ? asset.controlSchemes[index] : null;
    }

    internal static void Hook(InputAction? action, Action<InputAction.CallbackContext>? handler, bool add)
    {
        if (action == null || handler == null) return;
        if (add)
        {
            action.started += handler;
            action.performed += handler;
            action.canceled += handler;
        }
        else
        {
            action.started -= handler;
            action.performed -= handler;
            action.canceled -= handler;
        }
    }
}

/// <summary>Receives the "Player" actions' changes (started, performed and canceled alike).</summary>
public interface IPlayerActions
{
    void OnMove(InputAction.CallbackContext context);
    void OnAttack(InputAction.CallbackContext context);
    void OnDefend(InputAction.CallbackContext context);
}

/// <summary>Receives the "UI" actions' changes.</summary>
public interface IUIActions
{
    void OnNavigate(InputAction.CallbackContext context);
    void OnSubmit(InputAction.CallbackContext context);
    void OnCancel(InputAction.CallbackContext context);
    void OnPoint(InputAction.CallbackContext context);
    void OnClick(InputAction.CallbackContext context);
    void OnScrollWheel(InputAction.CallbackContext context);
    void OnMiddleClick(InputAction.CallbackContext context);
    void OnRightClick(InputAction.CallbackContext context);
    void OnTrackedDevicePosition(InputAction.CallbackContext context);
    void OnTrackedDeviceOrientation(InputAction.CallbackContext context);
    void OnTrackedDeviceSelect(InputAction.CallbackContext context);
}

/// <summary>A light view of the "Player" map.</summary>
public readonly struct PlayerActions
{
    readonly PelagrimInput _wrapper;

    public PlayerActions(PelagrimInput wrapper) => _wrapper = wrapper;

    public InputAction Move => _wrapper.playerMove;
    public InputAction Attack => _wrapper.playerAttack;
    public InputAction Defend => _wrapper.playerDefend;
    public InputActionMap Get() => _wrapper.playerMove.actionMap;
    public void Enable() => Get().Enable();
    public void Disable() => Get().Disable();
    public bool enabled => Get().enabled;

    /// <summary>Replaces the receiver of the three actions' notifications; null leaves none.</summary>
    public void SetCallbacks(IPlayerActions? instance)
    {
        if (_wrapper.playerCallbacks is { } old)
        {
            PelagrimInput.Hook(Move, old.OnMove, false);
            PelagrimInput.Hook(Attack, old.OnAttack, false);
            PelagrimInput.Hook(Defend, old.OnDefend, false);
        }
        _wrapper.playerCallbacks = instance;
        if (instance == null) return;
        PelagrimInput.Hook(Move, instance.OnMove, true);
        PelagrimInput.Hook(Attack, instance.OnAttack, true);
        PelagrimInput.Hook(Defend, instance.OnDefend, true);
    }

    public static implicit operator InputActionMap(PlayerActions view) => view.Get();
}

/// <summary>A light view of the "UI" map; actions missing from the set read as null.</summary>
public readonly struct UIActions
{
    readonly PelagrimInput _wrapper;

    public UIActions(PelagrimInput wrapper) => _wrapper = wrapper;

    public InputAction? Navigate => _wrapper.uiActions[0];
    public InputAction? Submit => _wrapper.uiActions[1];
    public InputAction? Cancel => _wrapper.uiActions[2];
    public InputAction? Point => _wrapper.uiActions[3];
    public InputAction? Click => _wrapper.uiActions[4];
    public InputAction? ScrollWheel => _wrapper.uiActions[5];
    public InputAction? MiddleClick => _wrapper.uiActions[6];
    public InputAction? RightClick => _wrapper.uiActions[7];
    public InputAction? TrackedDevicePosition => _wrapper.uiActions[8];
    public InputAction? TrackedDeviceOrientation => _wrapper.uiActions[9];
    public InputAction? TrackedDeviceSelect => _wrapper.uiActions[10];
    public InputActionMap? Get() => _wrapper.ui;
    public void Enable() => _wrapper.ui?.Enable();
    public void Disable() => _wrapper.ui?.Disable();
    public bool enabled => _wrapper.ui?.enabled ?? false;

    public void SetCallbacks(IUIActions? instance)
    {
        if (_wrapper.uiCallbacks is { } old) Hook(old, false);
        _wrapper.uiCallbacks = instance;
        if (instance != null) Hook(instance, true);
    }

    void Hook(IUIActions r, bool add)
    {
        PelagrimInput.Hook(Navigate, r.OnNavigate, add);
        PelagrimInput.Hook(Submit, r.OnSubmit, add);
        PelagrimInput.Hook(Cancel, r.OnCancel, add);
        PelagrimInput.Hook(Point, r.OnPoint, add);
        PelagrimInput.Hook(Click, r.OnClick, add);
        PelagrimInput.Hook(ScrollWheel, r.OnScrollWheel, add);
        PelagrimInput.Hook(MiddleClick, r.OnMiddleClick, add);
        PelagrimInput.Hook(RightClick, r.OnRightClick, add);
        PelagrimInput.Hook(TrackedDevicePosition, r.OnTrackedDevicePosition, add);
        PelagrimInput.Hook(TrackedDeviceOrientation, r.OnTrackedDeviceOrientation, add);
        PelagrimInput.Hook(TrackedDeviceSelect, r.OnTrackedDeviceSelect, add);
    }
}
