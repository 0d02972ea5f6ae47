/*
 * Feeds a SkilledBrain hand-made situations and checks two results of each Decide call: the
 * controls it returns and the intent it leaves in lastIntent. The brain keeps state between calls,
 * such as a dash in progress, the length of a guard or the wish to heal, so unrelated cases start
 * with a new brain and tests of lasting behaviour call the same one repeatedly. No engine runs
 * here; one Decide call stands for one frame.
 */
using Playtest;

/// <summary>The skilled bot's choices on small fights set up by hand.</summary>
public class SkilledBotTests
{
    /// <summary>
    /// Faces left unless told otherwise, so it looks at the bot when placed at a positive x and
    /// away from it at a negative one. A blow from the left therefore needs facingRight set as
    /// well.
    /// </summary>
    static Threat Footman(float x, bool windingUp = false, bool facingRight = false)
        => new() { x = x, y = 0f, kind = ThreatKind.Melee, windingUp = windingUp, facingRight = facingRight, reach = 50f };

    /// <summary>
    /// The bot stands at the origin, so a threat's x is also its signed distance. Fields not set
    /// here, such as skillReady, keep the defaults of Situation.
    /// </summary>
    static Situation Fight(float health = 1f, bool facingRight = true, params Threat[] threats)
    {
        var s = new Situation { x = 0f, y = 0f, health = health, facingRight = facingRight };
        s.threats.AddRange(threats);
        return s;
    }

    [Fact]
    public void ItGuardsABlowWindingUpInFrontThatItCannotStrikeFirst()
    {
        // The footman stands 40 units away (out of the bot's reach) and has begun its swing towards the bot.
        var brain = new SkilledBrain();
        var c = brain.Decide(Fight(threats: Footman(40f, windingUp: true)));
        Assert.Equal(Intent.Guard, brain.lastIntent);
        Assert.True(c.defend);
        Assert.Equal(0f, c.stickX); // the guard needs the stick at rest

        // Without the wind-up it walks in to fight instead.
        brain = new SkilledBrain();
        c = brain.Decide(Fight(threats: Footman(40f)));
        Assert.Equal(Intent.Approach, brain.lastIntent);
        Assert.False(c.defend);
        Assert.Equal(1f, c.stickX);
    }

    [Fact]
    public void ItStrikesAWindingUpEnemyInReachAndDashesAwayFromOneBehind()
    {
        var brain = new SkilledBrain();
        var c = brain.Decide(Fight(threats: Footman(20f, windingUp: true)));
        Assert.Equal(Intent.Attack, brain.lastIntent);
        Assert.True(c.attack);

        brain = new SkilledBrain();
        // Both face right, so the enemy at -20 looks at the bot's back. A dash is the stick and
        // defend together, whereas a guard is defend with the stick at rest.
        c = brain.Decide(Fight(facingRight: true, threats: Footman(-20f, windingUp: true, facingRight: true)));
        Assert.Equal(Intent.Dash, brain.lastIntent);
        Assert.Equal(1f, c.stickX);
        Assert.True(c.defend);
    }

    [Theory]
    // hurt, an enemy close on the right: walks away to the left
    [InlineData(0.3f, 60f, Intent.Retreat, -1f)]
    // hurt, nobody near: stands still (and so regenerates)
    [InlineData(0.3f, 200f, Intent.Regenerate, 0f)]
    // healthy: goes for the enemy
    [InlineData(0.9f, 60f, Intent.Approach, 1f)]
    public void ItBacksOffToRegenerateWhenHurt(float health, float enemyX, Intent intent, float stickX)
    {
        var brain = new SkilledBrain();
        var c = brain.Decide(Fight(health, threats: Footman(enemyX)));
        Assert.Equal(intent, brain.lastIntent);
        Assert.Equal(stickX, c.stickX);
        Assert.False(c.attack || c.defend);
    }

    [Fact]
    public void OnceHurtItKeepsRegeneratingUntilMostlyHealed()
    {
        var brain = new SkilledBrain();
        // 0.3 puts the brain into its healing state, which outlasts the call: 0.6 does not end it,
        // 0.9 does. The order of these calls on one brain is what the test is about.
        brain.Decide(Fight(0.3f, threats: Footman(200f)));
        brain.Decide(Fight(0.6f, threats: Footman(60f)));
        Assert.Equal(Intent.Retreat, brain.lastIntent); // still below the healed mark
        brain.Decide(Fight(0.9f, threats: Footman(60f)));
        Assert.Equal(Intent.Approach, brain.lastIntent);
    }

    [Fact]
    public void SurroundedItDashesOutToTheEmptierSideAndHoldsTheDash()
    {
        var brain = new SkilledBrain();
        // One enemy on the left against two on the right makes left the emptier side, hence the
        // stick at -1.
        var s = Fight(threats: new[] { Footman(-30f), Footman(30f), Footman(45f) });
        var c = brain.Decide(s);
        Assert.Equal(Intent.Dash, brain.lastIntent);
        Assert.Equal(-1f, c.stickX);
        // Starts at 1 because the call above was already the first frame of the dash, which makes
        // DashFrames calls in all.
        for (int i = 1; i < SkilledBrain.DashFrames; i++)
        {
            c = brain.Decide(s);
            Assert.Equal((-1f, true), (c.stickX, c.defend));
        }
        // After the dash it does not dash again at once (the skill is cooling down).
        brain.Decide(s);
        Assert.NotEqual(Intent.Dash, brain.lastIntent);
    }

