/*
 * Covers attacks that launch a body, from the request to the body's flight, hit and expiry. Tests
 * build an attacker with `Ranged`, give its weapon a template from `Body`, and play one attack
 * with `Attack`, which runs the weapon system once for the request and once for the hit frame.
 * `Launched` then finds the new entity in the registry. Flight is stepped with the raycast origins
 * before the controller, and lifetimes with `_ttl`. Systems run only when a test runs them, so
 * step counts are exact and expected positions can be worked out by hand.
 */
using System.Numerics;
using Loom;

/// <summary>Throwers, shooters and spawners with the bodies they launch, and short-lived entities.</summary>
public class RangedCombatTests : GameFixture
{
    /// <summary>
    /// Layer numbers, not masks: a mask is made by shifting, as in `1 &lt;&lt; PlayerLayer`.
    /// </summary>
    const int PlayerLayer = 3, EnemyLayer = 4, PropLayer = 6;

    readonly RaycastControllerSystem _origins;
    readonly Controller2DSystem _controller;
    readonly TimeToLiveSystem _ttl;

    public RangedCombatTests()
    {
        _origins = System(new RaycastControllerSystem());
        _controller = System(new Controller2DSystem());
        _ttl = System(new TimeToLiveSystem());
        // Events of this type are recorded from here on, which lets a test read them back through
        // `Events`.
        Listen<GameEvent_RangeAttack>();
    }

