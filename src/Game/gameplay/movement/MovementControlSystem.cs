using System.Numerics;

/// <summary>
/// Turns each player's stored input into requests, once per frame: walking, the jump impulse and its gravity,
/// the attack request, the Defend hold for the dash skill, ducking, facing and the standing-still flag.
/// </summary>
public class MovementControlSystem : ECSSystem
{
    static readonly Type[] Required =
    {
        typeof(UserInputComponent), typeof(MovementComponent), typeof(CombatComponent),
        typeof(RaycastCollisionInfoComponent), typeof(OrientationComponent),
    };
    public override Type[] requiredComponents => Required;

    /// <summary>+1 above 0.5, −1 below −0.5, 0 otherwise (0.5 itself counts as 0).</summary>
    /// <summary>The jump happens when the lock is released. Its own method, so that only a queued jump makes a closure.</summary>
    static void QueueJump(AnimationLock animationLock, MovementComponent mc)
        => animationLock.queueActions.Enqueue(() => mc.desiredVelocity.Y = mc.initialJumpVelocity);

    public static float Quantize(float v) => v > 0.5f ? 1f : v < -0.5f ? -1f : 0f;

    public override void Execute(string id)
    {
        var uic = GetEntityComponent<UserInputComponent>(id);
        var mc = GetEntityComponent<MovementComponent>(id);
        var combat = GetEntityComponent<CombatComponent>(id);
        var collisions = GetEntityComponent<RaycastCollisionInfoComponent>(id);
        var orientation = GetEntityComponent<OrientationComponent>(id);
        if (uic == null || mc == null || combat == null || collisions == null || orientation == null) return;
        var health = GetEntityComponent<HealthComponent>(id);
        var dash = GetEntityComponent<DashSkillComponent>(id);
        var animationLock = GetEntityComponent<AnimationLock>(id);
        bool dizzy = GetEntityComponent<IsDizzyComponent>(id) != null;

        if (health != null)
            health.isStill = uic.playerInput.LengthSquared() == 0f && !uic.attack && !uic.dash && !dizzy;
        bool locked = animationLock != null && animationLock.locked;

        if ((dash != null && dash.dashing) || (health != null && health.isDead) || uic.inputIsBlocked) return;

        float x = uic.playerInput.X, y = uic.playerInput.Y;
        float qx = Quantize(x), qy = Quantize(y);

        if (dizzy)
        {
            uic.jump = false;
            uic.playerInput = Vector2.Zero;
            uic.dash = false;
            uic.attack = false;
        }

        uic.jump = y > 0.5f;
        mc.jumpTrigger = uic.jump && !uic.lastFrameJump;
        if (mc.jumpTrigger)
        {
            var entity = EntityManager.GetEntity(id);
            if (entity != null) mc.jumpFX.RaiseFX(entity.transform.position);
        }
        uic.lastFrameJump = uic.jump;

        mc.dashing = uic.dash;

        combat.triggerAttack = combat.triggerAttack || (uic.attack && !uic.lastFrameAttack);
        uic.lastFrameAttack = uic.attack;

        if (uic.jump && collisions.below && mc.jumpTrigger)
        {
            if (locked) QueueJump(animationLock!, mc); // only on a locked jump
            else mc.desiredVelocity.Y = mc.initialJumpVelocity;
        }

        mc.gravityScale = uic.jump && (collisions.below || mc.velocity.Y >= 0f) ? 1f : 4f;
        mc.fallThroughPlayformTrigger = false;
        mc.desiredVelocity.X = qx * mc.maxXVelocity;
        if (mc.desiredVelocity.X != 0f) orientation.facingRight = mc.velocity.X > 0f;
        mc.ducking = qy < 0f && mc.grounded;

        if (dash != null && (dash.blocking || dash.dashing))
        {
            combat.isAttacking = false;
            combat.triggerAttack = false;
        }
    }
}
