using System.Numerics;
using Loom;

/// <summary>
/// Settles each entity's pending damage once per physics step, after every attack: the guard's reduction, the
/// hit event and effect, regeneration while standing still, and death (once), with removal after the death
/// animation for entities that are destroyed on death.
/// </summary>
public class HealthSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(HealthComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        var health = GetEntityComponent<HealthComponent>(id);
        if (health == null) return;
        float dt = Time.fixedDeltaTime;

        if (health.currentHealth <= 0f)
        {
            if (health.deathFrameReached && health.destroyOnDeath) EntityManager.RemoveEntity(id);
            return;
        }

        var entity = EntityManager.GetEntity(id);
        if (entity == null) return;
        var combat = GetEntityComponent<CombatComponent>(id);

        if (health.regeneratesWhenStill)
        {
            if (health.isStill && health.stillCountdown > 0f) health.stillCountdown -= dt;
            if ((combat != null && combat.isAttacking) || !health.isStill)
            {
                health.stillCountdown = health.stillTimeToRegenerate;
                StopRegeneration(health);
            }
        }

        float stepDamage = health.accumulatedDamage;
        if (health.accumulatedDamage > 0f)
        {
            var orientation = GetEntityComponent<OrientationComponent>(id);
            bool facingRight = orientation == null || orientation.facingRight;
            float facing = facingRight ? 1f : -1f;
            bool blocked = false;
            var defense = GetEntityComponent<DefenseComponent>(id);
            if (!health.unblockableDamage && defense != null && health.lastDamageDirection * facing > 0f)
            {
                health.accumulatedDamage *= 1f - defense.hitReduction;
                blocked = true;
            }
            if (combat != null)
            {
                combat.isAttacking = false;
                combat.triggerAttack = false;
            }
            health.currentHealth -= health.accumulatedDamage;
            health.accumulatedDamage = 0f;
            // One blow's unblockable mark must not carry over to later, blockable hits.
            health.unblockableDamage = false;
            health.stillCountdown = health.stillTimeToRegenerate;

            GameEvent_EntityIsHit.Raise(entity, health.lastDamageType);
            if (health.lastDamageType == DamageType.Physical)
            {
                var fx = blocked ? health.fxsoSmallHit : health.fxsoBigHit;
                Vector3 at = entity.transform.position + new Vector3(0f, 25f, 0f);
                fx.RaiseFX(at, facingRight ? new Vector3(-1f, 1f, 1f) : Vector3.One);
            }
        }

        if (health.regeneratesWhenStill)
        {
            var mc = GetEntityComponent<MovementComponent>(id);
            if (health.isStill && mc != null && mc.grounded && health.currentHealth < health.maxHealth && health.stillCountdown <= 0f)
            {
                health.currentHealth = MathUtil.Clamp(health.currentHealth + dt * health.regenerationSpeed, 0f, health.maxHealth);
                StartRegeneration(health);
            }
            else StopRegeneration(health);
        }

        if (health.currentHealth <= 0f)
        {
            health.fxDeath.RaiseFX(entity.transform.position);
            EntityManager.UnplugComponent<UserInputComponent>(id);
            GameEvent_EntityDies.Raise(entity, stepDamage);
            if (!health.gameObject.CompareTag("Player")) SlideBack(health, stepDamage);
        }
    }

    /// <summary>The body slides away from the attacker for one second, fastest at first, farther for harder blows.</summary>
    static void SlideBack(HealthComponent health, float stepDamage)
    {
        var body = health.transform;
        float direction = health.lastDamageDirection;
        TweeningExtensionMethods.DoTween01(health, t =>
        {
            if (body.Alive() == null) return;
            body.position -= body.right * (Time.deltaTime * direction * (1f - t) * stepDamage * 5f);
        }, 1f);
    }

    public static void StartRegeneration(HealthComponent health)
    {
        if (health.isRegenerating) return;
        health.isRegenerating = true;
        var entity = EntityManager.GetEntity(health.ownerEntityId);
        if (entity != null)
        {
            GameEvent_RegenerationBegins.Raise(entity);
            health.fxRegeneration.RaiseFX(entity.transform.position);
        }
    }

    public static void StopRegeneration(HealthComponent health)
    {
        if (!health.isRegenerating) return;
        health.isRegenerating = false;
        var entity = EntityManager.GetEntity(health.ownerEntityId);
        if (entity != null) GameEvent_RegenerationEnds.Raise(entity);
        health.stillCountdown = health.stillTimeToRegenerate;
    }
}
