using System.Numerics;

namespace Loom;

/// <summary>Where a <see cref="ParticleSystem"/>'s particles are born and which way they leave.</summary>
public enum ParticleShape
{
    /// <summary>At the object's origin, in any direction in the plane.</summary>
    Point,
    /// <summary>Anywhere within the radius, moving away from the centre.</summary>
    Circle,
    /// <summary>Along a base line of twice the radius, within the cone's angle of the object's up axis.</summary>
    Cone,
}

/// <summary>The space a <see cref="ParticleSystem"/>'s particles live in.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Relative to the system's object: particles move and turn with it.</summary>
    Local,
    /// <summary>Fixed in the world once emitted: the object can move away from its particles.</summary>
    World,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>They finish their lives.</summary>
    StopEmitting,
    /// <summary>They are removed at once.</summary>
    StopEmittingAndClear,
}

/// <summary>At <see cref="time"/> seconds into each cycle, emits <see cref="count"/> particles, repeated <see cref="cycles"/> times.</summary>
public sealed class ParticleBurst
{
    /// <summary>Seconds into the system's cycle (after the start delay) of the first emission.</summary>
    public float time;
    /// <summary>Particles per emission, rounded, a random pick within the range each time.</summary>
    public FloatRange count = new(10);
    /// <summary>Emissions in each cycle (at least 1); those falling after the cycle's end are skipped.</summary>
    public int cycles = 1;
    /// <summary>Seconds between the emissions of one burst.</summary>
    public float interval = 0.01f;
}

/// <summary>One live particle. Positions are in world space or in the system's local space, as it simulates.</summary>
public struct Particle
{
    /// <summary>Centre in world units, in world space or the system's local space as it simulates.</summary>
    public Vector3 position;
    /// <summary>World units per second, in the same space as <see cref="position"/>.</summary>
    public Vector3 velocity;
    /// <summary>
    /// Seconds lived (<see cref="age"/>) out of the seconds given at birth (<see cref="lifetime"/>); it dies when they
    /// meet.
    /// </summary>
    public float age, lifetime;
    /// <summary>
    /// Size in world units at birth, and now (<see cref="size"/>, after the size-over-lifetime factor).
    /// </summary>
    public float startSize, size;
    /// <summary>Degrees about the view axis, fixed at birth.</summary>
    public float rotation;
    /// <summary>Colour at birth, and now (<see cref="color"/>, after the colour-over-lifetime keys).</summary>
    public Color startColor, color;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// Emits and moves small sprites. A system plays for <see cref="duration"/> seconds (again and again when
/// <see cref="looping"/>), emitting at <see cref="rateOverTime"/> per second plus its <see cref="bursts"/>; each
/// particle starts with a lifetime, speed, size, rotation and colour from the start settings, leaves the
/// <see cref="shape"/> outwards (points: any direction in the plane; circles: away from the centre; cones: within
/// <see cref="angle"/> degrees of the object's up axis), falls with <see cref="gravityModifier"/> times
/// <see cref="gravity"/>, and changes colour and size over its life. <see cref="Stop"/> ends emission while the live
/// particles finish; <see cref="isPlaying"/> holds until the last one has died. Random values come from a generator
/// seeded from <see cref="randomSeed"/>, or from the engine's seedable source when <see cref="useAutoRandomSeed"/>,
/// so a run repeats exactly. Simulated in the animation phase of the frame.
/// </summary>
public class ParticleSystem : Renderer
{
    /// <summary>World gravity in units per second squared.</summary>
    public static Vector2 gravity = new(0f, -9.81f);

