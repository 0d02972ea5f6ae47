/*
 * Tests how damage is dealt and settled, one system step at a time. Attacks and contacts only add
 * to accumulatedDamage on a HealthComponent; HealthSystem.Run later turns the sum into lost
 * health, effects, events and death. HealthTests writes the damage fields by hand and runs that
 * system, while ContactDamageTests runs only the contact system and so reads the damage still
 * unsettled. A step lasts the fixture's fixedDeltaTime of 0.02 s, whereas Frames advances the
 * runtime by sixtieths of a second. Listen has to come before the step whose events are checked.
 */
using System.Numerics;
using Loom;

public class HealthTests : GameFixture
{
    readonly HealthSystem _healthSystem;
    /// <summary>
    /// Which of the two recorders fires tells a blocked hit from a full one. xUnit builds a new
    /// instance for each test case, so both lists start empty.
    /// </summary>
    readonly RecordingFX _small = new(), _big = new();

    /// <summary>
    /// Going through System hands the system to the fixture, which stops it in Dispose.
    /// </summary>
    public HealthTests() { _healthSystem = System(new HealthSystem()); }

    /// <summary>
    /// Builds a player with a guard that takes off three quarters of a blocked hit. The facing is
    /// set after Player, which leaves it pointing right.
    /// </summary>
    Entity Guarded(bool facingRight, float health = 100f)
    {
        var e = this.Player(Vector3.Zero, health);
        C<OrientationComponent>(e).facingRight = facingRight;
        C<HealthComponent>(e).fxsoSmallHit = _small;
        C<HealthComponent>(e).fxsoBigHit = _big;
        EntityManager.PlugComponent<DefenseComponent>(e.id)!.hitReduction = 0.75f;
        return e;
    }

    /// <summary>
    /// A hit is frontal when the facing and the sign of the direction agree. A blocked hit of 10
    /// costs 10 × (1 − 0.75) = 2.5 and leaves 97.5 with the small effect; otherwise all 10 are
    /// lost, leaving 90 with the big one.
    /// </summary>
    [Theory]
    // attacker on the right (+1): a right-facing guard blocks; a left-facing one is hit from behind
    [InlineData(true, 1f, false, 97.5f, true)]
    [InlineData(false, 1f, false, 90f, false)]
    [InlineData(false, -1f, false, 97.5f, true)]
    [InlineData(true, 1f, true, 90f, false)] // unblockable
    public void GuardReducesFrontalBlockableHits(bool facingRight, float direction, bool unblockable, float left, bool smallEffect)
    {
        Listen<GameEvent_EntityIsHit>();
        var e = Guarded(facingRight);
        var h = C<HealthComponent>(e);
        h.accumulatedDamage = 10f;
        h.lastDamageDirection = direction;
        h.unblockableDamage = unblockable;
        _healthSystem.Run();
        Assert.Equal(left, h.currentHealth, 4);
        Assert.Single(smallEffect ? _small.raised : _big.raised);
        Assert.Empty(smallEffect ? _big.raised : _small.raised);
        // 25 above, mirrored when facing right
        Assert.Equal(new Vector3(0, 25, 0), (smallEffect ? _small : _big).raised[0].at);
        Assert.Equal(facingRight ? -1f : 1f, (smallEffect ? _small : _big).raised[0].scale.X);
        Assert.Single(Events<GameEvent_EntityIsHit>());
    }

    [Fact]
    public void UnblockableMarkDoesNotOutliveItsHit()
    {
        var e = Guarded(true);
        var h = C<HealthComponent>(e);
        h.accumulatedDamage = 10f; h.lastDamageDirection = 1f; h.unblockableDamage = true;
        _healthSystem.Run();
        Assert.Equal(90f, h.currentHealth);
        h.accumulatedDamage = 10f; // a later contact hit leaves the mark as it finds it
        _healthSystem.Run();
        // 90 − 2.5: the guard works again, which is only possible if the first Run cleared the
        // unblockable mark.
        Assert.Equal(87.5f, h.currentHealth);
    }

