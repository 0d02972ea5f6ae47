using System.Numerics;

namespace Loom;

/// <summary>Where a <see cref="Canvas"/> is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the whole screen, after the cameras.</summary>
    ScreenSpaceOverlay,
    /// <summary>Over the whole screen like the overlay (no camera of its own is used).</summary>
    ScreenSpaceCamera,
    /// <summary>In the scene, as a rectangle of <see cref="Canvas.worldSize"/> drawn by the cameras that see its layer.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Screen canvases cover the screen (divided by the scaler's factor); every frame the canvas
/// lays out its rectangles before input and drawing.
/// </summary>
public class Canvas : Behaviour
{
    static Canvas()
    {
        InterfacePass.Install();
        Screen.resized += () =>
        {
            screenSize = new Vector2(Screen.width, Screen.height);
            _laidOutAt = -1;
        };
    }

    /// <summary>
    /// Screen canvases (overlay or camera) cover the screen and draw over the scene; world-space ones are drawn by the
    /// cameras in the scene.
    /// </summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>
    /// Screen canvases are drawn (and hit) in ascending order, the highest on top; world-space ones sort their quads
    /// with it.
    /// </summary>
    public int sortingOrder;
    /// <summary>Size of a world-space canvas in its own units.</summary>
    public Vector2 worldSize = new(400, 300);

    /// <summary>The screen in pixels; the back-end keeps it current.</summary>
    public static Vector2 screenSize = new(Screen.width, Screen.height);

    static readonly List<Canvas> _all = new();
    /// <summary>Every active canvas, in the order they became active.</summary>
    public static IReadOnlyList<Canvas> all => _all;

    /// <summary>
    /// Screen pixels per canvas unit, from the <see cref="CanvasScaler"/> (1 without one or for world space).
    /// </summary>
    public float scaleFactor { get; private set; } = 1f;
    /// <summary>
    /// The root rectangle in canvas units: the screen divided by <see cref="scaleFactor"/>, or <see cref="worldSize"/>.
    /// </summary>
    public Vector2 size { get; private set; }

    /// <summary>Joins <see cref="all"/> and lays out at once, so the first frame already has its rectangles.</summary>
    protected override void OnActivate() { _all.Add(this); LayoutNow(); }
    /// <summary>Leaves <see cref="all"/>: the canvas is neither drawn nor hit.</summary>
    protected override void OnDeactivate() => _all.Remove(this);

    /// <summary>Lays out every active canvas now.</summary>
    public static void LayoutAll()
    {
        _laidOutAt = Runtime.changeStamp;
        _laidOutCanvases = _all.Count;
        layouts++;
        for (int i = 0; i < _all.Count; i++) _all[i].LayoutNow();
    }

    /// <summary>
    /// Lays out every active canvas unless nothing could have moved a rectangle since the last time: the passes that
    /// hit-test and draw call it, so a frame lays out once before its input and once more before it is drawn when code
    /// ran in between (code run while the cameras render does not move the interface).
    /// </summary>
    internal static void LayoutIfChanged()
    {
        if (_laidOutAt == Runtime.changeStamp && _laidOutCanvases == _all.Count) return;
        LayoutAll();
    }

    // The change stamp when the last layout of all canvases began, and how many canvases it laid out.
    static long _laidOutAt = -1;
    static int _laidOutCanvases;
    /// <summary>How many times every canvas was laid out (tests count the passes of a frame).</summary>
    internal static int layouts;

    /// <summary>Sizes and places the canvas on the screen and lays out the rectangles of its active children.</summary>
    public void LayoutNow()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (renderMode == RenderMode.WorldSpace) { scaleFactor = 1f; size = worldSize; }
        else
        {
            scaleFactor = scaler?.Factor(screenSize) ?? 1f;
            size = screenSize / scaleFactor;
            transform.localScale = new Vector3(scaleFactor, scaleFactor, 1);
            var rtRoot = GetComponent<RectTransform>();
            var piv = rtRoot?.pivot ?? Vector2.Zero;
            transform.position = new Vector3(screenSize * piv, 0);
        }
        var root = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        root.Layout(new Rect(0, 0, size.X, size.Y), isCanvasRoot: true);
        LayoutChildren(root);
    }

    static void LayoutChildren(RectTransform parent)
    {
        foreach (var child in parent.transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.Layout(parent.rect, isCanvasRoot: false);
            LayoutChildren(rt);
        }
    }
}

/// <summary>How a <see cref="CanvasScaler"/> fits its reference resolution to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Follows the screen's width, height or a blend of the two (<see cref="CanvasScaler.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Shrinks until the whole reference area fits on the screen.</summary>
    Expand,
}

/// <summary>Scales a screen canvas so that its reference resolution fits the screen.</summary>
public class CanvasScaler : Component
{
    /// <summary>
    /// The screen size, in pixels, the interface was laid out for; at that size one canvas unit is one pixel.
    /// </summary>
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Expand: the whole reference area always fits on the screen (the canvas grows in the other direction).</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>
    /// Screen pixels per canvas unit for a screen of <paramref name="screen"/> pixels; 1 when the reference size is not
    /// positive.
    /// </summary>
    public float Factor(Vector2 screen)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        if (screenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
        float w = MathF.Log2(screen.X / referenceResolution.X), h = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * MathUtil.Clamp01(matchWidthOrHeight));
    }
}

/// <summary>Opacity, interactivity and pointer blocking for a subtree; groups multiply down the hierarchy.</summary>
public class CanvasGroup : Component
{
    /// <summary>Opacity, 0 … 1, multiplied into every graphic below.</summary>
    public float alpha = 1f;
    /// <summary>False makes the selectables below unusable (greyed, not selectable).</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through the graphics below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Stops the combining at this group: the groups above it have no effect below it.</summary>
    public bool ignoreParentGroups;

    /// <summary>
    /// The alpha below this group given the alpha that applies above it: the two multiply unless the group ignores
    /// the ones above (the step <see cref="Effective"/> takes at each group, for walks that go down the tree).
    /// </summary>
    internal float AlphaUnder(float above) => ignoreParentGroups ? alpha : alpha * above;

    /// <summary>Alpha, interactable and blocking as they apply to an object, combining every enclosing group.</summary>
    public static (float alpha, bool interactable, bool blocks) Effective(GameObject go)
    {
        float a = 1f; bool inter = true, blocks = true;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            a *= g.alpha; inter &= g.interactable; blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
        return (a, inter, blocks);
    }
}
