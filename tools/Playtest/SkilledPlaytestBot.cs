/*
 * Runs one frame of play as a read, decide and write cycle. Think first checks that the attached
 * entity is alive, active and has health left, then Read rebuilds the single reused Situation, the
 * brain turns it into Controls, and Set copies those to the pad. Until Attach supplies an entity,
 * Think only writes a neutral pad. The brain counts dashes, guards and presses in calls to Decide,
 * so its timing holds only if Think runs once per frame.
 */
using System.Numerics;
using Loom;

namespace Playtest;

/// <summary>A bot that drives one player's virtual pad each frame.</summary>
public interface IPlaytestBot
{
    void Attach(Entity? self);
    void Think();
}

/// <summary>
/// The skilled bot: reads the fight from the registry into a <see cref="Situation"/> each frame (enemies with
/// their wind-ups, missiles in the air) and plays what <see cref="SkilledBrain"/> decides through the pad.
/// Allocates nothing per frame.
/// </summary>
public sealed class SkilledPlaytestBot : IPlaytestBot
{
    public readonly Gamepad pad;
    public readonly SkilledBrain brain = new();
    readonly Situation _situation = new();
    Entity? _self;

    public SkilledPlaytestBot(Gamepad pad) { this.pad = pad; }

    public void Attach(Entity? self) => _self = self;

    public void Think()
    {
        var self = _self.Alive();
        var health = self == null ? null : EntityManager.GetEntityComponent<HealthComponent>(self.gameObject);
        if (self == null || !self.gameObject.activeInHierarchy || health == null || health.isDead)
        {
            // Default controls centre the stick and release both buttons, so nothing from the last
            // live frame stays held. The brain is not called, so its counters stand still
            // meanwhile.
            Set(default);
            return;
        }
        Read(self, health, _situation);
        Set(brain.Decide(_situation));
    }

    void Set(Controls c)
    {
        pad.SetVector2(pad.leftStick, new Vector2(c.stickX, c.stickY));
        pad.SetButton(pad.buttonSouth, c.attack);
        pad.SetButton(pad.buttonEast, c.defend);
    }

    /// <summary>Fills <paramref name="s"/> from the registry as seen by <paramref name="self"/>.</summary>
    public static void Read(Entity self, HealthComponent health, Situation s)
    {
        s.Clear();
        var p = self.transform.position;
        s.x = p.X;
        s.y = p.Y;
        // A maximum of zero gives 0 instead of a division by zero, and the brain takes that as
        // badly hurt. With 30 of 100 the share is 0.3, below HurtHealth (0.35), so it starts to
        // back off.
        s.health = health.maxHealth > 0f ? Math.Clamp(health.currentHealth / health.maxHealth, 0f, 1f) : 0f;
        var orientation = EntityManager.GetEntityComponent<OrientationComponent>(self.gameObject);
        s.facingRight = orientation?.facingRight ?? true;
        var movement = EntityManager.GetEntityComponent<MovementComponent>(self.gameObject);
        s.grounded = movement?.grounded ?? true;
        var skill = EntityManager.GetEntityComponent<DashSkillComponent>(self.gameObject);
        s.skillReady = skill == null || (!skill.dashing && skill.elapsedCooldownTime <= 0f);
        // Clear empties only the lists, so without an applied limit the half width keeps its
        // previous value, at first 456.
        if (movement != null && movement.applyWorldLimits && movement.worldWidth > 0f) s.worldHalfWidth = movement.worldWidth;

        var registry = EntityManager.instance;
        if (registry == null) return;
        foreach (var pair in registry.entitiesComponentsLUT)
        {
            var entity = pair.Value.entity;
            if (entity.Alive() == null || !entity.gameObject.activeInHierarchy || entity.gameObject.CompareTag("Player")) continue;
            var components = pair.Value.components;
            var at = entity.transform.position;
            // Contact damage without health marks a missile; a body that has both goes on to the
            // enemy checks below.
            if (components.TryGetValue(nameof(DamageOnContactComponent), out var contact) && contact is DamageOnContactComponent
                && !components.ContainsKey(nameof(HealthComponent)))
            {
                var m = components.TryGetValue(nameof(MovementComponent), out var mc) ? mc as MovementComponent : null;
                // Traps laid in the level do not move and are not dodged.
                if (m == null) continue;
                // The signs matter: the brain compares vx with the side the missile is on to see
                // whether it approaches, and needs a negative vy for a falling one.
                s.missiles.Add(new Missile { x = at.X, y = at.Y, vx = m.velocity.X, vy = m.velocity.Y });
                continue;
            }
            if (!components.TryGetValue(nameof(HealthComponent), out var h) || h is not HealthComponent eh || eh.isDead) continue;
            if (!components.TryGetValue(nameof(CombatComponent), out var cc) || cc is not CombatComponent combat) continue;
            // The first match wins, so a boss that also shoots stays a Boss and its wind-ups are
            // still guarded, which the brain does not do for Ranged.
            var kind = ThreatKind.Melee;
            if (components.ContainsKey(nameof(BossComponent))) kind = ThreatKind.Boss;
            else if (components.ContainsKey(nameof(MoleChaserComponent))) kind = ThreatKind.Mole;
            else if (components.ContainsKey(nameof(FlyingChaserComponent))) kind = ThreatKind.Flyer;
            else if (components.ContainsKey(nameof(ProjectileCombatComponent)) || components.ContainsKey(nameof(ShootCombatComponent))
                     || components.ContainsKey(nameof(SpawnerCombatComponent))) kind = ThreatKind.Ranged;
            // Without a melee component reach stays 0. With range 20 and area 8 it is 40, and the
            // brain, adding 10, reacts to a wind-up within 50.
            float reach = 0f;
            if (components.TryGetValue(nameof(MeleeCombatComponent), out var w) && w is MeleeCombatComponent melee)
                reach = melee.range + melee.area + 12f;
            bool facingRight = components.TryGetValue(nameof(OrientationComponent), out var o) && o is OrientationComponent or
                ? or.facingRight : true;
            s.threats.Add(new Threat
            {
                x = at.X, y = at.Y, kind = kind, reach = reach, facingRight = facingRight,
                windingUp = combat.isAttacking && !combat.attackIsReloading,
                untouchable = components.ContainsKey(nameof(IsInvulnerableToHitsComponent)),
                posted = components.ContainsKey(nameof(AreaProtectorComponent)),
            });
        }
    }
}
