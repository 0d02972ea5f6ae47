/*
 * Tests the tuning panel from slider to disk, and the component that shows and hides it. PanelTest
 * clones the real panel template over a ProfileDevice, so that opening the panel fills its sliders
 * from the display's live record, moving a slider changes that record at once, and closing the
 * panel or quitting writes the changes to a Square or Slanted file in the test's content folder.
 * Tuning that should already be in the record has to be on disk before LoadPanel runs. The toggle
 * tests feed scripted keys and touches, and advance a frame after each change so that the input is
 * seen.
 */
using System.Numerics;
using System.Text.Json;
using Loom;
using Vistrel;

/// <summary>A back-end that builds its record from a given profile and the override files, like the offline one.</summary>
sealed class ProfileDevice : AbstractTavirDevice
{
    /// <summary>
    /// A factory and not a record, because the panel tunes the live record in place: a rebuild, as
    /// after a reset, has to start from fresh profile values.
    /// </summary>
    readonly Func<DisplayConfig> _profile;
    public ProfileDevice(Func<DisplayConfig> profile) => _profile = profile;
    public override DisplayConfig GetDisplayConfig() => _displayConfig ?? Simulate(_profile());
    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.LinuxPlayer;
}

/// <summary>The panel built from the game's own template, over a controller whose device reads the test's folders.</summary>
public abstract class PanelTest : RigTest
{
    /// <summary>
    /// Set by LoadPanel; tests must call that before using it.
    /// </summary>
    protected TavirDisplay Display = null!;

    /// <summary>
    /// Climbs from the test's output folder towards the root. The content.json inside serves as the
    /// marker, so another folder that merely happens to be called content is passed over.
    /// </summary>
    internal static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "content.json"))) return candidate;
        }
        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>The panel template of the stage scenes, cloned into the scene (hidden). The template is read from
    /// the repository; every file the panel writes goes to the test's own folders.</summary>
    protected TavirConfigAdjustments LoadPanel(Func<DisplayConfig>? profile = null)
    {
        // The device is registered and updated while the content path still points to the test's
        // folder, so the override files it reads are the test's and not the repository's.
        Display = TavirDisplay.Instance!;
        Display.DeviceFactory.RegisterTavirDevice(new ProfileDevice(profile ?? AbstractTavirDevice.BuiltInFourViewProfile));
        Display.UpdateDevice();
        string testContent = AppPaths.ContentPath;
        GameObject? template;
        try
        {
            // The path is switched for this one load. The finally block restores it even when
            // loading throws, since otherwise later writes would land in the repository, and
            // clears the cache so that later loads do not get assets read from there.
            AppPaths.ContentPath = RepositoryContent();
            template = Assets.Load<GameObject>("templates/vistrel/TavirConfigPanel");
        }
        finally
        {
            AppPaths.ContentPath = testContent;
            Assets.ClearCache();
        }
        Assert.NotNull(template);
        var panel = GameObject.Instantiate(template!);
        // The template must come up inactive: tests open the panel with SetActive(true), and files
        // or settings prepared after LoadPanel would come too late if it were already open.
        Assert.False(panel.activeSelf);
        return panel.GetComponent<TavirConfigAdjustments>()!;
    }

    /// <summary>
    /// The kind is "Square" or "Slanted", following the type of the panel's record, so the two
    /// sorts of screen keep separate tuning.
    /// </summary>
    protected string TuningFile(string kind) => Path.Combine(ContentFolder, "DisplayConfigUpdate" + kind + ".json");

    /// <summary>No error but the composition shaders', which the test's content folder does not hold.</summary>
    protected void AssertNoPanelErrors() => Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error && !l.Text.StartsWith("Shader ", StringComparison.Ordinal));

    /// <summary>
    /// Parses with the product's own collection class. Values come back as typed arrays even for
    /// single settings, which is why callers cast to float[] or bool[].
    /// </summary>
    protected static JsonParamCollection Read(string file)
    {
        var c = new JsonParamCollection();
        c.FromJson(File.ReadAllText(file), file);
        return c;
    }
}

