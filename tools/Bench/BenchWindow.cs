using Loom;
using Loom.RaylibHost;
using Vistrel;

/// <summary>What the windowed benchmarks share: the game's wiring and settings and a window opened as in the game.</summary>
static class BenchWindow
{
    /// <summary>
    /// Wires the game, loads the project settings and opens a window with the desktop display devices installed (as in
    /// the game: without a panel the window is the panel; a collection follows each scene load). On failure sets the exit code (1: settings, 2: window) and
    /// returns false.
    /// </summary>
    public static bool Open(HostOptions options)
    {
        Log.ToStandardError = false;
        GameWiring.Install();
        if (!ProjectSettings.Load()) { Environment.ExitCode = 1; return false; }
        DesktopTavirDevices.Install();
        SceneManager.CollectAfterLoad = true;
        if (!RaylibWindow.Open(options)) { Environment.ExitCode = 2; return false; }
        return true;
    }

    /// <summary>The positive whole number after <paramref name="name"/> in the arguments, else <paramref name="fallback"/>.</summary>
    public static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
