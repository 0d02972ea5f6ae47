using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Loom;

/// <summary>
/// Whole frames of the training stage, headless (null graphics device, silent audio): both heroes from their
/// templates, 50 extra training dummies from theirs standing around them, and the heroes swinging all the time so
/// that blows land through the clips' hit frames and the hit, swing and whiff effects and their sounds fire.
/// The dummies are made too tough to fall, so the crowd stays the same and the figures describe a steady state.
/// The real clock follows the simulated one, so the sound guard sees 60 frames a second as in the game.
/// Microseconds and managed bytes per frame, medians over blocks; with "--phases", bytes per frame phase.
/// </summary>
static class CharactersBench
{
    const int Crowd = 50, Warmup = 1200, Frames = 3000, Block = 100;
    const float Dt = 1f / 60f;
    static double _clock;
    static Keyboard _keyboard = null!;
    static int _frame;
    static long _hits, _dashes;
    static bool _idle;

    public static void Run(string[] args)
    {
        Log.ToStandardError = false;
        GameWiring.Install();
        if (!ProjectSettings.Load()) { Console.Error.WriteLine("content.json could not be read"); Environment.ExitCode = 1; return; }
        _ = typeof(Vistrel.TavirCamera).Assembly; // the scene's camera rig is found by class name
        bool phases = Array.IndexOf(args, "--phases") >= 0;
        _idle = Array.IndexOf(args, "--idle") >= 0; // nobody presses anything: the frame without blows

        Setup();
        var micros = new double[Frames / Block];
        var bytes = new double[Frames / Block];
        var sw = new Stopwatch();
        long hitsBefore = _hits, dashesBefore = _dashes;
        int animated = CountAnimated(), tempAudio = 0, effectsLive = 0;
        for (int b = 0; b < micros.Length; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < Block; i++) Frame();
            sw.Stop();
            micros[b] = sw.Elapsed.TotalMicroseconds / Block;
            bytes[b] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Block;
            tempAudio += CountNamed("TempAudio");
            effectsLive += CountActiveEffects();
        }
        double hitsPerSecond = (_hits - hitsBefore) / (Frames * Dt);
        double dashesPerSecond = (_dashes - dashesBefore) / (Frames * Dt);
        double micro = Median(micros), allocated = Median(bytes);
        Console.WriteLine($"training stage, 2 heroes + {Crowd} dummies ({animated} animators): {micro,8:F1} µs/frame {allocated,8:F1} B/frame (max block {Max(bytes):F1} B/frame)");
        Console.WriteLine($"  {hitsPerSecond:F1} hits/s, {dashesPerSecond:F1} dashes/s, on average {tempAudio / (double)micros.Length:F1} TempAudio objects and {effectsLive / (double)micros.Length:F1} effects showing");

