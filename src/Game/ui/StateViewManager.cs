using System.Collections;
using System.Numerics;
using Loom;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4 }

/// <summary>
/// Shows one view of a menu at a time: closes the current view, waits, opens the requested one, waits, selects its
/// first control (or, going back to a view it was left from, the control it was left from), then idles. Requests
/// only record what is wanted; the switch runs in showView, which picks up requests made while it runs. A static view is opened or closed beside the current one by its flag.
/// </summary>
public class StateViewManager : FSM<StateViewManager.state>
{
#pragma warning disable CS8981 // the phases are named as the state routines are
    public enum state { idle = 0, showView = 1 }
#pragma warning restore CS8981

    public static event Action<ScreenOrientation>? OnOrientationChange;
    static StateViewManager? _instance;

    public StateView? initialyOpen;
    public StateView? staticView;
    [Transient] public StateView? _previousView;
    [Transient] public StateView? _currentView;
    [Transient] public StateView? nextView;
    [Transient] public bool lockView;
    [Transient] public bool _isUsingMouse;
    [Transient] public InputDeviceComponent? idc;
    [Transient] public Action? newStateView;
    /// <summary>
    /// The views the current one was reached from, oldest first. Going to one of them is going back: it gets the
    /// control it was left from again. Any other view opens afresh, on its first control.
    /// </summary>
    readonly List<StateView> _trail = new();

    /// <summary>How the platform reports the screen's orientation; desktops are landscape.</summary>
    public static Func<ScreenOrientation> orientationSource = () => ScreenOrientation.LandscapeLeft;

    public StateView? previousView => _previousView;
    public StateView? currentView => _currentView;
    public bool isUsingMouse => _isUsingMouse;

    public static StateViewManager? instance
    {
        get
        {
            if (_instance.Alive() != null) return _instance;
            _instance = GameObject.FindObjectOfType<StateViewManager>();
            return _instance;
        }
    }

    protected override void OnCreate() { _instance ??= this; }

    protected override void OnDestroyed() { if (ReferenceEquals(_instance, this)) _instance = null; }

    protected override void OnStart()
    {
        RaiseOrientation();
        idc = GameObject.FindObjectOfType<InputDeviceComponent>();
        if (initialyOpen != null) ShowStateView(initialyOpen);
    }

    protected override void OnRectTransformDimensionsChange() => RaiseOrientation();

    static void RaiseOrientation()
    {
        switch (orientationSource())
        {
            case ScreenOrientation.Portrait:
            case ScreenOrientation.PortraitUpsideDown:
                OnOrientationChange?.Invoke(ScreenOrientation.Portrait);
                break;
            case ScreenOrientation.LandscapeLeft:
            case ScreenOrientation.LandscapeRight:
                OnOrientationChange?.Invoke(ScreenOrientation.LandscapeLeft);
                break;
        }
    }

    // ---- requests ----

    public void ShowStateView(StateView? next)
    {
        if (lockView) return;
        lockView = false;
        nextView = next;
        ChangeState(state.showView);
    }

    public void ShowStateView(StateView? next, bool lockView)
    {
        if (this.lockView) return;
        nextView = next;
        this.lockView = lockView;
        ChangeState(state.showView);
    }

    public void ShowStateView(StateView? next, bool lockView, Action? callback)
    {
        if (this.lockView) return;
        newStateView = callback;
        nextView = next;
        this.lockView = lockView;
        ChangeState(state.showView);
    }

    /// <summary>The callback is kept even while locked: it then runs at the end of the next switch that happens.</summary>
    public void ShowStateView(StateView? next, Action? callback)
    {
        newStateView = callback;
        ShowStateView(next);
    }

    public void UnlockAndShowStateView(StateView? next, Action? callback)
    {
        newStateView = callback;
        UnlockAndShowStateView(next);
    }

    public void UnlockAndShowStateView(StateView? next)
    {
        lockView = false;
        nextView = next;
        ChangeState(state.showView);
    }

    public void SetUsingMouse(bool status) => _isUsingMouse = status;

    // ---- the switch ----

