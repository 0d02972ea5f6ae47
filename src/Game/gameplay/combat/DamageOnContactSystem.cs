public class DamageOnContactSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(DamageOnContactComponent) };
    public override Type[] requiredComponents => Required;
}
