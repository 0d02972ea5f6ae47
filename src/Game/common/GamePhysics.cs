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

/// <summary>
/// Where combat and contact damage send their area queries. The physics layer installs its world as the
/// provider; tests install a small fake. Without a provider every query touches nothing (logged once).
/// </summary>
public static class GamePhysics
{
    public static IGamePhysics2D? provider;
    static bool _reported;

    public static void CircleSweep(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<GameObject> hits)
    {
        hits.Clear();
        if (Provider() is { } p) p.CircleSweep(origin, radius, direction, distance, mask, hits);
    }

    public static void OverlapCircle(Vector2 centre, float radius, LayerMask mask, List<GameObject> hits)
    {
        hits.Clear();
        if (Provider() is { } p) p.OverlapCircle(centre, radius, mask, hits);
    }

    static IGamePhysics2D? Provider()
    {
        if (provider == null && !_reported)
        {
            _reported = true;
            Log.Warning("GamePhysics: no 2D physics world installed; attacks and hazards touch nothing");
        }
        return provider;
    }
}
