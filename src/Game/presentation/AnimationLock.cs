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
    public Loom.Animator? animator;
    public Loom.SpriteRenderer? renderer;

    public override void Execute()
    {
        // The sprite art faces left: mirror it while moving right.
        if (movementComponent != null && renderer != null && MathF.Abs(movementComponent.velocity.X) > 1f)
            renderer.flipX = movementComponent.velocity.X > 0f;
        if (collisions != null && collisions.OnCollisionDown) locked = true;
        if (animator == null) return;
        if (movementComponent != null)
        {
            animator.SetBool("JumpTrigger", movementComponent.jumpTrigger);
            animator.SetFloat("XSpeed", MathF.Abs(movementComponent.velocity.X));
            animator.SetFloat("YSpeed", movementComponent.velocity.Y);
        }
        if (collisions != null) animator.SetBool("Grounded", collisions.below);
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
