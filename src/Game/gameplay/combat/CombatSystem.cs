using Loom;

/// <summary>
/// The combat state of every fighter, once per physics step: the cooldown, the target choice of enemies, the
/// requests dropped by stuns and hits, and attackers held on the spot.
/// </summary>
public class CombatSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(CombatComponent) };
    public override Type[] requiredComponents => Required;

    static readonly List<GameObject> _players = new();

    public override void Execute(string id)
    {
        var combat = GetEntityComponent<CombatComponent>(id);
        if (combat == null) return;

        if (combat.attackElapsedTime >= 0f)
        {
            combat.attackElapsedTime -= Time.fixedDeltaTime;
            return;
        }

        var target = combat.attackTarget.Alive();
        var targetHealth = target == null ? null : EntityManager.GetEntityComponent<HealthComponent>(target.id);
        if (target == null || (targetHealth != null && targetHealth.currentHealth <= 0f))
            combat.attackTarget = ChooseTarget();

        if (GetEntityComponent<IsDizzyComponent>(id) != null) combat.triggerAttack = false;

        var health = GetEntityComponent<HealthComponent>(id);
        if (health != null && health.accumulatedDamage != 0f)
        {
            combat.triggerAttack = false;
            combat.isAttacking = false;
        }

        if (combat.isAttacking || combat.triggerAttack)
        {
            var mc = GetEntityComponent<MovementComponent>(id);
            if (mc != null && mc.grounded) mc.freezeMovement = true;
        }
    }

    /// <summary>A "Player"-tagged scene object picked uniformly at random, as an entity; none without players.</summary>
    static Entity? ChooseTarget()
    {
        GameObject.FindGameObjectsWithTag("Player", _players);
        if (_players.Count == 0) return null;
        var chosen = _players[Rand.Range(0, _players.Count)];
        _players.Clear();
        return EntityManager.GetEntity(chosen);
    }
}
