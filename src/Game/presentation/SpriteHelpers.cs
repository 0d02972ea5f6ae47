// The sprite helpers' components and systems. They keep their entity lists; mirroring and shadow placement
// arrive with the effects and sprite work.

public class SpriteRendererOrientationHelperComponent : ECSComponent { }

public class SpriteBlobShadowComponent : ECSComponent { }

public class SpriteRendererOrientationHelperSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(SpriteRendererOrientationHelperComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;
}

public class SpriteBlobShadowSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(SpriteBlobShadowComponent) };
    public override Type[] requiredComponents => Required;
}
