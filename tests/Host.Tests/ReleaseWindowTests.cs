/*
 * Exercises how the window reports focus and minimising, and how the frame loop ends when it
 * fails. The first test swaps RaylibWindow.WindowState for a scripted delegate and records the
 * callbacks that reach a Behaviour. The second passes failing onStart callbacks to
 * RaylibWindow.RunOpen and checks the exit code, the log, the error stream and a screenshot. Both
 * put back the static hooks they changed, whatever the outcome.
 */
using Loom;
using Loom.RaylibHost;

public class ReleaseWindowTests
{
    /// <summary>
    /// Keeps both kinds of callback in one list, so their order relative to each other can be
    /// checked.
    /// </summary>
    sealed class WindowWatcher : Behaviour
    {
        public readonly List<string> calls = new();
        protected override void OnApplicationFocus(bool hasFocus) => calls.Add(hasFocus ? "focus" : "blur");
        protected override void OnApplicationPause(bool paused) => calls.Add(paused ? "suspend" : "resume");
    }

    [WindowFact]
    public void TheWindowsFocusAndMinimisingReachTheBehavioursAndTheDisplayResumesOnRestore() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        var real = RaylibWindow.WindowState;
        (bool focused, bool minimized) state = (true, false);
        // The lambda captures the variable, not its value, so each later assignment to state is
        // what the next frame reads.
        RaylibWindow.WindowState = () => state;
        try
        {
            Runtime.ReplaceScenes("Focus");
            var watcher = new GameObject("watcher").AddComponent<WindowWatcher>();
            var display = new GameObject("display").AddComponent<Vistrel.TavirDisplay>();
            RaylibWindow.Frame(1f / 60f);
            RaylibWindow.Frame(1f / 60f);
            Assert.Empty(watcher.calls);

            state = (false, false);   // another window takes the focus
            // Two frames in the same state must give a single "blur": callbacks follow changes,
            // not frames.
            RaylibWindow.Frame(1f / 60f);
            RaylibWindow.Frame(1f / 60f);
            // Focus is already lost here, so only "suspend" is added.
            state = (false, true);    // minimised
            RaylibWindow.Frame(1f / 60f);
            Assert.True(ApplicationState.IsSuspended);
            // Clears the private flag so that a true IsDirty below can only come from the resume.
            // The field is found by name: renaming it makes GetField return null and this line
            // throw.
            typeof(Vistrel.TavirDisplay).GetField("_isDirty", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(display, false);
            // The restore as the back-end reports it at the start of a frame: the display controller's resume path
            // marks its state for a fresh update (which that frame's update then makes).
            state = (true, false);
            // Reported by hand so that IsDirty can be read before a frame's update runs. The frame
            // that follows sees the same state and adds no further callbacks.
            ApplicationState.Report(state.focused, state.minimized);
            Assert.True(display.IsDirty);
            RaylibWindow.Frame(1f / 60f);

            Assert.Equal(new[] { "blur", "suspend", "resume", "focus" }, watcher.calls);
            Assert.True(ApplicationState.HasFocus);
        }
        finally
        {
            RaylibWindow.WindowState = real;
            Runtime.Reset();
        }
    });

    [WindowFact]
    public void AFailingFrameLoopIsReportedAndEndsWithThreeAndAFatalMessageWithTwo() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        var errors = new List<string>();
        // Keeps errors only, as other levels would clutter the failure message that joins this
        // list.
        void Grab(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        Log.Written += Grab;
        Console.SetError(stderr);
        string shot = Path.Combine(Path.GetTempPath(), $"pelagrim-fatal-{Environment.ProcessId}.png");
        try
        {
            // The 3 expected below is the exit code of a failed loop, not the frame count: the
            // second run also asks for 3 frames and returns 2.
            int crashed = RaylibWindow.RunOpen(new HostOptions { frames = 3, targetFps = 0, onStart = () => throw new InvalidOperationException("the world fell over") });
            Assert.Equal(3, crashed);
            // The " at " stands for a stack trace line, so the log must hold more than the
            // exception's message.
            Assert.Contains(errors, e => e.StartsWith("The frame loop failed") && e.Contains("the world fell over") && e.Contains(" at "));
            Assert.Contains("Pelagrim stopped because of an error it could not recover from. The full report is", stderr.ToString());

            Runtime.Reset();
            int fatal = RaylibWindow.RunOpen(new HostOptions { frames = 3, targetFps = 0, screenshotPath = shot, onStart = () => ScreenNotice.Fatal("The first scene, scenes/X.json, could not be read.") });
            Assert.Equal(2, fatal);
            Assert.True(File.Exists(shot), "no screenshot of the message: " + string.Join(" | ", errors));
            // The message is on screen: light text on the dark message background.
            var (px, w, h) = PngPixels(shot);
            // Counts pixels with red above 200 in a region of at most 560x100. Math.Min keeps the
            // loops inside a smaller picture.
            int bright = 0;
            for (int y = 100; y < Math.Min(h, 200); y++)
                for (int x = 40; x < Math.Min(w, 600); x++)
                    if (Pixels.At(px, w, x, y).r > 200) bright++;
            Assert.True(bright > 200, $"message pixels: {bright} in {w}x{h}");
        }
        finally
        {
            Console.SetError(oldErr);
            Log.Written -= Grab;
            // File.Delete does nothing when the file is missing, so this also works if the test
            // failed before the screenshot.
            File.Delete(shot);
            Runtime.Reset();
        }
    });

    /// <summary>
    /// Decodes a picture file into four bytes per pixel, row by row, the layout Pixels.At is given
    /// here.
    /// </summary>
    static (byte[] rgba, int w, int h) PngPixels(string file)
    {
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            var colors = new byte[image.Width * image.Height * 4];
            unsafe
            {
                var data = Raylib_cs.Raylib.LoadImageColors(image);
                // The colours lie in native memory, so they are copied to the managed array before
                // being freed. The length is in bytes: 1280x720 gives 3686400.
                new ReadOnlySpan<byte>(data, colors.Length).CopyTo(colors);
                Raylib_cs.Raylib.UnloadImageColors(data);
            }
            return (colors, image.Width, image.Height);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
