using System.Numerics;

namespace Loom;

/// <summary>
/// A 2D collision shape on a scene object, found by the queries of <see cref="Physics2D"/> while it is enabled
/// on an active object. Its layer is the object's layer. The shape follows the object's transform at once:
/// every query sees where the object is now. Shape fields set in the frame the collider was added are seen at once;
/// later changes to them by code are seen at the next query after any transform change, from the next frame or
/// physics step on, or at once after <see cref="Physics2D.SyncTransforms"/>.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;
    /// <summary>A trigger volume reports enter/exit of other colliders; queries see it while <see cref="Physics2D.queriesHitTriggers"/>.</summary>
    public bool isTrigger;

    internal readonly WorldShape Shape = new();
    internal long SyncedAt = -1;
    internal bool InWorld;
    internal int ListIndex = -1;
    internal int Mark;
    internal int CellMinX, CellMinY, CellMaxX, CellMaxY;
    internal bool InGrid, Large;
    /// <summary>When the collider last entered the grid (orders the colliders of a cell) and the layer it went in under.</summary>
    internal long GridSeq;
    internal int GridLayer;

    /// <summary>The axis-aligned world box around the shape (z from the transform, no depth).</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            var c = (Shape.min + Shape.max) * 0.5f;
            var s = Shape.max - Shape.min;
            return new Bounds(new Vector3(c, transform.position.Z), new Vector3(s, 0f));
        }
    }

    /// <summary>Whether the shape contains a world point.</summary>
    public bool OverlapPoint(Vector2 point) { Refresh(); return Shape.ContainsPoint(point); }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) { Refresh(); return Shape.ContainsPoint(point) ? point : Shape.ClosestPoint(point); }

    /// <summary>Puts the collider into the query world, so queries find it from now on.</summary>
    protected override void OnActivate() => Physics2D.Register(this);
    /// <summary>Takes the collider out of the query world; its trigger contacts end.</summary>
    protected override void OnDeactivate() => Physics2D.Unregister(this);

    /// <summary>True when the transform chain or the shape's fields changed since the last build.</summary>
    internal bool IsStale()
    {
        if (SyncedAt < 0) return true;
        for (var t = transform; t != null; t = t.parent)
            if (t.ChangedAt > SyncedAt) return true;
        return ShapeFieldsChanged();
    }

    /// <summary>Rebuilds the world shape when stale; true when it was rebuilt.</summary>
    internal bool Refresh()
    {
        if (!IsStale()) return false;
        SyncedAt = Transform.ChangeCounter;
        Build(transform.localToWorldMatrix, transform.lossyScale);
        if (InWorld) Physics2D.Rebuilt(this);
        return true;
    }

    internal abstract bool ShapeFieldsChanged();
    internal abstract void Build(Matrix4x4 toWorld, Vector3 scale);

    /// <summary>A point of the object's local space in world space, through the object's local-to-world matrix.</summary>
    protected static Vector2 ToWorld(Vector2 local, in Matrix4x4 m) => Vector2.Transform(local, m);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider2D.offset"/>; turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in the object's local units, before its scale; 1 by 1 by default.</summary>
    public Vector2 size = Vector2.One;
    Vector2 _builtSize, _builtOffset;

    internal override bool ShapeFieldsChanged() => size != _builtSize || offset != _builtOffset;

    internal override void Build(Matrix4x4 m, Vector3 scale)
    {
        _builtSize = size; _builtOffset = offset;
        var h = size * 0.5f;
        Shape.BeginPoints(ShapeKind.Polygon, 4);
        Shape.points[0] = ToWorld(offset + new Vector2(-h.X, -h.Y), m);
        Shape.points[1] = ToWorld(offset + new Vector2(h.X, -h.Y), m);
        Shape.points[2] = ToWorld(offset + new Vector2(h.X, h.Y), m);
        Shape.points[3] = ToWorld(offset + new Vector2(-h.X, h.Y), m);
        Shape.EndPoints();
    }
}

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>, scaled by the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in the object's local units, before its scale; 0.5 by default.</summary>
    public float radius = 0.5f;
    float _builtRadius;
    Vector2 _builtOffset;

    internal override bool ShapeFieldsChanged() => radius != _builtRadius || offset != _builtOffset;

    internal override void Build(Matrix4x4 m, Vector3 scale)
    {
        _builtRadius = radius; _builtOffset = offset;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Shape.SetCircle(ToWorld(offset, m), radius * s);
    }
}

/// <summary>Base of the shapes given by a list of local points (plus <see cref="Collider2D.offset"/>).</summary>
public abstract class PointsCollider2D : Collider2D
{
    /// <summary>The corners in order, in the object's local space; the offset is added to each.</summary>
    public List<Vector2> points = new();
    Vector2[] _built = Array.Empty<Vector2>();
    int _builtCount = -1;
    Vector2 _builtOffset;

    internal abstract ShapeKind Kind { get; }

    internal override bool ShapeFieldsChanged()
    {
        if (points.Count != _builtCount || offset != _builtOffset) return true;
        for (int i = 0; i < _builtCount; i++) if (points[i] != _built[i]) return true;
        return false;
    }

    internal override void Build(Matrix4x4 m, Vector3 scale)
    {
        int n = points.Count;
        if (_built.Length < n) _built = new Vector2[n];
        for (int i = 0; i < n; i++) _built[i] = points[i];
        _builtCount = n; _builtOffset = offset;
        Shape.BeginPoints(Kind, n);
        Shape.center = ToWorld(offset, m);
        for (int i = 0; i < n; i++) Shape.points[i] = ToWorld(points[i] + offset, m);
        Shape.EndPoints();
    }
}

/// <summary>
/// A closed polygon (convex or not, either winding) through <see cref="PointsCollider2D.points"/>: level shapes
/// such as slopes. Ray hits report the outward normal of the edge hit.
/// </summary>
public sealed class PolygonCollider2D : PointsCollider2D
{
    internal override ShapeKind Kind => ShapeKind.Polygon;
}

/// <summary>
/// An open chain of segments through <see cref="PointsCollider2D.points"/>; it has no inside. A ray hit reports the
/// segment's normal on the side the ray came from.
/// </summary>
public sealed class EdgeCollider2D : PointsCollider2D
{
    internal override ShapeKind Kind => ShapeKind.Chain;
}
