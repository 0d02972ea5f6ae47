using Loom;
using Loom.RaylibHost;

namespace Pelagrim;

/// <summary>
/// Boots the game: reads content/content.json, opens the window, loads the first scene and runs the frame loop.
/// PELAGRIM_SCREENSHOT=file writes a screenshot (after PELAGRIM_FRAMES=n frames, which also quits, or at frame 60).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info($"Pelagrim starting (content: {AppPaths.ContentPath})");
        if (!ProjectSettings.Load()) return 1;
        GameAssemblies.Load();
        var options = HostOptions.FromEnvironment();
        options.onStart = () =>
        {
            RaylibInput.Install();
            StandaloneInputModule.source = new DeviceUiInput();
            RaylibAudio.Install();
            if (!SceneManager.Exists(ProjectSettings.firstScene))
                Log.Error($"content.json: firstScene \"{ProjectSettings.firstScene}\" has no file scenes/{ProjectSettings.firstScene}.json");
            SceneManager.LoadScene(ProjectSettings.firstScene);
        };
        int code = RaylibWindow.Run(options);
        Loom.Audio.Shutdown();
        if (code != 0) Log.Error("Pelagrim needs a window and could not open one; exiting.");
        return code;
    }
}
