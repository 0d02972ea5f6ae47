using System.Diagnostics;
using System.Text.Json;
using Loom;
using Loom.RaylibHost;
using Vistrel;
using R = Raylib_cs;

/// <summary>
/// Resident memory after a minute in a stage, in a window (under the current DISPLAY) at 60 frames per second:
/// "memory" plays the stage scene (nobody presses anything) and writes the quads of its flat frame to the data
/// folder; "memory --raw FILE" is a raw Raylib-cs program that loads the same images and draws the same quads for
/// as long, for its resident memory to be set against. `--seconds N` changes the minute. "memory --stages" plays
/// every stage in turn (10 s each, or `--seconds N`), then the menu, and reports memory and textures after each.
/// </summary>
static class MemoryBench
{
    public static void Run(string[] args)
    {
        int seconds = BenchWindow.IntArg(args, "--seconds", 60);
        int raw = Array.IndexOf(args, "--raw");
        if (raw >= 0) { Raw(raw + 1 < args.Length ? args[raw + 1] : "", seconds); return; }
        if (Array.IndexOf(args, "--stages") >= 0) { Stages(BenchWindow.IntArg(args, "--seconds", 10)); return; }
        if (!BenchWindow.Open(new HostOptions { targetFps = 60, title = "memory bench" })) return;
        try
        {
            SceneManager.LoadScene("Game");
            bool saved = false;
            string quads = Path.Combine(AppPaths.PersistentDataPath, "raw-quads.txt");
            var inPlay = new InPlay();
            Play(seconds, now =>
            {
                inPlay.Frame(now);
                if (saved || now <= 1.0) return;
                using var frame = RawFrame.Capture();
                frame.Save(quads);
                saved = true;
            });
            Report("ours", quads, inPlay);
        }
        finally
        {
            Runtime.Quit();
            RaylibWindow.Close();
        }
    }

