using Loom;
using Loom.RaylibHost;

namespace Pelagrim;

/// <summary>
/// Boots the game: reads content/content.json, opens the window, loads the first scene and runs the frame loop.
/// PELAGRIM_SCREENSHOT=file writes a screenshot (after PELAGRIM_FRAMES=n frames, which also quits, or at frame 60);
/// PELAGRIM_SCENE=name starts with another scene than content.json's firstScene.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info($"Pelagrim starting (content: {AppPaths.ContentPath})");
        if (!ProjectSettings.Load()) return 1;
        var options = HostOptions.FromEnvironment();
        DevMode.enabled = DevMode.Read(args);
        options.onStart = () =>
        {
            RaylibInput.Install();
            StandaloneInputModule.source = new DeviceUiInput();
            RaylibAudio.Install();
            DisplayWindow.backend = new RaylibWindowModes();
            GameOptions.ApplyAll();
            Runtime.AddHook(FramePhase.Animation, GameOptions.CheckHotkeys);
            string first = ProjectSettings.firstScene;
            string? chosen = Environment.GetEnvironmentVariable("PELAGRIM_SCENE");
            if (!string.IsNullOrWhiteSpace(chosen))
            {
                if (SceneManager.Exists(chosen)) first = chosen;
                else Log.Error($"PELAGRIM_SCENE=\"{chosen}\": there is no scenes/{chosen}.json; starting with {first}");
            }
            if (!SceneManager.Exists(first))
                Log.Error($"content.json: firstScene \"{first}\" has no file scenes/{first}.json");
            SceneManager.LoadScene(first);
        };
        int code = RaylibWindow.Run(options);
        Loom.Audio.Shutdown();
        if (code != 0) Log.Error("Pelagrim needs a window and could not open one; exiting.");
        return code;
    }
}
