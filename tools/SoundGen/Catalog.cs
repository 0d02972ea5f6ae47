using System.Text.Json;

namespace SoundGen;

enum ClipKind { Sfx, Music }

/// <summary>One sound file: its name in the game, where it lives under content/audio, how it is played.</summary>
sealed record Clip(string Name, ClipKind Kind, double Volume, int SampleRate, Func<float[]> Render)
{
    public bool Loop => Kind == ClipKind.Music;
    public string File => (Kind == ClipKind.Sfx ? "sfx/" : "music/") + Name + ".wav";
}

/// <summary>Every clip the game has, and the manifest (audio.json) that lists them.</summary>
static class Catalog
{
    public const int SfxRate = 44100;
    public const int MusicRate = 22050;
    public const string ManifestFile = "audio.json";

    public static IReadOnlyList<Clip> All { get; } = Effects().Concat(Tracks()).ToList();

    static IEnumerable<Clip> Effects() =>
        Sfx.All.SelectMany(e => Enumerable.Range(1, e.Variations).Select(v =>
            new Clip($"{e.Name}_{v}", ClipKind.Sfx, e.Volume, SfxRate, () => Sfx.Render(e, v))));

    static IEnumerable<Clip> Tracks() =>
        Music.All.Select(t => new Clip(t.Name, ClipKind.Music, t.Volume, MusicRate,
            () => t.Score().Render(MusicRate, loop: true)));

    /// <summary>The clip's file as it is committed: 16-bit PCM WAV.</summary>
    public static byte[] Encode(Clip clip) => Wav.Encode(clip.Render(), clip.SampleRate);

    public static string Manifest(IEnumerable<Clip> clips)
    {
        var entries = clips.Select(c => new ManifestEntry(
            c.Name, c.File, c.Kind == ClipKind.Sfx ? "sfx" : "music", c.Loop, c.Volume));
        var options = new JsonSerializerOptions
        {
            WriteIndented = true,
            IndentSize = 2,
            NewLine = "\n",
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        };
        return JsonSerializer.Serialize(new ManifestFileContent(entries.ToList()), options) + "\n";
    }

    record ManifestEntry(string Name, string File, string Kind, bool Loop, double Volume);

    record ManifestFileContent(List<ManifestEntry> Clips);
}
