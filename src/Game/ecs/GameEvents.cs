// The records gameplay and the stage flow raise on the event bus. Records that name an entity are for the
// behaviours of that entity; stage records are for everyone.

public class GameEvent_StageStarts : GameEvent { }

public class GameEvent_StageEnds : GameEvent { }

public class GameEvent_BossDefeated : GameEvent { }

public class GameEvent_EntityIsHit(Entity entity, DamageType damageType) : GameEvent
{
    public Entity entity = entity;
    public DamageType damageType = damageType;
}

public class GameEvent_EntityDizzyness(IsDizzyComponent isDizzy, bool dizzynessBegins) : GameEvent
{
    public IsDizzyComponent isDizzy = isDizzy;
    public bool dizzynessBegins = dizzynessBegins;
}

public class GameEvent_EntityDies(Entity entity, float lastDamage) : GameEvent
{
    public Entity entity = entity;
    public float lastDamage = lastDamage;
}

public class GameEvent_DashBegins(Entity entity, bool forwards) : GameEvent
{
    public Entity entity = entity;
    public bool fowards = forwards;
}

public class GameEvent_DashEnds(Entity entity, bool forwards, bool hit) : GameEvent
{
    public bool fowards = forwards;
    public bool hit = hit;
    public Entity entity = entity;
}

public class GameEvent_RegenerationBegins(Entity entity) : GameEvent
{
    public Entity entity = entity;
}

public class GameEvent_RegenerationEnds(Entity entity) : GameEvent
{
    public Entity entity = entity;
}

public class GameEvent_MeleeAttack(Entity entity, int comboCount) : GameEvent
{
    public Entity entity = entity;
    public int comboCount = comboCount;
}

public class GameEvent_RangeAttack(Entity entity) : GameEvent
{
    public Entity entity = entity;
}

public class GameEvent_TriggerTrap(Entity entity) : GameEvent
{
    public Entity entity = entity;
}

public class GameEvent_TrapWarning(Entity entity, bool isOn) : GameEvent
{
    public Entity entity = entity;
    public bool isOn = isOn;
}

public class GameEvent_SetPause(bool status) : GameEvent
{
    public bool status = status;
}
