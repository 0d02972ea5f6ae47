using System.Numerics;
using Loom;

/// <summary>
/// A small gameplay world for tests: a fresh runtime with a registry, entities built in code, systems that are
/// stopped afterwards, and a fake physics world in which every object with a radius is a circle.
/// </summary>
public class GameFixture : IDisposable
{
    public readonly EntityManager registry;
    readonly List<ECSSystem> _systems = new();
    public readonly FakePhysics physics = new();
    public readonly List<GameEvent> events = new();
    readonly List<Action> _unsubscribe = new();

    public GameFixture()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        Time.fixedDeltaTime = 0.02f;
        Rand.Seed(7);
        registry = new GameObject("registry").AddComponent<EntityManager>();
        GamePhysics.provider = physics;
    }

    public virtual void Dispose()
    {
        foreach (var s in _systems) s.Stop();
        foreach (var u in _unsubscribe) u();
        GamePhysics.provider = WorldPhysics2D.instance;
        ECSSystem.gameIsPaused = false;
        Runtime.Reset();
        GC.SuppressFinalize(this);
    }

    public T System<T>(T system) where T : ECSSystem { _systems.Add(system); return system; }

    /// <summary>Records a copy of every raise of T into <see cref="events"/> (records are lent for their raise only).</summary>
    public void Listen<T>() where T : GameEvent
    {
        Action<T> handler = e => events.Add(e.Copy());
        EventBus.AddListener(handler);
        _unsubscribe.Add(() => EventBus.RemoveListener(handler));
    }

    public List<T> Events<T>() where T : GameEvent => events.OfType<T>().ToList();

    /// <summary>An unregistered entity root with the given components.</summary>
    public static GameObject Build(string name, Vector3 at, params Type[] components)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<Entity>();
        foreach (var t in components) go.AddComponent(t);
        return go;
    }

    /// <summary>An entity registered at once, as the stage flow creates them.</summary>
    public Entity Spawn(string name, Vector3 at, params Type[] components)
    {
        var go = Build(name, at, components);
        registry.HandleOnEntityInstanced(go);
        return go.GetComponent<Entity>()!;
    }

    public static T C<T>(Entity e) where T : ECSComponent => EntityManager.GetEntityComponent<T>(e.id)!;

    public static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60); }

    public static void Run(params ECSSystem[] systems) { foreach (var s in systems) s.Run(); }
}

/// <summary>Every registered circle is a collider of that radius on its layer; queries test circle distance.</summary>
public class FakePhysics : IGamePhysics2D
{
    public readonly Dictionary<GameObject, float> circles = new();

    public void Add(GameObject obj, float radius) => circles[obj] = radius;

    public void CircleSweep(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<GameObject> hits)
    {
        foreach (var (obj, r) in circles)
        {
            if (obj.Alive() == null || !mask.Contains(obj.layer)) continue;
            var c = new Vector2(obj.transform.position.X, obj.transform.position.Y);
            // distance from the centre to the swept segment
            float along = MathUtil.Clamp(Vector2.Dot(c - origin, direction), 0f, distance);
            if (Vector2.Distance(origin + direction * along, c) <= radius + r) hits.Add(obj);
        }
    }

    public void OverlapCircle(Vector2 centre, float radius, LayerMask mask, List<GameObject> hits)
    {
        foreach (var (obj, r) in circles)
        {
            if (obj.Alive() == null || !mask.Contains(obj.layer)) continue;
            var c = new Vector2(obj.transform.position.X, obj.transform.position.Y);
            if (Vector2.Distance(centre, c) <= radius + r) hits.Add(obj);
        }
    }
}

/// <summary>Records every camera shake.</summary>
public class ShakeRecorder : CameraImpulse
{
    public readonly List<(float amplitude, float frequency)> shakes = new();
    protected override void GenerateImpulse(float amplitude, float frequency) => shakes.Add((amplitude, frequency));
}

/// <summary>Records every raise of an effect.</summary>
public class RecordingFX : FXSO
{
    public readonly List<(Vector3 at, Vector3 scale)> raised = new();
    public override int Raise(Vector3 position, Quaternion rotation, Vector3 scale, GameObject? parent)
    {
        raised.Add((position, scale));
        return 1;
    }
}

public static class TestCharacters
{
    public static readonly Type[] PlayerKinds =
    {
        typeof(UserInputComponent), typeof(MovementComponent), typeof(CombatComponent), typeof(RaycastCollisionInfoComponent),
        typeof(OrientationComponent), typeof(HealthComponent), typeof(DashSkillComponent),
    };

    public static Entity Player(this GameFixture f, Vector3 at, float health = 100f)
    {
        var e = f.Spawn("player", at, PlayerKinds);
        e.gameObject.tag = "Player";
        var h = GameFixture.C<HealthComponent>(e);
        h.maxHealth = h.currentHealth = health;
        var mc = GameFixture.C<MovementComponent>(e);
        mc.maxXVelocity = 5f;
        mc.maxJumpHeight = 2f;
        GameFixture.C<CombatComponent>(e).attackElapsedTime = -1f;
        GameFixture.C<OrientationComponent>(e).facingRight = true;
        return e;
    }

    /// <summary>A target: health, orientation and a movement record, a collider of radius 0.5 on layer 0.</summary>
    public static Entity Dummy(this GameFixture f, Vector3 at, float health = 100f)
    {
        var e = f.Spawn("dummy", at, typeof(HealthComponent), typeof(OrientationComponent), typeof(MovementComponent));
        var h = GameFixture.C<HealthComponent>(e);
        h.maxHealth = h.currentHealth = health;
        f.physics.Add(e.gameObject, 0.5f);
        return e;
    }

    public static Entity Fighter(this GameFixture f, Vector3 at, float damage = 10f)
    {
        var e = f.Spawn("fighter", at, typeof(CombatComponent), typeof(MeleeCombatComponent), typeof(OrientationComponent));
        var combat = GameFixture.C<CombatComponent>(e);
        combat.targetLayer = LayerMask.Everything;
        combat.attackElapsedTime = -1f;
        combat.attackCooldown = 0.1f;
        var melee = GameFixture.C<MeleeCombatComponent>(e);
        melee.damage = damage;
        melee.range = 2f;
        melee.area = 1f;
        melee.timeBetweenHitsForCombo = 1f;
        melee.countdownAfterLastHit = -1f; // no combo window open
        GameFixture.C<OrientationComponent>(e).facingRight = true;
        return e;
    }
}
