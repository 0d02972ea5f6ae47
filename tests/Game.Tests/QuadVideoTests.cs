/*
 * Tests the component that shows four-view video on a panel that can switch between flat and
 * multi-view. The constructor registers a panel back-end that obeys at once and places a
 * `RawImage` on a canvas; the tests then add `QuadVideoSetup` and look at the material it creates.
 * Changing the display's desired state should swap that material's shader, while view width and
 * calibration offset come from the layout and the panel record. The last two tests add a video
 * player and follow its frames to the image, counting draw calls on a null graphics device.
 */
using System.Numerics;
using Loom;
using Vistrel;

/// <summary>A panel back-end that always agrees with the requested state, on the built-in four-view record.</summary>
public sealed class AgreeingDevice : AbstractTavirDevice
{
    int _backlight = 3;
    public AgreeingDevice(DisplayConfig config) { _displayConfig = config; }
    public override DisplayConfig GetDisplayConfig() => _displayConfig!;
    public override int GetBacklightMode() => _backlight;
    public override void SetBacklightMode(int modeId) => _backlight = modeId;
    /// <summary>
    /// The delay is ignored, so a mode change is complete as soon as it is asked for and the tests
    /// need not wait for it.
    /// </summary>
    public override void SetBacklightMode(int modeId, int delay) => _backlight = modeId;
    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.Android;
}

public sealed class QuadVideoTests : IDisposable
{
    readonly NullGraphicsDevice _gpu = new();
    readonly DisplayConfig _config = AbstractTavirDevice.BuiltInFourViewProfile();
    readonly TavirDisplay _display;
    readonly RawImage _image;