    IEnumerator showView()
    {
        while (currentState == state.showView)
        {
            var done = new bool[1];
            if (_currentView != null)
            {
                var closing = _currentView;
                if (closing.ui != null)
                {
                    var selected = EventSystem.current?.currentSelectedGameObject;
                    if (closing.rememberPreviouslySelected) closing.m_PreviouslySelected = selected;
                    SetSelected(null);
                }
                closing.viewReady = false;
                closing.onViewClosed = () => done[0] = true;
                closing.ChangeState(StateView.state.close);
                // A view destroyed or switched off while it closes never reports back: it is gone, so it is closed.
                while (!done[0] && Present(closing)) yield return null;
            }
            _previousView = _currentView;
            _currentView = nextView;
            FollowTrail(_previousView, _currentView);
            done[0] = false;
            HandleStaticViewVisibility();
            if (_currentView == null)
            {
                ChangeState(state.idle);
                yield break;
            }
            var opening = _currentView;
            opening.viewReady = false;
            opening.onViewOpened = () => done[0] = true;
            opening.ChangeState(StateView.state.open);
            while (!done[0] && Present(opening)) yield return null;
            CallCallback();
            SelectBestCandidate();
            if (_currentView == nextView) ChangeState(state.idle);
        }
    }

    /// <summary>
    /// The view Back leads to from the current one: the view it was reached from (the controls view is reached from
    /// the settings and straight from the pause screen), else its <see cref="ViewBack"/> parent. The view the menu
    /// opened on (the title) is where the menu starts rather than a step on the way: a view reached straight from it
    /// goes to its parent when it has one.
    /// </summary>
    public StateView? BackTarget()
    {
        _trail.RemoveAll(v => v.Alive() == null);
        var reachedFrom = _trail.Count > 0 ? _trail[^1] : null;
        if (reachedFrom != null && reachedFrom != initialyOpen) return reachedFrom;
        return _currentView?.GetComponent<ViewBack>()?.back ?? reachedFrom;
    }

    /// <summary>Shows the view Back leads to (<see cref="BackTarget"/>); nothing when there is none.</summary>
    public void ShowBack()
    {
        if (BackTarget() is { } view) ShowBackTo(view);
    }

    /// <summary>A step back, also to a parent that is not on the trail: the view left is not added to the trail, so Back from the parent does not lead to it again.</summary>
    void ShowBackTo(StateView view)
    {
        if (lockView) return;
        _backTo = view;
        ShowStateView(view);
    }

    StateView? _backTo;

    /// <summary>
    /// Back (Escape, a pad's east button) in this menu, the same in every menu: an open popup takes it
    /// (<see cref="OverlayPopup.TakeBack"/>), then a part of the current view that uses it itself
    /// (<see cref="ViewBack.TakenBy"/>); otherwise the view Back leads to (<see cref="BackTarget"/>, else
    /// <paramref name="fallback"/>) is shown. False at <paramref name="root"/>, with no view shown or with nowhere to
    /// go: the caller then takes the menu's own last step (the main menu quits, the pause screen resumes).
    /// </summary>
    public bool Back(StateView? root, StateView? fallback = null)
    {
        if (OverlayPopup.TakeBack()) return true;
        if (_currentView is not { } view) return false;
        if (ViewBack.TakenBy(view)) return true;
        if (view == root || (BackTarget() ?? fallback) is not { } target) return false;
        ShowBackTo(target);
        return true;
    }

    static bool Present(StateView view) => view.isActiveAndEnabled;

    /// <summary>
    /// Back to a view on the trail shortens the trail to it. A step to any other view adds the one left to the trail
    /// (unless it is a step back to a parent) and forgets the new one's selection; so does showing the current view
    /// again (the pause screen reopening).
    /// </summary>
    void FollowTrail(StateView? from, StateView? to)
    {
        _trail.RemoveAll(v => v.Alive() == null);
        bool stepBack = to != null && to == _backTo;
        _backTo = null;
        if (to == null) return;
        int back = to == from ? -1 : _trail.LastIndexOf(to);
        if (back >= 0)
        {
            _trail.RemoveRange(back, _trail.Count - back);
            return;
        }
        if (from != null && from != to && !stepBack) _trail.Add(from);
        to.m_PreviouslySelected = null;
    }

