using System.Text.Json;

namespace SoundGen;

enum ClipKind { Sfx, Voice, Jingle, Music }

/// <summary>
/// One sound file: its name in the game, how it is played and how it is stored. <see cref="Volume"/> is baked
/// into the samples, so every file plays at its intended level with a source volume of 1.
/// </summary>
sealed record Clip(string Name, ClipKind Kind, double Volume, int SampleRate, bool Ogg, Func<float[]> Render)
{
    public bool Loop => Kind == ClipKind.Music;
    public string Folder => Kind switch { ClipKind.Music => "music", ClipKind.Jingle => "jingles", ClipKind.Voice => "voices", _ => "sfx" };
    public string File => Folder + "/" + Name + (Ogg ? ".ogg" : ".wav");
}

/// <summary>Every clip the game has, and the catalogue (audio.json) that lists them.</summary>
static class Catalog
{
    public const int SfxRate = 44100;
    public const int MusicRate = 22050;
    public const string ManifestFile = "audio.json";

    public static IReadOnlyList<Clip> All { get; } = Effects().Concat(Tracks()).ToList();

    static IEnumerable<Clip> Effects() =>
        Sfx.All.SelectMany(e => Enumerable.Range(1, e.Variations).Select(v =>
            new Clip(e.Variations == 1 ? e.Name : $"{e.Name}_{v}", e.Kind, e.Volume, SfxRate, e.Ogg, () => Sfx.Render(e, v))));

    static IEnumerable<Clip> Tracks() =>
        Music.All.Select(t => new Clip(t.Name, ClipKind.Music, t.Volume, MusicRate, true,
            () => t.Score().Render(MusicRate, loop: true)));

    /// <summary>The clip's file as it is committed: 16-bit PCM WAV, or OGG Vorbis through oggenc.</summary>
    public static byte[] Encode(Clip clip)
    {
        var samples = Samples.Scale(clip.Render(), clip.Volume);
        var wav = Wav.Encode(samples, clip.SampleRate);
        return clip.Ogg ? OggEncoder.Encode(wav, clip.Name, clip.Kind == ClipKind.Music ? 3 : 5) : wav;
    }

    public static string Manifest(IEnumerable<Clip> clips)
    {
        var entries = clips.Select(c => new ManifestEntry(c.Name, c.File, c.Kind.ToString().ToLowerInvariant(), c.Loop));
        var options = new JsonSerializerOptions
        {
            WriteIndented = true,
            IndentSize = 2,
            NewLine = "\n",
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        };
        return JsonSerializer.Serialize(new ManifestFileContent(entries.ToList()), options) + "\n";
    }

    record ManifestEntry(string Name, string File, string Kind, bool Loop);

    record ManifestFileContent(List<ManifestEntry> Clips);
}
