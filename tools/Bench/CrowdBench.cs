using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Loom;

/// <summary>
/// One physics step of the gameplay systems with a mixed crowd made from the game's own enemy templates
/// (melee chasers, throwers whose rocks fly and break into debris, flyers hanging under their homes, moles)
/// around two players who only stand and take it: microseconds and managed bytes per step, and how many thrown
/// bodies were in flight on average. Their animators run as in the game, so blows and throws land on their
/// clips' marked frames. Run as "step --crowd".
/// </summary>
static class CrowdBench
{
    static readonly string[] Kinds = { "Brute", "Goblin", "Gloomwing", "Mole" };
    static bool _perSystem;

    public static void Run(string[] args)
    {
        Log.ToStandardError = false;
        _perSystem = Array.IndexOf(args, "--systems") >= 0; // time and managed bytes per system
        StepBench.ApplyCellOption(args);
        GameWiring.Install();
        if (!ProjectSettings.Load()) { Console.Error.WriteLine("content.json could not be read"); Environment.ExitCode = 1; return; }
        int[] sizes = { 50, 100, 200 };
        var micros = new double[sizes.Length];
        var bytes = new double[sizes.Length];
        var flying = new double[sizes.Length];
        Measure(sizes[^1], warmup: 1500, steps: 1); // compiles every path and fills the effect pools first
        for (int i = 0; i < sizes.Length; i++)
        {
            (micros[i], bytes[i], flying[i]) = Measure(sizes[i], warmup: 1500, steps: 2000);
            Console.WriteLine($"{sizes[i],4} mixed enemies: {micros[i],9:F1} µs/step {bytes[i],9:F1} B/step {flying[i],6:F1} bodies in flight");
        }
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["benchmark"] = "step-crowd",
            ["kinds"] = Kinds,
            ["entities"] = sizes,
            ["microsecondsPerStep"] = Array.ConvertAll(micros, m => Math.Round(m, 2)),
            ["allocatedBytesPerStep"] = Array.ConvertAll(bytes, b => Math.Round(b, 2)),
            ["bodiesInFlight"] = Array.ConvertAll(flying, f => Math.Round(f, 1)),
        }));
    }

    static (double micros, double bytes, double flying) Measure(int crowd, int warmup, int steps)
    {
        var scheduler = BenchSteps.OpenScene(); // the driver runs the per-step table and times only that

        var ground = new GameObject("ground") { layer = Layers.NameToLayer("Level") };
        ground.AddComponent<BoxCollider2D>().size = new Vector2(2000f, 64f);
        ground.transform.position = new Vector3(0f, -67f, 0f);

        var registry = EntityManager.instance!;
        for (int i = 0; i < 2; i++) registry.HandleOnEntityInstanced(Player(new Vector3(-120f + 240f * i, -35f, 0f)));

        var templates = Array.ConvertAll(Kinds, k => Assets.Load<GameObject>("templates/enemies/" + k)
            ?? throw new InvalidOperationException($"templates/enemies/{k} could not be loaded"));
        // What a stage makes while its title shows: the effects' pools, what the kinds throw, idle sound objects.
        AudioInstance.instance.Prewarm();
        foreach (var t in templates)
        {
            FXPool.instance.Prewarm(t);
            EntityManager.Prewarm(t, 12);
        }
        for (int i = 0; i < crowd; i++)
        {
            int kind = i % templates.Length;
            float x = -420f + 840f * i / crowd;
            float y = Kinds[kind] == "Gloomwing" ? 110f : -35f;
            EntityManager.Instantiate(templates[kind], new Vector3(x, y, 0f), Quaternion.Identity, null);
        }

        var driver = new GameObject("driver").AddComponent<CrowdDriver>();
        driver.systems = scheduler.fixedUpdateSystems;
        if (_perSystem)
        {
            driver.perSystemBytes = new long[driver.systems.Length];
            driver.perSystemTicks = new long[driver.systems.Length];
        }
        driver.WarmUpAndMeasure(warmup, steps);
        var (ticks, allocated, measured, inFlight) = driver.End();
        if (driver.perSystemBytes != null && measured > 1)
            for (int s = 0; s < driver.systems.Length; s++)
                Console.WriteLine($"    {driver.systems[s].GetType().Name,-36} {driver.perSystemTicks![s] * 1e6 / Stopwatch.Frequency / measured,9:F1} µs" +
                                  $" {(double)driver.perSystemBytes[s] / measured,9:F1} B/step");
        Runtime.Reset();
        return (ticks * 1e6 / Stopwatch.Frequency / measured, (double)allocated / measured, (double)inFlight / measured);
    }

    /// <summary>A player who stands still and cannot be worn down, so the crowd keeps fighting.</summary>
    static GameObject Player(Vector3 at)
    {
        var go = new GameObject("player") { layer = Layers.NameToLayer("Player"), tag = "Player" };
        go.transform.position = at;
        go.AddComponent<Entity>();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(22f, 46f);
        box.offset = new Vector2(0f, 23f);
        var mc = go.AddComponent<MovementComponent>();
        mc.maxJumpHeight = 72f;
        mc.maxSlopeAngle = 45f;
        mc.drag = 0.5f;
        go.AddComponent<RaycastControllerComponent>().collisionMask = 1 << Layers.NameToLayer("Level");
        go.AddComponent<RaycastCollisionInfoComponent>();
        go.AddComponent<OrientationComponent>();
        var h = go.AddComponent<HealthComponent>();
        h.maxHealth = h.currentHealth = 1e12f;
        return go;
    }
}

/// <summary>Runs the per-step table and measures those runs; counts thrown bodies alive at each step.</summary>
sealed class CrowdDriver : TableDriver
{
    public long[]? perSystemBytes, perSystemTicks;
    long _inFlight;

    static CharactersBench.AllocationSampler? _sampler;

    public override void Begin()
    {
        base.Begin();
        _inFlight = 0;
        // With --systems, also the types the measured steps allocate (sampled about every 100 KB).
        if (perSystemBytes != null) _sampler = new CharactersBench.AllocationSampler();
    }

    public (long ticks, long bytes, int steps, long inFlight) End()
    {
        var (ticks, bytes, steps) = Stop();
        if (_sampler != null)
        {
            _sampler.Dispose();
            foreach (var (type, count) in _sampler.Counts.OrderByDescending(c => c.Value).Take(8)) Console.WriteLine($"    {count,5} samples  {type}");
            _sampler = null;
        }
        return (ticks, bytes, steps, _inFlight);
    }

    protected override void OnFixedUpdate()
    {
        // Rocks and their debris are the only bodies with a lifetime in this crowd.
        if (RunMeasured()) _inFlight += GameObject.FindObjectsOfType<TimeToLiveComponent>().Length;
    }

    protected override void RunSystems()
    {
        if (perSystemBytes == null) { base.RunSystems(); return; }
        for (int s = 0; s < systems.Length; s++)
        {
            long s0 = GC.GetAllocatedBytesForCurrentThread(), c0 = Stopwatch.GetTimestamp();
            systems[s].Run();
            if (!measuring) continue;
            perSystemTicks![s] += Stopwatch.GetTimestamp() - c0;
            perSystemBytes[s] += GC.GetAllocatedBytesForCurrentThread() - s0;
        }
    }
}
