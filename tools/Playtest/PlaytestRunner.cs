using System.Diagnostics;
using System.Globalization;
using System.Text;
using Loom;

namespace Playtest;

/// <summary>What one run saw; <see cref="ToJson"/> is the runner's last line.</summary>
public sealed class PlaytestReport
{
    public int stage, players, seed;
    public Driver driver;
    public string difficulty = "Normal";
    public string outcome = "None";
    public string? nextScene;
    public double simSeconds;
    public int frames, physicsSteps;
    public int enemiesSpawned, enemiesKilled, playersKilled;
    public double damageDealtByPlayers, damageTakenByPlayers;
    public int exceptions, errorsLogged;
    public long allocatedBytesPerFrame;
    public double microsecondsPerFrame;
    /// <summary>Over the steady frames: the mean, the largest frame and when it came (seconds into the stage), the
    /// frames that allocated at all, and the longest frame.</summary>
    public double meanBytesPerFrame;
    public long worstFrameBytes;
    public double worstFrameBytesAt, worstFrameMicroseconds, worstFrameMicrosecondsAt;
    /// <summary>The longest steady frame's time spent compiling methods met for the first time, and the longest
    /// steady frame once such compiling is left out (what the game's own code costs at worst).</summary>
    public double worstFrameJitMicroseconds, worstFrameMicrosecondsExceptJit;
    /// <summary>The most CPU time the game's thread spent in one steady frame, with and without first-call
    /// compiling, and when that frame came; the wall-clock figures above also hold the time the load took away.</summary>
    public double worstFrameCpuMicroseconds, worstFrameCpuMicrosecondsExceptJit, worstFrameCpuAt;
    public int framesAllocating;
    public double sceneLoadMilliseconds, sceneReloadMilliseconds;
    public int steadyFrames;
    public bool bombsShown;
    /// <summary>The stage was cleared (the final fight: the boss defeated).</summary>
    public bool won;
    /// <summary>Seconds from the moment the players could move to the clear or the defeat (or the end of the run).</summary>
    public double playSeconds;
    /// <summary>The game's score when the run ended.</summary>
    public int score;
    /// <summary>With --focus-loss: whether the pause screen was up and time stood still one frame after the focus went.</summary>
    public bool? pausedOnFocusLoss;
    /// <summary>Frames whose started sounds (peak × every volume, summed) would pass full scale on their own.</summary>
    public int framesOverFullScale;
    /// <summary>The largest such sum over the run, in dB of full scale (-Infinity when nothing sounded).</summary>
    public double worstFramePeak;
    public List<string> statesSeen = new();
    public string? failure;

