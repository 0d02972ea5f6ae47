/*
 * Holds a collider's outline in world coordinates and answers point, ray, circle-cast,
 * nearest-point and overlap queries against it. A collider's Build fills it either through
 * SetCircle, or through BeginPoints, writing the points, then EndPoints; the queries rely on the
 * bounds and winding this leaves behind. Polygons and chains are walked edge by edge through
 * SegmentCount and Segment, while circles take a branch of their own. The static primitives at the
 * end do the underlying maths, and ray directions must have unit length for their results to be
 * distances.
 */
using System.Numerics;

namespace Loom;

/// <summary>The kinds of world-space shape a collider reduces to.</summary>
internal enum ShapeKind { Circle, Polygon, Chain }

/// <summary>
/// A collider's shape in world space: a circle, a closed polygon (convex or not) or an open chain of segments.
/// Queries against one shape; all distances are along unit directions.
/// </summary>
internal sealed class WorldShape
{
    public ShapeKind kind;
    public Vector2 center;
    public float radius;
    /// <summary>
    /// Reused between builds and may be longer than the shape needs; only the first count entries
    /// belong to it.
    /// </summary>
    public Vector2[] points = new Vector2[4];
    public int count;
    /// <summary>+1 when the polygon winds counter-clockwise, −1 when clockwise (outward normals depend on it).</summary>
    public float winding = 1f;
    /// <summary>
    /// Box around the shape. Several queries reject by it before looking at edges, so it must match
    /// the points or hits are lost.
    /// </summary>
    public Vector2 min, max;

    public void SetCircle(Vector2 c, float r)
    {
        kind = ShapeKind.Circle; center = c; radius = MathF.Abs(r); count = 0;
        min = c - new Vector2(radius); max = c + new Vector2(radius);
    }

    /// <summary>
    /// Growing drops the old contents, so the caller must write all n points before EndPoints.
    /// Capacity at least doubles: 5 points in a buffer of 4 allocate 8.
    /// </summary>
    public void BeginPoints(ShapeKind k, int n)
    {
        kind = k; count = n;
        if (points.Length < n) points = new Vector2[Math.Max(n, points.Length * 2)];
    }