    /// <summary>
    /// Seconds of one cycle: emission runs this long, then stops or, when <see cref="looping"/>, starts a new cycle.
    /// </summary>
    public float duration = 5f;
    /// <summary>Starts a new cycle (rate and bursts again) at the end of each one, until stopped.</summary>
    public bool looping = true;
    /// <summary>Clears and starts the system when its object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>Seconds after <see cref="Play"/> before the first cycle begins.</summary>
    public float startDelay;
    /// <summary>Seconds each particle lives, a random pick within the range.</summary>
    public FloatRange startLifetime = new(5f);
    /// <summary>World units per second each particle leaves the shape at, a random pick within the range.</summary>
    public FloatRange startSpeed = new(5f);
    /// <summary>Each particle's size (height) in world units at birth, a random pick within the range.</summary>
    public FloatRange startSize = new(1f);
    /// <summary>Degrees about the view axis.</summary>
    public FloatRange startRotation = new(0f);
    /// <summary>Each particle's colour at birth (mixed towards <see cref="startColorMax"/> when that is set).</summary>
    public Color startColor = Color.White;
    /// <summary>When set, each particle's start colour is a random mix of <see cref="startColor"/> and this.</summary>
    public Color? startColorMax;
    /// <summary>Times <see cref="gravity"/> each particle falls with; 0 for none, negative rises.</summary>
    public float gravityModifier;
    /// <summary>Local: particles move with the object; world: they stay where they were emitted.</summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Simulates in real time, so particles move while the game is paused.</summary>
    public bool useUnscaledTime;
    /// <summary>Most live particles at once; emissions beyond it are dropped.</summary>
    public int maxParticles = 1000;

    /// <summary>Particles emitted per second during a cycle (fractions carry over between frames).</summary>
    public float rateOverTime = 10f;
    /// <summary>Emissions of several particles at once at set times in each cycle.</summary>
    public List<ParticleBurst> bursts = new();

    /// <summary>Where particles are born and which way they leave.</summary>
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>World units: the circle's radius, or the half-width of the cone's base line.</summary>
    public float radius = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;

    /// <summary>Colours over a particle's life (evenly spaced keys) multiplied into its start colour; empty: none.</summary>
    public Color[] colorOverLifetime = Array.Empty<Color>();
    /// <summary>Size factors over a particle's life (evenly spaced keys); empty: none.</summary>
    public float[] sizeOverLifetime = Array.Empty<float>();

    /// <summary>The picture of each particle; with neither, particles are plain squares.</summary>
    public Sprite? sprite;
    /// <summary>The picture of each particle when <see cref="sprite"/> is not set (the whole texture).</summary>
    public Texture2D? texture;

    /// <summary>
    /// Seeds each play from the engine's seedable presentation source (so a recorded run repeats) instead of
    /// <see cref="randomSeed"/>.
    /// </summary>
    public bool useAutoRandomSeed = true;
    /// <summary>The fixed seed used when <see cref="useAutoRandomSeed"/> is off; 0 reads as 1.</summary>
    public uint randomSeed;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time;          // seconds into the current cycle (after the delay)
    float _delayLeft;
    float _emitCarry;
    bool _emitting;
    uint _rng = 1;
    readonly List<ParticleSystem> _family = new(4); // room made with the system, not at its first play

    /// <summary>Particles alive now.</summary>
    public int particleCount => _count;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => _emitting || _count > 0;
    /// <summary>
    /// Whether a cycle is running (or its start delay); false once stopped or a non-looping cycle has ended.
    /// </summary>
    public bool isEmitting => _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;
    /// <summary>The longest life a particle can start with.</summary>
    public float largestStartLifetime => startLifetime.largest;
    /// <summary>The live particles; the first <see cref="particleCount"/> entries are valid.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>Makes the particle buffer, so that the first play of a pooled effect allocates nothing.</summary>
    protected override void OnCreate() => EnsureStarted();

    /// <summary>
    /// Makes the particle buffer when the copy is made, so that a copy made ahead of play (a thrown rock waiting in
    /// its pool) allocates nothing when it is first taken.
    /// </summary>
    protected override void OnCloned(Component original) => EnsureStarted();

    /// <summary>Joins the animation phase and, with <see cref="playOnAwake"/>, clears and starts the system.</summary>
    protected override void OnActivate()
    {
        AnimationDriver.Add(this);
        if (playOnAwake) { ClearSelf(); PlaySelf(); }
    }

