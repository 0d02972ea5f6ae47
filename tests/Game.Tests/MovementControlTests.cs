using System.Numerics;
using Loom;

public class MovementControlTests : GameFixture
{
    readonly MovementControlSystem control;
    readonly Entity p;
    readonly UserInputComponent uic;
    readonly MovementComponent mc;
    readonly CombatComponent combat;

    public MovementControlTests()
    {
        control = System(new MovementControlSystem());
        p = this.Player(Vector3.Zero);
        uic = C<UserInputComponent>(p);
        mc = C<MovementComponent>(p);
        combat = C<CombatComponent>(p);
        C<RaycastCollisionInfoComponent>(p).below = true;
        mc.grounded = true;
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.51f, 0f, 1f)]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(-0.7f, 0f, -1f)]
    [InlineData(0f, 0.5f, 0f)]
    public void InputIsQuantisedAndHalfCountsAsNothing(float x, float y, float walk)
    {
        uic.OnMove(new Vector2(x, y));
        control.Run();
        Assert.Equal(walk * 5f, mc.desiredVelocity.X);
        Assert.False(mc.jumpTrigger);
    }

    [Fact]
    public void HeldUpJumpsOnceAndDiagonalWalksAndJumps()
    {
        uic.OnMove(new Vector2(-0.8f, 0.8f));
        control.Run();
        Assert.True(mc.jumpTrigger);
        Assert.Equal(mc.initialJumpVelocity, mc.desiredVelocity.Y);
        Assert.Equal(-5f, mc.desiredVelocity.X);
        Assert.Equal(1f, mc.gravityScale);

        mc.desiredVelocity = Vector2.Zero; // the controller consumed it
        control.Run();
        Assert.False(mc.jumpTrigger);
        Assert.Equal(0f, mc.desiredVelocity.Y);

        uic.OnMove(Vector2.Zero);
        control.Run();
        Assert.Equal(4f, mc.gravityScale); // released early
        uic.OnMove(new Vector2(0, 1));
        control.Run();
        Assert.True(mc.jumpTrigger);

        // airborne and falling: the input starts nothing and gravity stays heavy
        uic.OnMove(Vector2.Zero);
        control.Run();
        C<RaycastCollisionInfoComponent>(p).below = false;
        mc.velocity.Y = -1f;
        mc.desiredVelocity = Vector2.Zero;
        uic.OnMove(new Vector2(0, 1));
        control.Run();
        Assert.True(uic.jump);
        Assert.Equal(0f, mc.desiredVelocity.Y);
        Assert.Equal(4f, mc.gravityScale);
    }

    [Fact]
    public void AttackPressIsAnEdgeAndStaysPending()
    {
        uic.OnAttack(1f);
        control.Run();
        Assert.True(combat.triggerAttack);
        combat.triggerAttack = false; // combat took it
        control.Run();
        Assert.False(combat.triggerAttack); // held: no repeat
        uic.OnAttack(false);
        control.Run();
        uic.OnAttack(true);
        combat.isAttacking = true;
        control.Run();
        control.Run();
        Assert.True(combat.triggerAttack); // pending until combat starts it
        uic.OnAttack(0.5f);
        Assert.False(uic.attack); // only a full press counts
    }

    [Fact]
    public void FacingFollowsTheLastStepsVelocity()
    {
        var o = C<OrientationComponent>(p);
        mc.velocity.X = 3f;
        uic.OnMove(new Vector2(-1, 0));
        control.Run();
        Assert.True(o.facingRight); // a step late
        mc.velocity.X = -5f;
        control.Run();
        Assert.False(o.facingRight);
        uic.OnMove(new Vector2(0, -1));
        control.Run();
        Assert.True(mc.ducking);
        Assert.False(o.facingRight); // no walking request, no turn
    }

    [Fact]
    public void DizzyClearsStoredInputButUsesThisFramesValue()
    {
        EntityManager.PlugComponent<IsDizzyComponent>(p.id);
        uic.OnMove(new Vector2(1, 1));
        uic.OnAttack(true);
        control.Run();
        Assert.Equal(Vector2.Zero, uic.playerInput);
        Assert.False(uic.attack);
        Assert.True(mc.jumpTrigger); // this frame's value still decides
        Assert.Equal(5f, mc.desiredVelocity.X);
        Assert.False(combat.triggerAttack);
        Assert.False(C<HealthComponent>(p).isStill);
    }

    [Fact]
    public void BlockedDeadOrDashingCharactersIgnoreInput()
    {
        uic.OnMove(new Vector2(1, 0));
        uic.inputIsBlocked = true;
        control.Run();
        Assert.Equal(0f, mc.desiredVelocity.X);
        uic.inputIsBlocked = false;
        C<DashSkillComponent>(p).dashing = true;
        control.Run();
        Assert.Equal(0f, mc.desiredVelocity.X);
        C<DashSkillComponent>(p).dashing = false;
        C<DashSkillComponent>(p).blocking = true;
        uic.OnAttack(true);
        control.Run();
        Assert.False(combat.triggerAttack); // a guard drops attack requests
        Assert.False(C<HealthComponent>(p).isStill);
        uic.OnMove(Vector2.Zero); uic.OnAttack(false);
        control.Run();
        Assert.True(C<HealthComponent>(p).isStill);
    }

    [Fact]
    public void LockedJumpWaitsForTheUnlock()
    {
        var boy = EntityManager.PlugComponent<BoyAnimationLock>(p.id)!;
        boy.locked = true;
        uic.OnMove(new Vector2(0, 1));
        control.Run();
        Assert.Equal(0f, mc.desiredVelocity.Y);
        boy.AnimationUnlock();
        Assert.Equal(mc.initialJumpVelocity, mc.desiredVelocity.Y);
    }
}

public class MotionRecordTests : GameFixture
{
    [Theory]
    [InlineData(2f, 0.5f, -16f, 8f, 1f, false)]
    [InlineData(0f, 0.5f, -1000f, 0f, 0f, false)]
    [InlineData(2f, 0f, -1000f, 0f, 0f, true)]   // no usable apex time: as if there were no jump
    [InlineData(2f, -1f, -1000f, 0f, 0f, true)]
    public void JumpFiguresNeverDivideByZero(float height, float apex, float gravity, float jump, float minJump, bool reported)
    {
        var e = Spawn("jumper", Vector3.Zero, typeof(MovementComponent));
        var mc = C<MovementComponent>(e);
        mc.maxJumpHeight = height;
        mc.timeToJumpApex = apex;
        int errors = Log.ErrorCount;
        Assert.Equal((gravity, jump, minJump), (mc.gravity, mc.initialJumpVelocity, mc.minJumpVelocity));
        Assert.Equal(gravity, mc.gravity); // asked again: reported once
        Assert.Equal(reported ? errors + 1 : errors, Log.ErrorCount);
    }
}
