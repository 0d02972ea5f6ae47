using System.Numerics;
using Loom;

public class DashSkillTests : GameFixture
{
    readonly DashSkillSystem dash;
    readonly Entity p;
    readonly MovementComponent mc;
    readonly DashSkillComponent skill;
    readonly RecordingFX fx = new();

    public DashSkillTests()
    {
        dash = System(new DashSkillSystem());
        p = this.Player(Vector3.Zero);
        mc = C<MovementComponent>(p);
        skill = C<DashSkillComponent>(p);
        skill.dashTime = 0.09f;
        skill.cooldownTime = 0.19f;
        skill.speed = 3f;
        skill.dashFX = fx;
        mc.grounded = true;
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
        p.transform.position = new Vector3(40f, 8f, 0f);
        C<OrientationComponent>(p).facingRight = facingRight;
        mc.dashing = true;
        mc.desiredVelocity.X = walk * mc.maxXVelocity;
        dash.Run();
        Assert.True(skill.dashing);
        Assert.Equal(walk * 15f, mc.desiredVelocity.X);
        Assert.Equal(forwards, Events<GameEvent_DashBegins>().Single().fowards);
        // the trail, drawn for a dash to the left, is mirrored when the dash goes right, whichever way the dasher faces
        var (at, scale) = Assert.Single(fx.raised);
        Assert.Equal(new Vector3(40f, 8f, 0f), at);
        Assert.Equal(walk > 0f ? new Vector3(-1f, 1f, 1f) : Vector3.One, scale);
    }

    [Fact]
    public void DashIsInvulnerableStopsDeadAndCoolsDown()
    {
        mc.dashing = true;
        mc.desiredVelocity.X = 5f;
        C<CombatComponent>(p).triggerAttack = true;
        dash.Run();
        Assert.False(C<CombatComponent>(p).triggerAttack);
        Assert.NotNull(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(p.id));
        int steps = 1;
        while (skill.dashing && steps < 50) { mc.velocity.X = 15f; dash.Run(); steps++; }
        Assert.Equal(5, steps); // 0.09 s takes five 0.02 s steps, the first included
        Assert.Equal(Vector2.Zero, mc.velocity);
        Assert.Null(EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(p.id));
        var ended = Events<GameEvent_DashEnds>().Single();
        Assert.True(ended.fowards);
        Assert.False(ended.hit);

        // held through the cooldown: nothing until it is over, then another dash
        mc.desiredVelocity.X = 5f;
        int cooling = 0;
        while (!skill.dashing && cooling < 50) { dash.Run(); cooling++; }
        Assert.Equal(11, cooling); // 10 steps of cooldown, then the dash begins
        Assert.Equal(2, Events<GameEvent_DashBegins>().Count);
    }

    [Fact]
    public void DashTooFastOrInTheAirStandingDoesNothing()
    {
        mc.dashing = true;
        mc.desiredVelocity.X = 5f;
        mc.velocity.X = 6f; // faster than walking
        dash.Run();
        Assert.False(skill.dashing);
        mc.velocity.X = 0f;
        mc.desiredVelocity.X = 0f;
        mc.grounded = false;
        dash.Run();
        Assert.False(skill.dashing || skill.blocking);
    }

    [Fact]
    public void GuardRootsTheCharacterAndDropsWithTheButton()
    {
        C<OrientationComponent>(p).facingRight = false;
        C<CombatComponent>(p).isAttacking = true;
        mc.velocity.X = 2f;
        mc.dashing = true;
        dash.Run();
        Assert.True(skill.blocking);
        Assert.Equal(-1f, skill.blockDirection);
        Assert.Equal(0.75f, C<DefenseComponent>(p).hitReduction);
        Assert.False(C<CombatComponent>(p).isAttacking);
        Assert.Equal(0f, mc.velocity.X);
        Assert.True(mc.freezeMovement);

        mc.freezeMovement = false;
        mc.desiredVelocity.X = 5f; // walking while guarding: rooted, no dash
        dash.Run();
        Assert.False(skill.dashing);
        Assert.True(mc.freezeMovement);

        mc.dashing = false;
        mc.freezeMovement = false;
        dash.Run();
        Assert.False(skill.blocking);
        Assert.Null(EntityManager.GetEntityComponent<DefenseComponent>(p.id));
        Assert.False(mc.freezeMovement);
    }
}
