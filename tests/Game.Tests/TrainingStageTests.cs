using System.Numerics;
using Loom;

/// <summary>
/// The training stage as the game loads it from content: the scene, its templates and the data they name, driven
/// headless through a virtual keyboard as a player would.
/// </summary>
public class TrainingStageTests : ContentFixture
{
    Keyboard _keyboard = null!;

    // The scene's camera carries the display subsystem's rig: its behaviours are found by name like the game's.
    // Loaded before the first test's set-up runs.
    static TrainingStageTests() { _ = typeof(Vistrel.TavirCamera).Assembly; }

    IEnumerable<string> Complaints() => _log.Where(l => l.level != LogLevel.Info).Select(l => $"{l.level}: {l.text}");

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    void LoadTraining()
    {
        InputSystem.Install(null);
        _keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        SceneManager.LoadScene("Training");
        Frames(2);
    }

    void Hold(KeyCode key, bool down) => _keyboard.SetButton(_keyboard[key], down);

    static GameObject Named(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name} in the scene");

    static Entity Hero(string name) => Named(name).GetComponent<Entity>()!;
    static T Of<T>(Entity e) where T : ECSComponent => EntityManager.GetEntityComponent<T>(e.id)!;
    static Animator SpriteAnimator(Entity e) => e.transform.Find("Sprite")!.gameObject.GetComponent<Animator>()!;

    /// <summary>Runs frames until the transformation at the stage start is over and the players may move.</summary>
    static void UntilPlayersMayMove()
    {
        var input = Of<UserInputComponent>(Hero("Orbeck"));
        for (int i = 0; i < 300 && (input.inputIsBlocked || !Named("Training").GetComponent<TrainingStage>()!.started); i++) Frames(1);
        Assert.False(input.inputIsBlocked);
    }

