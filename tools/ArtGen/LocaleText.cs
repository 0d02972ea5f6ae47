using System.Text.Json;
using GenKit;

namespace ArtGen;

/// <summary>
/// A language other than the default one, for text drawn into pictures: its texts (content/locales/CODE.json) and
/// the font content/fonts/fonts.json gives it. Its pictures go to a folder named after the language beside the
/// default ones ("banners/zh-CN/fight.json" beside "banners/fight.json"), where the game looks for them.
/// </summary>
internal sealed class LocaleText
{
    public readonly string Code;
    public readonly TrueType Font;
    private readonly Dictionary<string, string> _texts;

    private LocaleText(string code, TrueType font, Dictionary<string, string> texts) { Code = code; Font = font; _texts = texts; }

    private static List<LocaleText>? _all;

    /// <summary>Every language that has a font of its own, in the order of content/fonts/fonts.json.</summary>
    public static IReadOnlyList<LocaleText> All
    {
        get
        {
            if (_all != null) return _all;
            string root = Outputs.FindRoot() ?? throw new InvalidOperationException("no repository root (Pelagrim.slnx)");
            string content = Path.Combine(root, "content");
            using var fonts = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "fonts", "fonts.json")));
            var list = new List<LocaleText>();
            if (fonts.RootElement.TryGetProperty("locales", out var map))
                foreach (var p in map.EnumerateObject())
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "locales", p.Name + ".json")));
                    var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var t in doc.RootElement.EnumerateObject())
                        if (t.Value.ValueKind == JsonValueKind.String) texts[t.Name] = t.Value.GetString()!;
                    list.Add(new LocaleText(p.Name, TrueType.Load(Path.Combine(content, p.Value.GetString()!)), texts));
                }
            return _all = list;
        }
    }

    /// <summary>The translation of a key; a key without one, or a character the font lacks, stops the build (a picture
    /// must never show a missing glyph).</summary>
    public string this[string key]
    {
        get
        {
            if (!_texts.TryGetValue(key, out var text))
                throw new InvalidDataException($"locales/{Code}.json has no text for \"{key}\" (run tools/ContentGen first)");
            foreach (var r in text.EnumerateRunes())
                if (r.Value != ' ' && Font.Glyph(r.Value) == 0)
                    throw new InvalidDataException($"the {Code} font lacks \"{r}\" of \"{text}\" (run tools/FontGen after tools/ContentGen)");
            return text;
        }
    }
}
