/*
 * Holds the sound generator to two promises: the committed audio equals what it would make now,
 * and a write deletes only what the previous manifest lists. The first test builds from the
 * repository and compares, writing nothing. The second works in a temporary directory, which
 * xUnit's instance per test keeps separate and Dispose deletes.
 */
using GenKit;
using SoundGen;

namespace Generators.Tests;

public sealed class SoundGenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("soundgen").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Root => Outputs.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository root");

    [Fact]
    public void CommittedAudioMatchesTheGenerator()
    {
        Assert.True(Programs.OnPath("oggenc"), "SoundGen needs oggenc: apt-get install vorbis-tools");
        var problems = Generator.Build(Root, Catalog.All).Compare(Generator.Name);
        Assert.True(problems.Count == 0, "run `dotnet run --project tools/SoundGen` and commit content/audio:\n" + string.Join("\n", problems));
    }

    /// <summary>A rendered clip of a short quiet tone (silence has no loudness to write).</summary>
    private static Catalog.Rendered[] Tone(string name)
    {
        // A tenth of a second at peak 0.2, about 105 samples to a cycle (2π / 0.06). It is the
        // same on every call, which the empty Compare after Write relies on.
        var samples = Enumerable.Range(0, Catalog.SfxRate / 10).Select(i => 0.2f * MathF.Sin(i * 0.06f)).ToArray();
        return [new(new Clip(name, ClipKind.Sfx, 1, Catalog.SfxRate, false, () => samples, name), samples)];
    }

    private string Audio(string rel) => Path.Combine(_dir, "content", "audio", rel);

    [Fact]
    public void OnlyFilesTheOldCatalogueListsAreRemoved()
    {
        Directory.CreateDirectory(Audio("sfx"));
        foreach (var f in new[] { "kept.wav", "dropped.wav", "by_hand.wav" }) File.WriteAllBytes(Audio("sfx/" + f), [1]);
        File.WriteAllBytes(Path.Combine(_dir, "outside.wav"), [1]);
        // "gone" has no file on disk, and "out" climbs from content/audio back to outside.wav in
        // _dir. Neither may count as removed, and by_hand.wav is in no list, so only dropped.wav
        // makes up the 1 below.
        File.WriteAllText(Audio(Catalog.ManifestFile), """
            { "clips": [ { "name": "kept", "file": "sfx/kept.wav" }, { "name": "dropped", "file": "sfx/dropped.wav" },
                         { "name": "gone", "file": "sfx/gone.wav" }, { "name": "out", "file": "../../outside.wav" } ] }
            """);
        var outputs = Generator.Build(_dir, Tone("kept"));
        Assert.Contains("no longer made: content/audio/sfx/dropped.wav", outputs.Compare(Generator.Name));

        Assert.Equal(1, outputs.Write(Generator.Name).Removed);
        Assert.False(File.Exists(Audio("sfx/dropped.wav")));
        Assert.True(File.Exists(Audio("sfx/by_hand.wav")));
        Assert.True(File.Exists(Path.Combine(_dir, "outside.wav")));
        Assert.Contains("sfx/kept.wav", File.ReadAllText(Audio(Catalog.ManifestFile)));
        Assert.Empty(outputs.Compare(Generator.Name));

        // Without a readable manifest nothing proves that dropped.wav was generated, so it must
        // survive this time.
        File.WriteAllText(Audio(Catalog.ManifestFile), "{ broken");
        File.WriteAllBytes(Audio("sfx/dropped.wav"), [1]);
        var log = new StringWriter();
        Assert.Equal(0, Generator.Build(_dir, Tone("kept")).Write(Generator.Name, log).Removed);
        Assert.Contains("unreadable", log.ToString());
        Assert.True(File.Exists(Audio("sfx/dropped.wav")));
    }
}
