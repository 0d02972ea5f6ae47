/*
 * Checks the real window and renderer by looking at the pixels they produce, and the game program
 * by starting it as its own process. A window test hands its body to the window thread, opens or
 * reuses the one window, builds or loads a scene, steps frames by hand and then compares single
 * pixels of the screen or of a render texture with expected colours. The window and the runtime's
 * scenes are shared by the whole test process, so the tests that build or load a scene reset the
 * runtime first and again in a finally block, and the one that resizes the window sets the size
 * back. The program tests share none of that: they judge the exit code, the output and the written
 * file.
 */
using System.Diagnostics;
using System.Numerics;
using Loom;
using Loom.RaylibHost;

public class WindowTests
{
    /// <summary>
    /// Steps the window by hand with a fixed 1/60 s, so a test decides how many frames pass and the
    /// scene's time does not depend on how fast the machine draws. Call it on the window thread.
    /// </summary>
    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) RaylibWindow.Frame(1f / 60f);
    }

    /// <summary>
    /// Draws one more frame and reads the screen from the callback handed to that frame, so the
    /// picture shows the scene as it stands now, one step later than the last Frames call. Rows
    /// come top first with four bytes a pixel, as Pixels.At expects.
    /// </summary>
    static (byte[] px, int w, int h) LastFrame()
    {
        (byte[], int, int) shot = default;
        RaylibWindow.Frame(1f / 60f, () => shot = RaylibGraphicsDevice.ReadScreen());
        return shot;
    }

    /// <summary>
    /// World to screen gives y counted from the bottom, while the pictures count rows from the top,
    /// hence the flip. With a height of 720, a y of 200.7 is cut to 200 and becomes row 519. A
    /// point outside the view gives a pixel outside the picture, so pass only points the camera
    /// sees.
    /// </summary>
    static (int x, int y) ScreenPixel(Camera cam, Vector3 world, int height)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, height - 1 - (int)s.Y);
    }

    [Fact]
    public void ScreenshotsOfOneSecondEachGetTheirOwnFile()
    {
        string folder = Directory.CreateTempSubdirectory("pelagrim-shots").FullName;
        try
        {
            // A fixed time makes the three calls ask for the same second, which forces the name
            // clash under test.
            var now = new DateTime(2026, 12, 26, 6, 21, 55);
            var names = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                string path = RaylibWindow.ScreenshotPath(folder, now);
                // The file has to exist before the next path is asked for: that is what makes the
                // plain name, and then the one ending in -2, already taken.
                File.WriteAllText(path, "");
                names.Add(Path.GetFileName(path));
            }
            Assert.Equal(new[] { "screenshot_2026-12-26T06-21-55.png", "screenshot_2026-12-26T06-21-55-2.png", "screenshot_2026-12-26T06-21-55-3.png" }, names);
        }
        finally { Directory.Delete(folder, true); }
    }

    [WindowFact]
    public void WindowLibrarysOwnCapturesLandInTheDataFolderNotTheWorkingDirectory() => WindowThread.Run(() =>
    {
        Assert.True(WindowThread.OpenWindow());
        // The type check also fails on null, so from here on the folder is known to be set.
        string folder = Assert.IsType<string>(RaylibWindow.LibraryCaptureFolder);
        const string name = "screenshot999.png";
        string stray = Path.Combine(Directory.GetCurrentDirectory(), name);
        // A stray file left from before would make the last assertion fail for the wrong reason,
        // so its absence is checked first.
        Assert.False(File.Exists(stray));
        try
        {
            Frames(1);
            // The library's F12 capture saves through the same call, under its storage folder.
            Raylib_cs.Raylib.TakeScreenshot(name);
            Assert.True(File.Exists(Path.Combine(folder, name)), $"no capture in {folder}");
            Assert.False(File.Exists(stray), $"capture written into the working directory {stray}");
        }
        finally
        {
            // Deleting a file that is not there does not throw, so both places can be cleaned up
            // whichever of them the capture reached.
            File.Delete(Path.Combine(folder, name));
            File.Delete(stray);
        }
    });

    [WindowFact]
    public void TestSceneShowsSpritesInDrawOrderAndInterfaceText() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(ProjectSettings.Load());
        Assert.True(WindowThread.OpenWindow());
        try
        {
            SceneManager.LoadScene("Test");
            Frames(3);
            var (px, w, h) = LastFrame();
            Assert.Equal(Screen.width, w);
            var cam = Camera.main!;
            Assert.NotNull(cam);

            // Sky: the camera's background colour where nothing is drawn.
            var sky = Pixels.At(px, w, w / 2, (int)(h * 0.25f));
            // The expected colour is (27, 42, 74) in decimal, and each channel may be off by 6.
            Assert.True(Pixels.Near(sky, (0x1B, 0x2A, 0x4A)), $"sky {Pixels.Show(sky)}");

            // The floor's earth where the floor is, through the perspective camera.
            var (fx, fy) = ScreenPixel(cam, new Vector3(0.3f, -3.2f, 0), h);
            var floor = Pixels.At(px, w, fx, fy);
            // Two browns are accepted, since the sampled point may fall on either shade of the
            // earth.
            Assert.True(Pixels.Near(floor, (150, 95, 45)) || Pixels.Near(floor, (140, 88, 40)), $"floor at {fx},{fy} {Pixels.Show(floor)}");

            // Two crates overlap on screen: the nearer one (depth 0) covers the farther, tinted one (depth 2).
            var (cx, cy) = ScreenPixel(cam, new Vector3(1.75f, -1.85f, 0), h);
            var crate = Pixels.At(px, w, cx, cy);
            // Only the untinted crate colour passes, so drawing the two crates in the wrong order
            // shows up here.
            Assert.True(Pixels.Near(crate, (205, 150, 60)), $"front crate at {cx},{cy} {Pixels.Show(crate)}");

            // The mirrored, half-transparent hero blends with what is behind it.
            var (gx, gy) = ScreenPixel(cam, new Vector3(0f, -1.5f, 0), h);
            var ghost = Pixels.At(px, w, gx, gy);
            // This fails only when all three channels lie within 30 of the opaque red. It shows
            // that the hero is not drawn solid, not which blend came out.
            Assert.False(Pixels.Near(ghost, (220, 40, 40), 30), $"ghost hero is not blended: {Pixels.Show(ghost)}");

            // The title's white glyphs in the top-left corner, and nothing white below it.
            int bright = 0, brightBelow = 0;
            // Red and blue must both exceed 200, which leaves out the sky and the orange crate.
            // The box holds 42 rows of 320 pixels, 13,440 in all, of which more than 300 must be
            // bright. The box is in window pixels, so this test relies on the window having its
            // usual size.
            for (int y = 18; y < 60; y++)
                for (int x = 20; x < 340; x++)
                    if (Pixels.At(px, w, x, y).r > 200 && Pixels.At(px, w, x, y).b > 200) bright++;
            for (int y = 110; y < 150; y++)
                for (int x = 20; x < 340; x++)
                    if (Pixels.At(px, w, x, y).r > 200 && Pixels.At(px, w, x, y).b > 200) brightBelow++;
            Assert.True(bright > 300, $"title text pixels: {bright}");
            Assert.Equal(0, brightBelow);

            // The health bar is filled to 70 %: red at 50 %, dark at 90 % of its width.
            var red = Pixels.At(px, w, 24 + 150, 86);
            var rest = Pixels.At(px, w, 24 + 280, 86);
            Assert.True(red.r > 180 && red.g < 80, $"bar fill {Pixels.Show(red)}");
            Assert.True(rest.r < 60, $"bar rest {Pixels.Show(rest)}");

            // Steady frames in the window allocate nothing (once the scene's first frames have let go of what the
            // scenes before it used).
            Frames(SceneManager.ReleaseAfterFrames);
            // The counter covers the current thread only, which here is the window thread that
            // runs the frames. The division below gives whole bytes per frame, so a total under 60
            // bytes counts as zero.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(60);
            Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / 60);

            var distinct = new HashSet<int>();
            // Looks at one pixel in 97 of the picture taken earlier and packs its three channels
            // into one int to count colours. As 97 shares no factor with a width such as 1280, the
            // samples move across the columns instead of staying in a few of them.
            for (int i = 0; i < px.Length; i += 4 * 97) distinct.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(distinct.Count > 20, $"only {distinct.Count} colours");
        }
        finally
        {
            Runtime.Reset();
        }
    });

    [WindowFact]
    public void CameraIntoMultisampledTextureShownUprightAndPassedThroughMaterial() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Runtime.ReplaceScenes("RenderTextureCheck");
            var rt = new RenderTexture(320, 180, 24) { antiAliasing = 4, Name = "View" };

            var camGo = new GameObject("ViewCamera");
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.orthographic = true;
            // The size is half the view's height, so the view is 10 units high and 18 texture rows
            // go to a unit. The top bar spans y 4 to 5, the upper tenth of the picture, and a
            // sample at 5 % of the height hits its middle.
            cam.orthographicSize = 5;
            cam.backgroundColor = new Color(1, 0, 0, 1);
            cam.targetTexture = rt;
            // The lower depth draws first, so the texture is already filled when the screen
            // camera's frame shows it.
            cam.depth = -1;

            // A blue bar across the top of the view, green in the middle.
            Quad("Top", new Vector3(0, 4.5f, 0), new Vector2(20, 1), new Color(0, 0, 1, 1));
            Quad("Middle", Vector3.Zero, new Vector2(2, 2), new Color(0, 1, 0, 1));

            // The screen shows the texture through a full-screen raw image; the screen camera draws nothing.
            var screenCam = new GameObject("ScreenCamera").AddComponent<Camera>();
            screenCam.cullingMask = 0;
            screenCam.backgroundColor = Color.Black;
            screenCam.depth = 1;
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            var imgGo = new GameObject("View");
            imgGo.transform.SetParent(canvasGo.transform, false);
            var irt = imgGo.AddComponent<RectTransform>();
            // Anchors at opposite corners with no extra size stretch the image over the whole
            // canvas.
            irt.anchorMin = Vector2.Zero; irt.anchorMax = Vector2.One; irt.sizeDelta = Vector2.Zero;
            imgGo.AddComponent<RawImage>().texture = rt;

            Frames(2);
            var (px, w, h) = LastFrame();
            var top = Pixels.At(px, w, w / 2, (int)(h * 0.05f));
            var middle = Pixels.At(px, w, w / 2, h / 2);
            var bottom = Pixels.At(px, w, w / 2, (int)(h * 0.95f));
            Assert.True(Pixels.Near(top, (0, 0, 255)), $"top of the screen {Pixels.Show(top)} (texture shown upside down?)");
            Assert.True(Pixels.Near(middle, (0, 255, 0)), $"middle {Pixels.Show(middle)}");
            // The bottom must show the camera's red background. With blue at the top this tells an
            // upright picture from a flipped one.
            Assert.True(Pixels.Near(bottom, (255, 0, 0)), $"bottom {Pixels.Show(bottom)}");

            // Multisampling resolves the green square's edge to in-between shades.
            var (tex, tw, th) = RaylibGraphicsDevice.ReadTexture(rt);
            Assert.Equal((320, 180), (tw, th));
            // A flip while rendering and a second one while drawing to the screen would cancel
            // out, so the texture's own rows are checked as well.
            Assert.True(Pixels.Near(Pixels.At(tex, tw, tw / 2, (int)(th * 0.05f)), (0, 0, 255)), "texture read back upside down");
            var rotated = new GameObject("Rotated");
            rotated.transform.position = new Vector3(-5, -2, 0);
            // The slanted edges of this white sprite cross pixels partway, which edges lined up
            // with the pixel grid need not do. It sits to the left of the green square, against
            // plain red.
            rotated.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            var rr = rotated.AddComponent<SpriteRenderer>();
            rr.sprite = new Sprite(Texture2D.whiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 2f);
            rr.color = Color.White;
            Frames(1);
            (tex, tw, th) = RaylibGraphicsDevice.ReadTexture(rt);
            int blended = 0;
            for (int i = 0; i < tex.Length; i += 4)
                if (tex[i] > 255 - 15 && tex[i + 1] > 20 && tex[i + 1] < 235) blended++; // between red and white
            Assert.True(blended > 10, $"edge pixels between red and white: {blended} (no multisampling?)");

            // A material pass: inverted with a keyword, then an int uniform set as a float switches to a second texture.
            var shader = Shader.Find("Loom/Tint");
            Assert.NotNull(shader);
            var mat = new Material(shader);
            mat.EnableKeyword("INVERT");
            // At strength 0 the tint stays out of the result, so the expected colours are plain
            // inverses: green turns magenta and blue turns yellow.
            mat.SetFloat("_Strength", 0f);
            var dst = new RenderTexture(320, 180, 0);
            Graphics.Blit(rt, dst, mat);
            (tex, tw, th) = RaylibGraphicsDevice.ReadTexture(dst);
            var inverted = Pixels.At(tex, tw, tw / 2, th / 2);
            Assert.True(Pixels.Near(inverted, (255, 0, 255)), $"inverted middle {Pixels.Show(inverted)}");
            var invertedTop = Pixels.At(tex, tw, tw / 2, (int)(th * 0.05f));
            Assert.True(Pixels.Near(invertedTop, (255, 255, 0)), $"inverted top {Pixels.Show(invertedTop)}");

            var clone = Material.Instantiate(mat);
            Assert.Equal("Loom/Tint(Clone)", clone.name);
            clone.DisableKeyword("INVERT");
            clone.SetFloat("_Mode", 1f);
            clone.SetTexture("_Overlay", Texture2D.whiteTexture);
            Graphics.Blit(rt, dst, clone);
            (tex, tw, th) = RaylibGraphicsDevice.ReadTexture(dst);
            // Pixel (5, 5) lies in the blue bar, which covers the top 18 rows. Without the overlay
            // it would be blue, or yellow if still inverted, so white shows that both the mode and
            // the second texture reached the shader.
            Assert.True(Pixels.Near(Pixels.At(tex, tw, 5, 5), (255, 255, 255)), $"overlay {Pixels.Show(Pixels.At(tex, tw, 5, 5))}");

            // A shader that does not compile: logged, and the pass falls back to a plain copy.
            var broken = new Material(Shader.FromSource("Broken/NotGlsl", "#version 330\nthis is not a shader;\n"));
            // The target still holds the white overlay picture, so green in the middle can only
            // come from this pass.
            Graphics.Blit(rt, dst, broken);
            (tex, tw, th) = RaylibGraphicsDevice.ReadTexture(dst);
            Assert.True(Pixels.Near(Pixels.At(tex, tw, tw / 2, th / 2), (0, 255, 0)), "broken shader did not fall back to a copy");
            Assert.Null(broken.shader!.Variants[""]);   // remembered as failed: not compiled again every frame

            // Material passes and camera frames allocate nothing once warm.
            Graphics.Blit(rt, dst, clone);
            // Both materials have been drawn with by now, so their first-use costs fall outside
            // the measurement. The loop alternates them to include the switch between keyword
            // sets.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) { Graphics.Blit(rt, dst, clone); Graphics.Blit(rt, dst, mat); RaylibWindow.Frame(1f / 60f); }
            Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / 20);
            rt.Release();
            dst.Release();
        }
        finally
        {
            Runtime.Reset();
        }
    });

    /// <summary>
    /// Hands the camera's picture to a blit with the given material. The inversion comes from the
    /// INVERT keyword the test sets on that material, not from this class.
    /// </summary>
    sealed class InvertEffect : Behaviour, IImageEffect
    {
        public Material? material;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, material);
    }

    [WindowFact]
    public void SplitScreenCamerasKeepToTheirViewportsAndEffectsLandInTheirOwnHalf() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Runtime.ReplaceScenes("SplitScreen");
            var left = new GameObject("Left").AddComponent<Camera>();
            // The rectangle is in fractions of the screen, so it needs no change when the window
            // is resized below.
            left.rect = new Rect(0, 0, 0.5f, 1);
            left.backgroundColor = new Color(1, 0, 0, 1);
            var mat = new Material(Shader.Find("Loom/Tint"));
            mat.EnableKeyword("INVERT");
            left.gameObject.AddComponent<InvertEffect>().material = mat;
            var right = new GameObject("Right").AddComponent<Camera>();
            right.rect = new Rect(0.5f, 0, 0.5f, 1);
            right.backgroundColor = new Color(0, 1, 0, 1);
            right.depth = -1; // draws first, so a pass of the left camera that spilled over would cover it

            var (px, w, h) = (Array.Empty<byte>(), 0, 0);
            Frames(2);
            (px, w, h) = LastFrame();
            // The samples are the centres of the two halves, columns 320 and 960 in a window 1280
            // wide.
            var l = Pixels.At(px, w, w / 4, h / 2);
            var r = Pixels.At(px, w, 3 * w / 4, h / 2);
            Assert.True(Pixels.Near(l, (0, 255, 255)), $"left half {Pixels.Show(l)} (inverted red expected)");
            Assert.True(Pixels.Near(r, (0, 255, 0)), $"right half {Pixels.Show(r)}");

            // A resized window: the screen size, the cameras' pixel rectangles and the canvases follow.
            Raylib_cs.Raylib.SetWindowSize(1000, 600);
            // The new size is read only after a few frames, which give the window time to change
            // and the engine time to take it over.
            Frames(3);
            Assert.Equal((1000, 600), (Screen.width, Screen.height));
            Assert.Equal(new Vector2(1000, 600), Canvas.screenSize);
            Assert.Equal(500, right.pixelWidth);
            (px, w, h) = LastFrame();
            Assert.Equal(1000, w);
            Assert.True(Pixels.Near(Pixels.At(px, w, 3 * w / 4, h / 2), (0, 255, 0)));
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 4, h / 2), (0, 255, 255)));
        }
        finally
        {
            // Other tests sample fixed window pixels, so the size must be back, and the frames
            // run, before the next one starts.
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            Frames(3);
            Runtime.Reset();
        }
    });

    [WindowFact]
    public void SpritesSharingAMaterialDrawWithTheirOwnBlockValues() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Runtime.ReplaceScenes("Blocks");
            // At 200 by 100 pixels and 10 units of height, a unit is 10 pixels. The quads cover
            // columns 10 to 90, 95 to 105 and 110 to 190, and the samples at 50, 100 and 150 hit
            // their centres.
            var rt = new RenderTexture(200, 100, 0);
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            cam.orthographic = true;
            cam.orthographicSize = 5;
            cam.backgroundColor = Color.Black;
            cam.targetTexture = rt;
            var shared = new Material(Shader.Find("Loom/Tint"));
            // Full strength lets the tint replace the sprites' white, so each sampled colour tells
            // which tint value was used.
            shared.SetFloat("_Strength", 1f);
            shared.SetVector("_Tint", new Vector4(0, 1, 0, 1));     // green unless a block says otherwise
            var left = Quad("Left", new Vector3(-5, 0, 0), new Vector2(8, 8), Color.White);
            var middle = Quad("Middle", Vector3.Zero, new Vector2(1, 8), Color.White);
            var right = Quad("Right", new Vector3(5, 0, 0), new Vector2(8, 8), Color.White);
            left.sharedMaterial = middle.sharedMaterial = right.sharedMaterial = shared;
            var block = new MaterialPropertyBlock();
            block.SetVector("_Tint", new Vector4(1, 0, 0, 1));
            left.SetPropertyBlock(block);
            // The same block is refilled after the left quad received it. The left quad must stay
            // red all the same, and the middle one, which gets no block, must show the material's
            // green.
            block.SetVector("_Tint", new Vector4(0, 0, 1, 1));
            right.SetPropertyBlock(block);                             // the renderer keeps its own copy
            Frames(2);
            var (tex, tw, th) = RaylibGraphicsDevice.ReadTexture(rt);
            Assert.True(Pixels.Near(Pixels.At(tex, tw, tw / 4, th / 2), (255, 0, 0)), $"left {Pixels.Show(Pixels.At(tex, tw, tw / 4, th / 2))}");
            Assert.True(Pixels.Near(Pixels.At(tex, tw, tw / 2, th / 2), (0, 255, 0)), $"middle {Pixels.Show(Pixels.At(tex, tw, tw / 2, th / 2))}");
            Assert.True(Pixels.Near(Pixels.At(tex, tw, 3 * tw / 4, th / 2), (0, 0, 255)), $"right {Pixels.Show(Pixels.At(tex, tw, 3 * tw / 4, th / 2))}");
            rt.Release();
        }
        finally { Runtime.Reset(); }
    });

    [WindowFact]
    public void TexturesMadeByCodeReachTheScreenAgainAfterApply() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Runtime.ReplaceScenes("Pixels");
            // Four equal opaque pixels of four bytes each, 16 bytes in all, as a 2 by 2 texture
            // needs.
            static byte[] Solid(byte r, byte g, byte b) => new byte[] { r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 255 };
            var tex = Texture2D.FromPixels(2, 2, Solid(255, 0, 0), "frame");
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            var imgGo = new GameObject("Video");
            imgGo.transform.SetParent(canvasGo.transform, false);
            var irt = imgGo.AddComponent<RectTransform>();
            irt.anchorMin = Vector2.Zero; irt.anchorMax = Vector2.One; irt.sizeDelta = Vector2.Zero;
            imgGo.AddComponent<RawImage>().texture = tex;
            var (px, w, h) = LastFrame();
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 2, h / 2), (255, 0, 0)));
            // Only the texture's pixel data changes here. The next picture must still be red,
            // because the screen follows at Apply.
            tex.SetPixelData(Solid(0, 0, 255));
            (px, w, h) = LastFrame();
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 2, h / 2), (255, 0, 0)), "new pixels shown before Apply");
            tex.Apply();
            (px, w, h) = LastFrame();
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 2, h / 2), (0, 0, 255)), $"after Apply {Pixels.Show(Pixels.At(px, w, w / 2, h / 2))}");
        }
        finally { Runtime.Reset(); }
    });

    /// <summary>
    /// Makes a white sprite of one unit, 4 pixels at 4 pixels per unit, with its pivot in the
    /// centre. The scale is therefore the size in world units and the position is the middle of the
    /// quad; the colour tints the white.
    /// </summary>
    static SpriteRenderer Quad(string name, Vector3 pos, Vector2 size, Color c)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size.X, size.Y, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(Texture2D.whiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
        sr.color = c;
        return sr;
    }
}

