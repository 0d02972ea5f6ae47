/*
 * Drives the enemy behaviour systems by hand, one step at a time, and checks the walking speed,
 * attack requests, hits and events that result. The constructor makes the behaviour systems and
 * then one shared target; `Walker` and `Flyer` build enemies already aimed at that target. A test
 * then moves the target, runs the systems it needs and reads the components they wrote. The order
 * passed to `Run` matters: a behaviour system requests an attack first, so that the combat system
 * can start it within the same step. Tests that need further systems create them before spawning
 * their enemies. A step lasts 0.02 s.
 */
using System.Numerics;
using Loom;

/// <summary>Walking chasers, protectors, moles, flyers and the boss against a target entity.</summary>
public class EnemyBehaviourTests : GameFixture
{
    /// <summary>
    /// Shared by the colliders that `Level` builds and by the brute's collision mask (1 &lt;&lt;
    /// 8), so the two must change together.
    /// </summary>
    const int LevelLayer = 8;
    readonly EntityChaseSystem _chase;
    readonly MoleChaserSystem _moles;
    readonly ProtectAreaSystem _protectors;
    readonly BossSystem _bosses;
    readonly FlyingChaserSystem _flyers;
    readonly Entity _target;

    // Systems learn of entities registered after them: all are made first.
    public EnemyBehaviourTests()
    {
        _chase = System(new EntityChaseSystem());
        _moles = System(new MoleChaserSystem());
        _protectors = System(new ProtectAreaSystem());
        _bosses = System(new BossSystem());
        _flyers = System(new FlyingChaserSystem());
        _target = this.Dummy(Vector3.Zero);
    }

    /// <summary>
    /// Spawns an enemy with the behaviour under test plus the components the walking behaviours
    /// share; `more` adds extras such as health. The attack band defaults to 20 to 40 units from
    /// the target. An `attackElapsedTime` of -1 means no reload is running, while tests set a
    /// positive value to simulate one. The target is assigned here, so walkers need not find it
    /// themselves.
    /// </summary>
    Entity Walker<TBehaviour>(Vector3 at, float min = 20f, float max = 40f, params Type[] more) where TBehaviour : ECSComponent
    {
        var kinds = new List<Type>
        {
            typeof(TBehaviour), typeof(CombatComponent), typeof(MovementComponent), typeof(RaycastCollisionInfoComponent),
            typeof(OrientationComponent),
        };
        kinds.AddRange(more);
        var e = Spawn(typeof(TBehaviour).Name, at, kinds.ToArray());
        var combat = C<CombatComponent>(e);
        combat.attackMinDistance = min;
        combat.attackMaxDistance = max;
        combat.attackElapsedTime = -1f;
        combat.attackTarget = _target;
        C<MovementComponent>(e).maxXVelocity = 50f;
        return e;
    }

    /// <summary>
    /// A NaN would come from giving a zero-length vector a direction, and it would spread to
    /// whatever is computed from the position afterwards.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// With the default band of 20 to 40 and a top speed of 50, the last row works out as follows:
    /// the offset (-48, 36) is 60 long, the horizontal share is 48 / 60 = 0.8, and 0.8 * 50 gives a
    /// speed of 40 to the left.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 50f, false)]   // approaches
    [InlineData(-60f, 0f, -50f, false)]
    [InlineData(30f, 0f, 0f, true)]     // inside the band: stands and attacks
    [InlineData(10f, 0f, -50f, false)]  // too close: backs away
    [InlineData(-10f, 0f, 50f, false)]
    [InlineData(30f, 20f, 0f, true)]    // a target a little higher is still attacked
    [InlineData(-48f, 36f, -40f, false)] // slower towards a target well above: only the horizontal share (0.8)
    public void ChaserWalksIntoTheBandAndAttacksInsideIt(float dx, float dy, float walk, bool attacks)
    {
        _target.transform.position = new Vector3(dx, dy, 0);
        var e = Walker<EntityChaserComponent>(Vector3.Zero);
        _chase.Run();
        Assert.Equal(walk, C<MovementComponent>(e).desiredVelocity.X, 3);
        Assert.Equal(attacks, C<CombatComponent>(e).triggerAttack);
        // Facing follows the target and not the walk: at dx = 10 the chaser backs away to the left
        // while still looking right.
        Assert.Equal(dx > 0, C<OrientationComponent>(e).facingRight);
        Assert.Same(_target, C<EntityChaserComponent>(e).targetEntity);
    }

