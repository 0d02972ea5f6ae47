/*
 * Turns an overlap query around each hazard into pending damage: it adds to
 * HealthComponent.accumulatedDamage, and HealthSystem applies the guard and subtracts the result.
 * One pass over the touched objects gathers two facts, contact and damage, which then decide the
 * effect, the removal with debris and the spending of a one-shot hazard. A hazard that is neither
 * destroyed nor one-shot hurts again on every step the overlap lasts.
 */
using System.Numerics;
using Loom;

/// <summary>
/// Hazards and projectile bodies, once per physics step: everything living within the contact circle takes the
/// hazard's damage (and stun); a contact can destroy the hazard, leaving debris, or spend a one-shot trap.
/// </summary>
public class DamageOnContactSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(DamageOnContactComponent) };
    public override Type[] requiredComponents => Required;

    static readonly List<GameObject> _touched = new();

    public override void Execute(string id)
    {
        var hazard = GetEntityComponent<DamageOnContactComponent>(id);
        var entity = EntityManager.GetEntity(id);
        if (hazard == null || entity == null) return;
        var body = hazard.transform;
        // Copied before the loop, so hit directions are still measured from here after
        // moveToTarget shifts the body.
        Vector3 p = body.position;

        GamePhysics.OverlapCircle(new Vector2(p.X, p.Y), hazard.contactRadius, hazard.targetLayer, _touched);
        if (_touched.Count == 0) return;

        bool contact = false, damaged = false;
        for (int i = 0; i < _touched.Count; i++)
        {
            var obj = _touched[i];
            if (obj == hazard.gameObject || obj == entity.gameObject) continue;
            var targetEntity = EntityManager.GetEntity(obj);
            // Skipped without counting as contact, so a projectile passes through an invulnerable
            // target instead of breaking on it.
            if (targetEntity != null && EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(targetEntity.id) != null) continue;
            var health = targetEntity == null ? null : EntityManager.GetEntityComponent<HealthComponent>(targetEntity.id);
            // Something without health, such as scenery, takes no damage but can still break or
            // spend the hazard.
            if (health == null) { contact = true; continue; }
            if (health.currentHealth <= 0f) { contact = false; continue; }

            Vector3 targetPos = obj.transform.position;
            if (hazard.moveToTarget) body.position = targetPos;
            health.accumulatedDamage += hazard.damage;
            // Hazard at x 10, target at 14: the result is -1, and a guard facing left, towards the
            // hazard, blocks because -1 * -1 is above 0.
            health.lastDamageDirection = targetPos.X > p.X ? -1f : 1f;
            health.lastDamageType = hazard.damageType;
            if (hazard.stunTime > 0f)
            {
                var dizzy = EntityManager.PlugComponent<IsDizzyComponent>(targetEntity!.id);
                if (dizzy != null) dizzy.dizzyCountdown = hazard.stunTime;
                CameraImpulse.Shake(5f, 5f);
            }
            contact = true;
            damaged = true;
        }
        _touched.Clear();

        if (!contact && !damaged) return;
        hazard.fXSO.RaiseFX(body.position);

        if (contact && hazard.destroyOnContact)
        {
            // Debris is made before RemoveEntity because it needs the hazard's components and
            // position.
            var spawn = GetEntityComponent<SpawnOnDestructionComponent>(id);
            if (spawn != null)
            {
                Vector3 at = body.position;
                spawn.breakFXSO.RaiseFX(spawn.transform.position);
                if (spawn.templateToSpawn != null)
                {
                    var debris = EntityManager.Instantiate(spawn.templateToSpawn, at, Quaternion.Identity, null);
                    var from = GetEntityComponent<MovementComponent>(id);
                    var to = debris == null ? null : EntityManager.GetEntityComponent<MovementComponent>(debris.id);
                    // Debris keeps more speed after hurting something: from 200, it gets 150,
                    // against 50 after a harmless contact.
                    if (from != null && to != null) to.velocity = from.velocity * (damaged ? 0.75f : 0.25f);
                }
            }
            EntityManager.RemoveEntity(id);
            if (hazard.oneShotDamage)
                Log.Error($"DamageOnContactComponent on {entity.Name}: destroyOnContact and oneShotDamage are both set; " +
                          "the hazard is removed before its one-shot component can be");
        }

        if (hazard.oneShotDamage)
        {
            // Only the damage component goes; the entity stays in the scene as a spent trap.
            EntityManager.UnplugComponent<DamageOnContactComponent>(id);
            GameEvent_TriggerTrap.Raise(entity);
        }
    }
}
