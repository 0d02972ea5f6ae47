using System.Diagnostics;
using R = Raylib_cs;

namespace Loom.RaylibHost;

/// <summary>How the window runs: its size, title and start-up mode, and the automated-run switches.</summary>
public sealed class HostOptions
{
    public string title = AppPaths.ProductName;
    /// <summary>The window's size when it opens; full screen and borderless are entered afterwards, through <see cref="DisplayWindow"/>.</summary>
    public int width = 1280, height = 720;
    /// <summary>Quit after this many frames (0: run until the window closes or the game quits).</summary>
    public int frames;
    /// <summary>Write a screenshot here after the last frame (with <see cref="frames"/>), or at frame 60 otherwise.</summary>
    public string? screenshotPath;
    public int targetFps = 60;
    /// <summary>Called once the window and the device exist, before the first frame.</summary>
    public Action? onStart;

    /// <summary>Reads PELAGRIM_SCREENSHOT and PELAGRIM_FRAMES.</summary>
    public static HostOptions FromEnvironment()
    {
        var o = new HostOptions();
        string? shot = Environment.GetEnvironmentVariable("PELAGRIM_SCREENSHOT");
        if (!string.IsNullOrWhiteSpace(shot)) o.screenshotPath = shot;
        string? frames = Environment.GetEnvironmentVariable("PELAGRIM_FRAMES");
        if (!string.IsNullOrWhiteSpace(frames))
        {
            if (int.TryParse(frames, out int n) && n > 0) o.frames = n;
            else Log.Warning($"PELAGRIM_FRAMES=\"{frames}\" is not a positive whole number; ignored");
        }
        return o;
    }
}

/// <summary>
/// The window and its frame loop: each frame updates the screen size, runs <see cref="Runtime.Tick"/> (cameras and
/// the interface draw inside it) and presents. F12 writes a screenshot to the data folder.
/// </summary>
public static class RaylibWindow
{
    static bool _open;

    public static bool IsOpen => _open;

