/*
 * Pins down how a DisplayConfig record is filled, rotated and changed by name. Assigning
 * UserOrientationIsLandscape derives the User values from the panel values, so the tests fill the
 * panel first and assign the orientation last. Changes by name go through SetPropertyByReflection;
 * a refused one must log a message and leave the text of ConfigText.Snapshot as it was. The
 * remaining tests cover the permission table and the portrait check of the screen.
 */
using Loom;
using Vistrel;
using Level = Vistrel.DisplayConfigModifyPermission.Level;

public class DisplayConfigTests : DisplayTest
{
    [Fact]
    public void FreshRecordHasTheDocumentedValues()
    {
        var c = new DisplayConfig();
        Assert.Equal(new[] { "HPO", "2D" }, c.RenderModes);
        Assert.Equal((1f, 2.2f, 1.4f, true, false, false), (c.ResolutionScale, c.Gamma, c.Beta, c.isSquare, c.isSlanted, c.Slant));
        Assert.Equal(new[] { 0f, 0f }, c.InterlacingMatrix);
        Assert.Equal(new[] { 0f, 0f }, c.InterlacingVector);
        foreach (var pair in new[] { c.PanelResolution, c.ViewResolution, c.NumViews, c.DisplaySizeInMm, c.UserPanelResolution, c.UserNumViews })
            Assert.Equal((0, 0), (pair.x, pair.y));
        foreach (var pair in new[] { c.DotPitchInMm, c.AlignmentOffset, c.UserDotPitchInMM, c.UserAlignmentOffset })
            Assert.Equal((0f, 0f), (pair.x, pair.y));
        // The pair itself exists with two empty arrays, so x and y of a fresh record can be read
        // at once. A later assignment can still make the pair null.
        Assert.Empty(c.ActCoefficients!.x);
        Assert.Empty(c.ActCoefficients.y);
        Assert.Equal(0f, c.SystemDisparityPixels);
        Assert.Equal("HPO", DisplayConfig.DefaultRenderMode);
        // Fresh objects per record: two records never share a pair.
        Assert.NotSame(new DisplayConfig().NumViews, c.NumViews);
    }

    /// <summary>
    /// The setter multiplies the caller's own object by the scale in force and keeps that object,
    /// so the caller sees its numbers change: 1441 · 0.5 ends as 720 and 2561 · 0.5 as 1280.
    /// </summary>
    [Fact]
    public void ResolutionSettersScaleTheCallersPairAtAssignmentTime()
    {
        var c = new DisplayConfig { ResolutionScale = 0.5f };
        var given = new XyPair<int>(1441, 2561);
        c.PanelResolution = given;
        Assert.Same(given, c.PanelResolution);
        Assert.Equal((720, 1280), (given.x, given.y));
        // Raising the scale afterwards must not touch a resolution already stored. The scale has
        // to be set before the resolutions it is meant for.
        c.ResolutionScale = 1f;
        Assert.Equal((720, 1280), (c.PanelResolution.x, c.PanelResolution.y));
        c.ViewResolution = new XyPair<int>(361, 641);
        Assert.Equal((361, 641), (c.ViewResolution.x, c.ViewResolution.y));
    }

    /// <summary>
    /// Views, pitch, offset and size differ between x and y, so a swap cannot pass for a copy. X
    /// gets three coefficients and Y two, which shows that the copy stops after two.
    /// </summary>
    static DisplayConfig Panel(int width, int height)
    {
        var c = new DisplayConfig
        {
            PanelResolution = new XyPair<int>(width, height),
            ViewResolution = new XyPair<int>(width / 4, height / 4),
            NumViews = new XyPair<int>(4, 1),
            DotPitchInMm = new XyPair<float>(0.1f, 0.2f),
            AlignmentOffset = new XyPair<float>(3f, 5f),
            DisplaySizeInMm = new XyPair<int>(150, 250),
        };
        // These setters take plain arrays and fill one side each of the ActCoefficients pair.
        c.ActCoefficientsX = new[] { 0.06f, 0.025f, 0.01f };
        c.ActCoefficientsY = new[] { 0.04f, 0.02f };
        return c;
    }

