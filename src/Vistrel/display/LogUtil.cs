using System.Globalization;

namespace Vistrel;

/// <summary>
/// The display subsystem's logger. Messages below <see cref="CurrentLevel"/> are dropped before any text is built.
/// A line reads "LEVEL> [date, time.ms] text" with the UTC date and time. Trace, Debug and Info go to the engine's
/// information log, Warning to its warning log, Error and Fatal to its error log.
/// </summary>
public static class LogUtil
{
    public enum LogLevel { Trace = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Fatal = 5, Disable = 6 }

    /// <summary>The process-wide threshold.</summary>
    public static LogLevel CurrentLevel { get; set; } = LogLevel.Warning;

    public static bool IsEnabled(LogLevel level) => level != LogLevel.Disable && level >= CurrentLevel;

    /// <summary>Logs the text, formatted with the arguments when any are given.</summary>
    public static void Log(LogLevel level, string text, params ReadOnlySpan<object?> args)
    {
        if (IsEnabled(level)) Emit(level, Format(level, null, text, args, DateTime.UtcNow));
    }

    /// <summary>The object-bound form: the object's type name and ": " come before the text.</summary>
    public static void Log(object owner, LogLevel level, string text, params ReadOnlySpan<object?> args)
    {
        if (IsEnabled(level)) Emit(level, Format(level, owner, text, args, DateTime.UtcNow));
    }

    /// <summary>The full line for a message, without sending it anywhere.</summary>
    public static string Format(LogLevel level, object? owner, string text, ReadOnlySpan<object?> args, DateTime utcNow)
    {
        string body = text;
        if (args.Length > 0)
        {
            try { body = string.Format(CultureInfo.InvariantCulture, text, args); }
            catch (FormatException) { body = text + " " + string.Join(" ", args.ToArray()); }
        }
        if (owner != null) body = owner.GetType().Name + ": " + body;
        return level.ToString().ToUpperInvariant() + "> [" +
               utcNow.ToString("d", CultureInfo.CurrentCulture) + ", " +
               utcNow.ToString("T", CultureInfo.CurrentCulture) + "." +
               utcNow.Millisecond.ToString(CultureInfo.InvariantCulture) + "] " + body;
    }

    static void Emit(LogLevel level, string line)
    {
        switch (level)
        {
            case LogLevel.Warning: Loom.Log.Warning(line); break;
            case LogLevel.Error or LogLevel.Fatal: Loom.Log.Error(line); break;
            default: Loom.Log.Info(line); break;
        }
    }
}
