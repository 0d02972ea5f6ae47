/// <summary>
/// Lets an animation hold back movement: while locked the controller cancels horizontal motion and movement
/// control queues jumps until the lock is released.
/// </summary>
public abstract class AnimationLock : ECSComponent
{
    public bool locked;
    [Loom.Transient] public Queue<Action> queueActions = new();

    /// <summary>Called once per physics step.</summary>
    public abstract void Execute();
}

/// <summary>The player characters' lock: engaged on landing, released by the landing animation.</summary>
public class BoyAnimationLock : AnimationLock
{
    public MovementComponent? movementComponent;
    public RaycastCollisionInfoComponent? collisions;
    public UserInputComponent? uic;

    public override void Execute()
    {
        if (collisions != null && collisions.OnCollisionDown) locked = true;
    }

    /// <summary>Releases the lock and runs every queued action in order.</summary>
    public void AnimationUnlock()
    {
        locked = false;
        while (queueActions.Count > 0) queueActions.Dequeue()();
    }
}

public class AnimationLockSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(AnimationLock) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id) => GetEntityComponent<AnimationLock>(id)?.Execute();
}
