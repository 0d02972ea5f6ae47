using System.Diagnostics;
using GenKit;

namespace ContentGen;

/// <summary>Makes every generated content file: the menu scenes and their texts, the enemies with their animator
/// controllers and effects, the level templates and the stage data (after the enemies, whose templates they list).</summary>
public static class Generator
{
    public const string Name = "ContentGen";
    public const string ManifestPath = "tools/ContentGen/manifest.txt";

    public static Outputs Build(string root)
    {
        var content = new Content(new Outputs(root, ManifestPath));
        MenuScenes.Build(content);
        MenuTexts.Build(content);
        Enemies.Build(content);
        Levels.Build(content);
        Stages.Build(content);
        return content.Outputs;
    }

    /// <summary>Writes the files, or with <paramref name="check"/> compares them; returns the exit code.</summary>
    public static int Run(string root, bool check, TextWriter log)
    {
        var watch = Stopwatch.StartNew();
        var outputs = Build(root);
        return outputs.Run(Name, check, log, watch, "run `dotnet run --project tools/ContentGen` and commit the result");
    }
}
