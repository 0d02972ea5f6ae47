namespace Loom;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>A fact worth keeping in the log; nothing is wrong.</summary>
    Info,
    /// <summary>Something odd that the program worked around, such as a setting replaced by its default.</summary>
    Warning,
    /// <summary>Something broken (bad content, a failed write); the strict content check fails on any of these.</summary>
    Error,
}

/// <summary>
/// The engine's log: information, warning and error lines go to standard error and to a log file
/// in the user's data folder. Tests can attach a listener to see what was logged.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static bool _fileTried;

    /// <summary>Called for every line, after it is written. Tests and tools attach here.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, nothing goes to standard error (the sinks and listeners still get it).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>The log file being written, once it is open; null without one.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Counts of lines written since start, by level.</summary>
    public static int InfoCount { get; private set; }
    /// <summary>How many warning lines were written since start.</summary>
    public static int WarningCount { get; private set; }
    /// <summary>How many error lines were written since start; a check compares it before and after loading.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Logs an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Logs a warning: something odd that was worked around.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Logs an error: something broken that the program fell back from.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Counts the line, writes it to standard error and the log file with its level as a prefix, then tells the
    /// listeners of <see cref="Written"/>; safe from any thread, and a log file that cannot be written is dropped.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            switch (level)
            {
                case LogLevel.Info: InfoCount++; break;
                case LogLevel.Warning: WarningCount++; break;
                default: ErrorCount++; break;
            }
            string prefix = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
            string line = prefix + ": " + message;
            if (ToStandardError) Console.Error.WriteLine(line);
            OpenFile();
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fff") + " " + line);
                    _file.Flush();
                }
                catch (IOException) { _file = null; }
            }
        }
        Written?.Invoke(level, message);
    }

    static void OpenFile()
    {
        if (_fileTried) return;
        _fileTried = true;
        if (Environment.GetEnvironmentVariable("LOOM_NO_LOG_FILE") == "1") return;
        try
        {
            string dir = AppPaths.PersistentDataPath;
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "log.txt");
            string previous = Path.Combine(dir, "log.prev.txt");
            // The last run's log is kept beside (so a crash report survives a restart). A symbolic link in place of
            // either file is removed, never written through: the log must not overwrite some other file.
            RemoveIfLink(previous);
            RemoveIfLink(path);
            if (File.Exists(path)) File.Move(path, previous, overwrite: true);
            // CreateNew refuses whatever appeared at the path meanwhile, a link included.
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream);
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (ToStandardError) Console.Error.WriteLine("warning: no log file: " + e.Message);
        }
    }

    static void RemoveIfLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) info.Delete();
    }

    /// <summary>Closes the log file; the next line opens a fresh one (tests of the file itself).</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _fileTried = false;
            FilePath = null;
        }
    }
}
