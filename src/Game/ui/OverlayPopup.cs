/*
 * Runs the menus' modal popup as a small state machine whose routines carry the names of the enum
 * members. The Show methods and ClosePopup fill in texts and callbacks, then go through Change,
 * which makes sure Init has run, plays the open or close sound and switches the state. The three
 * panel routines share showView, which slides a panel in, waits until the state moves on and
 * slides it out. OnUpdate separately fades the background and turns the wheel. The callback fields
 * are read when a popup is answered or left, not when it is shown.
 */
using System.Collections;
using System.Numerics;
using Loom;

/// <summary>
/// The menus' one modal popup: a dimming background and three panels (loading, message, choice) that slide in from
/// below and leave upwards. Titles and messages are translated when shown. Everything runs on unscaled time.
/// </summary>
public class OverlayPopup : Behaviour
{
    public const string TemplatePath = "templates/OverlayPopup";

#pragma warning disable CS8981 // the states are named as their routines are
    /// <summary>
    /// Each member needs a routine of exactly the same name below; rename the two together.
    /// </summary>
    public enum states { closed = 0, loading = 1, showMessage = 2, showChoose = 3 }
#pragma warning restore CS8981

    static OverlayPopup? _instance;

    [Transient] public FSMObject<states>? fsm;
    [Transient] public bool initialized;
    [Transient] public Action? callback;
    public RectTransform? canvasRT;
    public CanvasGroup? background;
    public RectTransform? loadingPopup, messagePopup, choosePopup;
    public Text? loadingTitle;
    public Transform? loadingWheel;
    public Text? messageTitle, messageBody;
    public Text? chooseTitle, chooseBody;
    [Transient] public Action? yesCallback, noCallback;
    /// <summary>The answer selected when a choice opens (the safe one); the panel's first control when not set.</summary>
    public GameObject? chooseSelected;
    /// <summary>
    /// Degrees per second: at 50 a full turn of the wheel takes 7.2 seconds.
    /// </summary>
    public float rotateSpeed = 50f;
    public AudioClip? openClip, closeClip;

    /// <summary>
    /// How far a panel travels to be off screen: the canvas height, or the screen height while no
    /// canvas rect is known.
    /// </summary>
    float screenOffset => canvasRT?.rect.height ?? Canvas.screenSize.Y;

    /// <summary>The popup if one exists, without creating one.</summary>
    public static OverlayPopup? instanceIfAny => _instance.Alive() ?? GameObject.FindObjectOfType<OverlayPopup>();

    public static OverlayPopup instance
    {
        get
        {
            if (_instance.Alive() != null) return _instance!;
            _instance = GameObject.FindObjectOfType<OverlayPopup>();
            if (_instance != null) return _instance;
            Log.Info("OverlayPopup not found, instantiating");
            var template = Assets.Load<GameObject>(TemplatePath);
            OverlayPopup popup;
            if (template == null)
            {
                Log.Error($"OverlayPopup: the template \"{TemplatePath}\" could not be loaded; the popup shows nothing");
                popup = new GameObject("OverlayPopup").AddComponent<OverlayPopup>();
            }
            else
            {
                var go = GameObject.Instantiate(template);
                go.Name = "OverlayPopup";
                popup = go.GetComponentInChildren<OverlayPopup>(true) ?? go.AddComponent<OverlayPopup>();
            }
            _instance = popup;
            // Does nothing if OnCreate has already initialized this popup.
            popup.Init();
            return popup;
        }
    }

    protected override void OnCreate()
    {
        var found = _instance.Alive() ?? GameObject.FindObjectOfType<OverlayPopup>();
        if (found != null && found != this)
        {
            Log.Warning($"OverlayPopup on {gameObject.Name}: another popup exists; this one is removed");
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        Init();
    }

    /// <summary>
    /// The check matters for a duplicate removed in OnCreate: its destruction must not clear the
    /// reference to the popup that stays.
    /// </summary>
    protected override void OnDestroyed() { if (ReferenceEquals(_instance, this)) _instance = null; }

    /// <summary>
    /// Can be called repeatedly; the flag lets the body run once. canvasRT has to be resolved
    /// before PutPanelsBelow, which measures it through screenOffset.
    /// </summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        canvasRT ??= GetComponentInParent<Canvas>()?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        fsm = new FSMObject<states>(this);
        PutPanelsBelow();
        if (background != null)
        {
            background.alpha = 0f;
            background.interactable = false;
            background.blocksRaycasts = false;
        }
    }

    void PutPanelsBelow()
    {
        var below = new Vector2(0f, -screenOffset);
        if (loadingPopup != null) loadingPopup.anchoredPosition = below;
        if (messagePopup != null) messagePopup.anchoredPosition = below;
        if (choosePopup != null) choosePopup.anchoredPosition = below;
    }

    /// <summary>
    /// Reads closed until Init has created the machine, so it can be queried on a popup that has
    /// not started.
    /// </summary>
    public states state => fsm?.currentState ?? states.closed;

    public void ShowLoading()
    {
        // Drops the callback of a message this replaces: showMessage reads the field only after
        // its panel is left, and would otherwise run it.
        callback = null;
        if (loadingTitle != null) loadingTitle.text = Localization.t("Please wait...");
        Change(states.loading);
    }

    public void ShowMessage(string title, string message, Action? callback)
    {
        this.callback = callback;
        if (messageTitle != null) messageTitle.text = Localization.t(title);
        if (messageBody != null) messageBody.text = Localization.t(message);
        Change(states.showMessage);
    }

    public void ShowError(string message, Action? callback) => ShowMessage("Oops!", message, callback);