    public string ToJson()
    {
        var s = new StringBuilder("{");
        void Add(string name, string value) { if (s.Length > 1) s.Append(", "); s.Append('"').Append(name).Append("\": ").Append(value); }
        static string Str(string? v) => v == null ? "null" : "\"" + v.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
        static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Add("stage", stage.ToString(CultureInfo.InvariantCulture));
        Add("players", players.ToString(CultureInfo.InvariantCulture));
        Add("seed", seed.ToString(CultureInfo.InvariantCulture));
        Add("driver", Str(driver switch { Driver.Idle => "idle", Driver.Skilled => "skilled", _ => "bot" }));
        Add("difficulty", Str(difficulty));
        Add("outcome", Str(outcome));
        Add("nextScene", Str(nextScene));
        Add("simSeconds", Num(simSeconds));
        Add("frames", frames.ToString(CultureInfo.InvariantCulture));
        Add("physicsSteps", physicsSteps.ToString(CultureInfo.InvariantCulture));
        Add("enemiesSpawned", enemiesSpawned.ToString(CultureInfo.InvariantCulture));
        Add("enemiesKilled", enemiesKilled.ToString(CultureInfo.InvariantCulture));
        Add("playersKilled", playersKilled.ToString(CultureInfo.InvariantCulture));
        Add("damageDealtByPlayers", Num(damageDealtByPlayers));
        Add("damageTakenByPlayers", Num(damageTakenByPlayers));
        Add("bombsShown", bombsShown ? "true" : "false");
        Add("won", won ? "true" : "false");
        Add("playSeconds", Num(playSeconds));
        Add("score", score.ToString(CultureInfo.InvariantCulture));
        if (pausedOnFocusLoss is { } paused) Add("pausedOnFocusLoss", paused ? "true" : "false");
        Add("statesSeen", "[" + string.Join(", ", statesSeen.Select(Str)) + "]");
        Add("exceptions", exceptions.ToString(CultureInfo.InvariantCulture));
        Add("errorsLogged", errorsLogged.ToString(CultureInfo.InvariantCulture));
        Add("allocatedBytesPerFrame", allocatedBytesPerFrame.ToString(CultureInfo.InvariantCulture));
        Add("microsecondsPerFrame", Num(microsecondsPerFrame));
        Add("steadyFrames", steadyFrames.ToString(CultureInfo.InvariantCulture));
        Add("meanBytesPerFrame", Num(meanBytesPerFrame));
        Add("worstFrameBytes", worstFrameBytes.ToString(CultureInfo.InvariantCulture));
        Add("worstFrameBytesAt", Num(worstFrameBytesAt));
        Add("framesAllocating", framesAllocating.ToString(CultureInfo.InvariantCulture));
        Add("worstFrameMicroseconds", Num(worstFrameMicroseconds));
        Add("worstFrameMicrosecondsAt", Num(worstFrameMicrosecondsAt));
        Add("worstFrameJitMicroseconds", Num(worstFrameJitMicroseconds));
        Add("worstFrameMicrosecondsExceptJit", Num(worstFrameMicrosecondsExceptJit));
        Add("worstFrameCpuMicroseconds", Num(worstFrameCpuMicroseconds));
        Add("worstFrameCpuMicrosecondsExceptJit", Num(worstFrameCpuMicrosecondsExceptJit));
        Add("worstFrameCpuAt", Num(worstFrameCpuAt));
        Add("framesOverFullScale", framesOverFullScale.ToString(CultureInfo.InvariantCulture));
        Add("worstFramePeakDb", worstFramePeak > 0 ? Num(20 * Math.Log10(worstFramePeak)) : "null");
        Add("sceneLoadMilliseconds", Num(sceneLoadMilliseconds));
        Add("sceneReloadMilliseconds", Num(sceneReloadMilliseconds));
        Add("failure", Str(failure));
        return s.Append('}').ToString();
    }
}

/// <summary>
/// Runs the "Game" scene headless: no window, no sound device, one virtual game pad per player in the player
/// device slots, frames of 1/60 s as fast as the machine goes. The run ends when the stage asks for its next
/// scene or when the simulated time is up.
/// </summary>
public static class PlaytestRunner
{
    public const float FrameTime = 1f / 60f;
    static double s_simulated;
    /// <summary>Frames of play skipped before the steady-state figures are taken (first waves, warm-up).</summary>
    const int WarmUpFrames = 120;

