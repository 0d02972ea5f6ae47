namespace Loom;

/// <summary>
/// The developer switches (ending a stage at once, the display tuning panel) work only when the game was started
/// with "--dev" or with PELAGRIM_DEV=1.
/// </summary>
public static class DevMode
{
    /// <summary>The command-line switch that turns the developer switches on.</summary>
    public const string Flag = "--dev";

    /// <summary>The environment variable that turns them on when it is "1".</summary>
    public const string Variable = "PELAGRIM_DEV";

    /// <summary>Whether the developer switches work; set once at start from the flag or the variable, off by default.</summary>
    public static bool enabled;
}
