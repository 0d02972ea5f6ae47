/*
 * Drives the display controller through simulated frames and checks its state, its backlight
 * requests, its decorators and its life across scenes, then checks the factory that builds the
 * states. The tests create a controller with MakeDisplay, change a property, step time with
 * Frames, and read the effect from Device.Requests, Logged or the state's material. Some changes
 * act at once, while others mark the controller dirty and act on the next frame, so the place of
 * each Frames call matters.
 */
using Loom;
using Vistrel;

public class DisplayControllerTests : RigTest
{
    [Theory]
    [InlineData("3d", "HPO")]
    [InlineData("hpo", "HPO")]
    [InlineData("2d", "2D")]
    public void DesiredStateIsUpperCasedWith3DMeaningHpoAndBecomesTheActiveId(string asked, string expected)
    {
        var display = MakeDisplay();
        // Starting from 2D makes the HPO cases prove a real switch, since a new display is already
        // in HPO.
        display.TavirStateId = "2D";
        display.DesiredTavirStateID = asked;
        Assert.Equal(expected, display.DesiredTavirStateID);
        Assert.Equal(expected, display.TavirStateId);
        // The mode code comes from the state object, so this also proves that the state was
        // rebuilt and not just its id renamed: 3 for HPO and 4 for 2D.
        Assert.Equal(expected == "HPO" ? 3 : 4, display.TavirState!.GetBacklightMode());
    }

    [Fact]
    public void AnEmptyDesiredStateOnlyWarns()
    {
        var display = MakeDisplay();
        display.DesiredTavirStateID = "2D";
        display.DesiredTavirStateID = "";
        Assert.Equal("2D", display.DesiredTavirStateID);
        Assert.Equal("2D", display.TavirStateId);
        AssertLogged(LogLevel.Warning, "Provide a value when setting DesiredTavirStateID");
    }

    /// <summary>
    /// Within one frame a 3D report outweighs a 2D report that follows it, so a panel that reports
    /// both does not drop out of 3D. After a frame has passed, 2D counts again, in either letter
    /// case.
    /// </summary>
    [Fact]
    public void ThreeDThenTwoDInOneFrameEndsInHpoWhileALater2DSwitches()
    {
        var display = MakeDisplay();
        Frames();
        display.TavirStateId = "2D";
        display.BacklightModeChanged("3D");
        display.BacklightModeChanged("2D");
        Assert.Equal("HPO", display.TavirStateId);
        Frames();
        display.BacklightModeChanged("2d");
        Assert.Equal("2D", display.TavirStateId);
        Assert.Equal("HPO", display.DesiredTavirStateID); // the panel's 2D does not change what the application wants
    }

    [Theory]
    [InlineData("", "pass parameter 2D or 3D to TavirDisplay.BacklightModeChanged")]
    [InlineData("4d", "Error: symbol 4d is not a valid backlight state")]
    public void BadBacklightReportsWarnAndChangeNothing(string mode, string message)
    {
        var display = MakeDisplay();
        display.BacklightModeChanged(mode);
        AssertLogged(LogLevel.Warning, message);
        Assert.Equal("HPO", display.TavirStateId);
    }

    /// <summary>
    /// A request goes out only if the panel's mode differs from the mode of the new state.
    /// Repeating 2D therefore adds nothing to the list.
    /// </summary>
    [Fact]
    public void TheBacklightFollowsTheStateOnlyWhenItDisagrees()
    {
        var display = MakeDisplay();
        Assert.Empty(Device.Requests); // 3D backlight and "HPO": nothing to do
        display.TavirStateId = "2D";
        Assert.Equal(new[] { "set(4)" }, Device.Requests); // the 2D state's code
        display.TavirStateId = "2D";
        Assert.Single(Device.Requests); // already 2D
        display.TavirStateId = "HPO";
        Assert.Equal(new[] { "set(4)", "set(3)" }, Device.Requests);
    }

    /// <summary>
    /// A forced update must replace the state object while id and mode stay the same. Passing
    /// through another state on the way would show up as backlight requests, hence the checks for
    /// an empty list.
    /// </summary>
    [Fact]
    public void ForcingAStateUpdateRebuildsWithoutSwitchingTheBacklightToAndFro()
    {
        var display = MakeDisplay();
        Frames();
        var before = display.TavirState;
        display.ForceTavirStateUpdate();
        Assert.Empty(Device.Requests); // a 3D panel stays 3D
        Assert.NotSame(before, display.TavirState);
        Assert.Equal(("HPO", 3), (display.TavirStateId, display.TavirState!.GetBacklightMode()));
        display.TavirStateId = "2D";
        // Switching to 2D has itself sent a request, which must go before the forced update can be
        // judged.
        Device.Requests.Clear();
        display.ForceTavirStateUpdate();
        Assert.Empty(Device.Requests);
        Assert.Equal(("2D", 4), (display.TavirStateId, display.TavirState!.GetBacklightMode()));
    }

