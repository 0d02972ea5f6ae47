/*
 * Turns game events and component state into animator parameters and sprite tints. Activation
 * finds the animator and renderer and then registers each class's handlers on the event bus;
 * deactivation removes them. Handlers run when an event arrives, drop those of other entities
 * (stage events carry no such check), and set one-off parameters, while the per-frame updates of
 * players and enemies poll movement and combat for continuous ones. In the other direction, marked
 * clip frames call public methods that only raise flags on the combat or health component. Hit
 * stop and tints share one animator speed and one renderer colour per character, so the latest
 * write wins.
 */
using Loom;

/// <summary>
/// Shared plumbing of the behaviours that drive a character's sprite animation: the animator and renderer of their
/// own object, event subscriptions while the object is active, and the short hit stop.
/// </summary>
public abstract class CharacterAnimationBase : Behaviour
{
    [Transient] public Animator? animator;
    [Transient] public SpriteRenderer? renderer;

    /// <summary>
    /// Both lookups come before subscribing, because handlers use the animator as soon as an event
    /// arrives. They are repeated on each activation.
    /// </summary>
    protected override void OnActivate()
    {
        animator = GetComponent<Animator>();
        renderer = GetComponent<SpriteRenderer>();
        Subscribe(true);
    }

    protected override void OnDeactivate() => Subscribe(false);

    /// <summary>
    /// Implementations pass the same stored delegates for true and false: a lambda written afresh
    /// for the removal would be a different delegate and leave the first one registered.
    /// </summary>
    protected abstract void Subscribe(bool on);

    protected static void Listen<T>(bool on, Action<T> handler) where T : GameEvent
    {
        if (on) EventBus.AddListener(handler);
        else EventBus.RemoveListener(handler);
    }

    /// <summary>True when the record names the entity that owns <paramref name="own"/>.</summary>
    protected static bool IsOwn(Entity? recordEntity, ECSComponent? own)
        => recordEntity != null && own != null && recordEntity.id.Length > 0 && recordEntity.id == own.ownerEntityId;

    const float HitStopSeconds = 0.05f;
    /// <summary>
    /// Seconds until the animator runs again; zero or less means no stop is in progress.
    /// </summary>
    float _hitStopLeft;

    /// <summary>Freezes the animation for a moment when the combat component asks for a hit stop; called every frame.</summary>
    protected void HitStop(CombatComponent? combat)
    {
        if (animator == null) return;
        // Counts down only while a stop runs, and restores the speed once, on the call that
        // crosses zero. With frames of 0.02 s, 0.05 goes to 0.03, 0.01 and then -0.01, so the
        // third call releases it.
        if (_hitStopLeft > 0f && (_hitStopLeft -= Time.deltaTime) <= 0f) animator.speed = 1f;
        if (combat is not { blockAnimation: true }) return;
        // The request is consumed before the option is checked, so one made while hit stop is off
        // does not linger and freeze the animation once the option is turned on.
        combat.blockAnimation = false;
        if (!GameOptions.hitStop) return;
        animator.speed = 0f;
        // A request during a stop restarts the full time instead of adding to it.
        _hitStopLeft = HitStopSeconds;
    }

    /// <summary>Per-frame "idle"/"run" for a grounded character, with the speed that separates them.</summary>
    protected void SetGroundMotion(MovementComponent movement, float runSpeed)
    {
        // A speed exactly equal to runSpeed counts as idle. In the air both parameters are false,
        // so neither ground state is claimed.
        if (animator == null) return;
        float speed = MathF.Abs(movement.velocity.X);
        animator.SetBool("idle", speed <= runSpeed && movement.grounded);
        animator.SetBool("run", speed > runSpeed && movement.grounded);
    }

    protected void Tint(Color colour)
    {
        if (renderer != null) renderer.color = colour;
    }
}

/// <summary>Drives a player character's animation from its movement, skills and the events of its entity.</summary>
public class PlayerAnimation : CharacterAnimationBase
{
    public UserInputComponent? input;
    public MovementComponent? movement;
    public HealthComponent? health;
    public DashSkillComponent? dash;
    public CombatComponent? combat;
    public Animator? regenerationParticles;
    public bool lockedByAnimation;
    [Transient] public bool burning;

