using System.Numerics;
using Loom;

// Enemy behaviours and the boss: walking chasers, the mole, area protectors, flyers and the boss.

public class EntityChaserComponent : ECSComponent
{
    /// <summary>The current target, copied from the combat component every step the behaviour runs.</summary>
    public Entity? targetEntity;
}

public class AreaProtectorComponent : ECSComponent
{
    public Entity? targetEntity;
    /// <summary>The post the enemy guards; assigned by the stage flow when the enemy is created.</summary>
    public Loom.Transform? areaPivot;
    public float movementRange;
    public bool canMove;
}

public class MoleChaserComponent : ECSComponent
{
    public Entity? targetEntity;
    public float minChaseDistance, maxChaseDistance;
    /// <summary>The mole is hidden and cannot be hit.</summary>
    public bool invulnerable;
}

public class FlyingChaserComponent : ECSComponent
{
    public Entity? targetEntity;
    public float minChaseDistance, maxChaseDistance;
    /// <summary>How far above the target it hovers.</summary>
    public float flyingHeight;
    public float flySpeed;
    public System.Numerics.Vector2 velocity;
    public float attackDistance;
    /// <summary>The warm-up before an attack, in seconds, and how much of it has passed.</summary>
    public float attackTimeout;
    public float attackTimeoutElapsedTime;
}

public class BossComponent : ECSComponent
{
    /// <summary>Set when the players lose the stage to the boss; the boss then stops acting.</summary>
    public bool hasWon;
}

/// <summary>
/// The walking chase shared by the walking behaviours: walk into the attack band around the target, back off when
/// too close, walk through walls when far, face the target, and ask for an attack inside the band.
/// </summary>
public static class WalkingChase
{
    /// <summary>Beyond this distance horizontal collision rays are switched off.</summary>
    public const float WalkThroughWallsDistance = 150f;
    /// <summary>No attack across a height difference of this much or more.</summary>
    public const float MaxAttackHeight = 40f;

    public static bool HasLivingTarget(CombatComponent combat, out Entity target)
    {
        target = combat.attackTarget.Alive()!;
        if (target == null) return false;
        var health = EntityManager.GetEntityComponent<HealthComponent>(target.id);
        return health == null || health.currentHealth > 0f;
    }

    /// <summary>Steps 4 to 8 and 10 of the chase; returns the offset to the target and its length.</summary>
    public static Vector3 Walk(string id, Entity self, Entity target, CombatComponent combat, MovementComponent mc, out float dist)
    {
        var d = target.transform.position - self.transform.position;
        dist = d.Length();
        // Standing exactly on the target gives no direction: no walk.
        float nx = dist > 0f ? d.X / dist : 0f;
        float vx = 0f;
        if (dist < combat.attackMinDistance) vx = -nx * mc.maxXVelocity;
        else if (dist > combat.attackMaxDistance) vx = nx * mc.maxXVelocity;
        mc.ignoreHorizontalObstacles = dist > WalkThroughWallsDistance;
        mc.desiredVelocity.X = StopAtWalls(id, vx);
        if (EntityManager.GetEntityComponent<OrientationComponent>(id) is { } o) o.facingRight = d.X > 0f;
        return d;
    }

    public static float StopAtWalls(string id, float vx)
    {
        var collisions = EntityManager.GetEntityComponent<RaycastCollisionInfoComponent>(id);
        if (collisions == null) return vx;
        if (vx > 0f && collisions.right) return 0f;
        if (vx < 0f && collisions.left) return 0f;
        return vx;
    }

    public static bool InAttackBand(CombatComponent combat, Vector3 d, float dist)
        => combat.attackMinDistance < dist && dist < combat.attackMaxDistance && MathF.Abs(d.Y) < MaxAttackHeight && !combat.isAttacking;

    public static bool IsDizzy(string id) => EntityManager.GetEntityComponent<IsDizzyComponent>(id) != null;

    /// <summary>
    /// An enemy whose own health is spent is only waiting for its death animation to end: it neither walks nor
    /// asks for attacks meanwhile.
    /// </summary>
    public static bool IsDown(string id) => EntityManager.GetEntityComponent<HealthComponent>(id) is { currentHealth: <= 0f };

    public static bool CannotAct(string id) => IsDizzy(id) || IsDown(id);
}

public class EntityChaseSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(EntityChaserComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        if (WalkingChase.CannotAct(id)) return;
        var combat = GetEntityComponent<CombatComponent>(id)!;
        if (combat.attackIsReloading) return;
        var chaser = GetEntityComponent<EntityChaserComponent>(id)!;
        chaser.targetEntity = combat.attackTarget;
        if (!WalkingChase.HasLivingTarget(combat, out var target) || EntityManager.GetEntity(id) is not { } self) return;
        var d = WalkingChase.Walk(id, self, target, combat, GetEntityComponent<MovementComponent>(id)!, out float dist);
        if (WalkingChase.InAttackBand(combat, d, dist)) combat.triggerAttack = true;
    }
}

