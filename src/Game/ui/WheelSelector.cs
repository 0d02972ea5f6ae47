using System.Numerics;
using Loom;

/// <summary>
/// A radial selector: the stick points a needle, and the animated button under the needle's tip is selected.
/// It acts only while its interactive flag is set; nothing in the game sets it.
/// </summary>
public class WheelSelector : InputHandler
{
    public Text? selectedButtonText;
    public Canvas? canvas;
    public EventSystem? uiEventSystem;
    public RectTransform? selector;
    [Transient] public PointerEventData? pointerEvent;
    public float radius = 300f;
    [Transient] public AnimatedButton? selectedButton;
    [Transient] public Vector3 lastInput;
    readonly List<GameObject> _hits = new();

    public virtual void SelectButton(AnimatedButton ab)
    {
        (uiEventSystem ?? EventSystem.current)?.SetSelectedGameObject(ab.gameObject);
        selectedButton = ab;
    }

    protected override void OnUpdate()
    {
        if (!isInteractive) return;
        var idc = InputDeviceComponent.instance;
        if (idc == null || selector == null) return;
        var stick = transform.right * idc.raw(Actuator.Roll) + transform.up * idc.raw(Actuator.Pitch);
        if (stick.Length() < 0.5f) return;
        float scale = canvas?.transform.localScale.Y ?? 1f;
        var target = Vector3.Normalize(stick) * radius * scale;
        if (target.Length() > 0.1f)
        {
            float angle = SignedAngleDegrees(Vector3.UnitY, lastInput) + (PresentationRand.Range(0f, 1f) - 0.5f) * 0.01f;
            selector.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }
        lastInput = Vector3.Lerp(lastInput, target, MathUtil.Clamp01(Time.deltaTime * 20f));
        var point = selector.transform.position + lastInput;
        var es = uiEventSystem ?? EventSystem.current;
        if (es == null) return;
        pointerEvent = new PointerEventData { position = point.XY() };
        es.RaycastAll(pointerEvent.position, _hits);
        foreach (var hit in _hits)
            if (hit.GetComponentInParent<AnimatedButton>() is { } ab) SelectButton(ab);
        if (StateViewManager.instance is { isUsingMouse: true } && es.currentSelectedGameObject?.GetComponent<AnimatedButton>() is { } sel)
            SelectButton(sel);
    }

    /// <summary>The angle from a to b about the backward axis (counter-clockwise on screen is positive).</summary>
    static float SignedAngleDegrees(Vector3 a, Vector3 b)
    {
        if (b.LengthSquared() < 1e-12f) return 0f;
        return MathF.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y) * 180f / MathF.PI;
    }
}
