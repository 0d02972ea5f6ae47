/*
 * Tests the two kinds of override file that change a device's DisplayConfig record. A tuning file
 * holds typed parameter lists, read as a JsonParamCollection, and is applied with a modify level;
 * the simulation file is plain JSON keyed by property and is applied with a list of update
 * permissions. Typically a test writes a file, calls ApplyDisplayConfigUpdate on a RecordDevice
 * and reads back the record or its text snapshot. A refused key is logged while the others still
 * apply, whereas a file that cannot be parsed changes nothing.
 */
using Loom;
using Vistrel;
using Level = Vistrel.DisplayConfigModifyPermission.Level;
using P = Vistrel.JsonConfigParameterUpdatePermission;

/// <summary>A back-end whose record is whatever the test gives it, so the override files can be applied to it.</summary>
sealed class RecordDevice : AbstractTavirDevice
{
    /// <summary>
    /// A null config is allowed; the base class then supplies a record during the update.
    /// </summary>
    public RecordDevice(DisplayConfig? config) => _displayConfig = config;
    public DisplayConfig? Record => _displayConfig;
    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.LinuxPlayer;
}

public class ParamCollectionTests : DisplayTest
{
    [Fact]
    public void WritesTheFourListsInOrderAndReadsThemBack()
    {
        var c = new JsonParamCollection();
        // Gamma is set before NumViews yet comes last in the text, because the lists are written
        // in the fixed order string, int, bool, float. Reading back fills Params in that order
        // too, so the order of the SetSingle calls is lost.
        c.SetSingle("Gamma", 2.0f);
        // The last two arguments are index and length: this call creates an array of 2, and the
        // next fills its slot 1.
        c.SetSingle("NumViews", 4, 0, 2);
        c.SetSingle("NumViews", 1, 1, 2);
        string json = c.ToJson();
        Assert.Equal(
            "{\n  \"stringParams\": [],\n  \"intParams\": [\n    {\n      \"Name\": \"NumViews\",\n      \"Collection\": [\n        4,\n        1\n      ]\n    }\n  ],\n" +
            "  \"boolParams\": [],\n  \"floatParams\": [\n    {\n      \"Name\": \"Gamma\",\n      \"Collection\": [\n        2\n      ]\n    }\n  ]\n}",
            json.Replace("\r\n", "\n"));

        var back = new JsonParamCollection();
        back.FromJson(json, "test");
        Assert.Equal(new[] { "NumViews", "Gamma" }, back.Params.Keys);
        Assert.Equal(new[] { 4, 1 }, (int[])back.Params["NumViews"]);
        Assert.Equal(2.0f, back.GetSingle<float>("Gamma"));
        AssertNoErrors();
    }

    [Fact]
    public void ANameInTwoListsKeepsTheLaterValueAtTheEarlierPlace()
    {
        var c = new JsonParamCollection();
        // The int list is read first and puts Gamma ahead of NumViews; the float list then
        // replaces the value, element type included, without moving the key.
        c.FromJson("""
            {"intParams": [{"Name": "Gamma", "Collection": [2]}, {"Name": "NumViews", "Collection": [8, 1]}],
             "floatParams": [{"Name": "Gamma", "Collection": [1.8]}]}
            """, "test");
        Assert.Equal(new[] { "Gamma", "NumViews" }, c.Params.Keys);
        Assert.Equal(new[] { 1.8f }, (float[])c.Params["Gamma"]);
    }

