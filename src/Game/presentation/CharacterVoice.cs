using Loom;

/// <summary>
/// A hero's voice and the sounds of their own states: a shout on the last blow of a combo, a groan when stunned,
/// and the transformation at the start of a stage.
/// Lives on the sprite object next to the animator; the hero's hurt and death cries are their hit and death effects.
/// </summary>
public class CharacterVoice : Behaviour
{
    /// <summary>The blow of a combo that is voiced, counted from 0 (2: the third, the finisher).</summary>
    public int shoutOnComboStep = 2;
    public FXSO? attackVoiceFX;
    public FXSO? dizzyFX;
    public FXSO? transformFX;

    [Transient] public Entity? entity;
    readonly Action<GameEvent_MeleeAttack> _onAttack;
    readonly Action<GameEvent_EntityDizzyness> _onDizzy;
    readonly Action<GameEvent_StageStarts> _onStageStarts;

    public CharacterVoice()
    {
        _onAttack = OnAttack;
        _onDizzy = OnDizzy;
        _onStageStarts = _ => transformFX.RaiseFX(transform.position);
    }

    protected override void OnActivate()
    {
        entity ??= GetComponentInParent<Entity>();
        EventBus.AddListener(_onAttack);
        EventBus.AddListener(_onDizzy);
        EventBus.AddListener(_onStageStarts);
    }

    protected override void OnDeactivate()
    {
        EventBus.RemoveListener(_onAttack);
        EventBus.RemoveListener(_onDizzy);
        EventBus.RemoveListener(_onStageStarts);
    }

    bool IsOwn(string? id) => entity != null && !string.IsNullOrEmpty(id) && id == entity.id;

    void OnAttack(GameEvent_MeleeAttack e)
    {
        if (e.comboCount == shoutOnComboStep && IsOwn(e.entity?.id)) attackVoiceFX.RaiseFX(transform.position);
    }

    void OnDizzy(GameEvent_EntityDizzyness e)
    {
        if (e.dizzynessBegins && IsOwn(e.isDizzy?.ownerEntityId)) dizzyFX.RaiseFX(transform.position);
    }
}
