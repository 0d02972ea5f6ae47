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
    /// <summary>The box collider of this component's own scene object, found when the component is created.</summary>
    [Transient] public BoxCollider2D? collider;
    /// <summary>Declared for parity with the collision record; nothing reads it.</summary>
    [Transient] public RaycastHit2D hit;
    [Transient] public Vector2 lastKnownPosition;

    bool _reportedNoCollider;

    /// <summary>The rays cast on each side: <see cref="numberOfRays"/>, but never fewer than 2 (the spacing divides by the count − 1).</summary>
    public int rayCount => numberOfRays < 2 ? 2 : numberOfRays;

    protected override void OnCreate()
    {
        lastKnownPosition = transform.position.XY();
        FindCollider();
    }

    /// <summary>
    /// Takes the box collider of this object and fixes the ray spacing from its bounds shrunk by the skin width.
    /// False (logged once as a design error) while the object has none: such a character cannot be moved.
    /// </summary>
    public bool FindCollider()
    {
        if (collider != null) return true;
        collider = GetComponent<BoxCollider2D>();
        if (collider == null)
        {
            if (!_reportedNoCollider)
            {
                _reportedNoCollider = true;
                Log.Error($"RaycastControllerComponent on {Name}: no BoxCollider2D on the same object; the character cannot move");
            }
            return false;
        }
        if (numberOfRays < 2)
            Log.Error($"RaycastControllerComponent on {Name}: numberOfRays is {numberOfRays}; at least 2 are needed (casting 2)");
        var bounds = collider.bounds;
        bounds.Expand(skinWidth * -2f);
        horizontalRaySpacing = bounds.size.Y / (rayCount - 1);
        verticalRaySpacing = bounds.size.X / (rayCount - 1);
        return true;
    }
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
    /// <summary>The one-way platform the character is dropping through, or none.</summary>
    [Transient] public Collider2D? fallingThroughPlatform;
    /// <summary>Declared, not read.</summary>
    [Transient] public RaycastHit2D hit;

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
