using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Loom;
using Vistrel;

// The display subsystem keeps process-wide state (log threshold, folders, preferences, the bridge): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class TestModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        Environment.SetEnvironmentVariable("LOOM_NO_LOG_FILE", "1");
        Log.ToStandardError = false;
        // The game registers the display subsystem's media loader at boot; these tests read clips the same way.
        Assets.RegisterLoader<VideoFrameClip>(VideoFrameClip.Load);
    }
}

/// <summary>
/// Gives each test its own persistent-data and content folders and preferences file, lets every display log level
/// through, and records what was logged. Everything process-wide is put back afterwards.
/// </summary>
public abstract class DisplayTest : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "vistrel-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logged = new();

    protected string DataFolder => AppPaths.PersistentDataPath;
    protected string ContentFolder => AppPaths.ContentPath;
    protected string ResourcesFolder => Path.Combine(ContentFolder, "Resources");

    protected DisplayTest()
    {
        AppPaths.PersistentDataPath = Path.Combine(Root, "data");
        AppPaths.ContentPath = Path.Combine(Root, "content");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ResourcesFolder);
        Prefs.FilePath = Path.Combine(DataFolder, "prefs.json");
        LogUtil.CurrentLevel = LogUtil.LogLevel.Trace;
        Log.Written += OnWritten;
    }

    void OnWritten(LogLevel level, string text) => Logged.Add((level, text));

    public virtual void Dispose()
    {
        Log.Written -= OnWritten;
        LogUtil.CurrentLevel = LogUtil.LogLevel.Warning;
        AndroidTavirDevice.BacklightClassFactory = null;
        BacklightSwitchController.FindController = () => null;
        DLLCommunicationLayer.ClearIssueReports();
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Lines at that level that contain the text.</summary>
    protected int CountLogged(LogLevel level, string text) => Logged.Count(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    protected void AssertLogged(LogLevel level, string text) =>
        Assert.True(CountLogged(level, text) > 0, $"expected a {level} line containing \"{text}\"; got:\n" + string.Join("\n", Logged.Select(l => l.Level + " " + l.Text)));

    protected void AssertNoErrors() =>
        Assert.True(Logged.All(l => l.Level != LogLevel.Error), "unexpected errors:\n" + string.Join("\n", Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));

    protected int ErrorCount => Logged.Count(l => l.Level == LogLevel.Error);

    protected void WriteData(string name, string text) => File.WriteAllText(Path.Combine(DataFolder, name), text);

    /// <summary>Every file below the test's folders, relative, with its length: to see that nothing was written.</summary>
    protected string FileListing() => string.Join("\n", Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Where(f => Path.GetFileName(f) != "prefs.json")
        .Order(StringComparer.Ordinal)
        .Select(f => Path.GetRelativePath(Root, f) + " " + new FileInfo(f).Length));
}

static class ConfigText
{
    /// <summary>Every readable property of a record, pairs and lists spelled out, for comparing whole records.</summary>
    public static string Snapshot(DisplayConfig config) => string.Join("\n", typeof(DisplayConfig)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanRead)
        .OrderBy(p => p.Name, StringComparer.Ordinal)
        .Select(p => p.Name + "=" + Format(p.GetValue(config))));

    public static string Format(object? value)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case IEnumerable items: return "[" + string.Join(", ", items.Cast<object?>().Select(Format)) + "]";
        }
        Type t = value.GetType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(XyPair<>))
            return "(" + Format(t.GetField("x")!.GetValue(value)) + ", " + Format(t.GetField("y")!.GetValue(value)) + ")";
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }
}
