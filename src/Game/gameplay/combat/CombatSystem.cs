public class CombatSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(CombatComponent) };
    public override Type[] requiredComponents => Required;
}