    [Fact]
    public void EqualDecoratorsRebuildNothingWhileAChangeUpdatesTheStateAndTellsListeners()
    {
        var display = MakeDisplay();
        Frames();
        int changes = 0;
        display.StateChanged += () => changes++;
        var state = display.TavirState;
        // Emptying the log first means that whatever is found below comes from the assignment
        // alone.
        Logged.Clear();
        // An empty with-expression makes a new object with equal contents, so the setter has to
        // compare by value and not by reference.
        display.Decorators = TavirStateDecorators.Default with { };
        Assert.Empty(Logged);
        Assert.Equal(0, changes);
        display.Decorators = display.Decorators with { ShowTiles = true };
        Assert.Same(state, display.TavirState); // the same state, updated
        Assert.Equal(1, changes);
        Assert.True(((SquareTavirStateTemplate)state!).Material!.IsKeywordEnabled("ShowTiles"));
        AssertLogged(LogLevel.Info, "Set Decorators: [TavirStateDecorators: ShowTiles=True");
    }

    /// <summary>
    /// Generated record equality compares an array member by reference, which would make two equal
    /// offsets differ. The contents, their order and their length have to count, and the hash code
    /// has to agree with that.
    /// </summary>
    [Fact]
    public void DecoratorsCompareTheirViewOffsetsByContents()
    {
        var a = TavirStateDecorators.Default with { DeltaXArray = new[] { 0.5f, -0.5f } };
        var copy = a with { DeltaXArray = new[] { 0.5f, -0.5f } };
        Assert.Equal(a, copy);
        Assert.Equal(a.GetHashCode(), copy.GetHashCode());
        Assert.NotEqual(a, a with { DeltaXArray = new[] { 0.5f, 0.5f } });
        Assert.NotEqual(a, a with { DeltaXArray = new[] { 0.5f } });
        Assert.NotEqual(a, a with { AlphaBlending = true });

        var display = MakeDisplay();
        Frames();
        display.Decorators = a;
        int changes = 0;
        display.StateChanged += () => changes++;
        Logged.Clear();
        display.Decorators = copy; // an equal copy: nothing to do
        Assert.Empty(Logged);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Offsets are limited to −16 to 16, so { 20, −30 } becomes { 16, −16 }. The caller's array and
    /// the record's AlignmentOffset change at once, while the state keeps its old values until the
    /// next frame rebuilds it.
    /// </summary>
    [Fact]
    public void CalibrationIsClampedInTheCallersArrayAndRebuildsNextFrame()
    {
        var display = MakeDisplay();
        Frames();
        var before = display.TavirState;
        var offset = new[] { 20, -30 };
        display.CalibrationOffset = offset;
        Assert.Equal(new[] { 16, -16 }, offset);
        Assert.Equal((16f, -16f), (Config.AlignmentOffset.x, Config.AlignmentOffset.y));
        Assert.True(display.IsDirty);
        Frames();
        Assert.NotSame(before, display.TavirState);
        var material = ((SquareTavirStateTemplate)display.TavirState!).Material!;
        Assert.Equal((16f, -16f), (material.GetFloat("_offsetX"), material.GetFloat("_offsetY")));
    }

    /// <summary>
    /// The controller notices the new screen shape during a frame, assigns the orientation to the
    /// record and rebuilds the state once. Later frames must find nothing left to do, or the state
    /// would be rebuilt in each of them.
    /// </summary>
    [Fact]
    public void TurningTheScreenMarksDirtyOnceAndRebuildsWithTheSwappedRecord()
    {
        Screen.SetSize(720, 1280);
        var display = MakeDisplay();
        Frames(2);
        Assert.Equal(1440, Config.UserPanelResolution.x);
        var portrait = display.TavirState;
        Screen.SetSize(1280, 720);
        Frames();
        var landscape = display.TavirState;
        Assert.NotSame(portrait, landscape);
        Assert.Equal((2560, 1440), (Config.UserPanelResolution.x, Config.UserPanelResolution.y));
        Frames(3);
        Assert.Same(landscape, display.TavirState); // consumed once
    }

    /// <summary>
    /// The depth goes from 0.8 to 0 in half a second, the parallax flips while the picture is flat,
    /// and the depth returns in another half second. Flipping earlier would show the turn at
    /// visible depth.
    /// </summary>
    [Fact]
    public void RotationAnimationFadesTheDepthOutFlipsTheParallaxAndFadesItBackIn()
    {
        double now = 100;
        // The lambda reads the local variable on each call, so raising now moves the time that the
        // next frame sees.
        Runtime.RealClock = () => now;
        var rig = MakeRig();
        var display = MakeDisplay();
        rig.BaselineScaling = 0.8f;
        Screen.SetSize(720, 1280); // held upright while the parallax runs landscape
        display.Decorators = display.Decorators with { ParallaxAutoRotation = true };
        // This frame notices the mismatch and starts the animation at time 100.
        Frames();
        now += 0.25;
        Frames();
        // 0.25 of 0.5 seconds have passed, so half of 0.8 is left.
        Assert.InRange(rig.BaselineScaling, 0.39f, 0.41f);
        now += 0.24;
        Frames();
        // At 0.49 seconds an even fade leaves 0.8 · 0.02 = 0.016, and the flip has not happened
        // yet.
        Assert.InRange(rig.BaselineScaling, 0f, 0.02f);
        Assert.False(display.Decorators.ShouldParallaxBePortrait);
        now += 0.02;
        Frames(); // the peak
        Assert.True(display.Decorators.ShouldParallaxBePortrait);
        Assert.Equal(ParallaxOrientation.Landscape, display.Decorators.ParallaxOrientation);
        now += 0.25;
        Frames();
        // The way back is timed from the frame that saw the peak, at 0.51 seconds. Counted from
        // 0.5 it would already have reached 0.416, outside this range.
        Assert.InRange(rig.BaselineScaling, 0.39f, 0.41f);
        now += 0.3;
        Frames();
        // Compared exactly, because the end must restore the rig's own value and not one that is
        // merely close after the fade.
        Assert.Equal(0.8f, rig.BaselineScaling);
        now += 1;
        Frames();
        Assert.Equal(0.8f, rig.BaselineScaling); // no new animation: the orientation agrees now
    }

    [Fact]
    public void ASceneWithoutAControllerAsksForThe2DBacklightWithADelay()
    {
        Directory.CreateDirectory(Path.Combine(ContentFolder, "scenes"));
        // The scene is written as a file with a single object and no controller, so nothing in it
        // can set the backlight.
        File.WriteAllText(Path.Combine(ContentFolder, "scenes", "Menu.json"), "{\"objects\": [{\"name\": \"Label\"}]}");
        MakeDisplay();
        SceneManager.LoadScene("Menu");
        Frames();
        Assert.Equal("Menu", SceneManager.GetActiveScene()!.name);
        Assert.Contains("set(2, 1)", Device.Requests);
    }

    [Fact]
    public void TheNextScenesControllerTakesOverFromTheDestroyedOne()
    {
        var first = MakeDisplay();
        Runtime.ReplaceScenes("Next"); // the first controller is destroyed with its scene
        // Asked through InstanceIsNull because reading Instance brings a controller into being,
        // which would hide the empty state being checked.
        Assert.True(TavirDisplay.InstanceIsNull);
        var rig = MakeRig();
        var second = TavirDisplay.Instance!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, TavirDisplay.Instance);
        Assert.Same(rig, TavirCamera.Instance);
        // The destroyed controller must not still count as the current one, or its successor would
        // be thrown away as a duplicate.
        Assert.Equal(0, CountLogged(LogLevel.Warning, "Destroying extra Instance"));
        // A second controller in the same world is the extra one.
        var extra = new GameObject("Extra").AddComponent<TavirDisplay>();
        // The duplicate is removed in the course of a frame, and the controller that was there
        // first stays.
        Frames();
        Assert.True(extra.IsDestroyed);
        Assert.Same(second, TavirDisplay.Instance);
        AssertLogged(LogLevel.Warning, "Destroying extra Instance of TavirDisplay");
    }