    /// <summary>An inactive system keeps nothing: a pooled effect never comes back with stale particles.</summary>
    protected override void OnDeactivate()
    {
        AnimationDriver.Remove(this);
        _emitting = false;
        _count = 0;
    }

    // ---- control ----

    /// <summary>Starts emitting from the start of a cycle (nothing happens while it already emits).</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        foreach (var p in Family()) p.PlaySelf();
    }

    /// <summary>Ends emission; live particles finish their lives unless asked to clear.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren) { StopSelf(behavior); return; }
        foreach (var p in Family()) p.StopSelf(behavior);
    }

    /// <summary>Removes every live particle (emission goes on if it was on).</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { ClearSelf(); return; }
        foreach (var p in Family()) p.ClearSelf();
    }

    /// <summary>Argument-less forms of <see cref="Play"/> and <see cref="Stop"/> for messages (animation states, cues).</summary>
    public void StartEmitting() => Play();
    /// <summary>Argument-less <see cref="Stop"/> (with children, particles finish) for messages.</summary>
    public void StopEmitting() => Stop();

    /// <summary>Emits particles at once, outside the emission schedule.</summary>
    public void Emit(int count)
    {
        EnsureStarted();
        for (int i = 0; i < count; i++) Spawn();
    }

    List<ParticleSystem> Family()
    {
        gameObject.GetComponentsInChildren(_family);
        return _family;
    }

    void PlaySelf()
    {
        if (_emitting) return;
        EnsureStarted();
        _rng = useAutoRandomSeed ? (uint)PresentationRand.Range(1, int.MaxValue) : Math.Max(1u, randomSeed);
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _delayLeft = MathF.Max(0f, startDelay);
    }

    void StopSelf(ParticleStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ClearSelf();
    }

    void ClearSelf() => _count = 0;

    // The buffer holds what the system can have alive at once (its rate over the longest life, its bursts over the
    // cycles a particle can outlive), made when the system is created, so an effect taken from a pool allocates
    // nothing when it plays; it grows, up to maxParticles, only when more are emitted by hand.
    void EnsureStarted()
    {
        int max = Math.Max(0, maxParticles);
        if (_particles.Length > max) Resize(max);
        else if (_particles.Length < Math.Min(max, AliveAtOnce())) Resize(Math.Min(max, AliveAtOnce()));
    }

    int AliveAtOnce()
    {
        float life = MathF.Max(0f, startLifetime.largest);
        double n = Math.Max(0f, rateOverTime) * life + 1;
        int overlap = looping && duration > 0f ? (int)Math.Ceiling(life / duration) + 1 : 1;
        foreach (var b in bursts)
            if (b != null) n += Math.Ceiling(Math.Max(0f, b.count.largest) + 0.5f) * Math.Max(1, b.cycles) * overlap;
        return (int)Math.Min(int.MaxValue / 2, Math.Ceiling(n) + 1);
    }

    void Resize(int size)
    {
        var grown = new Particle[size];
        _count = Math.Min(_count, grown.Length);
        Array.Copy(_particles, grown, _count);
        _particles = grown;
    }

    // ---- simulation ----

    /// <summary>Moves the system on by <paramref name="delta"/> seconds: ages, moves and retires particles, then emits.</summary>
    public void Simulate(float delta)
    {
        if (delta <= 0f || (!_emitting && _count == 0)) return;
        UpdateParticles(delta);
        if (_emitting) EmitOver(delta);
    }

    void UpdateParticles(float dt)
    {
        Vector3 g = new(gravity * gravityModifier, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            Evaluate(ref p);
        }
    }

    void EmitOver(float dt)
    {
        if (_delayLeft > 0f)
        {
            if (dt <= _delayLeft) { _delayLeft -= dt; return; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        float cycle = MathF.Max(duration, 1e-3f);
        // Walk the frame through cycle boundaries so bursts and rates of every cycle are honoured.
        while (dt > 0f && _emitting)
        {
            float step = MathF.Min(dt, cycle - _time);
            float from = _time, to = _time + step;
            bool endsCycle = to >= cycle;

            _emitCarry += rateOverTime * step;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();

            foreach (var b in bursts)
                for (int c = 0; c < Math.Max(1, b.cycles); c++)
                {
                    float at = b.time + c * MathF.Max(b.interval, 0f);
                    if (at >= cycle) break;
                    if (at >= from && (at < to || (endsCycle && at <= to)))
                    {
                        int count = (int)MathF.Round(b.count.Lerp(Next()));
                        for (int i = 0; i < count; i++) Spawn();
                    }
                }

            dt -= step;
            if (!endsCycle) { _time = to; break; }
            if (looping) _time = 0f;
            else { _time = cycle; _emitting = false; }
        }
    }

    void Spawn()
    {
        if (_count >= _particles.Length)
        {
            int most = Math.Max(0, maxParticles);
            if (_particles.Length >= most) return;
            Resize(Math.Min(most, Math.Max(8, _particles.Length * 2)));
        }
        ref var p = ref _particles[_count++];
        Vector2 dir, pos;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                float a = Next() * MathF.Tau, r = radius * MathF.Sqrt(Next());
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                float spread = angle * (MathF.PI / 180f);
                float a = MathF.PI / 2f + (Next() * 2f - 1f) * spread;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = new Vector2((Next() * 2f - 1f) * radius, 0f);
                break;
            }
            default:
            {
                float a = Next() * MathF.Tau;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = Vector2.Zero;
                break;
            }
        }
        var position = new Vector3(pos, 0f);
        var velocity = new Vector3(dir * startSpeed.Lerp(Next()), 0f);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position = transform.TransformPoint(position);
            velocity = transform.TransformDirection(velocity);
        }
        p.position = position;
        p.velocity = velocity;
        p.age = 0f;
        p.lifetime = MathF.Max(1e-4f, startLifetime.Lerp(Next()));
        p.startSize = startSize.Lerp(Next());
        p.rotation = startRotation.Lerp(Next());
        p.startColor = startColorMax is { } max ? Color.Lerp(startColor, max, Next()) : startColor;
        Evaluate(ref p);
    }

    void Evaluate(ref Particle p)
    {
        float t = p.normalizedAge;
        p.color = colorOverLifetime.Length > 0 ? p.startColor * Sample(colorOverLifetime, t) : p.startColor;
        p.size = sizeOverLifetime.Length > 0 ? p.startSize * Sample(sizeOverLifetime, t) : p.startSize;
    }

    static Color Sample(Color[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    static float Sample(float[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    /// <summary>The next value in [0, 1) of the system's own generator (xorshift).</summary>
    float Next()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x == 0 ? 1u : x;
        return (_rng >> 8) * (1f / 16777216f);
    }

    /// <summary>Adds one quad per live particle: its sprite (or texture, or a flat square), centred, tinted and turned.</summary>
    public override void Submit(IDrawList list, Camera camera)
    {
        if (_count == 0) return;
        Texture? tex = sprite != null ? sprite.texture : texture;
        var source = sprite?.rect ?? default;
        float aspect = sprite != null ? sprite.rect.width / MathF.Max(1f, sprite.rect.height)
            : texture != null ? texture.width / (float)Math.Max(1, texture.height) : 1f;
        bool local = simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = transform.localToWorldMatrix;
        var q = new QuadDraw
        {
            texture = tex,
            source = source,
            pivot = new Vector2(0.5f, 0.5f),
            sortingLayer = SortingLayerIndex,
            sortingOrder = sortingOrder,
        };
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            if (p.size <= 0f || p.color.a <= 0f) continue;
            var at = local ? Vector3.Transform(p.position, toWorld) : p.position;
            q.world = Matrix4x4.CreateRotationZ(p.rotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(at);
            q.size = new Vector2(p.size * aspect, p.size);
            q.color = p.color * color;
            list.AddQuad(in q);
        }
    }

    /// <summary>A particle's centre in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);
}
