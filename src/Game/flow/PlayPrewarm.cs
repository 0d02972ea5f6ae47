using Loom;

/// <summary>
/// What a scene of play makes before play, so that its first fights allocate nothing: idle sound objects, the pools
/// of every effect the given objects (and the templates they name) can raise, the event types' listener tables and
/// spare records, and the physics grid's cells over the level with room for the layers of those objects' colliders.
/// </summary>
public static class PlayPrewarm
{
    public static void Scene(IEnumerable<GameObject?> roots)
    {
        AudioInstance.instance.Prewarm();
        EventBus.PrepareAll();
        var pools = FXPool.instance;
        int layers = 0;
        var layerWalk = new TemplateWalk(go => { if (go.GetComponent<Collider2D>() != null) layers |= 1 << (go.layer & 31); }, null);
        foreach (var root in roots)
        {
            if (root == null) continue;
            pools.Prewarm(root);
            layerWalk.Object(root);
        }
        Physics2D.PrewarmGrid(layers);
    }
}
