/*
 * Runs the content check against two content folders. The shipped content must give no errors, and
 * a small temporary folder with one good scene and several broken files must have each broken one
 * reported. The check reads the folder that the static AppPaths.ContentPath names, so the second
 * test redirects it, and Dispose restores the path before reloading Localization so that later
 * tests see the real content again.
 */
using Loom;

public sealed class ContentCheckTests : IDisposable
{
    private readonly string _real = AppPaths.ContentPath;

    public void Dispose()
    {
        AppPaths.ContentPath = _real;
        Localization.Reload();
    }

    [Fact]
    public void ShippedContentPassesTheStrictCheck()
    {
        var result = ContentCheck.Run();
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        // Without this count, a check that found no files at all would also pass with zero errors.
        Assert.True(result.Files > 100, $"only {result.Files} files were read");
    }

    [Fact]
    public void EachBrokenFileIsListedWithItsError()
    {
        string dir = Directory.CreateTempSubdirectory("contentcheck").FullName;
        void Put(string rel, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.WriteAllText(Path.Combine(dir, rel), text);
        }
        Put("content.json", File.ReadAllText(Path.Combine(_real, "content.json")));
        // Two locales are listed but only en.json is written, so locales.json itself belongs among
        // the expected errors.
        Put("locales/locales.json", """{ "locales": ["en", "pl"], "default": "en" }""");
        Put("locales/en.json", """{ "Start": "Start" }""");
        Put("scenes/Good.json", """{ "objects": [ { "name": "Empty", "components": [] } ] }""");
        Put("scenes/Unknown.json", """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchBehaviour" } ] } ] }""");
        Put("templates/BadRef.json", """{ "object": { "name": "Y", "components": [ { "type": "Settings", "fields": { "tutorialImage": { "ref": "nobody" } } } ] } }""");
        Put("data/Typo.json", """{ "type": "AnimatorController", "fields": { "statez": [] } }""");
        Put("data/Broken.json", """{ "type": "AnimatorController", """);
        try
        {
            AppPaths.ContentPath = dir;
            var errors = ContentCheck.Run().Errors;
            // One run must report all of these, so a file that fails to parse may not end the
            // check early.
            foreach (var file in new[] { "scenes/Unknown.json", "templates/BadRef.json", "data/Typo.json", "data/Broken.json", "locales/locales.json" })
                Assert.Contains(errors, e => e.StartsWith(file + ":", StringComparison.Ordinal) || e.Contains(file, StringComparison.Ordinal));
            Assert.DoesNotContain(errors, e => e.Contains("scenes/Good.json", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
