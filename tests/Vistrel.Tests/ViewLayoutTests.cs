/*
 * Checks how the square and flat layout states turn a display configuration, a view count and a
 * set of decorators into shader values, views and a composed picture. Most tests get a square
 * state from Hpo, call UpdateState and read the material back; those that need views then call
 * UpdateViews on a rig, and DrawImage to compose them. Configuration and view count go in before
 * UpdateState, which writes the values the asserts read. Config, Device and Gpu come from the base
 * class.
 */
using System.Numerics;
using Loom;
using Vistrel;

public class ViewLayoutTests : RigTest
{
    /// <summary>
    /// Orientation goes into the shared Config before the builder runs on it. The cast makes a test
    /// fail here if MakeHPO returns another kind of state.
    /// </summary>
    SquareTavirStateTemplate Hpo(bool landscape = true)
    {
        Config.UserOrientationIsLandscape = landscape;
        return (SquareTavirStateTemplate)new SquareTavirStateBuilder(Config).MakeHPO();
    }

    [Fact]
    public void HpoOnTheFourByFourProfileIsOneRowThatTurnsIntoAColumnInPortraitParallax()
    {
        var state = Hpo();
        var d = TavirStateDecorators.Default;
        state.UpdateState(d, Device);
        Assert.Equal((4, 1), (state.ViewsWide, state.ViewsHigh));
        Assert.Equal((4f, 1f, 1f), (state.Material!.GetFloat("_viewsX"), state.Material.GetFloat("_viewsY"), state.Material.GetFloat("_orientation")));
        // Both rotation flags are set together on a copy of the defaults; the same state object
        // must then swap its 4 by 1 grid to 1 by 4.
        state.UpdateState(d with { ParallaxAutoRotation = true, ShouldParallaxBePortrait = true }, Device);
        Assert.Equal((1, 4), (state.ViewsWide, state.ViewsHigh));
        Assert.Equal((1f, 4f, 0f), (state.Material!.GetFloat("_viewsX"), state.Material.GetFloat("_viewsY"), state.Material.GetFloat("_orientation")));
        state.GetFrameBufferSize(out int fw, out int fh);
        // One column of 640 pixels by four rows of 360: 1 * 640 by 4 * 360.
        Assert.Equal((640, 1440), (fw, fh));
    }

    [Theory]
    [InlineData(false, 4, 1, 1f)]
    [InlineData(true, 4, 1, 0f)]
    [InlineData(false, 1, 1, 0f)]
    public void TilesAndSingleViewsSwitchSwizzledAndHoloRenderingOff(bool tiles, int wide, int high, float expected)
    {
        var state = Hpo();
        state.SetViewCount(wide, high);
        state.UpdateState(TavirStateDecorators.Default with { ShowTiles = tiles }, Device);
        Assert.Equal(expected, state.Material!.GetFloat("_enableSwizzledRendering"));
        Assert.Equal(expected, state.Material.GetFloat("_enableHoloRendering"));
        // Stays 1 in the three cases, so it follows neither the tiles flag nor the view count.
        Assert.Equal(1f, state.Material.GetFloat("_separateTiles"));
        Assert.Equal(tiles, state.Material.IsKeywordEnabled("ShowTiles"));
    }

    [Theory]
    [InlineData(4, 1, "Vistrel/Vistrel_Square_Limited")]
    [InlineData(2, 2, "Vistrel/Vistrel_Square_Limited")]
    [InlineData(8, 1, "Vistrel/Vistrel_Square")]
    public void TheShaderIsChosenByViewCount(int wide, int high, string shader)
    {
        var state = new SquareTavirStateTemplate(Config, 3);
        state.SetViewCount(wide, high);
        state.CreateMaterial(false);
        Assert.Equal(shader, state.CurrentShaderName);
        // The transparent name stays on the limited shader even at 8 by 1, where the opaque one
        // changes.
        Assert.Equal("Vistrel/Vistrel_Square_Limited", state.CurrentTransparentShaderName);
    }

    [Fact]
    public void TheAlignmentOffsetIsTruncatedAndThePanelSizesPassed()
    {
        Config.AlignmentOffset = new XyPair<float>(2.7f, -1.2f);
        var state = Hpo();
        state.UpdateState(TavirStateDecorators.Default with { ShowCalibration = true }, Device);
        var m = state.Material!;
        // Truncation goes towards zero: 2.7 gives 2 where rounding would give 3, and -1.2 gives -1
        // where flooring would give -2.
        Assert.Equal((2f, -1f), (m.GetFloat("_offsetX"), m.GetFloat("_offsetY")));
        Assert.Equal((2560f, 1440f, 640f, 360f), (m.GetFloat("_width"), m.GetFloat("_height"), m.GetFloat("_viewResX"), m.GetFloat("_viewResY")));
        Assert.Equal(1f, m.GetFloat("_showCalibrationSquares"));
        // Members the layout does not set keep their initial values.
        Assert.Equal(8, m.GetFloatArray("_deltaXArray")!.Length);
        // The identity with its diagonal cleared is a matrix of zeros.
        Assert.Equal(Matrix4x4.Identity with { M11 = 0, M22 = 0, M33 = 0, M44 = 0 }, m.GetMatrix("_interlace_matrix"));
    }

