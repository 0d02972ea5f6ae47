namespace Playtest;

/// <summary>How an enemy is fought: hand to hand, from afar, a burrowing mole, a flyer, or the boss.</summary>
public enum ThreatKind { Melee, Ranged, Mole, Flyer, Boss }

/// <summary>One living enemy as the bot sees it in a frame.</summary>
public struct Threat
{
    public float x, y;
    public ThreatKind kind;
    /// <summary>Its attack has started and its blow has not landed yet (the wind-up a player sees).</summary>
    public bool windingUp;
    /// <summary>It cannot be hit now (a hidden mole, the boss during its own attack).</summary>
    public bool untouchable;
    public bool facingRight;
    /// <summary>How far in front of it a blow reaches, counted from its position.</summary>
    public float reach;
    /// <summary>It guards a post and does not chase.</summary>
    public bool posted;
}

/// <summary>Something thrown, shot or dropped that hurts on contact, moving at (vx, vy).</summary>
public struct Missile
{
    public float x, y, vx, vy;
}

/// <summary>What the bot knows of the fight in one frame: itself, the enemies and the missiles in the air.</summary>
public sealed class Situation
{
    public float x, y;
    public bool facingRight = true;
    public bool grounded = true;
    /// <summary>The Defend skill is ready: a guard or a dash can start now (not dashing, not cooling down).</summary>
    public bool skillReady = true;
    /// <summary>Current over maximum health, 0..1.</summary>
    public float health = 1f;
    /// <summary>The walkable strip runs from −worldHalfWidth to +worldHalfWidth.</summary>
    public float worldHalfWidth = 456f;
    public readonly List<Threat> threats = new(32);
    public readonly List<Missile> missiles = new(32);

    public void Clear()
    {
        threats.Clear();
        missiles.Clear();
    }
}

/// <summary>The pad as the bot holds it for one frame.</summary>
public struct Controls
{
    public float stickX, stickY;
    public bool attack, defend;
}

/// <summary>What the bot chose to do in its last frame (for tests and for reading a run).</summary>
public enum Intent { Idle, Approach, Attack, Guard, Turn, Dash, Retreat, Regenerate, Wait, Jump }

/// <summary>
/// The choices of a decent player, one frame at a time, from a <see cref="Situation"/>: guard a blow that is
/// winding up or a missile about to land, dash out when enemies stand on both sides, back off and stand still to
/// regenerate when hurt, fight the nearest enemy that can be hit with quick presses that chain combos, close in on
/// enemies that fight from afar, wait out a burrowed mole and jump at flyers. It holds only small counters, so
/// the same situations give the same controls; nothing here allocates.
/// </summary>
public sealed class SkilledBrain
{
    public const float AttackReach = 34f;
    public const float MaxAttackHeight = 40f;
    /// <summary>Enemies closer than this count for being surrounded.</summary>
    public const float CrowdRadius = 56f;
    /// <summary>Below this share of health the bot backs off to regenerate; it fights again from the second one.</summary>
    public const float HurtHealth = 0.35f, HealedHealth = 0.85f;
    /// <summary>An enemy farther than this leaves a hurt bot time to stand and regenerate.</summary>
    public const float SafeDistance = 110f;
    /// <summary>Frames a dash lasts, and frames between dashes (its cooldown).</summary>
    public const int DashFrames = 15, DashRest = 48;

    int _dashLeft, _sinceDash = DashRest;
    float _dashDirection;
    int _press;           // frames of the attack button's current press or release
    bool _pressed;
    int _jumpLeft;
    bool _healing;
    float _lastX, _targetX, _avoidX;
    int _stuck, _avoidFrames;
    const int StuckFrames = 20;
    bool _guarding;
    int _guardFrames;     // frames of the current unbroken guard
    int _pressIn;         // frames left of stepping in to fight after a long guard
    /// <summary>After this long in one guard the bot steps in to fight for <see cref="PressInFrames"/>.</summary>
    public const int LongGuard = 45, PressInFrames = 30;

    public Intent lastIntent { get; private set; }