    public static PlaytestReport Run(PlaytestOptions o)
    {
        var report = new PlaytestReport { stage = o.stage, players = o.players, seed = o.seed, driver = o.driver, difficulty = o.difficulty };
        int errorsBefore = Log.ErrorCount;
        int exceptions = 0;
        Action<LogLevel, string> onLog = (level, message) =>
        {
            // Callbacks and routines that throw are caught by the engine and logged with the exception.
            if (level == LogLevel.Error && message.Contains("Exception", StringComparison.Ordinal)) exceptions++;
        };
        Log.Written += onLog;
        bool wasToStdErr = Log.ToStandardError;
        if (o.quiet) Log.ToStandardError = false;

        var listeners = new Listeners(report);
        string userPrefs = Prefs.FilePath;
        try
        {
            Setup(o, out var state, out var pads);
            if (o.stageTime is { } t) state.regularStageTime = t;
            var bots = new IPlaytestBot[o.players];
            for (int i = 0; i < o.players; i++)
                bots[i] = o.driver == Driver.Skilled ? new SkilledPlaytestBot(pads[i]) : new PlaytestBot(pads[i], o.seed * 31 + i);

            // The first load reads every asset the stage needs (and compiles the code that builds it); the second,
            // the one that is played, is what a later stage of the same game costs.
            var watch = Stopwatch.StartNew();
            SceneManager.LoadImmediately("Game");
            report.sceneLoadMilliseconds = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            SceneManager.LoadImmediately("Game");
            report.sceneReloadMilliseconds = watch.Elapsed.TotalMilliseconds;

            var manager = GameObject.FindObjectOfType<StageManager>();
            if (manager == null) throw new InvalidOperationException("the \"Game\" scene has no StageManager");
            for (int i = 0; i < bots.Length; i++) bots[i].Attach(i < manager.players.Length ? manager.players[i] : null);
            listeners.Listen(manager);

            int steps = 0;
            Action countStep = () => steps++;
            Runtime.AddHook(FramePhase.Physics, countStep);

            using var trace = o.traceAlloc ? new AllocationTrace() : null;
            var frameLog = o.frames ? new List<(int frame, double at, long bytes, double us, int compiled, double jitUs, int collections, double cpuUs)>(1 << 16) : null;
            var micros = new List<double>(1 << 16);
            var bytes = new List<long>(1 << 16);
            int maxFrames = (int)MathF.Ceiling(o.seconds / FrameTime);
            int playingFrames = 0;
            var lastState = manager.currentState;
            string? lastMeaningful = null;
            int playStart = -1, decidedAt = -1;
            while (report.frames < maxFrames)
            {
                if (o.bot) foreach (var b in bots) b.Think();
                // The window back-end reports the window's state each frame; here the focus goes once, as when
                // the player switches to another window.
                if (o.focusLoss is { } lossAt && report.frames == (int)MathF.Round(lossAt / FrameTime)) ApplicationState.Report(focused: false, minimized: false);
                if (o.focusLoss is { } lostAt && report.frames == (int)MathF.Round(lostAt / FrameTime) + 1)
                    report.pausedOnFocusLoss = Time.timeScale == 0f && GameObject.FindObjectOfType<UI>()?.pauseGroup is { } pause && pause.gameObject.activeInHierarchy;
                bool steady = state.playing && manager.currentState == StageManager.States.Playing && playingFrames >= WarmUpFrames;
                long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                int gc0 = GC.CollectionCount(0);
                if (steady) trace?.Begin();
                double cpu0 = ThreadCpu.Microseconds();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                s_simulated += FrameTime;
                Runtime.Tick(FrameTime);
                long t1 = Stopwatch.GetTimestamp();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                double cpuUs = ThreadCpu.Microseconds() - cpu0;
                if (steady) trace?.End(report.frames + 1);
                report.frames++;
                float started = AudioInstance.startedLevelThisFrame;
                if (started > 1f) report.framesOverFullScale++;
                if (started > report.worstFramePeak) report.worstFramePeak = started;

                bool alive = manager.Alive() != null;
                if (alive)
                {
                    listeners.AfterFrame();
                    var s = manager.currentState;
                    string name = s.ToString();
                    if (report.statesSeen.Count == 0 || report.statesSeen[^1] != name) report.statesSeen.Add(name);
                    if (s != StageManager.States.Idle) lastMeaningful = name;
                    lastState = s;
                    if (manager.endingBombs != null && manager.endingBombs.activeInHierarchy) report.bombsShown = true;
                    if (playStart < 0 && state.playing) playStart = report.frames;
                    if (decidedAt < 0 && playStart >= 0 && s is StageManager.States.StageCompleted or StageManager.States.GameOver or StageManager.States.Bombing)
                    {
                        decidedAt = report.frames;
                        report.won = s == StageManager.States.StageCompleted;
                        if (o.untilOutcome) break;
                    }
                    if (state.playing && s == StageManager.States.Playing)
                    {
                        playingFrames++;
                        if (playingFrames > WarmUpFrames)
                        {
                            double us = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                            micros.Add(us);
                            bytes.Add(allocated);
                            if (allocated > 0) report.framesAllocating++;
                            if (allocated > report.worstFrameBytes)
                            {
                                report.worstFrameBytes = allocated;
                                report.worstFrameBytesAt = playingFrames * (double)FrameTime;
                            }
                            double jitUs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0).TotalMicroseconds;
                            if (us > report.worstFrameMicroseconds)
                            {
                                report.worstFrameMicroseconds = us;
                                report.worstFrameMicrosecondsAt = playingFrames * (double)FrameTime;
                                report.worstFrameJitMicroseconds = jitUs;
                            }
                            report.worstFrameMicrosecondsExceptJit = Math.Max(report.worstFrameMicrosecondsExceptJit, us - jitUs);
                            if (cpuUs > report.worstFrameCpuMicroseconds)
                            {
                                report.worstFrameCpuMicroseconds = cpuUs;
                                report.worstFrameCpuAt = playingFrames * (double)FrameTime;
                            }
                            report.worstFrameCpuMicrosecondsExceptJit = Math.Max(report.worstFrameCpuMicrosecondsExceptJit, cpuUs - jitUs);
                            frameLog?.Add((report.frames, playingFrames * (double)FrameTime, allocated, us,
                                (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0),
                                jitUs, GC.CollectionCount(0) - gc0, cpuUs));
                        }
                    }
                }
                if (SceneLoader.lastRequestedScene != null)
                {
                    report.nextScene = SceneLoader.lastRequestedScene;
                    break;
                }
                if (!alive) break;
            }
            Runtime.RemoveHook(FramePhase.Physics, countStep);
            if (frameLog != null)
            {
                static string Line((int frame, double at, long bytes, double us, int compiled, double jitUs, int collections, double cpuUs) f) =>
                    $"  frame {f.frame} ({f.at:F2} s into play): {f.bytes} B, {f.us / 1000:F2} ms ({f.cpuUs / 1000:F2} ms CPU), {f.compiled} methods compiled ({f.jitUs / 1000:F2} ms), {f.collections} collections";
                Console.Error.WriteLine($"{frameLog.Count(f => f.bytes > 0)} of {frameLog.Count} steady frames allocate; the largest:");
                foreach (var f in frameLog.OrderByDescending(f => f.bytes).Take(12)) Console.Error.WriteLine(Line(f));
                Console.Error.WriteLine($"{frameLog.Count(f => f.us > 4000)} steady frames over 4 ms; the slowest:");
                foreach (var f in frameLog.OrderByDescending(f => f.us).Take(12)) Console.Error.WriteLine(Line(f));
                Console.Error.WriteLine($"{frameLog.Count(f => f.cpuUs > 4000)} steady frames over 4 ms of CPU; over 4 ms of CPU besides compiling: {frameLog.Count(f => f.cpuUs - f.jitUs > 4000)}; the most CPU besides compiling:");
                foreach (var f in frameLog.OrderByDescending(f => f.cpuUs - f.jitUs).Take(8)) Console.Error.WriteLine(Line(f));
            }
            if (trace != null)
            {
                trace.Settle();
                Console.Error.WriteLine("objects the steady frames allocated, by type:");
                foreach (var (type, count, size) in trace.Top(25)) Console.Error.WriteLine($"  {count,6} objects {size,8} B  {type}");
                if (frameLog != null)
                    foreach (var f in frameLog.Where(f => f.compiled > 0).OrderByDescending(f => f.jitUs).Take(6))
                        Console.Error.WriteLine($"compiled in frame {f.frame} ({f.jitUs / 1000:F2} ms): " + string.Join(", ", trace.Compiled(t => t == f.frame)));
                if (frameLog != null)
                    foreach (var f in frameLog.OrderByDescending(f => f.bytes).Take(6))
                    {
                        Console.Error.WriteLine($"in frame {f.frame} ({f.bytes} B):");
                        foreach (var (type, count, size) in trace.Top(12, t => t == f.frame)) Console.Error.WriteLine($"  {count,6} objects {size,8} B  {type}");
                    }
            }
            report.physicsSteps = steps;
            report.simSeconds = report.frames * (double)FrameTime;
            report.score = state.score;
            if (playStart >= 0) report.playSeconds = ((decidedAt >= 0 ? decidedAt : report.frames) - playStart) * (double)FrameTime;
            report.outcome = lastMeaningful ?? lastState.ToString();
            report.steadyFrames = micros.Count;
            report.microsecondsPerFrame = Median(micros);
            report.allocatedBytesPerFrame = (long)Median(bytes.ConvertAll(b => (double)b));
            report.meanBytesPerFrame = bytes.Count == 0 ? 0 : bytes.Average();
        }
        catch (Exception e)
        {
            exceptions++;
            report.failure = e.GetType().Name + ": " + e.Message;
            Log.Error("Playtest: the run failed: " + e);
        }
        finally
        {
            listeners.Stop();
            Log.Written -= onLog;
            Log.ToStandardError = wasToStdErr;
            Teardown();
            Prefs.FilePath = userPrefs;
        }
        report.exceptions = exceptions;
        report.errorsLogged = Log.ErrorCount - errorsBefore;
        return report;
    }

    static void Setup(PlaytestOptions o, out GameStateSO state, out Gamepad[] pads)
    {
        Teardown();
        // Real time follows the simulation, so that what waits on the real clock (the sound guard, fades in
        // real time) does the same in every run, however fast the machine runs it.
        s_simulated = 0;
        Runtime.RealClock = () => s_simulated;
        GameWiring.Install();
        if (!ProjectSettings.Load()) throw new InvalidOperationException("content/content.json could not be read");
        Time.fixedDeltaTime = 1f / 60f;
        Rand.Seed(o.seed);
        // The run's own preferences: the difficulty asked for, and nothing the game stores reaches the user's file.
        Prefs.FilePath = PrefsFile;
        if (File.Exists(PrefsFile)) File.Delete(PrefsFile);
        GameOptions.difficulty = o.difficulty;
        InputSystem.Install(null);
        pads = new Gamepad[o.players];
        for (int i = 0; i < o.players; i++) pads[i] = InputSystem.AddVirtualDevice(new Gamepad($"Bot pad {i + 1}"));
        InputSetup.ClearSlots();
        InputSetup.player1Device = pads[0];
        if (o.players > 1) InputSetup.player2Device = pads[1];

        state = Assets.Load<GameStateSO>(GameStateSO.ContentPath)
                ?? throw new InvalidOperationException($"{GameStateSO.ContentPath} could not be loaded");
        state.numberOfPlayers = o.players;
        state.Reset();
        state.stageIndex = o.stage;
        state.playing = false;
        SceneLoader.lastRequestedScene = null;
    }

    static readonly string PrefsFile = Path.Combine(Path.GetTempPath(), $"pelagrim-playtest-{Environment.ProcessId}.json");

    static void Teardown()
    {
        if (File.Exists(PrefsFile)) File.Delete(PrefsFile);
        InputSetup.ClearSlots();
        Runtime.Reset();
        // Every run starts from the authored data (the shared records keep what a run wrote into them).
        Assets.ClearCache();
        InputSystem.Reset();
        SceneLoader.lastRequestedScene = null;
    }

    static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    /// <summary>Counts spawns, kills and health lost on both sides from the registry and the event bus.</summary>
    sealed class Listeners
    {
        readonly PlaytestReport _report;
        readonly Dictionary<string, float> _health = new();
        readonly HashSet<string> _seen = new();
        readonly Action<GameEvent_EntityDies> _onDies;
        StageManager? _manager;

        readonly Action<string> _onComponents;

        public Listeners(PlaytestReport report)
        {
            _report = report;
            _onDies = OnDies;
            _onComponents = OnComponents;
        }

        public void Listen(StageManager manager)
        {
            _manager = manager;
            EventBus.AddListener(_onDies);
            EntityManager.OnEntityComponentsUpdated += _onComponents;
        }

        public void Stop()
        {
            EventBus.RemoveListener(_onDies);
            EntityManager.OnEntityComponentsUpdated -= _onComponents;
        }

        // A removed entity's id may come back with a reused copy: it counts as a new entity then.
        void OnComponents(string id)
        {
            if (EntityManager.GetEntityComponent<HealthComponent>(id) != null) return;
            _seen.Remove(id);
            _health.Remove(id);
        }

        bool IsPlayer(Entity e) => _manager != null && Array.IndexOf(_manager.players, e) >= 0;

        void OnDies(GameEvent_EntityDies e)
        {
            if (e.entity == null) return;
            if (IsPlayer(e.entity)) _report.playersKilled++;
            else _report.enemiesKilled++;
        }

        public void AfterFrame()
        {
            var registry = EntityManager.instance;
            if (registry == null) return;
            foreach (var pair in registry.entitiesComponentsLUT)
            {
                if (!pair.Value.components.TryGetValue(nameof(HealthComponent), out var c) || c is not HealthComponent h) continue;
                var entity = pair.Value.entity;
                bool player = IsPlayer(entity);
                if (!_health.TryGetValue(pair.Key, out float last))
                {
                    _health[pair.Key] = h.currentHealth;
                    if (!player && _seen.Add(pair.Key) && pair.Value.components.ContainsKey(nameof(CombatComponent))) _report.enemiesSpawned++;
                    continue;
                }
                if (h.currentHealth < last)
                {
                    float lost = last - MathF.Max(h.currentHealth, 0f);
                    if (player) _report.damageTakenByPlayers += lost;
                    else _report.damageDealtByPlayers += lost;
                }
                _health[pair.Key] = MathF.Max(h.currentHealth, 0f);
            }
        }
    }
}

/// <summary>The calling thread's CPU time (Linux; NaN elsewhere): a frame's own work, without the time the
/// machine's load kept the thread waiting.</summary>
static class ThreadCpu
{
    struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec value);

    const int ThreadCpuClock = 3;
    static bool s_missing = !OperatingSystem.IsLinux();

    public static double Microseconds()
    {
        if (s_missing) return double.NaN;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
            return t.seconds * 1e6 + t.nanoseconds / 1e3;
        }
        catch (Exception) { s_missing = true; return double.NaN; }
    }
}