    /// <summary>
    /// A positive peel p adds 4 to the bins of the first p columns, and -1 takes 4 from the last
    /// one. Emission is the bin minus 1.5, the middle of 0 to 3: with peel 1, column 0 has bin 4
    /// and emission 2.5.
    /// </summary>
    [Theory]
    [InlineData(0, "0|1|2|3|", new[] { -1.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData(1, "4|1|2|3|", new[] { 2.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData(2, "4|5|2|3|", new[] { 2.5f, 3.5f, 0.5f, 1.5f })]
    [InlineData(-1, "0|1|2|-1|", new[] { -1.5f, -0.5f, 0.5f, -2.5f })]
    public void TheViewPeelWrapsColumnsAndTheEmissionIsCentred(int peel, string bins, float[] emission)
    {
        var state = Hpo();
        // The extra 0.6 shows that the fraction is dropped: peel 1 passes 1.6 and still shifts one
        // column. Sign(0) is 0, so peel 0 passes exactly 0.
        state.UpdateState(TavirStateDecorators.Default with { ViewPeelEnabled = true, AdaptFOV = new Vector2(peel + 0.6f * Math.Sign(peel), 0f) }, Device);
        Assert.Equal(bins, state.GetViewBinPattern());
        Assert.Equal(emission, Enumerable.Range(0, 4).Select(i => state.GetEmissionX(i, 0)).ToArray());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0f, state.GetEmissionY(i, 0)));
    }

    [Fact]
    public void ViewsAreNamedByColumnAndRowAndPlacedByTheirEmission()
    {
        var rig = MakeRig(60f);
        rig.ConvergenceDistance = 12f;
        var state = Hpo();
        state.UpdateState(TavirStateDecorators.Default, Device);
        state.UpdateViews(rig);
        Assert.Equal(new[] { "view_0_0", "view_1_0", "view_2_0", "view_3_0" }, rig.Select(v => v.TargetTexture!.Name).ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3 }, rig.Select(v => v.ViewIndexX).ToArray());
        Assert.All(rig, v => Assert.Equal(0, v.ViewIndexY));
        // Taking the factor from Compute keeps this test about how views are placed, emission
        // times factor, and not about the factor's own value.
        float k = CameraCalculatedParams.Compute(60f, 12f, 1f, Config).EmissionRescalingFactor;
        Assert.Equal(-1.5f * k, rig.GetView(0)!.Position.X, 5);
        Assert.Equal(0.5f * k, rig.GetView(2)!.Position.X, 5);
        Assert.NotNull(state.Sharpening);
        Assert.Equal((2f, 2f), (state.Sharpening!.GetFloat("sharpening_x_size"), state.Sharpening.GetFloat("sharpening_y_size")));
        Assert.Equal(new Vector4(0.06f, 0.025f, 0, 0), state.Sharpening.GetVector("sharpening_x"));
        Assert.Equal(2.2f, state.Sharpening.GetFloat("gamma"));
        Assert.True(state.Sharpening.IsKeywordEnabled("Quillon4View"));
    }

    [Fact]
    public void MoreThanSixteenViewsComposeNothingAndSayWhy()
    {
        var rig = MakeRig();
        var state = new SquareTavirStateTemplate(Config, 3);
        Config.UserOrientationIsLandscape = true;
        // 8 * 3 = 24 views, past the limit of 16: the views are still made, but DrawImage logs an
        // error and draws nothing.
        state.SetViewCount(8, 3);
        state.UpdateState(TavirStateDecorators.Default, Device);
        state.UpdateViews(rig);
        Assert.Equal(24, rig.GetViewCount());
        Gpu.ResetCounts();
        state.DrawImage(rig, TavirStateDecorators.Default);
        Assert.Equal(0, Gpu.Blits);
        AssertLogged(LogLevel.Error, "RenderToSeparateTiles is not supporting more than 16 TavirViews.");
        state.SetViewCount(4, 1);
        state.UpdateState(TavirStateDecorators.Default, Device);
        state.UpdateViews(rig);
        state.DrawImage(rig, TavirStateDecorators.Default);
        Assert.Equal(2, Gpu.Blits); // composition, then the sharpened copy
        Assert.Equal("interlaced", state.CompositionTarget!.Name);
        // The texture slot number is the view index, so view 3 must be bound as _texture_3.
        Assert.Same(rig.GetView(3)!.TargetTexture, state.Material!.GetTexture("_texture_3"));
    }

    [Fact]
    public void TheFlatLayoutRendersOneViewAtPanelSizeWithTheCamerasOwnProjection()
    {
        var rig = MakeRig(50f);
        Config.UserOrientationIsLandscape = true;
        var state = (TwoDimTavirStateTemplate)new TwoDimTavirStateBuilder(Config).MakeBasic();
        state.UpdateState(TavirStateDecorators.Default, Device);
        state.UpdateViews(rig);
        var view = rig.GetView(0)!;
        Assert.Equal(1, rig.GetViewCount());
        Assert.False(view.Camera!.usesCustomProjection);
        Assert.Equal(Vector3.Zero, view.Position);
        Assert.Equal((2560, 1440), (view.TargetTexture!.width, view.TargetTexture.height));
        Gpu.ResetCounts();
        state.DrawImage(rig, TavirStateDecorators.Default);
        Assert.Equal(TwoDimTavirStateTemplate.OpaqueShaderName, state.CurrentShaderName);
        Assert.Equal(4, state.GetBacklightMode());
        state.Release();
        Assert.Null(state.Material);
        Assert.Null(state.CompositionTarget);
    }

    [Fact]
    public void TheMaterialTakesEveryParameterByItsType()
    {
        var material = new Material((Shader?)null);
        // Members left out keep their initial values, which is why _width reads 3840 below without
        // being set.
        new ShaderFloatParams { _deltaXArraySize = 3, _interlace_vector = new Vector4(1, 2, 3, 4) }.ApplyTo(material);
        Assert.Equal(3840f, material.GetFloat("_width"));
        Assert.Equal(3, material.GetInt("_deltaXArraySize"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_interlace_vector"));
        // Adding or removing a shader parameter changes this count.
        Assert.Equal(25, ShaderFloatParams.PropertyNames.Count());
    }
}