    public QuadVideoTests()
    {
        Runtime.Reset();
        GraphicsDevice.Current = _gpu;
        Screen.SetSize(1280, 720);
        Runtime.ReplaceScenes("Video");
        // A 640 × 360 reference on a 1280 × 720 screen makes two pixels per unit, which is how a
        // width of 100.25 becomes 200.5 pixels.
        UIPixelConverter.referenceResolution = new Vector2(640, 360);
        // Not zero, so that the test can recognise it when it arrives in the material as
        // `_CalibrationOffsetX`.
        _config.AlignmentOffset = new XyPair<float>(5f, 0f);
        _display = TavirDisplay.Instance!;
        // The back-end must be registered before `UpdateDevice`, which makes the display pick its
        // device.
        _display.DeviceFactory.RegisterTavirDevice(new AgreeingDevice(_config));
        _display.UpdateDevice();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var video = new GameObject("Video");
        video.transform.SetParent(canvas.transform, false);
        var rt = video.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100.25f, 50f); // 200.5 screen pixels wide
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        _image = video.AddComponent<RawImage>();
        Canvas.LayoutAll();
        Frames(); // the controller settles on its first state
    }

    public void Dispose()
    {
        // This setting is static and is cleared here on its own, apart from the runtime's reset.
        UIPixelConverter.referenceResolution = Vector2.Zero;
        Runtime.Reset();
    }

    static void Frames(int n = 1) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60); }

    [Fact]
    public void TheImageGetsItsOwnMaterialAndFollowsTheDisplayState()
    {
        var authored = Shader.FromSource("Authored", "#version 330\nvoid main(){}");
        // The component must work on a clone and keep its name: images that share an authored
        // material would otherwise change each other.
        var original = new Material(authored) { Name = "VideoMaterial" };
        _image.material = original;
        var setup = _image.gameObject.AddComponent<QuadVideoSetup>();
        Frames();
        var m = setup.Material!;
        Assert.Same(m, _image.material);
        Assert.NotSame(original, m);
        Assert.Equal("VideoMaterial(Clone)", m.name);
        Assert.Equal(QuadVideoSetup.QuadInterlaceShaderName, m.shader!.name); // the state at start applies at once
        Assert.Equal(200f, m.GetFloat("_VideoViewWidth")); // 200.5 rounded half to even
        Assert.Equal(5f, m.GetFloat("_CalibrationOffsetX"));

        // No frame is ticked between setting the state and the assertion, so the shader must
        // change within the setter.
        _display.DesiredTavirStateID = TavirDisplay.TWO_D;
        Assert.Equal(QuadVideoSetup.Quad2DShaderName, m.shader!.name);
        var flat = m.shader;
        _display.UpdateTavirState(); // the same state again
        Assert.Same(flat, m.shader);
        _display.DesiredTavirStateID = "3d";
        Assert.Equal(QuadVideoSetup.QuadInterlaceShaderName, m.shader!.name);

        // Inactive, it no longer listens.
        _image.gameObject.SetActive(false);
        _display.DesiredTavirStateID = TavirDisplay.TWO_D;
        Assert.Equal(QuadVideoSetup.QuadInterlaceShaderName, m.shader!.name);
    }

    [Fact]
    public void AnImageStartedWhileTheDisplayIsFlatShowsOneView()
    {
        // The state is changed before the component exists, so it receives no event for it and has
        // to read the current state when it starts.
        _display.DesiredTavirStateID = TavirDisplay.TWO_D;
        Frames();
        _image.material = new Material(Shader.FromSource("Authored", "#version 330\nvoid main(){}"));
        var setup = _image.gameObject.AddComponent<QuadVideoSetup>();
        Frames();
        Assert.Equal(QuadVideoSetup.Quad2DShaderName, setup.Material!.shader!.name);
    }

    [Fact]
    public void APixelOffsetIsSentOnceWhenItChanges()
    {
        var setup = _image.gameObject.AddComponent<QuadVideoSetup>();
        Frames();
        var m = setup.Material!;
        // While the offset is at its default nothing is written, and the property is absent
        // instead of zero.
        Assert.False(m.properties.floats.ContainsKey("_PositionOffsetX"));
        setup.pixelOffsetX = 3f;
        Frames();
        Assert.Equal(3f, m.GetFloat("_PositionOffsetX"));
        m.SetFloat("_PositionOffsetX", -1f); // anything sent again would overwrite this
        Frames(3);
        Assert.Equal(-1f, m.GetFloat("_PositionOffsetX"));
    }

    [Fact]
    public void ThePlayersFramesReachTheImageWhichIsDrawnThroughItsMaterial()
    {
        var go = _image.gameObject;
        var player = go.AddComponent<VideoPlayer>();
        player.frameRate = 30f;
        // Three frames of 400 × 100; the texture the player hands on must have that same size.
        player.SetFrames(new Texture[] { new Texture2D(400, 100), new Texture2D(400, 100), new Texture2D(400, 100) });
        go.AddComponent<VideoTextureSetter>();
        go.AddComponent<QuadVideoSetup>();
        RenderPipeline.Install();
        Frames();
        Assert.True(player.isPrepared);
        Assert.NotNull(player.texture);
        Assert.Same(player.texture, _image.texture);
        Assert.Equal((400, 100), (player.texture!.width, player.texture.height));

        _gpu.ResetCounts();
        Frames(6); // 0.1 s at 30 frames a second: three new frames copied, and the image drawn as its own pass
        Assert.Equal(3 + 6, _gpu.Blits);
        Assert.Equal(0, _gpu.ScreenQuads);
        // Playback has only frames 0 to 2, so the index has to stay within them however often they
        // repeat.
        Assert.InRange(player.frame, 0, 2);
    }

    [Fact]
    public void APlayerWithoutFramesLogsAndTheImageKeepsItsTexture()
    {
        var go = _image.gameObject;
        var keep = new Texture2D(4, 4);
        _image.texture = keep;
        var player = go.AddComponent<VideoPlayer>();
        // A folder that does not exist: the player never becomes prepared, and the setter must
        // then leave the image's own texture in place instead of assigning null.
        player.folder = "no/such/folder";
        go.AddComponent<VideoTextureSetter>();
        Frames(2);
        Assert.False(player.isPrepared);
        Assert.Same(keep, _image.texture);
    }
}
