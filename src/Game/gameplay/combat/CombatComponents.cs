using Loom;

/// <summary>The state of an entity's current attack, its cooldown and its target.</summary>
public class CombatComponent : ECSComponent
{
    public float attackMinDistance;
    public float attackMaxDistance;
    public bool canAttackIfUnseen;
    public LayerMask targetLayer;
    public float attackCooldown;
    /// <summary>Remaining cooldown; the attack reloads while it is 0 or more and counts down below 0.</summary>
    public float attackElapsedTime;
    public Entity? attackTarget;
    public bool isAttacking;
    public bool hitFrameReached;
    public bool combatAnimationCompleted;
    public bool blockAnimation;
    public bool triggerAttack;
    /// <summary>Scales the damage of this entity's blows and shots (the difficulty level for enemies).</summary>
    public float damageFactor = 1f;

    public bool attackIsReloading => attackElapsedTime >= 0f;

    public void CancelCombat()
    {
        isAttacking = false;
        triggerAttack = false;
    }
}

/// <summary>A melee weapon: damage, reach and radius of the swept blow, stun and the combo count.</summary>
public class MeleeCombatComponent : ECSComponent
{
    public FXSO? fxso;
    /// <summary>Raised instead of <see cref="fxso"/> by a blow that lands at the combo's full strength (optional).</summary>
    public FXSO? heaviestBlowFX;
    public FXSO? emptyHitFX;
    public float damage;
    public float range;
    public float area;
    public float stunTime;
    public float attackOffsetX;
    public float attackOffsetY;
    public int comboCount;
    public int maxComboCount = 5;
    public float countdownAfterLastHit;
    public float timeBetweenHitsForCombo;
    public DamageType damageType;
    public bool unblockable;
}

/// <summary>Present while a character guards: the fraction of a frontal blockable hit that is removed.</summary>
public class DefenseComponent : ECSComponent, IReusedStatus
{
    public float hitReduction;

    public void ResetStatus() => hitReduction = 0f;
}
