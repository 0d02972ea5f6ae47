using System.Numerics;
using Loom;

/// <summary>
/// The highlight that follows the UI event system's selected control: it animates the control it lands on, plays the
/// highlight and select sounds, takes the control's width in views that show it, and turns the gamepad's use action
/// into a click.
/// </summary>
public class MenuCursor : InputHandler
{
    static MenuCursor? _instance;

    public AudioClip? highlightClip, selectClip;
    [Transient] public GameObject? _selectedTarget;
    [Transient] public RectTransform? rt;

    public static MenuCursor? instance
    {
        get
        {
            if (_instance.Alive() != null) return _instance;
            _instance = GameObject.FindObjectOfType<MenuCursor>();
            return _instance;
        }
    }

    public GameObject? selectedTarget => _selectedTarget.Alive();

    static readonly Vector3 OffScreen = new(-5000, -5000, 0);

    protected override void OnCreate()
    {
        rt = GetComponent<RectTransform>();
        _instance = this;
        SelectTarget(null);
    }

    protected override void OnDestroyed() { if (ReferenceEquals(_instance, this)) _instance = null; }

    protected override void OnStart() => SetInteractive(true);

    public void PlaySelectSound()
    {
        if (selectClip != null) AudioInstance.PlayClipAtPoint(selectClip, Vector3.Zero);
    }

    public override void HandleActuator(Actuator actuator)
    {
        // On the player-setup view a pad's confirm press may be a join; the view decides what it presses.
        if (actuator == Actuator.Use && !InputSetup.choosingDevices) ClickCurrentButton();
    }

    protected override void OnUpdate()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selectedTarget != selected) SelectTarget(selected);
        if (selected == null)
        {
            // Off screen whenever nothing is selected, also when the first layout of a cursor built in code put it
            // back at its anchored position after the move its creation made.
            if (transform.position != OffScreen) MoveTo(OffScreen);
            return;
        }
        if (selectedTarget == null) { SelectTarget(null); return; }
        MoveTo(selectedTarget.transform.position);
    }

    // UI objects are laid out every frame; moving the transform moves the cursor's anchored position.
    void MoveTo(Vector3 world) => transform.position = world;

    static readonly List<Animator> _animators = new();

    static void FireTrigger(GameObject go, string trigger)
    {
        go.GetComponentsInChildren(_animators, includeInactive: false);
        foreach (var a in _animators) a.SetTrigger(trigger);
        _animators.Clear();
    }

    public void SelectTarget(GameObject? target)
    {
        if (selectedTarget is { } previous)
        {
            FireTrigger(previous, "exit");
            previous.GetComponent<ButtonAnimation>()?.ChangeState(ButtonAnimation.state.Idle);
        }
        _selectedTarget = target;
        if (target == null)
        {
            MoveTo(OffScreen);
            return;
        }
        if (highlightClip != null) AudioInstance.PlayClipAtPoint(highlightClip, Vector3.Zero);
        MoveTo(target.transform.position);
        CheckVisibility(target);
        if (target.GetComponent<AnimatedButton>() is { } button) button.Select();
        else if (target.GetComponent<IPointerClickHandler>() != null) FireTrigger(target, "enter");
    }

    void CheckVisibility(GameObject target)
    {
        if (rt == null) return;
        if (StateViewManager.instance?.currentView is { showCursor: true })
        {
            if (target.GetComponent<RectTransform>() is not { } targetRect) return;
            rt.SetSizeWithCurrentAnchors(true, targetRect.rect.width);
        }
        else rt.SetSizeWithCurrentAnchors(true, 0f);
    }

    public void ClickCurrentButton()
    {
        var target = selectedTarget;
        if (target == null) return;
        var button = target.GetComponent<AnimatedButton>();
        if (button != null && !button.isClickable) return;
        SimulateUIClick(target);
        PlaySelectSound();
    }
}
