using Loom;

/// <summary>Health, the damage pending for this step and where it came from, regeneration and death.</summary>
public class HealthComponent : ECSComponent
{
    public float maxHealth;
    public float currentHealth;
    public float accumulatedDamage;
    public bool unblockableDamage;
    /// <summary>−1 when the attacker was to the left (the hit pushes towards +x), +1 otherwise.</summary>
    public float lastDamageDirection;
    public DamageType lastDamageType;
    public bool regeneratesWhenStill;
    public float regenerationSpeed;
    public float stillCountdown;
    public float stillTimeToRegenerate;
    public bool isStill;
    public bool deathFrameReached;
    public bool destroyOnDeath;
    public bool isRegenerating;
    public FXSO? fxRegeneration;
    public FXSO? fxsoBigHit;
    public FXSO? fxsoSmallHit;
    public FXSO? fxDeath;

    public bool isDead => currentHealth <= 0f;

    protected override void OnCreate() => currentHealth = maxHealth;
}

/// <summary>Present while the entity is stunned, for its countdown.</summary>
public class IsDizzyComponent : ECSComponent, IReusedStatus
{
    public float dizzyCountdown;
    public DamageType damageType;

    public void ResetStatus() { dizzyCountdown = 0f; damageType = default; }
}

/// <summary>Marker: melee hits and contact damage pass the entity over.</summary>
public class IsInvulnerableToHitsComponent : ECSComponent, IReusedStatus
{
    public void ResetStatus() { }
}

/// <summary>Marker: melee hits do not stun the entity.</summary>
public class IsInvulnerableToDizzynessComponent : ECSComponent { }

/// <summary>Makes the entity a hazard or a projectile body that hurts what it touches.</summary>
public class DamageOnContactComponent : ECSComponent
{
    public float damage;
    public float contactRadius;
    public LayerMask targetLayer;
    public float stunTime;
    public DamageType damageType;
    public bool destroyOnContact;
    public bool oneShotDamage;
    public bool moveToTarget;
    public FXSO? fXSO;
}

/// <summary>What a contact hazard leaves behind when it is destroyed on contact.</summary>
public class SpawnOnDestructionComponent : ECSComponent
{
    public GameObject? templateToSpawn;
    public FXSO? breakFXSO;
}
