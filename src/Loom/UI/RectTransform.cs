using System.Numerics;

namespace Loom;

/// <summary>
/// The UI rectangle of an object: anchors in its parent's rectangle, a pivot, an anchored position and a size delta.
/// The canvas lays rectangles out every frame and writes each object's local position, so transform positions of
/// UI objects are in canvas units. Code that moves a UI object's transform moves its anchored position.
/// </summary>
public class RectTransform : Component
{
    /// <summary>
    /// Anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>: 0 … 1 of the parent's rectangle, equal for a fixed
    /// size) and the <see cref="pivot"/> (0 … 1 of this rectangle) that the position refers to.
    /// </summary>
    public Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    /// <summary>The pivot's offset in canvas units from the point the anchors give in the parent's rectangle.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Canvas units added to the span between the anchors: the size itself when both anchors are equal.</summary>
    public Vector2 sizeDelta = new(100, 100);

    Vector2 _laidOutSize;
    Vector3 _laidOutLocal;
    bool _laidOut;

    /// <summary>The rectangle in local units around the pivot.</summary>
    public Rect rect { get; private set; }

    /// <summary>The laid-out width and height in local (canvas) units.</summary>
    public Vector2 size => rect.size;

    /// <summary>
    /// Makes the rectangle <paramref name="value"/> canvas units wide (<paramref name="horizontal"/>) or high, keeping
    /// the anchors; applied at the next layout.
    /// </summary>
    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        var parent = ParentSize();
        if (horizontal) sizeDelta.X = value - parent.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = value - parent.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>The rectangle in world (canvas) units.</summary>
    public Rect WorldRect()
    {
        var r = rect;
        var s = transform.lossyScale;
        var p = transform.position;
        return new Rect(p.X + r.xMin * s.X, p.Y + r.yMin * s.Y, r.width * s.X, r.height * s.Y);
    }

    internal Vector2 ParentSize()
    {
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        return parent?.rect.size ?? (GetComponent<Canvas>()?.size ?? Vector2.Zero);
    }

    /// <summary>Lays this rectangle out in a parent rectangle (local units of the parent, around its pivot).</summary>
    internal void Layout(Rect parentRect, bool isCanvasRoot)
    {
        if (isCanvasRoot)
        {
            rect = new Rect(-pivot.X * parentRect.width, -pivot.Y * parentRect.height, parentRect.width, parentRect.height);
            Notify();
            return;
        }
        // Someone moved the transform since the last layout: keep that as a change of anchored position.
        if (_laidOut && transform.localPosition != _laidOutLocal)
            anchoredPosition += (transform.localPosition - _laidOutLocal).XY();
        var span = new Vector2(parentRect.width, parentRect.height) * (anchorMax - anchorMin);
        var sz = span + sizeDelta;
        var anchorRef = new Vector2(parentRect.x, parentRect.y) + new Vector2(parentRect.width, parentRect.height) * (anchorMin + (anchorMax - anchorMin) * pivot);
        var pivotPos = anchorRef + anchoredPosition;
        rect = new Rect(-pivot.X * sz.X, -pivot.Y * sz.Y, sz.X, sz.Y);
        var z = transform.localPosition.Z;
        transform.localPosition = new Vector3(pivotPos, z);
        _laidOutLocal = transform.localPosition;
        _laidOut = true;
        Notify();
    }

    void Notify()
    {
        if (_laidOutSize == rect.size) return;
        _laidOutSize = rect.size;
        var components = gameObject.AllComponents;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.isActiveAndEnabled) Lifecycle.Safe(b, static x => x.CallRectTransformDimensionsChange(), "size change");
    }
}
