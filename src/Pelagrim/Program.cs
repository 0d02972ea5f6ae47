using Loom;
using Loom.RaylibHost;

namespace Pelagrim;

/// <summary>
/// Boots the game: reads the command line, names the assemblies and loaders content may use, reads
/// content/content.json, opens the window, loads the first scene and runs the frame loop. The environment
/// variables PELAGRIM_SCENE, PELAGRIM_STAGE, PELAGRIM_PLAYERS, PELAGRIM_DATA and PELAGRIM_FRAMES do what the
/// options of the same meaning do (see <see cref="CommandLine"/>); PELAGRIM_SCREENSHOT=file writes a screenshot
/// (after the last frame of a counted run, or at frame 60).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var launch, out string? error))
        {
            Console.Error.WriteLine($"Pelagrim: {error}");
            Console.Error.Write(CommandLine.Usage());
            return 2;
        }
        if (launch.help) { Console.Out.Write(CommandLine.Usage()); return 0; }
        if (launch.version)
        {
            var v = GameVersionHelper.instance.loadedData;
            Console.Out.WriteLine($"Pelagrim {v.version} (bundle {v.bundle})");
            return 0;
        }
        if (launch.dataDir != null) AppPaths.PersistentDataPath = Path.GetFullPath(launch.dataDir);
        if (launch.checkContent) return ContentCheck.Report(Console.Out, Console.Error);
        // The stage switches are read by the stage scene from the environment; the options stand in for them.
        if (launch.stage is { } stage) Environment.SetEnvironmentVariable("PELAGRIM_STAGE", stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (launch.players is { } players) Environment.SetEnvironmentVariable("PELAGRIM_PLAYERS", players.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Log.Info($"Pelagrim starting (content: {AppPaths.ContentPath}, data: {AppPaths.PersistentDataPath})");
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error($"Unhandled exception: {e.ExceptionObject}");
        GameWiring.Install();
        Prefs.Open();
        var options = HostOptions.FromEnvironment();
        DevMode.enabled = launch.dev || Environment.GetEnvironmentVariable(DevMode.Variable) == "1";
        if (launch.quitAfterFrames > 0) options.frames = launch.quitAfterFrames;
        if (!ProjectSettings.Load())
        {
            // Nothing can be read without it: say so in the window (and the log), then exit with 2.
            ScreenNotice.Fatal($"The game's content could not be read: {AppPaths.ContentPath}/content.json is missing or broken.");
            int shown = RaylibWindow.Run(options);
            if (shown != 2) Log.Error("The window could not be opened to show why.");
            return 2;
        }
        SceneManager.FallbackScene = ProjectSettings.firstScene;
        SceneManager.CollectAfterLoad = true;
        string? chosen = launch.scene ?? Environment.GetEnvironmentVariable("PELAGRIM_SCENE");
        if (string.IsNullOrWhiteSpace(chosen) && launch.stage != null) chosen = "Game";
        options.onStart = () =>
        {
            // Without a panel the window is the panel: the flat state draws at its own size.
            Vistrel.DesktopTavirDevices.Install();
            RaylibInput.Install();
            StandaloneInputModule.source = new DeviceUiInput();
            RaylibAudio.Install();
            DisplayWindow.backend = new RaylibWindowModes();
            // The stored options, with the command line's window mode (if any) for this run instead of the stored one:
            // the one place where the window leaves its opening size for full screen or borderless.
            GameOptions.ApplyAll(launch.windowMode);
            Runtime.AddHook(FramePhase.Animation, GameOptions.CheckHotkeys);
            string first = ProjectSettings.firstScene;
            if (!string.IsNullOrWhiteSpace(chosen))
            {
                if (SceneManager.Exists(chosen)) first = chosen;
                else Log.Error($"scene \"{chosen}\": there is no scenes/{chosen}.json; starting with {first}");
            }
            if (!SceneManager.Exists(first))
                Log.Error($"content.json: firstScene \"{first}\" has no file scenes/{first}.json");
            SceneManager.LoadScene(first);
        };
        if (!RaylibWindow.Open(options))
        {
            Log.Error("Pelagrim needs a window and could not open one; exiting.");
            return 2;
        }
        int code;
        try { code = RaylibWindow.RunOpen(options); }
        finally { RaylibWindow.Close(); }
        Loom.Audio.Shutdown();
        return code;
    }
}
