using Loom;

/// <summary>Keeps a character's sprite facing its way of travel (or its target, for chasers).</summary>
public class SpriteRendererOrientationHelperComponent : ECSComponent
{
    /// <summary>The first sprite renderer at or below this object, taken when it is created.</summary>
    [Transient] public SpriteRenderer? renderer;
    public bool originalSpriteFacesRight;

    protected override void OnCreate() => renderer = GetComponentInChildren<SpriteRenderer>(true);
}

/// <summary>Keeps a blob shadow on the ground line.</summary>
public class SpriteBlobShadowComponent : ECSComponent
{
    public float fixedShadowHeight;
}

public class SpriteRendererOrientationHelperSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(SpriteRendererOrientationHelperComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        if (GetEntityComponent<IsDizzyComponent>(id) != null) return;
        var helper = GetEntityComponent<SpriteRendererOrientationHelperComponent>(id)!;
        bool right = GetEntityComponent<OrientationComponent>(id)!.facingRight;
        if (GetEntityComponent<EntityChaserComponent>(id) is { targetEntity: { } target } && EntityManager.GetEntity(id) is { } self)
            right = target.transform.position.X - self.transform.position.X > 0f;
        if (helper.renderer != null) helper.renderer.flipX = right != helper.originalSpriteFacesRight;
    }
}

public class SpriteBlobShadowSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(SpriteBlobShadowComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        var shadow = GetEntityComponent<SpriteBlobShadowComponent>(id)!;
        var t = shadow.transform;
        var p = t.position;
        t.position = new System.Numerics.Vector3(p.X, shadow.fixedShadowHeight, p.Z);
    }
}
