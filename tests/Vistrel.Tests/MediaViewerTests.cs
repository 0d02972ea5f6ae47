/*
 * Exercises the media viewer, its video player wrapper and the loading of frame clips. A name
 * ending such as _2x1 travels from a texture or clip into the viewer's column and row properties
 * and on to the renderer's property block, where the tests read it back. Playback goes from the
 * wrapper to the frame player: Frames lets the components start or take up a clip, and Advance
 * moves playback on by a number of seconds. The clip tests write small files below ContentFolder
 * and load them by path.
 */
using System.Buffers.Binary;
using System.Numerics;
using Loom;
using Vistrel;

/// <summary>Frames of a given size, each its own texture, at a given rate.</summary>
sealed class StubFrames : IVideoFrameSource
{
    readonly Texture2D[] _frames;
    public StubFrames(int width, int height, int frames, double rate)
    {
        this.width = width;
        this.height = height;
        frameRate = rate;
        _frames = new Texture2D[frames];
        for (int i = 0; i < frames; i++) _frames[i] = new Texture2D(width, height) { Name = "frame" + i };
    }
    public int width { get; }
    public int height { get; }
    public long frameCount => _frames.Length;
    public double frameRate { get; }
    public ushort audioTrackCount => 0;
    public Texture? GetFrame(long index) => index >= 0 && index < _frames.Length ? _frames[index] : null;
}

public class MediaViewerTests : RigTest
{
    static VideoFrameClip Clip(string name, int width = 1920, int height = 1080, int frames = 4, double rate = 2) =>
        new(name, new StubFrames(width, height, frames, rate));

    /// <summary>
    /// Reads the floats set on the renderer for the shader, so a viewer that changed its own
    /// properties without passing them on would be caught.
    /// </summary>
    static (float cols, float rows) Grid(TavirMediaViewer viewer)
    {
        var block = new MaterialPropertyBlock();
        viewer.MediaRenderer!.GetPropertyBlock(block);
        return (block.GetFloat(TavirMediaViewer.ColCountName), block.GetFloat(TavirMediaViewer.RowCountName));
    }

    static TavirMediaViewer MakeViewer(bool withPlayer = false)
    {
        var go = new GameObject("Media");
        go.AddComponent<TavirMediaQuad>();
        if (withPlayer) go.AddComponent<VideoFramePlayer>();
        var viewer = go.AddComponent<TavirMediaViewer>();
        if (withPlayer) go.AddComponent<TavirMediaVideoPlayer>();
        return viewer;
    }

    /// <summary>
    /// A null message means the log is not checked for that case. A count that cannot be read
    /// yields 0, as in ocean_ax3 with 0 by 3, while a name without an underscore, or an empty one,
    /// leaves the previous grid in place.
    /// </summary>
    [Theory]
    [InlineData("ocean_2x2", 2, 2, null)]
    [InlineData("forest_4x1.png", 4, 1, null)]
    [InlineData("ocean_ax3", 0, 3, null)]
    [InlineData("ocean_-2x-2", 0, 0, "Failed to parse filename ocean_-2x-2 as *_cxr.fmt. Got error the count -2 is not positive")]
    [InlineData("ocean_0x2", 0, 2, "Got error the count 0 is not positive")]
    [InlineData("ocean_2", 0, 0, "Failed to parse filename ocean_2 as *_cxr.fmt. Got error ")]
    [InlineData("ocean", 4, 1, "Failed to parse filename ocean as *_cxr.fmt. Filename lacks a _ character")]
    [InlineData("", 4, 1, "Set media on Media  but media did not have a filename")]
    public void TheGridComesFromTheMediaName(string name, int cols, int rows, string? message)
    {
        var viewer = MakeViewer();
        // Sets a 4 by 1 grid first, so the cases expecting 4 and 1 show the earlier grid being
        // kept.
        viewer.SetTexture(new Texture2D(800, 400) { Name = "start_4x1" });
        viewer.SetTexture(new Texture2D(800, 400) { Name = name });
        Assert.Equal((cols, rows), (viewer.property_col_count, viewer.property_row_count));
        Assert.Equal(((float)cols, (float)rows), Grid(viewer));
        if (message != null) AssertLogged(LogLevel.Info, message);
    }

