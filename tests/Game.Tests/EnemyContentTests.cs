/*
 * Checks the real enemy templates in two ways: by inspecting them unplayed and by running them in
 * the training stage. The theory loads one template per name in `Kinds`, finds its entity and
 * applies a group of rules for each component it carries, using the animation events collected by
 * `ClipEvents`. The other tests load the scene, tick the runtime by hand at 60 frames per second
 * and watch the event bus and the entity manager. Each test ends by or includes a check that
 * `Complaints` is empty, so an unexpected warning or error in the log fails it too.
 */
using System.Numerics;
using Loom;

/// <summary>
/// The enemy templates as the game loads them: the rules every entity template must follow, and every kind
/// dropped into the training stage and left to fight for a while without a complaint in the log.
/// </summary>
public sealed class EnemyContentTests : ContentFixture
{
    /// <summary>
    /// Each name is also the last part of an asset path, and the order has to match the training
    /// spawner's entries, because the two are compared as sequences.
    /// </summary>
    public static readonly string[] Kinds =
    {
        "Brute", "Raider", "Champion", "Goblin", "Archer", "Shaman", "Sentinel", "Watcher", "Mole", "Gloomwing", "PowderMine", "Gudro",
        "SpikeTrap", "FireVent",
    };

    public override void Dispose()
    {
        base.Dispose();
        // The layer names are static and would otherwise carry over into whichever test runs next.
        Layers.Reset();
    }

    // This machine has no sound device; the game says so once and runs silently, which is no fault of the content.
    string Complaints() => string.Join("\n", _log
        .Where(l => l.level != LogLevel.Info && !l.text.StartsWith("audio: no sound device"))
        .Select(l => $"{l.level}: {l.text}"));

    /// <summary>
    /// Looks through inactive children as well and does not assume that the entity is the
    /// template's top object: a flyer sits one level down, under its home.
    /// </summary>
    static Entity EntityOf(GameObject template) => template.GetComponentInChildren<Entity>(true)
        ?? throw new Xunit.Sdk.XunitException($"{template.Name}: no Entity");

    /// <summary>
    /// Yields strings of the form clip:function. This is an iterator, so its assertion runs only
    /// once the result is enumerated; the caller does that at once with `ToList`.
    /// </summary>
    static IEnumerable<string> ClipEvents(GameObject entityRoot)
    {
        var animator = entityRoot.GetComponentInChildren<Animator>(true);
        Assert.NotNull(animator?.runtimeAnimatorController);
        foreach (var clip in animator!.runtimeAnimatorController!.animationClips)
            foreach (var e in clip.events) yield return clip.Name + ":" + e.function;
    }

    /// <summary>
    /// The colon makes the whole function name count, so a longer name that merely ends the same
    /// way is not matched.
    /// </summary>
    static int Count(IEnumerable<string> events, string function) => events.Count(e => e.EndsWith(":" + function));

