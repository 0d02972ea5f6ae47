using System.Diagnostics;
using System.Text.Json;
using Loom;
using Loom.RaylibHost;
using Vistrel;
using R = Raylib_cs;

/// <summary>
/// The first load of the stage scene in this process, in a window (under the current DISPLAY): building the scene,
/// then its first frame, which uploads the textures it draws. Run it in a fresh process each time (the first load
/// compiles the code that builds the stage too); "--after-menu N" shows the main menu for N seconds first, as a player
/// would see it before starting (the menu has the first stage's images decoded meanwhile). "load --raw" instead times a raw Raylib-cs program's start: the
/// window opened and one cleared frame presented, from the process's start, for the executable's own "first frame
/// shown" log line to be set against.
/// </summary>
static class LoadBench
{
    public static void Run(string[] args)
    {
        if (Array.IndexOf(args, "--raw") >= 0) { Raw(); return; }
        int menuSeconds = BenchWindow.IntArg(args, "--after-menu", 0);
        if (!BenchWindow.Open(new HostOptions { targetFps = menuSeconds > 0 ? 60 : 0, title = "load bench" })) return;
        try
        {
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (menuSeconds > 0) ShowMenu(menuSeconds);
            var watch = Stopwatch.StartNew();
            SceneManager.LoadImmediately("Game");
            double build = watch.Elapsed.TotalMilliseconds;
            RaylibWindow.Frame(1f / 60f);
            double first = watch.Elapsed.TotalMilliseconds - build;
            watch.Restart();
            for (int i = 0; i < 10; i++) RaylibWindow.Frame(1f / 60f);
            double later = watch.Elapsed.TotalMilliseconds / 10;
            watch.Restart();
            SceneManager.LoadImmediately("Game");
            double again = watch.Elapsed.TotalMilliseconds;
            RaylibWindow.Frame(1f / 60f);
            double againFirst = watch.Elapsed.TotalMilliseconds - again;
            Console.WriteLine($"window open {sinceStart:F0} ms after the process started");
            Console.WriteLine($"the second load in this process: build {again:F1} ms + first frame {againFirst:F1} ms (what a later stage costs)");
            Console.WriteLine($"first \"Game\" load: build {build:F1} ms + first frame {first:F1} ms = {build + first:F1} ms (later frames {later:F1} ms)");
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["benchmark"] = "load",
                ["buildMilliseconds"] = Math.Round(build, 1),
                ["firstFrameMilliseconds"] = Math.Round(first, 1),
                ["firstLoadMilliseconds"] = Math.Round(build + first, 1),
                ["laterFrameMilliseconds"] = Math.Round(later, 2),
                ["secondLoadMilliseconds"] = Math.Round(again + againFirst, 1),
            }));
        }
        finally
        {
            Runtime.Quit();
            RaylibWindow.Close();
        }
    }

    /// <summary>The main menu for some seconds at 60 frames per second, as a player sees it before starting a game.</summary>
    static void ShowMenu(int seconds)
    {
        SceneManager.LoadImmediately("MainMenu");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) RaylibWindow.Frame(1f / 60f);
        var state = Assets.Load<GameStateSO>("data/GameState");
        Console.WriteLine($"after {seconds} s of the menu the first stage's images {(StageImages.Prepared(state, 0) ? "were" : "were not")} decoded ahead");
        if (state != null)
        {
            state.numberOfPlayers = 1;
            state.Reset();
        }
    }

    static void Raw()
    {
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.SetConfigFlags(R.ConfigFlags.ResizableWindow);
        R.Raylib.InitWindow(1280, 720, "raw start");
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(0, 0, 0, 255));
        R.Raylib.EndDrawing();
        double shown = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        R.Raylib.CloseWindow();
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["benchmark"] = "load-raw",
            ["firstFrameShownMilliseconds"] = Math.Round(shown, 1),
        }));
    }
}