    /// <summary>
    /// Opens the window; false (with a log line) when no window can be opened (no display). On an open window it
    /// only puts the render passes back into the frame loop (after a <see cref="Runtime.Reset"/>).
    /// </summary>
    public static bool Open(HostOptions o)
    {
        if (_open) { RenderPipeline.Install(); return true; }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display: DISPLAY is not set, so no window can be opened. Start an X server (e.g. Xvfb :99) and set DISPLAY=:99.");
            return false;
        }
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.SetConfigFlags(R.ConfigFlags.ResizableWindow);
        R.Raylib.InitWindow(o.width, o.height, o.title);
        if (!R.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no OpenGL 3.3 context on this display).");
            return false;
        }
        _open = true;
        RedirectLibraryCaptures();
        R.Raylib.SetExitKey(R.KeyboardKey.Null);
        if (o.targetFps > 0) R.Raylib.SetTargetFPS(o.targetFps);
        Screen.SetSize(R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight());
        GraphicsDevice.Current = new RaylibGraphicsDevice();
        RenderPipeline.Install();
        return true;
    }

    /// <summary>
    /// Where the window library's own F12 captures land since the window opened: the data folder's "capture"
    /// folder, emptied as they come; null before the window opens or when that folder could not be made.
    /// </summary>
    public static string? LibraryCaptureFolder { get; private set; }

    /// <summary>
    /// The window library saves a screenshotNNN.png of its own on every F12 (built in, it cannot be switched off),
    /// into the folder named by the text of its last working-directory query, from screenshot000 again each run.
    /// Left alone it litters and overwrites the folder the game was started from; asking that query once inside
    /// a private folder points those captures there, and the process's working directory is put back at once.
    /// </summary>
    static unsafe void RedirectLibraryCaptures()
    {
        string started = Directory.GetCurrentDirectory();
        string folder = Path.Combine(AppPaths.PersistentDataPath, "capture");
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
            R.Raylib.GetWorkingDirectory();
            LibraryCaptureFolder = folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window: the capture folder {folder} cannot be made ({e.Message}); F12 also saves into {started}.");
        }
        finally { Directory.SetCurrentDirectory(started); }
    }

    /// <summary>
    /// The file an F12 screenshot taken at <paramref name="now"/> goes to: screenshot_{date and time}.png in the
    /// folder, with -2, -3, … added when a shot of the same second is already there, so a second one never replaces it.
    /// </summary>
    public static string ScreenshotPath(string folder, DateTime now)
    {
        string stamp = $"screenshot_{now:yyyy-MM-ddTHH-mm-ss}";
        string path = Path.Combine(folder, stamp + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stamp}-{n}.png");
        return path;
    }

    /// <summary>Removes the window library's own captures (the game saves its own screenshot on F12).</summary>
    static void ClearLibraryCaptures()
    {
        try
        {
            if (LibraryCaptureFolder is not { } folder || !Directory.Exists(folder)) return;
            foreach (string f in Directory.EnumerateFiles(folder, "screenshot*.png")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void Close()
    {
        if (!_open) return;
        ClearLibraryCaptures();
        TemporaryTextures.Clear();
        (GraphicsDevice.Current as RaylibGraphicsDevice)?.Shutdown();
        R.Raylib.CloseWindow();
        _open = false;
        GraphicsDevice.Current = new NullGraphicsDevice();
    }

    /// <summary>
    /// Where the window's focus and minimised state come from; read once per frame and reported to the platform.
    /// Tests put a scripted state here.
    /// </summary>
    public static Func<(bool focused, bool minimized)> WindowState = static () => (R.Raylib.IsWindowFocused(), R.Raylib.IsWindowMinimized());

    /// <summary>
    /// One frame in an open window: screen size, the window's focus and suspension reported to the platform,
    /// <see cref="Runtime.Tick"/>, the on-screen notices, then <paramref name="beforePresent"/> (the frame's
    /// pixels can be read there), then presentation.
    /// </summary>
    public static void Frame(float dt, Action? beforePresent = null)
    {
        Screen.SetSize(R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight());
        var (focused, minimized) = WindowState();
        ApplicationState.Report(focused, minimized);
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(0, 0, 0, 255));
        Runtime.RunFrame(dt);
        RaylibGraphicsDevice.RestoreRaylib2D();
        DrawNotices();
        beforePresent?.Invoke();
        bool libraryCaptures = R.Raylib.IsKeyPressed(R.KeyboardKey.F12);
        R.Raylib.EndDrawing();
        if (libraryCaptures) ClearLibraryCaptures();
    }

    // The notices' lines, wrapped again only when a notice or the window's width changes, not every frame.
    static readonly List<string> _wrappedNotes = new();
    static readonly List<List<string>> _wrappedLines = new();
    static int _wrappedWidth;

    static void DrawNotices()
    {
        var notes = ScreenNotice.Current();
        if (notes.Count == 0) return;
        int width = R.Raylib.GetScreenWidth() - 48;
        bool same = width == _wrappedWidth && notes.Count == _wrappedNotes.Count;
        for (int i = 0; same && i < notes.Count; i++) same = ReferenceEquals(notes[i].text, _wrappedNotes[i]);
        if (!same)
        {
            _wrappedWidth = width;
            _wrappedNotes.Clear();
            _wrappedLines.Clear();
            for (int i = 0; i < notes.Count; i++)
            {
                _wrappedNotes.Add(notes[i].text);
                _wrappedLines.Add(Wrap(notes[i].text, 20, width));
            }
        }
        int y = 12;
        for (int n = 0; n < _wrappedLines.Count; n++)
        {
            var lines = _wrappedLines[n];
            int h = lines.Count * 24 + 12;
            R.Raylib.DrawRectangle(12, y, R.Raylib.GetScreenWidth() - 24, h, new R.Color(60, 10, 10, 220));
            for (int i = 0; i < lines.Count; i++) R.Raylib.DrawText(lines[i], 24, y + 8 + i * 24, 20, new R.Color(255, 230, 200, 255));
            y += h + 8;
        }
    }

    /// <summary>Splits a text into lines that fit <paramref name="width"/> pixels in the built-in font.</summary>
    static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && R.Raylib.MeasureText(next, size) > width) { lines.Add(line); line = word; }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Shows a message the game cannot go past until the player presses a key or closes the window (or, in a
    /// counted run, for the frames left), writing the screenshot of a counted run at its end.
    /// </summary>
    public static void ShowMessage(string title, string text, HostOptions o, int framesLeft)
    {
        if (!_open) return;
        var clock = Stopwatch.StartNew();
        for (int frame = 1; !R.Raylib.WindowShouldClose(); frame++)
        {
            bool last = framesLeft > 0 && frame >= framesLeft;
            R.Raylib.BeginDrawing();
            // Whatever the game left bound or set (a failing frame may stop halfway through a camera's render)
            // is undone: the message draws on the screen, in screen pixels.
            R.Raylib.EndTextureMode();
            R.Raylib.EndShaderMode();
            R.Raylib.EndBlendMode();
            R.Raylib.EndScissorMode();
            Screen.SetSize(R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight());
            RaylibGraphicsDevice.RestoreRaylib2D();
            R.Raylib.ClearBackground(new R.Color(24, 16, 20, 255));
            int w = R.Raylib.GetScreenWidth();
            R.Raylib.DrawText(title, 48, 48, 32, new R.Color(255, 120, 90, 255));
            var lines = Wrap(text, 20, w - 96);
            for (int i = 0; i < lines.Count; i++) R.Raylib.DrawText(lines[i], 48, 110 + i * 28, 20, new R.Color(235, 225, 215, 255));
            R.Raylib.DrawText("Press any key to close.", 48, 110 + lines.Count * 28 + 24, 20, new R.Color(160, 150, 150, 255));
            if (last && o.screenshotPath != null) RaylibGraphicsDevice.SaveScreenshot(o.screenshotPath);
            R.Raylib.EndDrawing();
            if (last) break;
            // A key already held when the message appeared does not close it at once.
            if (clock.Elapsed.TotalSeconds > 0.5 && (R.Raylib.GetKeyPressed() != 0 || R.Raylib.IsMouseButtonPressed(R.MouseButton.Left))) break;
        }
    }

    /// <summary>
    /// Runs the frame loop until the window closes, the game quits or the frame count is reached, and returns the
    /// exit code: 0; 2 when no window opens or the game could not go on (the message was shown on screen); 3 when
    /// the frame loop itself failed (the report is in the log and on standard error, the player is told where).
    /// </summary>
    public static int Run(HostOptions o)
    {
        if (!Open(o)) return 2;
        try { return RunOpen(o); }
        finally { Close(); }
    }

    /// <summary>The frame loop of <see cref="Run"/> in a window that is already open, which it leaves open.</summary>
    public static int RunOpen(HostOptions o)
    {
        int frame = 0;
        try
        {
            o.onStart?.Invoke();
            int shotFrame = o.screenshotPath == null ? -1 : o.frames > 0 ? o.frames : 60;
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!R.Raylib.WindowShouldClose() && Runtime.IsRunning && ScreenNotice.FatalText == null)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = frame == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                frame++;
                bool shot = frame == shotFrame;
                Frame(dt, () =>
                {
                    if (R.Raylib.IsKeyPressed(R.KeyboardKey.F12))
                        RaylibGraphicsDevice.SaveScreenshot(ScreenshotPath(AppPaths.PersistentDataPath, DateTime.Now));
                    if (shot) RaylibGraphicsDevice.SaveScreenshot(o.screenshotPath!);
                });
                if (frame == 1)
                    Log.Info($"First frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
                if (o.frames > 0 && frame >= o.frames) break;
            }
            if (ScreenNotice.FatalText is { } fatal)
            {
                Runtime.Quit();
                ShowMessage("Pelagrim cannot go on", fatal + "\n\n" + ScreenNotice.LogHint + ".", o, o.frames > 0 ? Math.Max(1, o.frames - frame) : 0);
                return 2;
            }
            Runtime.Quit();
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"The frame loop failed in frame {frame}; the game stops: {e}");
            string where = Log.FilePath != null ? $"The full report is in {Log.FilePath}" : "The full report is above";
            Console.Error.WriteLine($"Pelagrim stopped because of an error it could not recover from. {where}.");
            try
            {
                ShowMessage("Pelagrim stopped because of an error", $"{e.GetType().Name}: {e.Message}\n\n{where}.", o, o.frames > 0 ? Math.Max(1, o.frames - frame) : 0);
            }
            catch (Exception second) { Log.Error($"The error could not be shown on screen: {second.Message}"); }
            return 3;
        }
    }
}