    [Fact]
    public void AClipFitsOneViewsAspectAndIsHandedToThePlayerOnce()
    {
        var viewer = MakeViewer(withPlayer: true);
        // The odd starting scale shows that X and Y are replaced, not multiplied, while Z stays 3.
        // One view of the 2x1 clip is 960 by 1080, so the longer side becomes 1 and X becomes 960
        // / 1080, about 0.889.
        viewer.transform.localScale = new Vector3(5, 5, 3);
        int changes = 0;
        viewer.VideoChangedResponses += () => changes++;
        var clip = Clip("city_2x1");
        viewer.SetVideoClip(clip);
        viewer.SetVideoClip(clip);
        var scale = viewer.transform.localScale;
        Assert.Equal(960f / 1080f, scale.X, 5);
        Assert.Equal(1f, scale.Y, 5);
        Assert.Equal(3f, scale.Z);
        Assert.Same(clip, viewer.VideoPlayer!.clip);
        Assert.Equal(1, changes);
        Assert.Same(TavirMediaViewer.TavirMaterial, viewer.MediaRenderer!.material);

        // With regulation off, the 3000 by 1000 clip leaves Y at 1; ForceAspectRatio works
        // regardless of that switch and brings Y down to 1000 / 3000.
        viewer.SetAspectRatioRegulation(false);
        viewer.SetVideoClip(Clip("wide_1x1", 3000, 1000));
        Assert.Equal(1f, viewer.transform.localScale.Y, 5);
        viewer.ForceAspectRatio(3000, 1000);
        Assert.Equal((1f, 1f / 3f), (viewer.transform.localScale.X, viewer.transform.localScale.Y));
    }

    [Fact]
    public void WithoutMediaThePictureIsBlackAndTheImageTakesOverWhenSet()
    {
        var viewer = MakeViewer();
        Frames();
        var block = new MaterialPropertyBlock();
        viewer.MediaRenderer!.GetPropertyBlock(block);
        Assert.Same(Texture2D.blackTexture, block.properties.GetTexture(TavirMediaViewer.MainTexName));
        // Two columns across 1200 by 600 make each view 600 by 600, hence the square scale
        // expected below.
        var image = new Texture2D(1200, 600) { Name = "dunes_2x1" };
        viewer.SetTexture(image);
        viewer.MediaRenderer.GetPropertyBlock(block);
        Assert.Same(image, block.properties.GetTexture(TavirMediaViewer.MainTexName));
        Assert.Equal((1f, 1f), (viewer.transform.localScale.X, viewer.transform.localScale.Y));
    }

    /// <summary>
    /// 100 frames at 30 last 3.33 seconds and count as 3. The rate 0.5 must not be rounded to a
    /// whole number, since 10 / 0.5 = 20 is expected, and a rate of 0 yields a duration of 0.
    /// </summary>
    [Theory]
    [InlineData(90UL, 29.97f, 3L)]
    [InlineData(90UL, 30f, 3L)]
    [InlineData(100UL, 30f, 3L)]
    [InlineData(10UL, 0.5f, 20L)]
    [InlineData(90UL, 0f, 0L)]
    public void DurationIsInWholeSecondsOfAWholeRate(ulong frames, float rate, long seconds) =>
        Assert.Equal(seconds, TavirMediaVideoPlayer.WholeSecondDuration(frames, rate));

