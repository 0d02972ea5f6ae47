using System.Diagnostics;
using Loom;

/// <summary>What the step benchmarks share: the bench scene around a system scheduler that does not play.</summary>
static class BenchSteps
{
    /// <summary>
    /// Empties the frame loop and opens the bench scene at 50 steps a second with the random source seeded, an entity
    /// registry and a system scheduler whose game state is not playing: the scheduler stays idle and a driver runs its
    /// per-step table inside real physics steps, so the clock advances as in the game, and measures only that table.
    /// </summary>
    public static SystemScheduler OpenScene()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("Bench");
        Time.fixedDeltaTime = 0.02f;
        Rand.Seed(1);
        new GameObject("registry").AddComponent<EntityManager>();
        var state = DataAsset.Create<GameStateSO>();
        var schedulerObject = new GameObject("scheduler");
        schedulerObject.SetActive(false);
        var scheduler = schedulerObject.AddComponent<SystemScheduler>();
        scheduler.gameState = state;
        schedulerObject.SetActive(true);
        state.playing = false;
        return scheduler;
    }
}

/// <summary>Runs a system table once per physics step and measures the time and managed bytes of those runs only.</summary>
abstract class TableDriver : Behaviour
{
    public ECSSystem[] systems = Array.Empty<ECSSystem>();
    protected bool measuring;
    long _ticks, _bytes;
    int _steps;

    /// <summary>With BENCH_TRACE set (and the runtime's allocation events on from the start), the measured runs'
    /// objects by type, printed when measuring stops.</summary>
    static readonly AllocationTrace? trace = Environment.GetEnvironmentVariable("BENCH_TRACE") != null ? new AllocationTrace() : null;

    public virtual void Begin() { measuring = true; _ticks = _bytes = 0; _steps = 0; }

    protected (long ticks, long bytes, int steps) Stop()
    {
        measuring = false;
        if (trace != null)
        {
            trace.Settle();
            foreach (var (type, count, size) in trace.Top(12)) Console.WriteLine($"    traced: {count,6} objects {size,8} B  {type}");
            trace.Clear();
        }
        return (_ticks, _bytes, _steps);
    }

    /// <summary>Runs <paramref name="warmup"/> steps unmeasured, collects the garbage, then measures <paramref name="steps"/> steps.</summary>
    public void WarmUpAndMeasure(int warmup, int steps)
    {
        for (int i = 0; i < warmup; i++) Runtime.Tick(Time.fixedDeltaTime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Begin();
        for (int i = 0; i < steps; i++) Runtime.Tick(Time.fixedDeltaTime);
    }

    /// <summary>Runs the table once, adding its time and bytes while measuring; says whether this step was measured.</summary>
    protected bool RunMeasured()
    {
        if (measuring) trace?.Begin();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        RunSystems();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        if (measuring) trace?.End();
        if (!measuring) return false;
        _ticks += t1 - t0;
        _bytes += b1 - b0;
        _steps++;
        return true;
    }

    protected virtual void RunSystems()
    {
        for (int s = 0; s < systems.Length; s++) systems[s].Run();
    }
}
