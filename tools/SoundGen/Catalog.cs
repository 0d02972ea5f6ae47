using System.Text.Json;

namespace SoundGen;

enum ClipKind { Sfx, Voice, Jingle, Music }

/// <summary>
/// One sound file: its name in the game, how it is played and how it is stored. <see cref="Volume"/> is baked
/// into the samples, so every file plays at its intended level with a source volume of 1.
/// </summary>
sealed record Clip(string Name, ClipKind Kind, double Volume, int SampleRate, bool Ogg, Func<float[]> Render, string Family)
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
            new Clip(e.Variations == 1 ? e.Name : $"{e.Name}_{v}", e.Kind, e.Volume, SfxRate, e.Ogg, () => Sfx.Render(e, v), e.Name)));

    // A loop starts and ends at a zero crossing, so its first play and every turn begin without a click.
    static IEnumerable<Clip> Tracks() =>
        Music.All.Select(t => new Clip(t.Name, ClipKind.Music, t.Volume, MusicRate, true,
            () => Samples.StartAtZeroCrossing(t.Score().Render(MusicRate, loop: true), MusicRate), t.Name));

    /// <summary>A clip's samples as they are written: rendered, at its level, balanced against its family.</summary>
    public sealed record Rendered(Clip Clip, float[] Samples)
    {
        public double Peak => SoundGen.Samples.Peak(Samples);
        public double Loudness => SoundGen.Loudness.Measure(Samples, Clip.SampleRate);
    }

    /// <summary>
    /// Renders the clips (in parallel: each depends on nothing but itself) and balances their loudness
    /// (<see cref="Mix"/>). The whole families of the named clips are rendered, since a family is balanced as one.
    /// </summary>
    public static IReadOnlyList<Rendered> Render(IReadOnlyList<Clip> clips)
    {
        var wanted = Mix.Needed(clips, All);
        var samples = new float[wanted.Count][];
        Parallel.For(0, wanted.Count, i => samples[i] = Samples.Scale(wanted[i].Render(), wanted[i].Volume));
        var rendered = wanted.Select((c, i) => new Rendered(c, samples[i])).ToList();
        Mix.Balance(rendered);
        var byName = rendered.ToDictionary(r => r.Clip.Name);
        return clips.Select(c => byName[c.Name]).ToList();
    }

    /// <summary>The clip's file as it is committed: 16-bit PCM WAV, or OGG Vorbis through oggenc.</summary>
    public static byte[] Encode(Rendered r)
    {
        var wav = Wav.Encode(r.Samples, r.Clip.SampleRate);
        return r.Clip.Ogg ? OggEncoder.Encode(wav, r.Clip.Name, r.Clip.Kind == ClipKind.Music ? 3 : 5) : wav;
    }

    static readonly JsonSerializerOptions ManifestJson = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static string Manifest(IEnumerable<Rendered> clips)
    {
        var entries = clips.Select(r => new ManifestEntry(r.Clip.Name, r.Clip.File, r.Clip.Kind.ToString().ToLowerInvariant(), r.Clip.Loop,
            Math.Round(r.Peak, 4), Math.Round(r.Loudness, 1)));
        return JsonSerializer.Serialize(new ManifestFileContent(entries.ToList()), ManifestJson) + "\n";
    }

    record ManifestEntry(string Name, string File, string Kind, bool Loop, double Peak, double Loudness);

    record ManifestFileContent(List<ManifestEntry> Clips);
}