    /// <summary>
    /// The rig may still call the display while it is inactive, so these calls must return quietly
    /// without drawing.
    /// </summary>
    [Fact]
    public void WithoutAStateTheRigsRequestsDoNothing()
    {
        var rig = MakeRig();
        var display = TavirDisplay.Instance!;
        display.gameObject.SetActive(false); // deactivation releases the state
        Assert.Null(display.TavirState);
        display.UpdateViews(rig);
        display.RenderImage(rig);
        Assert.Equal("", display.GetViewBinPattern());
        Assert.Equal(0, Gpu.Blits);
    }

    /// <summary>
    /// The settings live on a hidden object of their own, apart from the controller, which is why a
    /// state chosen in one scene is still there in the next.
    /// </summary>
    [Fact]
    public void SettingsAreMadeOnceHiddenAndOutliveTheScene()
    {
        var display = MakeDisplay();
        display.TavirStateId = "2D";
        var settings = display.Settings;
        Assert.Equal(TavirSettings.ObjectName, settings.gameObject.Name);
        Assert.True(settings.gameObject.hideInHierarchy);
        // The whole text is compared, so a new setting or decorator, or a change in spacing, has
        // to be repeated here.
        Assert.Equal("[TavirSettings: AntiAliasing=1, ProfileStubName=GRATING_4X4, TavirStateId=2D, Decorators=[TavirStateDecorators: ShowTiles=False, ShowCalibration=False,ParallaxAutoRotation=False, ShouldParallaxBePortrait=False, ParallaxOrientation=Landscape, AdaptFOV=<0, 0>, AlphaBlending=False]]",
            settings.ToString());
        Runtime.ReplaceScenes("Next");
        // No controller is left after the scene change; this one is made on demand and takes its
        // state id from the surviving settings.
        Assert.Equal("2D", TavirDisplay.Instance!.TavirStateId);
    }
}

