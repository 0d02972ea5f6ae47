/*
 * Carries out ranged attacks and limits how long entities live. RangedCombatSystem.Execute runs
 * the shared attack cycle and calls Launch at the hit frame, where each weapon's system decides
 * what to create and where. A launch instantiates a template, then looks up the new entity's
 * components by its id to scale damage and, for thrown projectiles and bullets, to set velocity
 * and facing. That velocity is a one-time request in MovementComponent, which the movement
 * controller picks up and clears. TimeToLiveSystem works independently of the weapons and removes
 * any entity whose time has run out.
 */
using System.Numerics;
using Loom;

public class ProjectileCombatComponent : ECSComponent
{
    /// <summary>The thrown projectile: carries damage on contact, movement and orientation.</summary>
    public GameObject? projectileTemplate;
    public FXSO? fxso;
    public DamageType damageType;
    /// <summary>How far above the thrower the projectile is created.</summary>
    public float launchHeight;
}

public class SpawnerCombatComponent : ECSComponent
{
    public GameObject? entityToSpawnTemplate;
    public FXSO? fxso;
    public DamageType damageType;
    /// <summary>How far above the target the entity is created.</summary>
    public float launchHeight;
}

public class ShootCombatComponent : ECSComponent
{
    public GameObject? bulletTemplate;
    public float bulletSpeed;
    /// <summary>Where the bullet is created relative to the shooter; x is mirrored by the facing.</summary>
    public float spawnOffsetX, spawnOffsetY;
    public FXSO? fxso;
}

public class TimeToLiveComponent : ECSComponent
{
    public float ttl;
    [Transient] public float elapsedTime;
    public bool stopChildrenParticles;
    [Transient] public ParticleSystem? childrenParticles;
    /// <summary>
    /// Tells "not searched yet" from "searched and found nothing", so an entity without particles
    /// is searched only once.
    /// </summary>
    [Transient] public bool particlesLookedUp;

    /// <summary>
    /// An entity that is activated again gets its full lifetime back.
    /// </summary>
    protected override void OnActivate() => elapsedTime = 0f;
}

/// <summary>
/// The attack cycle the ranged weapons share: start on request when not reloading, launch at the animation's hit
/// frame (which starts the cooldown), end with the animation (which, unlike melee, leaves the cooldown alone).
/// </summary>
public abstract class RangedCombatSystem : ECSSystem
{
    public override void Execute(string id)
    {
        // The null-forgiving operator relies on each derived system listing CombatComponent among
        // its required components.
        var combat = GetEntityComponent<CombatComponent>(id)!;
        // The start is checked before the end of the animation is handled, so a request waiting
        // for the current attack to finish begins on the next step at the earliest.
        if (!combat.isAttacking && combat.triggerAttack && !combat.attackIsReloading)
        {
            combat.triggerAttack = false;
            combat.isAttacking = true;
            if (EntityManager.GetEntity(id) is { } entity) GameEvent_RangeAttack.Raise(entity);
        }
        // Handled before the end of the animation, so a step that carries both flags still
        // launches. The cooldown is set before Launch, so an attack that finds no target and
        // creates nothing costs the same wait.
        if (combat.hitFrameReached)
        {
            combat.hitFrameReached = false;
            combat.attackElapsedTime = combat.attackCooldown;
            if (EntityManager.GetEntity(id) is { } self) Launch(id, self, combat);
        }
        if (combat.combatAnimationCompleted)
        {
            combat.isAttacking = false;
            combat.combatAnimationCompleted = false;
        }
    }

    /// <summary>
    /// Called once per hit frame with the attacking entity. Implementations return quietly when a
    /// target or template is missing, and read their own weapon component without a null check
    /// because they list it as required.
    /// </summary>
    protected abstract void Launch(string id, Entity self, CombatComponent combat);

    protected static bool FacingRight(string id) => GetEntityComponent<OrientationComponent>(id)?.facingRight ?? true;
}

