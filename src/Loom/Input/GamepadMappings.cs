using System.Globalization;
using System.Text;

namespace Loom;

/// <summary>
/// Game-controller mapping lines (the SDL format the platform's pad layer reads): "GUID,name,element:input,…",
/// with the device's 32-hex-digit GUID, its name, then one or more mappings such as "a:b0", "leftx:a0",
/// "dpup:h0.1" or "platform:Linux". Players with unusual pads drop such a file in the data folder; the
/// window back-end hands the good lines to the platform at start. A line that does not have that shape is
/// logged with its number and left out; blank lines and "#" comments are skipped.
/// </summary>
public static class GamepadMappings
{
    /// <summary>The name of the mapping file looked for in the user's data folder.</summary>
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>The well-formed mapping lines of a mapping file's text, joined by newlines ("" when none).</summary>
    public static string Filter(string text, string source)
    {
        var good = new StringBuilder();
        int number = 0, bad = 0;
        foreach (string raw in text.Split('\n'))
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (Problem(line) is { } problem)
            {
                bad++;
                Log.Warning($"Controller mappings {source}, line {number}: {problem}; the line is skipped");
                continue;
            }
            if (good.Length > 0) good.Append('\n');
            good.Append(line);
        }
        if (bad > 0) Log.Warning($"Controller mappings {source}: {bad} malformed line(s) skipped");
        return good.ToString();
    }

    /// <summary>What is wrong with a mapping line, or null when it has the expected shape.</summary>
    public static string? Problem(string line)
    {
        string[] parts = line.Split(',');
        if (parts.Length < 3) return "expected \"GUID,name,mapping…\"";
        string guid = parts[0].Trim();
        if (guid.Length != 32 || !IsHex(guid)) return $"\"{guid}\" is not a 32-digit hexadecimal device GUID";
        if (parts[1].Trim().Length == 0) return "the device name is empty";
        int mappings = 0;
        for (int i = 2; i < parts.Length; i++)
        {
            string m = parts[i].Trim();
            if (m.Length == 0) continue; // lines end with a comma
            int colon = m.IndexOf(':');
            if (colon <= 0 || colon == m.Length - 1) return $"\"{m}\" is not an element:input pair";
            mappings++;
        }
        return mappings == 0 ? "the line maps nothing" : null;
    }

    static bool IsHex(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Reads the optional mapping file at <paramref name="path"/> and gives its good lines to
    /// <paramref name="apply"/> (the platform's call; it returns false when the platform refuses them). Nothing
    /// happens without the file; a file that cannot be read is logged.
    /// </summary>
    public static void LoadFile(string path, Func<string, bool> apply)
    {
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Controller mappings {path}: cannot be read ({e.Message}); the built-in mappings serve");
            return;
        }
        string good = Filter(text, path);
        if (good.Length == 0)
        {
            Log.Warning($"Controller mappings {path}: no usable line; the built-in mappings serve");
            return;
        }
        int count = good.Split('\n').Length;
        if (apply(good)) Log.Info(string.Format(CultureInfo.InvariantCulture, "Controller mappings {0}: {1} mapping(s) added", path, count));
        else Log.Error($"Controller mappings {path}: the platform refused the mappings; the built-in mappings serve");
    }
}
