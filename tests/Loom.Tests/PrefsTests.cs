/*
 * Checks the two parts that write to disk: Prefs with its JSON file, and the log file. Both are
 * static, so each test class points them at a temporary folder of its own and deletes it in
 * Dispose. Assigning Prefs.FilePath, even the same path, drops what is in memory, which lets a
 * test act out a restart. For the log, CloseFile followed by a new message does the same.
 */
using Loom;

public sealed class PrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "loom-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "prefs.json");

    public PrefsTests() { Directory.CreateDirectory(_dir); Prefs.FilePath = FilePath; }
    public void Dispose()
    {
        // A folder that can't be deleted is left behind; the next test uses another name, so it is
        // not disturbed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        Prefs.FilePath = FilePath; // what these tests stored is not seen by the next test
    }

    [Fact]
    public void ValuesSurviveAReload()
    {
        // Zero is stored and later read with a default of 1, so a lost value can't pass for a kept
        // one.
        Prefs.SetInt("sound", 0);
        Prefs.SetString("Language", "zh-CN");
        Prefs.FilePath = FilePath; // drops the cache, reads the file again
        Assert.Equal(0, Prefs.GetInt("sound", 1));
        Assert.Equal("zh-CN", Prefs.GetString("Language"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, an empty file and a repeated key,
    /// which is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("""{ "sound": 0, "sound": 1 }""")]
    public void AnUnreadableFileGivesDefaultsAndIsMovedAsideBeforeTheFirstWrite(string corrupt)
    {
        File.WriteAllText(FilePath, corrupt);
        Prefs.FilePath = FilePath;
        var lines = new List<string>();
        void Capture(LogLevel _, string m) => lines.Add(m);
        Log.Written += Capture;
        try
        {
            Assert.Equal(1, Prefs.GetInt("tutorial", 1));
            Assert.Equal(1, Prefs.GetInt("sound", 1));
            // Two reads give one message, so the failed load is not repeated for each key. Reading
            // alone also leaves the file as it was.
            Assert.Single(lines);
            Assert.Equal(corrupt, File.ReadAllText(FilePath));

            Prefs.SetInt("tutorial", 0);
            Prefs.SetInt("sound", 0);
        }
        finally { Log.Written -= Capture; }
        Assert.Equal(corrupt, File.ReadAllText(FilePath + ".bad"));
        Assert.Contains(lines, l => l.Contains(FilePath) && l.Contains(FilePath + ".bad"));
        Assert.Equal(2, lines.Count); // moved aside once, not at every write
        Prefs.FilePath = FilePath;
        // A fresh load shows that both values reached the new file.
        Assert.Equal((0, 0), (Prefs.GetInt("tutorial", 1), Prefs.GetInt("sound", 1)));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void StaleTemporaryFilesAreRemovedAndNoCallThrows()
    {
        // Stands for a write that was cut off halfway; loading the prefs clears it away.
        File.WriteAllText(FilePath + ".tmp4242", "{ \"half\": ");
        Prefs.FilePath = FilePath;
        Assert.Equal(3, Prefs.GetInt("x", 3));
        Assert.False(File.Exists(FilePath + ".tmp4242"));

        // A data folder that is a file: nothing can be written, and nothing throws.
        File.WriteAllText(Path.Combine(_dir, "blocked"), "");
        Prefs.FilePath = Path.Combine(_dir, "blocked", "prefs.json");
        Prefs.SetInt("x", 1);
        Prefs.SetString("y", null!);
        Prefs.DeleteKey("x");
        // The null was stored as an empty string and is served from memory, so the default is not
        // used although no file could be written.
        Assert.Equal("", Prefs.GetString("y", "d"));
    }
}

public sealed class LogFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("loom-log").FullName;
    /// <summary>
    /// Environment variables belong to the whole process, so the old value is kept for Dispose to
    /// restore.
    /// </summary>
    readonly string? _oldFlag = Environment.GetEnvironmentVariable("LOOM_NO_LOG_FILE");

    public LogFileTests()
    {
        Environment.SetEnvironmentVariable("LOOM_NO_LOG_FILE", null);
        // Closing first makes the next message open its file under the new folder.
        Log.CloseFile();
        AppPaths.PersistentDataPath = _dir;
    }

    public void Dispose()
    {
        // The file is closed before its folder is deleted, since Windows refuses to delete an open
        // file.
        Log.CloseFile();
        AppPaths.PersistentDataPath = null!;
        Environment.SetEnvironmentVariable("LOOM_NO_LOG_FILE", _oldFlag);
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void ThePreviousRunsLogIsKeptAndALinkIsNeverWrittenThrough()
    {
        string log = Path.Combine(_dir, "log.txt"), prev = Path.Combine(_dir, "log.prev.txt");
        Log.Info("the first run crashed here");
        Log.CloseFile();
        // The first message after a close starts a new log, and the old one moves to log.prev.txt.
        Log.Info("the second run");
        Assert.Contains("the first run crashed here", File.ReadAllText(prev));
        Assert.Equal(log, Log.FilePath);
        Log.CloseFile();

        string victim = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(victim, "keep me");
        File.Delete(log);
        File.Delete(prev);
        // Both names now lead to the victim, so writing through either link, when moving the old
        // log or opening the new one, would destroy its text.
        File.CreateSymbolicLink(log, victim);
        File.CreateSymbolicLink(prev, victim);
        Log.Info("the third run");
        Log.CloseFile();
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Contains("the third run", File.ReadAllText(log));
    }
}
