using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Loom;

/// <summary>
/// One physics step of the gameplay systems on a flat level with two players and a crowd of walking enemies
/// (controller, health and combat each): microseconds and managed bytes per step, for several crowd sizes.
/// Options: --blows (every walker strikes every 25 steps), --chase (walkers chase the players), --systems (cost per system),
/// --crowd (a mixed crowd of the game's enemy templates instead, see CrowdBench), --cell N (the physics grid's cell side).
/// </summary>
static class StepBench
{
    const int PlayerLayer = 8, EnemyLayer = 9, GroundLayer = 10;
    static bool _perSystem, _chase;
    static long[] _systemTicks = new long[19];

    public static void Run(string[] args)
    {
        if (Array.IndexOf(args, "--crowd") >= 0) { CrowdBench.Run(args); return; }
        Log.ToStandardError = false;
        ApplyCellOption(args);
        bool blows = Array.IndexOf(args, "--blows") >= 0;
        _perSystem = Array.IndexOf(args, "--systems") >= 0;
        _chase = Array.IndexOf(args, "--chase") >= 0; // the crowd chases the players instead of pacing
        int[] sizes = { 50, 100, 200, 400 };
        var micros = new double[sizes.Length];
        var bytes = new double[sizes.Length];
        Measure(sizes[^1], blows, warmup: 3000, steps: 1); // compiles every path before anything is timed
        for (int i = 0; i < sizes.Length; i++)
        {
            (micros[i], bytes[i]) = Measure(sizes[i], blows, warmup: 1500, steps: 2000);
            Console.WriteLine($"{sizes[i],4} walkers: {micros[i],9:F1} µs/step {bytes[i],9:F1} B/step{(blows ? " (with blows)" : "")}");
        }
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["benchmark"] = "step",
            ["entities"] = sizes,
            ["microsecondsPerStep"] = Array.ConvertAll(micros, m => Math.Round(m, 2)),
            ["allocatedBytesPerStep"] = Array.ConvertAll(bytes, b => Math.Round(b, 2)),
        }));
    }

    /// <summary>"--cell N": the physics grid's cell side in world units for this run; prints the side used.</summary>
    internal static void ApplyCellOption(string[] args)
    {
        int cell = Array.IndexOf(args, "--cell");
        if (cell >= 0 && cell + 1 < args.Length && float.TryParse(args[cell + 1], System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float side)) Physics2D.cellSize = side;
        Console.WriteLine($"physics grid cells of {Physics2D.cellSize} units");
    }

    static (double micros, double bytes) Measure(int walkers, bool blows, int warmup, int steps)
    {
        var scheduler = BenchSteps.OpenScene();

        var ground = new GameObject("ground") { layer = GroundLayer };
        ground.AddComponent<BoxCollider2D>().size = new Vector2(1000f, 1f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);

        var registry = EntityManager.instance!;
        var combats = new List<CombatComponent>();
        var movements = new List<MovementComponent>();
        for (int i = 0; i < 2; i++)
        {
            var p = Character($"player{i}", new Vector3(-5f + 10f * i, 0.6f, 0f), PlayerLayer, EnemyLayer);
            p.tag = "Player";
            registry.HandleOnEntityInstanced(p);
        }
        for (int i = 0; i < walkers; i++)
        {
            var e = Character($"walker{i}", new Vector3(-200f + 400f * i / walkers, 0.6f, 0f), EnemyLayer, 1 << PlayerLayer);
            registry.HandleOnEntityInstanced(e);
            string id = e.GetComponent<Entity>()!.id;
            combats.Add(EntityManager.GetEntityComponent<CombatComponent>(id)!);
            movements.Add(EntityManager.GetEntityComponent<MovementComponent>(id)!);
        }

        var driver = new GameObject("driver").AddComponent<StepDriver>();
        driver.systems = scheduler.fixedUpdateSystems;
        driver.movements = movements;
        driver.combats = combats;
        driver.blows = blows;
        driver.perSystem = _perSystem ? _systemTicks : null;

        driver.WarmUpAndMeasure(warmup, steps);
        var (ticks, allocated, measured) = driver.End();
        if (_perSystem && measured > 1)
        {
            var cells = new HashSet<int>();
            foreach (var m in movements) cells.Add((int)MathF.Floor(m.transform.position.X / Physics2D.cellSize));
            Console.WriteLine($"    walkers spread over {cells.Count} grid columns");
        }
        if (_perSystem && measured > 1)
            for (int s = 0; s < driver.systems.Length; s++)
                Console.WriteLine($"    {driver.systems[s].GetType().Name,-40} {_systemTicks[s] * 1e6 / Stopwatch.Frequency / measured,9:F1} µs");
        Runtime.Reset();
        return (ticks * 1e6 / Stopwatch.Frequency / measured, (double)allocated / measured);
    }

    static GameObject Character(string name, Vector3 at, int layer, int targets)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<Entity>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 1.2f);
        var mc = go.AddComponent<MovementComponent>();
        mc.maxXVelocity = 3f;
        mc.maxJumpHeight = 2f;
        mc.maxSlopeAngle = 45f;
        mc.drag = 0.5f;
        go.AddComponent<RaycastControllerComponent>().collisionMask = 1 << GroundLayer;
        go.AddComponent<RaycastCollisionInfoComponent>();
        go.AddComponent<OrientationComponent>().facingRight = true;
        var h = go.AddComponent<HealthComponent>();
        h.maxHealth = h.currentHealth = 1e9f;
        var combat = go.AddComponent<CombatComponent>();
        combat.targetLayer = targets;
        combat.attackCooldown = 0.3f;
        combat.attackElapsedTime = -1f;
        var melee = go.AddComponent<MeleeCombatComponent>();
        melee.damage = 1f;
        melee.range = 1f;
        melee.area = 0.5f;
        melee.timeBetweenHitsForCombo = 0.5f;
        if (_chase) go.AddComponent<EntityChaserComponent>();
        return go;
    }
}

/// <summary>Runs a system table once per physics step and measures the time and managed bytes of those runs only.</summary>
sealed class StepDriver : TableDriver
{
    public List<MovementComponent> movements = new();
    public List<CombatComponent> combats = new();
    public bool blows;
    public long[]? perSystem;
    int _step;

    public override void Begin()
    {
        if (perSystem != null) Array.Clear(perSystem);
        base.Begin();
    }

    public (long ticks, long bytes, int steps) End() => Stop();

    protected override void OnFixedUpdate()
    {
        // The enemy behaviours' requests: walk back and forth; with blows, strike every 25 steps.
        for (int i = 0; i < movements.Count; i++)
        {
            movements[i].desiredVelocity.X = ((_step / 100 + i) & 1) == 0 ? 3f : -3f;
            if (blows && (_step + i) % 25 == 0) combats[i].hitFrameReached = true;
        }
        _step++;
        RunMeasured();
    }

    protected override void RunSystems()
    {
        if (perSystem == null) { base.RunSystems(); return; }
        for (int s = 0; s < systems.Length; s++)
        {
            long s0 = Stopwatch.GetTimestamp();
            systems[s].Run();
            perSystem[s] += Stopwatch.GetTimestamp() - s0;
        }
    }
}
