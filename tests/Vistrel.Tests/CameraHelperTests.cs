/*
 * Tests the helpers attached to a camera, view sharpening and texture extraction, together with
 * the anti-aliasing tables. PassLog stands in as the current graphics device and records each
 * full-screen pass. The image tests call OnRenderImage directly and compare the recorded passes in
 * order. Since xUnit creates a new instance per test, each log starts empty, but within a test it
 * keeps growing, so expected arrays list all passes so far.
 */
using System.Numerics;
using Loom;
using Vistrel;

/// <summary>The null device, also noting every full-screen pass: source, destination and material.</summary>
public sealed class PassLog : IGraphicsDevice
{
    /// <summary>
    /// Target handling, clearing, world drawing and text measuring go to this device, so the
    /// surrounding code gets its usual answers.
    /// </summary>
    readonly NullGraphicsDevice _inner = new();
    public readonly List<(Texture? Source, RenderTexture? Destination, Material? Material)> Passes = new();

    public bool DrawsPixels => false;
    public void CreateRenderTexture(RenderTexture rt) => _inner.CreateRenderTexture(rt);
    public void ReleaseRenderTexture(RenderTexture rt) => _inner.ReleaseRenderTexture(rt);
    public void BeginTarget(RenderTexture? target, Rect viewport) => _inner.BeginTarget(target, viewport);
    public void Clear(bool color, bool depth, Color background) => _inner.Clear(color, depth, background);
    public void DrawWorld(DrawList list, in Matrix4x4 view, in Matrix4x4 projection) => _inner.DrawWorld(list, view, projection);
    public void EndTarget() => _inner.EndTarget();
    /// <summary>
    /// The pass is noted but not forwarded, and the viewport is dropped, so tests cannot check it
    /// from this list.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, Rect? viewport = null) => Passes.Add((source, destination, material));
    public void BeginScreen() { }
    public void DrawScreenQuad(Texture? texture, Rect screen, Rect uv, Color color) { }
    public void DrawScreenText(string text, Font? font, float size, Rect screen, TextAnchor anchor, bool wrap, float lineSpacing, Color color) { }
    public void EndScreen() { }
    public Vector2 MeasureText(string text, Font? font, float size) => _inner.MeasureText(text, font, size);
}

public class CameraHelperTests : RigTest
{
    readonly PassLog _passes = new();

    /// <summary>
    /// C# runs the base constructor first, so this assignment replaces whatever device the base
    /// class may have set.
    /// </summary>
    public CameraHelperTests() { GraphicsDevice.Current = _passes; }

    /// <summary>
    /// The camera is added before the helper, so it is already on the object when the helper
    /// arrives.
    /// </summary>
    static T OnCamera<T>() where T : Behaviour, new()
    {
        var go = new GameObject("Camera");
        go.AddComponent<Camera>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void SharpeningTakesAtMostFourCoefficientsPerAxisAndSkipsOneFrameAfterTheScreenTurns()
    {
        // Three coefficients on one axis and one on the other show that the sizes are kept apart
        // and that unused vector slots are zero.
        Config.ActCoefficients = new XyPair<List<float>>(new List<float> { 0.1f, 0.2f, 0.3f }, new List<float> { 0.05f });
        MakeDisplay();
        var sharpening = OnCamera<TavirViewSharpening>();
        Frames();
        // Filter and wrap mode start out different from the Point and Clamp expected below, so the
        // test proves that OnRenderImage sets them.
        var src = new RenderTexture(64, 32) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };

        sharpening.OnRenderImage(src, null); // first picture: parameters are set, the picture passes as it is
        var m = sharpening.Material!;
        Assert.Equal("Vistrel/ViewSharpening", m.name);
        Assert.Equal(3, m.GetInt("sharpening_x_size"));
        Assert.Equal(1, m.GetInt("sharpening_y_size"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0f), m.GetVector("sharpening_x"));
        Assert.Equal(new Vector4(0.05f, 0f, 0f, 0f), m.GetVector("sharpening_y"));
        Assert.Equal(Config.Gamma, m.GetFloat("gamma")); // without it the shader would raise every colour to the power 0
        sharpening.OnRenderImage(src, null);
        // A null material is a plain copy. The first call passes the picture through, the second
        // uses the material.
        Assert.Equal(new Material?[] { null, m }, _passes.Passes.Select(p => p.Material).ToArray());
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (src.filterMode, src.wrapMode));

