public class HealthSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(HealthComponent) };
    public override Type[] requiredComponents => Required;
}
