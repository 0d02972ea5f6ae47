using System.Numerics;

namespace Loom;

/// <summary>
/// One result of a 2D query. A default value means no hit (it converts to false). For a ray, <see cref="point"/> is where
/// the ray meets the surface; for a circle sweep it is the contact on the collider and <see cref="centroid"/> the circle's
/// centre at contact. A query that starts inside a collider hits it at distance 0 with the normal against the direction.
/// </summary>
public struct RaycastHit2D
{
    /// <summary>The collider hit; null when nothing was.</summary>
    public Collider2D? collider;
    /// <summary>The world point of contact on the collider's surface.</summary>
    public Vector2 point;
    /// <summary>The unit normal of the surface at the contact, on the side the query came from.</summary>
    public Vector2 normal;
    /// <summary>Where the query's shape was at contact: the circle's centre for a sweep, the contact point for a ray.</summary>
    public Vector2 centroid;
    /// <summary>World units travelled along the query's direction to the contact.</summary>
    public float distance;
    /// <summary>Distance as a fraction of the query's length (0 for an unlimited query).</summary>
    public float fraction;

    /// <summary>The transform of the object hit; null when nothing was.</summary>
    public readonly Transform? transform => collider?.transform;
    /// <summary>The object hit; null when nothing was.</summary>
    public readonly GameObject? gameObject => collider?.gameObject;
    /// <summary>The tag of the object hit; null when nothing was.</summary>
    public readonly string? tag => collider?.gameObject.tag;

    /// <summary>True when something was hit, so a query's result can be tested with if.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
