namespace Loom;

/// <summary>Something drawn by the UI pass inside its rectangle, in hierarchy order (later draws on top).</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>
    /// The graphic's own colour, multiplied with its selectable's tint and the enclosing groups' alpha when drawn.
    /// </summary>
    public Color color = Color.White;
    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>The rectangle the graphic is drawn in and hit by; none means it is neither drawn nor hit.</summary>
    public RectTransform? rectTransform => GetComponent<RectTransform>();
    /// <summary>The nearest canvas above (or on) the object; none when the graphic sits outside any canvas.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Colour with the alpha of every enclosing group applied.</summary>
    public Color EffectiveColor() => ColorUnder(CanvasGroup.Effective(gameObject).alpha);

    /// <summary>Colour with a group alpha already worked out (the interface pass carries it down the tree it walks).</summary>
    internal Color ColorUnder(float groupAlpha)
    {
        var c = color * tint;
        return c with { a = c.a * groupAlpha };
    }

    /// <summary>Cross-fades to a tint (instant here; selectables call it on state changes).</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => tint = target;

    /// <summary>The selectable's state tint multiplied into the colour when drawing.</summary>
    [Transient] public Color tint = Color.White;
}
