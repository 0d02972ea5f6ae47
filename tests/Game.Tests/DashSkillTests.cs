/*
 * Checks the one button that gives a dash while walking and a guard while standing on the ground.
 * Each test sets the movement fields by hand and runs only the dash system, then reads the skill's
 * state, the components it adds or removes, and the events listened for since the constructor.
 * Since no controller runs here, nothing else changes grounded, velocity or freezeMovement between
 * steps.
 */
using System.Numerics;
using Loom;

public class DashSkillTests : GameFixture
{
    readonly DashSkillSystem _dash;
    readonly Entity _p;
    readonly MovementComponent _mc;
    readonly DashSkillComponent _skill;
    readonly RecordingFX _fx = new();

    public DashSkillTests()
    {
        _dash = System(new DashSkillSystem());
        _p = this.Player(Vector3.Zero);
        _mc = C<MovementComponent>(_p);
        _skill = C<DashSkillComponent>(_p);
        // Neither time is a whole number of 0.02 s steps, so both are rounded up: 0.09 s lasts
        // five steps and 0.19 s lasts ten.
        _skill.dashTime = 0.09f;
        _skill.cooldownTime = 0.19f;
        _skill.speed = 3f;
        _skill.dashFX = _fx;
        _mc.grounded = true;
        Listen<GameEvent_DashBegins>();
        Listen<GameEvent_DashEnds>();
    }

    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, -1f, false)] // walking left while still facing right: a backward dash
    [InlineData(false, -1f, true)]
    [InlineData(false, 1f, false)]
    public void DashGoesTheWalkingWayAndKnowsForwardFromBackward(bool facingRight, float walk, bool forwards)
    {
        _p.transform.position = new Vector3(40f, 8f, 0f);
        C<OrientationComponent>(_p).facingRight = facingRight;
        _mc.dashing = true;
        _mc.desiredVelocity.X = walk * _mc.maxXVelocity;
        _dash.Run();
        Assert.True(_skill.dashing);
        Assert.Equal(walk * 15f, _mc.desiredVelocity.X);
        Assert.Equal(forwards, Events<GameEvent_DashBegins>().Single().fowards);
        // the trail, drawn for a dash to the left, is mirrored when the dash goes right, whichever way the dasher faces
        var (at, scale) = Assert.Single(_fx.raised);
        Assert.Equal(new Vector3(40f, 8f, 0f), at);
        Assert.Equal(walk > 0f ? new Vector3(-1f, 1f, 1f) : Vector3.One, scale);
    }

    [Fact]
    public void DashIsInvulnerableStopsDeadAndCoolsDown()
    {
        _mc.dashing = true;
        _mc.desiredVelocity.X = 5f;
        // An attack asked for in the same step must be dropped when the dash begins.
        C<CombatComponent>(_p).triggerAttack = true;
        _dash.Run();
        Assert.False(C<CombatComponent>(_p).triggerAttack);
        Assert.NotNull(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(_p.id));
        int steps = 1;
        // The velocity is written again before each step, so the zero found afterwards can only
        // come from the end of the dash. The limit of 50 keeps a dash that does not end from
        // hanging the test.
        while (_skill.dashing && steps < 50) { _mc.velocity.X = 15f; _dash.Run(); steps++; }
        Assert.Equal(5, steps); // 0.09 s takes five 0.02 s steps, the first included
        Assert.Equal(Vector2.Zero, _mc.velocity);
        Assert.Null(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(_p.id));
        var ended = Events<GameEvent_DashEnds>().Single();
        Assert.True(ended.fowards);
        Assert.False(ended.hit);

        // held through the cooldown: nothing until it is over, then another dash
        _mc.desiredVelocity.X = 5f;
        int cooling = 0;
        while (!_skill.dashing && cooling < 50) { _dash.Run(); cooling++; }
        Assert.Equal(11, cooling); // 10 steps of cooldown, then the dash begins
        Assert.Equal(2, Events<GameEvent_DashBegins>().Count);
    }

    /// <summary>
    /// The first half tries to dash while moving faster than a walk. The second presses the button
    /// in the air without walking, which must start neither a dash nor a guard, because a guard
    /// needs the ground.
    /// </summary>
    [Fact]
    public void DashTooFastOrInTheAirStandingDoesNothing()
    {
        _mc.dashing = true;
        _mc.desiredVelocity.X = 5f;
        _mc.velocity.X = 6f; // faster than walking
        _dash.Run();
        Assert.False(_skill.dashing);
        _mc.velocity.X = 0f;
        _mc.desiredVelocity.X = 0f;
        _mc.grounded = false;
        _dash.Run();
        Assert.False(_skill.dashing || _skill.blocking);
    }

    [Fact]
    public void GuardRootsTheCharacterAndDropsWithTheButton()
    {
        // Facing left is what makes blockDirection -1 below.
        C<OrientationComponent>(_p).facingRight = false;
        C<CombatComponent>(_p).isAttacking = true;
        _mc.velocity.X = 2f;
        _mc.dashing = true;
        _dash.Run();
        Assert.True(_skill.blocking);
        Assert.Equal(-1f, _skill.blockDirection);
        Assert.Equal(0.75f, C<DefenseComponent>(_p).hitReduction);
        Assert.False(C<CombatComponent>(_p).isAttacking);
        Assert.Equal(0f, _mc.velocity.X);
        Assert.True(_mc.freezeMovement);

        // Cleared by hand, as the controller would do after a step, so finding it true again shows
        // that the guard sets it in each step and not just at its start.
        _mc.freezeMovement = false;
        _mc.desiredVelocity.X = 5f; // walking while guarding: rooted, no dash
        _dash.Run();
        Assert.False(_skill.dashing);
        Assert.True(_mc.freezeMovement);

        _mc.dashing = false;
        // Cleared once more, so that the last assertion shows the released guard no longer freezes
        // the character.
        _mc.freezeMovement = false;
        _dash.Run();
        Assert.False(_skill.blocking);
        Assert.Null(EntityManager.GetEntityComponent<DefenseComponent>(_p.id));
        Assert.False(_mc.freezeMovement);
    }
}