    void CallCallback()
    {
        var cb = newStateView;
        newStateView = null;
        cb?.Invoke();
    }

    void HandleStaticViewVisibility()
    {
        if (staticView == null) return;
        bool show = _currentView != null && _currentView.showStatic;
        var s = staticView.currentState;
        // A static view that never ran reads "open" but shows nothing; the first view that wants it opens it.
        if (show && (s is StateView.state.close or StateView.state.stop || staticView.neverRun))
        {
            staticView.viewReady = false;
            staticView.onViewOpened = null;
            staticView.ChangeState(StateView.state.open);
        }
        else if (!show && s is StateView.state.open or StateView.state.execute)
        {
            staticView.viewReady = false;
            staticView.onViewClosed = null;
            staticView.ChangeState(StateView.state.close);
        }
    }

    void SelectBestCandidate()
    {
        var view = _currentView;
        if (view == null || view.ui == null) return;
        if (view.m_PreviouslySelected.Alive() is { } remembered)
        {
            SetSelected(remembered);
            return;
        }
        // Every view opens with its first control selected, for the mouse too: the first key press is never lost.
        if (view.skipAutoselect) return;
        SetSelected(FindFirstEnabledSelectable(view.ui.gameObject));
    }

    static readonly List<Selectable> _selectables = new();

    public static GameObject? FindFirstEnabledSelectable(GameObject root)
    {
        root.GetComponentsInChildren(_selectables, includeInactive: true);
        GameObject? found = null;
        foreach (var s in _selectables)
            if (s.gameObject.activeInHierarchy && s.IsInteractable()) { found = s.gameObject; break; }
        _selectables.Clear();
        return found;
    }

    /// <summary>Selection is kept only under the stand-alone input module (or a subclass of it).</summary>
    public static void SetSelected(GameObject? target)
    {
        var es = EventSystem.current;
        if (es == null) return;
        es.SetSelectedGameObject(target);
        if (es.currentInputModule is not StandaloneInputModule) es.SetSelectedGameObject(null);
    }

    IEnumerator idle()
    {
        while (currentState == state.idle && _currentView != null)
        {
            // The device is read before the selection, so a keyboard player's first navigation key selects a control
            // in the same frame (the per-frame update puts keyboard profiles back in mouse mode every frame).
            if (Input.GetAxis("Mouse Y") != 0f) _isUsingMouse = true;
            if (idc != null && idc.raw(Actuator.ForwardAxis) != 0f) _isUsingMouse = false;
            // A keyboard player's Enter or Space with nothing selected selects the first control (the next one clicks it).
            if (SubmitKeyDown()) _isUsingMouse = false;
            if (EventSystem.current is { } es && es.currentSelectedGameObject == null) SelectBestCandidate();
            yield return null;
        }
    }

    bool _pointerSincePad;

    void TrackPointer()
    {
        if (Input.GetAxisRaw("Mouse X") != 0f || Input.GetAxisRaw("Mouse Y") != 0f || Input.GetMouseButtonDown(0)) _pointerSincePad = true;
        foreach (var d in InputSystem.devices)
            if (d is PadDevice { slot: >= 0 } pad && (pad.WasAnyButtonPressedThisFrame() || pad.mainStick.ReadVector2().LengthSquared() > 0.25f))
                _pointerSincePad = false;
    }

    static bool SubmitKeyDown()
        => Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space);

    protected override void OnUpdate()
    {
        TrackPointer();
        if (idc.Alive() != null)
        {
            // A pad profile puts the menu in pad mode, unless the mouse was used after the pad.
            bool joypad = idc!.currentDevice?.inputDevice == InputSO.InputDevice.JoyPad && !_pointerSincePad;
            _isUsingMouse = !joypad;
            if (joypad)
            {
                Cursor.visible = false;
                return;
            }
        }
        else _isUsingMouse = true;
        if (_currentView != null)
        {
            Cursor.visible = _currentView.showMouse;
            Cursor.lockState = _currentView.showMouse ? CursorLockMode.None : CursorLockMode.Locked;
        }
        else
        {
            Cursor.visible = true;
            Cursor.lockState = CursorLockMode.None;
        }
    }
}
