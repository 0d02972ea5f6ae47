using System.Numerics;

namespace Loom;

/// <summary>What a UI event carries: the selected object it concerns.</summary>
public class BaseEventData
{
    /// <summary>The object being selected or submitted; none when a selection is cleared.</summary>
    public GameObject? selectedObject;
}

/// <summary>What a pointer event carries: where the pointer is and what it entered and pressed.</summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The pointer in screen pixels from the bottom-left.</summary>
    public Vector2 position;
    /// <summary>
    /// The handlers' objects the pointer is over (<see cref="pointerEnter"/>) and went down on
    /// (<see cref="pointerPress"/>, until it goes up); none for neither.
    /// </summary>
    public GameObject? pointerEnter, pointerPress;
}

/// <summary>Told when the pointer comes over the object (or its child without a handler of its own).</summary>
public interface IPointerEnterHandler
{
    /// <summary>Called with the pointer's state as it enters.</summary>
    void OnPointerEnter(PointerEventData e);
}

/// <summary>Told when the pointer leaves the object it entered.</summary>
public interface IPointerExitHandler
{
    /// <summary>Called with the pointer's state as it leaves.</summary>
    void OnPointerExit(PointerEventData e);
}

/// <summary>Told when the pointer's button goes down over the object.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called with the pointer's state as the button goes down.</summary>
    void OnPointerDown(PointerEventData e);
}

/// <summary>Told when the pointer's button comes up after going down on the object, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called with the pointer's state as the button comes up.</summary>
    void OnPointerUp(PointerEventData e);
}

/// <summary>Told when the pointer's button goes down and comes up over the same object.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called with the pointer's state when the click completes.</summary>
    void OnPointerClick(PointerEventData e);
}

/// <summary>Told when the object becomes the event system's selected object.</summary>
public interface ISelectHandler
{
    /// <summary>Called with the selection change after the object became selected.</summary>
    void OnSelect(BaseEventData e);
}

/// <summary>Told when the object stops being the selected object.</summary>
public interface IDeselectHandler
{
    /// <summary>Called with the selection change after the object stopped being selected.</summary>
    void OnDeselect(BaseEventData e);
}

/// <summary>Told when submit (confirm) is pressed while the object is selected.</summary>
public interface ISubmitHandler
{
    /// <summary>Called once per press of submit.</summary>
    void OnSubmit(BaseEventData e);
}

/// <summary>A selected control that uses some navigation directions itself (a slider's left and right); true when it did.</summary>
public interface IMoveHandler
{
    /// <summary>Given the navigation direction (each axis -1, 0 or 1); true when the control used it, false lets navigation move on.</summary>
    bool OnMove(Vector2 direction);
}

/// <summary>Tints of a selectable's states.</summary>
public struct ColorBlock
{
    /// <summary>
    /// The tint per state: normal, pointed at (highlighted), held down, selected, and not interactable (disabled).
    /// </summary>
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>
    /// White when normal, slightly darker when highlighted or selected, darker when pressed, half-transparent grey when
    /// disabled.
    /// </summary>
    public static ColorBlock Default => new()
    {
        normalColor = Color.White, highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1), pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1), disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>How a selectable shows its state.</summary>
public enum Transition
{
    /// <summary>The control looks the same in every state (another component may animate it).</summary>
    None,
    /// <summary>The target graphic is tinted with the colour of the state.</summary>
    ColorTint,
}