public class ProtectAreaSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(AreaProtectorComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;

    const float AtPost = 10f;

    public override void Execute(string id)
    {
        if (WalkingChase.CannotAct(id)) return;
        var combat = GetEntityComponent<CombatComponent>(id)!;
        if (combat.attackIsReloading) return;
        var protector = GetEntityComponent<AreaProtectorComponent>(id)!;
        protector.targetEntity = combat.attackTarget;
        if (!WalkingChase.HasLivingTarget(combat, out var target) || EntityManager.GetEntity(id) is not { } self) return;
        var mc = GetEntityComponent<MovementComponent>(id)!;
        var orientation = GetEntityComponent<OrientationComponent>(id);
        // Without a post (none assigned, or it is gone) the protector guards the place where it stands.
        var pivot = protector.areaPivot.Alive();
        var post = pivot != null ? pivot.position : self.transform.position;
        var d = post - self.transform.position;
        float dist = d.Length();
        if (!protector.canMove || dist < AtPost)
        {
            if (orientation != null) orientation.facingRight = target.transform.position.X - self.transform.position.X > 0f;
            combat.triggerAttack = true;
            mc.velocity.X = 0f;
            mc.desiredVelocity.X = 0f;
            return;
        }
        float vx = d.X / dist * mc.maxXVelocity;
        if (orientation != null) orientation.facingRight = d.X > 0f;
        mc.desiredVelocity.X = WalkingChase.StopAtWalls(id, vx);
    }
}

public class MoleChaserSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(MoleChaserComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        if (WalkingChase.CannotAct(id)) return;
        var combat = GetEntityComponent<CombatComponent>(id)!;
        var mole = GetEntityComponent<MoleChaserComponent>(id)!;
        mole.targetEntity = combat.attackTarget;
        if (!WalkingChase.HasLivingTarget(combat, out var target) || EntityManager.GetEntity(id) is not { } self) return;
        if (!mole.invulnerable && !combat.isAttacking && !combat.triggerAttack)
        {
            mole.invulnerable = true;
            EntityManager.PlugComponent<IsInvulnerableToHitsComponent>(id);
        }
        if (combat.attackIsReloading) return;
        var d = WalkingChase.Walk(id, self, target, combat, GetEntityComponent<MovementComponent>(id)!, out float dist);
        if (!WalkingChase.InAttackBand(combat, d, dist)) return;
        combat.triggerAttack = true;
        mole.invulnerable = false;
        EntityManager.UnplugComponent<IsInvulnerableToHitsComponent>(id);
    }
}

public class FlyingChaserSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(FlyingChaserComponent), typeof(CombatComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        // A downed flyer hangs where it was hit while its death plays out.
        if (WalkingChase.IsDown(id)) return;
        var flyer = GetEntityComponent<FlyingChaserComponent>(id)!;
        var combat = GetEntityComponent<CombatComponent>(id)!;
        flyer.targetEntity = combat.attackTarget;
        if (flyer.targetEntity.Alive() == null || EntityManager.GetEntity(id) is not { } self) return;
        if (combat.attackIsReloading || !WalkingChase.HasLivingTarget(combat, out _))
        {
            self.transform.localPosition = Vector3.Zero;
            return;
        }
        var t = self.transform;
        var d3 = flyer.targetEntity!.transform.position + new Vector3(0f, flyer.flyingHeight, 0f) - t.position;
        var d = new Vector2(d3.X, d3.Y);
        float len = d.Length();
        float m = MathF.Min(len, flyer.flySpeed);
        float r = Rand.Range(-1f, 1f);
        // On the point itself there is no direction to fly in: only the damping and the jitter act.
        var pull = len > 0f ? d / len * flyer.flySpeed * m : Vector2.Zero;
        flyer.velocity = 0.95f * flyer.velocity + pull + new Vector2(0f, r) * flyer.flySpeed * m;
        float dt = Time.fixedDeltaTime;
        t.position += new Vector3(flyer.velocity * dt, 0f);
        if (len < flyer.attackDistance)
        {
            if (flyer.attackTimeoutElapsedTime < flyer.attackTimeout)
            {
                if (flyer.attackTimeoutElapsedTime == 0f) GameEvent_TrapWarning.Raise(self, true);
                flyer.attackTimeoutElapsedTime += dt;
                return;
            }
            combat.triggerAttack = true;
            GameEvent_TrapWarning.Raise(self, false);
            flyer.attackTimeoutElapsedTime = 0f;
        }
        else
        {
            if (flyer.attackTimeoutElapsedTime != 0f) GameEvent_TrapWarning.Raise(self, false);
            flyer.attackTimeoutElapsedTime = 0f;
        }
    }
}

public class BossSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(BossComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        var boss = GetEntityComponent<BossComponent>(id)!;
        if (boss.hasWon) return;
        var combat = GetEntityComponent<CombatComponent>(id)!;
        if (combat.combatAnimationCompleted) EntityManager.UnplugComponent<IsInvulnerableToHitsComponent>(id);
        var health = GetEntityComponent<HealthComponent>(id);
        if (health != null && health.currentHealth <= 0f)
        {
            EntityManager.UnplugComponent<BossComponent>(id);
            EntityManager.UnplugComponent<HealthComponent>(id);
            EventBus.Raise(new GameEvent_BossDefeated());
            return;
        }
        if (combat.attackIsReloading)
        {
            combat.attackTarget = null;
            return;
        }
        if (!WalkingChase.HasLivingTarget(combat, out var target) || EntityManager.GetEntity(id) is not { } self) return;
        var d = WalkingChase.Walk(id, self, target, combat, GetEntityComponent<MovementComponent>(id)!, out float dist);
        if (!WalkingChase.InAttackBand(combat, d, dist)) return;
        int k = Rand.Range(0, 5);
        if (GetEntityComponent<MeleeCombatComponent>(id) is { } melee) melee.comboCount = k;
        combat.triggerAttack = true;
        combat.attackCooldown = 0.5f * k;
        EntityManager.PlugComponent<IsInvulnerableToHitsComponent>(id);
    }
}
