using System.Numerics;
using Loom;

/// <summary>Refreshes, every physics step, the corners from which a character's rays start: its box shrunk by the skin width.</summary>
public class RaycastControllerSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(RaycastControllerComponent), typeof(RaycastCollisionInfoComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        var rc = GetEntityComponent<RaycastControllerComponent>(id);
        if (rc == null || !rc.FindCollider()) return;
        UpdateRaycastOrigins(rc);
    }

    public static void UpdateRaycastOrigins(RaycastControllerComponent rc)
    {
        var bounds = rc.collider!.bounds;
        bounds.Expand(rc.skinWidth * -2f);
        var min = bounds.min;
        var max = bounds.max;
        rc.raycastOrigins.bottomLeft = new Vector2(min.X, min.Y);
        rc.raycastOrigins.bottomRight = new Vector2(max.X, min.Y);
        rc.raycastOrigins.topLeft = new Vector2(min.X, max.Y);
        rc.raycastOrigins.topRight = new Vector2(max.X, max.Y);
        rc.lastKnownPosition = rc.transform.position.XY();
    }
}

/// <summary>
/// The kinematic controller of walking characters. Once per physics step it turns the motion record's velocity into
/// this step's move and trims the move with rays against the level: sideways for walls and slopes ahead, up or down
/// for floors and ceilings, and extra rays to follow slopes down and to slide down slopes too steep to stand on.
/// Objects tagged "Through" are one-way platforms. The outcome lands in the collision record.
/// </summary>
public class Controller2DSystem : ECSSystem
{
    public const string ThroughTag = "Through";

    /// <summary>
    /// A slope authored at exactly the walkable limit reads a hair steeper once its normal has been rounded to
    /// floats; angles within this many degrees of the limit count as at the limit.
    /// </summary>
    public const float SlopeAngleTolerance = 1e-3f;

