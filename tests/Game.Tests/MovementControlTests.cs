/*
 * Steps a movement control system by hand and reads the results from the player's components, then
 * checks the figures a movement component derives from its jump settings. Each control test stores
 * input with OnMove or OnAttack, calls Run once per simulated step and asserts afterwards. Where
 * the controller or combat would consume a request, the test clears desiredVelocity or
 * triggerAttack itself. xUnit builds a new instance for each case, so the grounded player set up
 * in the constructor is fresh every time.
 */
using System.Numerics;
using Loom;

public class MovementControlTests : GameFixture
{
    readonly MovementControlSystem _control;
    readonly Entity _p;
    readonly UserInputComponent _uic;
    readonly MovementComponent _mc;
    readonly CombatComponent _combat;

    public MovementControlTests()
    {
        _control = System(new MovementControlSystem());
        _p = this.Player(Vector3.Zero);
        _uic = C<UserInputComponent>(_p);
        _mc = C<MovementComponent>(_p);
        _combat = C<CombatComponent>(_p);
        C<RaycastCollisionInfoComponent>(_p).below = true;
        _mc.grounded = true;
    }

    /// <summary>
    /// The threshold is strict: 0.5 gives no walk, while 0.51 becomes a full 1 and so a speed of 1
    /// * 5 = 5. The same limit on y keeps 0.5 from jumping.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.51f, 0f, 1f)]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(-0.7f, 0f, -1f)]
    [InlineData(0f, 0.5f, 0f)]
    public void InputIsQuantisedAndHalfCountsAsNothing(float x, float y, float walk)
    {
        _uic.OnMove(new Vector2(x, y));
        _control.Run();
        Assert.Equal(walk * 5f, _mc.desiredVelocity.X);
        Assert.False(_mc.jumpTrigger);
    }

    [Fact]
    public void HeldUpJumpsOnceAndDiagonalWalksAndJumps()
    {
        // Each axis is rounded on its own, so (-0.8, 0.8) acts as (-1, 1) and walks at the full
        // -5, not at a speed shortened for the diagonal.
        _uic.OnMove(new Vector2(-0.8f, 0.8f));
        _control.Run();
        Assert.True(_mc.jumpTrigger);
        Assert.Equal(_mc.initialJumpVelocity, _mc.desiredVelocity.Y);
        Assert.Equal(-5f, _mc.desiredVelocity.X);
        Assert.Equal(1f, _mc.gravityScale);

        _mc.desiredVelocity = Vector2.Zero; // the controller consumed it
        _control.Run();
        Assert.False(_mc.jumpTrigger);
        Assert.Equal(0f, _mc.desiredVelocity.Y);

        _uic.OnMove(Vector2.Zero);
        _control.Run();
        Assert.Equal(4f, _mc.gravityScale); // released early
        // The step with no input in between re-arms the jump; without that release the held
        // direction would not trigger again.
        _uic.OnMove(new Vector2(0, 1));
        _control.Run();
        Assert.True(_mc.jumpTrigger);

        // airborne and falling: the input starts nothing and gravity stays heavy
        _uic.OnMove(Vector2.Zero);
        _control.Run();
        C<RaycastCollisionInfoComponent>(_p).below = false;
        _mc.velocity.Y = -1f;
        _mc.desiredVelocity = Vector2.Zero;
        _uic.OnMove(new Vector2(0, 1));
        _control.Run();
        // The request is recorded in the input component even though no jump comes of it, so the
        // two zero-effect checks below really test the airborne case.
        Assert.True(_uic.jump);
        Assert.Equal(0f, _mc.desiredVelocity.Y);
        Assert.Equal(4f, _mc.gravityScale);
    }

    [Fact]
    public void AttackPressIsAnEdgeAndStaysPending()
    {
        _uic.OnAttack(1f);
        _control.Run();
        Assert.True(_combat.triggerAttack);
        _combat.triggerAttack = false; // combat took it
        _control.Run();
        Assert.False(_combat.triggerAttack); // held: no repeat
        // A step must run with the button up, or the next press would not count as a new edge.
        _uic.OnAttack(false);
        _control.Run();
        _uic.OnAttack(true);
        _combat.isAttacking = true;
        _control.Run();
        _control.Run();
        Assert.True(_combat.triggerAttack); // pending until combat starts it
        _uic.OnAttack(0.5f);
        Assert.False(_uic.attack); // only a full press counts
    }