    /// <summary>Call after the points are written: bounds and winding.</summary>
    public void EndPoints()
    {
        // With no points the box collapses onto center, which the caller must therefore have set
        // beforehand; otherwise center is overwritten below.
        if (count == 0) { min = max = center; return; }
        min = max = points[0];
        float area = 0f;
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
            var q = points[(i + 1) % count];
            // Sums to twice the signed area. The unit square (0,0), (1,0), (1,1), (0,1) gives 0 +
            // 1 + 1 + 0 = 2, so it is counter-clockwise.
            area += p.X * q.Y - q.X * p.Y;
        }
        winding = area >= 0f ? 1f : -1f;
        center = (min + max) * 0.5f;
    }

    /// <summary>
    /// Four points make 4 edges as a polygon but 3 as a chain. A polygon of fewer than three points
    /// has none.
    /// </summary>
    int SegmentCount => kind == ShapeKind.Polygon ? (count >= 3 ? count : 0) : Math.Max(0, count - 1);

    /// <summary>
    /// The modulo closes a polygon by joining its last point to the first; a chain's index stops
    /// one earlier and never wraps.
    /// </summary>
    void Segment(int i, out Vector2 a, out Vector2 b) { a = points[i]; b = points[(i + 1) % count]; }

    /// <summary>Outward normal of polygon edge a→b.</summary>
    Vector2 Outward(Vector2 a, Vector2 b)
    {
        var e = b - a;
        // (e.Y, -e.X) points to the right of the edge, which is outside when counter-clockwise;
        // winding flips it otherwise. The bottom edge (0,0) to (1,0) gives (0,-1).
        var n = new Vector2(e.Y, -e.X) * winding;
        float len = n.Length();
        return len > 0f ? n / len : Vector2.Zero;
    }

    public bool ContainsPoint(Vector2 p)
    {
        switch (kind)
        {
            case ShapeKind.Circle: return Vector2.DistanceSquared(p, center) <= radius * radius;
            case ShapeKind.Polygon:
                if (count < 3 || p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y) return false;
                bool inside = false;
                for (int i = 0, j = count - 1; i < count; j = i++)
                {
                    var a = points[i]; var b = points[j];
                    // Even-odd test: each edge crossed to the right of p flips the result.
                    // Comparing both ends with the same strict test counts a shared corner
                    // consistently and rules out horizontal edges, so the division is never by
                    // zero.
                    if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                }
                if (inside) return true;
                // Points on the boundary count as inside.
                for (int i = 0; i < count; i++)
                {
                    Segment(i, out var a, out var b);
                    if (DistanceSquaredToSegment(p, a, b) < 1e-12f) return true;
                }
                return false;
            default: return false;
        }
    }

    /// <summary>First hit of a ray (unit direction) within maxDistance; a ray starting inside hits at 0 against the direction.</summary>
    public bool Raycast(Vector2 o, Vector2 d, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f; normal = -d;
        if (ContainsPoint(o)) return true;
        if (kind == ShapeKind.Circle)
        {
            if (!RayCircle(o, d, center, radius, out distance)) return false;
            // RayCircle knows no range limit, so it is applied here.
            if (distance > maxDistance) return false;
            normal = Vector2.Normalize(o + d * distance - center);
            return true;
        }
        float best = float.PositiveInfinity;
        int segs = SegmentCount;
        for (int i = 0; i < segs; i++)
        {
            Segment(i, out var a, out var b);
            // On a tie, as at a corner shared by two edges, the earlier edge keeps the hit and its
            // normal.
            if (!RaySegment(o, d, a, b, out float t) || t >= best || t > maxDistance) continue;
            Vector2 n;
            if (kind == ShapeKind.Polygon) n = Outward(a, b);
            else
            {
                var e = b - a;
                n = new Vector2(-e.Y, e.X);
                float len = n.Length();
                if (len == 0f) continue;
                n /= len;
                if (Vector2.Dot(n, d) > 0f) n = -n; // an edge faces the side the ray comes from
            }
            best = t; normal = n;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// First contact of a circle of radius r moving from o along unit d within maxDistance. Starting in contact
    /// gives distance 0. Point is the contact on this shape, normal points from it towards the moving circle.
    /// </summary>
    public bool CircleCast(Vector2 o, float r, Vector2 d, float maxDistance, out float distance, out Vector2 point, out Vector2 normal)
    {
        distance = 0f; point = o; normal = -d;
        if (OverlapsCircle(o, r))
        {
            // With the centre outside, the normal points from the nearest point to it. With the
            // centre inside, or practically on the outline, the reverse of the direction stays as
            // the normal.
            if (!ContainsPoint(o))
            {
                point = ClosestPoint(o);
                var away = o - point;
                if (away.LengthSquared() > 1e-12f) normal = Vector2.Normalize(away);
            }
            return true;
        }
        if (kind == ShapeKind.Circle)
        {
            // Casting a circle equals casting its centre as a ray against a circle grown by r; the
            // contact is then put back on the true radius.
            if (!RayCircle(o, d, center, radius + r, out distance) || distance > maxDistance) return false;
            normal = Vector2.Normalize(o + d * distance - center);
            point = center + normal * radius;
            return true;
        }
        float best = float.PositiveInfinity;
        int segs = SegmentCount;
        for (int i = 0; i < segs; i++)
        {
            Segment(i, out var a, out var b);
            var e = b - a;
            var n = new Vector2(-e.Y, e.X);
            float len = n.Length();
            if (len > 0f)
            {
                n /= len;
                if (Vector2.Dot(n, d) > 0f) n = -n;
                // Only the side facing the motion is shifted outwards by r. For r = 0.5 moving
                // down from (0,2) onto an edge at y = 0, the shifted edge lies at y = 0.5, so t =
                // 1.5 and the contact is (0,0).
                var off = n * r;
                if (RaySegment(o, d, a + off, b + off, out float t) && t < best && t <= maxDistance)
                {
                    best = t; normal = n; point = o + d * t - off;
                }
            }
            // Corners act as circles of radius r, closing the gaps between shifted edges. Only the
            // start point is tested, since the next edge covers the end.
            if (RayCircle(o, d, a, r, out float tv) && tv < best && tv <= maxDistance)
            {
                best = tv; normal = Vector2.Normalize(o + d * tv - a); point = a;
            }
        }
        // No segment starts at a chain's last point, so it is tested separately; this also handles
        // a chain of a single point.
        if (kind == ShapeKind.Chain && count > 0)
        {
            var last = points[count - 1];
            if (RayCircle(o, d, last, r, out float tl) && tl < best && tl <= maxDistance)
            {
                best = tl; normal = Vector2.Normalize(o + d * tl - last); point = last;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// For a polygon this is the nearest point of the outline even when p is inside, so callers
    /// wanting p itself check ContainsPoint first. Without edges, and unless there is exactly one
    /// point, p comes back unchanged.
    /// </summary>
    public Vector2 ClosestPoint(Vector2 p)
    {
        if (kind == ShapeKind.Circle)
        {
            var v = p - center;
            float len = v.Length();
            return len <= radius ? p : center + v / len * radius;
        }
        if (count == 1) return points[0];
        Vector2 best = p;
        float bestD = float.PositiveInfinity;
        int segs = SegmentCount;
        for (int i = 0; i < segs; i++)
        {
            Segment(i, out var a, out var b);
            var c = ClosestOnSegment(p, a, b);
            float dd = Vector2.DistanceSquared(p, c);
            if (dd < bestD) { bestD = dd; best = c; }
        }
        return best;
    }

    public bool OverlapsCircle(Vector2 c, float r)
    {
        if (c.X + r < min.X || c.X - r > max.X || c.Y + r < min.Y || c.Y - r > max.Y) return false;
        if (kind == ShapeKind.Circle) return Vector2.DistanceSquared(c, center) <= (radius + r) * (radius + r);
        if (kind == ShapeKind.Polygon && ContainsPoint(c)) return true;
        if (count == 1) return Vector2.DistanceSquared(c, points[0]) <= r * r;
        int segs = SegmentCount;
        for (int i = 0; i < segs; i++)
        {
            Segment(i, out var a, out var b);
            if (DistanceSquaredToSegment(c, a, b) <= r * r) return true;
        }
        return false;
    }

    /// <summary>Whether two shapes touch or overlap.</summary>
    public bool Overlaps(WorldShape other)
    {
        if (max.X < other.min.X || other.max.X < min.X || max.Y < other.min.Y || other.max.Y < min.Y) return false;
        if (kind == ShapeKind.Circle) return other.OverlapsCircle(center, radius);
        if (other.kind == ShapeKind.Circle) return OverlapsCircle(other.center, other.radius);
        int sa = SegmentCount, sb = other.SegmentCount;
        for (int i = 0; i < sa; i++)
        {
            Segment(i, out var a, out var b);
            for (int j = 0; j < sb; j++)
            {
                other.Segment(j, out var c, out var e);
                if (SegmentsIntersect(a, b, c, e)) return true;
            }
        }
        // When no edges meet, one shape can still lie wholly inside the other, and then any one of
        // its points shows it.
        if (other.count > 0 && ContainsPoint(other.points[0])) return true;
        if (count > 0 && other.ContainsPoint(points[0])) return true;
        return false;
    }

    // ---- primitives ----

    internal static bool RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t)
    {
        t = 0f;
        var e = b - a;
        float denom = Cross(d, e);
        if (MathF.Abs(denom) < 1e-12f) return false; // parallel
        var ao = a - o;
        // Solves o + d * t = a + e * u. From (0,2) going down onto (-1,0) to (1,0), denom is 2, t
        // = 4 / 2 = 2 and u = 1 / 2. The slack on u keeps a ray through a shared corner from
        // slipping between two edges.
        t = Cross(ao, e) / denom;
        float u = Cross(ao, d) / denom;
        return t >= 0f && u >= -1e-6f && u <= 1f + 1e-6f;
    }

    /// <summary>Entry distance of a ray starting outside a circle.</summary>
    internal static bool RayCircle(Vector2 o, Vector2 d, Vector2 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector2.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        // Outside the circle and heading away from it.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. From (-3,0) along (1,0) to a unit circle at the origin, b
        // = -3, cc = 8, disc = 1 and t = 2. A start inside makes it negative, hence the clamp to
        // 0.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }

    internal static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float len2 = e.LengthSquared();
        // A segment of zero length is a point, and dividing by len2 would fail.
        if (len2 == 0f) return a;
        float s = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
        return a + e * s;
    }

    internal static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b) => Vector2.DistanceSquared(p, ClosestOnSegment(p, a, b));

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        // A proper crossing: each segment has its ends strictly on opposite sides of the other.
        // The zero cases below add touching ends and collinear overlap.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d))
            || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    /// <summary>
    /// Only a box test, so p must already be known to lie on the line through a and b.
    /// </summary>
    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
        => p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}
