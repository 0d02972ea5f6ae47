/*
 * Takes an entity's melee attack from request to blow to combo, driven by flags on its
 * CombatComponent that Execute consumes. Execute handles the hit frame first, then the end of the
 * animation, then a waiting request and last the combo countdown, so one step can finish an attack
 * before it looks at the next request. The blow is resolved in TestHit, which writes damage and
 * stun onto the targets' own components. TestHit also raises or resets the combo count, which
 * scales the next blow.
 */
using System.Numerics;
using Loom;

/// <summary>
/// Melee weapons, once per physics step: starts attacks, resolves the blow at the animation's hit frame with a
/// circle swept in the facing direction, and keeps the combo count and its window.
/// </summary>
public class MeleeCombatSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(CombatComponent), typeof(MeleeCombatComponent) };
    public override Type[] requiredComponents => Required;

    /// <summary>
    /// One list serves every entity, so its contents only mean something within a single TestHit
    /// call, which empties it at the end.
    /// </summary>
    static readonly List<GameObject> _hits = new();

    public override void Execute(string id)
    {
        var combat = GetEntityComponent<CombatComponent>(id);
        var melee = GetEntityComponent<MeleeCombatComponent>(id);
        if (combat == null || melee == null) return;
        float dt = Time.fixedDeltaTime;

        if (combat.hitFrameReached)
        {
            combat.hitFrameReached = false;
            combat.attackElapsedTime = combat.attackCooldown;
            var mc = GetEntityComponent<MovementComponent>(id);
            TestHit(id, combat, melee, melee.area, melee.range, mc != null && mc.ducking);
        }

        // The cooldown already set at the hit frame is set again here, so the wait counts from the
        // end of the animation.
        if (combat.combatAnimationCompleted)
        {
            combat.isAttacking = false;
            combat.combatAnimationCompleted = false;
            combat.attackElapsedTime = combat.attackCooldown;
            melee.countdownAfterLastHit = melee.timeBetweenHitsForCombo;
        }

        // A request made during an attack or a reload stays pending, because this method clears
        // the flag only when the attack starts.
        if (!combat.isAttacking && combat.triggerAttack && !combat.attackIsReloading)
        {
            combat.triggerAttack = false;
            combat.isAttacking = true;
            var entity = EntityManager.GetEntity(id);
            if (entity != null) GameEvent_MeleeAttack.Raise(entity, melee.comboCount);
        }

        // The countdown keeps running during the next attack, so timeBetweenHitsForCombo must also
        // cover the time up to that attack's hit frame. With 0.5 s, a blow landing 0.6 s after the
        // previous animation ended finds the count back at 0. Once negative, the countdown rests
        // until another animation ends.
        if (melee.countdownAfterLastHit >= 0f)
        {
            melee.countdownAfterLastHit -= dt;
            if (melee.countdownAfterLastHit < 0f) melee.comboCount = 0;
        }
    }

    /// <summary>Sweeps the blow and applies damage, stun, knock-back, shake and effects to every target touched.</summary>
    public static void TestHit(string id, CombatComponent combat, MeleeCombatComponent melee, float radius, float reach, bool ducking)
    {
        var attacker = EntityManager.GetEntity(id);
        if (attacker == null) return;
        var orientation = EntityManager.GetEntityComponent<OrientationComponent>(id);
        bool facingRight = orientation == null || orientation.facingRight;
        float dir = facingRight ? 1f : -1f;
        Vector3 attackerPos = attacker.transform.position;
        float raise = ducking ? 0f : melee.attackOffsetY;
        var origin = new Vector2(attackerPos.X, attackerPos.Y + raise);

        GamePhysics.CircleSweep(origin, radius, new Vector2(dir, 0f), reach, combat.targetLayer, _hits);
        int hitCount = 0;
        for (int i = 0; i < _hits.Count; i++)
        {
            var obj = _hits[i];
            // The sweep starts at the attacker's own position and can therefore find the attacker
            // itself.
            if (obj == attacker.gameObject) continue;
            var targetEntity = EntityManager.GetEntity(obj);
            if (targetEntity == null) continue; // colliders on child objects of an entity do not count
            string targetId = targetEntity.id;
            // Skipped targets do not add to hitCount: a blow that reaches only a dashing
            // character, which carries this component, ends as a miss and resets the combo.
            if (EntityManager.GetEntityComponent<IsInvulnerableToHitsComponent>(targetId) != null) continue;
            var health = EntityManager.GetEntityComponent<HealthComponent>(targetId);
            if (health == null) continue;

            // Each earlier hit of the combo adds the base damage once more: damage 10, comboCount
            // 2 and damageFactor 1.5 give (10 + 20) * 1.5 = 45. The sum is added to, so several
            // blows can pile up in accumulatedDamage.
            health.accumulatedDamage += (melee.damage + melee.damage * melee.comboCount) * combat.damageFactor;
            Vector3 targetPos = obj.transform.position;
            // The sign points from the target back towards the blow: a target to the right gets
            // -1.
            health.lastDamageDirection = targetPos.X > origin.X ? -1f : 1f;
            health.unblockableDamage = melee.unblockable;
            health.lastDamageType = melee.damageType;

            // A target that is already dizzy keeps its component and has the countdown restarted,
            // not extended.
            if (melee.stunTime > 0f && EntityManager.GetEntityComponent<IsInvulnerableToDizzynessComponent>(targetId) == null)
            {
                var dizzy = EntityManager.GetEntityComponent<IsDizzyComponent>(targetId) ?? EntityManager.PlugComponent<IsDizzyComponent>(targetId);
                if (dizzy != null)
                {
                    dizzy.dizzyCountdown = melee.stunTime;
                    dizzy.damageType = melee.damageType;
                    GameEvent_EntityDizzyness.Raise(dizzy, true);
                }
            }

            // A target nearer than the strike point is moved a quarter of the way to it. With the
            // attacker at 0 facing right, radius 1 and reach 1.5, the point is 2, so a target at 1
            // lands at 1.25 and one at 3 stays.
            float strike = origin.X + dir * (0.5f * radius + reach);
            if (MathF.Abs(attackerPos.X - strike) > MathF.Abs(attackerPos.X - targetPos.X))
                obj.transform.position = new Vector3(0.25f * strike + 0.75f * targetPos.X, targetPos.Y, targetPos.Z);

            var targetMovement = EntityManager.GetEntityComponent<MovementComponent>(targetId);
            if (targetMovement != null) targetMovement.velocity = Vector2.Zero;

            hitCount++;
            CameraImpulse.Shake(5f * melee.comboCount + 10f, 10f);

            // The blow that reaches the combo's full strength shows its own, bigger impact where the weapon has one.
            var fx = melee.heaviestBlowFX != null && melee.comboCount + 1 >= melee.maxComboCount ? melee.heaviestBlowFX : melee.fxso;
            if (fx != null)
            {
                var scale = new Vector3(dir, 1f, 1f);
                // The effect comes after the knock-back: it shows where the target is now, raised to the blow's height.
                Vector3 hitPos = obj.transform.position;
                // With an X offset the effect sits at a fixed spot before the attacker, the same
                // for all targets of the blow.
                Vector3 at = melee.attackOffsetX != 0f
                    ? new Vector3(attackerPos.X + dir * melee.attackOffsetX, attackerPos.Y + raise, 0f)
                    : new Vector3(hitPos.X, hitPos.Y + raise, hitPos.Z);
                fx.RaiseFX(at, scale);
            }
        }
        _hits.Clear();

        // The count changes only after the loop, so all targets of one blow take the same
        // multiplier, and hitting three of them still adds 1.
        if (hitCount > 0)
        {
            if (melee.damageType == DamageType.Physical) combat.blockAnimation = true;
            melee.comboCount++;
        }
        else
        {
            melee.emptyHitFX.RaiseFX(attackerPos);
            melee.comboCount = 0;
        }
    }
}