    [Fact]
    public void SetSingleAndGetSingleRefuseWithTheirMessages()
    {
        var c = new JsonParamCollection();
        c.SetSingle("Gamma", 2.0f);
        // A stored entry keeps its element type: an int for a float entry is refused, not
        // converted, and the old value stays.
        c.SetSingle("Gamma", 2);
        AssertLogged(LogLevel.Error, "JsonParamCollection :: SetSingle<Int32> mismatched with previous value Single");
        Assert.Equal(new[] { 2.0f }, (float[])c.Params["Gamma"]);

        // Length 5 disagrees with the stored length 1, so nothing is written or resized; a
        // negative index likewise leaves the array as it was.
        c.SetSingle("Gamma", 3.0f, 1, 5);
        AssertLogged(LogLevel.Error, "Param Gamma already has an array with length 1");
        c.SetSingle("Gamma", 3.0f, -1, 5);
        Assert.Equal(new[] { 2.0f }, (float[])c.Params["Gamma"]);

        c.SetSingle("Arr", new[] { 1f });
        AssertLogged(LogLevel.Error, "Got array Single[]. Arrays cannot be assigned using SetSingle");

        // A failed read logs an error and returns 0, so the result alone does not tell a stored 0
        // from a failure. The cases are a missing key, an empty array and a different element
        // type.
        Assert.Equal(0, c.GetSingle<int>("Nope"));
        AssertLogged(LogLevel.Error, "User tried to GetSingle<Int32> with Key Nope but that key is not present");
        c.Params["Empty"] = Array.Empty<int>();
        Assert.Equal(0, c.GetSingle<int>("Empty"));
        AssertLogged(LogLevel.Error, "User tried to GetSingle<Int32> with Key Empty but matching Value is empty");
        Assert.Equal(0, c.GetSingle<int>("Gamma"));
        AssertLogged(LogLevel.Error, "JsonParamCollection :: GetSingle<Int32> mismatched with previous value Single");

        c.Params["Odd"] = new[] { 1.0 };
        c.ToJson();
        AssertLogged(LogLevel.Error, "Unsupported type Double[]");
    }
}

public class OverrideFileTests : DisplayTest
{
    /// <summary>
    /// The file read for a device whose isSlanted is false, as it is in the records that the tests
    /// below use with it.
    /// </summary>
    const string SquareFile = "DisplayConfigUpdateSquare.json";

    /// <summary>
    /// Each argument is the ready-made inside of one list, so a caller passing several entries puts
    /// the commas between them.
    /// </summary>
    static string Collection(string ints = "", string floats = "", string bools = "") =>
        "{\"stringParams\": [], \"intParams\": [" + ints + "], \"boolParams\": [" + bools + "], \"floatParams\": [" + floats + "]}";

    static string Entry(string name, string values) => "{\"Name\": \"" + name + "\", \"Collection\": [" + values + "]}";

    void WriteTuning(string name, string text) => File.WriteAllText(Path.Combine(ContentFolder, name), text);

    [Theory]
    [InlineData(false, "DisplayConfigUpdateSquare.json")]
    [InlineData(true, "DisplayConfigUpdateSlanted.json")]
    public void TuningFileIsNamedAfterTheOptics(bool slanted, string file)
    {
        WriteTuning(file, Collection(floats: Entry("Gamma", "1.5")));
        var device = new RecordDevice(new DisplayConfig { isSlanted = slanted });
        device.ApplyDisplayConfigUpdate(Level.DeveloperTuned);
        Assert.Equal(1.5f, device.Record!.Gamma);
    }

    [Fact]
    public void DataFolderFileWinsOverPackagedResourceAndNeitherIsSilent()
    {
        // The steps build on each other: with no file the result is false, null and an empty log;
        // then the packaged file is found; then the one in the content folder wins while the
        // packaged one still exists.
        Assert.False(StringAssetUtil.TryGetJsonObjectFromDeviceAwareFilename(SquareFile, out JsonParamCollection? none));
        Assert.Null(none);
        Assert.Empty(Logged);

        File.WriteAllText(Path.Combine(ResourcesFolder, SquareFile), Collection(floats: Entry("Gamma", "1.1")));
        Assert.True(StringAssetUtil.TryGetJsonObjectFromDeviceAwareFilename(SquareFile, out JsonParamCollection? packaged));
        Assert.Equal(1.1f, packaged!.GetSingle<float>("Gamma"));

        WriteTuning(SquareFile, Collection(floats: Entry("Gamma", "1.9")));
        Assert.True(StringAssetUtil.TryGetJsonObjectFromDeviceAwareFilename(SquareFile, out JsonParamCollection? data));
        Assert.Equal(1.9f, data!.GetSingle<float>("Gamma"));

        Assert.True(StringAssetUtil.TryGetJsonObjectFromDeviceAwareFilename("sub/" + SquareFile, out JsonParamCollection? _));
        AssertLogged(LogLevel.Warning, "with filename sub/" + SquareFile + " but we need format " + SquareFile);
    }

