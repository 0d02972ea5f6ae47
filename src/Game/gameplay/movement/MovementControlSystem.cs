public class MovementControlSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(UserInputComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;
}
