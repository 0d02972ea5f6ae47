using System.Globalization;
using System.Text;
using System.Text.Json;

namespace GenKit;

/// <summary>
/// The characters the game's content can show: every string (keys and values) of every locale file and of every
/// other JSON file under content/ but the schemas, read from disk.
/// </summary>
public sealed class ContentTexts
{
    /// <summary>Per locale code ("en", "zh-CN"): the characters of content/locales/CODE.json.</summary>
    public SortedDictionary<string, SortedSet<int>> Locales { get; } = new(StringComparer.Ordinal);

    /// <summary>Per file (path from content/): the characters of the other JSON files.</summary>
    public SortedDictionary<string, SortedSet<int>> Others { get; } = new(StringComparer.Ordinal);

    /// <summary>Files that could not be read as JSON, with the reason.</summary>
    public List<string> Skipped { get; } = [];

    /// <summary>Every character of the other files.</summary>
    public SortedSet<int> AllOthers() => [.. Others.Values.SelectMany(s => s)];

    public static ContentTexts Read(string contentDir)
    {
        var texts = new ContentTexts();
        string locales = Path.Combine(contentDir, "locales");
        foreach (var file in Directory.GetFiles(contentDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            if (rel.StartsWith("schemas/", StringComparison.Ordinal)) continue; // descriptions for editors, never shown
            var chars = new SortedSet<int>();
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file, Encoding.UTF8));
                Walk(doc.RootElement, chars);
            }
            catch (JsonException e)
            {
                texts.Skipped.Add(rel + ": " + e.Message);
                continue;
            }
            bool locale = Path.GetDirectoryName(file) == locales && Path.GetFileName(file) != "locales.json";
            if (locale) texts.Locales[Path.GetFileNameWithoutExtension(file)] = chars;
            else texts.Others[rel] = chars;
        }
        return texts;
    }

    private static void Walk(JsonElement e, SortedSet<int> chars)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: Add(e.GetString()!, chars); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Walk(x, chars); break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    Add(p.Name, chars);
                    Walk(p.Value, chars);
                }
                break;
        }
    }

    /// <summary>Adds the characters that are drawn: not line breaks, tabs or other control and format characters.</summary>
    public static void Add(string s, SortedSet<int> chars)
    {
        foreach (var rune in s.EnumerateRunes())
            if (Shown(rune.Value)) chars.Add(rune.Value);
    }

    /// <summary>True for a character that takes a glyph: the space and every printable character.</summary>
    public static bool Shown(int cp)
    {
        if (cp == ' ') return true;
        if (!Rune.IsValid(cp)) return false;
        var cat = Rune.GetUnicodeCategory(new Rune(cp));
        return cat is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.SpaceSeparator);
    }

    public static string Text(IEnumerable<int> chars)
    {
        var sb = new StringBuilder();
        foreach (int c in chars) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }
}
