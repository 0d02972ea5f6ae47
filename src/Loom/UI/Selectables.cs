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

    /// <summary>The nearest interactable selectable in a direction (automatic navigation), or none.</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        if (dir == Vector2.Zero) return null;
        dir = Vector2.Normalize(dir);
        var from = Centre(this);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in _all)
        {
            if (s == this || !s.IsInteractable() || s.GetComponent<RectTransform>() == null) continue;
            var d = Centre(s) - from;
            float along = Vector2.Dot(dir, d);
            if (along <= 0) continue;
            float score = along / d.LengthSquared(); // prefer close and straight ahead
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static Vector2 Centre(Selectable s) => s.GetComponent<RectTransform>()?.WorldRect().center ?? s.transform.position.XY();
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