public class ProgramTests
{
    static string PelagrimDll => Path.Combine(AppContext.BaseDirectory, "Pelagrim.dll");

    /// <summary>
    /// Starts the game with a copy of this process's environment and returns its exit code with
    /// both outputs joined, errors first. Changes made by the callback reach only the child
    /// process, and as it runs last it can also replace the data folder.
    /// </summary>
    static (int code, string output) RunGame(Action<ProcessStartInfo> env)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{PelagrimDll}\"") { RedirectStandardError = true, RedirectStandardOutput = true };
        // A new folder name for each run keeps one run's data from affecting another.
        psi.Environment["PELAGRIM_DATA"] = Path.Combine(Path.GetTempPath(), "pelagrim-host-tests-" + Guid.NewGuid().ToString("N"));
        env(psi);
        using var p = Process.Start(psi)!;
        // Both outputs are read while the game runs. If nobody emptied them, a full pipe would
        // block the game and it would never exit.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        // After 60 seconds the game is killed together with the processes it started, so a hang
        // fails the test without leaving a window on the display.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, err.Result + outp.Result);
    }

    /// <summary>
    /// A plain fact, as it needs no display: it removes both display variables from the child's
    /// environment and so gives the same conditions on a machine that has one.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheGameSaysSoAndFails()
    {
        var (code, output) = RunGame(psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.NotEqual(0, code);
        Assert.Contains("DISPLAY", output);
    }

    [WindowFact]
    public void AutomatedRunWritesTheScreenshotAndQuits()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"pelagrim-shot-{Guid.NewGuid():N}.png");
        var (code, output) = RunGame(psi => { psi.Environment["PELAGRIM_SCREENSHOT"] = shot; psi.Environment["PELAGRIM_FRAMES"] = "10"; });
        // The game's output serves as the failure message, since the exit code alone would not say
        // what went wrong.
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 5000, $"screenshot of {bytes.Length} bytes");
        // These are the first four of the eight bytes that open every PNG file, so a file of
        // another format fails here even if it is large enough.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        File.Delete(shot);
    }
}
