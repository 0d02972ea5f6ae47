using System.Text.Json;
using Loom;

/// <summary>
/// The strict content check: loads every scene (and runs its first frame), every object template, every data asset
/// (stage data, effects, animator controllers, input profiles...), every sprite sheet and every catalogued sound,
/// and reads every other JSON file under content/, headless: no window, no graphics device and no sound device.
/// Each error logged meanwhile is one entry of the result, with the file being loaded.
/// </summary>
public static class ContentCheck
{
    public sealed record Result(int Files, List<string> Errors);

    /// <summary>Checks the content folder of <see cref="AppPaths.ContentPath"/>; <paramref name="progress"/> gets a
    /// line per kind of file.</summary>
    public static Result Run(TextWriter? progress = null)
    {
        var errors = new List<string>();
        string current = "content.json";
        void OnLog(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            errors.Add(message.Contains(current, StringComparison.Ordinal) ? message : $"{current}: {message}");
        }
        bool toStdErr = Log.ToStandardError;
        Log.ToStandardError = false;
        Log.Written += OnLog;
        int files = 0;
        try
        {
            Reset();
            GameWiring.Install();
            if (!ProjectSettings.Load()) return new Result(1, errors.Count > 0 ? errors : ["content.json: could not be read"]);
            string root = AppPaths.ContentPath;
            current = "locales/locales.json";
            Localization.Reload();
            foreach (var code in Localization.Locales)
                if (!File.Exists(Path.Combine(root, "locales", code + ".json")))
                    errors.Add($"locales/locales.json: the locale \"{code}\" has no file locales/{code}.json");
            var all = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith("DisplayConfigUpdate", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToList();

            int scenes = 0, templates = 0, assets = 0, sheets = 0, sounds = 0, others = 0;
            foreach (var rel in all)
            {
                current = rel;
                files++;
                string path = rel[..^".json".Length];
                JsonElement shape;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, rel)),
                        new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                    shape = doc.RootElement.Clone();
                }
                catch (JsonException e)
                {
                    errors.Add($"{rel}: not valid JSON ({e.Message})");
                    continue;
                }
                if (rel.StartsWith("scenes/", StringComparison.Ordinal))
                {
                    Reset();
                    SceneManager.LoadImmediately(path["scenes/".Length..]);
                    // the first frame runs Start, where many behaviours look up what they refer to
                    Runtime.Tick(1f / 60f);
                    Reset();
                    scenes++;
                }
                else if (shape.ValueKind == JsonValueKind.Object && shape.TryGetProperty("object", out _))
                {
                    if (Assets.Load<GameObject>(path) == null) errors.Add($"{rel}: the template could not be read");
                    templates++;
                }
                else if (shape.ValueKind == JsonValueKind.Object && shape.TryGetProperty("frames", out _) && shape.TryGetProperty("meta", out _))
                {
                    if (Assets.Load<SpriteSheet>(rel) == null) errors.Add($"{rel}: the sprite sheet could not be read");
                    sheets++;
                }
                else if (shape.ValueKind == JsonValueKind.Object && shape.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                         && TypeRegistry.Find(typeof(DataAsset), type.GetString()!) != null)
                {
                    if (Assets.Load<DataAsset>(path) == null) errors.Add($"{rel}: the data asset could not be read");
                    assets++;
                }
                else if (rel == "audio/audio.json" && shape.TryGetProperty("clips", out var clips))
                {
                    foreach (var clip in clips.EnumerateArray())
                        if (clip.TryGetProperty("file", out var file) && file.GetString() is { } f)
                        {
                            if (Assets.Load<AudioClip>("audio/" + f) == null) errors.Add($"{rel}: clip {f} could not be loaded");
                            sounds++;
                        }
                }
                else others++;
            }
            current = "content";
            progress?.WriteLine($"content check: {files} files read: {scenes} scenes, {templates} templates, {assets} data assets, " +
                                $"{sheets} sprite sheets, {sounds} sounds, {others} other files");
        }
        finally
        {
            Log.Written -= OnLog;
            Log.ToStandardError = toStdErr;
            Reset();
        }
        return new Result(files, errors);
    }

    /// <summary>Runs the check and prints its errors, one a line, then a summary; the exit code is 1 when there are
    /// errors.</summary>
    public static int Report(TextWriter output, TextWriter errors)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var result = Run(output);
        foreach (var e in result.Errors) errors.WriteLine(e);
        output.WriteLine(result.Errors.Count == 0
            ? $"content check passed ({watch.ElapsedMilliseconds} ms)"
            : $"content check failed: {result.Errors.Count} errors");
        return result.Errors.Count == 0 ? 0 : 1;
    }

    static void Reset()
    {
        Runtime.Reset();
        InputSystem.Reset();
        Assets.ClearCache();
        SceneLoader.lastRequestedScene = null;
    }
}