    /// <summary>
    /// The values are rotated when the requested orientation differs from the panel's native one,
    /// which follows from comparing its width with its height.
    /// </summary>
    [Theory]
    // 1440×2560 is natively portrait: landscape rotates, portrait copies.
    [InlineData(1440, 2560, true, true)]
    [InlineData(1440, 2560, false, false)]
    // 2560×1440 is natively landscape.
    [InlineData(2560, 1440, true, false)]
    [InlineData(2560, 1440, false, true)]
    // A square panel counts as portrait.
    [InlineData(2000, 2000, true, true)]
    [InlineData(2000, 2000, false, false)]
    public void OrientationCopiesOrSwaps(int width, int height, bool landscape, bool rotated)
    {
        var c = Panel(width, height);
        c.UserOrientationIsLandscape = landscape;
        Assert.Equal(landscape, c.UserOrientationIsLandscape);
        if (rotated)
        {
            // Rotation swaps x and y of the panel resolution, view resolution and view count:
            // 1440×2560 with (4, 1) views becomes 2560×1440 with (1, 4).
            Assert.Equal((height, width), (c.UserPanelResolution.x, c.UserPanelResolution.y));
            Assert.Equal((height / 4, width / 4), (c.UserViewResolution.x, c.UserViewResolution.y));
            Assert.Equal((1, 4), (c.UserNumViews.x, c.UserNumViews.y));
            Assert.Empty(c.UserActCoefficients.x);
            Assert.Empty(c.UserActCoefficients.y);
            // The other copies keep what they were (here: fresh zeros).
            Assert.Equal((0f, 0f), (c.UserAlignmentOffset.x, c.UserAlignmentOffset.y));
            Assert.Equal((0, 0), (c.UserDisplaySizeInMm.x, c.UserDisplaySizeInMm.y));
        }
        else
        {
            Assert.Equal((width, height), (c.UserPanelResolution.x, c.UserPanelResolution.y));
            // The User pair must be a separate object. If it were shared, a later change to one
            // would silently alter the other.
            Assert.NotSame(c.PanelResolution, c.UserPanelResolution);
            Assert.Equal((width / 4, height / 4), (c.UserViewResolution.x, c.UserViewResolution.y));
            Assert.Equal((4, 1), (c.UserNumViews.x, c.UserNumViews.y));
            Assert.Equal((3f, 5f), (c.UserAlignmentOffset.x, c.UserAlignmentOffset.y));
            Assert.Equal((0.1f, 0.2f), (c.UserDotPitchInMM.x, c.UserDotPitchInMM.y));
            Assert.Equal((150, 250), (c.UserDisplaySizeInMm.x, c.UserDisplaySizeInMm.y));
            // The third X coefficient, 0.01, is left out, because at most two per axis are carried
            // over.
            Assert.Equal(new[] { 0.06f, 0.025f }, c.UserActCoefficients.x);
            Assert.Equal(new[] { 0.04f, 0.02f }, c.UserActCoefficients.y);
        }
        // The ratio follows the User resolution and not the native one, so it turns over with the
        // orientation. The cast avoids integer division, which would give 0 for 1440 / 2560.
        Assert.Equal(c.UserPanelResolution.x / (float)c.UserPanelResolution.y, c.UserAspectRatio);
    }

    [Fact]
    public void PortraitAspectOfTheTabletIsNineSixteenths()
    {
        var c = Panel(1440, 2560);
        c.UserOrientationIsLandscape = false;
        // 1440 / 2560 is 0.5625, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.5625f, c.UserAspectRatio);
        c.UserOrientationIsLandscape = true;
        Assert.Equal(2560f / 1440f, c.UserAspectRatio);
        // The copies from the unrotated pass are kept on rotation.
        Assert.Equal((3f, 5f), (c.UserAlignmentOffset.x, c.UserAlignmentOffset.y));
    }

