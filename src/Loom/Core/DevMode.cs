namespace Loom;

/// <summary>
/// The developer switches (ending a stage at once, the display tuning panel) work only when the game was started
/// with "--dev" or with PELAGRIM_DEV=1.
/// </summary>
public static class DevMode
{
    public const string Flag = "--dev", Variable = "PELAGRIM_DEV";

    public static bool enabled;
}