    [Fact]
    public void DeathHappensOnceWithTheStepDamageAndLaterHitsAreIgnored()
    {
        Listen<GameEvent_EntityDies>();
        Listen<GameEvent_EntityIsHit>();
        var e = this.Dummy(Vector3.Zero, health: 3f);
        var h = C<HealthComponent>(e);
        // A Dummy has no CombatComponent, so one is plugged in to show that dying also ends an
        // attack in progress.
        var combat = EntityManager.PlugComponent<CombatComponent>(e.id)!;
        combat.isAttacking = true;
        h.lastDamageType = DamageType.Fire;
        h.lastDamageDirection = 1f; // the attacker stood to the right
        h.accumulatedDamage = 2f;
        h.accumulatedDamage += 3f; // two attacks in one step settle as one hit
        _healthSystem.Run();
        // 3 − (2 + 3) = −2: health is not clamped at zero, and the death event carries the whole 5
        // rather than the 3 that were left.
        Assert.Equal(-2f, h.currentHealth);
        Assert.False(combat.isAttacking);
        var died = Events<GameEvent_EntityDies>().Single();
        Assert.Equal(5f, died.lastDamage);
        Assert.Equal(DamageType.Fire, Events<GameEvent_EntityIsHit>().Single().damageType);

        // Damage added to a body that is already dead must change neither its health nor the
        // number of events.
        h.accumulatedDamage = 4f;
        _healthSystem.Run();
        Assert.Equal(-2f, h.currentHealth);
        Assert.Single(Events<GameEvent_EntityDies>());
        Assert.Single(Events<GameEvent_EntityIsHit>());

        // the body slides away from the attacker, towards −x, over a second
        float x0 = e.transform.position.X;
        // 90 frames are 1.5 s, long enough for the whole slide, which moves with the runtime's
        // ticks and needs no further Run here.
        Frames(90);
        Assert.True(e.transform.position.X < x0);
        Assert.NotNull(EntityManager.GetEntity(e.id)); // not destroyed on death

        // With both flags set, the next Run takes the entity out of the registry; until then the
        // body stays.
        h.destroyOnDeath = true;
        h.deathFrameReached = true;
        _healthSystem.Run();
        Assert.Null(EntityManager.GetEntity(e.id));
    }

    [Fact]
    public void DeadPlayerLosesInputAndDoesNotSlide()
    {
        var p = this.Player(new Vector3(2, 0, 0), health: 1f);
        // Damage equal to the health leaves exactly 0, which already counts as dead.
        C<HealthComponent>(p).accumulatedDamage = 1f;
        _healthSystem.Run();
        Assert.Null(EntityManager.GetEntityComponent<UserInputComponent>(p.id));
        Frames(30);
        Assert.Equal(2f, p.transform.position.X);
    }

    [Fact]
    public void RegenerationStartsAfterTheStillTimeAndStopsOnMovementOrHits()
    {
        Listen<GameEvent_RegenerationBegins>();
        Listen<GameEvent_RegenerationEnds>();
        var p = this.Player(Vector3.Zero);
        var h = C<HealthComponent>(p);
        h.currentHealth = 50f;
        h.regeneratesWhenStill = true;
        h.regenerationSpeed = 10f;
        h.stillTimeToRegenerate = 2f;
        // The countdown is filled by hand, so the wait measured below starts at its full length.
        h.stillCountdown = 2f;
        h.isStill = true;
        C<MovementComponent>(p).grounded = true;

        int steps = 0;
        // 2 / 0.02 gives 100 steps, and the range below allows one more for float rounding. The
        // cap of 1000 makes a regeneration that never starts fail instead of hanging.
        while (!h.isRegenerating && steps < 1000) { _healthSystem.Run(); steps++; }
        Assert.InRange(steps, 100, 101); // 2 s of 0.02 s steps
        Assert.Single(Events<GameEvent_RegenerationBegins>());
        _healthSystem.Run();
        Assert.True(h.currentHealth > 50f);

        // Moving ends the regeneration within one step and refills the countdown, so the full wait
        // is due again.
        h.isStill = false;
        _healthSystem.Run();
        Assert.False(h.isRegenerating);
        Assert.Single(Events<GameEvent_RegenerationEnds>());
        Assert.Equal(2f, h.stillCountdown);

        h.isStill = true;
        // 60 steps use up 1.2 s of the 2 s. Without them the countdown would still be full, and
        // the check after the hit would prove nothing.
        for (int i = 0; i < 60; i++) _healthSystem.Run();
        h.accumulatedDamage = 1f; // a hit restarts the 2 s
        _healthSystem.Run();
        Assert.Equal(2f, h.stillCountdown);
        Assert.False(h.isRegenerating);
    }