    /// <summary>
    /// Covers arrays shorter than the two coefficients that are normally copied, and a pair that is
    /// null: the copy takes what is there and does not fail.
    /// </summary>
    [Fact]
    public void OrientationCopiesWhatCoefficientsExist()
    {
        var c = Panel(1440, 2560);
        c.ActCoefficientsX = new[] { 0.5f };
        c.ActCoefficientsY = Array.Empty<float>();
        c.UserOrientationIsLandscape = false;
        Assert.Equal(new[] { 0.5f }, c.UserActCoefficients.x);
        Assert.Empty(c.UserActCoefficients.y);

        c.ActCoefficients = null;
        // The orientation is already false here, yet the result must change from one coefficient
        // to none. The setter therefore has to redo the copy on every assignment, even of an equal
        // value.
        c.UserOrientationIsLandscape = false;
        Assert.Empty(c.UserActCoefficients.x);
        // Setting one axis while the pair is null creates the pair again, with an empty array for
        // the other axis.
        c.ActCoefficientsY = new[] { 1f, 2f };
        Assert.Empty(c.ActCoefficients!.x);
        Assert.Equal(new[] { 1f, 2f }, c.ActCoefficients.y);

        // A record that never learnt its resolution (Android without its service), shown in portrait,
        // copies no coefficients and has aspect ratio 0, not NaN.
        var empty = new DisplayConfig();
        empty.UserOrientationIsLandscape = false;
        Assert.Equal(0f, empty.UserAspectRatio);
        Assert.Empty(empty.UserActCoefficients.x);
    }

    /// <summary>
    /// The first two array entries become x and y, and further ones are ignored, so { 8, 1, 5 }
    /// gives (8, 1). A display size of zero is accepted, although a view count of zero is refused
    /// in BadValues.
    /// </summary>
    [Theory]
    [InlineData("NumViews", new[] { 8, 1, 5 }, "NumViews=(8, 1)")]
    [InlineData("PanelResolution", new[] { 1440, 2560 }, "PanelResolution=(1440, 2560)")]
    [InlineData("DisplaySizeInMm", new[] { 0, 0 }, "DisplaySizeInMm=(0, 0)")]
    public void IntegerPairsAreSetByName(string name, int[] values, string expected)
    {
        var c = new DisplayConfig();
        c.SetPropertyByReflection(name, values, Level.DeveloperTuned);
        Assert.Contains(expected, ConfigText.Snapshot(c).Split('\n'));
        AssertNoErrors();
    }

