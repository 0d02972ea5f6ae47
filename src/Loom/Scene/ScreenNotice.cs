namespace Loom;

/// <summary>
/// What the player must be told on screen rather than only in the log: short notices shown over the game for a
/// while (a scene that read with errors, a stage whose controls cannot work), and the one fatal message after
/// which the game cannot go on (the host then shows only that message and exits with code 2).
/// </summary>
public static class ScreenNotice
{
    static readonly List<(string text, double until)> _notes = new();

    /// <summary>Set when the game cannot go on; the host shows it until the player closes it.</summary>
    public static string? FatalText { get; private set; }

    /// <summary>The game cannot go on: the first such message wins and is also logged.</summary>
    public static void Fatal(string text)
    {
        Log.Error(text);
        FatalText ??= text;
    }

    /// <summary>Shows a line over the game for <paramref name="seconds"/> of real time (the same text is not repeated).</summary>
    public static void Show(string text, float seconds = 12f)
    {
        double until = Runtime.RealClock() + seconds;
        for (int i = 0; i < _notes.Count; i++)
            if (_notes[i].text == text) { _notes[i] = (text, until); return; }
        _notes.Add((text, until));
    }

    /// <summary>The notices still showing, oldest first (expired ones are dropped here).</summary>
    public static IReadOnlyList<(string text, double until)> Current()
    {
        if (_notes.Count == 0) return _notes;
        double now = Runtime.RealClock();
        for (int i = _notes.Count - 1; i >= 0; i--)
            if (_notes[i].until <= now) _notes.RemoveAt(i);
        return _notes;
    }

    /// <summary>Where to read the details: the log file's path, or standard error when there is none.</summary>
    public static string LogHint => Log.FilePath != null ? $"The details are in {Log.FilePath}" : "The details are in the log on standard error";

    /// <summary>Drops every notice and the fatal message, as at start.</summary>
    public static void Reset()
    {
        _notes.Clear();
        FatalText = null;
    }
}