    /// <summary>
    /// The height limit is exclusive: 39.9 still allows an attack, exactly 40 does not. The band is
    /// widened to 80 so that distance cannot be the reason for refusing: a target at (30, 40) is 50
    /// away and one at (30, 50) about 58.3, both beyond the default 40.
    /// </summary>
    [Theory]
    [InlineData(39.9f, true)]
    [InlineData(40f, false)]
    [InlineData(50f, false)]
    public void NoAttackAcrossAHeightOfFortyEvenInsideTheBand(float height, bool attacks)
    {
        _target.transform.position = new Vector3(30, height, 0);
        var walkers = new[]
        {
            Walker<EntityChaserComponent>(Vector3.Zero, 20f, 80f),
            Walker<MoleChaserComponent>(Vector3.Zero, 20f, 80f),
            Walker<BossComponent>(Vector3.Zero, 20f, 80f, new[] { typeof(MeleeCombatComponent) }),
        };
        // One pass is enough, since each walker carries a single behaviour component and is driven
        // by the matching system.
        Run(_chase, _moles, _bosses);
        foreach (var e in walkers)
        {
            Assert.Equal(attacks, C<CombatComponent>(e).triggerAttack);
            Assert.Equal(0f, C<MovementComponent>(e).desiredVelocity.X); // inside the band either way
        }
    }

    /// <summary>
    /// A distance of 0 is below the minimum of 20, which would normally mean backing away, but
    /// there is no side to back away to. The expected outcome is a speed of 0, no attack and a
    /// position free of NaN.
    /// </summary>
    [Fact]
    public void ChaserOnItsTargetsPositionHasNoDirectionAndStaysPut()
    {
        var e = Walker<EntityChaserComponent>(Vector3.Zero, min: 20f);
        var moleLike = Walker<MoleChaserComponent>(Vector3.Zero, min: 20f);
        Run(_chase, _moles);
        foreach (var w in new[] { e, moleLike })
        {
            Assert.Equal(0f, C<MovementComponent>(w).desiredVelocity.X);
            Assert.False(C<CombatComponent>(w).triggerAttack);
            Assert.True(Finite(w.transform.position));
        }
    }

    [Fact]
    public void DizzyOrReloadingWalkersNeitherWalkNorAttack()
    {
        // At 30 the target is inside the band, so a chaser or mole that was not dizzy would
        // attack. The guard's post lies 100 to its left, so a guard that was not dizzy would walk.
        // The assertions therefore fail if dizziness is ignored.
        _target.transform.position = new Vector3(30, 0, 0);
        var post = new GameObject("post").transform;
        post.position = new Vector3(-100, 0, 0);
        var chaser = Walker<EntityChaserComponent>(Vector3.Zero);
        var mole = Walker<MoleChaserComponent>(Vector3.Zero);
        var guard = Walker<AreaProtectorComponent>(Vector3.Zero);
        C<AreaProtectorComponent>(guard).areaPivot = post;
        C<AreaProtectorComponent>(guard).canMove = true;
        var boss = Walker<BossComponent>(Vector3.Zero, more: new[] { typeof(MeleeCombatComponent) });
        var walkers = new[] { chaser, mole, guard };
        foreach (var w in walkers) EntityManager.PlugComponent<IsDizzyComponent>(w.id);
        Run(_chase, _moles, _protectors);
        foreach (var w in walkers)
        {
            Assert.False(C<CombatComponent>(w).triggerAttack);
            Assert.Equal(0f, C<MovementComponent>(w).desiredVelocity.X);
        }

        // reloading: the boss forgets its target, the chaser stands
        foreach (var w in new[] { chaser, boss })
        {
            // The boss was left out of the dizzy group, so for it there is nothing to unplug; the
            // chaser has to lose its dizziness, or that would still explain its standing still.
            EntityManager.UnplugComponent<IsDizzyComponent>(w.id);
            C<CombatComponent>(w).attackElapsedTime = 0.5f;
        }
        // 80 is outside the band, where a chaser that is ready to attack walks at 50. A speed of 0
        // can then only come from the reload.
        _target.transform.position = new Vector3(80, 0, 0);
        Run(_chase, _bosses);
        Assert.Equal(0f, C<MovementComponent>(chaser).desiredVelocity.X);
        Assert.Null(C<CombatComponent>(boss).attackTarget);
        Assert.Equal(0f, C<MovementComponent>(boss).desiredVelocity.X);
    }

