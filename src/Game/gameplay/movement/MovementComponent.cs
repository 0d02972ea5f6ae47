using System.Numerics;
using Loom;

/// <summary>
/// The motion record of a moving character. Behaviours write desired, external or absolute velocities and
/// flags; the controller integrates them once per physics step.
/// </summary>
public class MovementComponent : ECSComponent
{
    public float maxXVelocity;
    public float gravityScale = 1f;
    public float maxSlopeAngle;
    public bool fallThroughPlayformTrigger;
    public float maxJumpHeight;
    public float timeToJumpApex = 0.5f;
    public bool applyWorldLimits;
    public bool applyCameraLimits;
    public float worldWidth;
    public bool grounded;
    public bool ducking;
    public bool dashing;
    public bool ignoreHorizontalObstacles;
    public FXSO? jumpFX;
    public bool jumpTrigger;
    public Vector2 desiredVelocity;
    public Vector2 velocity;
    public Vector2 externalVelocity;
    public bool freezeMovement;
    /// <summary>Multiplies velocity.x at the start of every step that begins on the ground.</summary>
    public float drag = 5f;

    bool _apexReported;

    /// <summary>−2 × maxJumpHeight / timeToJumpApex², or −1000 without a jump (or without a usable apex time).</summary>
    public float gravity => HasJump ? -2f * maxJumpHeight / (timeToJumpApex * timeToJumpApex) : -1000f;

    public float initialJumpVelocity => HasJump ? 2f * maxJumpHeight / timeToJumpApex : 0f;

    public float minJumpVelocity => HasJump ? 0.25f * maxJumpHeight / timeToJumpApex : 0f;

    bool HasJump
    {
        get
        {
            if (maxJumpHeight == 0f) return false;
            if (timeToJumpApex > 0f) return true;
            if (!_apexReported)
            {
                _apexReported = true;
                Log.Error($"MovementComponent on {Name}: timeToJumpApex is {timeToJumpApex}; it must be above 0 " +
                          "(moving as if maxJumpHeight were 0)");
            }
            return false;
        }
    }
}
