using System.Numerics;

namespace Loom;

/// <summary>Sends UI events to the handlers on an object.</summary>
public static class UiEvents
{
    /// <summary>Calls the handler on every component of the object that implements it; true when one did.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go.Alive() == null || !go!.activeInHierarchy) return false;
        bool any = false;
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Error($"UI handler on {go.Name} failed: {e}"); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that has a handler of the kind.</summary>
    public static GameObject? GetHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is Behaviour { isActiveAndEnabled: true } or (not null and not Behaviour)) return t.gameObject;
        return null;
    }

    /// <summary>A click as if a pointer went down and up over the object.</summary>
    public static void Click(GameObject go)
    {
        var data = new PointerEventData { pointerPress = go, position = go.transform.position.XY() };
        Execute<IPointerClickHandler>(go, h => h.OnPointerClick(data));
    }
}

/// <summary>What the UI input module reads each frame. Positions are in screen pixels from the bottom-left.</summary>
public interface IUiInputSource
{
    /// <summary>The pointer in screen pixels from the bottom-left.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>True while the pointer's button (or touch) is down; presses and clicks come from its changes.</summary>
    bool PointerHeld { get; }
    /// <summary>The navigation direction held now (each axis -1, 0 or 1).</summary>
    Vector2 Navigate { get; }
    /// <summary>True in the frame submit (confirm) was pressed.</summary>
    bool SubmitPressed { get; }
    /// <summary>True in the frame cancel (back) was pressed.</summary>
    bool CancelPressed { get; }
}

/// <summary>Turns input into UI events. Subclasses decide where the input comes from.</summary>
public abstract class BaseInputModule : Behaviour
{
    /// <summary>
    /// Reads the input and sends the frame's UI events; called by the event system each frame while the module is
    /// enabled.
    /// </summary>
    public abstract void Process(EventSystem system);
}

/// <summary>
/// Pointer enter/exit/down/up/click on the topmost hit graphic's handlers; navigation between selectables with
/// a repeat delay; submit on the selected control. Reads <see cref="source"/> (none: no input).
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>Where every module reads its input from; none delivers no input at all.</summary>
    public static IUiInputSource? source;
    /// <summary>Seconds a navigation direction must be held before it repeats (real time).</summary>
    public float repeatDelay = 0.5f;
    /// <summary>Seconds between repeats while a navigation direction stays held (real time).</summary>
    public float repeatRate = 0.1f;

    readonly PointerEventData _pointer = new();
    readonly List<GameObject> _hits = new();
    bool _wasHeld;
    Vector2 _lastNav;
    float _nextNavAt;
    Vector2 _lastPointer = new(float.NaN);

    /// <summary>True when the pointer moved this frame (menus use it to switch to mouse mode).</summary>
    public bool pointerMoved { get; private set; }

    /// <inheritdoc/>
    public override void Process(EventSystem system)
    {
        var src = source;
        if (src == null) return;
        ProcessPointer(system, src);
        ProcessNavigation(system, src);
        if (src.SubmitPressed && system.currentSelectedGameObject is { } selected) Submit(selected);
    }

    // Its own method: the handler's closure is made only on a submit, not on every frame.
    static void Submit(GameObject sel)
        => UiEvents.Execute<ISubmitHandler>(sel, h => h.OnSubmit(new BaseEventData { selectedObject = sel }));

    void ProcessPointer(EventSystem system, IUiInputSource src)
    {
        var pos = src.PointerPosition;
        pointerMoved = !float.IsNaN(_lastPointer.X) && pos != _lastPointer;
        _lastPointer = pos;
        _pointer.position = pos;
        system.RaycastAll(pos, _hits);
        var top = _hits.Count > 0 ? _hits[0] : null;
        var enter = UiEvents.GetHandler<IPointerEnterHandler>(top);
        bool held = src.PointerHeld;
        // A control that comes up under a resting pointer is entered only once the pointer moves (or presses): a
        // view that opens there keeps its own first selection for the keyboard and pads. Leaving needs no motion.
        if (enter != _pointer.pointerEnter && (pointerMoved || held || enter == null))
        {
            var old = _pointer.pointerEnter;
            _pointer.pointerEnter = enter;
            UiEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer));
            UiEvents.Execute<IPointerEnterHandler>(enter, h => h.OnPointerEnter(_pointer));
        }
        if (held && !_wasHeld)
        {
            var press = UiEvents.GetHandler<IPointerDownHandler>(top) ?? UiEvents.GetHandler<IPointerClickHandler>(top);
            _pointer.pointerPress = press;
            UiEvents.Execute<IPointerDownHandler>(press, h => h.OnPointerDown(_pointer));
        }
        else if (!held && _wasHeld)
        {
            var press = _pointer.pointerPress;
            UiEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_pointer));
            if (press != null && UiEvents.GetHandler<IPointerClickHandler>(top) == press)
                UiEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_pointer));
            _pointer.pointerPress = null;
        }
        _wasHeld = held;
    }

    void ProcessNavigation(EventSystem system, IUiInputSource src)
    {
        var nav = src.Navigate;
        if (nav == Vector2.Zero) { _lastNav = nav; return; }
        bool fresh = nav != _lastNav;
        if (!fresh && Time.unscaledTime < _nextNavAt) return;
        _nextNavAt = Time.unscaledTime + (fresh ? repeatDelay : repeatRate);
        _lastNav = nav;
        var selected = system.currentSelectedGameObject;
        if (selected?.GetComponent<IMoveHandler>() is IMoveHandler mover && mover.OnMove(nav)) return;
        var current = selected?.GetComponent<Selectable>();
        current?.FindSelectable(new Vector2(nav.X, nav.Y))?.Select();
    }
}

