using System.Collections;
using System.Globalization;
using System.Numerics;
using Loom;

/// <summary>Which half of the keyboard a marker stands for: none for other devices.</summary>
public enum KeyboardHalf { None, Left, Right }

/// <summary>
/// The marker of one detected device on the player-setup view and the column it sits in. The keyboard has two,
/// one per half: the left half's moves with A and D, the right half's with the arrow keys.
/// </summary>
public class ControllerBundle
{
    /// <summary>Stick values past this count as a push.</summary>
    public const float PushThreshold = 0.25f;

    public GameObject? instance;
    public int currentPlayer;
    public InputDevice device;
    public int lastValue;
    public readonly KeyboardHalf keyboardHalf;

    public ControllerBundle(InputDevice device, KeyboardHalf half = KeyboardHalf.None)
    {
        this.device = device;
        keyboardHalf = half;
    }

    static float Push(Keyboard kb, KeyCode right, KeyCode left) => kb[right].ReadFloat() > 0.5f ? 1f : kb[left].ReadFloat() > 0.5f ? -1f : 0f;

    /// <summary>−1 or +1 once per push (the stick must come back to the centre first), else 0.</summary>
    public int GetDirection()
    {
        float value = 0f;
        if (device is PadDevice pad) value = SetupKeys.PadHorizontal(pad, PushThreshold);
        else if (device is Keyboard kb)
            value = keyboardHalf == KeyboardHalf.Right
                ? Push(kb, SetupKeys.rightHalfRight, SetupKeys.rightHalfLeft)
                : Push(kb, SetupKeys.leftHalfRight, SetupKeys.leftHalfLeft);
        if (MathF.Abs(value) > PushThreshold)
        {
            int d = MathF.Sign(value);
            if (d == lastValue) return 0;
            lastValue = d;
            return d;
        }
        lastValue = 0;
        return 0;
    }
}

/// <summary>
/// The player-setup view: while it is open, every pad that presses its confirm button (south, a joystick's
/// trigger) gets a marker in the unassigned column and moves it left or right into player 1's or player 2's
/// column; the device in a player's column controls that player. The keyboard joins twice, once per half: F
/// brings the left half's marker (moved with A and D), N the right half's (moved with ← and →). A keyboard marker
/// gives its column's player the keyboard, and in the stage player 1 plays it on W A S D and player 2 on the
/// arrows, whichever marker went where. Every key does one thing here (<see cref="SetupKeys"/>): left and right
/// only move markers, the view's buttons are chosen with up and down (W/S, ↑/↓, Tab, a pad's up and down) and
/// pressed with Enter or Space or a joined pad's confirm button; a legend on the view says so. An unplugged pad's
/// marker leaves at once. Start turns the assignment into a new game.
/// </summary>
public partial class InputSetup : Behaviour, IOpenView, ICloseView
{
    public GameStateSO? gameState;
    public PlayerInput? player1InputManager, player2InputManager;
    /// <summary>The markers of pads and of the touch device.</summary>
    [Transient] public readonly Dictionary<InputDevice, ControllerBundle> enabledDevices = new();
    /// <summary>The keyboard's markers: the left half's, then the right half's; none until that half joins.</summary>
    [Transient] public readonly ControllerBundle?[] keyboardHalves = new ControllerBundle?[2];
    public GameObject? deviceTemplate;
    public Sprite? touchIcon, gamePadIcon, keyboardIcon;
    /// <summary>The keyboard halves' own marker icons; a half without one shows <see cref="keyboardIcon"/>.</summary>
    public Sprite? keyboardLeftIcon, keyboardRightIcon;
    public RectTransform?[] devicesHolder = new RectTransform?[3];
    [Transient] public InputDevice? touchDevice;
    /// <summary>How long the tracking waits for the touch overlay's device before going on without it.</summary>
    public float touchWaitTime = 1f;
    /// <summary>The text that shows which key does what (<see cref="SetupKeys.Legend"/>).</summary>
    public Text? legend;

    Routine? _track, _assign;
    readonly List<ControllerBundle> _bundles = new(), _settling = new(), _gone = new();
    readonly Dictionary<InputDevice, int> _joinedAt = new(), _padVertical = new();
    SetupUiInput? _uiInput;
    bool _open;

