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
        if (device is Gamepad pad) value = pad.leftStick.ReadVector2().X;
        else if (device is Keyboard kb)
            value = keyboardHalf == KeyboardHalf.Right ? Push(kb, KeyCode.RightArrow, KeyCode.LeftArrow) : Push(kb, KeyCode.D, KeyCode.A);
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
/// The player-setup view: while it is open, every device that presses its confirm button (a pad's south button)
/// gets a marker in the unassigned column and moves it left or right into player 1's or player 2's column; the
/// device in a player's column controls that player. The keyboard joins twice, once per half: F brings the left
/// half's marker (moved with A and D), N the right half's (moved with the arrow keys). A keyboard marker gives its
/// column's player the keyboard, and in the stage player 1 plays it on W A S D and player 2 on the arrows, whichever
/// marker went where. Start turns the assignment into a new game.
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
    public RectTransform?[] devicesHolder = new RectTransform?[3];
    [Transient] public InputDevice? touchDevice;
    /// <summary>How long the tracking waits for the touch overlay's device before going on without it.</summary>
    public float touchWaitTime = 1f;

    Routine? _track, _assign;
    readonly List<ControllerBundle> _bundles = new(), _settling = new();

    protected override void OnCreate() => ClearSlots();

    StateView? view => GetComponentInParent<StateView>();

    public IEnumerator Open()
    {
        _track = StartRoutine(TrackDevices());
        _assign = StartRoutine(AssignDevices());
        if (view is { } v) yield return StartRoutine(v.Open());
    }

    public IEnumerator Close()
    {
        StopRoutine(_track);
        StopRoutine(_assign);
        _track = _assign = null;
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
        var pads = new List<Gamepad>(Gamepad.all);
        var keyboard = InputSystem.keyboard;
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
            foreach (var pad in pads)
            {
                if (!pad.added || !pad.buttonSouth.wasPressedThisFrame) continue;
                if (!enabledDevices.ContainsKey(pad)) enabledDevices[pad] = SetupNewController(pad);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Device detected {0}", pad));
            }
            if (keyboard != null)
            {
                JoinKeyboardHalf(keyboard, KeyCode.F, KeyboardHalf.Left);
                JoinKeyboardHalf(keyboard, KeyCode.N, KeyboardHalf.Right);
            }
            if (touchDevice != null && enabledDevices.TryGetValue(touchDevice, out var tb)) isOnScreenControlAssigned = tb.currentPlayer != 0;
            yield return null;
        }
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
            icon.sprite = device is Gamepad ? (device == touchDevice ? touchIcon : gamePadIcon) : keyboardIcon;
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