    [Theory]
    [MemberData(nameof(KindData))]
    public void EveryTemplateFollowsTheAuthoringRules(string kind)
    {
        var template = Assets.Load<GameObject>("templates/enemies/" + kind);
        Assert.NotNull(template);
        var root = EntityOf(template!).gameObject;
        Assert.False(root.CompareTag("Player"));
        var events = ClipEvents(root).ToList();

        // A rule group applies only if its component is present, so one method serves walkers,
        // traps, flyers and the boss alike.
        if (root.GetComponent<HealthComponent>() is { } health)
        {
            Assert.NotNull(root.GetComponent<BoxCollider2D>()); // the hit collider sits with the health
            Assert.Equal("Enemy", Layers.LayerToName(root.layer));
            Assert.NotNull(health.fxDeath);
            Assert.NotNull(health.fxsoBigHit);
            Assert.NotNull(health.fxsoSmallHit);
            Assert.True(health.maxHealth > 0f);
            // Counted over the clips of the whole animator, not per clip.
            Assert.Equal(2, Count(events, "DeadFrameReached"));
        }
        // Health on a child object would fall outside the checks above, which look at the entity's
        // own object only.
        Assert.DoesNotContain(root.GetComponentsInChildren<HealthComponent>(true), h => h.gameObject != root);

        if (root.GetComponent<MovementComponent>() is { } movement)
        {
            // The top speed must exceed 10 / 0.75, about 13.4, to pass.
            Assert.True(0.75f * movement.maxXVelocity > 10f, "run must still play at the slowest spawn speed");
            Assert.True(movement.drag <= 1f);
            Assert.NotNull(root.GetComponent<RaycastControllerComponent>());
            Assert.NotNull(root.GetComponent<BoxCollider2D>());
        }

        // Contact hazards are left out because they need no attack clips. For the rest, the totals
        // of hit frames and attack ends must agree, since an attack without an end event would
        // leave the combat waiting for its animation to complete.
        if (root.GetComponent<CombatComponent>() is { } combat && root.GetComponent<DamageOnContactComponent>() == null)
        {
            Assert.Equal(1 << Layers.NameToLayer("Player"), combat.targetLayer.value);
            int hits = Count(events, "HitFrameReached"), ends = Count(events, "CombatAnimationCompleted");
            Assert.True(hits >= 1 && hits == ends, $"{hits} hit frames, {ends} attack ends");
        }

        if (root.GetComponent<DamageOnContactComponent>() is { } hazard)
        {
            // The two options exclude each other; having neither is allowed.
            Assert.False(hazard.destroyOnContact && hazard.oneShotDamage);
            Assert.NotNull(root.GetComponent<CombatComponent>());
            Assert.NotNull(root.GetComponentInChildren<TriggerableAnimations>(true));
        }

        if (root.GetComponent<ProjectileCombatComponent>() is { } thrower)
        {
            Assert.NotNull(root.GetComponent<EntityChaserComponent>());
            var body = EntityOf(thrower.projectileTemplate!).gameObject;
            Assert.Equal(1f, body.GetComponent<MovementComponent>()!.gravityScale); // the arc is exact only then
            Assert.NotNull(body.GetComponent<OrientationComponent>());
            Assert.NotNull(body.GetComponent<DamageOnContactComponent>());
            // Follows the chain from thrower to projectile to the debris it leaves behind. The
            // debris needs a positive lifetime so that it goes away again.
            var debris = body.GetComponent<SpawnOnDestructionComponent>()!.templateToSpawn!;
            Assert.True(EntityOf(debris).GetComponent<TimeToLiveComponent>()!.ttl > 0f);
        }

        if (root.GetComponent<ShootCombatComponent>() is { } shooter)
        {
            var bullet = EntityOf(shooter.bulletTemplate!).gameObject;
            // Bullets fly without gravity, in contrast to thrown projectiles, which need a scale
            // of exactly 1.
            Assert.Equal(0f, bullet.GetComponent<MovementComponent>()!.gravityScale);
            Assert.True(bullet.GetComponent<TimeToLiveComponent>()!.ttl > 0f);
            Assert.NotNull(bullet.GetComponent<DamageOnContactComponent>());
            Assert.NotNull(shooter.fxso);
        }

        if (root.GetComponent<SpawnerCombatComponent>() is { } spawner)
        {
            Assert.NotNull(spawner.entityToSpawnTemplate);
            Assert.NotNull(spawner.fxso);
        }

        if (root.GetComponent<FlyingChaserComponent>() is { } flyer)
        {
            Assert.NotSame(template, root); // it hangs under its home
            Assert.Equal(Vector3.Zero, root.transform.localPosition);
            Assert.Null(root.GetComponent<MovementComponent>());
            var blow = root.GetComponent<MeleeCombatComponent>()!;
            // The offset is negative when the blow is aimed downwards. With a flying height of 60,
            // an offset of -40 and an area of 10, the reach is 40 + 10 = 50, which just meets 60 -
            // 10.
            Assert.True(-blow.attackOffsetY + blow.area >= flyer.flyingHeight - 10f, "the blow reaches the target below");
        }

        if (root.GetComponent<BossComponent>() != null)
        {
            Assert.NotNull(root.GetComponent<MeleeCombatComponent>());
            Assert.NotNull(root.GetComponentInChildren<BossAnimation>(true));
            var clips = root.GetComponentInChildren<Animator>(true)!.runtimeAnimatorController!.animationClips;
            for (int k = 0; k < 5; k++)
            {
                // `Single` fails on a missing clip and on a duplicate one. The numbers 0 to 4 are
                // the attack weights the boss picks from.
                var attack = clips.Single(c => c.Name.EndsWith("/Attack" + k));
                Assert.Contains(attack.events, e => e.function == "HitFrameReached");
                Assert.Contains(attack.events, e => e.function == "CombatAnimationCompleted");
            }
            Assert.False(root.GetComponent<HealthComponent>()!.destroyOnDeath); // the body stays
        }
        Assert.True(Complaints().Length == 0, Complaints());
    }

    /// <summary>
    /// Wraps each name in an argument array, the shape xUnit's `MemberData` expects, so a failure
    /// is reported per enemy kind.
    /// </summary>
    public static IEnumerable<object[]> KindData() => Kinds.Select(k => new object[] { k });

