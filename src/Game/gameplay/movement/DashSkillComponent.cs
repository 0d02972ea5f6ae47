using System.Numerics;

/// <summary>The Defend button's skill: a guard when standing, a dash when walking, and the cooldown after a dash.</summary>
public class DashSkillComponent : ECSComponent
{
    public bool dashing;
    public float dashTime;
    public float dashElapsedTime;
    public float cooldownTime;
    public float elapsedCooldownTime;
    public Vector3 dashDirection;
    public float speed;
    public float hitForce;
    public float hitRadius;
    /// <summary>The dash goes the way the character faces (a forward dash).</summary>
    public bool hitOnCompletion;
    public bool blocking;
    public float blockDirection;
    public FXSO? dashFX;
}
