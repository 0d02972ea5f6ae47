public class MeleeCombatSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(MeleeCombatComponent) };
    public override Type[] requiredComponents => Required;
}