    public Controls Decide(Situation s)
    {
        var c = DecideInner(s);
        // Walking and not getting anywhere (a wall, a ledge, a stun): jump, and then leave that enemy for a while.
        if (lastIntent == Intent.Approach && c.stickX != 0f && MathF.Abs(s.x - _lastX) < 0.5f) _stuck++;
        else if (lastIntent != Intent.Jump) _stuck = 0;
        _lastX = s.x;
        if (_stuck == StuckFrames && _jumpLeft == 0) _jumpLeft = 25;
        if (_stuck >= 3 * StuckFrames)
        {
            _avoidX = _targetX;
            _avoidFrames = 180;
            _stuck = 0;
        }
        if (_avoidFrames > 0) _avoidFrames--;
        _guarding = lastIntent == Intent.Guard && c.defend;
        if (_guarding) _guardFrames++;
        else if (lastIntent != Intent.Turn) _guardFrames = 0;
        if (_pressIn > 0) _pressIn--;
        if (c.defend && c.stickX != 0f && lastIntent == Intent.Dash) _sinceDash = 0;
        else _sinceDash++;
        if (lastIntent != Intent.Attack) { _pressed = false; _press = 0; }
        return c;
    }

    Controls DecideInner(Situation s)
    {
        var c = new Controls();
        if (_dashLeft > 0)
        {
            _dashLeft--;
            c.stickX = _dashDirection;
            c.defend = true;
            lastIntent = Intent.Dash;
            return c;
        }
        if (_jumpLeft > 0) _jumpLeft--;

        if (s.health < HurtHealth) _healing = true;
        else if (s.health >= HealedHealth) _healing = false;

        // A bomb falling on the bot: step out from under it.
        if (DroppingOnMe(s, out float bombX) && CanDash())
            return StartDash(s, bombX > s.x ? -1f : 1f);

        // Surrounded: dash out to the side with fewer enemies.
        CountSides(s, CrowdRadius, out int left, out int right);
        if (CanDash() && s.grounded && ((left > 0 && right > 0 && left + right >= 2) || left + right >= 3))
        {
            float dir = left < right ? -1f : left > right ? 1f : (s.x > 0f ? -1f : 1f);
            if (RoomToDash(s, dir)) return StartDash(s, dir);
            if (RoomToDash(s, -dir) && (dir > 0 ? left : right) < (dir > 0 ? right : left)) return StartDash(s, -dir);
        }

        // A blow winding up, or a missile about to hit: face it and guard; but an enemy that can be hit, in reach
        // and in front, is struck first (a hit breaks off its attack, and the bot's blow lands sooner).
        float fromX = 0f;
        if (_guardFrames >= LongGuard)
        {
            // Guarding on and on against a row of blows wins nothing: step in and strike.
            _guardFrames = 0;
            _pressIn = PressInFrames;
        }
        bool incoming = _pressIn == 0 && IncomingFrom(s, out fromX) && !InterruptibleInFront(s, fromX);
        if (incoming && (fromX < s.x ? left : right) >= 2)
        {
            // Several on one side: a guard only holds the first blow. Hurt, get away; otherwise wade in and strike.
            float away = fromX > s.x ? -1f : 1f;
            if (_healing)
            {
                if (CanDash() && s.skillReady && RoomToDash(s, away)) return StartDash(s, away);
                if (RoomToWalk(s, away)) { c.stickX = away; lastIntent = Intent.Retreat; return c; }
            }
            incoming = false;
            _pressIn = PressInFrames / 2;
        }
        if (incoming)
        {
            bool inFront = fromX >= s.x == s.facingRight;
            if (!inFront && s.grounded)
            {
                // A blow from behind: dash clear of it when possible, since turning takes a step.
                float away = fromX > s.x ? -1f : 1f;
                if (CanDash() && RoomToDash(s, away)) return StartDash(s, away);
                c.stickX = -away;
                lastIntent = Intent.Turn;
                return c;
            }
            if (!s.skillReady)
            {
                // Just after a dash no guard can be raised: strike if the enemy is in reach, otherwise step back.
                float back = fromX > s.x ? -1f : 1f;
                if (MathF.Abs(fromX - s.x) <= AttackReach) { c.attack = NextPress(); lastIntent = Intent.Attack; return c; }
                if (RoomToWalk(s, back)) { c.stickX = back; lastIntent = Intent.Retreat; return c; }
            }
            c.defend = s.grounded;
            lastIntent = Intent.Guard;
            return c;
        }

        int target = NearestTarget(s, _avoidFrames > 0 ? _avoidX : float.NaN);
        float nearestAny = NearestDistance(s);

        if (_healing)
        {
            if (nearestAny > SafeDistance || s.threats.Count == 0)
            {
                lastIntent = Intent.Regenerate;
                return c;
            }
            float away = AwayFromCrowd(s);
            if (RoomToWalk(s, away))
            {
                c.stickX = away;
                lastIntent = Intent.Retreat;
                return c;
            }
            // Cornered: fight on.
        }

        if (target < 0)
        {
            // Only untouchable enemies about (a burrowed mole): stand and wait for it to show itself.
            lastIntent = s.threats.Count > 0 ? Intent.Wait : Intent.Idle;
            return c;
        }

        var t = s.threats[target];
        _targetX = t.x;
        float dx = t.x - s.x, dy = t.y - s.y;
        bool facing = dx >= 0f == s.facingRight;

        if (t.kind == ThreatKind.Flyer && dy > 30f)
        {
            // Flyers hover above their target: jump at one that is overhead.
            if (MathF.Abs(dx) > 14f) c.stickX = MathF.Sign(dx);
            if (MathF.Abs(dx) < 30f && s.grounded && _jumpLeft == 0) _jumpLeft = 24;
            if (_jumpLeft > 0) c.stickY = 1f;
            c.attack = !s.grounded && NextPress();
            lastIntent = c.attack ? Intent.Attack : Intent.Jump;
            return c;
        }

        if (dy > 30f && MathF.Abs(dx) < 120f && s.grounded && _jumpLeft == 0) _jumpLeft = 25;
        if (_jumpLeft > 0) c.stickY = 1f;
        if (_jumpLeft > 0 && MathF.Abs(dx) > AttackReach * 0.8f) c.stickX = MathF.Sign(dx == 0f ? 1f : dx);

        bool inReach = MathF.Abs(dx) <= AttackReach && MathF.Abs(dy) < MaxAttackHeight;
        if (inReach && facing)
        {
            c.attack = NextPress();
            lastIntent = Intent.Attack;
            return c;
        }
        if (MathF.Abs(dx) > AttackReach * 0.8f || !facing) c.stickX = MathF.Sign(dx == 0f ? 1f : dx);
        lastIntent = c.stickY > 0f ? Intent.Jump : Intent.Approach;
        return c;
    }

