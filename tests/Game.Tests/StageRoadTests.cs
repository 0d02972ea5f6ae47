/*
 * Runs one attack from button press to lost health with the real scheduler and physics world, then
 * checks that a paused stage stands still. The constructor sets up the physics provider, the
 * scheduler and a floor; Walker() builds and registers an entity that can stand on it. The test
 * then moves time on with Step() a frame at a time, because it checks which frame each stage of
 * the attack falls in. No animation plays, so the test sets the animation flags itself.
 */
using System.Numerics;
using Loom;

/// <summary>Input to damage through the scheduler, the real controller and the physics world, frame by frame.</summary>
public class StageRoadTests : GameFixture
{
    /// <summary>
    /// Layer numbers, not masks: they are shifted into bits where a mask is needed, as in 1
    /// &lt;&lt; Ground.
    /// </summary>
    const int Ground = 10, Enemies = 9;
    readonly GameStateSO _state = DataAsset.Create<GameStateSO>();

    public StageRoadTests()
    {
        GamePhysics.provider = WorldPhysics2D.instance;
        var go = new GameObject("scheduler");
        // Kept inactive until gameState is assigned, so the scheduler does not wake without it.
        go.SetActive(false);
        go.AddComponent<SystemScheduler>().gameState = _state;
        go.SetActive(true);
        var floor = new GameObject("floor") { layer = Ground };
        floor.AddComponent<BoxCollider2D>().size = new Vector2(100f, 1f);
        // The box is 1 high and centred at -0.5, which puts the floor's surface at y 0.
        floor.transform.position = new Vector3(0, -0.5f, 0);
    }

    static void Step(int n) { for (int i = 0; i < n; i++) Runtime.Tick(0.02f); }

    Entity Walker(string name, Vector3 at, params Type[] extra)
    {
        var kinds = new List<Type> { typeof(BoxCollider2D), typeof(RaycastControllerComponent), typeof(RaycastCollisionInfoComponent),
            typeof(MovementComponent), typeof(OrientationComponent), typeof(HealthComponent), typeof(CombatComponent) };
        kinds.AddRange(extra);
        var go = Build(name, at, kinds.ToArray());
        // Only the ground is in the mask, so walkers are not stopped by one another.
        go.GetComponent<RaycastControllerComponent>()!.collisionMask = 1 << Ground;
        var mc = go.GetComponent<MovementComponent>()!;
        mc.maxXVelocity = 4f;
        mc.maxJumpHeight = 2f;
        mc.drag = 0f;
        var h = go.GetComponent<HealthComponent>()!;
        h.maxHealth = h.currentHealth = 40f;
        go.GetComponent<CombatComponent>()!.attackElapsedTime = -1f;
        go.GetComponent<OrientationComponent>()!.facingRight = true;
        // Registered last, when the components and their starting values are in place.
        registry.HandleOnEntityInstanced(go);
        return go.GetComponent<Entity>()!;
    }

    [Fact]
    public void APressedAttackLandsOnTheEnemyAheadAndNothingRunsWhilePaused()
    {
        Listen<GameEvent_MeleeAttack>();
        Listen<GameEvent_EntityIsHit>();
        var player = Walker("player", new Vector3(0, 0.6f, 0), typeof(UserInputComponent), typeof(DashSkillComponent), typeof(MeleeCombatComponent));
        player.gameObject.tag = "Player";
        var melee = C<MeleeCombatComponent>(player);
        melee.damage = 6f; melee.range = 1f; melee.area = 0.5f;
        C<CombatComponent>(player).targetLayer = 1 << Enemies;
        var enemy = Walker("enemy", new Vector3(1.2f, 0.6f, 0));
        enemy.gameObject.layer = Enemies;

        _state.playing = true;
        Step(5); // settle on the floor
        Assert.True(C<RaycastCollisionInfoComponent>(player).below);
        var uic = C<UserInputComponent>(player);

        uic.OnAttack(true);
        Step(1); // the frame turns the press into a request
        Assert.True(C<CombatComponent>(player).triggerAttack);
        Step(1); // the next step starts the attack
        Assert.True(C<CombatComponent>(player).isAttacking);
        Assert.Single(Events<GameEvent_MeleeAttack>());

        C<CombatComponent>(player).hitFrameReached = true; // the attack animation reaches its hit frame
        Step(1);
        // 40 health less the 6 of melee damage; a second hit from the same swing would leave 28.
        Assert.Equal(34f, C<HealthComponent>(enemy).currentHealth);
        var hit = Events<GameEvent_EntityIsHit>().Single();
        Assert.Same(enemy, hit.entity);
        Assert.Equal(1, melee.comboCount);

        // walking right moves the player; the stage paused, nothing moves
        uic.OnAttack(false);
        // Ends the attack by hand, and the steps after it give it time to finish before walking is
        // tested.
        C<CombatComponent>(player).combatAnimationCompleted = true;
        Step(20);
        // The input is to the left, away from the enemy, so x must fall. Ten steps make 0.2
        // seconds, at most 0.8 units at speed 4, so the 0.5 asked for needs most of the full
        // speed.
        uic.OnMove(new Vector2(-1, 0));
        float x0 = player.transform.position.X;
        Step(10);
        Assert.True(player.transform.position.X < x0 - 0.5f);
        _state.playing = false;
        // Read after the pause but before any further step. The move input is still held, so even
        // a slight drift would break the exact comparison.
        float x1 = player.transform.position.X;
        Step(10);
        Assert.Equal(x1, player.transform.position.X);
    }
}