        // Six values must be cut to the four a Vector4 holds, and an empty list must give size 0.
        // The new lists are picked up along with the screen change.
        Config.ActCoefficients = new XyPair<List<float>>(new List<float> { 1, 2, 3, 4, 5, 6 }, new List<float>());
        Screen.SetSize(720, 1280);
        sharpening.OnRenderImage(src, null);
        sharpening.OnRenderImage(src, null);
        // The list still holds the first two passes. After the turn there is again one plain copy,
        // then the same material object with refreshed parameters.
        Assert.Equal(new Material?[] { null, m, null, m }, _passes.Passes.Select(p => p.Material).ToArray());
        Assert.Equal(4, m.GetInt("sharpening_x_size"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("sharpening_x"));
        Assert.Equal(0, m.GetInt("sharpening_y_size"));

        // The flag is a float that flips between 1 and 0. It starts at 1, so two flips restore it.
        sharpening.FlipACTEnabled();
        Assert.Equal(0f, sharpening.is_enabled);
        sharpening.FlipACTEnabled();
        Assert.Equal(1f, sharpening.is_enabled);
    }

    [Fact]
    public void SharpeningWithoutADisplayControllerLogsAndPassesThePictureOn()
    {
        // No display is made here, which is what triggers the error during the frames.
        var sharpening = OnCamera<TavirViewSharpening>();
        Frames();
        AssertLogged(LogLevel.Error, "view sharpening requires the display controller");
        var src = new RenderTexture(8, 8);
        sharpening.OnRenderImage(src, null);
        // Single throws unless exactly one pass was recorded, so this also rules out an extra
        // copy.
        Assert.Equal((src, (RenderTexture?)null, (Material?)null), _passes.Passes.Single());
    }

    [Fact]
    public void TheExtractorCopiesThePictureOnAndIntoItsTexture()
    {
        var extractor = OnCamera<RenderTextureExtractor>();
        var src = new RenderTexture(8, 8);
        // With no texture set there is one pass, to the destination. Once a texture is set there
        // are two, destination first, which gives null, null, into over both calls.
        extractor.OnRenderImage(src, null);
        var into = new RenderTexture(8, 8);
        extractor.SetRenderTexture(into);
        extractor.OnRenderImage(src, null);
        Assert.Equal(new RenderTexture?[] { null, null, into }, _passes.Passes.Select(p => p.Destination).ToArray());
        Assert.All(_passes.Passes, p => Assert.Same(src, p.Source));
    }

    /// <summary>
    /// The lookup is case-sensitive, so "4 Samples" finds nothing. Unknown, empty and null names
    /// give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("None", 1)]
    [InlineData("2 samples", 2)]
    [InlineData("4 samples", 4)]
    [InlineData("8 samples", 8)]
    [InlineData("4 Samples", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void AntiAliasingNamesGiveTheirValues(string? name, int? value) => Assert.Equal(value, AntiAliasingHelper.GetValue(name));

    [Fact]
    public void AntiAliasingTablesAreCopiesAndTheViewsFollowTheChosenValue()
    {
        // Writes into the returned arrays must not reach the tables. If the getters handed out the
        // shared array, the first value would read 99 below, and for later tests too.
        AntiAliasingHelper.Values[0] = 99;
        AntiAliasingHelper.NamedValues[0] = "x";
        Assert.Equal(new[] { 1, 2, 4, 8 }, AntiAliasingHelper.Values);
        Assert.Equal(new[] { "None", "2 samples", "4 samples", "8 samples" }, AntiAliasingHelper.NamedValues);

        var rig = MakeRig();
        var display = MakeDisplay();
        Frames();
        // The new value reaches the view textures when the following frames run, so the assertion
        // has to come after them.
        display.AntiAliasing = AntiAliasingHelper.GetValue("4 samples")!.Value;
        Frames();
        Assert.All(rig, v => Assert.Equal(4, v.TargetTexture!.antiAliasing));
    }
}