public class TuningPanelTests : PanelTest
{
    /// <summary>
    /// Follows one value through the whole cycle: live record, label, saved file, and a new device
    /// that reads the file.
    /// </summary>
    [Fact]
    public void GammaOnASquarePanelIsLiveSavedOnClosingAndAppliedAtTheNextStart()
    {
        // An earlier session's tuning is kept beside the new change.
        File.WriteAllText(TuningFile("Square"), """{"floatParams": [{"Name": "SystemDisparityPixels", "Collection": [12]}]}""");
        var panel = LoadPanel();
        panel.gameObject.SetActive(true);
        Assert.True(panel.IsOpen);
        // The 12 comes from the file written above, which the device merged into its record during
        // LoadPanel.
        Assert.Equal(12f, panel.disparitySlider!.value);
        Assert.Equal("ACT X[0]", panel.actcTitle!.text);
        Assert.Equal(0.06f, panel.actcSlider!.value);
        Assert.False(panel.slantPage!.activeSelf);
        Assert.False(panel.betaSlider!.gameObject.activeSelf);
        Assert.Equal("Left", panel.slantLabel!.text);

        // Assigning the value raises the slider's change handler directly, so no frame is needed
        // before the record and the label are checked.
        panel.gammaSlider!.value = 1.8f;
        Assert.Equal(1.8f, Display.GetDisplayConfig().Gamma);
        Assert.Equal("1.8", panel.gamaLabel!.text);
        panel.gameObject.SetActive(false);

        var saved = Read(TuningFile("Square"));
        // The order matters in this comparison: the setting from the earlier session stays first
        // and the new one is appended.
        Assert.Equal(new[] { "SystemDisparityPixels", "Gamma" }, saved.Params.Keys);
        Assert.Equal(new[] { 1.8f }, (float[])saved.Params["Gamma"]);
        Assert.False(File.Exists(TuningFile("Slanted")));
        // A successful save empties the pending changes, so another closing would have nothing to
        // write.
        Assert.Empty(panel.sparseUpdates.Params);

        // A newly built device stands for the next start: it shares nothing with the open display
        // but the folder, so its values can only have come from the file.
        var next = new OfflineEmulationTavirDevice("next start").GetDisplayConfig();
        Assert.Equal(1.8f, next.Gamma);
        Assert.Equal(12f, next.SystemDisparityPixels);
        AssertNoPanelErrors();
    }

    /// <summary>
    /// Resetting has to clear three places together: the file, the live record and the open panel.
    /// Gamma goes from 3 back to the profile's 2.2, and the alignment offset from 4 to 0.
    /// </summary>
    [Fact]
    public void ResetWritesFourEmptyListsAndRebuildsTheRecordFromTheDevice()
    {
        var panel = LoadPanel();
        panel.gameObject.SetActive(true);
        panel.gammaSlider!.value = 3f;
        panel.offsetSlider!.value = 4f;
        Assert.Equal(3f, Display.GetDisplayConfig().Gamma);

        panel.ResetValues();
        // Parsing and serialising again drops the whitespace, so the comparison covers content and
        // order but not the file's layout.
        Assert.Equal("""{"stringParams":[],"intParams":[],"boolParams":[],"floatParams":[]}""",
            JsonSerializer.Serialize(JsonDocument.Parse(File.ReadAllText(TuningFile("Square"))).RootElement));
        var rebuilt = Display.GetDisplayConfig();
        Assert.Equal(2.2f, rebuilt.Gamma);
        Assert.Equal(0f, rebuilt.AlignmentOffset.x);
        Assert.True(panel.IsOpen);
        // The reset replaces the record object. A panel still holding the old one would go on
        // tuning a record that the display no longer uses.
        Assert.Same(rebuilt, panel.config);
        Assert.Equal(2.2f, panel.gammaSlider.value);
        // The reopened panel follows its sliders again, once each.
        panel.gammaSlider.value = 2f;
        Assert.Equal(2f, rebuilt.Gamma);
        AssertNoPanelErrors();
    }

    /// <summary>
    /// Turns the built-in square profile into a slanted one. Both flags are set because they are
    /// separate properties, and the number of y values passed decides how many coefficients the
    /// record has.
    /// </summary>
    static DisplayConfig SlantedProfile(params float[] y)
    {
        var c = AbstractTavirDevice.BuiltInFourViewProfile();
        c.isSlanted = true;
        c.isSquare = false;
        c.ActCoefficientsY = y;
        return c;
    }

