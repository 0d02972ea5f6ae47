// The records gameplay and the stage flow raise on the event bus. Records that name an entity are for the
// behaviours of that entity; stage records are for everyone.

public class GameEvent_StageStarts : GameEvent { }

/// <summary>
/// Has no data to fill and no Raise of its own. Listeners must be added for exactly this type,
/// since one added for GameEvent is not called for it.
/// </summary>
public class GameEvent_StageEnds : GameEvent { }

public class GameEvent_BossDefeated : GameEvent { }

// The records below are raised many times a second in play: each one's Raise lends a spare record (see
// EventBus.Lend), fills every field and takes it back after the raise, so raising one allocates nothing.

public class GameEvent_EntityIsHit : GameEvent
{
    public Entity entity;
    public DamageType damageType;
    /// <summary>
    /// Lend needs a constructor without arguments, and PrepareAll makes spares only for types that
    /// have a public one. The entity stays null until Raise fills it.
    /// </summary>
    public GameEvent_EntityIsHit() : this(null!, default) { }
    /// <summary>
    /// A record built here and passed to EventBus.Raise is not cleared afterwards, unlike a lent
    /// one.
    /// </summary>
    public GameEvent_EntityIsHit(Entity entity, DamageType damageType) { this.entity = entity; this.damageType = damageType; }
    public static void Raise(Entity entity, DamageType damageType)
    {
        var e = EventBus.Lend<GameEvent_EntityIsHit>();
        e.entity = entity;
        e.damageType = damageType;
        // From here the record is a spare again and the next lend may hand it out, so the fields
        // must be set before this call and e not touched after it.
        EventBus.RaiseLent(e);
    }
    /// <summary>
    /// Runs even when a listener throws. A field added to this record needs a line here and one in
    /// Raise, or a spare carries its old value into a later raise.
    /// </summary>
    protected internal override void Clear() { entity = null!; damageType = default; }
}

public class GameEvent_EntityDizzyness : GameEvent
{
    public IsDizzyComponent isDizzy;
    /// <summary>
    /// One type reports both changes, so a listener has to read this flag to tell them apart.
    /// </summary>
    public bool dizzynessBegins;
    public GameEvent_EntityDizzyness() : this(null!, false) { }
    public GameEvent_EntityDizzyness(IsDizzyComponent isDizzy, bool dizzynessBegins) { this.isDizzy = isDizzy; this.dizzynessBegins = dizzynessBegins; }
    public static void Raise(IsDizzyComponent isDizzy, bool dizzynessBegins)
    {
        var e = EventBus.Lend<GameEvent_EntityDizzyness>();
        e.isDizzy = isDizzy;
        e.dizzynessBegins = dizzynessBegins;
        EventBus.RaiseLent(e);
    }
    protected internal override void Clear() { isDizzy = null!; dizzynessBegins = false; }
}

public class GameEvent_EntityDies : GameEvent
{
    public Entity entity;
    public float lastDamage;
    public GameEvent_EntityDies() : this(null!, 0f) { }
    public GameEvent_EntityDies(Entity entity, float lastDamage) { this.entity = entity; this.lastDamage = lastDamage; }
    public static void Raise(Entity entity, float lastDamage)
    {
        // Spares are kept per type, so a death raised inside a hit takes nothing from the hit's
        // spares. With two spares ready, a death inside a death takes the second; a third level
        // creates a new record, which joins the spares when its raise ends.
        var e = EventBus.Lend<GameEvent_EntityDies>();
        e.entity = entity;
        e.lastDamage = lastDamage;
        EventBus.RaiseLent(e);
    }
    protected internal override void Clear() { entity = null!; lastDamage = 0f; }
}

public class GameEvent_DashBegins : GameEvent
{
    public Entity entity;
    public bool fowards;
    public GameEvent_DashBegins() : this(null!, false) { }
    public GameEvent_DashBegins(Entity entity, bool forwards) { this.entity = entity; fowards = forwards; }
    public static void Raise(Entity entity, bool forwards)
    {
        var e = EventBus.Lend<GameEvent_DashBegins>();
        e.entity = entity;
        e.fowards = forwards;
        EventBus.RaiseLent(e);
    }
    protected internal override void Clear() { entity = null!; fowards = false; }
}