    static InputSetup? s_open;

    /// <summary>
    /// True while a setup view is open: pads' confirm presses are this view's to handle then (a join must not
    /// also press the chosen button), so the menu cursor leaves them alone.
    /// </summary>
    public static bool choosingDevices => s_open.Alive() is { _open: true };

    protected override void OnCreate() => ClearSlots();

    protected override void OnDestroyed()
    {
        RestoreUiInput();
        if (ReferenceEquals(s_open, this)) s_open = null;
    }

    StateView? view => GetComponentInParent<StateView>();

    public IEnumerator Open()
    {
        _open = true;
        s_open = this;
        if (StandaloneInputModule.source is not SetupUiInput)
        {
            _uiInput = new SetupUiInput(this, StandaloneInputModule.source);
            StandaloneInputModule.source = _uiInput;
        }
        if (legend != null) legend.text = SetupKeys.Legend();
        _track = StartRoutine(TrackDevices());
        _assign = StartRoutine(AssignDevices());
        if (view is { } v) yield return StartRoutine(v.Open());
    }

    void RestoreUiInput()
    {
        if (_uiInput != null && StandaloneInputModule.source == _uiInput) StandaloneInputModule.source = _uiInput.inner;
        _uiInput = null;
    }

    public IEnumerator Close()
    {
        _open = false;
        RestoreUiInput();
        StopRoutine(_track);
        StopRoutine(_assign);
        _track = _assign = null;
        _joinedAt.Clear();
        _padVertical.Clear();
        ClearSlots();
        player1InputManager?.UnpairDevices();
        player2InputManager?.UnpairDevices();
        CollectMarkers(_bundles);
        foreach (var b in _bundles)
            if (b.instance.Alive() is { } marker) GameObject.Destroy(marker);
        enabledDevices.Clear();
        keyboardHalves[0] = keyboardHalves[1] = null;
        if (view is { } v) yield return StartRoutine(v.Close());
    }

