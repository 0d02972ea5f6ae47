using System.Numerics;
using Loom;

/// <summary>
/// The two area queries gameplay asks of the 2D physics world: a circle swept along a direction and a circle
/// overlap. Each fills a caller's list with the scene objects of the colliders touched (no allocation).
/// </summary>
public interface IGamePhysics2D
{
    void CircleSweep(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<GameObject> hits);
    void OverlapCircle(Vector2 centre, float radius, LayerMask mask, List<GameObject> hits);
}

/// <summary>The queries answered by the scene's 2D physics world.</summary>
public sealed class WorldPhysics2D : IGamePhysics2D
{
    public static readonly WorldPhysics2D instance = new();
    readonly List<RaycastHit2D> _sweep = new(64);
    readonly List<Collider2D> _overlap = new();

    public void CircleSweep(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<GameObject> hits)
    {
        Physics2D.CircleCastAll(origin, radius, direction, distance, mask, _sweep);
        for (int i = 0; i < _sweep.Count; i++)
            if (_sweep[i].gameObject is { } obj) hits.Add(obj);
        _sweep.Clear();
    }

    public void OverlapCircle(Vector2 centre, float radius, LayerMask mask, List<GameObject> hits)
    {
        Physics2D.OverlapCircleAll(centre, radius, mask, _overlap);
        for (int i = 0; i < _overlap.Count; i++) hits.Add(_overlap[i].gameObject);
        _overlap.Clear();
    }
}

/// <summary>Where combat and contact damage send their area queries: the physics world, or a stand-in for tests.</summary>
public static class GamePhysics
{
    public static IGamePhysics2D provider = WorldPhysics2D.instance;

    public static void CircleSweep(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<GameObject> hits)
    {
        hits.Clear();
        provider.CircleSweep(origin, radius, direction, distance, mask, hits);
    }

    public static void OverlapCircle(Vector2 centre, float radius, LayerMask mask, List<GameObject> hits)
    {
        hits.Clear();
        provider.OverlapCircle(centre, radius, mask, hits);
    }
}