public class GameEvent_DashEnds : GameEvent
{
    public bool fowards;
    public bool hit;
    public Entity entity;
    public GameEvent_DashEnds() : this(null!, false, false) { }
    public GameEvent_DashEnds(Entity entity, bool forwards, bool hit) { this.entity = entity; fowards = forwards; this.hit = hit; }
    /// <summary>
    /// The two flags are adjacent bools, so swapping them still compiles: Raise(x, true, false)
    /// means fowards is true and hit is false.
    /// </summary>
    public static void Raise(Entity entity, bool forwards, bool hit)
    {
        var e = EventBus.Lend<GameEvent_DashEnds>();
        e.entity = entity;
        e.fowards = forwards;
        e.hit = hit;
        EventBus.RaiseLent(e);
    }
    protected internal override void Clear() { entity = null!; fowards = hit = false; }
}

/// <summary>A record that names only the entity it is about.</summary>
public abstract class EntityGameEvent : GameEvent
{
    /// <summary>
    /// Null while the record is spare. A subclass that adds fields must override Clear and call the
    /// base version, or this entity stays referenced.
    /// </summary>
    public Entity entity = null!;
    protected internal override void Clear() => entity = null!;

    /// <summary>Raises a lent record of type T about the entity.</summary>
    protected static void RaiseAbout<T>(Entity entity) where T : EntityGameEvent, new()
    {
        // T has to be the concrete record type, because it selects both the spares used and,
        // through the object created, the listeners called.
        var e = EventBus.Lend<T>();
        e.entity = entity;
        EventBus.RaiseLent(e);
    }
}

public class GameEvent_RegenerationBegins : EntityGameEvent
{
    /// <summary>
    /// Must be written out, because the constructor below stops the compiler from supplying one.
    /// </summary>
    public GameEvent_RegenerationBegins() { }
    public GameEvent_RegenerationBegins(Entity entity) { this.entity = entity; }
    /// <summary>
    /// A static method cannot tell which class it belongs to, so the type is named here; a copied
    /// line with the wrong type would reach another event's listeners.
    /// </summary>
    public static void Raise(Entity entity) => RaiseAbout<GameEvent_RegenerationBegins>(entity);
}

public class GameEvent_RegenerationEnds : EntityGameEvent
{
    public GameEvent_RegenerationEnds() { }
    public GameEvent_RegenerationEnds(Entity entity) { this.entity = entity; }
    public static void Raise(Entity entity) => RaiseAbout<GameEvent_RegenerationEnds>(entity);
}

public class GameEvent_MeleeAttack : GameEvent
{
    public Entity entity;
    public int comboCount;
    public GameEvent_MeleeAttack() : this(null!, 0) { }
    public GameEvent_MeleeAttack(Entity entity, int comboCount) { this.entity = entity; this.comboCount = comboCount; }
    public static void Raise(Entity entity, int comboCount)
    {
        var e = EventBus.Lend<GameEvent_MeleeAttack>();
        e.entity = entity;
        e.comboCount = comboCount;
        EventBus.RaiseLent(e);
    }
    protected internal override void Clear() { entity = null!; comboCount = 0; }
}

public class GameEvent_RangeAttack : EntityGameEvent
{
    public GameEvent_RangeAttack() { }
    public GameEvent_RangeAttack(Entity entity) { this.entity = entity; }
    public static void Raise(Entity entity) => RaiseAbout<GameEvent_RangeAttack>(entity);
}

public class GameEvent_TriggerTrap : EntityGameEvent
{
    public GameEvent_TriggerTrap() { }
    public GameEvent_TriggerTrap(Entity entity) { this.entity = entity; }
    public static void Raise(Entity entity) => RaiseAbout<GameEvent_TriggerTrap>(entity);
}

public class GameEvent_TrapWarning : GameEvent
{
    public Entity entity;
    public bool isOn;
    public GameEvent_TrapWarning() : this(null!, false) { }
    public GameEvent_TrapWarning(Entity entity, bool isOn) { this.entity = entity; this.isOn = isOn; }
    public static void Raise(Entity entity, bool isOn)
    {
        var e = EventBus.Lend<GameEvent_TrapWarning>();
        e.entity = entity;
        e.isOn = isOn;
        EventBus.RaiseLent(e);
    }
    protected internal override void Clear() { entity = null!; isOn = false; }
}

/// <summary>
/// With no constructor free of arguments, this type cannot be lent: PrepareAll makes only its
/// listener table, and each raise through EventBus.Raise needs a record built with its status.
/// </summary>
public class GameEvent_SetPause(bool status) : GameEvent
{
    public bool status = status;
}