    /// <summary>Frames at the window's pace for some seconds (or until the game quits); <paramref name="each"/> gets the seconds so far after each.</summary>
    static void Play(double seconds, Action<double>? each = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds && Runtime.IsRunning)
        {
            double now = clock.Elapsed.TotalSeconds;
            RaylibWindow.Frame((float)Math.Clamp(now - last, 1.0 / 240, 0.1));
            last = now;
            each?.Invoke(now);
        }
    }

    /// <summary>
    /// Every stage in turn for some seconds each, then the menu, as a game goes: the resident memory and the
    /// textures on the GPU after each, which should follow the stage shown rather than grow with the stages played.
    /// </summary>
    static void Stages(int seconds)
    {
        if (!BenchWindow.Open(new HostOptions { targetFps = 60, title = "memory bench" })) return;
        try
        {
            var state = Assets.Load<GameStateSO>("data/GameState");
            if (state == null) { Environment.ExitCode = 1; return; }
            state.numberOfPlayers = 1;
            state.Reset();
            var rows = new List<Dictionary<string, object>>();
            for (int stage = 0; stage <= GameStateSO.FinalFight + 1 && Runtime.IsRunning; stage++)
            {
                bool menu = stage > GameStateSO.FinalFight;
                state.stageIndex = Math.Min(stage, GameStateSO.FinalFight);
                SceneManager.LoadScene(menu ? "MainMenu" : "Game");
                var inPlay = new InPlay();
                Play(seconds, inPlay.Frame);
                var p = Process.GetCurrentProcess();
                p.Refresh();
                var device = GraphicsDevice.Current as RaylibGraphicsDevice;
                int textures = device?.TexturesResident.Count ?? 0;
                var waiting = device?.ImagesWaiting ?? default;
                string what = menu ? "menu" : $"stage {stage}";
                Console.WriteLine($"{what}: resident {p.WorkingSet64 / 1048576.0:F1} MB, {textures} textures from files on the GPU, {waiting.files} images decoded ahead not drawn yet ({waiting.bytes / 1048576.0:F1} MB)");
                var row = new Dictionary<string, object> { ["scene"] = what, ["residentMegabytes"] = Math.Round(p.WorkingSet64 / 1048576.0, 1), ["textures"] = textures };
                if (!menu) foreach (var (k, v) in inPlay.Figures()) row[k] = v;
                rows.Add(row);
            }
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["benchmark"] = "memory-stages", ["seconds"] = seconds, ["after"] = rows }));
        }
        finally
        {
            Runtime.Quit();
            RaylibWindow.Close();
        }
    }

    static void Raw(string file, int seconds)
    {
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.InitWindow(1280, 720, "raw memory");
        R.Raylib.SetTargetFPS(60);
        using var frame = RawFrame.Read(file);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) frame.Draw();
        Report("raw", file);
        R.Raylib.CloseWindow();
    }

    /// <summary>
    /// What the frame loop's thread decoded and uploaded once the stage's play began (its title gone), and the longest
    /// frame of play: the stage's prewarm should have left nothing to upload.
    /// </summary>
    sealed class InPlay
    {
        int _decoded, _uploaded, _fonts;
        double _began = -1, _last, _worst, _worstAt;
        readonly List<double> _frames = new();
        StageManager? _manager;

        public void Frame(double now)
        {
            var device = GraphicsDevice.Current as RaylibGraphicsDevice;
            if (_began < 0)
            {
                // The stage manager of the scene loaded for this run: one seen setting its stage up, then playing.
                _manager ??= GameObject.FindObjectOfType<StageManager>() is { currentState: StageManager.States.InitializeStage } m ? m : null;
                if (device == null || _manager is not { currentState: StageManager.States.Playing }) { _last = now; return; }
                _began = now;
                (_decoded, _uploaded, _fonts) = (device.ImagesDecodedAtUpload, device.TexturesUploaded, device.FontsLoaded);
            }
            else
            {
                double frame = now - _last;
                _frames.Add(frame);
                if (frame > _worst) (_worst, _worstAt) = (frame, now);
            }
            _last = now;
        }

        double Percentile(double p)
        {
            if (_frames.Count == 0) return 0;
            var sorted = _frames.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
        }

        public Dictionary<string, object> Figures()
        {
            var device = GraphicsDevice.Current as RaylibGraphicsDevice;
            if (_began < 0 || device == null) return new() { ["playBegan"] = false };
            return new()
            {
                ["playBeganSeconds"] = Math.Round(_began, 2),
                ["decodedInPlay"] = device.ImagesDecodedAtUpload - _decoded,
                ["uploadedInPlay"] = device.TexturesUploaded - _uploaded,
                ["fontsLoadedInPlay"] = device.FontsLoaded - _fonts,
                ["worstFrameMsInPlay"] = Math.Round(_worst * 1000, 2),
                ["worstFrameAtSeconds"] = Math.Round(_worstAt, 2),
                ["p99FrameMsInPlay"] = Math.Round(Percentile(0.99) * 1000, 2),
                ["framesOver25MsInPlay"] = _frames.Count(f => f > 0.025),
            };
        }
    }

    static void Report(string who, string quads, InPlay? inPlay = null)
    {
        var p = Process.GetCurrentProcess();
        p.Refresh();
        double rss = p.WorkingSet64 / 1048576.0;
        double managed = GC.GetTotalMemory(false) / 1048576.0;
        Console.WriteLine($"{who}: resident {rss:F1} MB, managed heap {managed:F1} MB (quads: {quads})");
        var figures = new Dictionary<string, object>
        {
            ["benchmark"] = "memory",
            ["program"] = who,
            ["residentMegabytes"] = Math.Round(rss, 1),
            ["managedHeapMegabytes"] = Math.Round(managed, 1),
        };
        if (inPlay != null) foreach (var (k, v) in inPlay.Figures()) figures[k] = v;
        Console.WriteLine(JsonSerializer.Serialize(figures));
    }
}
