using Loom;

public class PrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "loom-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "prefs.json");

    public PrefsTests() { Directory.CreateDirectory(_dir); Prefs.FilePath = FilePath; }
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void ValuesSurviveAReload()
    {
        Prefs.SetInt("sound", 0);
        Prefs.SetString("Language", "zh-CN");
        Prefs.FilePath = FilePath; // drops the cache, reads the file again
        Assert.Equal(0, Prefs.GetInt("sound", 1));
        Assert.Equal("zh-CN", Prefs.GetString("Language"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void CorruptFileGivesDefaultsAndIsKeptUntilAValueChanges(string corrupt)
    {
        File.WriteAllText(FilePath, corrupt);
        Prefs.FilePath = FilePath;
        int errorsBefore = Log.WarningCount;
        Assert.Equal(1, Prefs.GetInt("tutorial", 1));
        Assert.Equal(1, Prefs.GetInt("sound", 1));
        Assert.Equal(errorsBefore + 1, Log.WarningCount);
        Assert.Equal(corrupt, File.ReadAllText(FilePath));

        Prefs.SetInt("tutorial", 0);
        Prefs.FilePath = FilePath;
        Assert.Equal(0, Prefs.GetInt("tutorial", 1));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }
}

public class JsonRecordTests
{
    public enum Mode { Off, On }
    public class Inner { public int a; }
    public class Rec
    {
        public int id = 1;
        public string name = "x";
        public Mode mode = Mode.On;
        public List<Inner> items = new();
        [System.Text.Json.Serialization.JsonIgnore] public int secret = 5;
    }

    [Fact]
    public void WritesFieldsInOrderWithEnumsAsNumbersAndOverwritesOnlyPresentKeys()
    {
        var r = new Rec { items = { new Inner { a = 2 } } };
        Assert.Equal("""{"id":1,"name":"x","mode":1,"items":[{"a":2}]}""", JsonRecord.ToJson(r));
        var target = new Rec { id = 9, secret = 7 };
        JsonRecord.FromJsonOverwrite("""{"name":"y","secret":1}""", target);
        Assert.Equal((9, "y", 7), (target.id, target.name, target.secret));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecord.FromJsonOverwrite("{oops", target));
    }
}
