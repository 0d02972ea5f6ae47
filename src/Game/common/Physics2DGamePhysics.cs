using System.Numerics;
using Loom;

/// <summary>
/// The game's area queries answered by the platform's 2D physics world: each collider touched gives its scene
/// object (an object with two colliders touched appears twice, as the query reports colliders). Install it with
/// <c>GamePhysics.provider = new Physics2DGamePhysics()</c>.
/// </summary>
public sealed class Physics2DGamePhysics : IGamePhysics2D
{
    readonly List<RaycastHit2D> _hits = new();
    readonly List<Collider2D> _colliders = new();

    public void CircleSweep(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<GameObject> hits)
    {
        Physics2D.CircleCastAll(origin, radius, direction, distance, mask, _hits);
        for (int i = 0; i < _hits.Count; i++) hits.Add(_hits[i].collider!.gameObject);
        _hits.Clear();
    }

    public void OverlapCircle(Vector2 centre, float radius, LayerMask mask, List<GameObject> hits)
    {
        Physics2D.OverlapCircleAll(centre, radius, mask, _colliders);
        for (int i = 0; i < _colliders.Count; i++) hits.Add(_colliders[i].gameObject);
        _colliders.Clear();
    }
}