    [Fact]
    public void ItWaitsOutABurrowedMoleClosesInOnArchersAndJumpsAtFlyers()
    {
        var brain = new SkilledBrain();
        var c = brain.Decide(Fight(threats: new Threat { x = 20f, kind = ThreatKind.Mole, untouchable = true, reach = 30f }));
        Assert.Equal(Intent.Wait, brain.lastIntent);
        // The default value means every control is released: no stick, no attack, no defend.
        Assert.Equal(default, c);

        // An archer farther than a footman is still the one it goes for.
        brain = new SkilledBrain();
        c = brain.Decide(Fight(threats: new[] { Footman(-110f), new Threat { x = 100f, kind = ThreatKind.Ranged } }));
        // The two stand on opposite sides, so the stick alone tells which was chosen: 1 is the
        // archer at 100, -1 would be the footman at -110.
        Assert.Equal((Intent.Approach, 1f), (brain.lastIntent, c.stickX));

        brain = new SkilledBrain();
        c = brain.Decide(Fight(threats: new Threat { x = 10f, y = 70f, kind = ThreatKind.Flyer }));
        Assert.Equal(Intent.Jump, brain.lastIntent);
        Assert.Equal(1f, c.stickY);
    }

    [Fact]
    public void ItStepsFromUnderAFallingBombAndGuardsAnArrowComingAtIt()
    {
        var brain = new SkilledBrain();
        var s = Fight();
        // At 200 units per second the bomb needs 120 / 200 = 0.6 s to reach the bot's height. It
        // falls slightly to the right, so the way out is left.
        s.missiles.Add(new Missile { x = 5f, y = 120f, vx = 0f, vy = -200f });
        var c = brain.Decide(s);
        Assert.Equal((Intent.Dash, -1f), (brain.lastIntent, c.stickX));

        brain = new SkilledBrain();
        s = Fight();
        // Flies level and covers the 50 units in about 0.2 s.
        s.missiles.Add(new Missile { x = 50f, y = 30f, vx = -240f, vy = 0f });
        c = brain.Decide(s);
        Assert.Equal(Intent.Guard, brain.lastIntent);
        Assert.True(c.defend);
    }

    [Fact]
    public void QuickPressesGiveANewAttackEdgeEveryFewFrames()
    {
        var brain = new SkilledBrain();
        var s = Fight(threats: Footman(20f));
        int edges = 0;
        bool last = false;
        for (int i = 0; i < 40; i++)
        {
            bool now = brain.Decide(s).attack;
            // Counts only changes from released to pressed, so an attack button held down
            // throughout would score 1. 8 to 12 edges in 40 frames mean a new press about every 3
            // to 5 frames.
            if (now && !last) edges++;
            last = now;
        }
        Assert.InRange(edges, 8, 12);
    }

    [Fact]
    public void JustAfterADashItStepsBackInsteadOfRaisingAGuardThatCannotHold()
    {
        var brain = new SkilledBrain();
        var s = Fight(threats: Footman(45f, windingUp: true));
        // With the skill not ready, the wind-up that is otherwise met with a guard makes the bot
        // walk left, away from the enemy at 45, with defend released.
        s.skillReady = false;
        var c = brain.Decide(s);
        Assert.Equal((Intent.Retreat, -1f, false), (brain.lastIntent, c.stickX, c.defend));
    }

    [Fact]
    public void ALongGuardAgainstARowOfBlowsTurnsIntoAnAttack()
    {
        var brain = new SkilledBrain();
        var s = Fight(threats: Footman(40f, windingUp: true));
        // The brain counts its guard frames across calls. The last of the LongGuard calls still
        // guards and the next one gives up, walking in because 40 units is beyond the bot's own
        // reach.
        for (int i = 0; i < SkilledBrain.LongGuard; i++) brain.Decide(s);
        Assert.Equal(Intent.Guard, brain.lastIntent);
        brain.Decide(s);
        Assert.Equal(Intent.Approach, brain.lastIntent);
    }

    [Fact]
    public void APostHeldByThreeIsLeftAloneWhileAChaserIsFought()
    {
        static Threat Guard(float x) => new() { x = x, kind = ThreatKind.Melee, posted = true, reach = 50f };
        var brain = new SkilledBrain();
        // The chaser at -150 is farther away than any guard, so a stick of -1 shows that the post
        // was passed over and not merely out of range.
        var c = brain.Decide(Fight(threats: new[] { Guard(80f), Guard(85f), Guard(90f), Footman(-150f) }));
        Assert.Equal((Intent.Approach, -1f), (brain.lastIntent, c.stickX));
        // Alone at its post, a guard is fought.
        brain = new SkilledBrain();
        c = brain.Decide(Fight(threats: Guard(80f)));
        Assert.Equal((Intent.Approach, 1f), (brain.lastIntent, c.stickX));
    }
}
