using System.Diagnostics;
using System.Text.Json;
using GenKit;

namespace FontGen;

/// <summary>A font the game ships, made from a font of a Debian package: copied whole, or cut down to the
/// characters the content shows.</summary>
public sealed record ShippedFont(string Path, string Source, string Package, bool Subset, int FontNumber = 0)
{
    /// <summary>The characters the renderer rasterises: the font's path with ".codepoints.txt" for ".ttf".</summary>
    public string CodepointsPath => System.IO.Path.ChangeExtension(Path, null) + ".codepoints.txt";
}

/// <summary>Thrown when a program or file the generator needs is missing; the message names the Debian package.</summary>
public sealed class MissingToolException(string message) : Exception(message);

/// <summary>
/// Makes the fonts under content/fonts. Each font's characters are printable ASCII and every character it holds of
/// the locales it serves (content/fonts/fonts.json: a locale's own font, else the default). The default font also
/// takes every character of the other content texts; a locale font takes those the default font lacks (a language's
/// name in its own script on the settings screen). A subset font keeps exactly those characters.
/// </summary>
public static class Generator
{
    public const string Name = "FontGen";
    public const string ManifestPath = "tools/FontGen/manifest.txt";
    public const string FontsFile = "content/fonts/fonts.json";

    public static readonly ShippedFont[] Fonts =
    [
        new("fonts/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "fonts-dejavu-core", Subset: false),
        new("fonts/WenQuanYiMicroHei-subset.ttf", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "fonts-wqy-microhei", Subset: true),
    ];

    /// <summary>The licence files copied beside the fonts.</summary>
    public static readonly (string Path, string Source, string Package)[] Licenses =
    [
        ("fonts/DejaVuSans.LICENSE.txt", "/usr/share/doc/fonts-dejavu-core/copyright", "fonts-dejavu-core"),
        ("fonts/WenQuanYiMicroHei.LICENSE.txt", "/usr/share/doc/fonts-wqy-microhei/copyright", "fonts-wqy-microhei"),
    ];

    /// <summary>The font of each locale and the default font, as content/fonts/fonts.json names them.</summary>
    public static (string Default, Dictionary<string, string> Locales) ReadFontTable(string root)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(root, FontsFile)));
        string def = doc.RootElement.GetProperty("default").GetString()!;
        var locales = new Dictionary<string, string>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("locales", out var map))
            foreach (var p in map.EnumerateObject()) locales[p.Name] = p.Value.GetString()!;
        return (def, locales);
    }

    /// <summary>The characters each shipped font is to hold, from the texts and the source fonts' coverage.</summary>
    public static Dictionary<string, SortedSet<int>> Characters(string root, ContentTexts texts, Func<ShippedFont, HashSet<int>> coverage)
    {
        var (def, localeFonts) = ReadFontTable(root);
        var defaultFont = Fonts.FirstOrDefault(f => f.Path == def) ?? throw new InvalidDataException($"{FontsFile}: no source for the default font {def}");
        var defaultCovers = coverage(defaultFont);
        string FontOf(string code) => localeFonts.TryGetValue(code, out var f) ? f : def;
        // texts drawn in the default font unless they hold what it lacks: the other files and the default's locales
        var shared = texts.AllOthers();
        foreach (var (code, localeChars) in texts.Locales)
            if (FontOf(code) == def) shared.UnionWith(localeChars);
        var result = new Dictionary<string, SortedSet<int>>(StringComparer.Ordinal);
        foreach (var font in Fonts)
        {
            var chars = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
            foreach (var (code, localeChars) in texts.Locales)
                if (FontOf(code) == font.Path) chars.UnionWith(localeChars);
            if (font == defaultFont) chars.UnionWith(shared);
            else chars.UnionWith(shared.Where(c => !defaultCovers.Contains(c)));
            chars.IntersectWith(coverage(font));
            result[font.Path] = chars;
        }
        return result;
    }

    /// <summary>Makes every font file in memory.</summary>
    public static Outputs Build(string root)
    {
        foreach (var f in Fonts) Need(f.Source, f.Package);
        foreach (var l in Licenses) Need(l.Source, l.Package);
        var outputs = new Outputs(root, ManifestPath);
        var texts = ContentTexts.Read(System.IO.Path.Combine(root, "content"));
        foreach (var s in texts.Skipped) Console.Error.WriteLine("FontGen: skipping " + s);
        var chars = Characters(root, texts, f => FontCmap.Read(f.Source, f.FontNumber));
        foreach (var font in Fonts)
        {
            string text = ContentTexts.Text(chars[font.Path]);
            outputs.AddText("content/" + font.CodepointsPath, text);
            outputs.Add("content/" + font.Path, font.Subset ? SubsetFont(font, text) : File.ReadAllBytes(font.Source));
        }
        foreach (var (path, source, _) in Licenses) outputs.Add("content/" + path, File.ReadAllBytes(source));
        return outputs;
    }

    private static void Need(string path, string package)
    {
        if (!File.Exists(path)) throw new MissingToolException($"{path} is missing; install the Debian package {package} (apt-get install {package})");
    }

    private static string Python() => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    /// <summary>Cuts the font down to the characters of <paramref name="text"/> with Python's fontTools (Debian's
    /// python3-fonttools); the same fontTools gives the same bytes.</summary>
    private static byte[] SubsetFont(ShippedFont font, string text)
    {
        string dir = Directory.CreateTempSubdirectory("fontgen").FullName;
        try
        {
            string textFile = System.IO.Path.Combine(dir, "chars.txt"), output = System.IO.Path.Combine(dir, "font.ttf");
            File.WriteAllText(textFile, text);
            var (code, errors) = Run(Python(), ["-m", "fontTools.subset", font.Source, $"--font-number={font.FontNumber}",
                $"--text-file={textFile}", $"--output-file={output}", "--layout-features=*", "--notdef-outline"]);
            if (code != 0)
            {
                if (errors.Contains("No module named fontTools", StringComparison.Ordinal))
                    throw new MissingToolException("Python's fontTools is missing; install the Debian package python3-fonttools (apt-get install python3-fonttools)");
                throw new InvalidOperationException($"fontTools could not cut {font.Source}: {errors.Trim()}");
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static (int Code, string Errors) Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start) ?? throw new MissingToolException($"{program} did not start"); }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new MissingToolException("python3 is missing; install the Debian packages python3 and python3-fonttools");
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, errors.Result);
        }
    }

    /// <summary>Writes the fonts, or with <paramref name="check"/> compares them; returns the exit code.</summary>
    public static int Run(string root, bool check, TextWriter log)
    {
        var watch = Stopwatch.StartNew();
        Outputs outputs;
        try { outputs = Build(root); }
        catch (MissingToolException e)
        {
            Console.Error.WriteLine("FontGen: " + e.Message);
            return 2;
        }
        return outputs.Run(Name, check, log, watch, "run `dotnet run --project tools/FontGen` and commit content/fonts");
    }
}