/// <summary>
/// A control that can be selected by navigation or pointed at. Subclasses extend the handlers. Interactable only
/// when its own flag and every enclosing group allow it.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// False makes the control unusable: not selectable by navigation, ignores clicks and shows the disabled tint.
    /// </summary>
    public bool interactable = true;
    /// <summary>Whether the state tint is applied to <see cref="targetGraphic"/>.</summary>
    public Transition transition = Transition.ColorTint;
    /// <summary>The tints for each state.</summary>
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>The graphic tinted by state; when not set, the graphic on the same object.</summary>
    public Graphic? targetGraphic;

    static readonly List<Selectable> _all = new();

    /// <summary>Whether the pointer is over the control now.</summary>
    protected bool isPointerInside { get; private set; }
    /// <summary>Whether the pointer went down on the control and has not come up.</summary>
    protected bool isPointerDown { get; private set; }
    bool _selected;

    /// <summary>Held down by a pointer right now.</summary>
    public bool IsPressed() => isPointerDown && isPointerInside && IsInteractable();

    /// <summary>Whether the control can be used: its own flag and every enclosing canvas group allow it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Effective(gameObject).interactable;

    /// <summary>Takes the graphic on the same object as <see cref="targetGraphic"/> when none is set.</summary>
    protected override void OnCreate() { targetGraphic ??= GetComponent<Graphic>(); }
    /// <summary>Becomes a navigation target and shows its state tint.</summary>
    protected override void OnActivate() { _all.Add(this); UpdateTint(); }
    /// <summary>Stops being a navigation target and forgets the pointer.</summary>
    protected override void OnDeactivate()
    {
        _all.Remove(this);
        isPointerInside = isPointerDown = false;
        if (EventSystem.current?.currentSelectedGameObject == gameObject) _selected = false;
    }

    /// <summary>
    /// Makes this control the event system's selected object; nothing without an event system or during another
    /// selection change.
    /// </summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Shows the highlighted tint.</summary>
    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; UpdateTint(); }
    /// <summary>Drops the highlighted tint.</summary>
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; UpdateTint(); }
    /// <summary>Selects the control and shows the pressed tint, when it is interactable.</summary>
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        EventSystem.current?.SetSelectedGameObject(gameObject, e);
        UpdateTint();
    }
    /// <summary>Drops the pressed tint.</summary>
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; UpdateTint(); }
    /// <summary>Shows the selected tint.</summary>
    public virtual void OnSelect(BaseEventData e) { _selected = true; UpdateTint(); }
    /// <summary>Drops the selected tint.</summary>
    public virtual void OnDeselect(BaseEventData e) { _selected = false; UpdateTint(); }

    /// <summary>
    /// Applies the tint for the current state (disabled, pressed, selected, highlighted, normal, in that priority).
    /// </summary>
    protected void UpdateTint()
    {
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        var c = !IsInteractable() ? colors.disabledColor
            : IsPressed() ? colors.pressedColor
            : _selected ? colors.selectedColor
            : isPointerInside ? colors.highlightedColor
            : colors.normalColor;
        targetGraphic.CrossFadeColor(c, 0.1f, true, true);
    }

    /// <summary>
    /// The nearest interactable selectable in a direction (automatic navigation), or none. Only controls that can
    /// be seen count: on screen, not under a faded-out group, and in the same navigation scope as this one (the
    /// nearest enclosing opacity group: a view, a panel), so navigation never leaves the panel that is showing.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        if (dir == Vector2.Zero) return null;
        dir = Vector2.Normalize(dir);
        var from = Extent(this);
        var scope = NavigationScope(this);
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        var side = new Vector2(-dir.Y, dir.X);
        foreach (var s in _all)
        {
            if (s == this || !IsNavigationTarget(s, scope)) continue;
            var to = Extent(s);
            var d = to.center - from.center;
            float along = Vector2.Dot(dir, d);
            if (along <= 1f) continue;
            // The sideways gap between the two rectangles (0 when they overlap across the direction), so the next
            // row is reached before one farther down that happens to be centred.
            float halfSpan = MathF.Abs(Vector2.Dot(side, from.size)) / 2f + MathF.Abs(Vector2.Dot(side, to.size)) / 2f;
            float gap = MathF.Max(0f, MathF.Abs(Vector2.Dot(side, d)) - halfSpan);
            float score = along + 2f * gap;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static Rect Extent(Selectable s) => s.GetComponent<RectTransform>()?.WorldRect() is { } r ? r : new Rect(s.transform.position.X, s.transform.position.Y, 0, 0);

    /// <summary>The object whose subtree navigation stays in: the nearest enclosing opacity group, else the root.</summary>
    public static Transform NavigationScope(Selectable s)
    {
        var t = s.transform.parent ?? s.transform;
        for (var p = t; p != null; p = p.parent)
        {
            if (p.gameObject.GetComponent<CanvasGroup>() != null) return p;
            t = p;
        }
        return t;
    }

    /// <summary>Interactable, visible (on screen, not faded out) and inside <paramref name="scope"/>.</summary>
    public static bool IsNavigationTarget(Selectable s, Transform scope)
    {
        if (!s.IsInteractable() || !s.isActiveAndEnabled) return false;
        if (s.GetComponent<RectTransform>() is not { } rt) return false;
        if (CanvasGroup.Effective(s.gameObject).alpha < 0.01f) return false;
        var r = rt.WorldRect();
        if (r.xMax <= 0 || r.yMax <= 0 || r.x >= Screen.width || r.y >= Screen.height) return false;
        for (var p = s.transform; p != null; p = p.parent)
            if (p == scope) return true;
        return false;
    }

}

