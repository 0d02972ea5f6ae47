using System.Numerics;

namespace Loom;

/// <summary>What a 3D ray or sphere cast hit: the point, its distance along the cast, the surface normal there and the component hit.</summary>
public struct RaycastHit
{
    /// <summary>The world point of contact on the surface hit.</summary>
    public Vector3 point;
    /// <summary>World units from the cast's origin to where it touched; 0 when it started inside.</summary>
    public float distance;
    /// <summary>The unit normal of the surface hit, facing the cast: out of a sphere, against the ray for a flat shape.</summary>
    public Vector3 normal;
    /// <summary>A <see cref="SphereCollider"/> or a 2D collider seen as a flat shape in its object's plane.</summary>
    public Component? collider;
}

/// <summary>A sphere that 3D casts can hit; its layer is its object's.</summary>
public sealed class SphereCollider : Behaviour
{
    /// <summary>The sphere's centre as an offset from its object's position in world units (not turned or scaled).</summary>
    public Vector3 center;
    /// <summary>Radius in world units (the object's scale does not change it); 0.5 by default.</summary>
    public float radius = 0.5f;

    internal static readonly List<SphereCollider> All = new();

    /// <summary>The centre in world space: the object's position plus <see cref="center"/>.</summary>
    public Vector3 worldCenter => transform.position + center;

    /// <summary>Makes the sphere visible to the 3D casts.</summary>
    protected override void OnActivate() => All.Add(this);
    /// <summary>Hides the sphere from the 3D casts.</summary>
    protected override void OnDeactivate() => All.Remove(this);
}

/// <summary>
/// Ray and sphere casts in 3D for the few things that look along a camera's line of sight. They see the
/// <see cref="SphereCollider"/>s and every 2D collider as a flat shape standing in the plane z = its object's z.
/// A cast starting inside a sphere hits it at distance 0.
/// </summary>
public static class Physics3D
{
    /// <summary>The mask of every layer, the default of each cast.</summary>
    public const int AllLayers = ~0;

    /// <summary>The nearest hit along a thin ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int mask = AllLayers)
        => SphereCast(origin, 0f, direction, out hit, maxDistance, mask);

    /// <summary>The nearest hit of a sphere of <paramref name="radius"/> swept along a ray within <paramref name="maxDistance"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int mask = AllLayers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || maxDistance < 0f) return false;
        var d = direction / len;
        radius = MathF.Max(0f, radius);
        float best = float.PositiveInfinity;
        var spheres = SphereCollider.All;
        for (int i = 0; i < spheres.Count; i++)
            if (HitSphere(spheres[i], origin, d, radius, maxDistance, mask, out var h) && h.distance < best) { best = h.distance; hit = h; }
        var flats = Physics2D.AllColliders;
        for (int i = 0; i < flats.Count; i++)
            if (HitFlat(flats[i], origin, d, radius, maxDistance, mask, out var h) && h.distance < best) { best = h.distance; hit = h; }
        return best < float.PositiveInfinity;
    }

    /// <summary>Every hit along a thin ray within <paramref name="maxDistance"/>, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int mask = AllLayers)
    {
        results.Clear();
        float len = direction.Length();
        if (!(len > 0f) || maxDistance < 0f) return 0;
        var d = direction / len;
        var spheres = SphereCollider.All;
        for (int i = 0; i < spheres.Count; i++)
            if (HitSphere(spheres[i], origin, d, 0f, maxDistance, mask, out var h)) results.Add(h);
        var flats = Physics2D.AllColliders;
        for (int i = 0; i < flats.Count; i++)
            if (HitFlat(flats[i], origin, d, 0f, maxDistance, mask, out var h)) results.Add(h);
        results.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return results.Count;
    }

    /// <summary>Whether any collider of the mask lies within <paramref name="radius"/> of a point.</summary>
    public static bool CheckSphere(Vector3 centre, float radius, int mask = AllLayers)
    {
        radius = MathF.Max(0f, radius);
        var spheres = SphereCollider.All;
        for (int i = 0; i < spheres.Count; i++)
        {
            var s = spheres[i];
            if (!s.isActiveAndEnabled || (mask & (1 << s.gameObject.layer)) == 0) continue;
            if (Vector3.Distance(centre, s.worldCenter) <= MathF.Max(0f, s.radius) + radius) return true;
        }
        var flats = Physics2D.AllColliders;
        for (int i = 0; i < flats.Count; i++)
        {
            var c = flats[i];
            if (!c.isActiveAndEnabled || (c.isTrigger && !Physics2D.queriesHitTriggers)) continue;
            if ((mask & (1 << c.gameObject.layer)) == 0) continue;
            float dz = centre.Z - c.transform.position.Z;
            if (MathF.Abs(dz) > radius) continue;
            var p2 = new Vector2(centre.X, centre.Y);
            // Within the sphere's circle where it cuts the shape's plane.
            if (Vector2.DistanceSquared(c.ClosestPoint(p2), p2) <= radius * radius - dz * dz) return true;
        }
        return false;
    }

    static bool HitSphere(SphereCollider s, Vector3 origin, Vector3 d, float radius, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        if (!s.isActiveAndEnabled || (mask & (1 << s.gameObject.layer)) == 0) return false;
        var centre = s.worldCenter;
        float t = RaySphere(origin, d, centre, MathF.Max(0f, s.radius) + radius);
        if (t < 0f || t > maxDistance) return false;
        var point = origin + d * t;
        var outwards = point - centre;
        var normal = outwards.LengthSquared() > 1e-12f ? Vector3.Normalize(outwards) : -d;
        hit = new RaycastHit { distance = t, point = point, normal = normal, collider = s };
        return true;
    }

    static bool HitFlat(Collider2D c, Vector3 origin, Vector3 d, float radius, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        if (!c.isActiveAndEnabled || (c.isTrigger && !Physics2D.queriesHitTriggers)) return false;
        if ((mask & (1 << c.gameObject.layer)) == 0) return false;
        float z = c.transform.position.Z;
        // Where the sphere's surface first reaches the plane: its centre one radius before it.
        if (MathF.Abs(d.Z) < 1e-6f) return false;
        float tc = (z - origin.Z) / d.Z;
        float t = tc - radius / MathF.Abs(d.Z);
        if (t < 0f) t = tc >= 0f ? 0f : -1f;
        if (t < 0f || t > maxDistance) return false;
        var at = origin + d * tc;
        var p2 = new Vector2(at.X, at.Y);
        bool inside = radius <= 0f ? c.OverlapPoint(p2) : Vector2.Distance(c.ClosestPoint(p2), p2) <= radius;
        if (!inside) return false;
        hit = new RaycastHit { distance = t, point = origin + d * t, normal = new Vector3(0f, 0f, d.Z > 0f ? -1f : 1f), collider = c };
        return true;
    }

    /// <summary>Distance along a unit ray to a sphere (0 when starting inside), −1 for a miss.</summary>
    static float RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return 0f;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return -1f;
        float disc = b * b - cc;
        if (disc < 0f) return -1f;
        return -b - MathF.Sqrt(disc);
    }
}