    [Fact]
    public void OtherKindsAreSetByName()
    {
        var c = new DisplayConfig();
        c.SetPropertyByReflection("Gamma", new[] { 2.0f }, Level.DeveloperTuned);
        c.SetPropertyByReflection("Slant", new[] { true }, Level.DeviceSimulation);
        c.SetPropertyByReflection("AlignmentOffset", new[] { 1.5f, -2f, 9f }, Level.DeveloperTuned);
        c.SetPropertyByReflection("InterlacingVector", new[] { 1f, 2f, 3f, 4f }, Level.DeveloperTuned);
        c.SetPropertyByReflection("ActCoefficientsX", new[] { 0.1f, 0.2f, 0.3f }, Level.DeveloperTuned);
        // The order of these two calls matters: the view resolution goes through its normal
        // setter, so 720×1280 is stored as 360×640 under the scale 0.5 set just before.
        c.SetPropertyByReflection("ResolutionScale", new[] { 0.5f }, Level.DeveloperTuned);
        c.SetPropertyByReflection("ViewResolution", new[] { 720, 1280 }, Level.DeveloperTuned);
        Assert.Equal(2.0f, c.Gamma);
        Assert.True(c.Slant);
        Assert.Equal((1.5f, -2f), (c.AlignmentOffset.x, c.AlignmentOffset.y));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, c.InterlacingVector);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, c.ActCoefficients!.x);
        Assert.Equal((360, 640), (c.ViewResolution.x, c.ViewResolution.y)); // scaled by the scale in force
        AssertNoErrors();
    }

    /// <summary>
    /// A name can fail in three ways: the property does not exist, it carries no permission, or it
    /// has a permission but no rule for assigning its type. The last case is only a warning.
    /// XyPair`1 is the runtime's name for a generic type with one type parameter.
    /// </summary>
    [Theory]
    [InlineData("Foo", LogLevel.Error, "No property Foo on DisplayConfig")]
    [InlineData("UserNumViews", LogLevel.Error, "Property UserNumViews has no DisplayConfigModifyPermission")]
    [InlineData("RenderModes", LogLevel.Error, "Property RenderModes has no DisplayConfigModifyPermission")]
    [InlineData("UserOrientationIsLandscape", LogLevel.Error, "Property UserOrientationIsLandscape has no DisplayConfigModifyPermission")]
    [InlineData("ActCoefficients", LogLevel.Warning, "No definition for how to assign property ActCoefficients with type XyPair`1")]
    public void RefusedNamesAreLoggedAndChangeNothing(string name, LogLevel level, string message)
    {
        var c = new DisplayConfig();
        string before = ConfigText.Snapshot(c);
        c.SetPropertyByReflection(name, new[] { 8, 1 }, Level.DeveloperTuned);
        AssertLogged(level, message);
        Assert.Equal(before, ConfigText.Snapshot(c));
    }

    /// <summary>
    /// Each row breaks one rule: too few values, the wrong element type, a number out of range,
    /// NaN, or no array. The parameter is a plain Array so that rows can carry wrong element types,
    /// which are not converted, not even int to float.
    /// </summary>
    public static TheoryData<string, Array?> BadValues => new()
    {
        { "NumViews", new[] { 4 } },               // a pair needs two values
        { "NumViews", new[] { 4f, 1f } },          // floats for an integer pair
        { "NumViews", new[] { 0, 1 } },            // no views
        { "PanelResolution", new[] { -1440, 2560 } },
        { "ResolutionScale", new[] { 0f } },
        { "ResolutionScale", new[] { 1 } },        // an integer for a float
        { "Gamma", Array.Empty<float>() },
        { "Gamma", new[] { float.NaN } },
        { "Slant", new[] { "true" } },
        { "AlignmentOffset", null },
        { "InterlacingMatrix", new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValuesAreRefusedWithAnError(string name, Array? values)
    {
        var c = new DisplayConfig();
        string before = ConfigText.Snapshot(c);
        c.SetPropertyByReflection(name, values, Level.DeveloperTuned);
        // Just the start of the message is fixed here; the reason that follows it may be reworded
        // freely.
        AssertLogged(LogLevel.Error, "Property " + name + " refused: ");
        Assert.Equal(before, ConfigText.Snapshot(c));
    }

    /// <summary>
    /// A property added to or moved between the levels needs the same change in these lists.
    /// </summary>
    [Fact]
    public void PermissionDeclarationsFollowTheTable()
    {
        string[] both =
        {
            "ResolutionScale", "Gamma", "Slant", "Beta", "isSquare", "isSlanted", "PanelResolution", "NumViews", "AlignmentOffset",
            "ActCoefficients", "ActCoefficientsX", "ActCoefficientsY", "SystemDisparityPercent", "SystemDisparityPixels", "ViewResolution",
        };
        string[] simulationOnly = { "InterlacingMatrix", "InterlacingVector", "DotPitchInMm", "DisplaySizeInMm" };
        foreach (string name in both)
        {
            var p = DisplayConfig.GetModifyPermission(name)!;
            Assert.True(p.Contains(Level.DeviceSimulation) && p.Contains(Level.DeveloperTuned), name);
        }
        foreach (string name in simulationOnly)
        {
            var p = DisplayConfig.GetModifyPermission(name)!;
            Assert.True(p.Contains(Level.DeviceSimulation) && !p.Contains(Level.DeveloperTuned), name);
        }
        // Null is the answer both for an existing property without a permission and for a name
        // that does not exist, such as Nope.
        foreach (string name in new[] { "RenderModes", "UserOrientationIsLandscape", "UserNumViews", "UserAspectRatio", "Nope" })
            Assert.Null(DisplayConfig.GetModifyPermission(name));
        // Naming the same level twice is allowed and has no further effect.
        Assert.True(new DisplayConfigModifyPermission(Level.DeveloperTuned, Level.DeveloperTuned).Contains(Level.DeveloperTuned));
    }

    /// <summary>
    /// The comparison is strict, so a square screen is not portrait, whereas a square panel counts
    /// as portrait in OrientationCopiesOrSwaps.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1000, 1000, false)]
    public void PortraitModeIsNarrowerThanTall(int width, int height, bool portrait)
    {
        Screen.SetSize(width, height);
        Assert.Equal(portrait, DisplayInfo.IsTavirDisplayInPortraitMode);
        // The screen size is static and outlives the test, so it is left at a landscape size for
        // whatever runs next.
        Screen.SetSize(1280, 720);
    }
}
