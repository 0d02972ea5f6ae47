namespace GenKit;

/// <summary>External programs a generator runs.</summary>
public static class Programs
{
    /// <summary>True when an executable file of that name is in a folder of PATH.</summary>
    public static bool OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0)) return true;
            if (OperatingSystem.IsWindows() && File.Exists(path + ".exe")) return true;
        }
        return false;
    }
}
