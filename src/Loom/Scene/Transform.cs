using System.Numerics;

namespace Loom;

/// <summary>Whether a rotation is given in the world's axes or the object's own.</summary>
public enum Space
{
    /// <summary>The world's axes.</summary>
    World,
    /// <summary>The object's own axes, turned with it.</summary>
    Self,
}

/// <summary>Position, rotation and scale of a scene object, relative to its parent; parent and ordered children.</summary>
public sealed class Transform : Component
{
    Transform? _parent;
    internal readonly List<Transform> Children = new();

    Vector3 _localPosition = Vector3.Zero;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    /// <summary>Position relative to the parent, in the parent's units (world units at the root).</summary>
    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = value; Touch(); } }
    /// <summary>
    /// Scale relative to the parent, per axis; negative x mirrors the object (a fighter facing left).
    /// </summary>
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Increases on every change of any transform's local values or parent.</summary>
    internal static long ChangeCounter;
    /// <summary>The value of <see cref="ChangeCounter"/> at this transform's last change.</summary>
    internal long ChangedAt;
    /// <summary>While set (colliders exist), changed transforms are listed once each in <see cref="Changed"/>.</summary>
    internal static bool TrackChanges;
    internal static readonly List<Transform> Changed = new();
    internal bool InChangedList;

    void Touch()
    {
        ChangedAt = ++ChangeCounter;
        if (TrackChanges && !InChangedList) { InChangedList = true; Changed.Add(this); }
    }

    /// <summary>The transform above this one; null at the root of a scene.</summary>
    public Transform? parent => _parent;
    /// <summary>How many transforms sit directly below this one.</summary>
    public int childCount => Children.Count;
    /// <summary>
    /// The child at that index, in sibling order (drawing order for the interface); throws when out of range.
    /// </summary>
    public Transform GetChild(int index) => Children[index];
    /// <summary>The topmost ancestor, this transform itself at the root.</summary>
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>
    /// The matrix that takes points of this object's local space to world space (computed on each read).
    /// </summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? local : local * _parent.localToWorldMatrix;
        }
    }

    /// <summary>Position in world space; setting it moves the object there, whatever its parent.</summary>
    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space; setting it turns the object so, whatever its parent.</summary>
    public Quaternion rotation
    {
        get => _parent == null ? localRotation : _parent.rotation * localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>The product of the scales up the hierarchy (exact without rotations).</summary>
    public Vector3 lossyScale => _parent == null ? localScale : localScale * _parent.lossyScale;

    /// <summary>The object's x axis (its right) in world space, unit length.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    /// <summary>The object's y axis (its up) in world space, unit length.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    /// <summary>The object's z axis (its forward) in world space, unit length.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>
    /// A point of this object's local space in world space (scale, rotation and position of every ancestor applied).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        while (t != null)
        {
            p = Vector3.Transform(p * t.localScale, t.localRotation) + t.localPosition;
            t = t._parent;
        }
        return p;
    }

    /// <summary>A world point in this object's local space; an axis with a scale of 0 maps to 0.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    /// <summary>
    /// A direction of this object's local space in world space, rotated but neither scaled nor moved.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Turns the object by Euler angles in degrees, about its own axes (Self) or the world's (World).
    /// </summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self) localRotation = localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns the object so that its forward axis points at a world position.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>
    /// Turns the object so its forward axis points at a world position, with its up axis toward worldUp; a target at
    /// its own position changes nothing.
    /// </summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var f = target - position;
        if (f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        var r = Vector3.Cross(worldUp, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        var scene = gameObject.scene;
        if (_parent != null) _parent.Children.Remove(this);
        else scene?.RemoveRoot(gameObject);
        _parent = newParent;
        Touch();
        if (newParent != null)
        {
            newParent.Children.Add(this);
            var newScene = newParent.gameObject.scene;
            if (newScene != scene) gameObject.SetSceneRecursive(newScene);
        }
        else scene?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Runtime.Lifecycle.HierarchyChanged(gameObject, wasActive);
    }

    internal void SetParentRaw(Transform? newParent)
    {
        _parent?.Children.Remove(this);
        _parent = newParent;
        newParent?.Children.Add(this);
        Touch();
    }

    /// <summary>
    /// Moves this transform to the end of its siblings (or of its scene's roots), so the interface draws it above them.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (_parent != null) { _parent.Children.Remove(this); _parent.Children.Add(this); }
        else gameObject.scene?.MoveRootToEnd(gameObject);
    }

    /// <summary>A descendant by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.Children) if (c.gameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Whether other is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }
}
