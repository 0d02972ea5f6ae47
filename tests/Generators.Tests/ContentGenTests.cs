/*
 * Builds the generator's outputs from the repository and compares them with the files on disk,
 * failing with the command to run when the two differ.
 */
using GenKit;

namespace Generators.Tests;

/// <summary>The committed content files that ContentGen writes are exactly what it makes now.</summary>
public class ContentGenTests
{
    private static string Root => Outputs.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository root");

    [Fact]
    public void CommittedContentMatchesTheGenerator()
    {
        var outputs = ContentGen.Generator.Build(Root);
        var problems = outputs.Compare(ContentGen.Generator.Name);
        Assert.True(problems.Count == 0,
            "run `dotnet run --project tools/ContentGen` and commit the result:\n" + string.Join("\n", problems));
        // These two names pin one file to each kind: owned outright, or merged.
        Assert.Contains("content/scenes/MainMenu.json", outputs.Owned);
        Assert.Contains("content/locales/en.json", outputs.Merged);
    }
}
