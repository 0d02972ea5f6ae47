using Loom;

/// <summary>
/// A menu button whose look is played by the <see cref="ButtonAnimation"/> on the same object. Pointer and
/// selection events become animation states; the click animation fires <see cref="OnClick"/>. A button inside a
/// view that is not ready ignores presses; hovering switches the view manager to mouse mode.
/// </summary>
public class AnimatedButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>A release this soon (game seconds) after the selection moved away still counts as a click.</summary>
    public const float ReleaseGrace = 0.1f;

    public ActionList OnClick = new();
    [Transient] public ButtonAnimation? buttonAnimation;
    [Transient] public StateView? stateView;
    [Transient] public float deselectTime = float.NegativeInfinity;
    /// <summary>The selected look: a child object named "Highlight", shown exactly while this is the selected control.</summary>
    [Transient] public GameObject? highlight;
    public const string HighlightName = "Highlight";

    public bool isStateViewReady => stateView == null || stateView.isReady;

    public ButtonAnimation.state animationState => buttonAnimation?.currentState ?? ButtonAnimation.state.Idle;

    public bool isClickable => animationState is not (ButtonAnimation.state.Click or ButtonAnimation.state.Disabled);

    bool locked => !isClickable;

    bool isSelectedObject => EventSystem.current?.currentSelectedGameObject == gameObject;

    protected override void OnCreate()
    {
        base.OnCreate();
        stateView = GetComponentInParent<StateView>();
        buttonAnimation = GetComponent<ButtonAnimation>();
        highlight = transform.Find(HighlightName)?.gameObject;
        highlight?.SetActive(false);
        if (buttonAnimation == null) Log.Error($"AnimatedButton {gameObject.Name}: no ButtonAnimation on the object; the button cannot be pressed");
        else buttonAnimation.SetOwner(this);
    }

    protected override void OnStart()
    {
        if (buttonAnimation != null) buttonAnimation.ChangeState(buttonAnimation.currentState);
    }

    void Animate(ButtonAnimation.state s) => buttonAnimation?.ChangeState(s);

    // One selected object, one highlight: whatever moved the selection, only the selected button shows it.
    protected override void OnUpdate()
    {
        if (highlight != null && highlight.activeSelf != isSelectedObject) highlight.SetActive(isSelectedObject);
    }

    public override void Select()
    {
        var es = EventSystem.current;
        bool wasSelected = es?.currentSelectedGameObject == gameObject;
        if (es != null && !wasSelected) es.SetSelectedGameObject(gameObject);
        if (wasSelected || MenuCursor.instance == null) Animate(IsPressed() ? ButtonAnimation.state.Press : ButtonAnimation.state.Select);
        base.Select();
    }

    public void Deselect()
    {
        if (!isSelectedObject) return;
        EventSystem.current?.SetSelectedGameObject(null);
        if (MenuCursor.instance == null) Animate(ButtonAnimation.state.Idle);
    }

    public void SetEnabled(bool active) => Animate(active ? ButtonAnimation.state.Idle : ButtonAnimation.state.Disabled);

    public void DoClick()
    {
        if (interactable) OnClick.Invoke();
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        StateViewManager.instance?.SetUsingMouse(true);
        if (isStateViewReady && interactable) Select();
        else if (stateView != null) stateView.m_PreviouslySelected = gameObject;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!locked && isStateViewReady) Animate(ButtonAnimation.state.Press);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (locked) return;
        base.OnPointerUp(e);
        if (!isStateViewReady) return;
        if (Time.time - deselectTime < ReleaseGrace || isSelectedObject)
        {
            Animate(ButtonAnimation.state.Click);
            MenuCursor.instance?.PlaySelectSound();
        }
        else Animate(ButtonAnimation.state.Release);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (locked || !isStateViewReady) return;
        Animate(ButtonAnimation.state.Click);
        if (StateViewManager.instance is { isUsingMouse: true } && MenuCursor.instance is { } cursor) cursor.PlaySelectSound();
    }

    /// <summary>Submit (Enter, Space, a pad's south button) clicks the selected button like a gamepad's use action.</summary>
    public void OnSubmit(BaseEventData e)
    {
        if (locked || !isStateViewReady) return;
        Animate(ButtonAnimation.state.Click);
        MenuCursor.instance?.PlaySelectSound();
    }

    public override void OnPointerExit(PointerEventData e)
    {
        if (animationState == ButtonAnimation.state.Click) return;
        base.OnPointerExit(e);
        if (!isStateViewReady) return;
        Deselect();
        if (stateView != null) stateView.m_PreviouslySelected = null;
    }

    public override void OnDeselect(BaseEventData e)
    {
        highlight?.SetActive(false);
        if (locked) return;
        base.OnDeselect(e);
        deselectTime = Time.time;
        // A button that loses the selection goes back to its idle look (with a cursor, the cursor does it).
        if (MenuCursor.instance == null) Animate(ButtonAnimation.state.Idle);
    }
}
