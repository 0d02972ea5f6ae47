using System.Numerics;
using Loom;

/// <summary>The corners of a character's box, shrunk by the skin width, from which rays are cast.</summary>
public struct RaycastOrigins
{
    public Vector2 topLeft, topRight, bottomLeft, bottomRight;
}

/// <summary>The ray caster of a walking character: the layers rays hit, the skin width and the ray layout.</summary>
public class RaycastControllerComponent : ECSComponent
{
    public LayerMask collisionMask;
    public float skinWidth = 0.015f;
    [Transient] public float horizontalRaySpacing;
    [Transient] public float verticalRaySpacing;
    [Transient] public RaycastOrigins raycastOrigins;
    public int numberOfRays = 5;
    [Transient] public Vector2 lastKnownPosition;
}

/// <summary>What the controller found in the last physics step.</summary>
public class RaycastCollisionInfoComponent : ECSComponent
{
    public bool above, below, lastFrameBelow, left, right;
    public bool climbingSlope, descendingSlope, slidingDownMaxSlope;
    public float slopeAngle, slopeAngleOld;
    public Vector2 slopeNormal;
    /// <summary>The move requested for this step (velocity × step) before any collision trimming.</summary>
    public Vector2 moveAmount;
    public Vector2 moveAmountOld;
    public int faceDir = 1;

    /// <summary>The character landed in this step.</summary>
    public bool OnCollisionDown => below && !lastFrameBelow;

    public void Reset()
    {
        lastFrameBelow = below;
        above = below = left = right = false;
        climbingSlope = descendingSlope = slidingDownMaxSlope = false;
        slopeAngleOld = slopeAngle;
        slopeAngle = 0f;
        slopeNormal = Vector2.Zero;
    }
}

public class RaycastControllerSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(RaycastControllerComponent), typeof(RaycastCollisionInfoComponent) };
    public override Type[] requiredComponents => Required;
}

public class Controller2DSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(RaycastControllerComponent), typeof(RaycastCollisionInfoComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;
}