    /// <summary>The enemy at <paramref name="fromX"/> can be hit now, stands in reach in front, and is no boss.</summary>
    static bool InterruptibleInFront(Situation s, float fromX)
    {
        foreach (var t in s.threats)
            if (t.x == fromX && !t.untouchable && t.kind != ThreatKind.Boss && MathF.Abs(t.x - s.x) <= AttackReach && (t.x >= s.x) == s.facingRight) return true;
        return false;
    }

    bool CanDash() => _sinceDash >= DashRest;

    Controls StartDash(Situation s, float dir)
    {
        _dashDirection = dir;
        lastIntent = Intent.Dash;
        _guardFrames = 0;
        if (_guarding)
        {
            // A held guard roots the character: let go of Defend for a frame so that the dash can start.
            _guarding = false;
            _dashLeft = DashFrames;
            return new Controls { stickX = dir };
        }
        _dashLeft = DashFrames - 1;
        return new Controls { stickX = dir, defend = true };
    }

    // Quick presses (two frames down, two up) keep the attack requested as soon as the last one ends.
    bool NextPress()
    {
        if (_press > 0) { _press--; return _pressed; }
        _pressed = !_pressed;
        _press = 1;
        return _pressed;
    }

    static bool RoomToDash(Situation s, float dir) => MathF.Abs(s.x + dir * 90f) < s.worldHalfWidth - 10f;