    [Fact]
    public void StunLastsItsCountdownPlusOneStep()
    {
        Listen<GameEvent_EntityDizzyness>();
        var dizzySystem = System(new DizzynessSystem());
        var e = this.Dummy(Vector3.Zero);
        var d = EntityManager.PlugComponent<IsDizzyComponent>(e.id)!;
        d.dizzyCountdown = 0.1f;
        int steps = 0;
        // The stun ends by its component being unplugged, so the loop watches for its absence; the
        // cap guards against a stun that never ends.
        while (EntityManager.GetEntityComponent<IsDizzyComponent>(e.id) != null && steps < 100) { dizzySystem.Run(); steps++; }
        Assert.Equal(6, steps); // 0.1 s is 5 steps, then the step that ends it
        // Single also shows that plugging the component in by hand raised no event for the
        // beginning.
        var end = Events<GameEvent_EntityDizzyness>().Single();
        Assert.False(end.dizzynessBegins);
        Assert.Same(d, end.isDizzy);
    }
}

/// <summary>
/// Tests the contact step alone. HealthSystem never runs here, so accumulatedDamage keeps growing
/// and shows how many times a target was hurt.
/// </summary>
public class ContactDamageTests : GameFixture
{
    readonly DamageOnContactSystem _contact;
    public ContactDamageTests() { _contact = System(new DamageOnContactSystem()); }

    /// <summary>
    /// With a contact radius of 1 and a Dummy's collider of 0.5, FakePhysics reports a touch up to
    /// 1.5 between centres. A target has to stand within that distance to be hurt.
    /// </summary>
    Entity Hazard(Vector3 at, bool destroy = false, bool oneShot = false, float stun = 0f)
    {
        var e = Spawn("hazard", at, typeof(DamageOnContactComponent), typeof(MovementComponent));
        var h = C<DamageOnContactComponent>(e);
        h.damage = 7f;
        h.contactRadius = 1f;
        h.targetLayer = LayerMask.Everything;
        h.destroyOnContact = destroy;
        h.oneShotDamage = oneShot;
        h.stunTime = stun;
        h.damageType = DamageType.Fire;
        return e;
    }

    /// <summary>
    /// The template is inactive and never registered, so a search of the registry finds only the
    /// copy spawned from it.
    /// </summary>
    static Entity Debris()
    {
        var t = Build("debris", Vector3.Zero, typeof(MovementComponent));
        t.SetActive(false);
        return t.GetComponent<Entity>()!;
    }