    [Fact]
    public void FacingFollowsTheLastStepsVelocity()
    {
        var o = C<OrientationComponent>(_p);
        // Velocity is written by hand to stand for the last step's result. Moving right at 3 while
        // asking for left keeps the hero facing right; only the later -5 turns it.
        _mc.velocity.X = 3f;
        _uic.OnMove(new Vector2(-1, 0));
        _control.Run();
        Assert.True(o.facingRight); // a step late
        _mc.velocity.X = -5f;
        _control.Run();
        Assert.False(o.facingRight);
        _uic.OnMove(new Vector2(0, -1));
        _control.Run();
        Assert.True(_mc.ducking);
        Assert.False(o.facingRight); // no walking request, no turn
    }

    [Fact]
    public void DizzyClearsStoredInputButUsesThisFramesValue()
    {
        // Walking and jumping are decided from the input as it was before the clearing, but the
        // attack request is dropped in the same step.
        EntityManager.PlugComponent<IsDizzyComponent>(_p.id);
        _uic.OnMove(new Vector2(1, 1));
        _uic.OnAttack(true);
        _control.Run();
        Assert.Equal(Vector2.Zero, _uic.playerInput);
        Assert.False(_uic.attack);
        Assert.True(_mc.jumpTrigger); // this frame's value still decides
        Assert.Equal(5f, _mc.desiredVelocity.X);
        Assert.False(_combat.triggerAttack);
        Assert.False(C<HealthComponent>(_p).isStill);
    }

    [Fact]
    public void BlockedDeadOrDashingCharactersIgnoreInput()
    {
        // This direction stays held through the blocked and dashing steps, so a zero velocity can
        // only come from the flags.
        _uic.OnMove(new Vector2(1, 0));
        _uic.inputIsBlocked = true;
        _control.Run();
        Assert.Equal(0f, _mc.desiredVelocity.X);
        _uic.inputIsBlocked = false;
        C<DashSkillComponent>(_p).dashing = true;
        _control.Run();
        Assert.Equal(0f, _mc.desiredVelocity.X);
        C<DashSkillComponent>(_p).dashing = false;
        C<DashSkillComponent>(_p).blocking = true;
        _uic.OnAttack(true);
        _control.Run();
        Assert.False(_combat.triggerAttack); // a guard drops attack requests
        Assert.False(C<HealthComponent>(_p).isStill);
        // The guard is still up here: isStill waits for both the direction and the attack to be
        // released, not for the guard to drop.
        _uic.OnMove(Vector2.Zero); _uic.OnAttack(false);
        _control.Run();
        Assert.True(C<HealthComponent>(_p).isStill);
    }

    [Fact]
    public void LockedJumpWaitsForTheUnlock()
    {
        var boy = EntityManager.PlugComponent<BoyAnimationLock>(_p.id)!;
        boy.locked = true;
        _uic.OnMove(new Vector2(0, 1));
        _control.Run();
        Assert.Equal(0f, _mc.desiredVelocity.Y);
        // No Run follows, so the unlock call itself must put the waiting jump into
        // desiredVelocity.
        boy.AnimationUnlock();
        Assert.Equal(_mc.initialJumpVelocity, _mc.desiredVelocity.Y);
    }
}

public class MotionRecordTests : GameFixture
{
    /// <summary>
    /// First row: gravity is -2 * 2 / 0.5² = -16 and jump speed 16 * 0.5 = 8. A zero height or an
    /// unusable apex time falls back to gravity -1000 with no jump speed, but only the apex time is
    /// reported as an error.
    /// </summary>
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
        // Taken after the settings are written and before the first read, because reading the
        // figures is what logs the error.
        int errors = Log.ErrorCount;
        Assert.Equal((gravity, jump, minJump), (mc.gravity, mc.initialJumpVelocity, mc.minJumpVelocity));
        Assert.Equal(gravity, mc.gravity); // asked again: reported once
        Assert.Equal(reported ? errors + 1 : errors, Log.ErrorCount);
    }
}