    [Fact]
    public void ThePlayerShowsFramesReportsTheEndAndLoops()
    {
        var viewer = MakeViewer(withPlayer: true);
        var wrapper = viewer.GetComponent<TavirMediaVideoPlayer>()!;
        var events = new List<string>();
        wrapper.OnClipInitialize += () => events.Add("init");
        wrapper.OnClipComplete += () => events.Add("complete");
        wrapper.OnClipLoop += () => events.Add("loop");
        wrapper.OnClipSwap += () => events.Add("swap");
        var clip = Clip("wave_2x1", 400, 100, frames: 90, rate: 29.97);
        viewer.tavirMediaVideoClip = clip;
        Frames(2);
        Assert.Contains("init", events);
        var player = viewer.VideoPlayer!;
        Assert.Same(clip, player.clip);
        Assert.True(player.isPlaying);
        Assert.Equal(3L, wrapper.Duration());
        Assert.Equal(90 / 29.97, wrapper.GetVideoDuration(), 4);

        // Scrubbing uses the whole-second duration: 0.5 * 3 = 1.5 seconds, not half of 3.003. The
        // frame is 44 because 1.5 * 29.97 = 44.955 is cut down, not rounded.
        wrapper.ScrubVideo(0.5f);
        Assert.Equal(1.5, player.time, 6);
        Assert.Equal(44L, player.frame);
        var block = new MaterialPropertyBlock();
        viewer.MediaRenderer!.GetPropertyBlock(block);
        Assert.Same(clip.GetFrame(44), block.properties.GetTexture(TavirMediaViewer.MainTexName));
        // The view grid set by the viewer survives the player's frames.
        Assert.Equal(2f, block.GetFloat(TavirMediaViewer.ColCountName));

        // Five seconds on from 1.5 lie past the end at about 3.003, so the player halts on the
        // last frame, index 89 of 90.
        player.Advance(5);
        Assert.Equal("complete", events[^1]);
        Assert.False(wrapper.IsPlaying());
        Assert.Equal(89L, player.frame);

        wrapper.LoopVideo(true);
        wrapper.PlayVideo();
        // 3.5 seconds exceed the clip's length, so the end is passed from any starting point; with
        // looping on, playback then carries on.
        player.Advance(3.5);
        Assert.Equal("loop", events[^1]);
        Assert.True(wrapper.IsPlaying());

        var other = Clip("storm_2x1", 400, 100);
        wrapper.LoadVideo(other);
        Frames(2);
        Assert.Contains("swap", events);
        Assert.Same(other, player.currentClip);
    }

    [Fact]
    public void APathPlaysItsImageSequenceAndAVideoFileIsRefusedWithoutHarm()
    {
        for (int i = 0; i < 3; i++) VideoFrameClipTests.Png(Path.Combine(ContentFolder, "media", "reef_2x1", i + ".png"), 200, 100);
        var viewer = MakeViewer(withPlayer: true);
        Frames();
        var wrapper = viewer.GetComponent<TavirMediaVideoPlayer>()!;
        // The surrounding blanks are trimmed, as the url compared below shows, and the folder's
        // name supplies both the grid and the clip name.
        wrapper.LoadVideo(" media/reef_2x1 ");
        Frames(2);
        var player = viewer.VideoPlayer!;
        Assert.Equal((2, 1), (viewer.property_col_count, viewer.property_row_count));
        Assert.Equal((VideoSourceType.URL, "media/reef_2x1"), (player.source, player.url));
        Assert.True(player.isPlaying);
        Assert.Equal(("reef_2x1", 3L), (player.currentClip!.name, player.currentClip.frameCount));

        wrapper.LoadVideo("media/reef_2x1.mp4");
        Frames(2);
        Assert.False(player.isPlaying);
        AssertLogged(LogLevel.Error, "there is no video decoder on this platform");
    }

    [Fact]
    public void ProjectingPutsTheViewerInTheRigsZeroParallaxPlaneFacingLikeTheCamera()
    {
        var viewer = MakeViewer();
        viewer.ProjectOntoZDP();
        AssertLogged(LogLevel.Info, "No TavirCamera or Camera in scene.");

        var rig = MakeRig();
        // The plane lies at the rig's z of -10 plus the distance of 160, so z becomes 150. The
        // viewer keeps its own x and y and does not take the rig's 1 and 2.
        rig.ConvergenceDistance = 160f;
        rig.transform.position = new Vector3(1, 2, -10);
        viewer.transform.position = new Vector3(5, 3, 40);
        viewer.ProjectOntoZDP();
        Assert.Equal(new Vector3(5, 3, 150), viewer.transform.position);
        Assert.Equal(rig.transform.rotation, viewer.transform.rotation);
    }
}