    static readonly Type[] Required = { typeof(RaycastControllerComponent), typeof(RaycastCollisionInfoComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;

    static readonly Vector2 Up = Vector2.UnitY;

    public override void Execute(string id)
    {
        var rc = GetEntityComponent<RaycastControllerComponent>(id);
        var ci = GetEntityComponent<RaycastCollisionInfoComponent>(id);
        var mc = GetEntityComponent<MovementComponent>(id);
        var entity = EntityManager.GetEntity(id);
        if (rc == null || ci == null || mc == null || entity == null || rc.collider == null) return;
        var animationLock = GetEntityComponent<AnimationLock>(id);
        bool dizzy = GetEntityComponent<IsDizzyComponent>(id) != null;
        Step(rc, ci, mc, entity.transform, Time.fixedDeltaTime, animationLock != null && animationLock.locked, dizzy);
    }

    /// <summary>One controller step for a character whose ray origins are current; moves <paramref name="body"/>.</summary>
    public static void Step(RaycastControllerComponent rc, RaycastCollisionInfoComponent ci, MovementComponent mc,
        Transform body, float dt, bool locked, bool dizzy)
    {
        if (dizzy) mc.desiredVelocity.X = 0f;
        if (ci.below)
        {
            mc.velocity.Y = 0f;
            mc.velocity.X *= mc.drag;
        }
        mc.grounded = ci.below;
        if (mc.desiredVelocity.X != 0f) mc.velocity.X = mc.desiredVelocity.X;
        mc.velocity.Y += mc.desiredVelocity.Y;
        mc.velocity += mc.externalVelocity;
        mc.velocity.Y += mc.gravityScale * mc.gravity * dt;
        mc.externalVelocity = Vector2.Zero;
        mc.desiredVelocity = Vector2.Zero;
        ci.moveAmount = mc.velocity * dt;

        ci.Reset();
        var move = ci.moveAmount;
        ci.moveAmountOld = move;
        if (move.Y < 0f) DescendSlope(rc, ci, mc, ref move);
        if (move.X != 0f) ci.faceDir = (int)MathUtil.Sign(move.X);
        if (!mc.ignoreHorizontalObstacles) HorizontalCollisions(rc, ci, mc, ref move);
        if (move.Y != 0f) VerticalCollisions(rc, ci, mc, ref move);
        if (locked) move.X = 0f;

        var position = body.position;
        if (mc.applyWorldLimits)
        {
            // The limit looks at where the step starts and pulls the whole excess back at once.
            float excess = MathF.Abs(position.X) - mc.worldWidth;
            if (excess > 0f) move.X -= excess * MathUtil.Sign(position.X);
        }
        if (!mc.freezeMovement) body.position = position + new Vector3(move.X, move.Y, 0f);
        mc.freezeMovement = false;
    }

    static bool Walkable(float angle, MovementComponent mc) => angle <= mc.maxSlopeAngle + SlopeAngleTolerance;

    static float SlopeAngle(Vector2 normal) => MathUtil.Angle(normal, Up);

    static bool IsThrough(in RaycastHit2D hit) => hit.collider!.gameObject.CompareTag(ThroughTag);

    static void DescendSlope(RaycastControllerComponent rc, RaycastCollisionInfoComponent ci, MovementComponent mc, ref Vector2 move)
    {
        float skin = rc.skinWidth;
        var o = rc.raycastOrigins;
        float length = MathF.Abs(move.Y) + skin;
        var left = Physics2D.Raycast(o.bottomLeft, -Up, length, rc.collisionMask);
        var right = Physics2D.Raycast(o.bottomRight, -Up, length, rc.collisionMask);
        if ((bool)left != (bool)right)
        {
            SlideDownMaxSlope(left, ci, mc, ref move);
            SlideDownMaxSlope(right, ci, mc, ref move);
        }
        if (ci.slidingDownMaxSlope) return;

        float dirX = MathUtil.Sign(move.X);
        var rear = dirX == -1f ? o.bottomRight : o.bottomLeft;
        var hit = Physics2D.Raycast(rear, -Up, float.PositiveInfinity, rc.collisionMask);
        if (!hit) return;
        float angle = SlopeAngle(hit.normal);
        if (angle == 0f || !Walkable(angle, mc) || MathUtil.Sign(hit.normal.X) != dirX) return;
        float rad = angle * MathUtil.Deg2Rad;
        if (hit.distance - skin > MathF.Tan(rad) * MathF.Abs(move.X)) return;
        float d = MathF.Abs(move.X);
        move.X = MathF.Cos(rad) * d * MathUtil.Sign(move.X);
        move.Y -= MathF.Sin(rad) * d;
        ci.slopeAngle = angle;
        ci.descendingSlope = true;
        ci.below = true;
        ci.slopeNormal = hit.normal;
    }

    static void SlideDownMaxSlope(in RaycastHit2D hit, RaycastCollisionInfoComponent ci, MovementComponent mc, ref Vector2 move)
    {
        if (!hit) return;
        float angle = SlopeAngle(hit.normal);
        if (Walkable(angle, mc)) return;
        move.X = MathUtil.Sign(hit.normal.X) * (MathF.Abs(move.Y) - hit.distance) / MathF.Tan(angle * MathUtil.Deg2Rad);
        ci.slopeAngle = angle;
        ci.slidingDownMaxSlope = true;
        ci.slopeNormal = hit.normal;
    }

    static void HorizontalCollisions(RaycastControllerComponent rc, RaycastCollisionInfoComponent ci, MovementComponent mc, ref Vector2 move)
    {
        float skin = rc.skinWidth;
        float dirX = ci.faceDir;
        float rayLength = MathF.Abs(move.X) < skin ? 2f * skin : MathF.Abs(move.X) + skin;
        var dir = new Vector2(dirX, 0f);
        var start = dirX == -1f ? rc.raycastOrigins.bottomLeft : rc.raycastOrigins.bottomRight;
        int rays = rc.rayCount;
        for (int i = 0; i < rays; i++)
        {
            var origin = start + Up * (rc.horizontalRaySpacing * i);
            var hit = Physics2D.Raycast(origin, dir, rayLength, rc.collisionMask);
            if (!hit) continue;
            // Started inside, or a one-way platform's edge met by a character that stood on the ground.
            if (hit.distance == 0f || (ci.lastFrameBelow && IsThrough(hit))) continue;

            float angle = SlopeAngle(hit.normal);
            if (i == 0 && Walkable(angle, mc))
            {
                if (ci.descendingSlope)
                {
                    ci.descendingSlope = false;
                    move = ci.moveAmountOld;
                }
                float toSlope = 0f;
                if (angle != ci.slopeAngleOld)
                {
                    toSlope = hit.distance - skin;
                    move.X -= toSlope * dirX;
                }
                ClimbSlope(angle, hit.normal, ci, ref move);
                move.X += toSlope * dirX;
            }
            if (ci.climbingSlope && Walkable(angle, mc)) continue;

            move.X = (hit.distance - skin) * dirX;
            rayLength = hit.distance;
            if (ci.climbingSlope) move.Y = MathF.Tan(ci.slopeAngle * MathUtil.Deg2Rad) * MathF.Abs(move.X);
            ci.left = dirX == -1f;
            ci.right = dirX == 1f;
        }
    }

    static void ClimbSlope(float angle, Vector2 normal, RaycastCollisionInfoComponent ci, ref Vector2 move)
    {
        float rad = angle * MathUtil.Deg2Rad;
        float d = MathF.Abs(move.X);
        float climbY = MathF.Sin(rad) * d;
        if (move.Y > climbY) return; // jumping faster than the climb
        move.Y = climbY;
        move.X = MathF.Cos(rad) * d * MathUtil.Sign(move.X);
        ci.below = true;
        ci.climbingSlope = true;
        ci.slopeAngle = angle;
        ci.slopeNormal = normal;
    }

    static void VerticalCollisions(RaycastControllerComponent rc, RaycastCollisionInfoComponent ci, MovementComponent mc, ref Vector2 move)
    {
        float skin = rc.skinWidth;
        float dirY = MathUtil.Sign(move.Y);
        float rayLength = MathF.Abs(move.Y) + skin;
        var dir = new Vector2(0f, dirY);
        var start = dirY == -1f ? rc.raycastOrigins.bottomLeft : rc.raycastOrigins.topLeft;
        int rays = rc.rayCount;
        for (int i = 0; i < rays; i++)
        {
            // Cast from where the character will be after the horizontal move.
            var origin = start + Vector2.UnitX * (rc.verticalRaySpacing * i + move.X);
            var hit = Physics2D.Raycast(origin, dir, rayLength, rc.collisionMask);
            if (!hit) continue;

            if (IsThrough(hit))
            {
                if (dirY == 1f || hit.distance == 0f) continue;
                if (ci.fallingThroughPlatform != null)
                {
                    if (ci.fallingThroughPlatform == hit.collider) continue;
                    ci.fallingThroughPlatform = null;
                }
                // The drop starts on the following steps: this step still stands on the platform.
                if (mc.fallThroughPlayformTrigger && ci.fallingThroughPlatform == null) ci.fallingThroughPlatform = hit.collider;
            }

            move.Y = (hit.distance - skin) * dirY;
            rayLength = hit.distance;
            if (ci.climbingSlope) move.X = move.Y / MathF.Tan(ci.slopeAngle * MathUtil.Deg2Rad) * MathUtil.Sign(move.X);
            ci.below = dirY == -1f;
            ci.above = dirY == 1f;
            if (dirY == -1f && ci.fallingThroughPlatform != null && ci.fallingThroughPlatform != hit.collider)
                ci.fallingThroughPlatform = null;
        }

        if (!ci.climbingSlope) return;
        // A change of slope within the step.
        float dirX = MathUtil.Sign(move.X);
        var from = (dirX == -1f ? rc.raycastOrigins.bottomLeft : rc.raycastOrigins.bottomRight) + Up * move.Y;
        var slopeHit = Physics2D.Raycast(from, new Vector2(dirX, 0f), MathF.Abs(move.X) + skin, rc.collisionMask);
        if (!slopeHit) return;
        float angle = SlopeAngle(slopeHit.normal);
        if (angle == ci.slopeAngle) return;
        move.X = (slopeHit.distance - skin) * dirX;
        ci.slopeAngle = angle;
        ci.slopeNormal = slopeHit.normal;
    }
}
