/*
 * Tests how generated files are written, compared and removed, and how command-line arguments turn
 * into an exit code. Outputs keeps a manifest of the files it owns, and each write compares the
 * new set with it to find what to delete. The tests therefore write one set, change the set or the
 * disk, and then compare or write again under the same root.
 */
using GenKit;

namespace Generators.Tests;

/// <summary>
/// xUnit makes a new instance for each test, so each has its own root directory, deleted by
/// Dispose.
/// </summary>
public sealed class OutputsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("outputs").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private Outputs Make(params string[] files)
    {
        var o = new Outputs(_root, "tools/Gen/manifest.txt");
        foreach (var f in files) o.AddText(f, "made " + f + "\n");
        return o;
    }

    /// <summary>
    /// This name hides System.IO.Path inside the class, which is why the call spells out the
    /// namespace.
    /// </summary>
    private string Path(string rel) => System.IO.Path.Combine(_root, rel);

    [Fact]
    public void WritingRemovesOnlyFilesItMadeBefore()
    {
        Make("content/a.json", "content/b.json").Write("Gen");
        File.WriteAllText(Path("content/by-hand.json"), "{}");
        var second = Make("content/a.json");
        Assert.Equal(["no longer made: content/b.json", "manifest out of date: tools/Gen/manifest.txt"], second.Compare("Gen"));

        var (written, removed) = second.Write("Gen");

        // a.json already has the right text, so it is not counted as written, and b.json is the
        // one removed. The manifest is brought up to date as well but not counted.
        Assert.Equal((0, 1), (written, removed));
        Assert.False(File.Exists(Path("content/b.json")));
        Assert.True(File.Exists(Path("content/by-hand.json")));
        Assert.Empty(second.Compare("Gen"));
    }

    [Fact]
    public void MergedFilesAreWrittenButNeverListedOrRemoved()
    {
        var first = Make("content/a.json");
        first.AddText("content/table.json", "{}\n", owned: false);
        first.Write("Gen");
        Assert.DoesNotContain("table.json", File.ReadAllText(Path("tools/Gen/manifest.txt")));

        // An empty set drops what the manifest lists: a.json goes, while table.json was never
        // listed and stays.
        Make().Write("Gen");

        Assert.True(File.Exists(Path("content/table.json")));
        Assert.False(File.Exists(Path("content/a.json")));
    }

    [Fact]
    public void CheckNamesChangedAndMissingFiles()
    {
        Make("content/a.json", "content/b.json").Write("Gen");
        File.WriteAllText(Path("content/a.json"), "edited by hand");
        File.Delete(Path("content/b.json"));
        Assert.Equal(["differs: content/a.json", "missing: content/b.json"], Make("content/a.json", "content/b.json").Compare("Gen"));
    }
}

/// <summary>
/// A null code means Finish gives no exit code. Help gives 0 and a bad argument 2, with the usage
/// on stderr.
/// </summary>
public class CliTests
{
    [Theory]
    [InlineData(new[] { "--check" }, null, "")]
    [InlineData(new string[0], null, "")]
    [InlineData(new[] { "--help" }, 0, "usage")]
    [InlineData(new[] { "--check", "--bogus" }, 2, "unknown argument \"--bogus\"")]
    [InlineData(new[] { "--only" }, 2, "--only needs a value")]
    public void UnknownArgumentsGiveTheUsageAndCodeTwo(string[] args, int? code, string output)
    {
        var cli = Cli.Parse(args, ["--check"], ["--only"]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, cli.Finish("Gen", "usage: Gen\n", stdout, stderr));
        Assert.Contains(output, stdout.ToString() + stderr.ToString());
        if (code == 2) Assert.Contains("usage: Gen", stderr.ToString());
    }
}