    [Fact]
    public void EnemiesWhoseHealthIsSpentStandStillWhileTheirDeathPlays()
    {
        // The chaser has the target inside its band and would attack; the mole at 100 is 70 away
        // and would walk. Zero health has to suppress both.
        _target.transform.position = new Vector3(30, 0, 0);
        var health = new[] { typeof(HealthComponent) };
        var chaser = Walker<EntityChaserComponent>(Vector3.Zero, more: health);
        var mole = Walker<MoleChaserComponent>(new Vector3(100, 0, 0), more: health);
        var guard = Walker<AreaProtectorComponent>(Vector3.Zero, more: health);
        // Given a flying speed and placed well above its point 60 over the target, the flyer would
        // be pulled away if its spent health were ignored.
        var flyer = Flyer(new Vector3(0, 200, 0), flySpeed: 2f);
        EntityManager.PlugComponent<HealthComponent>(flyer.id);
        // No health system runs in this test, so the enemies are not removed and remain in the
        // state between losing their health and disappearing.
        foreach (var e in new[] { chaser, mole, guard, flyer }) C<HealthComponent>(e).currentHealth = 0f;
        Run(_chase, _moles, _protectors, _flyers);
        foreach (var e in new[] { chaser, mole, guard })
        {
            Assert.False(C<CombatComponent>(e).triggerAttack);
            Assert.Equal(0f, C<MovementComponent>(e).desiredVelocity.X);
        }
        Assert.Equal(new Vector3(0, 200, 0), flyer.transform.position);
    }

    [Fact]
    public void DeadOrMissingTargetsAreNotChased()
    {
        // Outside the band, so a living target would make the chaser walk at 50.
        _target.transform.position = new Vector3(80, 0, 0);
        var e = Walker<EntityChaserComponent>(Vector3.Zero);
        C<HealthComponent>(_target).currentHealth = 0f;
        _chase.Run();
        Assert.Equal(0f, C<MovementComponent>(e).desiredVelocity.X);
        // The second case has no target at all. The chaser's own `targetEntity` must be cleared
        // too, and not keep pointing at the entity it followed before.
        C<CombatComponent>(e).attackTarget = null;
        _chase.Run();
        Assert.Equal(0f, C<MovementComponent>(e).desiredVelocity.X);
        Assert.Null(C<EntityChaserComponent>(e).targetEntity);
    }