    /// <summary>
    /// On a slanted panel the last two coefficient sliders stand for indices 2 and 3 of the y list,
    /// so moving the first of them turns 0.01 into 0.03 and leaves its neighbours alone. The beta
    /// slider and the slant page, both hidden on a square panel, are shown.
    /// </summary>
    [Fact]
    public void ASlantedPanelTunesFourYCoefficientsBetaAndTheSlant()
    {
        var panel = LoadPanel(() => SlantedProfile(0.04f, 0.02f, 0.01f, 0.005f, 0.7f));
        panel.gameObject.SetActive(true);
        Assert.Equal("ACT Y[2]", panel.actcTitle!.text);
        Assert.Equal("ACT Y[3]", panel.actdTitle!.text);
        Assert.Equal(0.01f, panel.actcSlider!.value);
        Assert.True(panel.slantPage!.activeSelf);
        Assert.True(panel.betaSlider!.gameObject.activeSelf);
        Assert.Equal(-200f, panel.gammaSlider!.GetComponent<RectTransform>()!.anchoredPosition.X);

        panel.actcSlider.value = 0.03f;
        panel.betaSlider.value = 1.1f;
        // Called directly in place of a press on the panel's control. One call turns the label to
        // "Right" and the record's Slant to true.
        panel.UpdateSlant();
        Assert.Equal("Right", panel.slantLabel!.text);
        var record = Display.GetDisplayConfig();
        Assert.True(record.Slant);
        Assert.Equal(new[] { 0.04f, 0.02f, 0.03f, 0.005f, 0.7f }, record.ActCoefficients!.y);
        panel.gameObject.SetActive(false);

        // The y list is saved whole although one entry changed, because an override replaces the
        // list as a unit. The change also goes to the Slanted file, and no Square file may appear.
        var saved = Read(TuningFile("Slanted"));
        // The fifth coefficient the panel does not show is kept rather than cut off at the next start.
        Assert.Equal(new[] { 0.04f, 0.02f, 0.03f, 0.005f, 0.7f }, (float[])saved.Params["ActCoefficientsY"]);
        Assert.Equal(new[] { 1.1f }, (float[])saved.Params["Beta"]);
        Assert.Equal(new[] { true }, (bool[])saved.Params["Slant"]);
        Assert.False(File.Exists(TuningFile("Square")));
    }

    [Fact]
    public void MissingCoefficientsShowZeroAndOpeningLeavesTheRecordAlone()
    {
        // Two y coefficients on a slanted panel, and a gamma beyond the slider's authored range.
        var panel = LoadPanel(() =>
        {
            var c = SlantedProfile(0.04f, 0.02f);
            c.Gamma = 9f;
            return c;
        });
        // The record is live and changeable, so its state is captured as text; keeping a reference
        // would compare the object with itself.
        string before = ConfigText.Snapshot(Display.GetDisplayConfig());
        panel.gameObject.SetActive(true);
        Assert.Equal(0f, panel.actcSlider!.value);
        Assert.Equal(0f, panel.actdSlider!.value);
        // The slider has to show 9 unclamped. If filling it cut the value to the slider's range,
        // the change handler could push the smaller number into the record just by opening the
        // panel.
        Assert.Equal(9f, panel.gammaSlider!.value);
        Assert.Equal(before, ConfigText.Snapshot(Display.GetDisplayConfig()));

        // Moving the slider for index 3 on a list of two extends it to four entries, and the
        // skipped index 2 is filled with 0.
        panel.actdSlider.value = 0.01f;
        Assert.Equal(new[] { 0.04f, 0.02f, 0f, 0.01f }, Display.GetDisplayConfig().ActCoefficients!.y);
    }

    /// <summary>
    /// The panel is never deactivated here, so the save has to be triggered by the quit itself.
    /// </summary>
    [Fact]
    public void QuittingWithThePanelOpenSavesItsChanges()
    {
        var panel = LoadPanel();
        panel.gameObject.SetActive(true);
        panel.disparitySlider!.value = 20f;
        Runtime.Quit();
        Assert.Equal(new[] { 20f }, (float[])Read(TuningFile("Square")).Params["SystemDisparityPixels"]);
    }

