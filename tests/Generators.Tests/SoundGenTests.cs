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

    private static Clip Tone(string name) => new(name, ClipKind.Sfx, 1, Catalog.SfxRate, false, () => new float[64]);

    [Fact]
    public void ClipsAddedByHandSurviveAndOnlyDroppedClipsAreRemoved()
    {
        Generator.Write(_dir, [Tone("kept"), Tone("dropped")], complete: true);
        File.WriteAllBytes(Path.Combine(_dir, "sfx", "by_hand.wav"), [1, 2, 3]);

        Assert.Equal(["no longer made: sfx/dropped.wav"], Generator.Check(_dir, [Tone("kept")], complete: true)
            .Where(p => !p.Contains(Catalog.ManifestFile, StringComparison.Ordinal)));
        Generator.Write(_dir, [Tone("kept")], complete: true);

        Assert.True(File.Exists(Path.Combine(_dir, "sfx", "kept.wav")));
        Assert.False(File.Exists(Path.Combine(_dir, "sfx", "dropped.wav")));
        Assert.True(File.Exists(Path.Combine(_dir, "sfx", "by_hand.wav")));
        Assert.Empty(Generator.Check(_dir, [Tone("kept")], complete: true));
    }
}