    /// <summary>
    /// At 300 the brute reaches the wall while still about 245 from its target, beyond the 150
    /// limit, so the wall is ignored. At 140 it starts within the limit and the wall holds it.
    /// </summary>
    [Theory]
    [InlineData(300f, true)]  // far: walks through the wall
    [InlineData(140f, false)] // within 150: the wall stops it
    public void FarTargetsAreApproachedThroughWalls(float targetX, bool passes)
    {
        var origins = System(new RaycastControllerSystem());
        var controller = System(new Controller2DSystem());
        Level(0, -5, 2000, 10);    // floor, top at 0
        Level(60, 50, 10, 100);   // wall from x = 55 to 65
        _target.transform.position = new Vector3(targetX, 25, 0);

        var go = new GameObject("brute") { layer = 4 };
        // The box is 50 high, so a centre at 25.02 leaves its underside 0.02 above the floor's top
        // at 0 and it does not start inside the floor.
        go.transform.position = new Vector3(0, 25.02f, 0);
        go.AddComponent<Entity>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(20, 50);
        // Only the level layer is in the mask; the brute's own layer 4 is not.
        go.AddComponent<RaycastControllerComponent>().collisionMask = 1 << LevelLayer;
        go.AddComponent<RaycastCollisionInfoComponent>();
        var mc = go.AddComponent<MovementComponent>();
        mc.maxXVelocity = 60f;
        mc.maxJumpHeight = 40f;
        mc.maxSlopeAngle = 45f;
        mc.drag = 0f;
        go.AddComponent<OrientationComponent>();
        var combat = go.AddComponent<CombatComponent>();
        combat.attackMinDistance = 20f;
        combat.attackMaxDistance = 40f;
        combat.attackElapsedTime = -1f;
        combat.attackTarget = _target;
        go.AddComponent<EntityChaserComponent>();
        // Registration comes last, when the components and their values are in place and the
        // systems that must learn of the entity exist.
        registry.HandleOnEntityInstanced(go);

        // The chase system runs first so that the controller moves the body with the speed chosen
        // in this step. 2 s at 60 units/s is about 120 units, enough to clear the wall when
        // nothing stops the brute.
        for (int i = 0; i < 100; i++) Run(_chase, origins, controller); // 2 s at 60 units/s
        float x = go.transform.position.X;
        // Half the brute's width is 10, so x above 75 means its left side has left the wall's far
        // face at 65.
        if (passes) Assert.True(x > 65f + 10f, $"stopped at {x}");
        else
        {
            Assert.Equal(55f - 10f, x, 0.1f); // its right side against the wall
            Assert.True(C<RaycastCollisionInfoComponent>(go.GetComponent<Entity>()!).right);
            Assert.Equal(0f, mc.velocity.X); // no walking into it
        }
    }

