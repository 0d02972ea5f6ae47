using System.Globalization;
using System.Text.Json;

namespace Loom;

/// <summary>
/// Translations of keys per locale. content/locales/locales.json lists the locales in order
/// ({"locales": ["en", "zh-CN"], "default": "en"}); content/locales/{code}.json maps keys to texts. A missing key
/// translates to the key itself, so English keys read as English. The locale starts as the stored "Language"
/// preference when it names a known locale, else the default.
/// </summary>
public static class Localization
{
    static readonly List<string> _locales = new();
    static readonly Dictionary<string, Dictionary<string, string>> _tables = new();
    static string _current = "en";
    static bool _loaded;

    /// <summary>
    /// Raised with the new locale's code after <see cref="SetLocale"/> switches to a different locale, so shown texts
    /// and marks can follow it.
    /// </summary>
    public static event Action<string>? LocaleChanged;

    /// <summary>The locale codes in the order locales.json lists them, the order <see cref="localeId"/> counts in.</summary>
    public static IReadOnlyList<string> Locales { get { EnsureLoaded(); return _locales; } }

    /// <summary>Index of the current locale in <see cref="Locales"/>.</summary>
    public static int localeId { get { EnsureLoaded(); return Math.Max(0, _locales.IndexOf(_current)); } }

    /// <summary>The current locale's code ("en", "zh-CN").</summary>
    public static string GetLocale() { EnsureLoaded(); return _current; }

    /// <summary>
    /// Switches to a listed locale and raises <see cref="LocaleChanged"/>; an unknown code is logged and the current
    /// locale kept.
    /// </summary>
    public static void SetLocale(string locale)
    {
        EnsureLoaded();
        if (!_locales.Contains(locale)) { Log.Warning($"Localisation: unknown locale \"{locale}\"; keeping {_current}"); return; }
        if (_current == locale) return;
        _current = locale;
        LocaleChanged?.Invoke(locale);
    }

    /// <summary>The translation of a key in the current locale with {0}, {1}, … filled in.</summary>
    public static string t(string key, params object?[] args)
    {
        EnsureLoaded();
        string text = _tables.TryGetValue(_current, out var table) && table.TryGetValue(key, out var found) ? found : key;
        if (args.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { Log.Warning($"Localisation: \"{text}\" does not fit its {args.Length} arguments"); return text; }
    }

    /// <summary>The same as <see cref="t"/> in upper case.</summary>
    public static string T(string key, params object?[] args) => t(key, args).ToUpper(CultureInfo.InvariantCulture);

    /// <summary>Reads the locale files again (tests point the content folder elsewhere first).</summary>
    public static void Reload()
    {
        _loaded = false;
        EnsureLoaded();
    }

    static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _locales.Clear();
        _tables.Clear();
        string dir = Path.Combine(AppPaths.ContentPath, "locales");
        string defaultLocale = "en";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "locales.json")));
            foreach (var l in doc.RootElement.GetProperty("locales").EnumerateArray()) _locales.Add(l.GetString()!);
            if (doc.RootElement.TryGetProperty("default", out var d)) defaultLocale = d.GetString() ?? defaultLocale;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Localisation: locales/locales.json could not be read ({e.Message}); only English keys are shown");
        }
        if (_locales.Count == 0) _locales.Add(defaultLocale);
        foreach (var code in _locales) _tables[code] = ReadTable(Path.Combine(dir, code + ".json"), code);
        string stored = Prefs.GetString("Language", "");
        _current = _locales.Contains(stored) ? stored : _locales.Contains(defaultLocale) ? defaultLocale : _locales[0];
    }

    static Dictionary<string, string> ReadTable(string file, string code)
    {
        var table = new Dictionary<string, string>();
        if (!File.Exists(file)) return table;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            Log.Error($"Localisation: locales/{code}.json could not be read ({e.Message}); its keys show untranslated");
        }
        return table;
    }
}
