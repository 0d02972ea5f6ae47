namespace Loom;

/// <summary>
/// Reports exceptions thrown by behaviours' callbacks and routines: the first one of a kind is logged whole (the
/// object's path in its scene, the behaviour's type, what was running and the stack trace); the same failure of
/// the same behaviour again (same type, thrown from the same method) is only counted, with a line at 10, 100, 1000 … repeats and a summary when the
/// application quits, so a callback that throws every frame does not flood the log.
/// </summary>
public static class FaultLog
{
    sealed class Entry
    {
        public required string Text;
        public long Count;
    }

    // A failure is the same when a behaviour of the same type throws the same exception type from the same method
    // while doing the same thing: its message may differ (an index, a name), and objects spawned anew every frame
    // count with the first one, whose path is the one logged.
    static readonly Dictionary<(Type owner, string what, string type, string? site), Entry> _seen = new();

    /// <summary>The path of an object in its scene: "Root/Child/Leaf".</summary>
    public static string PathOf(GameObject? go)
    {
        if (go == null) return "(no object)";
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) parts.Add(t.gameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Logs or counts a failure of <paramref name="owner"/> while running <paramref name="what"/>.</summary>
    public static void Report(Component owner, string what, Exception e)
    {
        string path = PathOf(owner.gameObject);
        var key = (owner.GetType(), what, e.GetType().FullName ?? "", e.TargetSite?.ToString());
        if (_seen.TryGetValue(key, out var entry))
        {
            entry.Count++;
            if (IsPowerOfTen(entry.Count))
                Log.Error($"{entry.Text} failed again the same way ({entry.Count} times so far)");
            return;
        }
        string text = $"{owner.GetType().Name} on {path} ({what})";
        _seen[key] = new Entry { Text = text, Count = 1 };
        Log.Error($"{text} failed: {e}");
    }

    static bool IsPowerOfTen(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>One line for every failure that repeated, with its count; the counts start again.</summary>
    public static void Summarize()
    {
        foreach (var entry in _seen.Values)
            if (entry.Count > 1) Log.Error($"{entry.Text} failed {entry.Count} times in all");
        _seen.Clear();
    }

    /// <summary>Forgets what was counted (tests).</summary>
    public static void Reset() => _seen.Clear();
}
