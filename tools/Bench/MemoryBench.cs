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
/// as long, for its resident memory to be set against. `--seconds N` changes the minute.
/// </summary>
static class MemoryBench
{
    public static void Run(string[] args)
    {
        int seconds = BenchWindow.IntArg(args, "--seconds", 60);
        int raw = Array.IndexOf(args, "--raw");
        if (raw >= 0) { Raw(raw + 1 < args.Length ? args[raw + 1] : "", seconds); return; }
        if (!BenchWindow.Open(new HostOptions { targetFps = 60, title = "memory bench" })) return;
        try
        {
            SceneManager.LoadScene("Game");
            var clock = Stopwatch.StartNew();
            double last = 0;
            bool saved = false;
            string quads = Path.Combine(AppPaths.PersistentDataPath, "raw-quads.txt");
            while (clock.Elapsed.TotalSeconds < seconds && Runtime.IsRunning)
            {
                double now = clock.Elapsed.TotalSeconds;
                RaylibWindow.Frame((float)Math.Clamp(now - last, 1.0 / 240, 0.1));
                last = now;
                if (!saved && now > 1.0)
                {
                    using var frame = RawFrame.Capture();
                    frame.Save(quads);
                    saved = true;
                }
            }
            Report("ours", quads);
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

    static void Report(string who, string quads)
    {
        var p = Process.GetCurrentProcess();
        p.Refresh();
        double rss = p.WorkingSet64 / 1048576.0;
        double managed = GC.GetTotalMemory(false) / 1048576.0;
        Console.WriteLine($"{who}: resident {rss:F1} MB, managed heap {managed:F1} MB (quads: {quads})");
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["benchmark"] = "memory",
            ["program"] = who,
            ["residentMegabytes"] = Math.Round(rss, 1),
            ["managedHeapMegabytes"] = Math.Round(managed, 1),
        }));
    }
}