public class ProjectileCombatSystem : RangedCombatSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(ProjectileCombatComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;

    /// <summary>
    /// The throw leaves at 60 degrees; the range formula needs the sine of twice that angle.
    /// </summary>
    const float Cos60 = 0.49999997f, Sin60 = 0.86602545f, Sin120 = 0.8660254f;

    protected override void Launch(string id, Entity self, CombatComponent combat)
    {
        var weapon = GetEntityComponent<ProjectileCombatComponent>(id)!;
        // The chaser's target is the one thrown at; a destroyed target counts as none.
        var target = GetEntityComponent<EntityChaserComponent>(id)?.targetEntity.Alive();
        if (target == null || weapon.projectileTemplate == null) return;
        var at = self.transform.position + new Vector3(0f, weapon.launchHeight, 0f);
        var projectile = EntityManager.Instantiate(weapon.projectileTemplate, at, Quaternion.Identity, null);
        if (projectile == null) return;
        var pid = projectile.id;
        if (GetEntityComponent<DamageOnContactComponent>(pid) is { } contact)
        {
            // The projectile keeps the layers of its template and gains those of the thrower,
            // whereas a bullet has its layers replaced.
            contact.targetLayer = new LayerMask(contact.targetLayer.value | combat.targetLayer.value);
            contact.damage *= combat.damageFactor;
        }
        // Without a movement record there is no arc to set, and the projectile stays as created.
        if (GetEntityComponent<MovementComponent>(pid) is not { } mc) return;
        float dx = target.transform.position.X - projectile.transform.position.X;
        // Inverts the range formula, distance = v² * sin(120°) / gravity, which holds for a
        // landing at launch height with gravityScale 1. For a distance of 10 and gravity -16, v is
        // about 13.6, giving 6.8 sideways and 11.8 upwards; the flight lasts about 1.47 s and
        // covers 10.
        float v = MathF.Sqrt(MathF.Abs(dx) * MathF.Abs(mc.gravity) / Sin120);
        // Only the distance comes from the target; the side comes from the thrower's facing.
        mc.desiredVelocity = new Vector2((FacingRight(id) ? 1f : -1f) * v * Cos60, v * Sin60);
        if (GetEntityComponent<OrientationComponent>(pid) is { } facing) facing.facingRight = mc.desiredVelocity.X > 0f;
    }
}

public class SpawnerCombatSystem : RangedCombatSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(SpawnerCombatComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;

    protected override void Launch(string id, Entity self, CombatComponent combat)
    {
        var weapon = GetEntityComponent<SpawnerCombatComponent>(id)!;
        // Without a target there is nowhere to drop the entity: nothing is spawned and no effect plays.
        if (combat.attackTarget.Alive() is not { } target || weapon.entityToSpawnTemplate == null) return;
        // The drop point is taken from where the target stands at the hit frame and does not
        // follow it afterwards.
        var at = target.transform.position + new Vector3(0f, weapon.launchHeight, 0f);
        var spawned = EntityManager.Instantiate(weapon.entityToSpawnTemplate, at, Quaternion.Identity, null);
        if (spawned != null && GetEntityComponent<DamageOnContactComponent>(spawned.id) is { } contact) contact.damage *= combat.damageFactor;
        // The effect plays at the attacker, not at the place where the entity appears.
        weapon.fxso.RaiseFX(self.transform.position);
    }
}

public class ShootCombatSystem : RangedCombatSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(ShootCombatComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;

    protected override void Launch(string id, Entity self, CombatComponent combat)
    {
        var weapon = GetEntityComponent<ShootCombatComponent>(id)!;
        // The target is only a condition for firing: the bullet flies level along the shooter's
        // facing and is not aimed at it.
        if (combat.attackTarget.Alive() == null || weapon.bulletTemplate == null) return;
        float dir = FacingRight(id) ? 1f : -1f;
        // A shooter at (10, 0) facing left with offsets 0.5 and 1 fires from (9.5, 1).
        var muzzle = self.transform.position + new Vector3(dir * weapon.spawnOffsetX, weapon.spawnOffsetY, 0f);
        var bullet = EntityManager.Instantiate(weapon.bulletTemplate, muzzle, Quaternion.Identity, null);
        if (bullet == null) return;
        var bid = bullet.id;
        if (GetEntityComponent<DamageOnContactComponent>(bid) is { } contact)
        {
            contact.targetLayer = combat.targetLayer;
            contact.damage *= combat.damageFactor;
        }
        if (GetEntityComponent<MovementComponent>(bid) is { } mc)
        {
            mc.desiredVelocity = new Vector2(dir * weapon.bulletSpeed, 0f);
            if (GetEntityComponent<OrientationComponent>(bid) is { } facing) facing.facingRight = mc.desiredVelocity.X > 0f;
        }
        weapon.fxso.RaiseFX(muzzle, new Vector3(dir, 1f, 1f));
    }
}

public class TimeToLiveSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(TimeToLiveComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        var life = GetEntityComponent<TimeToLiveComponent>(id)!;
        // Emission stops half of the longest particle lifetime before the end, so living particles
        // can thin out before the entity goes. With ttl 3 and a longest lifetime of 1, it stops
        // once elapsedTime passes 2.5.
        if (life.stopChildrenParticles)
        {
            if (!life.particlesLookedUp)
            {
                life.childrenParticles = life.GetComponentInChildren<ParticleSystem>();
                life.particlesLookedUp = true;
            }
            // Entities without particles simply skip this step.
            if (life.childrenParticles is { isPlaying: true } ps && life.elapsedTime > life.ttl - 0.5f * ps.largestStartLifetime)
                ps.Stop(true, ParticleStopBehavior.StopEmitting);
        }
        // Removal comes on the step after the time is used up: with ttl 0.05 and steps of 0.02,
        // elapsedTime reaches 0.06 on the third run and the fourth removes the entity. A ttl of 0
        // removes it on the first run.
        if (life.ttl > life.elapsedTime) life.elapsedTime += Time.fixedDeltaTime;
        else EntityManager.RemoveEntity(id);
    }
}