    [Fact]
    public void TrapsUnderAPlayerHurtOnceAndPlayTheirTrigger()
    {
        // A virtual keyboard is set up before the scene loads, so the stage does not depend on
        // real input devices.
        InputSystem.Install(null);
        InputSystem.AddVirtualDevice(new Keyboard());
        SceneManager.LoadScene("Training");
        // 90 ticks are 1.5 s.
        for (int i = 0; i < 90; i++) Runtime.Tick(1f / 60f); // past the transformation
        var hero = GameObject.Find("Orbeck")!.GetComponent<Entity>()!;
        var health = EntityManager.GetEntityComponent<HealthComponent>(hero.id)!;
        float before = health.currentHealth;
        var triggered = new List<GameEvent_TriggerTrap>();
        // Stores a copy, so the recorded values do not depend on what happens to the sent event
        // object afterwards.
        Action<GameEvent_TriggerTrap> onTrigger = e => triggered.Add((GameEvent_TriggerTrap)e.Copy());
        EventBus.AddListener(onTrigger);
        try
        {
            // The traps appear on the hero's own position, so contact needs no movement.
            var traps = new[] { "PowderMine", "SpikeTrap", "FireVent" }
                .Select(k => EntityManager.Instantiate(Assets.Load<GameObject>("templates/enemies/" + k)!, hero.transform.position, Quaternion.Identity, null)!)
                .ToList();
            for (int i = 0; i < 30; i++) Runtime.Tick(1f / 60f);
            // Both lists are sorted because the firing order does not matter. A trap firing twice
            // would still fail, as its id would appear twice.
            Assert.Equal(traps.Select(t => t.id).OrderBy(x => x), triggered.Select(t => t.entity.id).OrderBy(x => x));
            // A second hit from even the weakest trap would take 38 instead of 30.
            Assert.Equal(before - 30f, health.currentHealth, 1); // 12 + 10 + 8, each once
            foreach (var t in traps)
                Assert.Equal("Triggered", t.GetComponentInChildren<Animator>()!.GetCurrentAnimatorStateInfo(0).name);
        }
        finally { EventBus.RemoveListener(onTrigger); }
        Assert.True(Complaints().Length == 0, Complaints());
    }

    [Fact]
    public void EveryKindSpawnsInTheTrainingStageAndFightsWithoutComplaint()
    {
        InputSystem.Install(null);
        InputSystem.AddVirtualDevice(new Keyboard());
        SceneManager.LoadScene("Training");
        for (int i = 0; i < 2; i++) Runtime.Tick(1f / 60f);
        var spawner = GameObject.FindObjectOfType<TrainingEnemySpawner>();
        Assert.NotNull(spawner);
        // Compares order as well as content, so adding an enemy means updating both `Kinds` and
        // the spawner.
        Assert.Equal(Kinds.Select(k => "templates/enemies/" + k), spawner!.entries.Select(e => "templates/enemies/" + e.template!.Name));

        var ranged = new List<GameEvent_RangeAttack>();
        var melee = new List<GameEvent_MeleeAttack>();
        Action<GameEvent_RangeAttack> onRanged = e => ranged.Add((GameEvent_RangeAttack)e.Copy());
        Action<GameEvent_MeleeAttack> onMelee = e => melee.Add((GameEvent_MeleeAttack)e.Copy());
        EventBus.AddListener(onRanged);
        EventBus.AddListener(onMelee);
        var seen = new HashSet<string>();
        try
        {
            var spawned = new List<Entity>();
            for (int i = 0; i < spawner.entries.Count; i++) spawned.Add(spawner.Spawn(i)!);
            Assert.DoesNotContain(null, spawned);
            // 480 frames, or 8 s of play.
            for (int frame = 0; frame < 60 * 8; frame++)
            {
                Runtime.Tick(1f / 60f);
                // Sampled after every tick because projectiles and debris may be gone before the
                // fight ends. The clone suffix is removed so that the names match the templates.
                foreach (var data in EntityManager.instance!.entitiesComponentsLUT.Values) seen.Add(data.entity.Name.Replace("(Clone)", ""));
            }
            // Enemies that died during the fight are skipped, as their transforms can no longer be
            // relied on.
            foreach (var e in spawned.Where(e => e.Alive() != null))
                Assert.True(float.IsFinite(e.transform.position.X) && float.IsFinite(e.transform.position.Y), e.Name);
        }
        finally
        {
            EventBus.RemoveListener(onRanged);
            EventBus.RemoveListener(onMelee);
        }
        Assert.True(Complaints().Length == 0, Complaints());
        // the ranged weapons fired and what they launched existed
        Assert.Contains("Rock", seen);
        // Debris comes from a projectile's destruction, so this shows that a rock was not only
        // thrown but also broke.
        Assert.Contains("RockDebris", seen);
        Assert.Contains("Arrow", seen);
        Assert.Contains("Bomb", seen);
        Assert.True(ranged.Count >= 3, $"{ranged.Count} ranged attacks");
        // `Alive` filters out attackers that have been destroyed since, before their parent is
        // read.
        Assert.Contains(melee, m => m.entity.Alive() is { } e && e.transform.parent != null); // the flyer hanging under its home
    }
}
