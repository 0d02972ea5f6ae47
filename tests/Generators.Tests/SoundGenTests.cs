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
        var problems = Generator.Check(Path.Combine(Root, "content", "audio"), Catalog.All, complete: true);
        Assert.True(problems.Count == 0, "run `dotnet run --project tools/SoundGen` and commit content/audio:\n" + string.Join("\n", problems));
    }

    private static Clip Tone(string name) => new(name, ClipKind.Sfx, 1, Catalog.SfxRate, false, () => new float[64], name);

    [Fact]
    public void OnlyFilesTheOldCatalogueListsAreRemoved()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "sfx"));
        foreach (var f in new[] { "kept.wav", "dropped.wav", "by_hand.wav" }) File.WriteAllBytes(Path.Combine(_dir, "sfx", f), [1]);
        File.WriteAllText(Path.Combine(_dir, Catalog.ManifestFile), """
            { "clips": [ { "name": "kept", "file": "sfx/kept.wav" }, { "name": "dropped", "file": "sfx/dropped.wav" },
                         { "name": "gone", "file": "sfx/gone.wav" }, { "name": "out", "file": "../outside.wav" } ] }
            """);
        Assert.Equal(["sfx/dropped.wav"], Generator.Strays(_dir, [Tone("kept")]));

        File.WriteAllText(Path.Combine(_dir, Catalog.ManifestFile), "{ broken");
        Assert.Empty(Generator.Strays(_dir, [Tone("kept")]));
    }
}