    [Fact]
    public void EveryTemplateAndTheSceneLoadWithoutComplaintAndTheStageStarts()
    {
        string root = AppPaths.ContentPath;
        var templates = Directory.GetFiles(Path.Combine(root, "templates", "characters"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(root, "templates", "fx"), "*.json"))
            .Append(Path.Combine(root, "templates", "levels", "Training.json"));
        foreach (var file in templates)
            Assert.NotNull(Assets.Load<GameObject>(Path.GetRelativePath(root, file)));
        foreach (var file in Directory.GetFiles(Path.Combine(root, "data", "fx"), "*.json"))
            Assert.NotNull(Assets.Load<FXSO>(Path.GetRelativePath(root, file)));
        foreach (var file in Directory.GetFiles(Path.Combine(root, "anim"), "*.json", SearchOption.AllDirectories))
            Assert.NotNull(Assets.Load<AnimatorController>(Path.GetRelativePath(root, file)));

        LoadTraining();
        UntilPlayersMayMove();
        Frames(120);
        Assert.True(!Complaints().Any(), string.Join("\n", Complaints()));

        Assert.Equal(new[] { "Orbeck", "Telmor" }, GameObject.FindGameObjectsWithTag("Player").Select(p => p.Name).OrderBy(n => n));
        var orbeck = Hero("Orbeck");
        var telmor = Hero("Telmor");
        // Both transformed at the stage start and stand on the floor; each shows its own sheet through the one controller.
        foreach (var hero in new[] { orbeck, telmor })
        {
            Assert.Equal("Idle", SpriteAnimator(hero).GetCurrentAnimatorStateInfo(0).name);
            Assert.True(Of<MovementComponent>(hero).grounded);
            Assert.Equal(-35f, hero.transform.position.Y, 1);
        }
        Assert.StartsWith("art/heroes/orbeck#idle_", SpriteAnimator(orbeck).GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.StartsWith("art/heroes/telmor#idle_", SpriteAnimator(telmor).GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.Equal(4, GameObject.FindObjectsOfType<RegularEnemyAnimation>().Length); // a dummy on every spawn point
        var state = Named("Training").GetComponent<TrainingStage>()!.gameState!;
        Assert.True(state.playing);
        Assert.Equal(2, state.numberOfPlayers);
    }

    [Fact]
    public void EachPlayerMovesOnItsOwnKeysAndTheFirstPadDrivesPlayerOne()
    {
        LoadTraining();
        UntilPlayersMayMove();
        var orbeck = Hero("Orbeck").transform;
        var telmor = Hero("Telmor").transform;
        float o = orbeck.position.X, t = telmor.position.X;
        Hold(KeyCode.RightArrow, true);
        Frames(20);
        Hold(KeyCode.RightArrow, false);
        Assert.Equal(o, orbeck.position.X, 2);
        Assert.True(telmor.position.X > t + 20f);

        Hold(KeyCode.A, true);
        Frames(20);
        Hold(KeyCode.A, false);
        Assert.True(orbeck.position.X < o - 20f);

        var pad = InputSystem.AddVirtualDevice(new Gamepad("Xbox One Controller", InputLayouts.XInput));
        Frames(2);
        o = orbeck.position.X; t = telmor.position.X;
        pad.SetVector2(pad.leftStick, new Vector2(1, 0));
        Frames(20);
        Assert.True(orbeck.position.X > o + 20f);
        Assert.Equal(t, telmor.position.X, 2);
    }

    /// <summary>
    /// The road of one attack: the Attack key asks for a blow, the hero's attack clip plays, and only its hit frame
    /// lands the blow on the dummy in front; with the animation held still no damage is done at all.
    /// </summary>
    [Fact]
    public void AnAttackKeyHurtsTheDummyInFrontThroughTheHitFrameOfTheAnimation()
    {
        LoadTraining();
        UntilPlayersMayMove();
        var orbeck = Hero("Orbeck");
        var animator = SpriteAnimator(orbeck);
        var dummy = GameObject.FindObjectsOfType<RegularEnemyAnimation>().Select(d => EntityManager.GetEntity(d.transform.parent!.gameObject)!)
            .OrderBy(d => MathF.Abs(d.transform.position.X - orbeck.transform.position.X)).First();
        var health = Of<HealthComponent>(dummy);
        Assert.Equal(40f, health.currentHealth);
        Assert.InRange(dummy.transform.position.X - orbeck.transform.position.X, 30f, 45f); // just in front, to the right
        Assert.True(Of<OrientationComponent>(orbeck).facingRight);

        animator.speed = 0f;
        Hold(KeyCode.F, true);
        Frames(2);
        Hold(KeyCode.F, false);
        Frames(60);
        Assert.True(Of<CombatComponent>(orbeck).isAttacking);
        Assert.Equal("Attack1", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(40f, health.currentHealth); // the clip never reached its hit frame

        animator.speed = 1f;
        float hitAt = -1f;
        for (int i = 0; i < 30 && hitAt < 0f; i++)
        {
            Frames(1);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            if (health.currentHealth < 40f) hitAt = info.IsName("Attack1") ? info.normalizedTime * info.length : 99f;
        }
        Assert.Equal(35f, health.currentHealth); // one blow of 5
        Assert.InRange(hitAt, 0.12f, 0.33f); // at or after the start of the hit frame (frame 2 of attack1), before the clip ends
        Assert.Equal("Hit", SpriteAnimator(dummy).GetCurrentAnimatorStateInfo(0).name);
    }

    /// <summary>
    /// Four presses chain the combo clips attack1, attack2, attack3 and attack1 again; each landed blow does more
    /// damage, the fourth knocks the dummy down with its heavy death, after which it is removed and later put back.
    /// </summary>
    [Fact]
    public void RepeatedAttacksChainTheComboAndTheFinisherKnocksTheDummyDownForGood()
    {
        LoadTraining();
        UntilPlayersMayMove();
        var orbeck = Hero("Orbeck");
        var animator = SpriteAnimator(orbeck);
        var stage = Named("Training").GetComponent<TrainingStage>()!;
        var dummy = stage.dummies.OrderBy(d => MathF.Abs(d!.transform.position.X - orbeck.transform.position.X)).First()!;
        int spot = Array.IndexOf(stage.dummies, dummy);
        var dummyAnimator = SpriteAnimator(dummy);
        var health = Of<HealthComponent>(dummy);

        var states = new List<string>();
        var healthSeen = new List<float> { health.currentHealth };
        string dummyState = "";
        for (int frame = 0; frame < 150; frame++)
        {
            if (frame % 9 == 0 && frame < 120) Hold(KeyCode.F, true);
            if (frame % 9 == 1) Hold(KeyCode.F, false);
            Frames(1);
            string now = animator.GetCurrentAnimatorStateInfo(0).name;
            if (now.StartsWith("Attack") && (states.Count == 0 || states[^1] != now)) states.Add(now);
            if (health.currentHealth != healthSeen[^1]) healthSeen.Add(health.currentHealth);
            if (health.isDead && dummyState.Length == 0) { Frames(1); dummyState = dummyAnimator.GetCurrentAnimatorStateInfo(0).name; }
            if (states.Count >= 4 && health.isDead) break;
        }
        Hold(KeyCode.F, false);
        Assert.Equal(new[] { "Attack1", "Attack2", "Attack3", "Attack1" }, states.Take(4));
        Assert.Equal(new[] { 40f, 35f, 25f, 10f, -10f }, healthSeen); // 5 × (1 + combo step)
        Assert.Equal("HeavyDeath", dummyState);

        for (int i = 0; i < 90 && dummy.Alive() != null; i++) Frames(1);
        Assert.Null(dummy.Alive()); // removed once its death clip reported its end
        Assert.Null(EntityManager.GetEntity(dummy.id));
        Frames(60);
        Assert.Null(stage.dummies[spot].Alive());
        Frames((int)(stage.respawnDelay * 60));
        var back = stage.dummies[spot].Alive();
        Assert.NotNull(back);
        Assert.Equal(40f, Of<HealthComponent>(back!).currentHealth);
    }

    /// <summary>
    /// Removed dummies come back as reused copies: a copy given back by one spot and taken again by another must not
    /// count as the first spot's dummy standing again, so every spot ends up with a dummy of its own.
    /// </summary>
    [Fact]
    public void DummiesKnockedDownOneAfterTheOtherEachComeBackOnTheirOwnSpot()
    {
        LoadTraining();
        var stage = Named("Training").GetComponent<TrainingStage>()!;
        Assert.True(stage.dummies.Length >= 2);
        var spots = stage.dummies.Select(d => d!.transform.position.X).ToArray();
        EntityManager.RemoveEntity(stage.dummies[0]!.id);
        Frames(10);
        EntityManager.RemoveEntity(stage.dummies[1]!.id);
        Frames((int)(stage.respawnDelay * 60) + 30);

        var standing = stage.dummies.Select(d => d.Alive()).ToArray();
        Assert.All(standing, Assert.NotNull);
        Assert.Equal(standing.Length, standing.Distinct().Count());
        for (int i = 0; i < standing.Length; i++) Assert.Equal(spots[i], standing[i]!.transform.position.X, 1);
    }

    /// <summary>Leaving the landing early for an attack or a dash releases the lock at once, so the character is never stuck.</summary>
    [Theory]
    [InlineData("attack", "Attack1")]
    [InlineData("dash", "Dash")] // forward or back: the facing follows a velocity the lock has held at 0
    public void CuttingTheLandingShortReleasesTheLockAtOnce(string action, string state)
    {
        LoadTraining();
        UntilPlayersMayMove();
        var orbeck = Hero("Orbeck");
        var lockComponent = Of<AnimationLock>(orbeck);
        var animator = SpriteAnimator(orbeck);
        orbeck.transform.position = new Vector3(-100f, 40f, 0f);
        for (int i = 0; i < 120 && !lockComponent.locked; i++) Frames(1);
        Assert.True(lockComponent.locked);
        float x = orbeck.transform.position.X;
        if (action == "attack") Hold(KeyCode.F, true);
        else { Hold(KeyCode.D, true); Hold(KeyCode.G, true); }
        Frames(3); // the landing clip alone would hold the lock for 0.12 s
        Assert.StartsWith(state, animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(lockComponent.locked);
        if (action == "dash")
        {
            Frames(10);
            Assert.True(orbeck.transform.position.X > x + 20f);
        }
    }

    /// <summary>A hurt hero who stands still regenerates: the hero's clip and the glow's own animator both show it until he moves.</summary>
    [Fact]
    public void StandingStillRegeneratesAndShowsTheGlowUntilTheHeroMoves()
    {
        LoadTraining();
        UntilPlayersMayMove();
        var telmor = Hero("Telmor");
        var health = Of<HealthComponent>(telmor);
        var glow = telmor.transform.Find("Regeneration")!.gameObject.GetComponent<Animator>()!;
        health.currentHealth = 50f;
        Frames((int)(health.stillTimeToRegenerate * 60) + 30);
        Assert.True(health.currentHealth > 50f);
        Assert.Equal("Regenerate", SpriteAnimator(telmor).GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("On", glow.GetCurrentAnimatorStateInfo(0).name);
        Assert.StartsWith("art/effects/regen#", glow.GetComponent<SpriteRenderer>()!.sprite!.Name);

        Hold(KeyCode.LeftArrow, true);
        Frames(3);
        Assert.Equal("Off", glow.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("Run", SpriteAnimator(telmor).GetCurrentAnimatorStateInfo(0).name);
        float kept = health.currentHealth;
        Frames(30);
        Assert.Equal(kept, health.currentHealth);
    }

    /// <summary>A hero who falls in training lies still, then stands up again at full health and plays on his own keys.</summary>
    [Fact]
    public void AFallenHeroStandsUpAgainAndPlaysOn()
    {
        LoadTraining();
        UntilPlayersMayMove();
        var orbeck = Hero("Orbeck");
        var health = Of<HealthComponent>(orbeck);
        var animator = SpriteAnimator(orbeck);
        var stage = Named("Training").GetComponent<TrainingStage>()!;
        health.accumulatedDamage = 1000f;
        Frames(60);
        Assert.True(health.isDead);
        Assert.Equal("Death", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Null(EntityManager.GetEntityComponent<UserInputComponent>(orbeck.id));
        Assert.True(health.deathFrameReached);

        Frames((int)(stage.reviveDelay * 60) + 90); // up again, and transformed
        Assert.Equal(health.maxHealth, health.currentHealth);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).name);
        float x = orbeck.transform.position.X;
        Hold(KeyCode.D, true);
        Frames(20);
        Assert.True(orbeck.transform.position.X > x + 20f);
        Assert.Equal(UserInputComponent.Player.Player1, Of<UserInputComponent>(orbeck).player);
    }

    /// <summary>A jump asked for while the landing animation holds the lock is kept and happens when the lock is released.</summary>
    [Fact]
    public void AJumpAskedForDuringTheLandingLockHappensAtTheRelease()
    {
        LoadTraining();
        UntilPlayersMayMove();
        var orbeck = Hero("Orbeck");
        var lockComponent = (BoyAnimationLock)Of<AnimationLock>(orbeck);
        var movement = Of<MovementComponent>(orbeck);
        var animator = SpriteAnimator(orbeck);
        orbeck.transform.position = new Vector3(-60f, 40f, 0f);
        for (int i = 0; i < 120 && !lockComponent.locked; i++) Frames(1);
        Assert.True(lockComponent.locked);
        Assert.True(movement.grounded);

        Hold(KeyCode.W, true);
        int lockedFrames = 0;
        while (lockComponent.locked && lockedFrames < 60)
        {
            Assert.True(movement.velocity.Y <= 0f, "no jump while the landing holds the lock");
            Assert.Equal("Land", animator.GetCurrentAnimatorStateInfo(0).name);
            Frames(1);
            lockedFrames++;
        }
        Assert.False(lockComponent.locked);
        Assert.InRange(lockedFrames, 2, 30);
        for (int i = 0; i < 3 && movement.velocity.Y <= 0f; i++) Frames(1);
        Assert.True(movement.velocity.Y > 0f, "the queued jump starts at the release");
        Assert.True(lockComponent.queueActions.Count == 0);
    }
}
