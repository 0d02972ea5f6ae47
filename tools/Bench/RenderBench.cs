using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Loom;
using Loom.RaylibHost;
using Vistrel;

/// <summary>
/// Real frames in a window (under the current DISPLAY): a busy stage drawn through the camera rig, first in the
/// flat "2D" state, then in "HPO" with the views of the panel record (four on a desktop), at the same window size.
/// Prints frames per second for each, their ratio and the managed bytes allocated per frame.
/// </summary>
static class RenderBench
{
    const int Width = 1280, Height = 720, Warmup = 30, Rounds = 6, FramesPerRound = 60, Crowd = 400;

    public static void Run(string[] args)
    {
        _ = args;
        Log.ToStandardError = false;
        GameWiring.Install();
        if (!ProjectSettings.Load()) { Environment.ExitCode = 1; return; }
        if (!RaylibWindow.Open(new HostOptions { width = Width, height = Height, targetFps = 0, title = "render bench" }))
        {
            Environment.ExitCode = 2;
            return;
        }
        try
        {
            string scene = Environment.GetEnvironmentVariable("BENCH_SCENE") is { Length: > 0 } named ? named : SceneManager.Exists("Game") ? "Game" : SceneManager.Exists("Training") ? "Training" : "Test";
            Rand.Seed(1);
            SceneManager.LoadScene(scene);
            RaylibWindow.Frame(1f / 60f);
            AddCrowd();
            var display = TavirDisplay.Instance!;
            // The two states take turns, so a change in the machine's load falls on both alike; medians of the rounds.
            var fps2DRounds = new double[Rounds];
            var fpsHpoRounds = new double[Rounds];
            double bytes2D = 0, bytesHpo = 0, render2D = 0, renderHpo = 0;
            InstallRenderCounter();
            for (int r = 0; r < Rounds; r++)
            {
                double b, rb;
                (fps2DRounds[r], b, rb) = Measure(display, TavirDisplay.TWO_D);
                bytes2D = Math.Max(bytes2D, b);
                render2D = Math.Max(render2D, rb);
                (fpsHpoRounds[r], b, rb) = Measure(display, TavirDisplay.HPO);
                bytesHpo = Math.Max(bytesHpo, b);
                renderHpo = Math.Max(renderHpo, rb);
            }
            double fps2D = Median(fps2DRounds), fpsHpo = Median(fpsHpoRounds);
            int views = TavirCamera.Instance?.GetViewCount() ?? 0;
            Console.WriteLine($"scene {scene} + {Crowd} sprites at {Screen.width}x{Screen.height}");
            Console.WriteLine($"{Rounds} rounds of {FramesPerRound} frames in each state, taking turns (medians; bytes: the worst round)");
            Console.WriteLine($"2D:  {fps2D,8:F1} frames/s {bytes2D,8:F1} B/frame, of which rendering {render2D,6:F1} B/frame");
            Console.WriteLine($"HPO: {fpsHpo,8:F1} frames/s {bytesHpo,8:F1} B/frame, of which rendering {renderHpo,6:F1} B/frame ({views} views)");
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["benchmark"] = "render",
                ["width"] = Screen.width,
                ["height"] = Screen.height,
                ["fps2D"] = Math.Round(fps2D, 1),
                ["fpsHPO"] = Math.Round(fpsHpo, 1),
                ["ratio"] = Math.Round(fps2D / fpsHpo, 3),
                ["allocatedBytesPerFrame2D"] = Math.Round(bytes2D, 1),
                ["allocatedBytesPerFrameHPO"] = Math.Round(bytesHpo, 1),
                ["renderAllocatedBytesPerFrame2D"] = Math.Round(render2D, 1),
                ["renderAllocatedBytesPerFrameHPO"] = Math.Round(renderHpo, 1),
            }));
        }
        finally
        {
            Runtime.Quit();
            RaylibWindow.Close();
        }
    }

    static void AddCrowd()
    {
        var sprite = Assets.Load<Sprite>("sprites/test/crate.png@32");
        var cam = Camera.main;
        var centre = cam != null ? cam.transform.position : Vector3.Zero;
        float spread = cam != null && cam.transform.position.Z < -50f ? 150f : 10f;
        for (int i = 0; i < Crowd; i++)
        {
            var go = new GameObject($"crowd{i}");
            go.transform.position = new Vector3(centre.X + Rand.Range(-spread, spread), centre.Y + Rand.Range(-spread * 0.5f, spread * 0.5f),
                Rand.Range(-0.2f, 1f) * spread);
            go.transform.localScale = new Vector3(spread / 10f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = i % 5;
        }
    }

    // Bytes allocated from the end of the animation phase to the end of the interface pass: the late callbacks
    // (the rig's step among them), every camera, the composition and the interface. Gameplay is outside it.
    static long _renderStart, _renderBytes;
    static bool _counting;

    static void InstallRenderCounter()
    {
        Runtime.AddHook(FramePhase.Animation, () => { if (_counting) _renderStart = GC.GetAllocatedBytesForCurrentThread(); });
        Runtime.AddHook(FramePhase.Overlay, () => { if (_counting) _renderBytes += GC.GetAllocatedBytesForCurrentThread() - _renderStart; });
    }

    static (double fps, double bytes, double renderBytes) Measure(TavirDisplay display, string state)
    {
        display.DesiredTavirStateID = state;
        for (int i = 0; i < Warmup; i++) RaylibWindow.Frame(1f / 60f);
        _renderBytes = 0;
        _counting = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) RaylibWindow.Frame(1f / 60f);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _counting = false;
        return (FramesPerRound / sw.Elapsed.TotalSeconds, allocated / (double)FramesPerRound, _renderBytes / (double)FramesPerRound);
    }

    static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
