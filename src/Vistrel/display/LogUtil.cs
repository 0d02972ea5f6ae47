using System.Globalization;

namespace Vistrel;

/// <summary>
/// The display subsystem's logger. Messages below <see cref="CurrentLevel"/> are dropped before any text is built.
/// A line reads "LEVEL> [date, time.ms] text", with the UTC date and time. Trace, Debug and Info go to the general
/// sink, Warning to the warning sink, Error and Fatal to the error sink; tests replace the sinks.
/// </summary>
public static class LogUtil
{
    public enum LogLevel { Trace = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Fatal = 5, Disable = 6 }

    static readonly Action<string> DefaultGeneral = Loom.Log.Info;
    static readonly Action<string> DefaultWarning = Loom.Log.Warning;
    static readonly Action<string> DefaultError = Loom.Log.Error;

    /// <summary>The process-wide threshold.</summary>
    public static LogLevel CurrentLevel { get; set; } = LogLevel.Warning;

    public static Action<string> GeneralSink { get; set; } = DefaultGeneral;
    public static Action<string> WarningSink { get; set; } = DefaultWarning;
    public static Action<string> ErrorSink { get; set; } = DefaultError;

    /// <summary>Puts the three sinks back to the engine's log.</summary>
    public static void ResetSinks()
    {
        GeneralSink = DefaultGeneral;
        WarningSink = DefaultWarning;
        ErrorSink = DefaultError;
    }

    public static bool IsEnabled(LogLevel level) => level != LogLevel.Disable && level >= CurrentLevel;

    public static void Log(LogLevel level, string text)
    {
        if (IsEnabled(level)) Emit(level, null, text, null);
    }

    public static void Log(LogLevel level, string text, object? arg0)
    {
        if (IsEnabled(level)) Emit(level, null, text, new[] { arg0 });
    }

    public static void Log(LogLevel level, string text, object? arg0, object? arg1)
    {
        if (IsEnabled(level)) Emit(level, null, text, new[] { arg0, arg1 });
    }

    public static void Log(LogLevel level, string text, object? arg0, object? arg1, object? arg2)
    {
        if (IsEnabled(level)) Emit(level, null, text, new[] { arg0, arg1, arg2 });
    }

    public static void Log(LogLevel level, string text, object? arg0, object? arg1, object? arg2, object? arg3)
    {
        if (IsEnabled(level)) Emit(level, null, text, new[] { arg0, arg1, arg2, arg3 });
    }

    /// <summary>The object-bound form: the object's type name and ": " come before the text.</summary>
    public static void Log(object owner, LogLevel level, string text)
    {
        if (IsEnabled(level)) Emit(level, owner, text, null);
    }

    public static void Log(object owner, LogLevel level, string text, object? arg0)
    {
        if (IsEnabled(level)) Emit(level, owner, text, new[] { arg0 });
    }

    public static void Log(object owner, LogLevel level, string text, object? arg0, object? arg1)
    {
        if (IsEnabled(level)) Emit(level, owner, text, new[] { arg0, arg1 });
    }

    /// <summary>The full line for a message, without sending it anywhere.</summary>
    public static string Format(LogLevel level, object? owner, string text, object?[]? args, DateTime utcNow)
    {
        string body = text;
        if (args != null && args.Length > 0)
        {
            try { body = string.Format(CultureInfo.InvariantCulture, text, args); }
            catch (FormatException) { body = text + " " + string.Join(" ", args); }
        }
        if (owner != null) body = owner.GetType().Name + ": " + body;
        return level.ToString().ToUpperInvariant() + "> [" +
               utcNow.ToString("d", CultureInfo.CurrentCulture) + ", " +
               utcNow.ToString("T", CultureInfo.CurrentCulture) + "." +
               utcNow.Millisecond.ToString(CultureInfo.InvariantCulture) + "] " + body;
    }

    static void Emit(LogLevel level, object? owner, string text, object?[]? args)
    {
        string line = Format(level, owner, text, args, DateTime.UtcNow);
        Action<string> sink = level switch
        {
            LogLevel.Warning => WarningSink,
            LogLevel.Error or LogLevel.Fatal => ErrorSink,
            _ => GeneralSink,
        };
        sink(line);
    }
}