/// <summary>
/// Exercises the state factory directly, and in the last test through the controller.
/// </summary>
public class StateFactoryTests : RigTest
{
    [Theory]
    [InlineData("HPO", typeof(SquareTavirStateTemplate), 4, 1)]
    [InlineData("2D", typeof(TwoDimTavirStateTemplate), 1, 1)]
    [InlineData("GRATING_4x4", typeof(SquareTavirStateTemplate), 4, 1)] // unknown: validates to "HPO"
    [InlineData("BASIC", typeof(SquareTavirStateTemplate), 4, 4)]
    [InlineData("TVO", typeof(SquareTavirStateTemplate), 2, 1)]
    public void StatesAreBuiltByTheirValidatedId(string id, Type kind, int wide, int high)
    {
        // An id has to be in this list to pass validation; otherwise it is replaced by HPO, as the
        // GRATING_4x4 row shows.
        Config.RenderModes = new List<string> { "HPO", "2D", "BASIC", "TVO" };
        // Assigning the orientation is what fills the record's User values, so it comes before the
        // record is handed to the factory.
        Config.UserOrientationIsLandscape = true;
        var factory = new TavirStateFactory();
        factory.SetDisplayConfig(Config);
        var state = (AbstractTavirStateTemplate)factory.GetState(id);
        Assert.IsType(kind, state);
        Assert.Equal((wide, high), (state.ViewsWide, state.ViewsHigh));
        // Each call builds a new state, so a caller that wants to keep one has to hold on to it.
        Assert.NotSame(state, factory.GetState(id));
    }

    /// <summary>
    /// HOLO passes validation because it is listed, but the builder has no case for it. The outcome
    /// is the 4×4 layout and a warning, not an exception.
    /// </summary>
    [Fact]
    public void AnOfferedButUnknownIdFallsBackToTheBasicLayoutWithTheWarning()
    {
        Config.RenderModes = new List<string> { "HPO", "2D", "HOLO" };
        Config.UserOrientationIsLandscape = true;
        var factory = new TavirStateFactory();
        factory.SetDisplayConfig(Config);
        var state = (AbstractTavirStateTemplate)factory.GetState("HOLO");
        Assert.Equal((4, 4), (state.ViewsWide, state.ViewsHigh));
        AssertLogged(LogLevel.Warning, "Uknown state in builder : HOLO");
    }

    [Fact]
    public void AnEmptyStateIdBecomesTheGratingNameWhichValidatesToHpo()
    {
        var display = MakeDisplay();
        // Writing the field directly skips the property's own handling, so it is UpdateDevice that
        // has to supply the name.
        display.Settings._tavirStateId = "";
        display.UpdateDevice();
        // The id keeps the grating name although the state built is the HPO one: validation picks
        // the state and does not write its result back.
        Assert.Equal("GRATING_4x4", display.TavirStateId);
        Assert.IsType<SquareTavirStateTemplate>(display.TavirState);
    }
}
