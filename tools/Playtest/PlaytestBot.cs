using System.Numerics;
using Loom;

namespace Playtest;

/// <summary>
/// Plays one character through a virtual game pad, as a person would: walks to the nearest living enemy,
/// attacks when close, guards and dashes now and then, and jumps towards enemies standing higher. Its choices
/// come from its own seeded random source, so a run is the same for the same seed. Allocates nothing per frame.
/// </summary>
public sealed class PlaytestBot : IPlaytestBot
{
    const float AttackRange = 34f;
    const float HeightToJump = 30f;

    public readonly Gamepad pad;
    readonly Random _rand;
    Entity? _self;
    int _attackHold;      // frames the attack button stays down (a press is an edge)
    int _attackRest;      // frames before the next press
    int _guardFrames;     // frames left of a held guard
    int _dashFrames;      // frames left of a dash (Defend with the stick held)
    int _jumpFrames;
    float _dashDirection;
    int _decisionCountdown;

    public PlaytestBot(Gamepad pad, int seed)
    {
        this.pad = pad;
        _rand = new Random(seed);
    }

    public void Attach(Entity? self) => _self = self;

    /// <summary>Sets the pad's controls for the coming frame.</summary>
    public void Think()
    {
        var self = _self.Alive();
        var health = self == null ? null : EntityManager.GetEntityComponent<HealthComponent>(self.gameObject);
        if (self == null || !self.gameObject.activeInHierarchy || health == null || health.isDead)
        {
            Release();
            return;
        }
        Vector3 me = self.transform.position;
        var target = NearestEnemy(me);
        Vector2 stick = Vector2.Zero;
        bool attack = false, defend = false;

        if (_dashFrames > 0)
        {
            _dashFrames--;
            stick.X = _dashDirection;
            defend = true;
        }
        else if (_guardFrames > 0)
        {
            _guardFrames--;
            defend = true;
        }
        else if (target != null)
        {
            var t = target.transform.position;
            float dx = t.X - me.X, dy = t.Y - me.Y;
            var orientation = EntityManager.GetEntityComponent<OrientationComponent>(self.gameObject);
            bool facingTarget = orientation == null || (dx >= 0) == orientation.facingRight;
            if (--_decisionCountdown <= 0)
            {
                _decisionCountdown = 20 + _rand.Next(30);
                int roll = _rand.Next(100);
                if (roll < 6 && MathF.Abs(dx) < AttackRange * 2f) _guardFrames = 15 + _rand.Next(25);
                else if (roll < 11)
                {
                    _dashFrames = 12;
                    _dashDirection = _rand.Next(2) == 0 ? -1f : 1f;
                }
            }
            if (MathF.Abs(dx) > AttackRange * 0.8f || !facingTarget) stick.X = MathF.Sign(dx);
            if (dy > HeightToJump && MathF.Abs(dx) < 120f && _jumpFrames == 0) _jumpFrames = 25;
            if (MathF.Abs(dx) <= AttackRange && MathF.Abs(dy) < 40f && facingTarget) attack = NextAttackPress();
        }
        if (_jumpFrames > 0)
        {
            _jumpFrames--;
            stick.Y = 1f;
        }
        pad.SetVector2(pad.leftStick, stick);
        pad.SetButton(pad.buttonSouth, attack);
        pad.SetButton(pad.buttonEast, defend);
    }

    // The button goes down for a few frames, then up for a few, so that every press is a new edge.
    bool NextAttackPress()
    {
        if (_attackHold > 0) { _attackHold--; return true; }
        if (_attackRest > 0) { _attackRest--; return false; }
        _attackHold = 3;
        _attackRest = 6 + _rand.Next(10);
        return true;
    }

    void Release()
    {
        pad.SetVector2(pad.leftStick, Vector2.Zero);
        pad.SetButton(pad.buttonSouth, false);
        pad.SetButton(pad.buttonEast, false);
    }

    /// <summary>The closest living, active entity with health and combat that is not a player.</summary>
    static Entity? NearestEnemy(Vector3 from)
    {
        var registry = EntityManager.instance;
        if (registry == null) return null;
        Entity? best = null;
        float bestDistance = float.MaxValue;
        foreach (var pair in registry.entitiesComponentsLUT)
        {
            var entity = pair.Value.entity;
            if (entity.Alive() == null || !entity.gameObject.activeInHierarchy || entity.gameObject.CompareTag("Player")) continue;
            if (!pair.Value.components.TryGetValue(nameof(HealthComponent), out var h) || h is not HealthComponent health || health.isDead) continue;
            if (!pair.Value.components.ContainsKey(nameof(CombatComponent))) continue;
            if (pair.Value.components.ContainsKey(nameof(IsInvulnerableToHitsComponent))) continue;
            float d = Vector3.DistanceSquared(entity.transform.position, from);
            if (d < bestDistance) { bestDistance = d; best = entity; }
        }
        return best;
    }
}