public class VideoFrameClipTests : DisplayTest
{
    /// <summary>
    /// Writes 33 bytes with a PNG header and no pixel data; width and height sit big-endian at
    /// offsets 16 and 20. That serves tests that look at sizes, names and counts, not ones that
    /// need a picture. Missing folders are created.
    /// </summary>
    internal static void Png(string file, int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void SequencesComeFromAFolderAFrameListOrAStillImage()
    {
        string folder = Path.Combine(ContentFolder, "media", "tide_3x1");
        // The files are written out of order, so finding 000 as the first frame shows that they
        // are sorted by name. A folder states no rate, and 30 is expected for it.
        foreach (string n in new[] { "002.png", "000.png", "001.png" }) Png(Path.Combine(folder, n), 300, 100);
        var fromFolder = VideoFrameClip.Load("media/tide_3x1")!;
        Assert.Equal(("tide_3x1", 3L, 30.0), (fromFolder.name, fromFolder.frameCount, fromFolder.frameRate));
        Assert.Equal("000", fromFolder.GetFrame(0)!.Name);

        // The listed paths are relative to the folder of the JSON file, here media, and the clip
        // is named after that file without its extension.
        File.WriteAllText(Path.Combine(ContentFolder, "media", "swell_3x1.json"),
            """{"frameRate": 12, "frames": ["tide_3x1/001.png", "tide_3x1/000.png"]}""");
        var listed = Assets.Load<VideoFrameClip>("media/swell_3x1.json")!;
        Assert.Equal(("swell_3x1", 2L, 12.0, 300), (listed.name, listed.frameCount, listed.frameRate, listed.width));

        var still = VideoFrameClip.Load(Path.Combine(folder, "000.png"))!;
        Assert.Equal((1L, 300, 100), (still.frameCount, still.width, still.height));
        AssertNoErrors();
    }

    /// <summary>
    /// The .mp4 file exists on disk, so its refusal concerns the format; bad_2x1.json is
    /// well-formed JSON whose frames value is text instead of a list.
    /// </summary>
    [Theory]
    [InlineData("media/ocean_2x2.mp4", "there is no video decoder on this platform")]
    [InlineData("https://example.org/ocean_2x2.png", "streaming from a URL is not supported")]
    [InlineData("media/none_2x2", "no such file or folder")]
    [InlineData("media/mixed_2x1", "frame b.png is 50x50, not 100x50 like the first")]
    [InlineData("media/bad_2x1.json", "could not be read")]
    public void UnplayableMediaAreRefusedWithTheirReason(string path, string reason)
    {
        Png(Path.Combine(ContentFolder, "media", "mixed_2x1", "a.png"), 100, 50);
        Png(Path.Combine(ContentFolder, "media", "mixed_2x1", "b.png"), 50, 50);
        File.WriteAllText(Path.Combine(ContentFolder, "media", "ocean_2x2.mp4"), "not decodable");
        File.WriteAllText(Path.Combine(ContentFolder, "media", "bad_2x1.json"), """{"frames": "a.png"}""");
        Assert.Null(VideoFrameClip.Load(path));
        AssertLogged(LogLevel.Error, reason);
    }

    [Fact]
    public void TheMediaShaderShipsWithItsInputs()
    {
        AppPaths.ContentPath = PanelTest.RepositoryContent();
        try
        {
            // ResetAll runs before the lookup so that earlier shader state does not answer it, and
            // again in finally so that none is left behind, even when an assertion fails.
            Shader.ResetAll();
            var shader = Shader.Find(TavirMediaViewer.MaterialResource);
            Assert.NotNull(shader);
            foreach (string input in new[] { "_MainTex", "_ColCount", "_RowCount", "_TavirViewID" })
                Assert.True(shader!.uniforms.ContainsKey(input), input);
        }
        finally { Shader.ResetAll(); }
    }
}
