/*
 * Checks that the committed fonts equal what FontGen builds and that they can draw the shipped
 * texts. The coverage test joins three sources: the characters found by ContentTexts, the font
 * table that says which font a locale uses, and the set Shows gives for a font. The last test
 * tries the sharing out of characters between fonts on a small content tree in a temporary
 * directory.
 */
using System.Text;
using GenKit;

namespace Generators.Tests;

public class FontGenTests
{
    private static string Root => Outputs.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository root");

    [Fact]
    public void CommittedFontsMatchTheGenerator()
    {
        Outputs outputs;
        // A missing tool is rethrown with its message, so a machine that cannot build the fonts
        // fails the test and says why.
        try { outputs = FontGen.Generator.Build(Root); }
        catch (FontGen.MissingToolException e) { throw new InvalidOperationException("FontGen cannot run here: " + e.Message); }
        var problems = outputs.Compare(FontGen.Generator.Name);
        Assert.True(problems.Count == 0, "run `dotnet run --project tools/FontGen` and commit content/fonts:\n" + string.Join("\n", problems));
    }

    /// <summary>What a shipped font shows: the characters its file maps and its codepoints list names.</summary>
    private static HashSet<int> Shows(string fontPath)
    {
        var font = FontGen.Generator.Fonts.Single(f => f.Path == fontPath);
        var cmap = FontCmap.Read(Path.Combine(Root, "content", font.Path));
        var listed = new SortedSet<int>();
        ContentTexts.Add(File.ReadAllText(Path.Combine(Root, "content", font.CodepointsPath), Encoding.UTF8), listed);
        // A character must be in both sets to count: one the font maps but the list omits is
        // dropped, and so is one listed without a mapping.
        cmap.IntersectWith(listed);
        return cmap;
    }

    private static string Describe(IEnumerable<int> chars) => string.Join(" ", chars.Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}"));

    [Fact]
    public void EveryShippedTextHasAFontThatShowsIt()
    {
        var (def, localeFonts) = FontGen.Generator.ReadFontTable(Root);
        var texts = ContentTexts.Read(Path.Combine(Root, "content"));
        // A skipped file would leave its characters out of the checks below, so there must be
        // none.
        Assert.Empty(texts.Skipped);
        var shows = FontGen.Generator.Fonts.ToDictionary(f => f.Path, f => Shows(f.Path));
        var faults = new List<string>();
        // A locale's texts are drawn in its font; a character the default font lacks (a language's name in its own
        // script) may come from any font, since such a text names its own font.
        foreach (var (code, chars) in texts.Locales)
        {
            string font = localeFonts.TryGetValue(code, out var f) ? f : def;
            // For a locale with a font of its own, that font must have the character, even if
            // another has it. For a locale on the default font, a character is missing only when
            // no font at all shows it.
            var missing = chars.Where(c => !shows[font].Contains(c) && (font != def || !shows.Values.Any(s => s.Contains(c)))).ToList();
            if (missing.Count > 0) faults.Add($"locale {code} ({font}): {Describe(missing)}");
        }
        foreach (var (file, chars) in texts.Others)
        {
            // These texts belong to no locale, so a character passes if any one font shows it.
            var missing = chars.Where(c => !shows.Values.Any(s => s.Contains(c))).ToList();
            if (missing.Count > 0) faults.Add($"{file}: {Describe(missing)}");
        }
        Assert.True(faults.Count == 0, "characters no font shows (run `dotnet run --project tools/FontGen`, or pick a font that has them):\n" + string.Join("\n", faults));
    }

    [Fact]
    public void EachFontTakesTheCharactersOfItsLocalesAndTheTextsOnlyItHolds()
    {
        string root = Directory.CreateTempSubdirectory("fontgen").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "fonts"));
            Directory.CreateDirectory(Path.Combine(root, "content", "locales"));
            Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
            // The table has no entry for pl, so the Polish texts fall to the default font.
            File.WriteAllText(Path.Combine(root, FontGen.Generator.FontsFile),
                """{ "default": "fonts/DejaVuSans.ttf", "locales": { "zh-CN": "fonts/WenQuanYiMicroHei-subset.ttf" } }""");
            File.WriteAllText(Path.Combine(root, "content", "locales", "pl.json"), """{ "Start": "Zacznij łowy", "中文": "中文" }""");
            File.WriteAllText(Path.Combine(root, "content", "locales", "zh-CN.json"), """{ "Start": "开始" }""");
            File.WriteAllText(Path.Combine(root, "content", "scenes", "Menu.json"), """{ "text": "中文 ←\n" }""");
            var texts = ContentTexts.Read(Path.Combine(root, "content"));
            // the Latin font has Latin letters and arrows, the Chinese one everything but the Polish letter
            var latin = new HashSet<int>([.. Enumerable.Range(0x20, 0x5F), 'ł', '←']);
            var chinese = new HashSet<int>([.. Enumerable.Range(0x20, 0x5F), '←', '中', '文', '开', '始']);
            // The callback says what a font can draw, so no real font file is needed in the
            // temporary tree. The Chinese characters of Menu.json and pl.json are not in the latin
            // set and so go to the subset font, which also gets those of zh-CN.json as that
            // locale's font.
            var chars = FontGen.Generator.Characters(root, texts, f => f.Subset ? chinese : latin);

            var dejavu = chars["fonts/DejaVuSans.ttf"];
            var wqy = chars["fonts/WenQuanYiMicroHei-subset.ttf"];
            Assert.Contains('ł', dejavu);
            Assert.Contains('←', dejavu);
            Assert.DoesNotContain('中', dejavu);
            Assert.Equal(["中", "文", "开", "始"], new[] { '中', '文', '开', '始' }.Where(c => wqy.Contains(c)).Select(c => c.ToString()));
            Assert.DoesNotContain('ł', wqy);
            Assert.DoesNotContain('←', wqy); // the default font shows the arrow in scene texts
            // The \n in Menu.json is a JSON escape that becomes a line break when read, and a line
            // break must not be asked of a font.
            Assert.DoesNotContain('\n', dejavu);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
