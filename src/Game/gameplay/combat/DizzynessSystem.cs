public class DizzynessSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(IsDizzyComponent) };
    public override Type[] requiredComponents => Required;
}
