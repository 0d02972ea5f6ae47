/*
 * Steps box-shaped walkers through small scenes of blocks and slopes and compares their positions
 * and collision flags with values worked out from the geometry. Walker builds a character and
 * registers it, Block and Polygon build the level, and Step sets the wanted velocity and runs the
 * ray origin system followed by the controller system once. Positions are those of the box centre,
 * so a walker on a floor whose top is at 0 stands at Y = 1. The class is not sealed, because a
 * subclass repeats all the cases with another physics cell size.
 */
using System.Numerics;
using Loom;

/// <summary>Characters of 1 × 2 units (centre pivot) walking on level shapes of layer 8.</summary>
public class Controller2DTests : GameFixture
{
    const int LevelLayer = 8;
    /// <summary>
    /// Rays start this far inside the box, so the expected values below that depend on a ray's
    /// origin are shifted by it. It has to match the skin the controller uses.
    /// </summary>
    const float Skin = 0.015f;
    readonly RaycastControllerSystem _origins;
    readonly Controller2DSystem _controller;

    public Controller2DTests()
    {
        _origins = System(new RaycastControllerSystem());
        _controller = System(new Controller2DSystem());
    }

    static float Dt => Time.fixedDeltaTime;

    /// <summary>
    /// The object stays inactive until its components are added and set, so activation finds them
    /// complete, and only then is it handed to the registry. Walkers are on layer 9 and collide
    /// with layer 8 alone, so they pass through one another.
    /// </summary>
    Entity Walker(float x, float y, float maxSlope = 45f, float jumpHeight = 2f)
    {
        var go = new GameObject("walker") { layer = 9 };
        go.SetActive(false);
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<Entity>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 2);
        go.AddComponent<RaycastControllerComponent>().collisionMask = 1 << LevelLayer;
        go.AddComponent<RaycastCollisionInfoComponent>();
        var mc = go.AddComponent<MovementComponent>();
        mc.maxSlopeAngle = maxSlope;
        mc.maxJumpHeight = jumpHeight;
        mc.timeToJumpApex = 0.5f;
        mc.drag = 0f;
        go.SetActive(true);
        registry.HandleOnEntityInstanced(go);
        return go.GetComponent<Entity>()!;
    }

    /// <summary>
    /// The position is the centre and the sizes are full ones, so the top is at cy + h / 2:
    /// Block(0, -0.5f, 40, 1) is a floor with its top at 0. The tag "Through" makes a one-way
    /// platform.
    /// </summary>
    static BoxCollider2D Block(float cx, float cy, float w, float h, string tag = "Untagged")
    {
        var go = new GameObject("block") { layer = LevelLayer, tag = tag };
        go.transform.position = new Vector3(cx, cy, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(w, h);
        return box;
    }

    /// <summary>
    /// The object stays at the origin, so the points are world coordinates.
    /// </summary>
    static void Polygon(params Vector2[] points)
    {
        var go = new GameObject("slope") { layer = LevelLayer };
        go.AddComponent<PolygonCollider2D>().points = points.ToList();
    }

    /// <summary>
    /// Both parts of the wanted velocity are written on each call, so a jump is asked for in one
    /// step only and a call without arguments means standing still.
    /// </summary>
    void Step(Entity e, float walk = 0f, float jump = 0f)
    {
        var mc = C<MovementComponent>(e);
        mc.desiredVelocity = new Vector2(walk, jump);
        Run(_origins, _controller);
    }

    static Vector3 Pos(Entity e) => e.transform.position;
    static RaycastCollisionInfoComponent Info(Entity e) => C<RaycastCollisionInfoComponent>(e);

    [Fact]
    public void FlatGroundLandsWalksAndFeelsWallsStandingStill()
    {
        Block(0, -0.5f, 40, 1);
        Block(5.5f, 2, 1, 4);
        // The feet start 0.005 above the floor, near enough to land within the first step.
        var e = Walker(0, 1.005f);
        var mc = C<MovementComponent>(e);
        var rc = C<RaycastControllerComponent>(e);
        // Five rays on a side leave four gaps. Horizontal rays are spread over the height, (2 -
        // 0.03) / 4 = 0.4925, and vertical ones over the width, (1 - 0.03) / 4 = 0.2425.
        Assert.Equal((2f - 2 * Skin) / 4f, rc.horizontalRaySpacing, 5);
        Assert.Equal((1f - 2 * Skin) / 4f, rc.verticalRaySpacing, 5);

        Step(e);
        Assert.True(Info(e).below);
        Assert.True(Info(e).OnCollisionDown);
        Assert.False(mc.grounded); // lags one step behind
        Assert.Equal(1f, Pos(e).Y, 4);
        Step(e);
        Assert.True(mc.grounded);
        // OnCollisionDown marks just the step of landing, while below stays true for as long as
        // the walker stands.
        Assert.False(Info(e).OnCollisionDown);

        for (int i = 0; i < 10; i++) Step(e, walk: 5f);
        Assert.Equal(10 * 5f * Dt, Pos(e).X, 4);
        Assert.Equal(1f, Pos(e).Y, 4);
        Assert.True(Info(e).below);
        Assert.False(Info(e).right);

        // The wall's near face is at x = 5 and the walker is half a unit wide on each side, so its
        // centre stops at 4.5.
        for (int i = 0; i < 60; i++) Step(e, walk: 5f);
        Assert.Equal(4.5f, Pos(e).X, 3);
        Assert.True(Info(e).right);

        Step(e);
        Step(e);
        Assert.Equal(4.5f, Pos(e).X, 3);
        Assert.True(Info(e).right);   // rays of twice the skin still reach the wall
        Assert.False(Info(e).left);
        Assert.Equal(1, Info(e).faceDir);

        Step(e, walk: -5f);
        Assert.False(Info(e).right);
        Assert.Equal(-1, Info(e).faceDir);
    }

    /// <summary>
    /// The limit is Walker's default of 45 degrees, and the row at exactly 45 needs the comparison
    /// to include it, with some tolerance for rounding.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(45f, true)]   // exactly the limit
    [InlineData(46f, false)]
    [InlineData(60f, false)]
    public void SlopesUpToTheLimitAreClimbedAtWalkingSpeedSteeperOnesBlock(float angle, bool climbs)
    {
        // The ramp is 2 units long and meets a plateau of its own height. At 45 degrees the rise
        // is 2, so a walker that gets up ends at Y = 3.
        float rise = MathF.Tan(angle * MathUtil.Deg2Rad) * 2f;
        Block(-10, -0.5f, 20, 1);
        Polygon(new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, rise));
        Block(7, rise - 0.5f, 10, 1);
        var e = Walker(-2, 1f);
        Step(e);

        float speed = 3f;
        bool sawClimb = false;
        for (int i = 0; i < 200; i++)
        {
            var before = Pos(e);
            Step(e, walk: speed);
            var info = Info(e);
            if (!info.climbingSlope) continue;
            sawClimb = true;
            Assert.Equal(angle, info.slopeAngle, 2);
            Assert.True(info.below);
            // Near the foot and the top a step is partly on flat ground and would not measure the
            // full distance along the slope.
            if (Pos(e).X - 0.5f > 0.2f && Pos(e).X + 0.5f < 1.8f) // wholly on the slope: speed along it is the walking speed
                Assert.Equal(speed * Dt, Vector3.Distance(before, Pos(e)), 3);
        }
        Assert.Equal(climbs, sawClimb);
        if (climbs)
        {
            Assert.Equal(rise + 1f, Pos(e).Y, 2);
            Assert.True(Pos(e).X > 3f);
        }
        else
        {
            // The lowest ray, one skin above the floor, meets the slope a little way in from its foot.
            Assert.Equal(-0.5f + Skin / MathF.Tan(angle * MathUtil.Deg2Rad), Pos(e).X, 4);
            Assert.Equal(1f, Pos(e).Y, 4);
            Assert.True(Info(e).right);
        }
    }

    [Fact]
    public void WalkingDownAWalkableSlopeStaysOnIt()
    {
        float angle = 30f, tan = MathF.Tan(angle * MathUtil.Deg2Rad);
        // At 30 degrees a drop of 2 needs 2 / 0.577 = 3.46 units of ground.
        float foot = 2f / tan;
        Block(-5, 1.5f, 10, 1);                                        // plateau, top at 2
        Polygon(new Vector2(0, 0), new Vector2(foot, 0), new Vector2(0, 2));
        Block(10, -0.5f, 20, 1);                                       // ground, top at 0
        var e = Walker(-1, 3f);
        Step(e);

        int descending = 0;
        for (int i = 0; i < 200; i++)
        {
            Step(e, walk: 3f);
            float rear = Pos(e).X - 0.5f;
            // Steps in which the box is not wholly over the slope are left out, with a margin of
            // 0.1 at both ends.
            if (rear < 0.1f || Pos(e).X + 0.5f > foot - 0.1f) continue;
            var info = Info(e);
            Assert.True(info.below, $"airborne at x = {Pos(e).X}");
            Assert.True(info.descendingSlope);
            Assert.Equal(angle, info.slopeAngle, 2);
            Assert.Equal(2f - (rear + Skin) * tan, Pos(e).Y - 1f, 3);  // the rear ray origin rides the slope
            descending++;
        }
        // Keeps the test from passing when the loop skipped its checks in nearly all steps.
        Assert.True(descending > 10);
        Assert.Equal(1f, Pos(e).Y, 3);
    }

    [Fact]
    public void FallingWithOneCornerOverASteepSlopeSlidesDownIt()
    {
        // The slope is steeper than the 45 degree limit, so it cannot be stood on. The walker's
        // right edge is at 0.7 and its outermost ray at 0.685, and the feet start 0.05 above the
        // surface at that point.
        float rise = MathF.Tan(60f * MathUtil.Deg2Rad) * 2f;
        Polygon(new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, rise));
        // Only the right corner is over the slope; downhill is to the left.
        var e = Walker(0.2f, 0.685f * MathF.Tan(60f * MathUtil.Deg2Rad) + 1.05f);
        bool slid = false;
        for (int i = 0; i < 30 && !slid; i++)
        {
            Step(e);
            slid = Info(e).slidingDownMaxSlope;
        }
        Assert.True(slid);
        Assert.Equal(60f, Info(e).slopeAngle, 2);
        // The slope rises to the right, so its normal leans left, which is the way down.
        Assert.True(Info(e).slopeNormal.X < 0f);
    }

    [Fact]
    public void OneWayPlatformIsJumpedThroughLandedOnAndDroppedThrough()
    {
        Block(0, -0.5f, 40, 1);
        var platform = Block(0, 3f, 6, 0.2f, "Through");               // top at 3.1
        var e = Walker(0, 1f, jumpHeight: 5f);
        var mc = C<MovementComponent>(e);
        Step(e);
        Step(e, jump: mc.initialJumpVelocity);
        // Holds the height of the feet, not of the centre, so it compares directly with the
        // platform's top at 3.1.
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            Step(e);
            Assert.False(Info(e).above);
            highest = MathF.Max(highest, Pos(e).Y - 1f);
        }
        Assert.True(highest > 3.1f);
        Assert.Equal(4.1f, Pos(e).Y, 3);                               // stands on top of it
        Assert.True(Info(e).below);

        // The request is up for one step only. The controller remembers the platform in
        // fallingThroughPlatform, so the fall goes on after the trigger is cleared, and it forgets
        // the platform by the time the walker is on the floor.
        mc.fallThroughPlayformTrigger = true;
        Step(e);
        mc.fallThroughPlayformTrigger = false;
        Assert.Same(platform, Info(e).fallingThroughPlatform);
        Assert.True(Info(e).below);                                    // still standing in the step of the request
        Assert.Equal(4.1f, Pos(e).Y, 3);
        Step(e);
        Assert.True(Pos(e).Y < 4.1f);
        for (int i = 0; i < 100; i++) Step(e);
        Assert.Equal(1f, Pos(e).Y, 3);
        Assert.Null(Info(e).fallingThroughPlatform);
    }

    [Fact]
    public void OneWayPlatformEdgeStopsTheAirborneButNotTheGrounded()
    {
        Block(0, -0.5f, 40, 1);
        Block(3, 0.5f, 2, 1, "Through");                                // side at x = 2, from 0 to 1
        // The feet start at 0.6, below the platform's top at 1, and the right edge at 1.5, so the
        // walker meets the side at x = 2 while still falling.
        var e = Walker(1f, 1.6f);
        bool stopped = false;
        for (int i = 0; i < 40 && !Info(e).below; i++)
        {
            Step(e, walk: 5f);
            if (Info(e).right && !Info(e).below) stopped = true;
            if (!Info(e).below) Assert.True(Pos(e).X + 0.5f <= 2f + 1e-4f);
        }
        Assert.True(stopped);
        for (int i = 0; i < 40; i++) Step(e, walk: 5f);
        Assert.True(Pos(e).X > 3f);                                     // grounded, it walks through the platform
        // Y = 1 shows that it went through along the floor and was not lifted onto the platform.
        Assert.Equal(1f, Pos(e).Y, 3);
    }

    /// <summary>
    /// The limits hold the centre between -10 and 10. An excess of 0.3 is gone after a single step,
    /// and a position inside the limits is left alone.
    /// </summary>
    [Theory]
    [InlineData(10.3f, 10f)]
    [InlineData(-10.3f, -10f)]
    [InlineData(9.5f, 9.5f)]
    public void WorldLimitsPullTheWholeExcessBackInOneStep(float x, float expected)
    {
        Block(0, -0.5f, 60, 1);
        var e = Walker(x, 1f);
        var mc = C<MovementComponent>(e);
        mc.applyWorldLimits = true;
        mc.worldWidth = 10f;
        Step(e);
        Assert.Equal(expected, Pos(e).X, 4);
    }

    [Fact]
    public void FreezeSkipsOneMoveButVelocityKeepsEvolving()
    {
        Block(0, -0.5f, 40, 1);
        var e = Walker(0, 1f);
        var mc = C<MovementComponent>(e);
        Step(e);
        // The controller clears this flag itself after the step it skipped, so a freeze that
        // should last has to be set again before each step.
        mc.freezeMovement = true;
        Step(e, walk: 5f);
        Assert.Equal(0f, Pos(e).X);
        Assert.Equal(5f, mc.velocity.X);
        Assert.False(mc.freezeMovement);
        Step(e, walk: 5f);
        Assert.Equal(5f * Dt, Pos(e).X, 5);
    }

    [Fact]
    public void LockAndDizzinessCancelHorizontalMotionOnly()
    {
        Block(0, -0.5f, 40, 1);
        var e = Walker(0, 1f);
        var mc = C<MovementComponent>(e);
        var locker = EntityManager.PlugComponent<BoyAnimationLock>(e.id)!;
        locker.locked = true;
        Step(e);
        // The jump is asked for while the lock is on, to show that the lock stops the walk but not
        // the vertical motion.
        Step(e, walk: 5f, jump: mc.initialJumpVelocity);
        float highest = 0f;
        for (int i = 0; i < 100; i++)
        {
            Step(e, walk: 5f);
            highest = MathF.Max(highest, Pos(e).Y);
        }
        Assert.Equal(0f, Pos(e).X);
        Assert.InRange(highest, 2.85f, 3f);                             // the jump goes on to about its full height
        Assert.True(Info(e).below);

        // The lock is released first, so that dizziness alone accounts for the walker staying at X
        // = 0.
        locker.locked = false;
        EntityManager.PlugComponent<IsDizzyComponent>(e.id);
        for (int i = 0; i < 100; i++) Step(e, walk: 5f);
        Assert.Equal(0f, Pos(e).X);
        Assert.Equal(1f, Pos(e).Y, 3);
    }

    /// <summary>
    /// The hills rise 0.75 over 1.5, about 27 degrees, so they can be walked. The floor reaches
    /// from -10 to 410 and holds all the walkers, which start 4 units apart from 1 to 397.
    /// </summary>
    [Fact]
    public void ManyWalkersStepWithoutAllocating()
    {
        Block(200, -0.5f, 420, 1);
        for (int i = 0; i < 40; i++) Polygon(new Vector2(i * 10f, 0), new Vector2(i * 10f + 3f, 0), new Vector2(i * 10f + 1.5f, 0.75f));
        var walkers = new List<Entity>();
        for (int i = 0; i < 100; i++) walkers.Add(Walker(i * 4f + 1f, 1.5f));
        // The direction turns every 50 steps and k starts at zero on each call, so the measured
        // 100 steps repeat the way there and back that the first 200 already covered.
        void StepAll(int n)
        {
            for (int k = 0; k < n; k++)
            {
                for (int i = 0; i < walkers.Count; i++)
                    C<MovementComponent>(walkers[i]).desiredVelocity = new Vector2((k / 50) % 2 == 0 ? 3f : -3f, 0f);
                _origins.Run();
                _controller.Run();
            }
        }
        StepAll(200); // there and back over the hills twice: every grid cell the walkers reach exists from now on
        long before = GC.GetAllocatedBytesForCurrentThread();
        StepAll(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(walkers, w => Assert.True(Info(w).below && w.transform.position.Y >= 1f - 1e-3f));
    }

    [Fact]
    public void GameQueriesAnsweredByThePhysicsWorld()
    {
        // The sweep runs along Y = 0 and reaches x = 3.5 at most. It meets this block's face at
        // 1.5, while the other block begins at Y = 4.5.
        var near = Block(2, 0, 1, 1);
        Block(2, 5, 1, 1);
        var world = WorldPhysics2D.instance;
        var hits = new List<GameObject>();
        world.CircleSweep(Vector2.Zero, 0.5f, Vector2.UnitX, 3f, 1 << LevelLayer, hits);
        Assert.Equal(new[] { near.gameObject }, hits);
        hits.Clear();
        world.OverlapCircle(new Vector2(2, 5), 0.1f, 1 << LevelLayer, hits);
        Assert.Single(hits);
        hits.Clear();
        // The same circle as before with a mask for layer 3, so only the mask can keep the block
        // out.
        world.OverlapCircle(new Vector2(2, 5), 0.1f, 1 << 3, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void CharacterWithoutBoxColliderStaysWhereItIs()
    {
        // The count is a running total, so the test compares the difference.
        int errors = Log.ErrorCount;
        var go = new GameObject("broken");
        go.transform.position = new Vector3(0, 5, 0);
        go.AddComponent<Entity>();
        go.AddComponent<RaycastControllerComponent>();
        go.AddComponent<RaycastCollisionInfoComponent>();
        go.AddComponent<MovementComponent>();
        registry.HandleOnEntityInstanced(go);
        Run(_origins, _controller);
        Run(_origins, _controller);
        Assert.Equal(new Vector3(0, 5, 0), go.transform.position);
        Assert.Equal(errors + 1, Log.ErrorCount);                       // one design error, not one per step
    }
}
