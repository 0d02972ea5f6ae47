/*
 * Checks melee blows, stuns, attack requests and target choice by running CombatSystem and
 * MeleeCombatSystem directly on entities placed by hand. Most blow tests go through Blow, which
 * marks the hit frame and runs the melee system alone; the effect tests call TestHit themselves to
 * control its arguments. Results are read back from the components, from raised events and from
 * recorders for shakes and effects. An attacker stands at the origin and targets lie along x, so
 * knock-back and direction can be worked out by hand.
 */
using System.Numerics;
using Loom;

public class CombatTests : GameFixture
{
    readonly MeleeCombatSystem _melee;
    readonly CombatSystem _combatSystem;
    readonly ShakeRecorder _shaker;

    public CombatTests()
    {
        _combatSystem = System(new CombatSystem());
        _melee = System(new MeleeCombatSystem());
        // The recorder must exist before the first blow, since the shakes are counted from there.
        _shaker = new GameObject("camera").AddComponent<ShakeRecorder>();
    }

    /// <summary>
    /// Stands in for the animation reaching its hit frame. CombatSystem is not run, so neither a
    /// request nor a cooldown is needed before a blow.
    /// </summary>
    void Blow(Entity attacker)
    {
        C<CombatComponent>(attacker).hitFrameReached = true;
        _melee.Run();
    }

    /// <summary>
    /// Damage grows by the first blow's 10 each time (10, 20, 30) and the shake amplitude by 5 (10,
    /// 15, 20). The first target's damage is cleared after each blow to read the blows singly,
    /// while the second keeps its sum, 10 + 20 + 30 = 60. Advancing the combo per target instead of
    /// per blow would give the second target more than the first.
    /// </summary>
    [Fact]
    public void ComboBlowsAddOneMoreDamageEachAndShakeHarder()
    {
        var a = this.Fighter(Vector3.Zero);
        var t = this.Dummy(new Vector3(1f, 0, 0));
        var second = this.Dummy(new Vector3(1.5f, 0, 0));
        var pending = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Blow(a);
            pending.Add(C<HealthComponent>(t).accumulatedDamage);
            C<HealthComponent>(t).accumulatedDamage = 0;
        }
        Assert.Equal(new[] { 10f, 20f, 30f }, pending);
        Assert.Equal(new[] { 10f, 15f, 20f }, _shaker.shakes.Select(s => s.amplitude).Distinct());
        Assert.Equal(6, _shaker.shakes.Count); // two targets per blow, one shake each
        Assert.Equal(3, C<MeleeCombatComponent>(a).comboCount); // once per blow, not per target
        Assert.Equal(60f, C<HealthComponent>(second).accumulatedDamage);
        Assert.True(C<CombatComponent>(a).blockAnimation);