    static bool RoomToWalk(Situation s, float dir) => MathF.Abs(s.x + dir * 30f) < s.worldHalfWidth - 10f;

    static void CountSides(Situation s, float radius, out int left, out int right)
    {
        left = right = 0;
        foreach (var t in s.threats)
        {
            if (t.kind is ThreatKind.Flyer or ThreatKind.Ranged) continue;
            float dx = t.x - s.x;
            if (MathF.Abs(dx) > radius || MathF.Abs(t.y - s.y) > MaxAttackHeight) continue;
            if (dx < 0f) left++;
            else right++;
        }
    }

    /// <summary>The side away from the enemies' mean position (away from the nearer wall when there are none).</summary>
    static float AwayFromCrowd(Situation s)
    {
        float sum = 0f;
        int n = 0;
        foreach (var t in s.threats)
        {
            sum += t.x;
            n++;
        }
        if (n == 0) return s.x > 0f ? -1f : 1f;
        float dir = sum / n > s.x ? -1f : 1f;
        return RoomToWalk(s, dir) ? dir : -dir;
    }

    static bool DroppingOnMe(Situation s, out float fromX)
    {
        fromX = 0f;
        foreach (var m in s.missiles)
        {
            if (m.vy < -1f && m.y > s.y + 20f && m.y < s.y + 200f && MathF.Abs(m.x - s.x) < 26f && MathF.Abs(m.vx) < 40f)
            {
                fromX = m.x;
                return true;
            }
        }
        return false;
    }

    /// <summary>The x of the nearest blow or missile that will land on the bot in a moment.</summary>
    static bool IncomingFrom(Situation s, out float fromX)
    {
        fromX = 0f;
        float best = float.MaxValue;
        foreach (var t in s.threats)
        {
            if (!t.windingUp || t.kind == ThreatKind.Ranged) continue;
            float dx = s.x - t.x, dy = s.y - t.y;
            if (t.kind != ThreatKind.Flyer && MathF.Abs(dy) >= MaxAttackHeight) continue;
            if (t.kind != ThreatKind.Flyer && (dx >= 0f) != t.facingRight && MathF.Abs(dx) > 6f) continue;
            float d = MathF.Abs(dx);
            if (d > t.reach + 10f || d >= best) continue;
            best = d;
            fromX = t.x;
        }
        foreach (var m in s.missiles)
        {
            float dx = s.x - m.x;
            if (MathF.Abs(m.vx) < 40f || MathF.Abs(m.y - s.y - 25f) > 40f) continue;
            if (dx * m.vx <= 0f) continue;                      // moving away
            float d = MathF.Abs(dx);
            if (d > 70f || d >= best) continue;
            best = d;
            fromX = m.x;
        }
        return best < float.MaxValue;
    }

    /// <summary>The nearest enemy that can be hit now; ranged ones count a little nearer, as they are worth closing in
    /// on, and guards of a post farther (they do not come after the bot); a post held by three or more is left alone.</summary>
    static int NearestTarget(Situation s, float avoidX)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < s.threats.Count; i++)
        {
            var t = s.threats[i];
            if (t.untouchable || MathF.Abs(t.x - avoidX) < 30f) continue;
            float d = MathF.Abs(t.x - s.x) + 0.5f * MathF.Abs(t.y - s.y);
            if (t.kind == ThreatKind.Ranged) d *= 0.8f;
            if (t.posted)
            {
                if (PostedNear(s, t.x) >= 3) continue;
                d *= 2f;
            }
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    static int PostedNear(Situation s, float x)
    {
        int n = 0;
        foreach (var t in s.threats)
            if (t.posted && MathF.Abs(t.x - x) < 24f) n++;
        return n;
    }

    static float NearestDistance(Situation s)
    {
        float best = float.MaxValue;
        foreach (var t in s.threats)
        {
            if (t.kind == ThreatKind.Ranged) continue;
            float d = MathF.Abs(t.x - s.x);
            if (d < best) best = d;
        }
        return best;
    }
}
