/*
 * Feeds misshapen scenes, templates, images and settings to the content loaders and checks which
 * errors are logged and what still loads. xUnit makes a new instance for each test case, so the
 * constructor builds a temporary content folder, points the static AppPaths at it and starts
 * collecting errors, and Dispose undoes this. A test writes its file, loads it through
 * SceneManager, Assets or ProjectSettings, and then looks in _errors, which OnLog fills. The
 * runtime, asset cache, content path and log event are shared static state, so nothing else may
 * use them while a test runs.
 */
using Loom;

/// <summary>Files of the wrong shape in a content folder of their own: each is an error naming file and field, never a throw.</summary>
public sealed class MalformedContentTests : IDisposable
{
    readonly string _content = Directory.CreateTempSubdirectory("pelagrim-malformed").FullName;
    readonly List<string> _errors = new();

    /// <summary>
    /// Subscribes to the log last, so _errors holds nothing that was logged while the engine was
    /// reset and the files were written.
    /// </summary>
    public MalformedContentTests()
    {
        Runtime.Reset();
        Assets.ClearCache();
        AppPaths.ContentPath = _content;
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        Directory.CreateDirectory(Path.Combine(_content, "templates"));
        // Self names itself directly, while Ping and Pong close a cycle in two steps. Pong writes
        // its reference with .json and Ping without, so both spellings have to count as the same
        // asset for the cycle to be found.
        Write("templates/self.json", """{ "object": { "name": "Self", "children": [ { "template": "templates/self" } ] } }""");
        Write("templates/ping.json", """{ "object": { "name": "Ping", "children": [ { "template": "templates/pong" } ] } }""");
        Write("templates/pong.json", """{ "object": { "name": "Pong", "children": [ { "template": "templates/ping.json" } ] } }""");
        // This file lies beside the content folder and really exists, so a refused "../outside" is
        // refused for its path and not because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content)!, "outside.json"), """{ "object": { "name": "Outside" } }""");
        Log.Written += OnLog;
    }

