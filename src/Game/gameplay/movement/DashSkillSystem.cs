public class DashSkillSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(DashSkillComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;
}