    /// <summary>
    /// The share is the part of the projectile's velocity that the debris inherits: 8 × 0.75 = 6
    /// after a living target, 8 × 0.25 = 2 after a wall, which is a bare collider without an
    /// Entity.
    /// </summary>
    [Theory]
    [InlineData(true, 0.75f)]
    [InlineData(false, 0.25f)]
    public void ProjectileBodyIsDestroyedOnContactAndLeavesDebris(bool livingTarget, float share)
    {
        var bullet = Hazard(new Vector3(0, 0, 0), destroy: true);
        C<MovementComponent>(bullet).velocity = new Vector2(8, 0);
        var spawn = EntityManager.PlugComponent<SpawnOnDestructionComponent>(bullet.id)!;
        spawn.templateToSpawn = Debris().gameObject;
        Entity? target = null;
        if (livingTarget) target = this.Dummy(new Vector3(0.8f, 0, 0));
        else { var wall = new GameObject("wall"); physics.Add(wall, 0.5f); }

        _contact.Run();
        Assert.Null(EntityManager.GetEntity(bullet.id));
        var debris = registry.entitiesComponentsLUT.Values.Select(d => d.entity).Single(e => e.Name.StartsWith("debris"));
        Assert.Equal(new Vector2(8 * share, 0), C<MovementComponent>(debris).velocity);
        if (target != null)
        {
            var h = C<HealthComponent>(target);
            Assert.Equal(7f, h.accumulatedDamage);
            // The direction points from the target to the hazard: the bullet at 0 lies to the left
            // of the target at 0.8.
            Assert.Equal(-1f, h.lastDamageDirection);
            Assert.Equal(DamageType.Fire, h.lastDamageType);
        }
    }

    [Fact]
    public void OneShotTrapHurtsEverythingOnceThenAnnouncesTheTrigger()
    {
        Listen<GameEvent_TriggerTrap>();
        Listen<GameEvent_EntityDizzyness>();
        // The recorder is not passed to the system; adding the component is enough for it to
        // receive the shakes.
        var shaker = new GameObject("camera").AddComponent<ShakeRecorder>();
        var trap = Hazard(Vector3.Zero, oneShot: true, stun: 1f);
        var a = this.Dummy(new Vector3(-0.5f, 0, 0));
        var b = this.Dummy(new Vector3(0.5f, 0, 0));
        var dashing = this.Dummy(new Vector3(0.2f, 0, 0));
        EntityManager.PlugComponent<IsInvulnerableToHitsComponent>(dashing.id);

        _contact.Run();
        // The second step must do no more damage, because the first one removes the trap's
        // DamageOnContactComponent.
        _contact.Run();
        Assert.Equal(7f, C<HealthComponent>(a).accumulatedDamage);
        Assert.Equal(7f, C<HealthComponent>(b).accumulatedDamage);
        Assert.Equal(1f, C<HealthComponent>(a).lastDamageDirection);
        Assert.Equal(0f, C<HealthComponent>(dashing).accumulatedDamage);
        Assert.Equal(1f, C<IsDizzyComponent>(a).dizzyCountdown);
        Assert.Null(EntityManager.GetEntityComponent<DamageOnContactComponent>(trap.id));
        Assert.Same(trap, Events<GameEvent_TriggerTrap>().Single().entity);
        Assert.Empty(Events<GameEvent_EntityDizzyness>()); // contact stuns raise nothing
        // One shake for each of the two hurt targets, and none for the invulnerable one.
        Assert.Equal(2, shaker.shakes.Count);
    }

    [Fact]
    public void ContactIsTheOutcomeOfTheLastColliderAndLivingHazardsKeepHurting()
    {
        var spikes = Hazard(Vector3.Zero, destroy: true);
        var body = this.Dummy(new Vector3(0.3f, 0, 0));
        C<HealthComponent>(body).currentHealth = 0; // a dead body last: no contact
        // Dummy has already added the body's circle. Clearing and adding again puts the wall first
        // and the body last, since a dictionary with no removals enumerates in insertion order in
        // practice. The dead body then overrides the wall's contact, and the spikes survive
        // although they are destroyed on contact.
        physics.circles.Clear();
        var wall = new GameObject("wall");
        physics.Add(wall, 0.5f);
        physics.Add(body.gameObject, 0.5f);
        _contact.Run();
        Assert.NotNull(EntityManager.GetEntity(spikes.id));

        var lava = Hazard(new Vector3(10, 0, 0));
        var victim = this.Dummy(new Vector3(10.5f, 0, 0));
        for (int i = 0; i < 3; i++) _contact.Run();
        // 3 steps × 7 damage: without the one-shot or destroy flag, the hazard hurts again on each
        // step.
        Assert.Equal(21f, C<HealthComponent>(victim).accumulatedDamage);
        Assert.NotNull(EntityManager.GetEntity(lava.id));
    }
}