    /// <summary>
    /// Created once in the constructor and kept, so that deactivation removes exactly what
    /// activation added.
    /// </summary>
    readonly Action<GameEvent_StageStarts> _stageStarts;
    readonly Action<GameEvent_EntityIsHit> _hit;
    readonly Action<GameEvent_EntityDizzyness> _dizzy;
    readonly Action<GameEvent_EntityDies> _dies;
    readonly Action<GameEvent_DashBegins> _dashBegins;
    readonly Action<GameEvent_DashEnds> _dashEnds;
    readonly Action<GameEvent_MeleeAttack> _melee;
    readonly Action<GameEvent_RegenerationBegins> _regenBegins;
    readonly Action<GameEvent_RegenerationEnds> _regenEnds;

    public PlayerAnimation()
    {
        // Not filtered by entity: a stage start transforms every active player character. The
        // animator is read when the event arrives, so it may still be null at construction.
        _stageStarts = _ => animator?.SetTrigger("transform");
        _hit = OnHit;
        _dizzy = OnDizzy;
        // Regeneration is switched off first, since a hero can die while it runs. "dead" is a
        // bool, not a trigger, and nothing in this class clears it.
        _dies = e => { if (IsOwn(e.entity, movement)) { SetRegeneration(false); animator?.SetBool("dead", true); } };
        _dashBegins = OnDashBegins;
        _dashEnds = OnDashEnds;
        _melee = e => { if (IsOwn(e.entity, movement)) animator?.SetTrigger("attack"); };
        _regenBegins = e => { if (IsOwn(e.entity, movement)) SetRegeneration(true); };
        _regenEnds = e => { if (IsOwn(e.entity, movement)) SetRegeneration(false); };
    }

    protected override void Subscribe(bool on)
    {
        Listen(on, _stageStarts);
        Listen(on, _hit);
        Listen(on, _dizzy);
        Listen(on, _dies);
        Listen(on, _dashBegins);
        Listen(on, _dashEnds);
        Listen(on, _melee);
        Listen(on, _regenBegins);
        Listen(on, _regenEnds);
    }

    protected override void OnUpdate()
    {
        if (movement == null || animator == null) return;
        HitStop(combat);
        SetGroundMotion(movement, 1f);
        animator.SetBool("duck", movement.ducking);
        animator.SetBool("grounded", movement.grounded);
        animator.SetFloat("verticalVelocity", movement.velocity.Y);
        animator.SetBool("guard", dash != null && dash.blocking);
    }

    /// <summary>
    /// A hit cancels an attack trigger still waiting, so the swing does not start after the hit
    /// reaction. Fire damage skips the "hit" trigger and flickers the sprite instead.
    /// </summary>
    void OnHit(GameEvent_EntityIsHit e)
    {
        if (!IsOwn(e.entity, movement) || animator == null) return;
        animator.ResetTrigger("attack");
        if (e.damageType != DamageType.Fire) animator.SetTrigger("hit");
        else if (!burning)
        {
            // Set before the tween starts and cleared by its completion, so further fire hits
            // within the 0.25 s start no second flicker that would compete for the colour.
            burning = true;
            TweeningExtensionMethods.DoTween01(this, _ => Tint(PresentationRand.Value < 0.5f ? Color.Yellow : Color.Red), 0.25f, () =>
            {
                Tint(Color.White);
                burning = false;
            });
        }
    }

    /// <summary>
    /// The event carries a component, not an entity, so owner ids are compared directly. Only
    /// electric damage sets "electrified", but the end of any dizziness clears it.
    /// </summary>
    void OnDizzy(GameEvent_EntityDizzyness e)
    {
        if (e.isDizzy == null || movement == null || e.isDizzy.ownerEntityId != movement.ownerEntityId) return;
        if (!e.dizzynessBegins) animator?.SetBool("electrified", false);
        else if (e.isDizzy.damageType == DamageType.Electric) animator?.SetBool("electrified", true);
    }

    /// <summary>
    /// The matching end trigger is cleared along with setting the begin trigger; one left over from
    /// an earlier dash would otherwise end this one at once.
    /// </summary>
    void OnDashBegins(GameEvent_DashBegins e)
    {
        if (!IsOwn(e.entity, movement) || animator == null) return;
        animator.ResetTrigger("attack");
        if (e.fowards) { animator.SetTrigger("dashForwardBegins"); animator.ResetTrigger("dashForwardEnds"); }
        else { animator.SetTrigger("dashBackBegins"); animator.ResetTrigger("dashBackEnds"); }
    }