    /// <summary>
    /// Makes a bare collider without an entity, so it is not registered with any system. The
    /// position is the centre: `Level(0, -5, 2000, 10)` covers y from -10 to 0.
    /// </summary>
    static void Level(float cx, float cy, float w, float h)
    {
        var go = new GameObject("level") { layer = LevelLayer };
        go.transform.position = new Vector3(cx, cy, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(w, h);
    }

    [Theory]
    [InlineData(true, -100f, 50f)]  // away from its post: walks back, facing the post
    [InlineData(true, 5f, 0f)]      // at its post: stands, faces the target, attacks wherever the target is
    [InlineData(false, -100f, 0f)]  // immobile: attacks from where it is
    public void ProtectorWalksBackToItsPostAndAttacksFromIt(bool canMove, float postX, float walk)
    {
        // 300 away is far outside the band of 20 to 40, which shows that a protector at its post
        // does not use the band to decide on an attack.
        _target.transform.position = new Vector3(-300, 0, 0);
        var post = new GameObject("post").transform;
        post.position = new Vector3(postX, 0, 0);
        var e = Walker<AreaProtectorComponent>(new Vector3(0, 0, 0));
        var guard = C<AreaProtectorComponent>(e);
        guard.areaPivot = post;
        guard.canMove = canMove;
        // A leftover speed, so that the check below proves the actual velocity is zeroed at the
        // post and not only the desired one.
        C<MovementComponent>(e).velocity = new Vector2(7, 0);
        _protectors.Run();
        // Also true for the immobile guard 100 away from its post, which is treated as if it had
        // arrived.
        bool atPost = walk == 0f;
        // The `walk` column holds a speed without a sign; a post on the left turns 50 into -50.
        // For a walk of 0 this gives negative zero, which compares equal to 0.
        Assert.Equal(postX < 0 ? -walk : walk, C<MovementComponent>(e).desiredVelocity.X);
        Assert.Equal(atPost, C<CombatComponent>(e).triggerAttack);
        Assert.False(C<OrientationComponent>(e).facingRight); // target and far posts are both to the left
        if (atPost) Assert.Equal(0f, C<MovementComponent>(e).velocity.X);
        Assert.Same(_target, guard.targetEntity);
    }

    [Fact]
    public void MoleIsHitOnlyFromItsAttackRequestToTheEndOfItsAttack()
    {
        // The combat systems are made before the mole and the player, so that both are known to
        // them.
        var combatSystem = System(new CombatSystem());
        var moleSystem = _moles;
        var weapons = System(new MeleeCombatSystem());
        _target.transform.position = new Vector3(200, 0, 0);
        var mole = Walker<MoleChaserComponent>(new Vector3(0, 0, 0), more: new[] { typeof(MeleeCombatComponent), typeof(HealthComponent) });
        C<HealthComponent>(mole).maxHealth = C<HealthComponent>(mole).currentHealth = 50f;
        physics.Add(mole.gameObject, 10f);
        var player = this.Fighter(new Vector3(-15, 0, 0));
        C<MeleeCombatComponent>(player).range = 10f;
        C<MeleeCombatComponent>(player).area = 5f;
        var mc = C<MoleChaserComponent>(mole);
        var moleCombat = C<CombatComponent>(mole);

        // The mole system requests the attack, the combat system starts it, and the weapons act on
        // it, which is why surfacing and attacking fit into one step.
        void Step() => Run(moleSystem, combatSystem, weapons);
        // Probes whether the mole can be hurt by calling the hit test directly, without having to
        // play a player attack. The damage shows up in `accumulatedDamage`, and as no health
        // system runs, the mole's 50 health is never reduced by the probes.
        bool Hit()
        {
            var h = C<HealthComponent>(mole);
            MeleeCombatSystem.TestHit(player.id, C<CombatComponent>(player), C<MeleeCombatComponent>(player), 5f, 10f, false);
            bool hit = h.accumulatedDamage > 0f;
            h.accumulatedDamage = 0f; // a probe: the mole's own attack must not be cut short by it
            return hit;
        }

        Step(); // chasing: hidden
        Assert.True(mc.invulnerable);
        Assert.NotNull(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(mole.id));
        Assert.Equal(50f, C<MovementComponent>(mole).desiredVelocity.X);
        Assert.False(Hit());

        _target.transform.position = new Vector3(30, 0, 0);
        Step(); // inside the band: surfaces and attacks in the same step
        Assert.False(mc.invulnerable);
        Assert.Null(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(mole.id));
        Assert.True(moleCombat.isAttacking);
        Assert.True(Hit());

        // Long enough, 25 steps, that the reload is still running when the animation ends a step
        // later. Otherwise hiding could not be told apart from simply being ready again.
        moleCombat.attackCooldown = 0.5f;
        moleCombat.hitFrameReached = true;
        Step(); // the blow: reloading now, still exposed while the animation runs
        Assert.True(moleCombat.attackIsReloading);
        Assert.True(Hit());

        moleCombat.combatAnimationCompleted = true;
        // Two steps are needed: the mole system runs before the combat system, so the end of the
        // animation handled in the first step is seen by the mole only in the second.
        Step();
        Step(); // the animation is over: it hides even while reloading
        Assert.True(mc.invulnerable);
        Assert.NotNull(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(mole.id));
        Assert.False(Hit());
    }

    [Fact]
    public void BossPicksAnAttackOfRandomWeightWithItsCooldownDamageAndInvulnerability()
    {
        Listen<GameEvent_MeleeAttack>();
        var bossSystem = _bosses;
        var combatSystem = System(new CombatSystem());
        var weapons = System(new MeleeCombatSystem());
        _target.transform.position = new Vector3(30, 0, 0);
        // The boss drops its target while it reloads, so later attacks depend on it finding this
        // entity again.
        _target.gameObject.tag = "Player"; // chosen again after each cooldown
        var boss = Walker<BossComponent>(Vector3.Zero, more: new[] { typeof(MeleeCombatComponent), typeof(HealthComponent) });
        C<HealthComponent>(boss).maxHealth = C<HealthComponent>(boss).currentHealth = 500f;
        var melee = C<MeleeCombatComponent>(boss);
        melee.damage = 3f;
        melee.range = 30f;
        melee.area = 10f;
        melee.countdownAfterLastHit = -1f; // no combo window open to reset the chosen weight
        var combat = C<CombatComponent>(boss);
        combat.targetLayer = LayerMask.Everything;
        var reloadSteps = new Dictionary<int, int>();
        var damageOf = new Dictionary<int, float>();

        // Repeats attacks until the weights 0 to 4 have turned up, at most 40 times. If the
        // weights are equally likely, the chance of missing one is about 5 * 0.8^40, or 0.0007.
        for (int attack = 0; attack < 40 && reloadSteps.Count < 5; attack++)
        {
            // after a cooldown the target is chosen again first
            for (int i = 0; i < 3 && !combat.isAttacking; i++) Run(bossSystem, combatSystem, weapons);
            Assert.True(combat.isAttacking);
            // Recorded events pile up over the loop, so the last one belongs to the attack just
            // started; its `comboCount` carries the chosen weight. Weight 4 means a cooldown of
            // 0.5 * 4 = 2 s and damage of 3 * 5 = 15.
            int k = Events<GameEvent_MeleeAttack>().Last().comboCount;
            Assert.Equal(0.5f * k, combat.attackCooldown);
            Assert.NotNull(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(boss.id));

            // Nothing here consumes the damage, so it is cleared before the blow; otherwise the
            // value read afterwards would include earlier attacks.
            C<HealthComponent>(_target).accumulatedDamage = 0f;
            combat.hitFrameReached = true;
            Run(bossSystem, combatSystem, weapons);
            damageOf[k] = C<HealthComponent>(_target).accumulatedDamage;
            combat.combatAnimationCompleted = true;
            Run(bossSystem, combatSystem, weapons);
            Assert.Null(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(boss.id));
            int steps = 0;
            // The cap of 1000 steps makes a reload that never ends fail the test instead of
            // hanging it.
            while (combat.attackIsReloading && steps < 1000) { Run(bossSystem, combatSystem, weapons); steps++; }
            reloadSteps[k] = steps;
            Frames(1); // let the removed marker go
        }
        Assert.Equal(5, reloadSteps.Count);
        Assert.Equal(1, reloadSteps[0]); // a single step
        // 2 / 0.02 is 100; the extra step leaves room for rounding in the summed time.
        Assert.InRange(reloadSteps[4], 100, 101); // 2 s of 0.02 s steps
        for (int k = 0; k <= 4; k++) Assert.Equal(3f * (1 + k), damageOf[k]);
    }

    [Fact]
    public void BossDefeatIsAnnouncedOnceAndTheBodyStays()
    {
        Listen<GameEvent_BossDefeated>();
        var bossSystem = _bosses;
        var health = System(new HealthSystem());
        var boss = Walker<BossComponent>(Vector3.Zero, more: new[] { typeof(MeleeCombatComponent), typeof(HealthComponent) });
        C<HealthComponent>(boss).maxHealth = C<HealthComponent>(boss).currentHealth = 10f;
        // 15 damage against 10 health is a certain kill. The five passes that follow give a
        // repeated announcement the chance to show.
        C<HealthComponent>(boss).accumulatedDamage = 15f;
        for (int i = 0; i < 5; i++) Run(bossSystem, health);
        Assert.Single(Events<GameEvent_BossDefeated>());
        Assert.Null(EntityManager.GetEntityComponent<BossComponent>(boss.id));
        Assert.Null(EntityManager.GetEntityComponent<HealthComponent>(boss.id));
        Assert.NotNull(EntityManager.GetEntity(boss.id));

        // Zero health on a boss marked `hasWon` must not announce a defeat. The events are counted
        // over the whole test, so the expected number stays at one.
        var won = Walker<BossComponent>(Vector3.Zero, more: new[] { typeof(HealthComponent) });
        C<BossComponent>(won).hasWon = true;
        C<HealthComponent>(won).currentHealth = 0f;
        bossSystem.Run();
        Assert.Single(Events<GameEvent_BossDefeated>());
    }

    /// <summary>
    /// Builds a flyer as the child of a home object at the same place, so its local position starts
    /// at zero and returning home means going back to zero. It is parented before it is registered.
    /// With `flySpeed` 0 it stays where it is put, which keeps distances fixed for timing tests.
    /// </summary>
    Entity Flyer(Vector3 homeAt, float flySpeed = 0f)
    {
        var home = new GameObject("home");
        home.transform.position = homeAt;
        var go = Build("flyer", homeAt, typeof(FlyingChaserComponent), typeof(CombatComponent));
        go.transform.SetParent(home.transform, true);
        registry.HandleOnEntityInstanced(go);
        var e = go.GetComponent<Entity>()!;
        var f = C<FlyingChaserComponent>(e);
        f.flyingHeight = 60f;
        f.flySpeed = flySpeed;
        f.attackDistance = 20f;
        // 0.09 lies between four steps (0.08) and five (0.10), so rounding in the summed time
        // cannot change the number of steps.
        f.attackTimeout = 0.09f; // five steps of 0.02
        var combat = C<CombatComponent>(e);
        combat.attackElapsedTime = -1f;
        combat.attackTarget = _target;
        return e;
    }

    [Fact]
    public void FlyerWarnsForItsWarmUpThenAttacksAndRestartsTheWarmUpWhenTheTargetLeaves()
    {
        Listen<GameEvent_TrapWarning>();
        var system = _flyers;
        var flyer = Flyer(new Vector3(0, 70, 0)); // flySpeed 0: it stays where it is
        var f = C<FlyingChaserComponent>(flyer);
        var combat = C<CombatComponent>(flyer);
        List<bool> Warnings() => Events<GameEvent_TrapWarning>().Select(w => w.isOn).ToList();

        // The second run must not warn again: one warm-up gives one warning event.
        system.Run(); system.Run(); // 10 below its point: warming up
        Assert.Equal(new[] { true }, Warnings());
        // The point above the target is now (100, 60), about 100.5 from the flyer and beyond its
        // attack distance of 20.
        _target.transform.position = new Vector3(100, 0, 0); // leaves
        system.Run();
        Assert.Equal(new[] { true, false }, Warnings());
        Assert.Equal(0f, f.attackTimeoutElapsedTime);
        system.Run();
        Assert.Equal(2, Warnings().Count); // no warm-up under way: nothing more to turn off

        _target.transform.position = Vector3.Zero; // back: the warm-up starts anew
        // Five runs must not be enough. Had the two runs before the target left still counted, the
        // attack would come too early here.
        for (int i = 0; i < 5; i++) system.Run();
        Assert.False(combat.triggerAttack);
        Assert.Equal(new[] { true, false, true }, Warnings());
        system.Run();
        Assert.True(combat.triggerAttack);
        Assert.Equal(new[] { true, false, true, false }, Warnings());
        Assert.Equal(0f, f.attackTimeoutElapsedTime);
        Assert.Same(_target, f.targetEntity);
    }

    [Fact]
    public void FlyerFliesAtThePointAboveItsTargetAndGoesHomeWhileReloading()
    {
        var system = _flyers;
        var flyer = Flyer(new Vector3(-200, 150, 0), flySpeed: 2f);
        _target.transform.position = new Vector3(100, 0, 0);
        float nearest = float.MaxValue, latest = 0f;
        for (int i = 0; i < 400; i++)
        {
            system.Run();
            var p = flyer.transform.position;
            latest = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(100, 60));
            // The first 200 steps (4 s) are for covering the roughly 313 units from home to the
            // point, so only the later ones count towards the nearest distance.
            if (i >= 200) nearest = MathF.Min(nearest, latest);
        }
        // drawn to the point 60 above the target and kept hovering about it (it jitters and overshoots)
        Assert.True(nearest < 15f, $"nearest {nearest}");
        Assert.True(latest < 80f, $"latest {latest}");

        // A running reload puts the flyer back on its home within a single step, without a flight
        // back.
        C<CombatComponent>(flyer).attackElapsedTime = 0.3f;
        system.Run();
        Assert.Equal(Vector3.Zero, flyer.transform.localPosition);
        Assert.Equal(new Vector3(-200, 150, 0), flyer.transform.position);
    }

    [Fact]
    public void FlyerExactlyOnItsPointKeepsAFinitePosition()
    {
        var system = _flyers;
        var flyer = Flyer(new Vector3(0, 60, 0), flySpeed: 2f);
        system.Run();
        Assert.True(Finite(flyer.transform.position));
        Assert.Equal(new Vector3(0, 60, 0), flyer.transform.position); // no pull, no jitter: m is 0
        // The velocity is checked as well, because a NaN kept there could spoil the position in a
        // later step.
        Assert.True(float.IsFinite(C<FlyingChaserComponent>(flyer).velocity.X));
    }
}