    /// <summary>
    /// Covers text that is not JSON and JSON that breaks off halfway. Both must survive a visit
    /// without changes, and be kept under a new name once there is something to save.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"floatParams": [{"Name": "Gamma", "Collection": [1.""")] // cut off
    public void AnUnreadableTuningFileIsNeverWrittenOverButMovedAside(string content)
    {
        File.WriteAllText(TuningFile("Square"), content);
        var panel = LoadPanel();
        panel.gameObject.SetActive(true);
        panel.gameObject.SetActive(false); // nothing changed: nothing is written, the file stays
        Assert.Equal(content, File.ReadAllText(TuningFile("Square")));
        // The pattern also matches names with a suffix, so this proves that no moved-aside or
        // temporary copy was made either.
        Assert.Single(Directory.GetFiles(ContentFolder, "DisplayConfigUpdate*"));

        panel.gameObject.SetActive(true);
        panel.gammaSlider!.value = 1.7f;
        // Now a change is pending, so closing renames the unreadable file first and then writes a
        // new one holding the new gamma.
        panel.gameObject.SetActive(false);
        string aside = TuningFile("Square") + ".unreadable";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(new[] { 1.7f }, (float[])Read(TuningFile("Square")).Params["Gamma"]);
        // One log line must name both paths, so that whoever reads it can find the old content
        // again.
        Assert.Contains(Logged, l => l.Text.Contains(TuningFile("Square")) && l.Text.Contains(aside));
    }

    /// <summary>
    /// Covers both ways of saving, closing and quitting, first with no file present and then with
    /// one whose spacing differs from the writer's. Comparing the exact text would reveal even a
    /// rewrite with equal values.
    /// </summary>
    [Fact]
    public void ClosingWithoutAChangeWritesNothing()
    {
        var panel = LoadPanel();
        panel.gameObject.SetActive(true);
        panel.gameObject.SetActive(false);
        Assert.False(File.Exists(TuningFile("Square")));

        // An earlier session's file, in its own layout, is left exactly as it is.
        string earlier = "{ \"floatParams\": [ {\"Name\": \"Gamma\", \"Collection\": [2.5]} ] }";
        File.WriteAllText(TuningFile("Square"), earlier);
        panel.gameObject.SetActive(true);
        // The file appeared after LoadPanel, so finding its value here shows that it is read when
        // the panel opens. Merely having read it must not count as a change.
        Assert.Equal(new[] { 2.5f }, (float[])panel.sparseUpdates.Params["Gamma"]); // read
        Runtime.Quit();
        Assert.Equal(earlier, File.ReadAllText(TuningFile("Square")));
    }

    /// <summary>
    /// The failed closing must keep gamma 1.5 pending. Once the obstacle is gone, opening and
    /// closing again without touching a slider is enough to write it.
    /// </summary>
    [Fact]
    public void AFailedWriteKeepsTheChangesForTheNextClosing()
    {
        var panel = LoadPanel();
        // A folder in the file's place makes the write fail.
        Directory.CreateDirectory(TuningFile("Square"));
        panel.gameObject.SetActive(true);
        panel.gammaSlider!.value = 1.5f;
        panel.gameObject.SetActive(false);
        AssertLogged(LogLevel.Error, "Failed to write");

        Directory.Delete(TuningFile("Square"));
        panel.gameObject.SetActive(true);
        panel.gameObject.SetActive(false);
        Assert.Equal(new[] { 1.5f }, (float[])Read(TuningFile("Square")).Params["Gamma"]);
        // The failed attempt must not leave a half-finished temporary file behind.
        Assert.Empty(Directory.GetFiles(ContentFolder, "*.tmp*"));
    }
}

public sealed class TuningPanelToggleTests : PanelTest
{
    /// <summary>
    /// Touch is the one pointing device offered, so no mouse or gamepad state can interfere with
    /// the taps.
    /// </summary>
    readonly ScriptedInputBackend _input = new() { HasMouse = false, HasTouchscreen = true, PadSlots = 0 };

    public TuningPanelToggleTests()
    {
        // Input and the developer switch are process-wide. The reset comes before the install so
        // that no earlier state reaches the scripted backend, and Dispose undoes both.
        InputSystem.Reset();
        InputSystem.Install(_input);
        DevMode.enabled = true;
    }

