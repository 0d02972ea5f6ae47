using System.Runtime.CompilerServices;

// One window, one GL context: the window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>A test that needs a display; it reports itself skipped, with the reason, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: a real window cannot open here (start Xvfb :99 and set DISPLAY=:99; .ci/run does)";
    }
}

static class Pixels
{
    /// <summary>The RGB at x, y of a top-row-first RGBA picture.</summary>
    public static (int r, int g, int b) At(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) want, int tolerance = 6)
        => Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    public static string Show((int r, int g, int b) c) => $"({c.r}, {c.g}, {c.b})";

    [ModuleInitializer]
    internal static void KeepDataOutOfHome()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PELAGRIM_DATA")))
            Environment.SetEnvironmentVariable("PELAGRIM_DATA", Path.Combine(Path.GetTempPath(), "pelagrim-host-tests"));
        // The scenes of these tests name the game's and the display's types, as the game's do.
        GameWiring.Install();
    }
}

/// <summary>
/// Runs window work on one long-lived thread: the window system and the GL context belong to the thread that made
/// them, and xunit runs tests on whichever thread it likes.
/// </summary>
static class WindowThread
{
    static readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    static readonly Thread _thread = StartThread();

    static Thread StartThread()
    {
        var t = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        t.Start();
        return t;
    }

    /// <summary>
    /// Opens the one window of the test process (on this thread), or puts the render passes back on it. The window
    /// stays open until the process ends: opening a second GL window in one process is not reliable under Xvfb.
    /// </summary>
    public static bool OpenWindow()
    {
        // Other windows on the test display (a game started by a test, say) may take the X focus; the tests'
        // scenes must not pause for that. The tests of the focus path script the state themselves.
        Loom.RaylibHost.RaylibWindow.WindowState = static () => (true, false);
        return Loom.RaylibHost.RaylibWindow.Open(new Loom.RaylibHost.HostOptions { targetFps = 0 });
    }

    public static void Run(Action action)
    {
        _ = _thread;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("window work did not finish");
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }
}
