// Ranged weapons, spawners and time to live. The systems keep their entity lists; their per-entity work
// arrives with the ranged attacks.

public class ProjectileCombatComponent : ECSComponent { }

public class SpawnerCombatComponent : ECSComponent { }

public class ShootCombatComponent : ECSComponent { }

public class TimeToLiveComponent : ECSComponent { }

public class ProjectileCombatSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(ProjectileCombatComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;
}

public class SpawnerCombatSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(SpawnerCombatComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;
}

public class ShootCombatSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(ShootCombatComponent), typeof(OrientationComponent) };
    public override Type[] requiredComponents => Required;
}

public class TimeToLiveSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(TimeToLiveComponent) };
    public override Type[] requiredComponents => Required;
}
