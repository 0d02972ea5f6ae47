// Enemy behaviours and the boss. The systems keep their entity lists; their per-entity work arrives with the
// enemy behaviours.

public class EntityChaserComponent : ECSComponent { }

public class AreaProtectorComponent : ECSComponent { }

public class MoleChaserComponent : ECSComponent { }

public class FlyingChaserComponent : ECSComponent { }

public class BossComponent : ECSComponent { }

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