    /// <summary>
    /// The log event is static: without the unsubscribe it would keep this instance alive and hand
    /// it the errors of later tests. Deleting _content does not remove outside.json, which lies
    /// next to it.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnLog;
        AppPaths.ContentPath = null!;
        Assets.ClearCache();
        Runtime.Reset();
        Directory.Delete(_content, true);
        File.Delete(Path.Combine(Path.GetDirectoryName(_content)!, "outside.json"));
    }

    void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) _errors.Add(text); }

    void Write(string file, string text) => File.WriteAllText(Path.Combine(_content, file), text);

    /// <summary>
    /// Each broken text is pasted as it stands into a scene's object list, so a row can be any JSON
    /// value, such as the array [1, 2]. The error must equal a whole log entry. The flag is false
    /// where the object stays and loses just a child or a field.
    /// </summary>
    public static TheoryData<string, string, bool> Objects => new()
    {
        // the object in the scene, an error it gives, whether the object is skipped
        { """{ "name": "Bad", "components": { "type": "Probe" } }""", "scenes/S.json: objects/Bad: \"components\" must be an array, not an object; the object is skipped", true },
        { """{ "name": "Bad", "children": 3 }""", "scenes/S.json: objects/Bad: \"children\" must be an array, not the number 3; the object is skipped", true },
        { """{ "name": "Bad", "position": ["x", 0] }""", "scenes/S.json: objects/Bad: \"position\": expected a number, not the text \"x\"; the object is skipped", true },
        { """{ "name": "Bad", "scale": [1, null, 2] }""", "scenes/S.json: objects/Bad: \"scale\": expected a number, not null; the object is skipped", true },
        { """{ "name": "Bad", "layer": true }""", "scenes/S.json: objects/Bad: \"layer\": a layer is a number or a name, not true; the object is skipped", true },
        { """{ "name": "Bad", "template": "../outside" }""", "scenes/S.json: objects/Bad: template \"../outside\" could not be loaded", true },
        { "[1, 2]", "scenes/S.json: objects: an object must be a JSON object, not an array; skipped", true },
        // A template that names itself, or one that names it back, loses the child that closes the cycle.
        { """{ "name": "Bad", "template": "templates/self" }""", "templates/self.json: object/Self/GameObject: template \"templates/self\" could not be loaded", false },
        { """{ "name": "Bad", "template": "templates/ping" }""", "templates/pong.json: object/Pong/GameObject: template \"templates/ping.json\" could not be loaded", false },
        // A bad field is skipped, not its object.
        { """{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "other": { "ref": 7 } } } ] }""", "scenes/S.json: objects/Bad:Probe.other: no object or component with id \"7\"", false },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void ABrokenObjectIsAnErrorNamingFileAndFieldAndTheRestIsBuilt(string broken, string error, bool skipped)
    {
        // With two dollar signs, {{broken}} is the insertion and single braces stay plain JSON.
        // Fine stands after the broken object, so it is built only if reading goes on past the
        // error.
        Write("scenes/S.json", $$"""{ "objects": [ {{broken}}, { "name": "Fine", "components": [ { "type": "Probe" } ] } ] }""");
        var scene = SceneManager.LoadImmediately("S");

        var names = scene.GetRootGameObjects().Select(g => g.Name).ToList();
        Assert.Equal(skipped ? new[] { "Fine" } : new[] { "Bad", "Fine" }, names);
        Assert.Contains(error, _errors);
    }

    [Fact]
    public void CyclesAndPathsOutOfTheContentFolderAreNamed()
    {
        // Ping itself still loads: what is refused is the reference inside Pong that leads back to
        // it. The chain in the message drops the .json that Pong wrote.
        Assert.NotNull(Assets.Load<GameObject>("templates/ping"));
        Assert.Contains("Asset \"templates/ping.json\" (GameObject) refers back to itself: templates/ping -> templates/pong -> templates/ping; not loaded", _errors);
        // One ".." leaves templates and the second leaves the content folder, so this path ends at
        // the outside.json written by the constructor.
        Assert.Null(Assets.Load<GameObject>("templates/../../outside"));
        Assert.Contains("Asset \"templates/../../outside\" (GameObject): the path leaves the content folder; refused", _errors);
        Assert.Null(Assets.FindFile("../outside.json"));
    }

    [Theory]
    [InlineData("[]", "scenes/S.json: root: a scene must be a JSON object, not an array")]
    [InlineData("null", "scenes/S.json: root: a scene must be a JSON object, not null")]
    [InlineData("""{ "objects": {} }""", "scenes/S.json: objects: \"objects\" must be an array")]
    [InlineData("{ not json", "scenes/S.json: not valid JSON")]
    public void ABrokenSceneRootSkipsTheSceneAndTheGameGoesOnWithTheFirstScene(string text, string error)
    {
        Write("scenes/S.json", text);
        Write("scenes/First.json", """{ "objects": [ { "name": "Home" } ] }""");
        // S fails and First takes its place. LoadScene, unlike LoadImmediately, is carried out by
        // the ticks that follow, and both loads must be done after two of them.
        SceneManager.FallbackScene = "First";
        SceneManager.LoadScene("S");
        Runtime.Tick(1f / 60f);
        Runtime.Tick(1f / 60f);
        // Compared by its start, because a log entry may go on with details after the text given
        // here.
        Assert.Contains(_errors, e => e.StartsWith(error));
        Assert.Equal("First", SceneManager.GetActiveScene()!.name);
        Assert.NotNull(GameObject.Find("Home"));
        Assert.Contains(ScreenNotice.Current(), n => n.text.Contains("scenes/S.json could not be read"));
        // Still null after the fallback, so the text checked below can come only from the second
        // load.
        Assert.Null(ScreenNotice.FatalText);

        // When the first scene itself cannot be read the game cannot go on.
        Write("scenes/First.json", text);
        // First now holds the same broken text and is also the fallback scene, which leaves
        // nothing to fall back to.
        SceneManager.LoadScene("First");
        Runtime.Tick(1f / 60f);
        Assert.Equal("The first scene, scenes/First.json, could not be read.", ScreenNotice.FatalText);
    }

    [Fact]
    public void AnUnknownTypeInASceneIsNamedWithItsFileAndSaidOnScreen()
    {
        Write("scenes/S.json", """{ "objects": [ { "name": "Menu", "components": [ { "type": "NoSuchButton" } ] } ] }""");
        SceneManager.FallbackScene = "S";
        SceneManager.LoadImmediately("S");
        Assert.Contains("scenes/S.json: objects/Menu: unknown component type \"NoSuchButton\"", _errors);
        // The log names the type and the object, while the notice on screen gives the file and the
        // number of errors.
        Assert.Contains(ScreenNotice.Current(), n => n.text.StartsWith("scenes/S.json was read with 1 error"));
    }

    /// <summary>
    /// Builds the start of a PNG: 8 bytes of signature, 4 of chunk length (13), 4 of chunk name, 13
    /// of data and 4 of checksum make 33. Bytes not set here stay zero, the checksum among them,
    /// and no pixel data follows.
    /// </summary>
    static byte[] Png(int width, int height, string chunk = "IHDR")
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13 }.CopyTo(bytes, 0);
        System.Text.Encoding.ASCII.GetBytes(chunk).CopyTo(bytes, 12);
        // PNG stores numbers with the high byte first, and the width starts right after the chunk
        // name, at byte 16. A width of -5 is written as FF FF FF FB.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// The 64 × 32 header alone counts as fine, although no pixels follow it. The others break one
    /// thing each: sizes too large or negative, a wrong first chunk, a cut after byte 20 that keeps
    /// the width but loses the height, and a different signature.
    /// </summary>
    public static TheoryData<byte[], bool> Images => new()
    {
        { Png(64, 32), true },
        { Png(int.MaxValue, int.MaxValue), false },
        { Png(-5, 10), false },
        { Png(64, 32, "IEND"), false },
        { Png(64, 32)[..20], false },
        { "GIF89a is not a PNG at all"u8.ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void AnImageWithACorruptHeaderIsRefusedWithALogLine(byte[] bytes, bool fine)
    {
        File.WriteAllBytes(Path.Combine(_content, "picture.png"), bytes);
        var texture = Assets.Load<Texture2D>("picture.png");
        Assert.Equal(fine, texture != null);
        // Ties the log line to the result both ways: a refused image must leave it, and a good one
        // must not.
        Assert.Equal(fine, !_errors.Any(e => e.StartsWith("Texture picture.png: not a PNG file")));
    }

    /// <summary>
    /// A firstScene of the wrong type, here the number 5, is reported as missing.
    /// </summary>
    [Theory]
    [InlineData("[]", "content.json: the file must hold a JSON object, not an array")]
    [InlineData("null", "content.json: the file must hold a JSON object, not null")]
    [InlineData("""{ "firstScene": 5 }""", "content.json: firstScene is missing")]
    public void ContentJsonOfTheWrongShapeIsRefusedWithAReason(string text, string error)
    {
        Write("content.json", text);
        Assert.False(ProjectSettings.Load());
        Assert.Contains(error, _errors);
    }

    [Fact]
    public void ASceneLoadIsFollowedByAFullCollectionWhenAsked()
    {
        Write("scenes/S.json", """{ "objects": [ { "name": "Fine" } ] }""");
        SceneManager.CollectAfterLoad = true;
        try
        {
            // Counts collections of the highest generation, which are the full ones. It is read
            // just before the load, so earlier collections do not count.
            int before = GC.CollectionCount(GC.MaxGeneration);
            SceneManager.LoadImmediately("S");
            Assert.True(GC.CollectionCount(GC.MaxGeneration) > before, "no full collection after the load");
        }
        finally { SceneManager.CollectAfterLoad = false; }
    }
}