    /// <summary>
    /// Clears a begin trigger not yet consumed, so a very short dash cannot start its clip after it
    /// is over.
    /// </summary>
    void OnDashEnds(GameEvent_DashEnds e)
    {
        if (!IsOwn(e.entity, movement) || animator == null) return;
        if (e.fowards) { animator.ResetTrigger("dashForwardBegins"); animator.SetTrigger("dashForwardEnds"); }
        else { animator.SetTrigger("dashBackEnds"); animator.ResetTrigger("dashBackBegins"); }
    }

    void SetRegeneration(bool on)
    {
        regenerationParticles?.SetBool("regenerating", on);
        animator?.SetBool("regenerate", on);
    }

    // Called by marked frames of the clips.
    public void HitFrameReached() { if (combat != null) combat.hitFrameReached = true; }
    public void CombatAnimationCompleted() { if (combat != null) combat.combatAnimationCompleted = true; }
    public void DeathAnimationCompleted() { if (health != null) health.deathFrameReached = true; }
}

/// <summary>What enemy and boss animations share: ground motion, hit stop, death kinds and the clip callbacks.</summary>
public abstract class EnemyAnimationBase : CharacterAnimationBase
{
    public MovementComponent? movement;
    public HealthComponent? health;
    public CombatComponent? combat;

    /// <summary>
    /// The first component present, used only for its owner's id. With none assigned it is null,
    /// IsOwn fails and the entity's events are ignored.
    /// </summary>
    protected ECSComponent? Own => (ECSComponent?)health ?? (ECSComponent?)movement ?? combat;

    protected void OnDies(GameEvent_EntityDies e)
    {
        // Damage of the last blow picks the clip: 5.9 gives "regularDeath", 6 already gives
        // "heavyDeath".
        if (IsOwn(e.entity, Own)) animator?.SetTrigger(e.lastDamage < 6f ? "regularDeath" : "heavyDeath");
    }

    /// <summary>The tint of a blow winding up (the renderer's colour is multiplied by it, pulsing).</summary>
    public static readonly Color WindUpTint = new(1f, 0.45f, 0.3f, 1f);
    /// <summary>
    /// Time from one peak of the pulse to the next, as the absolute sine repeats every half wave.
    /// </summary>
    const float WindUpPulseSeconds = 0.16f;

    Color _authoredColour = Color.White;
    bool _windingUp;
    float _windUpTime;

    protected override void OnActivate()
    {
        // The base call must come first: it finds the renderer whose colour is stored here as the
        // one to return to.
        base.OnActivate();
        if (renderer != null) _authoredColour = renderer.color;
        _windingUp = false;
    }

    /// <summary>True while an attack has begun and its blow has not landed: the time a player has to guard.</summary>
    public static bool WindingUp(CombatComponent? combat) => combat is { isAttacking: true, attackIsReloading: false };

    /// <summary>The telegraph of a blow: from the start of an attack to its hit frame the sprite glows red, pulsing
    /// (steady with reduced flashes), and takes its own colour back after.</summary>
    protected void Telegraph()
    {
        bool now = WindingUp(combat);
        if (!now)
        {
            // The colour is restored only on the frame the wind-up ends. Writing it on every idle
            // frame would wipe out other tints, such as the boss's hit flash.
            if (_windingUp) Tint(_authoredColour);
            _windingUp = false;
            return;
        }
        if (!_windingUp) _windUpTime = 0f;
        _windingUp = true;
        _windUpTime += Time.deltaTime;
        // Pulses between 0.55 and 1: 0.55 at 0 s, 1 at 0.08 s, 0.55 again at 0.16 s. Reduced
        // flashes hold it at 0.6.
        float k = GameOptions.reducedFlashes ? 0.6f : 0.55f + 0.45f * MathF.Abs(MathF.Sin(_windUpTime * MathF.PI / WindUpPulseSeconds));
        // Blends from the stored colour, not the current one, so the tint does not build up from
        // frame to frame. A white sprite at strength 1 becomes exactly WindUpTint.
        Tint(Color.Lerp(_authoredColour, _authoredColour * WindUpTint, k));
    }

    protected override void OnUpdate()
    {
        // Runs before the movement check, so an enemy without a movement component still shows its
        // wind-up.
        Telegraph();
        if (movement == null) return;
        HitStop(combat);
        SetGroundMotion(movement, 10f);
    }

    public void HitFrameReached() { if (combat != null) combat.hitFrameReached = true; }

    /// <summary>
    /// Drops an attack trigger raised while the clip was playing, which would otherwise replay the
    /// attack with no blow behind it.
    /// </summary>
    public void CombatAnimationCompleted()
    {
        animator?.ResetTrigger("attack");
        if (combat != null) combat.combatAnimationCompleted = true;
    }