        if (phases) MeasurePhases();
        if (Array.IndexOf(args, "--types") >= 0) SampleTypes();
        if (Array.IndexOf(args, "--systems") >= 0) MeasureSystems();

        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["benchmark"] = "characters",
            ["players"] = 2,
            ["animatedEntities"] = Crowd,
            ["microsecondsPerFrame"] = Math.Round(micro, 2),
            ["allocatedBytesPerFrame"] = Math.Round(allocated, 2),
            ["maxBlockBytesPerFrame"] = Math.Round(Max(bytes), 2),
            ["hitsPerSecond"] = Math.Round(hitsPerSecond, 1),
            ["tempAudioObjects"] = Math.Round(tempAudio / (double)micros.Length, 1),
        }));
        Runtime.Reset();
    }

    static void Setup()
    {
        Runtime.Reset();
        InputSystem.Reset();
        Assets.ClearCache();
        GamePhysics.provider = WorldPhysics2D.instance;
        var device = new NullGraphicsDevice();
        GraphicsDevice.Current = device;
        RenderPipeline.Install();
        Audio.Install(null);
        _clock = 0;
        Runtime.RealClock = static () => _clock;
        Rand.Seed(1);
        InputSystem.Install(null);
        _keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        StandaloneInputModule.source = new DeviceUiInput(); // as the game installs it: the interface reads the devices too
        EventBus.AddListener<GameEvent_EntityIsHit>(static _ => _hits++);
        EventBus.AddListener<GameEvent_DashBegins>(static _ => _dashes++);
        SceneManager.LoadScene("Training");
        for (int i = 0; i < 3; i++) Frame();

        var stage = GameObject.FindObjectOfType<TrainingStage>();
        var template = stage?.dummyTemplate ?? throw new InvalidOperationException("the training scene has no dummy template");
        var heroes = stage.players;
        for (int i = 0; i < Crowd; i++)
        {
            // Most stand within reach on both sides of a hero; the rest along the floor.
            var hero = heroes[i % heroes.Length]!;
            float x = i < 30 ? hero.transform.position.X + (i % 2 == 0 ? 1 : -1) * (12f + (i / 2 % 5) * 4f) : -200f + (i - 30) * 20f;
            var dummy = EntityManager.Instantiate(template, new Vector3(x, 0f, 0f), Quaternion.Identity, null);
            if (dummy != null) Toughen(dummy);
        }
        foreach (var d in stage.dummies) if (d != null) Toughen(d);
        for (int i = 0; i < Warmup; i++) Frame();
    }

    static void Toughen(Entity dummy)
    {
        // Registered on the entity's first frame; set it again at the warm-up's end if it was not there yet.
        var health = EntityManager.GetEntityComponent<HealthComponent>(dummy.id) ?? dummy.GetComponent<HealthComponent>();
        if (health == null) return;
        health.maxHealth = 1e9f;
        health.currentHealth = 1e9f;
    }

    /// <summary>One frame of play: player 1 swings on F and player 2 on N, each in its own rhythm, and both dash now and then.</summary>
    static void Frame()
    {
        _frame++;
        if (_idle) { _clock += Dt; Runtime.Tick(Dt); return; }
        Press(KeyCode.F, _frame % 12 == 0);
        Press(KeyCode.N, _frame % 14 == 3);
        // a dash every few seconds: walk (D / Right) with the guard key held
        int phase = _frame % 240;
        Press(KeyCode.D, phase is >= 100 and < 112);
        Press(KeyCode.G, phase is >= 104 and < 112);
        Press(KeyCode.LeftArrow, phase is >= 180 and < 192);
        Press(KeyCode.M, phase is >= 184 and < 192);
        _clock += Dt;
        Runtime.Tick(Dt);
    }

    static void Press(KeyCode key, bool down) => _keyboard.SetButton(_keyboard[key], down);

    static int CountAnimated() => GameObject.FindObjectsOfType<Animator>().Length;

    static int CountNamed(string name)
    {
        int n = 0;
        foreach (var t in GameObject.FindObjectsOfType<Transform>()) if (t.gameObject.Name == name) n++;
        return n;
    }

    static int CountActiveEffects() => GameObject.FindObjectsOfType<VisualFX>().Length;

    /// <summary>
    /// Managed bytes per frame between the frame's hook points: input, each physics step, animation, render and
    /// overlay; "overlay -> input" holds the end-of-frame routines, destruction and the next frame's start.
    /// </summary>
    static void MeasurePhases()
    {
        var order = new[] { FramePhase.Input, FramePhase.Physics, FramePhase.Animation, FramePhase.Render, FramePhase.Overlay };
        var totals = new Dictionary<(FramePhase, FramePhase), long>();
        long mark = GC.GetAllocatedBytesForCurrentThread();
        var last = FramePhase.Overlay;
        var hooks = new Action[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            var phase = order[i];
            hooks[i] = () =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                var key = (last, phase);
                totals[key] = (totals.TryGetValue(key, out long t) ? t : 0) + now - mark;
                last = phase;
                mark = GC.GetAllocatedBytesForCurrentThread();
            };
            Runtime.AddHook(phase, hooks[i]);
        }
        for (int i = 0; i < 10; i++) Frame(); // the dictionary's own entries
        totals.Clear();
        const int n = 1000;
        for (int i = 0; i < n; i++) Frame();
        for (int i = 0; i < order.Length; i++) Runtime.RemoveHook(order[i], hooks[i]);
        foreach (var ((from, to), bytes) in totals)
            Console.WriteLine($"  {from,-9} -> {to,-9} {bytes / (double)n,8:F1} B/frame");
    }

    /// <summary>
    /// Managed bytes per frame of each gameplay system: the scheduler is held and the bench runs its systems in
    /// the same order (the per-step ones right after the physics step instead of before it).
    /// </summary>
    static void MeasureSystems()
    {
        var scheduler = GameObject.FindObjectOfType<SystemScheduler>()!;
        var perFrame = scheduler.updateSystems;
        var perStep = scheduler.fixedUpdateSystems;
        var bytes = new long[perFrame.Length + perStep.Length];
        scheduler.enabled = false;
        Action runStep = () =>
        {
            for (int i = 0; i < perStep.Length; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                perStep[i].Run();
                bytes[perFrame.Length + i] += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        };
        Action runFrame = () =>
        {
            for (int i = 0; i < perFrame.Length; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                perFrame[i].Run();
                bytes[i] += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        };
        Runtime.AddHook(FramePhase.Physics, runStep);
        Runtime.AddHook(FramePhase.Animation, runFrame);
        for (int i = 0; i < 300; i++) Frame();
        Array.Clear(bytes);
        const int n = 3000;
        long all = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) Frame();
        all = GC.GetAllocatedBytesForCurrentThread() - all;
        Console.WriteLine($"  {"(whole frames meanwhile)",-36} {all / (double)n,8:F1} B/frame");
        Runtime.RemoveHook(FramePhase.Physics, runStep);
        Runtime.RemoveHook(FramePhase.Animation, runFrame);
        scheduler.enabled = true;
        for (int i = 0; i < bytes.Length; i++)
        {
            var system = i < perFrame.Length ? perFrame[i] : perStep[i - perFrame.Length];
            if (bytes[i] > 0) Console.WriteLine($"  {system.GetType().Name,-36} {bytes[i] / (double)n,8:F1} B/frame");
        }
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB) by type, over a few thousand frames.</summary>
    static void SampleTypes()
    {
        var logged = new Dictionary<string, int>();
        Action<LogLevel, string> onLog = (level, text) =>
        {
            string key = level + ": " + (text.Length > 100 ? text[..100] : text);
            logged[key] = logged.TryGetValue(key, out int n) ? n + 1 : 1;
        };
        Log.Written += onLog;
        using var listener = new AllocationSampler();
        int total = int.Parse(Environment.GetEnvironmentVariable("BENCH_TYPE_FRAMES") ?? "20000");
        long mark = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < total; i++)
        {
            Frame();
            if ((i + 1) % 10000 != 0) continue;
            long now = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"  frames {i - 9999}..{i}: {(now - mark) / 10000.0,8:F1} B/frame, {GameObject.FindObjectsOfType<Entity>().Length} entities");
            mark = GC.GetAllocatedBytesForCurrentThread();
        }
        Log.Written -= onLog;
        foreach (var (text, count) in logged.OrderByDescending(c => c.Value).Take(5))
            Console.WriteLine($"  logged {count} times: {text}");
        foreach (var (type, count) in listener.Counts.OrderByDescending(c => c.Value).Take(20))
        {
            Console.WriteLine($"  {count,5} samples  {type}");
            if (!type.Contains("DisplayClass")) continue;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                foreach (var t in asm.GetTypes())
                    if (t.Name == type && t.DeclaringType != null)
                        Console.WriteLine($"          in {asm.GetName().Name}: {t.DeclaringType.FullName} ({string.Join(", ", Array.ConvertAll(t.GetFields(), f => f.Name))})");
        }
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB allocated), counted by type.</summary>
    internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Counts) Counts[type] = Counts.TryGetValue(type, out int n) ? n + 1 : 1;
        }
    }

    static double Max(double[] v) { double m = 0; foreach (var x in v) m = Math.Max(m, x); return m; }

    static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