/// <summary>A selectable that runs its click actions when clicked or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The calls run when the button is clicked or submitted while interactable.</summary>
    public ActionList onClick = new();

    /// <summary>Runs <see cref="onClick"/> when the button is interactable and active.</summary>
    public virtual void OnPointerClick(PointerEventData e) { if (IsInteractable() && isActiveAndEnabled) onClick.Invoke(); }
    /// <summary>Runs <see cref="onClick"/> when the button is interactable and active.</summary>
    public virtual void OnSubmit(BaseEventData e) { if (IsInteractable() && isActiveAndEnabled) onClick.Invoke(); }
}

/// <summary>An on/off switch.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Whether the switch is on; set it through <see cref="SetIsOn"/> to update the check mark and tell the listeners.
    /// </summary>
    public bool isOn;
    /// <summary>The check mark, enabled while the switch is on; none shows nothing.</summary>
    public Graphic? graphic;
    /// <summary>Raised with the new state when <see cref="SetIsOn"/> changes it.</summary>
    public event Action<bool>? onValueChanged;

    /// <summary>
    /// Turns the switch on or off, showing the check mark and raising <see cref="onValueChanged"/>; nothing when it
    /// already is.
    /// </summary>
    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        if (graphic != null) graphic.enabled = value;
        onValueChanged?.Invoke(value);
    }

    /// <summary>Flips the switch when it is interactable.</summary>
    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) SetIsOn(!isOn); }
    /// <summary>Flips the switch when it is interactable.</summary>
    public void OnSubmit(BaseEventData e) { if (IsInteractable()) SetIsOn(!isOn); }
}

/// <summary>A value between a minimum and a maximum, moved by the pointer along its width or by navigation.</summary>
public class Slider : Selectable, IPointerClickHandler
{
    /// <summary>The value's range; a value set outside it is clamped.</summary>
    public float minValue, maxValue = 1f;
    /// <summary>Rounds every value set to a whole number.</summary>
    public bool wholeNumbers;
    [Authored] float _value;
    /// <summary>Raised with the new value whenever it changes (not when setting it leaves it the same).</summary>
    public event Action<float>? onValueChanged;

    /// <summary>
    /// The current value, kept within the range (and whole when <see cref="wholeNumbers"/>); setting it raises
    /// <see cref="onValueChanged"/>.
    /// </summary>
    public float value
    {
        get => _value;
        set
        {
            float v = MathUtil.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathUtil.Round(v);
            if (v == _value) return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Where the value lies in the range, 0 … 1; 0 when the range is empty.</summary>
    public float normalizedValue => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);

    /// <summary>Sets the value from where along the slider's width the pointer was released, when it is interactable.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !IsInteractable()) return;
        var r = rt.WorldRect();
        value = minValue + (maxValue - minValue) * MathUtil.Clamp01((e.position.X - r.x) / MathF.Max(1, r.width));
    }
}