    /// <summary>A projectile or bullet template: a 6 × 6 controlled body that hurts on contact, parked far away.</summary>
    static GameObject Body(string name, float jumpHeight, float gravityScale = 1f, float life = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, -10000, 0);
        go.AddComponent<Entity>().initialized = true; // a template: never registers itself
        go.AddComponent<BoxCollider2D>().size = new Vector2(6, 6);
        // The terrain mask is layer 8, which differs from the target layers, so a body can hit a
        // target without being stopped by it as by ground.
        go.AddComponent<RaycastControllerComponent>().collisionMask = 1 << 8;
        go.AddComponent<RaycastCollisionInfoComponent>();
        var mc = go.AddComponent<MovementComponent>();
        // Height and time to the apex fix the gravity: -2 × 40 / 0.5² = -320 for a height of 40,
        // and 0 for a height of 0.
        mc.maxJumpHeight = jumpHeight;
        mc.timeToJumpApex = 0.5f;
        mc.gravityScale = gravityScale;
        mc.drag = 1f;
        go.AddComponent<OrientationComponent>();
        go.AddComponent<DamageOnContactComponent>().targetLayer = 1 << PropLayer;
        // A life of zero leaves the component out, so such a body never expires.
        if (life > 0f) go.AddComponent<TimeToLiveComponent>().ttl = life;
        return go;
    }

    Entity Ranged<TWeapon>(Vector3 at, bool facingRight, params Type[] more) where TWeapon : ECSComponent
    {
        var kinds = new List<Type> { typeof(CombatComponent), typeof(TWeapon), typeof(OrientationComponent) };
        kinds.AddRange(more);
        var e = Spawn(typeof(TWeapon).Name, at, kinds.ToArray());
        var combat = C<CombatComponent>(e);
        combat.targetLayer = 1 << PlayerLayer;
        // A negative value means the cooldown is over and the weapon may attack at once. A hit
        // frame sets it to the cooldown, 1.5 here.
        combat.attackElapsedTime = -1f;
        combat.attackCooldown = 1.5f;
        C<OrientationComponent>(e).facingRight = facingRight;
        return e;
    }

    /// <summary>The attack request, then the animation's hit frame, one step each.</summary>
    static void Attack(ECSSystem weapon, CombatComponent combat)
    {
        // The steps cannot be merged: the first run takes the request and starts the attack, and
        // the second launches the body because the hit frame is marked as reached.
        combat.triggerAttack = true;
        weapon.Run();
        combat.hitFrameReached = true;
        weapon.Run();
    }

    /// <summary>
    /// Templates never enter the registry, so a match is a launched body. No match gives null, and
    /// two matches throw, which catches a double launch.
    /// </summary>
    Entity? Launched(string name) => registry.entitiesComponentsLUT.Values.Select(d => d.entity).SingleOrDefault(e => e.Name.StartsWith(name));

    [Theory]
    [InlineData(true)]  // facing the target
    [InlineData(false)] // facing away: the same distance, the other way
    public void ThrowLandsAtTheTargetsDistanceAtItsLaunchHeight(bool facingTarget)
    {
        var system = System(new ProjectileCombatSystem());
        var thrower = Ranged<ProjectileCombatComponent>(Vector3.Zero, facingTarget, typeof(EntityChaserComponent));
        var target = this.Dummy(new Vector3(120, 0, 0));
        C<EntityChaserComponent>(thrower).targetEntity = target;
        var weapon = C<ProjectileCombatComponent>(thrower);
        weapon.launchHeight = 30f;
        weapon.projectileTemplate = Body("rock", jumpHeight: 40f); // gravity −320

        Attack(system, C<CombatComponent>(thrower));
        var rock = Launched("rock")!;
        var mc = C<MovementComponent>(rock);
        // Range formula for a 60° throw: v² = distance × gravity / sin 120°. Here 120 × 320 /
        // 0.866 gives v of about 210.6, so 105.3 across and 182.4 up. Check: up and down takes 2 ×
        // 182.4 / 320 = 1.14 s, and 1.14 × 105.3 = 120.
        float v = MathF.Sqrt(120f * 320f / 0.8660254f);
        Assert.Equal((facingTarget ? 1 : -1) * v * 0.49999997f, mc.desiredVelocity.X, 3);
        Assert.Equal(v * 0.86602545f, mc.desiredVelocity.Y, 3);
        Assert.Equal(facingTarget, C<OrientationComponent>(rock).facingRight);
        Assert.Equal(new Vector3(0, 30, 0), rock.transform.position);
        // the template's layers widened by the thrower's
        Assert.Equal((1 << PropLayer) | (1 << PlayerLayer), C<DamageOnContactComponent>(rock).targetLayer.value);

        // fly it with the controller until it comes back down through its launch height
        Vector3 before = rock.transform.position;
        // The cap of 200 steps stops a rock that never falls from hanging the test; the real
        // flight takes about 57 steps.
        for (int i = 0; i < 200 && rock.transform.position.Y >= 30f; i++)
        {
            before = rock.transform.position;
            Run(_origins, _controller);
        }
        Vector3 after = rock.transform.position;
        Assert.True(after.Y < 30f);
        // The rock passes height 30 somewhere between two steps, so its landing point is
        // interpolated: falling from 32 to 28, for example, puts it halfway between the two X
        // positions.
        float landX = before.X + (after.X - before.X) * (before.Y - 30f) / (before.Y - after.Y);
        // the step-wise integration lands one step early: at most one step of horizontal travel short
        float oneStep = MathF.Abs(mc.velocity.X) * Time.fixedDeltaTime;
        // One step is about 105.3 × 0.02 = 2.1 units, so the accepted distance runs from roughly
        // 117.8 to 120.1.
        Assert.InRange(MathF.Abs(landX), 120f - 1.05f * oneStep, 120f + 0.05f * oneStep);
        Assert.Equal(facingTarget, landX > 0);
    }

    [Fact]
    public void ThrowWithoutATargetLaunchesNothing()
    {
        var system = System(new ProjectileCombatSystem());
        var thrower = Ranged<ProjectileCombatComponent>(Vector3.Zero, true, typeof(EntityChaserComponent));
        C<ProjectileCombatComponent>(thrower).projectileTemplate = Body("rock", 40f);
        var gone = this.Dummy(new Vector3(50, 0, 0));
        C<EntityChaserComponent>(thrower).targetEntity = gone;
        // The chaser keeps a reference to the destroyed target, and a frame passes so that the
        // destruction takes effect. The weapon must treat that reference like no target.
        EngineObject.Destroy(gone.gameObject);
        Frames(1);

        Attack(system, C<CombatComponent>(thrower));
        Assert.Null(Launched("rock"));
        Assert.Equal(1.5f, C<CombatComponent>(thrower).attackElapsedTime); // the hit frame still reloads
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShooterFiresStraightFromTheMirroredMuzzleWithItsOwnTargets(bool facingRight)
    {
        var system = System(new ShootCombatSystem());
        var shooter = Ranged<ShootCombatComponent>(new Vector3(100, 0, 0), facingRight);
        var muzzleFX = new RecordingFX();
        var gun = C<ShootCombatComponent>(shooter);
        gun.bulletTemplate = Body("bullet", 0f, gravityScale: 0f);
        gun.bulletSpeed = 200f;
        gun.spawnOffsetX = 20f;
        gun.spawnOffsetY = 25f;
        gun.fxso = muzzleFX;
        // The target stands to the left of the shooter. When facing right the shot still goes
        // right, so direction comes from the facing and not from the target's position.
        C<CombatComponent>(shooter).attackTarget = this.Dummy(new Vector3(0, 0, 0));

        Attack(system, C<CombatComponent>(shooter));
        var bullet = Launched("bullet")!;
        float dir = facingRight ? 1 : -1;
        // The horizontal offset is mirrored with the facing and the vertical one is not: the
        // muzzle is at (120, 25) or (80, 25).
        var muzzle = new Vector3(100 + dir * 20, 25, 0);
        Assert.Equal(muzzle, bullet.transform.position);
        Assert.Equal(new Vector2(dir * 200, 0), C<MovementComponent>(bullet).desiredVelocity);
        Assert.Equal(facingRight, C<OrientationComponent>(bullet).facingRight);
        // the shooter's targets replace the template's
        Assert.Equal(1 << PlayerLayer, C<DamageOnContactComponent>(bullet).targetLayer.value);
        // The flash is raised at the muzzle, with its X scale negative when facing left so that it
        // is mirrored too.
        Assert.Equal((muzzle, new Vector3(dir, 1, 1)), muzzleFX.raised.Single());

        // with gravity scale 0 it keeps its height while it flies
        for (int i = 0; i < 10; i++) Run(_origins, _controller);
        Assert.Equal(25f, bullet.transform.position.Y, 3);
        // Ten steps of 0.02 s at speed 200 add 40 units to the 20 of the muzzle: X ends at 160 or
        // 40.
        Assert.Equal(100 + dir * (20 + 10 * 200 * 0.02f), bullet.transform.position.X, 2);
    }

    [Fact]
    public void RangedCycleEndsWithTheAnimationWithoutRestartingTheCooldown()
    {
        var system = System(new ShootCombatSystem());
        var shooter = Ranged<ShootCombatComponent>(Vector3.Zero, true);
        var muzzleFX = new RecordingFX();
        C<ShootCombatComponent>(shooter).bulletTemplate = Body("bullet", 0f, 0f);
        C<ShootCombatComponent>(shooter).fxso = muzzleFX;
        var combat = C<CombatComponent>(shooter);

        // no target: the animation plays, nothing is fired, no muzzle flash
        combat.triggerAttack = true;
        system.Run();
        Assert.True(combat.isAttacking);
        Assert.False(combat.triggerAttack);
        Assert.Same(shooter, Events<GameEvent_RangeAttack>().Single().entity);
        // The request made during the attack is kept, not dropped, and no second event is raised
        // for it.
        combat.triggerAttack = true; // a second request while attacking waits
        system.Run();
        Assert.Single(Events<GameEvent_RangeAttack>());
        combat.hitFrameReached = true;
        system.Run();
        Assert.Null(Launched("bullet"));
        Assert.Empty(muzzleFX.raised);
        // The hit frame starts the cooldown even though nothing was fired.
        Assert.Equal(1.5f, combat.attackElapsedTime);

        // A value other than 1.5, so that a restart of the cooldown at the end of the animation
        // would show.
        combat.attackElapsedTime = 0.7f;
        combat.combatAnimationCompleted = true;
        system.Run();
        Assert.False(combat.isAttacking);
        Assert.False(combat.combatAnimationCompleted);
        // Still 0.7: ending the animation leaves the cooldown alone. This system does not count it
        // down either.
        Assert.Equal(0.7f, combat.attackElapsedTime);
        Assert.Single(Events<GameEvent_RangeAttack>()); // reloading: the pending request waits
    }

    [Fact]
    public void SpawnerDropsAboveItsTargetAndWithoutOneDoesNothing()
    {
        var system = System(new SpawnerCombatSystem());
        var spawner = Ranged<SpawnerCombatComponent>(new Vector3(-50, 0, 0), true);
        var fx = new RecordingFX();
        var weapon = C<SpawnerCombatComponent>(spawner);
        weapon.entityToSpawnTemplate = Body("boulder", 40f);
        // The height is measured from the target and not from the spawner.
        weapon.launchHeight = 120f;
        weapon.fxso = fx;
        var combat = C<CombatComponent>(spawner);

        Attack(system, combat);
        Assert.Null(Launched("boulder"));
        Assert.Empty(fx.raised);

        // Ends the first, fruitless attack and clears its cooldown by hand; otherwise the next
        // request would have to wait.
        combat.combatAnimationCompleted = true;
        combat.attackElapsedTime = -1f;
        system.Run();
        combat.attackTarget = this.Dummy(new Vector3(30, -35, 0));
        Attack(system, combat);
        // X is the target's, and Y is -35 + 120 = 85.
        Assert.Equal(new Vector3(30, 85, 0), Launched("boulder")!.transform.position);
        // The effect plays at the spawner, not where the boulder appears, and just once: the
        // attempt without a target raised none.
        Assert.Equal(new Vector3(-50, 0, 0), fx.raised.Single().at);
    }

    [Fact]
    public void BulletsExpireAndDebrisOfABrokenProjectileExpiresToo()
    {
        var shoot = System(new ShootCombatSystem());
        var contact = System(new DamageOnContactSystem());
        var shooter = Ranged<ShootCombatComponent>(Vector3.Zero, true);
        C<ShootCombatComponent>(shooter).bulletTemplate = Body("bullet", 0f, 0f, life: 0.5f);
        C<ShootCombatComponent>(shooter).bulletSpeed = 100f;
        C<CombatComponent>(shooter).attackTarget = this.Dummy(new Vector3(-500, 0, 0)); // behind: never reached
        Attack(shoot, C<CombatComponent>(shooter));

        var rockTemplate = Body("rock", 40f, life: 5f);
        // Three things happen at the contact: the rock goes, its debris template is spawned, and
        // the debris inherits part of the rock's velocity. The prop layer is in the template's own
        // mask, so no thrower is needed.
        rockTemplate.GetComponent<DamageOnContactComponent>()!.destroyOnContact = true;
        rockTemplate.GetComponent<DamageOnContactComponent>()!.contactRadius = 3f;
        rockTemplate.AddComponent<SpawnOnDestructionComponent>().templateToSpawn = Body("debris", 40f, life: 0.3f);
        var rock = EntityManager.Instantiate(rockTemplate, new Vector3(0, 200, 0), Quaternion.Identity, null)!;
        C<MovementComponent>(rock).velocity = new Vector2(40, 0);
        var post = new GameObject("post") { layer = PropLayer };
        // The post is 1 unit above the rock, well inside the contact radius of 3.
        post.transform.position = new Vector3(0, 201, 0);
        physics.Add(post, 1f);

        contact.Run();
        Assert.Null(EntityManager.GetEntity(rock.id));
        var debris = Launched("debris")!;
        // The rock flew at 40, and a quarter of that is 10.
        Assert.Equal(new Vector2(10, 0), C<MovementComponent>(debris).velocity); // a quarter, nothing alive was hit
        physics.circles.Clear();

        var bullet = Launched("bullet")!;
        int bulletSteps = 0, debrisSteps = 0;
        for (int i = 1; i <= 60; i++)
        {
            Run(_origins, _controller, _ttl);
            // Keeps the first step at which the entity is gone; zero means it has not gone yet,
            // which the range checks would reject.
            if (bulletSteps == 0 && EntityManager.GetEntity(bullet.id) == null) bulletSteps = i;
            if (debrisSteps == 0 && EntityManager.GetEntity(debris.id) == null) debrisSteps = i;
        }
        // removed in the first step that finds the whole lifetime spent
        Assert.InRange(bulletSteps, 26, 27);
        Assert.InRange(debrisSteps, 16, 17);
    }

    [Fact]
    public void LifetimeRestartsOnReactivationAndParticlesStopEmittingHalfTheirLifeEarly()
    {
        var plain = Spawn("plain", Vector3.Zero, typeof(TimeToLiveComponent));
        C<TimeToLiveComponent>(plain).ttl = 2f;
        C<TimeToLiveComponent>(plain).stopChildrenParticles = true; // but has no particles: the step is skipped

        // Built without registering, because the particle child and the lifetime settings must be
        // in place before `HandleOnEntityInstanced` registers the entity.
        var smoky = Build("smoky", Vector3.Zero, typeof(TimeToLiveComponent));
        var smoke = new GameObject("smoke");
        smoke.transform.SetParent(smoky.transform);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.startLifetime = new FloatRange(1f);
        ps.looping = true;
        smoky.GetComponent<TimeToLiveComponent>()!.ttl = 2f;
        smoky.GetComponent<TimeToLiveComponent>()!.stopChildrenParticles = true;
        registry.HandleOnEntityInstanced(smoky);
        // The id is taken now, since the entity will be destroyed before the last lookup.
        string smokyId = smoky.GetComponent<Entity>()!.id;
        ps.Play();

        // Fifty steps of 0.02 s spend one of the two seconds on both entities.
        for (int i = 0; i < 50; i++) _ttl.Run();
        // Switching the object off and on sets its elapsed time back to zero, as needed for bodies
        // that are used again.
        plain.gameObject.SetActive(false);
        plain.gameObject.SetActive(true);
        Assert.Equal(0f, C<TimeToLiveComponent>(plain).elapsedTime);

        int stoppedAt = 0, smokyGoneAt = 0, plainGoneAt = 0;
        // Counting goes on from the 50 steps above, so the recorded numbers are steps since the
        // start.
        for (int i = 51; i <= 200; i++)
        {
            _ttl.Run();
            if (stoppedAt == 0 && !ps.isEmitting) stoppedAt = i;
            if (smokyGoneAt == 0 && EntityManager.GetEntity(smokyId) == null) smokyGoneAt = i;
            if (plainGoneAt == 0 && EntityManager.GetEntity(plain.id) == null) plainGoneAt = i;
        }
        Assert.InRange(stoppedAt, 76, 77); // elapsed beyond 2 − 0.5 × 1 after about 75 steps of 0.02
        Assert.InRange(smokyGoneAt, 101, 102);
        // The plain entity lost the 50 steps it had already spent. Both add up the same 0.02 s
        // from zero, so the difference is exact and needs no tolerance.
        Assert.Equal(smokyGoneAt + 50, plainGoneAt); // its lifetime began again at the reactivation
    }
}
