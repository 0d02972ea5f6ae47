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
        => TweeningExtensionMethods.StartRoutine(health.gameObject, Slide.Take(health.transform, health.lastDamageDirection, stepDamage));

    /// <summary>
    /// One slide as a routine's body, stepped as a one-second progress tween is (exactly 0 first, 1 last, the scaled
    /// frame time in between): each frame the body moves by the frame's share of a push that fades out. A finished
    /// slide waits for the next death, so deaths in a fight make no closures or iterators.
    /// </summary>
    sealed class Slide : System.Collections.IEnumerator
    {
        static readonly Stack<Slide> Spare = new();
        Transform? _body;
        float _direction, _damage, _elapsed;

        public static Slide Take(Transform body, float direction, float damage)
        {
            var s = Spare.Count > 0 ? Spare.Pop() : new Slide();
            s._body = body;
            s._direction = direction;
            s._damage = damage;
            s._elapsed = 0f;
            return s;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_body == null) return false;
            if (_elapsed < 1f)
            {
                Step(_elapsed);
                _elapsed += Time.deltaTime;
                return true;
            }
            Step(1f);
            _body = null;
            Spare.Push(this);
            return false;
        }

        void Step(float t)
        {
            var body = _body;
            if (body.Alive() == null) return;
            body!.position -= body.right * (Time.deltaTime * _direction * (1f - t) * _damage * 5f);
        }

        public void Reset() => throw new NotSupportedException();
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