    public void DeadFrameReached() { if (health != null) health.deathFrameReached = true; }
}

/// <summary>Drives a regular enemy's animation.</summary>
public class RegularEnemyAnimation : EnemyAnimationBase
{

    readonly Action<GameEvent_EntityIsHit> _hit;
    readonly Action<GameEvent_EntityDies> _dies;
    readonly Action<GameEvent_MeleeAttack> _melee;
    readonly Action<GameEvent_RangeAttack> _ranged;

    public RegularEnemyAnimation()
    {
        _hit = e => { if (IsOwn(e.entity, Own)) animator?.SetTrigger("hit"); };
        _dies = OnDies;
        _melee = e => { if (IsOwn(e.entity, Own)) animator?.SetTrigger("attack"); };
        // Ranged attacks share the melee trigger, so the animator cannot tell the two apart by it.
        _ranged = e => { if (IsOwn(e.entity, Own)) animator?.SetTrigger("attack"); };
    }

    protected override void Subscribe(bool on)
    {
        Listen(on, _hit);
        Listen(on, _dies);
        Listen(on, _melee);
        Listen(on, _ranged);
    }

}

/// <summary>Drives the boss's animation: red flash on hits, combo number before each attack.</summary>
public class BossAnimation : EnemyAnimationBase
{
    /// <summary>
    /// Set by the stage end event and not cleared in this class.
    /// </summary>
    [Transient] public bool stageEnded;

    readonly Action<GameEvent_EntityIsHit> _hit;
    readonly Action<GameEvent_EntityDies> _dies;
    readonly Action<GameEvent_MeleeAttack> _melee;
    readonly Action<GameEvent_StageEnds> _stageEnds;

    public BossAnimation()
    {
        _hit = e =>
        {
            if (!IsOwn(e.entity, Own)) return;
            var flash = GameOptions.reducedFlashes ? new Color(1f, 0.75f, 0.75f, 1f) : Color.Red;
            // Holds one flat colour for 0.25 s, then returns to white, not to the stored colour
            // that the wind-up tint uses.
            TweeningExtensionMethods.DoTween01(this, _ => Tint(flash), 0.25f, () => Tint(Color.White));
        };
        _dies = OnDies;
        _melee = e =>
        {
            if (!IsOwn(e.entity, Own) || animator == null) return;
            // The number is set before the trigger, so the transition that the trigger starts
            // already sees this attack's combo step.
            animator.SetInteger("comboCount", e.comboCount);
            animator.SetTrigger("attack");
        };
        _stageEnds = _ => stageEnded = true;
    }

    protected override void Subscribe(bool on)
    {
        Listen(on, _hit);
        Listen(on, _dies);
        Listen(on, _melee);
        Listen(on, _stageEnds);
    }

}

/// <summary>Drives a trap's or scripted hazard's animation: warning, trigger and attack.</summary>
public class TriggerableAnimations : CharacterAnimationBase
{
    public Entity? entity;
    public CombatComponent? combat;

    readonly Action<GameEvent_TriggerTrap> _trigger;
    readonly Action<GameEvent_MeleeAttack> _melee;
    readonly Action<GameEvent_TrapWarning> _warning;

    public TriggerableAnimations()
    {
        _trigger = e => { if (Matches(e.entity)) animator?.SetTrigger("trigger"); };
        _melee = e => { if (Matches(e.entity)) animator?.SetTrigger("attack"); };
        // A bool rather than a trigger: the warning lasts until an event with isOn false arrives.
        _warning = e => { if (Matches(e.entity)) animator?.SetBool("warning", e.isOn); };
    }

    /// <summary>
    /// Compares with the assigned entity directly, since a trap has no movement or health component
    /// here to take an owner id from.
    /// </summary>
    bool Matches(Entity? recordEntity) => recordEntity != null && entity != null && recordEntity.id == entity.id;

    protected override void Subscribe(bool on)
    {
        Listen(on, _trigger);
        Listen(on, _melee);
        Listen(on, _warning);
    }

    public void HitFrameReached() { if (combat != null) combat.hitFrameReached = true; }

    public void CombatAnimationCompleted()
    {
        // Both triggers are cleared, so neither one raised during the clip restarts the trap when
        // it ends.
        animator?.ResetTrigger("trigger");
        animator?.ResetTrigger("attack");
        if (combat != null) combat.combatAnimationCompleted = true;
    }
}