    IEnumerator TrackDevices()
    {
        var pads = new List<PadDevice>();
        Log.Info("Tracking devices...");
        var touch = TouchController.current;
        float waited = 0f;
        while (touch?.onScreenDevice == null && waited < touchWaitTime)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
            touch = TouchController.current;
        }
        touchDevice = touch?.onScreenDevice;
        if (touchDevice != null) enabledDevices[touchDevice] = SetupNewController(touchDevice);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Found touch controller? {0}", touchDevice?.ToString() ?? "none"));
        while (true)
        {
            DropUnplugged();
            // Pads plugged in while the view is open join as well.
            Pads(pads);
            foreach (var pad in pads)
            {
                if (pad.confirmButton is not { wasPressedThisFrame: true }) continue;
                if (!enabledDevices.ContainsKey(pad))
                {
                    enabledDevices[pad] = SetupNewController(pad);
                    _joinedAt[pad] = InputSystem.updateCount;
                }
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Device detected {0}", pad));
            }
            if (InputSystem.keyboard is { enabled: true } keyboard)
            {
                JoinKeyboardHalf(keyboard, SetupKeys.joinLeft, KeyboardHalf.Left);
                JoinKeyboardHalf(keyboard, SetupKeys.joinRight, KeyboardHalf.Right);
            }
            if (touchDevice != null && enabledDevices.TryGetValue(touchDevice, out var tb)) isOnScreenControlAssigned = tb.currentPlayer != 0;
            ArrangeMarkers();
            yield return null;
        }
    }

    /// <summary>The pads that can join: every game pad and joystick plugged in but the touch overlay's.</summary>
    void Pads(List<PadDevice> into)
    {
        into.Clear();
        foreach (var d in InputSystem.devices)
            if (d is PadDevice p && p.enabled && d != touchDevice && d is not VirtualGamepad) into.Add(p);
    }

    /// <summary>The marker of a pad that was unplugged leaves its column and its player's slot at once.</summary>
    void DropUnplugged()
    {
        _gone.Clear();
        foreach (var (device, bundle) in enabledDevices)
            if (!device.added && device != touchDevice) _gone.Add(bundle);
        foreach (var bundle in _gone)
        {
            enabledDevices.Remove(bundle.device);
            _joinedAt.Remove(bundle.device);
            bundle.currentPlayer = 0;
            AssignDevice(bundle);
            if (bundle.instance.Alive() is { } marker) GameObject.Destroy(marker);
            Log.Info($"InputSetup: {bundle.device.displayName} was unplugged; its marker is gone");
        }
    }

    /// <summary>A joined pad's confirm button went down this frame, and it was not the press that joined it.</summary>
    bool PadPressedButton()
    {
        foreach (var (device, _) in enabledDevices)
            if (device is PadDevice pad && device != touchDevice && pad.confirmButton is { wasPressedThisFrame: true }
                && !(_joinedAt.TryGetValue(device, out int at) && at == InputSystem.updateCount))
                return true;
        return false;
    }

    /// <summary>Up and down choose among the view's buttons (never left and right, which move markers).</summary>
    void ChooseButtons()
    {
        int step = 0;
        if (InputSystem.keyboard is { enabled: true } kb)
        {
            if (SetupKeys.AnyDown(kb, SetupKeys.nextButton)) step = 1;
            else if (SetupKeys.AnyDown(kb, SetupKeys.previousButton)) step = -1;
        }
        Pads(_padList);
        foreach (var pad in _padList)
        {
            int v = SetupKeys.PadVertical(pad);
            int last = _padVertical.TryGetValue(pad, out int l) ? l : 0;
            _padVertical[pad] = v;
            if (v != 0 && v != last) step = -v; // up is the previous button
        }
        if (step == 0 || view?.ui is not { } root) return;
        // The popup is modal: while it shows, the view's buttons behind it are not chosen.
        if (OverlayPopup.instanceIfAny?.state is not (null or OverlayPopup.states.closed)) return;
        root.gameObject.GetComponentsInChildren(_selectables, includeInactive: false);
        _selectables.RemoveAll(x => !x.IsInteractable());
        if (_selectables.Count == 0) return;
        var selected = EventSystem.current?.currentSelectedGameObject;
        int i = _selectables.FindIndex(x => x.gameObject == selected);
        i = i < 0 ? (step > 0 ? 0 : _selectables.Count - 1) : (i + step + _selectables.Count) % _selectables.Count;
        StateViewManager.instance?.SetUsingMouse(false);
        _selectables[i].Select();
        _selectables.Clear();
    }

    readonly List<PadDevice> _padList = new();
    readonly List<Selectable> _selectables = new();

    /// <summary>
    /// The menu's UI input while the view is open: the pointer and cancel as they were, no navigation of its own
    /// (<see cref="ChooseButtons"/> does it), submit from the press keys or a joined pad's confirm button.
    /// </summary>
    sealed class SetupUiInput : IUiInputSource
    {
        readonly InputSetup _owner;
        public readonly IUiInputSource? inner;

        public SetupUiInput(InputSetup owner, IUiInputSource? inner)
        {
            _owner = owner;
            this.inner = inner;
        }

        bool active => _owner.Alive() is { _open: true };

        public Vector2 PointerPosition => inner?.PointerPosition ?? Vector2.Zero;
        public bool PointerHeld => inner?.PointerHeld ?? false;
        public Vector2 Navigate => active ? Vector2.Zero : inner?.Navigate ?? Vector2.Zero;
        public bool SubmitPressed => active
            ? InputSystem.keyboard is { enabled: true } kb && SetupKeys.AnyDown(kb, SetupKeys.pressButton) || _owner.PadPressedButton()
            : inner?.SubmitPressed ?? false;
        public bool CancelPressed => inner?.CancelPressed ?? false;
    }

    void JoinKeyboardHalf(Keyboard keyboard, KeyCode join, KeyboardHalf half)
    {
        if (!keyboard[join].wasPressedThisFrame) return;
        int i = half == KeyboardHalf.Left ? 0 : 1;
        keyboardHalves[i] ??= SetupNewController(keyboard, half);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Device detected {0} ({1} half)", keyboard, half));
    }

    /// <summary>Every marker into a list: the devices' and the keyboard halves'.</summary>
    void CollectMarkers(List<ControllerBundle> into)
    {
        into.Clear();
        into.AddRange(enabledDevices.Values);
        foreach (var half in keyboardHalves)
            if (half != null) into.Add(half);
    }

    ControllerBundle SetupNewController(InputDevice device, KeyboardHalf half = KeyboardHalf.None)
    {
        var bundle = new ControllerBundle(device, half);
        if (deviceTemplate != null) bundle.instance = GameObject.Instantiate(deviceTemplate);
        else Log.Error($"InputSetup on {gameObject.Name}: deviceTemplate is not set; {device} has no marker");
        UpdateDeviceHolder(bundle);
        if (IconOf(bundle.instance) is { } icon)
        {
            icon.sprite = device is PadDevice ? (device == touchDevice ? touchIcon : gamePadIcon)
                : half switch { KeyboardHalf.Left => keyboardLeftIcon, KeyboardHalf.Right => keyboardRightIcon, _ => null } ?? keyboardIcon;
            icon.preserveAspect = true;
        }
        return bundle;
    }

    /// <summary>The marker's icon: the first image below the marker's own (which may be its frame), else its own.</summary>
    static Image? IconOf(GameObject? marker)
    {
        if (marker == null) return null;
        foreach (var image in marker.GetComponentsInChildren<Image>(true))
            if (image.gameObject != marker) return image;
        return marker.GetComponent<Image>();
    }

    void UpdateDeviceHolder(ControllerBundle bundle)
    {
        if (bundle.instance == null) return;
        var holder = bundle.currentPlayer >= 0 && bundle.currentPlayer < devicesHolder.Length ? devicesHolder[bundle.currentPlayer] : null;
        var t = bundle.instance.transform;
        t.SetParent(holder?.transform, false);
        t.SetAsLastSibling();
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        if (bundle.instance.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Markers stand side by side in their column, at most <see cref="MarkersPerRow"/> a row: none hides another.</summary>
    public const int MarkersPerRow = 3;
    /// <summary>The distance between neighbouring markers' centres, across and down.</summary>
    public static readonly Vector2 MarkerSpacing = new(88f, 92f);

    void ArrangeMarkers()
    {
        foreach (var holder in devicesHolder)
        {
            if (holder == null) continue;
            int n = 0;
            for (int i = 0; i < holder.transform.childCount; i++)
                if (IsShownMarker(holder.transform.GetChild(i))) n++;
            int k = 0;
            for (int i = 0; i < holder.transform.childCount; i++)
            {
                var child = holder.transform.GetChild(i);
                if (!IsShownMarker(child) || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
                rt.anchoredPosition = MarkerPlace(k++, n);
            }
        }
    }

    static bool IsShownMarker(Transform t) => t.gameObject.Alive() is { activeSelf: true };

    /// <summary>Where the k-th of n markers stands in its column: rows of up to <see cref="MarkersPerRow"/>, centred.</summary>
    public static Vector2 MarkerPlace(int k, int n)
    {
        int rows = (n + MarkersPerRow - 1) / MarkersPerRow;
        int row = k / MarkersPerRow;
        int inRow = Math.Min(MarkersPerRow, n - row * MarkersPerRow);
        int col = k % MarkersPerRow;
        return new Vector2((col - (inRow - 1) / 2f) * MarkerSpacing.X, ((rows - 1) / 2f - row) * MarkerSpacing.Y);
    }

    /// <summary>The column a push moves a marker to: a ring of player 1, unassigned, player 2.</summary>
    public static int NextColumn(int column, int direction) => (column, direction > 0) switch
    {
        (0, true) => 2,
        (0, false) => 1,
        (1, true) => 0,
        (1, false) => 2,
        (2, true) => 1,
        _ => 0,
    };

    IEnumerator AssignDevices()
    {
        while (true)
        {
            ChooseButtons();
            CollectMarkers(_bundles);
            foreach (var bundle in _bundles)
            {
                int d = bundle.GetDirection();
                if (d == 0) continue;
                bundle.currentPlayer = NextColumn(bundle.currentPlayer, d);
                AssignDevice(bundle);
                UpdateDeviceHolder(bundle);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Assigning player {0}'s controller", bundle.currentPlayer));
            }
            yield return null;
        }
    }

    /// <summary>
    /// Settles a marker that was put in a column: a marker already in that player's column goes back to nobody, and
    /// the slots then hold the devices of the markers in the players' columns (one keyboard in both when its two
    /// halves sit there).
    /// </summary>
    public void AssignDevice(ControllerBundle bundle)
    {
        int column = bundle.currentPlayer;
        CollectMarkers(_settling);
        if (!_settling.Contains(bundle)) _settling.Add(bundle);
        if (column != 0)
            foreach (var other in _settling)
            {
                if (other == bundle || other.currentPlayer != column) continue;
                other.currentPlayer = 0;
                UpdateDeviceHolder(other);
                break;
            }
        InputDevice? first = null, second = null;
        foreach (var b in _settling)
            if (b.currentPlayer == 1) first = b.device;
            else if (b.currentPlayer == 2) second = b.device;
        player1Device = first;
        player2Device = second;
        if (column == 0) return;
        var manager = column == 1 ? player1InputManager : player2InputManager;
        // On the keyboard the column decides the half, as in the stage.
        if (bundle.device is Keyboard) manager?.SwitchCurrentControlScheme(column == 1 ? "WASD" : "Arrows", bundle.device);
        else manager?.SwitchCurrentControlScheme(bundle.device);
    }

    /// <summary>Puts the touch device's marker in a column (the view's touch buttons).</summary>
    public void SetTouchDevice(int player)
    {
        if (touchDevice == null || !enabledDevices.TryGetValue(touchDevice, out var bundle))
        {
            Log.Warning("InputSetup: there are no on-screen controls to assign");
            return;
        }
        bundle.currentPlayer = MathUtil.Clamp(player, 0, 2);
        AssignDevice(bundle);
        UpdateDeviceHolder(bundle);
        isOnScreenControlAssigned = bundle.currentPlayer != 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Assigning player {0}'s touchdevice", bundle.currentPlayer));
    }

    public void StartGame()
    {
        if (player1Device == null)
        {
            OverlayPopup.instance.ShowError("Player 1 requires a controller", null);
            return;
        }
        if (gameState == null) { Log.Error($"InputSetup on {gameObject.Name}: gameState is not set; cannot start"); return; }
        gameState.numberOfPlayers = player2Device != null ? 2 : 1;
        gameState.Reset();
        SceneLoader.instance.Load(gameState.tutorialIsOn ? "Manual" : "Intro");
    }
}

/// <summary>
/// The on-screen controls (a stick and buttons feeding a virtual pad). One overlay lives across all scenes; it is
/// shown only in the stage scene and only when the touch device belongs to a player.
/// </summary>
public class TouchController : Behaviour
{
    static TouchController? _owner;

    public CanvasGroup? opacityGroup;
    public OnScreenControl? onScreenControl;

    /// <summary>The overlay that keeps itself across scenes, if any.</summary>
    public static TouchController? current => _owner.Alive() ?? GameObject.FindObjectOfType<TouchController>();

    public InputDevice? onScreenDevice => onScreenControl?.device;

    readonly Action<Scene, LoadSceneMode> _onLoaded;

    public TouchController() { _onLoaded = (scene, _) => Refresh(scene.name); }

    protected override void OnCreate()
    {
        opacityGroup ??= GetComponent<CanvasGroup>();
        onScreenControl ??= GetComponentInChildren<OnScreenControl>(true);
    }

    protected override void OnStart()
    {
        SetVisible(false);
        if (_owner.Alive() != null && _owner != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _owner = this;
        SceneManager.sceneLoaded += _onLoaded;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroyed()
    {
        SceneManager.sceneLoaded -= _onLoaded;
        if (ReferenceEquals(_owner, this)) _owner = null;
    }

    public void Refresh(string sceneName) => SetVisible(sceneName == "Game" && InputSetup.isOnScreenControlAssigned);

    void SetVisible(bool on)
    {
        if (opacityGroup == null) return;
        opacityGroup.alpha = on ? 1f : 0f;
        opacityGroup.interactable = on;
        opacityGroup.blocksRaycasts = on;
    }
}