    [Fact]
    public void IntegerKeysApplyBeforeFloatKeysSoTheScaleDoesNotTouchResolutionsOfTheSameFile()
    {
        // The scale of 0.5 reaches the record, yet PanelResolution stays 1440 by 2560 and does not
        // become 720 by 1280. A change to the order in which the lists are applied has to keep
        // this result.
        WriteTuning(SquareFile, Collection(
            ints: Entry("NumViews", "8, 1") + "," + Entry("PanelResolution", "1440, 2560") + "," + Entry("UserNumViews", "2, 2"),
            floats: Entry("ResolutionScale", "0.5")));
        var device = new RecordDevice(new DisplayConfig());
        device.ApplyDisplayConfigUpdate(Level.DeveloperTuned);
        DisplayConfig c = device.Record!;
        Assert.Equal((8, 1), (c.NumViews.x, c.NumViews.y));
        Assert.Equal(0.5f, c.ResolutionScale);
        Assert.Equal((1440, 2560), (c.PanelResolution.x, c.PanelResolution.y));
        // UserNumViews carries no modify permission, so it stays 0 by 0 without holding back the
        // other keys of its list.
        Assert.Equal((0, 0), (c.UserNumViews.x, c.UserNumViews.y));
        AssertLogged(LogLevel.Error, "Property UserNumViews has no DisplayConfigModifyPermission");
    }

    [Fact]
    public void WriterReplacesTheFileInTheDataFolder()
    {
        var c = new JsonParamCollection();
        c.SetSingle("Beta", 1.2f);
        Assert.True(StringAssetUtil.WriteJsonObjectToDeviceAwareFilename(SquareFile, c));
        // Writing again under the same name must leave a file with just the new content, so the
        // device finds 1.3.
        c.SetSingle("Beta", 1.3f);
        Assert.True(StringAssetUtil.WriteJsonObjectToDeviceAwareFilename(SquareFile, c));
        var device = new RecordDevice(new DisplayConfig());
        device.ApplyDisplayConfigUpdate(Level.DeveloperTuned);
        Assert.Equal(1.3f, device.Record!.Beta);
    }

    // ---- the device-simulation file ----

    void WriteSimulation(string text) => WriteData(AbstractTavirDevice.DeviceSimulationFileName, text);

    [Fact]
    public void SimulationFileChangesOnlyTheKeysItHolds()
    {
        var device = new RecordDevice(AbstractTavirDevice.BuiltInFourViewProfile());
        string before = ConfigText.Snapshot(device.Record!);
        WriteSimulation("{ \"Gamma\" : 1.8 }");
        device.ApplyDisplayConfigUpdate(new[] { P.Unrestricted });
        Assert.Equal(1.8f, device.Record!.Gamma);
        // The snapshot is the record as text, so replacing the one expected value and comparing
        // the whole catches a change to any other field it prints.
        Assert.Equal(before.Replace("Gamma=2.2", "Gamma=1.8"), ConfigText.Snapshot(device.Record));
    }

    [Fact]
    public void EachAdmittedKeyIsAppliedOnceAndUnadmittedKeysNever()
    {
        var file = new DisplayConfigJson.JsonConfig();
        file.FromJson("""
            {"AlignmentOffset": [2.5, -1], "RenderModes": ["2D"], "UserAspectRatio": 3, "ComName": "x",
             "UserNumViews": [9, 9], "Beta": 1.1, "PanelResolution": [1000, 2000]}
            """, "test");
        var c = new DisplayConfig();
        List<string> applied = DisplayConfigJson.Apply(file, c, new[] { P.Unrestricted, P.PerApplicationACT });
        // The result does not follow the file, where AlignmentOffset comes first. Beta is admitted
        // by either permission alone yet is listed once, while RenderModes, UserAspectRatio,
        // ComName and UserNumViews are admitted by neither.
        Assert.Equal(new[] { "Beta", "AlignmentOffset", "PanelResolution" }, applied);
        Assert.Equal((2.5f, -1f), (c.AlignmentOffset.x, c.AlignmentOffset.y));
        Assert.Equal(new[] { "HPO", "2D" }, c.RenderModes);
        Assert.Equal(0f, c.UserAspectRatio);

        var act = new DisplayConfig();
        // PanelResolution drops out under PerApplicationACT alone and stays 0 by 0; with no
        // permissions at all, nothing is applied.
        Assert.Equal(new[] { "Beta", "AlignmentOffset" }, DisplayConfigJson.Apply(file, act, new[] { P.PerApplicationACT }));
        Assert.Equal((0, 0), (act.PanelResolution.x, act.PanelResolution.y));
        Assert.Empty(DisplayConfigJson.Apply(file, new DisplayConfig(), Array.Empty<P>()));
    }

