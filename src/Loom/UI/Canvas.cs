using System.Numerics;

namespace Loom;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen canvases cover the screen (divided by the scaler's factor); every frame the canvas
/// lays out its rectangles before input and drawing.
/// </summary>
public class Canvas : Behaviour
{
    static Canvas()
    {
        InterfacePass.Install();
        Screen.resized += () => screenSize = new Vector2(Screen.width, Screen.height);
    }

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>Size of a world-space canvas in its own units.</summary>
    public Vector2 worldSize = new(400, 300);

    /// <summary>The screen in pixels; the back-end keeps it current.</summary>
    public static Vector2 screenSize = new(Screen.width, Screen.height);

    static readonly List<Canvas> _all = new();
    public static IReadOnlyList<Canvas> all => _all;

    public float scaleFactor { get; private set; } = 1f;
    public Vector2 size { get; private set; }

    protected override void OnActivate() { _all.Add(this); LayoutNow(); }
    protected override void OnDeactivate() => _all.Remove(this);

    /// <summary>Lays out every active canvas (called by the UI pass each frame).</summary>
    public static void LayoutAll()
    {
        for (int i = 0; i < _all.Count; i++) _all[i].LayoutNow();
    }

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

/// <summary>Scales a screen canvas so that its reference resolution fits the screen.</summary>
public enum ScreenMatchMode { MatchWidthOrHeight, Expand }

public class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Expand: the whole reference area always fits on the screen (the canvas grows in the other direction).</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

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
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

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
