namespace Vistrel;

/// <summary>Which override files may set a property of <see cref="DisplayConfig"/>.</summary>
public sealed class DisplayConfigModifyPermission
{
    public enum Level { DeviceSimulation = 0, DeveloperTuned = 1 }

    readonly HashSet<Level> _levels;

    public DisplayConfigModifyPermission(params Level[] levels) => _levels = new HashSet<Level>(levels);

    public bool Contains(Level level) => _levels.Contains(level);
}