    [Fact]
    public void UpdateTagsComeFromTheTextsKeys()
    {
        // The scan takes a quoted name followed by a colon, with blanks allowed between them, so
        // "x" is passed over. It works on text that is not valid JSON, and the names are sorted
        // here so that their order does not matter.
        Assert.Equal(new[] { "Beta", "Gamma", "inner" },
            DisplayConfigJson.JsonConfig.ScanUpdateTags("{\"Gamma\" :1, \"Beta\":\n 2, \"x\" \"inner\": 3}").Order(StringComparer.Ordinal));
        // A quoted key inside a text value is not a key of the file.
        var file = new DisplayConfigJson.JsonConfig();
        file.FromJson("{\"ComName\": \"\\\"Gamma\\\": 5\"}", "test");
        Assert.Equal(new[] { "ComName" }, file.updateTags);
    }

    /// <summary>
    /// Pairs a file with the start of its error; Beta is the good key in each. Values that do not
    /// fit the property's type are reported under the quoted key: null, text for a number, 4.5 for
    /// an integer, or 1e39, which is beyond the float range. Values that convert but are
    /// unacceptable are reported as "Property ... refused": a single count for NumViews, a zero
    /// resolution, or a scale of -1 or 1e30.
    /// </summary>
    public static TheoryData<string, string> BadKeys => new()
    {
        { "{\"Gamma\": null, \"Beta\": 1.1}", "\"Gamma\" refused" },
        { "{\"Gamma\": \"1.8\", \"Beta\": 1.1}", "\"Gamma\" refused" },
        { "{\"NumViews\": [4], \"Beta\": 1.1}", "Property NumViews refused" },
        { "{\"NumViews\": [4.5, 1], \"Beta\": 1.1}", "\"NumViews\" refused" },
        { "{\"PanelResolution\": [0, 2560], \"Beta\": 1.1}", "Property PanelResolution refused" },
        { "{\"ResolutionScale\": -1, \"Beta\": 1.1}", "Property ResolutionScale refused" },
        { "{\"ResolutionScale\": 1e30, \"Beta\": 1.1}", "Property ResolutionScale refused" },
        { "{\"Slant\": 1, \"Beta\": 1.1}", "\"Slant\" refused" },
        { "{\"AlignmentOffset\": {\"x\": 1}, \"Beta\": 1.1}", "\"AlignmentOffset\" refused" },
        { "{\"Gamma\": 1e39, \"Beta\": 1.1}", "\"Gamma\" refused" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void ABadKeyIsRefusedAndTheOthersStillApply(string text, string message)
    {
        var device = new RecordDevice(AbstractTavirDevice.BuiltInFourViewProfile());
        string before = ConfigText.Snapshot(device.Record!);
        WriteSimulation(text);
        device.ApplyDisplayConfigUpdate(new[] { P.Unrestricted });
        AssertLogged(LogLevel.Error, message);
        // Beta going from the profile's 1.4 to 1.1 shows that the good key was applied, and the
        // refused one must leave no trace.
        Assert.Equal(before.Replace("Beta=1.4", "Beta=1.1"), ConfigText.Snapshot(device.Record!));
    }

    [Fact]
    public void FilesWhoseValuesTogetherAskForTooMuchViewTextureMemoryAreRefused()
    {
        // Each value in range (the scale among them), but 256x1 views of 4096x4096 pixels would take 32 GiB.
        var device = new RecordDevice(AbstractTavirDevice.BuiltInFourViewProfile());
        string before = ConfigText.Snapshot(device.Record!);
        // The size is views times pixels times 8 bytes: 256 * 4096 * 4096 * 8 = 32768 MiB. Because
        // the limit is on the product, checking keys one by one would miss it; the keys behind the
        // size are dropped together and Beta still applies.
        WriteSimulation("{\"ResolutionScale\": 2, \"NumViews\": [256, 1], \"ViewResolution\": [4096, 4096], \"Beta\": 1.1}");
        device.ApplyDisplayConfigUpdate(new[] { P.Unrestricted });
        AssertLogged(LogLevel.Error, Path.Combine(DataFolder, AbstractTavirDevice.DeviceSimulationFileName) + " refused: 256x1 views of 4096x4096 pixels would need 32768 MiB");
        Assert.Equal(before.Replace("Beta=1.4", "Beta=1.1"), ConfigText.Snapshot(device.Record!));
        Assert.True(device.Record!.ViewTextureBytes <= DisplayConfig.MaxViewTextureBytes);

        // The tuning file is held to the same cap: 64 * 4 * 2048 * 1024 * 8 bytes are 4096 MiB, so
        // the profile's 4 by 4 views remain.
        WriteTuning(SquareFile, Collection(ints: Entry("NumViews", "64, 4") + "," + Entry("ViewResolution", "2048, 1024")));
        device.ApplyDisplayConfigUpdate(Level.DeveloperTuned);
        AssertLogged(LogLevel.Error, SquareFile + " refused: 64x4 views of 2048x1024 pixels would need 4096 MiB");
        Assert.Equal((4, 4), (device.Record!.NumViews.x, device.Record.NumViews.y));

        // Within the cap the same keys apply: 8x1 views of 1920x1080 take about 127 MiB.
        WriteTuning(SquareFile, Collection(ints: Entry("NumViews", "8, 1") + "," + Entry("ViewResolution", "1920, 1080")));
        device.ApplyDisplayConfigUpdate(Level.DeveloperTuned);
        Assert.Equal((8, 1920), (device.Record!.NumViews.x, device.Record.ViewResolution.x));
    }

    [Fact]
    public void MalformedFileIsLoggedAndLeavesTheRecord()
    {
        var device = new RecordDevice(AbstractTavirDevice.BuiltInFourViewProfile());
        string before = ConfigText.Snapshot(device.Record!);
        // The object breaks off after the comma, so parsing fails as a whole and not even the
        // readable Gamma is applied.
        WriteSimulation("{\"Gamma\": 1.8,");
        device.ApplyDisplayConfigUpdate(new[] { P.Unrestricted });
        AssertLogged(LogLevel.Error, "Error while trying to convert string {\"Gamma\": 1.8, into object JsonConfig");
        Assert.Equal(before, ConfigText.Snapshot(device.Record!));

        // 0xC3 opens a two-byte UTF-8 character that 0x28 cannot complete, so this file fails
        // while it is read, before any JSON parsing, and gets a different message.
        File.WriteAllBytes(Path.Combine(DataFolder, AbstractTavirDevice.DeviceSimulationFileName), new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' });
        device.ApplyDisplayConfigUpdate(new[] { P.Unrestricted });
        AssertLogged(LogLevel.Error, "Failed to read " + Path.Combine(DataFolder, AbstractTavirDevice.DeviceSimulationFileName));
        Assert.Equal(before, ConfigText.Snapshot(device.Record!));
    }

    [Fact]
    public void DeviceWithoutRecordGetsAFreshOne()
    {
        // No simulation file is written here, so the record that replaces null holds plain
        // DisplayConfig defaults; the missing record is still logged as an error.
        var device = new RecordDevice(null);
        device.ApplyDisplayConfigUpdate(new[] { P.Unrestricted });
        AssertLogged(LogLevel.Error, "Called ApplyDisplayConfigUpdate but AbstractTavirDevice :: _displayConfig is null");
        Assert.Equal(ConfigText.Snapshot(new DisplayConfig()), ConfigText.Snapshot(device.Record!));
    }
}