/// <summary>
/// The scene's UI event hub: the selected object, the input module, and graphic ray casts in draw order.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>The active event system; none while no event system is active.</summary>
    public static EventSystem? current { get; private set; }
    GameObject? _selected;

    /// <summary>
    /// The selected object, which submit and navigation act on; none when nothing is selected or it is destroyed or
    /// inactive.
    /// </summary>
    public GameObject? currentSelectedGameObject => _selected.Alive() is { activeInHierarchy: true } s ? s : null;
    /// <summary>The input module on the same object; none delivers no events.</summary>
    public BaseInputModule? currentInputModule => GetComponent<BaseInputModule>();
    /// <summary>
    /// True while a selection change is sending its deselect and select events (a change asked for then is ignored).
    /// </summary>
    public bool alreadySelecting { get; private set; }

    /// <summary>Becomes <see cref="current"/>.</summary>
    protected override void OnActivate() => current = this;
    /// <summary>Stops being <see cref="current"/>.</summary>
    protected override void OnDeactivate() { if (current == this) current = null; }

    /// <summary>Lays out every canvas, then lets the enabled input module send the frame's events.</summary>
    protected override void OnUpdate()
    {
        Canvas.LayoutIfChanged();
        // A switched-off module (a menu waiting for a key to bind) delivers nothing.
        if (currentInputModule is { enabled: true } module) module.Process(this);
    }

    /// <summary>
    /// Selects <paramref name="go"/> (none clears), sending deselect to the old and select to the new; nothing when it
    /// is already selected.
    /// </summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? data = null)
    {
        if (alreadySelecting || go == _selected) return;
        alreadySelecting = true;
        try
        {
            data ??= new BaseEventData();
            var old = _selected.Alive();
            _selected = go;
            data.selectedObject = go;
            UiEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            UiEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally { alreadySelecting = false; }
    }

    static readonly List<Canvas> _canvasOrder = new();
    static readonly List<Graphic> _graphics = new();

    /// <summary>Graphics under a screen position, topmost first (canvas order, then hierarchy order reversed).</summary>
    public void RaycastAll(Vector2 screenPosition, List<GameObject> hits)
    {
        hits.Clear();
        _canvasOrder.Clear();
        _canvasOrder.AddRange(Canvas.all);
        _canvasOrder.Sort((a, b) => b.sortingOrder.CompareTo(a.sortingOrder));
        foreach (var canvas in _canvasOrder)
        {
            if (canvas.renderMode == RenderMode.WorldSpace) continue;
            canvas.gameObject.GetComponentsInChildren(_graphics);
            for (int i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
                var rt = g.rectTransform;
                if (rt == null || !rt.WorldRect().Contains(screenPosition)) continue;
                if (!CanvasGroup.Effective(g.gameObject).blocks) continue;
                hits.Add(g.gameObject);
            }
        }
        _graphics.Clear();
    }
}