    public override void Dispose()
    {
        DevMode.enabled = false;
        InputSystem.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The switch is turned off after the toggle has started, so it has to be consulted when input
    /// arrives and not just at start-up.
    /// </summary>
    [Fact]
    public void WithoutTheDeveloperSwitchNeitherTheChordNorTheTapShowsThePanel()
    {
        var toggle = MakeToggle();
        DevMode.enabled = false;
        _input.keys.Add(KeyCode.RightControl);
        Frames();
        _input.keys.Add(KeyCode.F7);
        Frames();
        Touch(3);
        Assert.False(toggle.tavirConfigSettingsPanel!.activeSelf);
    }

    /// <summary>
    /// The panel is assigned before the first frame, so the toggle already has it when it starts.
    /// That frame also lets it look for an event system.
    /// </summary>
    ToggleTavirConfigAdjustments MakeToggle()
    {
        var panel = LoadPanel();
        var toggle = new GameObject("Main Camera").AddComponent<ToggleTavirConfigAdjustments>();
        toggle.tavirConfigSettingsPanel = panel.gameObject;
        Frames();
        return toggle;
    }

    /// <summary>
    /// The toggle is added before the scene's own event system, and no frame runs in between. It
    /// must therefore put off its search until the first frame; looking while being added would
    /// find none and create a second.
    /// </summary>
    [Fact]
    public void AnEventSystemLaterInTheSameSceneIsNotDoubled()
    {
        var toggle = new GameObject("Main Camera").AddComponent<ToggleTavirConfigAdjustments>();
        var ui = new GameObject("InGameUI");
        ui.AddComponent<EventSystem>();
        ui.AddComponent<StandaloneInputModule>();
        Frames(2);
        Assert.Null(GameObject.Find(ToggleTavirConfigAdjustments.EventSystemName));
        Assert.True(toggle.isActiveAndEnabled);
    }

    /// <summary>
    /// Replaces the full set of touches and runs one frame. Zero fingers means lifting them all,
    /// and a different firstId makes the touches count as new fingers.
    /// </summary>
    void Touch(int fingers, int firstId = 1)
    {
        _input.touches.Clear();
        for (int i = 0; i < fingers; i++) _input.touches.Add(new TouchPoint(firstId + i, new Vector2(100 * i, 100)));
        Frames();
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(2, false)]
    public void OnlyATapOfTheTapCountTogglesThePanel(int fingers, bool toggles)
    {
        var toggle = MakeToggle();
        Touch(fingers);
        Assert.Equal(toggles, toggle.tavirConfigSettingsPanel!.activeSelf);
        // Fingers held on do not toggle again; lifting and tapping again does.
        Touch(fingers);
        Assert.Equal(toggles, toggle.tavirConfigSettingsPanel.activeSelf);
        Touch(0);
        Touch(fingers, firstId: 7);
        // Holds for all rows: with 3 fingers the second tap hides the panel again, while with 2 or
        // 4 it was never shown.
        Assert.False(toggle.tavirConfigSettingsPanel.activeSelf);
    }

    [Fact]
    public void TheKeyChordTogglesAndMakesAnEventSystemWhenThereIsNone()
    {
        var toggle = MakeToggle();
        Assert.NotNull(GameObject.Find(ToggleTavirConfigAdjustments.EventSystemName)?.GetComponent<StandaloneInputModule>());
        // F7 without the control key must do nothing. The keys are then cleared for a frame so
        // that the next F7 counts as a new press.
        _input.keys.Add(KeyCode.F7);
        Frames();
        Assert.False(toggle.tavirConfigSettingsPanel!.activeSelf);
        _input.keys.Clear();
        Frames();
        _input.keys.Add(KeyCode.RightControl);
        Frames();
        _input.keys.Add(KeyCode.F7);
        Frames();
        Assert.True(toggle.tavirConfigSettingsPanel.activeSelf);
        Assert.True(toggle.tavirConfigSettingsPanel.GetComponent<TavirConfigAdjustments>()!.IsOpen);
        // Control stays held while F7 is released for a frame and pressed again: the second press
        // of F7 alone completes the chord and closes the panel.
        _input.keys.Remove(KeyCode.F7);
        Frames();
        _input.keys.Add(KeyCode.F7);
        Frames();
        Assert.False(toggle.tavirConfigSettingsPanel.activeSelf);
        Assert.False(File.Exists(TuningFile("Square"))); // opened and closed without a change: nothing written
    }
}
