/*
 * Checks the desktop preview: how the mouse picks a view, and how cycling changes the preview
 * mode, the display state and the stored preference together.
 */
using Loom;
using Vistrel;

public class DesktopPreviewTests : RigTest
{
    /// <summary>
    /// Each of the 4 views covers 1280 / 4 = 320 pixels, so 319 is view 0 and 320 is view 1;
    /// positions outside the window are held to the first or last view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(319f, 0)]
    [InlineData(320f, 1)]
    [InlineData(1279f, 3)]
    [InlineData(5000f, 3)]
    [InlineData(-20f, 0)]
    public void TheMousesHorizontalPositionPicksTheLookAroundView(float x, int view) =>
        Assert.Equal(view, TavirDesktopPreview.LookAroundView(x, 1280, 4));

    [Fact]
    public void CyclingWalksThePreviewsKeepsTheChoiceAndSwitchesToTheViews()
    {
        var rig = MakeRig();
        var display = MakeDisplay();
        var preview = rig.gameObject.AddComponent<TavirDesktopPreview>();
        Frames();
        display.DesiredTavirStateID = "2D";
        preview.Cycle();
        Assert.Equal(TavirPreviewMode.Tiles, preview.Mode);
        Assert.Equal("HPO", display.TavirStateId);
        Assert.True(display.Decorators.ShowTiles);
        Assert.Equal(1, Prefs.GetInt(TavirDesktopPreview.PrefKey));
        preview.Cycle();
        Assert.Equal(TavirPreviewMode.Anaglyph, preview.Mode);
        Assert.False(display.Decorators.ShowTiles);
        // Two more steps complete the round of four modes.
        preview.Cycle();
        preview.Cycle();
        Assert.Equal(TavirPreviewMode.PanelImage, preview.Mode);
        Assert.Equal(0, Prefs.GetInt(TavirDesktopPreview.PrefKey));
    }
}
