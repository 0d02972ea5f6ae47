using System.Numerics;

namespace Loom;

/// <summary>
/// One result of a 2D query. A default value means no hit (it converts to false). For a ray, <see cref="point"/> is where
/// the ray meets the surface; for a circle sweep it is the contact on the collider and <see cref="centroid"/> the circle's
/// centre at contact. A query that starts inside a collider hits it at distance 0 with the normal against the direction.
/// </summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public Vector2 centroid;
    public float distance;
    /// <summary>Distance as a fraction of the query's length (0 for an unlimited query).</summary>
    public float fraction;

    public readonly Transform? transform => collider?.transform;
    public readonly GameObject? gameObject => collider?.gameObject;
    public readonly string? tag => collider?.gameObject.tag;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
