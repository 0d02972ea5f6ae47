using System.Numerics;
using Loom;

/// <summary>
/// A prop of the foreground strip, in front of the lane where the fights happen: while a fighter (anything that
/// moves with a movement component: the heroes and the enemies) stands behind it on screen, it fades to a
/// see-through opacity, and it comes back when nobody does. The overlap is measured through the main camera, since
/// the strip stands nearer to it than the fighters.
/// </summary>
public class ForegroundFade : Behaviour
{
    /// <summary>The opacity while someone is behind, as a share of the authored one.</summary>
    public float fadedAlpha = 0.4f;
    public float fadeSeconds = 0.2f;
    /// <summary>How tall a fighter counts, in world units above its feet.</summary>
    public float fighterHeight = 50f;

    [Transient] public SpriteRenderer? picture;
    float _authoredAlpha = 1f, _share = 1f;

    protected override void OnActivate()
    {
        picture = GetComponent<SpriteRenderer>();
        if (picture != null) _authoredAlpha = picture.color.a;
    }

    protected override void OnUpdate()
    {
        if (picture == null) return;
        float target = AnyoneBehind() ? fadedAlpha : 1f;
        float step = fadeSeconds > 0f ? Time.deltaTime / fadeSeconds : 1f;
        _share = _share < target ? MathF.Min(target, _share + step) : MathF.Max(target, _share - step);
        var c = picture.color;
        float a = _authoredAlpha * _share;
        if (c.a != a) picture.color = c with { a = a };
    }

    /// <summary>The share of the authored opacity the prop shows now (1 when nobody is behind it).</summary>
    public float share => _share;

    bool AnyoneBehind()
    {
        var camera = Camera.main;
        var registry = EntityManager.instance;
        if (camera == null || registry == null || picture == null) return false;
        var b = picture.bounds;
        var lo = camera.WorldToViewportPoint(b.min);
        var hi = camera.WorldToViewportPoint(b.max);
        float x0 = MathF.Min(lo.X, hi.X), x1 = MathF.Max(lo.X, hi.X), yTop = MathF.Max(lo.Y, hi.Y);
        foreach (var pair in registry.entitiesComponentsLUT)
        {
            if (!pair.Value.components.ContainsKey(nameof(MovementComponent))) continue;
            var entity = pair.Value.entity;
            if (entity.Alive() == null || !entity.gameObject.activeInHierarchy) continue;
            var feet = entity.transform.position;
            var f = camera.WorldToViewportPoint(feet);
            if (f.Z <= 0f || f.X < x0 || f.X > x1 || f.Y > yTop) continue;
            // the body's middle is within the prop's picture
            var head = camera.WorldToViewportPoint(feet + new Vector3(0f, fighterHeight, 0f));
            if ((f.Y + head.Y) * 0.5f <= yTop) return true;
        }
        return false;
    }
}
