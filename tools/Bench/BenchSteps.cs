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

    public virtual void Begin() { measuring = true; _ticks = _bytes = 0; _steps = 0; }

    protected (long ticks, long bytes, int steps) Stop() { measuring = false; return (_ticks, _bytes, _steps); }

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
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        RunSystems();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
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
