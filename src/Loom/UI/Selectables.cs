using System.Numerics;

namespace Loom;

public class BaseEventData
{
    public GameObject? selectedObject;
    public bool used;
}

public class PointerEventData : BaseEventData
{
    public Vector2 position;
    public GameObject? pointerEnter, pointerPress;
    public int button;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface ISelectHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler { void OnDeselect(BaseEventData e); }
public interface ISubmitHandler { void OnSubmit(BaseEventData e); }
/// <summary>A selected control that uses some navigation directions itself (a slider's left and right); true when it did.</summary>
public interface IMoveHandler { bool OnMove(Vector2 direction); }

/// <summary>Tints of a selectable's states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public static ColorBlock Default => new()
    {
        normalColor = Color.White, highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1), pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1), disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

public enum Transition { None, ColorTint }

/// <summary>
/// A control that can be selected by navigation or pointed at. Subclasses extend the handlers. Interactable only
/// when its own flag and every enclosing group allow it.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.Default;
    public Graphic? targetGraphic;

    static readonly List<Selectable> _all = new();

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    bool _selected;

    /// <summary>Held down by a pointer right now.</summary>
    public bool IsPressed() => isPointerDown && isPointerInside && IsInteractable();

    public bool IsInteractable() => interactable && CanvasGroup.Effective(gameObject).interactable;

    protected override void OnCreate() { targetGraphic ??= GetComponent<Graphic>(); }
    protected override void OnActivate() { _all.Add(this); UpdateTint(); }
    protected override void OnDeactivate()
    {
        _all.Remove(this);
        isPointerInside = isPointerDown = false;
        if (EventSystem.current?.currentSelectedGameObject == gameObject) _selected = false;
    }

    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; UpdateTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; UpdateTint(); }
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        EventSystem.current?.SetSelectedGameObject(gameObject, e);
        UpdateTint();
    }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; UpdateTint(); }
    public virtual void OnSelect(BaseEventData e) { _selected = true; UpdateTint(); }
    public virtual void OnDeselect(BaseEventData e) { _selected = false; UpdateTint(); }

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
    public ActionList onClick = new();

    public virtual void OnPointerClick(PointerEventData e) { if (IsInteractable() && isActiveAndEnabled) onClick.Invoke(); }
    public virtual void OnSubmit(BaseEventData e) { if (IsInteractable() && isActiveAndEnabled) onClick.Invoke(); }
}

/// <summary>An on/off switch.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public bool isOn;
    public Graphic? graphic;
    public event Action<bool>? onValueChanged;

    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        if (graphic != null) graphic.enabled = value;
        onValueChanged?.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) SetIsOn(!isOn); }
    public void OnSubmit(BaseEventData e) { if (IsInteractable()) SetIsOn(!isOn); }
}

/// <summary>A value between a minimum and a maximum, moved by the pointer along its width or by navigation.</summary>
public class Slider : Selectable, IPointerClickHandler
{
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    [Authored] float _value;
    public event Action<float>? onValueChanged;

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

    public float normalizedValue => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);

    public void OnPointerClick(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !IsInteractable()) return;
        var r = rt.WorldRect();
        value = minValue + (maxValue - minValue) * MathUtil.Clamp01((e.position.X - r.x) / MathF.Max(1, r.width));
    }
}
