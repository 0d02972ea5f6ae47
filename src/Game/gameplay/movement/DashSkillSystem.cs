/*
 * Turns the held button, read from MovementComponent.dashing, into either a guard or a dash, never
 * both at once. Each step first waits out the cooldown, then updates the guard, then may start a
 * dash and at once advances it. It reads the walking wish in desiredVelocity and overwrites it
 * during a dash, so it has to run after that wish is written and before the movement controller
 * clears it.
 */
using System.Numerics;
using Loom;

/// <summary>
/// The Defend button's skill, once per physics step: a guard that roots a character standing on the ground,
/// a dash with invulnerability when walking, and the cooldown after a dash.
/// </summary>
public class DashSkillSystem : ECSSystem
{
    static readonly Type[] Required =
    {
        typeof(UserInputComponent), typeof(DashSkillComponent), typeof(MovementComponent), typeof(OrientationComponent),
    };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        var skill = GetEntityComponent<DashSkillComponent>(id);
        var mc = GetEntityComponent<MovementComponent>(id);
        var orientation = GetEntityComponent<OrientationComponent>(id);
        if (skill == null || mc == null || orientation == null) return;
        float dt = Time.fixedDeltaTime;

        // This timer counts down despite its name, and neither guard nor dash can start while it
        // runs. Returning early leaves no guard hanging, since only a finished dash sets the timer
        // and a dash cannot start while blocking.
        if (skill.elapsedCooldownTime > 0f)
        {
            skill.elapsedCooldownTime -= dt;
            return;
        }

        bool held = mc.dashing;
        float facing = orientation.facingRight ? 1f : -1f;
        if (!skill.dashing)
        {
            // Standing still on the ground is needed only to begin; the guard then lasts until the
            // button is released.
            if (held && !skill.blocking && mc.desiredVelocity.X == 0f && mc.grounded)
            {
                var defense = EntityManager.PlugComponent<DefenseComponent>(id);
                if (defense != null) defense.hitReduction = 0.75f;
                skill.blocking = true;
                skill.blockDirection = facing;
                GetEntityComponent<CombatComponent>(id)?.CancelCombat();
                mc.velocity.X = 0f;
            }
            else if (skill.blocking && !held)
            {
                EntityManager.UnplugComponent<DefenseComponent>(id);
                skill.blocking = false;
            }
        }

        // A character already moving faster than maxXVelocity cannot start a dash.
        if (held && !skill.dashing && !skill.blocking && MathF.Abs(mc.velocity.X) <= mc.maxXVelocity && mc.desiredVelocity.X != 0f)
        {
            GetEntityComponent<CombatComponent>(id)?.CancelCombat();
            skill.dashElapsedTime = 0f;
            skill.dashing = true;
            skill.dashDirection = new Vector3(MathUtil.Sign(mc.desiredVelocity.X), 0f, 0f);
            skill.hitOnCompletion = mc.desiredVelocity.X * facing > 0f;
            // Stays plugged in until the dash ends below; any new way of ending a dash must unplug
            // it too.
            EntityManager.PlugComponent<IsInvulnerableToHitsComponent>(id);
            var entity = EntityManager.GetEntity(id);
            if (entity != null)
            {
                // the trail is drawn behind a dash to the left: mirror it for a dash to the right
                skill.dashFX.RaiseFX(entity.transform.position, skill.dashDirection.X > 0f ? new Vector3(-1f, 1f, 1f) : Vector3.One);
                GameEvent_DashBegins.Raise(entity, skill.hitOnCompletion);
            }
        }

        if (skill.dashing)
        {
            // Written on every step because the controller clears the wish after using it. With
            // maxXVelocity 5 and speed 3, a dash to the left asks for -15.
            mc.desiredVelocity.X = skill.dashDirection.X * mc.maxXVelocity * skill.speed;
            skill.dashElapsedTime += dt;
            if (skill.dashElapsedTime >= skill.dashTime)
            {
                skill.dashing = false;
                skill.elapsedCooldownTime = skill.cooldownTime;
                mc.velocity = Vector2.Zero;
                var entity = EntityManager.GetEntity(id);
                if (entity != null) GameEvent_DashEnds.Raise(entity, skill.hitOnCompletion, false);
                EntityManager.UnplugComponent<IsInvulnerableToHitsComponent>(id);
            }
        }

        // The controller drops this flag after each step, so the guard has to renew it to keep the
        // character in place.
        if (skill.blocking) mc.freezeMovement = true;
    }
}