        // Emptying the circle list leaves the targets alive but out of the query's sight, so the
        // next blow finds nothing.
        physics.circles.Clear(); // a miss resets the combo
        Blow(a);
        Assert.Equal(0, C<MeleeCombatComponent>(a).comboCount);
    }

    [Fact]
    public void BlowKnocksBackStopsAndMarksTheTarget()
    {
        var a = this.Fighter(Vector3.Zero);
        C<MeleeCombatComponent>(a).damageType = DamageType.Physical;
        C<MeleeCombatComponent>(a).unblockable = true;
        var t = this.Dummy(new Vector3(1f, 0.5f, 0));
        var h = C<HealthComponent>(t);
        h.lastDamageType = DamageType.Fire; // left over from a trap
        // A velocity that is not zero, so that the zero read after the blow proves the target was
        // stopped. Only x moves in the knock-back; the target keeps its height of 0.5.
        C<MovementComponent>(t).velocity = new Vector2(3, 4);

        Blow(a);
        // strike point 0 + (0.5 × 1 + 2) = 2.5: a quarter of the way there
        Assert.Equal(new Vector3(1.375f, 0.5f, 0), t.transform.position);
        Assert.Equal(Vector2.Zero, C<MovementComponent>(t).velocity);
        Assert.Equal(-1f, h.lastDamageDirection); // target to the right of the blow
        Assert.Equal(DamageType.Physical, h.lastDamageType);
        Assert.True(h.unblockableDamage);
    }

    /// <summary>
    /// In the first three rows the effect takes the target's x after the knock-back, 1 + (2.5 − 1)
    /// / 4 = 1.375. Its height is the target's 0.5 plus the offset 0.8, or 0.5 alone when ducking.
    /// With a horizontal offset of 1.5 it is placed from the attacker at the origin instead, at
    /// (1.5, 0.8). The scale's x carries the facing, so the effect is mirrored to the left.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, 1.375f, 1.3f, 1f)]    // at the knocked-back target, raised by the attack offset
    [InlineData(false, false, 0f, -1.375f, 1.3f, -1f)] // facing left: mirrored
    [InlineData(true, true, 0f, 1.375f, 0.5f, 1f)]     // ducking: at the target's own height
    [InlineData(true, false, 1.5f, 1.5f, 0.8f, 1f)]    // a horizontal offset: in front of the attacker instead
    public void TheHitEffectIsRaisedAtTheTargetAfterTheKnockBack(bool facingRight, bool ducking, float offsetX, float x, float y, float mirror)
    {
        var a = this.Fighter(Vector3.Zero);
        var fx = new RecordingFX();
        var m = C<MeleeCombatComponent>(a);
        m.fxso = fx;
        m.attackOffsetY = 0.8f;
        m.attackOffsetX = offsetX;
        C<OrientationComponent>(a).facingRight = facingRight;
        var t = this.Dummy(new Vector3(facingRight ? 1f : -1f, 0.5f, 0));
        MeleeCombatSystem.TestHit(a.id, C<CombatComponent>(a), m, 1f, 2f, ducking);
        Assert.Equal(facingRight ? 1.375f : -1.375f, t.transform.position.X);
        var (at, scale) = Assert.Single(fx.raised);
        Assert.Equal(new Vector3(x, y, 0), at);
        Assert.Equal(new Vector3(mirror, 1, 1), scale);
    }

    /// <summary>
    /// The heavy effect starts when comboCount reaches maxComboCount − 1, as the count starts at 0:
    /// with a maximum of 3 that is count 2, and with a maximum of 1 it is count 0. Exactly one of
    /// the two effects is raised per hit, never both, and without a heavy one the normal effect
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true, false)]  // the combo's opening blows: the weapon's own effect
    [InlineData(1, 3, true, false)]
    [InlineData(2, 3, true, true)]   // the blow at full strength: the heavy one
    [InlineData(4, 3, true, true)]   // and every blow after it, each as hard or harder
    [InlineData(0, 1, true, true)]   // a one-blow weapon always strikes at full strength
    [InlineData(2, 3, false, false)] // no heavy effect authored: the weapon's own
    public void TheBlowAtTheCombosFullStrengthRaisesTheHeavyEffect(int combo, int maxCombo, bool authored, bool heavy)
    {
        var a = this.Fighter(Vector3.Zero);
        var m = C<MeleeCombatComponent>(a);
        var normal = new RecordingFX();
        var heaviest = new RecordingFX();
        m.fxso = normal;
        m.heaviestBlowFX = authored ? heaviest : null;
        m.maxComboCount = maxCombo;
        m.comboCount = combo;
        this.Dummy(new Vector3(1f, 0, 0));
        MeleeCombatSystem.TestHit(a.id, C<CombatComponent>(a), m, 1f, 2f, false);
        Assert.Equal(heavy ? 0 : 1, normal.raised.Count);
        Assert.Equal(heavy ? 1 : 0, heaviest.raised.Count);
    }

    /// <summary>
    /// Both targets are 2 units away, so only the facing decides which is struck. The right one is
    /// still undamaged after the first blow, which lets the second blow, made without an
    /// orientation component, show that right is the default.
    /// </summary>
    [Fact]
    public void LeftFacingAttackerStrikesLeftAndWithoutOrientationRight()
    {
        var a = this.Fighter(Vector3.Zero);
        var left = this.Dummy(new Vector3(-2f, 0, 0));
        var right = this.Dummy(new Vector3(2f, 0, 0));
        C<OrientationComponent>(a).facingRight = false;
        Blow(a);
        Assert.True(C<HealthComponent>(left).accumulatedDamage > 0);
        Assert.Equal(0f, C<HealthComponent>(right).accumulatedDamage);
        Assert.Equal(1f, C<HealthComponent>(left).lastDamageDirection);

        EntityManager.UnplugComponent<OrientationComponent>(a.id);
        C<CombatComponent>(a).attackElapsedTime = -1;
        Blow(a);
        Assert.True(C<HealthComponent>(right).accumulatedDamage > 0);
    }

    /// <summary>
    /// Each collider in reach is one to pass over: an invulnerable target, a child object whose
    /// owner stands away at x = 5, and the attacker itself. Since none counts as a hit, the combo
    /// stays at 0 as it does on a miss.
    /// </summary>
    [Fact]
    public void InvulnerableTargetsAndChildCollidersAreNotHit()
    {
        var a = this.Fighter(Vector3.Zero);
        var dashing = this.Dummy(new Vector3(1f, 0, 0));
        EntityManager.PlugComponent<IsInvulnerableToHitsComponent>(dashing.id);
        var owner = this.Dummy(new Vector3(5f, 0, 0));
        var limb = new GameObject("limb");
        limb.transform.SetParent(owner.transform);
        limb.transform.position = new Vector3(1.2f, 0, 0);
        physics.Add(limb, 0.5f);
        physics.Add(a.gameObject, 0.5f); // the attacker's own collider

        Blow(a);
        Assert.Equal(0f, C<HealthComponent>(dashing).accumulatedDamage);
        Assert.Equal(0f, C<HealthComponent>(owner).accumulatedDamage);
        Assert.Equal(0, C<MeleeCombatComponent>(a).comboCount);
    }

    [Fact]
    public void StunRefreshesOneComponentAndRaisesTheBeginning()
    {
        Listen<GameEvent_EntityDizzyness>();
        var a = this.Fighter(Vector3.Zero);
        C<MeleeCombatComponent>(a).stunTime = 1.5f;
        C<MeleeCombatComponent>(a).damageType = DamageType.Electric;
        var t = this.Dummy(new Vector3(1f, 0, 0));
        var immune = this.Dummy(new Vector3(1.2f, 0, 0));
        EntityManager.PlugComponent<IsInvulnerableToDizzynessComponent>(immune.id);

        Blow(a);
        var dizzy = C<IsDizzyComponent>(t);
        // The countdown is shortened by hand so that the second blow has something to restore: it
        // must go back to the full 1.5 on the same component, without plugging in another.
        dizzy.dizzyCountdown = 0.2f;
        Blow(a);
        Assert.Same(dizzy, C<IsDizzyComponent>(t));
        Assert.Single(t.gameObject.GetComponents<IsDizzyComponent>());
        Assert.Equal(1.5f, dizzy.dizzyCountdown);
        Assert.Equal(DamageType.Electric, dizzy.damageType);
        Assert.Null(EntityManager.GetEntityComponent<IsDizzyComponent>(immune.id));
        Assert.All(Events<GameEvent_EntityDizzyness>(), e => Assert.True(e.dizzynessBegins));
        // Two blows on the one target that can be stunned give two events; the immune one adds
        // none.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void RequestWaitsForTheCooldownAndStartsTheComboStep()
    {
        Listen<GameEvent_MeleeAttack>();
        var a = this.Fighter(Vector3.Zero);
        var combat = C<CombatComponent>(a);
        combat.attackElapsedTime = 0.03f; // reloading for two steps of 0.02
        combat.triggerAttack = true;
        int steps = 0;
        // The limit of ten steps makes a request that is never granted fail the assertion below
        // instead of looping for ever.
        while (!combat.isAttacking && steps < 10) { Run(_combatSystem, _melee); steps++; }
        Assert.Equal(2, steps); // 0.03 → 0.01 → −0.01, then the attack starts
        Assert.False(combat.triggerAttack);
        Assert.Equal(0, Events<GameEvent_MeleeAttack>().Single().comboCount);

        // the end of the animation opens the combo window, which closes after timeBetweenHitsForCombo
        C<MeleeCombatComponent>(a).comboCount = 2;
        // Set by hand in place of the animation's end. The melee system answers by ending the
        // attack and starting the 0.1 cooldown.
        combat.combatAnimationCompleted = true;
        Run(_melee);
        Assert.False(combat.isAttacking);
        Assert.Equal(0.1f, combat.attackElapsedTime);
        // The combo count survives 49 further steps and falls to 0 on the 50th, which at 0.02 a
        // step is a window of about one second. The window is counted in the melee system, the
        // only one run here.
        for (int i = 0; i < 49; i++) Run(_melee);
        Assert.Equal(2, C<MeleeCombatComponent>(a).comboCount);
        Run(_melee);
        Assert.Equal(0, C<MeleeCombatComponent>(a).comboCount);
    }

    [Fact]
    public void StunnedOrHitAttackersDropRequestsAndAttackersOnTheGroundStayPut()
    {
        var e = Spawn("enemy", Vector3.Zero, typeof(CombatComponent), typeof(HealthComponent), typeof(MovementComponent));
        var combat = C<CombatComponent>(e);
        combat.attackElapsedTime = -1;
        combat.triggerAttack = true;
        C<MovementComponent>(e).grounded = true;
        _combatSystem.Run();
        Assert.True(C<MovementComponent>(e).freezeMovement);

        // Damage not yet worked off is what marks the attacker as hit; it cancels both the waiting
        // request and the attack under way. It is cleared again below so that the last case
        // depends on the stun alone.
        C<HealthComponent>(e).accumulatedDamage = 5;
        combat.isAttacking = true;
        _combatSystem.Run();
        Assert.False(combat.triggerAttack || combat.isAttacking);

        C<HealthComponent>(e).accumulatedDamage = 0;
        combat.triggerAttack = true;
        EntityManager.PlugComponent<IsDizzyComponent>(e.id);
        _combatSystem.Run();
        Assert.False(combat.triggerAttack);
    }

    [Fact]
    public void TargetIsAPlayerAndIsReplacedOnlyWhenDead()
    {
        var enemy = Spawn("enemy", Vector3.Zero, typeof(CombatComponent));
        var combat = C<CombatComponent>(enemy);
        combat.attackElapsedTime = -1;
        _combatSystem.Run();
        Assert.Null(combat.attackTarget); // no players

        var p1 = this.Player(new Vector3(3, 0, 0));
        _combatSystem.Run();
        Assert.Same(p1, combat.attackTarget);
        // The second player is as far from the enemy as the first, and ten runs give a fresh
        // choice many chances to show itself.
        var p2 = this.Player(new Vector3(-3, 0, 0));
        for (int i = 0; i < 10; i++) _combatSystem.Run();
        Assert.Same(p1, combat.attackTarget); // kept while alive
        // The death is staged by hand, with health at zero and the player's tag removed, so that
        // the next run has to look for another target and finds the second player.
        C<HealthComponent>(p1).currentHealth = 0;
        p1.gameObject.tag = "Untagged";
        _combatSystem.Run();
        Assert.Same(p2, combat.attackTarget);
    }
}
