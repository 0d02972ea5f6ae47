// Enemy behaviours and the boss. The systems keep their entity lists; their per-entity work arrives with the
// enemy behaviours.

public class EntityChaserComponent : ECSComponent
{
    /// <summary>The current target, copied from the combat component every step the behaviour runs.</summary>
    public Entity? targetEntity;
}

public class AreaProtectorComponent : ECSComponent
{
    public Entity? targetEntity;
    /// <summary>The post the enemy guards; assigned by the stage flow when the enemy is created.</summary>
    public Loom.Transform? areaPivot;
    public float movementRange;
    public bool canMove;
}

public class MoleChaserComponent : ECSComponent
{
    public Entity? targetEntity;
    public float minChaseDistance, maxChaseDistance;
    /// <summary>The mole is hidden and cannot be hit.</summary>
    public bool invulnerable;
}

public class FlyingChaserComponent : ECSComponent
{
    public Entity? targetEntity;
    public float minChaseDistance, maxChaseDistance;
    /// <summary>How far above the target it hovers.</summary>
    public float flyingHeight;
    public float flySpeed;
    public System.Numerics.Vector2 velocity;
    public float attackDistance;
    /// <summary>The warm-up before an attack, in seconds, and how much of it has passed.</summary>
    public float attackTimeout;
    public float attackTimeoutElapsedTime;
}

public class BossComponent : ECSComponent
{
    /// <summary>Set when the players lose the stage to the boss; the boss then stops acting.</summary>
    public bool hasWon;
}

public class EntityChaseSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(EntityChaserComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;
}

public class ProtectAreaSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(AreaProtectorComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;
}

public class MoleChaserSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(MoleChaserComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;
}

public class FlyingChaserSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(FlyingChaserComponent), typeof(CombatComponent) };
    public override Type[] requiredComponents => Required;
}

public class BossSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(BossComponent), typeof(CombatComponent), typeof(MovementComponent) };
    public override Type[] requiredComponents => Required;
}