    public void ShowChoose(string title, string message, Action? yesCallback, Action? noCallback)
    {
        this.yesCallback = yesCallback;
        this.noCallback = noCallback;
        if (chooseTitle != null) chooseTitle.text = Localization.t(title);
        if (chooseBody != null) chooseBody.text = Localization.t(message);
        Change(states.showChoose);
    }

    /// <summary>
    /// Closing a message this way still runs its callback, through showMessage. Closing a choice
    /// this way invokes neither answer.
    /// </summary>
    public void ClosePopup() => Change(states.closed);

    /// <summary>
    /// Back (Escape, a pad's east button) while the popup is open: a question is answered no, a message closes, the
    /// loading panel stays (it is not the player's to dismiss). False when no popup is open.
    /// </summary>
    public static bool TakeBack()
    {
        // Uses instanceIfAny so that pressing Back never creates a popup.
        if (instanceIfAny is not { } popup || popup.state == states.closed) return false;
        if (popup.state == states.showChoose) popup.NoButton();
        else if (popup.state == states.showMessage) popup.ClosePopup();
        return true;
    }

    /// <summary>An answer counts only while the choice is shown: a click during the slide-out (or on a stale panel) does nothing.</summary>
    public void YesButton()
    {
        if (state != states.showChoose) return;
        yesCallback?.Invoke();
        Change(states.closed);
    }

    public void NoButton()
    {
        if (state != states.showChoose) return;
        // Runs while the state still reads showChoose; the close comes after it returns.
        noCallback?.Invoke();
        Change(states.closed);
    }

    void Change(states next)
    {
        // A popup can be asked to show before its OnCreate has run, and fsm is used unchecked
        // below.
        Init();
        bool wasOpen = fsm!.currentState != states.closed;
        bool willOpen = next != states.closed;
        // Sounds mark only the edges between closed and open: going from loading to a message
        // plays neither clip.
        if (!wasOpen && willOpen && openClip != null) AudioInstance.PlayClipAtPoint(openClip, Vector3.Zero);
        if (wasOpen && !willOpen && closeClip != null) AudioInstance.PlayClipAtPoint(closeClip, Vector3.Zero);
        fsm.ChangeState(next, null);
    }

    IEnumerator closed()
    {
        SetBlocking(false);
        while (fsm!.currentState == states.closed) yield return null;
        // Input is blocked as soon as the closed state is left, without waiting for the panel to
        // slide in.
        SetBlocking(true);
    }

    IEnumerator loading() { yield return StartRoutine(showView(loadingPopup, states.loading)); }

    IEnumerator showMessage()
    {
        yield return StartRoutine(showView(messagePopup, states.showMessage));
        // Reached when showView returns, which is as the slide-out starts rather than when it
        // ends.
        callback?.Invoke();
    }

    IEnumerator showChoose() { yield return StartRoutine(showView(choosePopup, states.showChoose)); }

    void SetBlocking(bool on)
    {
        if (background == null) return;
        background.interactable = on;
        background.blocksRaycasts = on;
    }

    /// <summary>
    /// The state is tested only after the slide-in, so a close requested during those 0.75 seconds
    /// takes effect once the panel has arrived. A null holder keeps the same timing with nothing
    /// moving.
    /// </summary>
    IEnumerator showView(RectTransform? holder, states shownState)
    {
        // A panel shown earlier was left one height above the screen, so it must be put back below
        // before sliding in again.
        PutPanelsBelow();
        Canvas.LayoutAll();
        float h = screenOffset;
        yield return TweeningExtensionMethods.DoUnscaledTween01(this, t =>
        {
            // With h = 1080, y runs from -1080 at t = 0 to 0 at t = 1, rising slightly past 0 on
            // the way because the easing overshoots.
            if (holder != null) holder.anchoredPosition = new Vector2(0f, h * PennerAnimation.BackEaseOut(t, 0f, 1f, 1f) - h);
        }, 0.75f);
        SetBlocking(true);
        // The popup holds the keyboard and pad while it is shown: its own button is selected, and the control
        // that was selected before gets the selection back when it closes.
        var before = EventSystem.current?.currentSelectedGameObject;
        var own = holder == null ? null
            : holder == choosePopup && chooseSelected.Alive() is { activeInHierarchy: true } safe ? safe
            : StateViewManager.FindFirstEnabledSelectable(holder.gameObject);
        // With no usable control in the panel, the existing selection stays.
        if (own != null) StateViewManager.SetSelected(own);
        while (fsm!.currentState == shownState) yield return null;
        // Selection is handed back only if it is still inside this panel; if something else has
        // taken it meanwhile, that choice stands.
        if (holder != null && EventSystem.current?.currentSelectedGameObject is { } now && now.transform.IsChildOf(holder.transform))
            StateViewManager.SetSelected(before.Alive() is { activeInHierarchy: true } back ? back : null);
        // Measured again, since the canvas may have changed size while the panel was up.
        float h2 = screenOffset;
        // Not yielded on purpose of order: the routine ends here while the tween carries on.
        TweeningExtensionMethods.DoUnscaledTween01(this, t =>
        {
            if (holder != null) holder.anchoredPosition = new Vector2(0f, PennerAnimation.BackEaseIn(t, 0f, h2, 1f));
        }, 0.5f);
    }

    protected override void OnUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        if (background != null)
        {
            float goal = state != states.closed ? 1f : 0f;
            // Closes a share of the remaining gap each frame: at dt = 0.02 that is a tenth, so 0,
            // 0.1, 0.19. The clamp makes a frame longer than 0.2 seconds land on the goal instead
            // of passing it.
            background.alpha = MathUtil.LerpUnclamped(background.alpha, goal, MathUtil.Clamp01(dt * 5f));
        }
        if (loadingWheel != null)
            loadingWheel.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dt * rotateSpeed * MathF.PI / 180f);
    }
}
