using System.Text.Json;

namespace Loom;

/// <summary>
/// The catalogue of the game's sounds, content/audio/audio.json: {"clips": [{"name", "file", "kind", "loop", "peak",
/// "loudness"}]}, files relative to content/audio; "peak" is the loudest sample (linear, 0 … 1) and "loudness" the
/// gated loudness in dB of full scale, both as the file plays at volume 1. Clips are found by name and loaded (once) through <see cref="Assets"/>.
/// </summary>
public static class AudioLibrary
{
    /// <summary>The catalogue's path under the content folder.</summary>
    public const string CatalogueFile = "audio/audio.json";

    /// <summary>One catalogued clip.</summary>
    /// <param name="Name">The name the game asks for the clip by.</param>
    /// <param name="File">The file relative to content/audio, with its extension.</param>
    /// <param name="Kind">What the clip is for ("sfx", "music", "voice"); empty when not given.</param>
    /// <param name="Loop">True for clips made to loop (music, ambience).</param>
    /// <param name="Peak">The loudest sample at volume 1, linear 0 … 1; 1 when unknown.</param>
    /// <param name="Loudness">Gated loudness in dB of full scale at volume 1; NaN when unknown.</param>
    public readonly record struct Entry(string Name, string File, string Kind, bool Loop, float Peak = 1f, float Loudness = float.NaN);

    /// <summary>The catalogued peak of the clip named <paramref name="name"/>; 1 (full scale) when it is not known.</summary>
    public static float PeakOf(string name) => Entries.TryGetValue(name, out var e) ? e.Peak : 1f;

    static Dictionary<string, Entry>? _entries;
    static readonly HashSet<string> _reported = new();

    /// <summary>Every catalogued clip by name (empty when the catalogue is missing or broken, which is logged).</summary>
    public static IReadOnlyDictionary<string, Entry> Entries => _entries ??= Read();

    /// <summary>The clip catalogued under <paramref name="name"/>; none (logged once per name) when there is no such clip.</summary>
    public static AudioClip? Clip(string name)
    {
        // Loaded by the path without extension, the form content refers to clips by, so both share one clip.
        if (Entries.TryGetValue(name, out var e)) return Assets.Load<AudioClip>("audio/" + StripExtension(e.File));
        if (_reported.Add(name)) Log.Warning($"{CatalogueFile}: no clip named {name}");
        return null;
    }

    static string StripExtension(string file)
    {
        string ext = Path.GetExtension(file);
        return ext is ".wav" or ".ogg" ? file[..^ext.Length] : file;
    }

    /// <summary>Forgets the catalogue so that it is read again (tests, content reload).</summary>
    public static void Reload() { _entries = null; _reported.Clear(); }

    static Dictionary<string, Entry> Read()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string file = Path.Combine(AppPaths.ContentPath, CatalogueFile);
        if (!File.Exists(file)) { Log.Warning($"{CatalogueFile}: no sound catalogue at {file}"); return result; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (!doc.RootElement.TryGetProperty("clips", out var clips) || clips.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{CatalogueFile}: no \"clips\" array");
                return result;
            }
            int index = 0;
            foreach (var c in clips.EnumerateArray())
            {
                string? name = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                string? path = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(path))
                {
                    Log.Error($"{CatalogueFile}: clips[{index}]: needs a \"name\" and a \"file\"; skipped");
                }
                else
                {
                    string kind = c.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? "" : "";
                    bool loop = c.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                    // An unknown or out-of-range peak counts as full scale, the safe side for headroom.
                    float peak = c.TryGetProperty("peak", out var pk) && pk.ValueKind == JsonValueKind.Number
                        && pk.GetDouble() is > 0 and <= 1 ? (float)pk.GetDouble() : 1f;
                    float loudness = c.TryGetProperty("loudness", out var ld) && ld.ValueKind == JsonValueKind.Number
                        ? (float)ld.GetDouble() : float.NaN;
                    if (!result.TryAdd(name, new Entry(name, path, kind, loop, peak, loudness)))
                        Log.Error($"{CatalogueFile}: clips[{index}]: the name {name} is used twice; the first stays");
                }
                index++;
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"{CatalogueFile}: {e.Message}");
        }
        return result;
    }
}
