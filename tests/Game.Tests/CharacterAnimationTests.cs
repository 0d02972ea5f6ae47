/*
 * Checks how the character views turn game events and component flags into animator triggers,
 * bools, playback speed and sprite colour. Each test hangs a child sprite with a bare animator
 * under an entity, hands the view its components by hand, then runs at least one frame before it
 * raises an event or sets a flag. Events go through the shared EventBus, so a view has to pick out
 * those of its own entity. Frames then advances the timed effects, whose lengths the tests bracket
 * by counting frames.
 */
using System.Numerics;
using Loom;

public class CharacterAnimationTests : GameFixture
{
    static readonly string[] Triggers = { "hit", "attack", "regularDeath", "heavyDeath", "transform" };
    static readonly string[] Bools = { "electrified", "dead", "regenerate" };

    /// <summary>
    /// Builds an animator that has parameters but no states or clips, which is enough to read
    /// triggers and bools back. The parameters are all added before Build, and the names must match
    /// those the views set. The sprite renderer goes on here too, ahead of the view, because the
    /// views tint it.
    /// </summary>
    static Animator Rig(GameObject sprite)
    {
        var controller = new AnimatorController();
        foreach (var t in Triggers) controller.parameters.Add(new AnimatorControllerParameter { name = t, type = AnimatorControllerParameterType.Trigger });
        foreach (var b in Bools) controller.parameters.Add(new AnimatorControllerParameter { name = b, type = AnimatorControllerParameterType.Bool });
        controller.Build();
        sprite.AddComponent<SpriteRenderer>();
        var animator = sprite.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    (Entity entity, Animator animator, PlayerAnimation view) PlayerWithAnimation(float x)
    {
        var e = this.Player(new Vector3(x, 0, 0));
        var sprite = new GameObject("sprite");
        sprite.transform.SetParent(e.transform);
        var animator = Rig(sprite);
        var view = sprite.AddComponent<PlayerAnimation>();
        view.movement = C<MovementComponent>(e);
        view.health = C<HealthComponent>(e);
        view.combat = C<CombatComponent>(e);
        return (e, animator, view);
    }

    /// <summary>
    /// The second fire hit comes three frames after the first, while the flicker still runs, and
    /// must neither set the hit trigger nor keep the tint for good: twenty frames later the colour
    /// is exactly white again. The other player, 50 units away, then takes a physical hit to show
    /// that a view ignores events about another entity.
    /// </summary>
    [Fact]
    public void FireHitsFlickerOnceWithoutAHitTriggerAndOtherHitsTriggerOnlyTheirOwnPlayer()
    {
        var (one, a1, v1) = PlayerWithAnimation(0);
        var (two, a2, _) = PlayerWithAnimation(50);
        Frames(1);
        EventBus.Raise(new GameEvent_EntityIsHit(one, DamageType.Fire));
        Frames(3);
        EventBus.Raise(new GameEvent_EntityIsHit(one, DamageType.Fire));
        Assert.True(v1.burning);
        Assert.False(a1.GetTrigger("hit"));
        Assert.NotEqual(Color.White, v1.renderer!.color);
        Frames(20);
        Assert.False(v1.burning);
        Assert.Equal(Color.White, v1.renderer.color);

        EventBus.Raise(new GameEvent_EntityIsHit(two, DamageType.Physical));
        Assert.True(a2.GetTrigger("hit"));
        Assert.False(a1.GetTrigger("hit"));
    }

    [Fact]
    public void AHitStopFreezesTheAnimationForAMomentThenLetsItRun()
    {
        var (player, animator, _) = PlayerWithAnimation(0);
        Frames(1);
        // One frame consumes the flag and sets the speed to 0. The speed is still 0 two frames
        // later and back to 1 after two more, so the stop lasts at least three frames and is over
        // by the fifth.
        C<CombatComponent>(player).blockAnimation = true;
        Frames(1);
        Assert.Equal(0f, animator.speed);
        Assert.False(C<CombatComponent>(player).blockAnimation);
        Frames(2);
        Assert.Equal(0f, animator.speed);
        Frames(2);
        Assert.Equal(1f, animator.speed);
    }

    [Fact]
    public void OnlyAnElectricStunElectrifiesAndAnyStunsEndClearsIt()
    {
        var (player, animator, _) = PlayerWithAnimation(0);
        Frames(1);
        var stun = EntityManager.PlugComponent<IsDizzyComponent>(player.id)!;
        stun.damageType = DamageType.Fire;
        EventBus.Raise(new GameEvent_EntityDizzyness(stun, true));
        Assert.False(animator.GetBool("electrified"));
        // The same stun component is announced again with only its damage type changed, so the
        // type read at the time of the event decides the bool.
        stun.damageType = DamageType.Electric;
        EventBus.Raise(new GameEvent_EntityDizzyness(stun, true));
        Assert.True(animator.GetBool("electrified"));
        EventBus.Raise(new GameEvent_EntityDizzyness(stun, false));
        Assert.False(animator.GetBool("electrified"));
    }

    /// <summary>
    /// The limit lies between the two rows: a last blow of 5 still gives the regular death and 6
    /// gives the heavy one. The other trigger is checked as well, since both being set would leave
    /// the choice to the animator.
    /// </summary>
    [Theory]
    [InlineData(5f, "regularDeath")]
    [InlineData(6f, "heavyDeath")]
    public void EnemyDeathPicksItsAnimationByTheLastBlow(float lastDamage, string expected)
    {
        var enemy = Spawn("enemy", Vector3.Zero, typeof(MovementComponent), typeof(HealthComponent), typeof(CombatComponent));
        var sprite = new GameObject("sprite");
        sprite.transform.SetParent(enemy.transform);
        var animator = Rig(sprite);
        var view = sprite.AddComponent<RegularEnemyAnimation>();
        view.health = C<HealthComponent>(enemy);
        Frames(1);
        EventBus.Raise(new GameEvent_EntityDies(enemy, lastDamage));
        Assert.True(animator.GetTrigger(expected));
        Assert.False(animator.GetTrigger(expected == "heavyDeath" ? "regularDeath" : "heavyDeath"));
    }

    [Fact]
    public void AnEnemysBlowIsTelegraphedFromTheStartOfItsAttackUntilItLands()
    {
        var enemy = Spawn("enemy", Vector3.Zero, typeof(MovementComponent), typeof(HealthComponent), typeof(CombatComponent));
        var sprite = new GameObject("sprite");
        sprite.transform.SetParent(enemy.transform);
        Rig(sprite);
        var renderer = sprite.GetComponent<SpriteRenderer>() ?? sprite.AddComponent<SpriteRenderer>();
        // The colour is deliberately not white and is set before the view is added, so the test
        // can tell a return to the sprite's own colour from a reset to white.
        var authored = new Color(0.7f, 0.8f, 1f, 1f);
        renderer.color = authored;
        var view = sprite.AddComponent<RegularEnemyAnimation>();
        view.health = C<HealthComponent>(enemy);
        view.movement = C<MovementComponent>(enemy);
        var combat = view.combat = C<CombatComponent>(enemy);
        combat.attackElapsedTime = -1f;
        Frames(2);
        Assert.Equal(authored, renderer.color);

        combat.isAttacking = true; // the attack has begun, the blow has not landed
        Frames(3);
        Assert.True(renderer.color.g < authored.g - 0.1f && renderer.color.b < authored.b - 0.1f, renderer.color.ToString());

        // isAttacking stays true here, so it is the running cooldown alone that ends the tint.
        combat.attackElapsedTime = 1f; // the blow landed: the cooldown runs
        Frames(1);
        Assert.Equal(authored, renderer.color);
    }
}
