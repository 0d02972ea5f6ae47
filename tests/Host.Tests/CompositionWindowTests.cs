/*
 * Draws the multi-view composition in a real window and reads the pixels back, to compare them
 * with the interlace pattern computed on the CPU or with a second shader path that must give the
 * same picture. Four tests build a rig and register a device with a chosen profile, then run
 * frames until the display has its state and views, and only then colour the views and take a
 * screenshot. The last test leaves the rig out and runs the sharpening shader alone on a small
 * texture. The path switches on SquareTavirStateTemplate are static, so tests that flip them
 * restore them in finally.
 */
using Loom;
using Loom.RaylibHost;
using Vistrel;
using static PanelWindow;

/// <summary>The multi-view composition on the GPU, checked sub-pixel by sub-pixel against the pattern on the CPU.</summary>
public class CompositionWindowTests
{
    /// <summary>
    /// Being nested, this type hides the PanelDevice that the static using of PanelWindow brings
    /// in. It hands the display exactly the profile a test made.
    /// </summary>
    sealed class PanelDevice : AbstractTavirDevice
    {
        public PanelDevice(DisplayConfig c) { _displayConfig = c; }
        public override DisplayConfig GetDisplayConfig() => _displayConfig!;
        public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.LinuxPlayer;
    }

    /// <summary>Grey levels that tell the four views apart in every channel.</summary>
    static readonly int[] Level = { 40, 100, 160, 220 };

    /// <summary>Every view renders only its clear colour: view i a flat grey of levels[i] (of Level by default).</summary>
    static void FlatViews(TavirCamera rig, int[]? levels = null)
    {
        // Colours only the views that exist at the time of the call, so it comes after the frames
        // that build them and again after a change of state.
        levels ??= Level;
        for (int i = 0; i < rig.GetViewCount(); i++)
        {
            var cam = rig.GetView(i)!.Camera!;
            // No layer is drawn, so the clear colour is all that a view contains.
            cam.cullingMask = 0;
            cam.clearFlags = CameraClearFlags.SolidColor;
            // Dividing by 255 lets a level come back from the 8-bit screen as the same number. The
            // index wraps, so more views than levels would share greys.
            float v = levels[i % levels.Length] / 255f;
            cam.backgroundColor = new Color(v, v, v, 1f);
        }
    }

    /// <summary>Every third pixel of every seventh row, sub-pixel by sub-pixel, against the pattern of a row of views (offset 1).</summary>
    static void AssertPattern(byte[] px, int w, int h, int views, int[] levels, string what = "")
    {
        // The steps 3 and 7 share no factor with 4, 8 or 16 views, so the sampled columns and rows
        // run through every remainder of the view count instead of hitting the same few views.
        int wrong = 0, checkedCount = 0;
        string first = "";
        for (int y = 0; y < h; y += 7)
            for (int x = 0; x < w; x += 3)
            {
                var c = Pixels.At(px, w, x, y);
                int[] got = { c.r, c.g, c.b };
                for (int s = 0; s < 3; s++)
                {
                    int want = levels[InterlacePattern.ViewOf(x, y, s, views, 1, 1, 0, landscape: true)];
                    checkedCount++;
                    // One level of rounding is allowed. The && stops before wrong++ for a good
                    // sub-pixel, so the counter moves only on a mismatch, and the text is built
                    // for the first one alone.
                    if (Math.Abs(got[s] - want) > 1 && wrong++ == 0) first = $"pixel {x},{y} sub-pixel {s}: {got[s]} instead of {want}";
                }
            }
        Assert.True(wrong == 0, $"{what}{wrong} of {checkedCount} sub-pixels differ; first: {first}");
    }

    /// <summary>A panel profile of one row of <paramref name="views"/> views on the whole screen.</summary>
    static TavirDisplay RowOfViews(int views, bool alphaBlending, out TavirCamera rig)
    {
        // The offset is 1.6 while AssertPattern expects 1, so the shader is held to dropping the
        // fraction, not to rounding it up to 2.
        var config = new DisplayConfig
        {
            PanelResolution = new XyPair<int>(Screen.width, Screen.height),
            ViewResolution = new XyPair<int>(64, 36),
            NumViews = new XyPair<int>(views, views),
            AlignmentOffset = new XyPair<float>(1.6f, 0f),
            SystemDisparityPixels = 8f,
        };
        // Empty coefficients leave the cross-talk cancellation out. With it the greys of
        // neighbouring views would mix and no longer equal the levels.
        config.ActCoefficientsX = Array.Empty<float>();
        config.ActCoefficientsY = Array.Empty<float>();
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.AddComponent<Camera>();
        rig = camObject.AddComponent<TavirCamera>();
        var display = TavirDisplay.Instance!;
        // The composition material is chosen when the state is built: the option comes first.
        display.Decorators = display.Decorators with { AlphaBlending = alphaBlending };
        // The device has to be registered before UpdateDevice, which makes the display take up its
        // profile.
        display.DeviceFactory.RegisterTavirDevice(new PanelDevice(config));
        display.UpdateDevice();
        return display;
    }

    [WindowFact]
    public void EightAndSixteenViewsComposeIntoThePatternWithAndWithoutAlphaBlending() => WindowThread.Run(() =>
    {
        PanelWindow.Start();
        try
        {
            // Sixteen grey levels 14 apart: every view tells itself apart in every channel.
            int[] levels = Enumerable.Range(0, 16).Select(i => 16 + 14 * i).ToArray();
            // Eight views use only the first eight levels, 16 to 114; sixteen go up to 226. With
            // steps of 14 and a tolerance of 1, a neighbouring view's grey cannot pass for the
            // right one.
            foreach (var (views, alpha) in new[] { (8, true), (16, true), (8, false), (16, false) })
            {
                Runtime.ReplaceScenes("Composition" + views + alpha);
                int w = Screen.width, h = Screen.height;
                var display = RowOfViews(views, alpha, out var rig);
                // The views and the state's material are read only after these frames, in which
                // the display builds them.
                Frames(3);
                Assert.Equal(views, rig.GetViewCount());
                var material = ((AbstractTavirStateTemplate)display.TavirState!).Material!;
                Assert.Equal(alpha ? SquareTavirStateTemplate.TransparentShaderName : SquareTavirStateTemplate.OpaqueShaderName, material.Name);
                FlatViews(rig, levels);
                // Screenshot draws a frame of its own, so it already shows the colours set just
                // before.
                var (px, _, _) = Screenshot();
                AssertPattern(px, w, h, views, levels, $"{views} views, alpha blending {alpha}: ");
            }
        }
        finally { Runtime.Reset(); }
    });

    [WindowFact]
    public void FlatColourViewsComposeIntoThePatternAndIntoTilesAndTheFlatState() => WindowThread.Run(() =>
    {
        PanelWindow.Start();
        try
        {
            Runtime.ReplaceScenes("Composition");
            int w = Screen.width, h = Screen.height;
            var display = RowOfViews(4, false, out var rig);
            Frames(3);
            Assert.Equal(4, rig.GetViewCount());
            FlatViews(rig);

            var (px, sw, sh) = Screenshot();
            Assert.Equal((w, h), (sw, sh));
            AssertPattern(px, w, h, 4, Level);

            // The tiles: the four views in a 2 × 2 grid.
            display.Decorators = display.Decorators with { ShowTiles = true };
            Frames(1);
            // Coloured again, so the check does not depend on clear colours surviving the change
            // to tiles.
            FlatViews(rig);
            (px, _, _) = Screenshot();
            // The four points are the tile centres. Views 0 and 1 fill the top row from the left,
            // 2 and 3 the bottom row, so the greys read 40, 100, 160, 220.
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 4, h / 4), (40, 40, 40), 1), Pixels.Show(Pixels.At(px, w, w / 4, h / 4)));
            Assert.True(Pixels.Near(Pixels.At(px, w, 3 * w / 4, h / 4), (100, 100, 100), 1));
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 4, 3 * h / 4), (160, 160, 160), 1));
            Assert.True(Pixels.Near(Pixels.At(px, w, 3 * w / 4, 3 * h / 4), (220, 220, 220), 1));

            // The flat state: one view over the whole screen.
            display.Decorators = display.Decorators with { ShowTiles = false };
            display.DesiredTavirStateID = "2D";
            Frames(2);
            // With a single view only the first level, 40, is in use, and it must reach two
            // opposite corners of the window.
            Assert.Equal(1, rig.GetViewCount());
            FlatViews(rig);
            (px, _, _) = Screenshot();
            Assert.True(Pixels.Near(Pixels.At(px, w, 5, 5), (40, 40, 40), 1));
            Assert.True(Pixels.Near(Pixels.At(px, w, w - 5, h - 5), (40, 40, 40), 1));
        }
        finally { Runtime.Reset(); }
    });

    [WindowFact]
    public void SharpeningTheLightKeptInHalfFloatsGivesThePictureOfThe8BitPath() => WindowThread.Run(() =>
    {
        PanelWindow.Start();
        try
        {
            Runtime.ReplaceScenes("Composition");
            int w = Screen.width, h = Screen.height;
            // The window as the panel, with the built-in cross-talk coefficients.
            var config = WindowTavirDevice.ForWindow(w, h);
            var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
            camObject.AddComponent<Camera>();
            var rig = camObject.AddComponent<TavirCamera>();
            var display = TavirDisplay.Instance!;
            display.DeviceFactory.RegisterTavirDevice(new PanelDevice(config));
            display.UpdateDevice();
            Frames(3);
            FlatViews(rig);
            var (light, _, _) = Screenshot();
            // Only this switch changes between the two screenshots, so any difference comes from
            // the sharpening path.
            SquareTavirStateTemplate.SharpenInLight = false;
            var (bytes, _, _) = Screenshot();
            int worst = 0, sharpened = 0;
            for (int i = 0; i < light.Length; i++)
            {
                // Every fourth byte is alpha, which is not compared.
                if (i % 4 == 3) continue;
                worst = Math.Max(worst, Math.Abs(light[i] - bytes[i]));
                // Interlacing alone would leave just the four flat greys, so any other value is
                // the work of the sharpening.
                if (Array.IndexOf(Level, bytes[i]) < 0) sharpened++;
            }
            Assert.True(worst <= 1, $"the two paths differ by up to {worst}");
            // Keeps the comparison from passing because neither path sharpened. An eighth of all
            // bytes is a sixth of the colour bytes, since alpha takes a quarter of the array.
            Assert.True(sharpened > light.Length / 8, "the sharpening changed the interlaced levels");
        }
        finally
        {
            SquareTavirStateTemplate.SharpenInLight = true;
            Runtime.Reset();
        }
    });

    /// <summary>An image effect for the rig that paints each view with a picture of its own (copied to every view).</summary>
    public sealed class PictureOnEveryView : Behaviour, IImageEffect
    {
        /// <summary>
        /// Must be filled before the next frame is drawn: with an empty array the index view %
        /// pictures.Length divides by zero.
        /// </summary>
        public Texture2D[] pictures = Array.Empty<Texture2D>();
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var rig = TavirCamera.Instance!;
            // A copy does not know which view it sits on, so it looks for the view whose camera is
            // rendering now. If none matches, it paints picture 0.
            int view = 0;
            for (int i = 0; i < rig.GetViewCount(); i++)
                if (ReferenceEquals(rig.GetView(i)?.Camera, Camera.current)) view = i;
            Graphics.Blit(pictures[view % pictures.Length], destination);
        }
    }

    /// <summary>A picture of random levels, one per pixel (the hardest case for the filtered reads).</summary>
    static Texture2D Noise(int w, int h, int seed)
    {
        // A fixed seed gives the same picture on every run, so a failure can be repeated.
        var rnd = new Random(seed);
        var px = new byte[w * h * 4];
        rnd.NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        var t = Texture2D.FromPixels(w, h, px, "noise" + seed);
        // Point filtering keeps the random texels unmixed on their way into the view.
        t.filterMode = FilterMode.Point;
        return t;
    }

    /// <summary>
    /// Draws each layout twice, with both shortcuts on and then off, and allows one level of
    /// difference. The keywords on the materials prove which path drew each picture.
    /// </summary>
    [WindowFact]
    public void PackedViewsAndOffsetReadsGiveThePictureOfReadingEveryViewAndFetchingEveryNeighbour() => WindowThread.Run(() =>
    {
        PanelWindow.Start();
        try
        {
            int w = Screen.width, h = Screen.height;
            // Four views along the rows (the window's panel), four along the columns (parallax in portrait), two views,
            // and an alignment offset; with the panel's cross-talk cancellation and without it.
            foreach (var (views, portrait, offset, sharpen) in new[] { (4, false, 0f, true), (4, true, 0f, true), (2, false, 1.6f, true), (4, false, 2.7f, false) })
            {
                Runtime.ReplaceScenes($"Packed{views}{portrait}{offset}{sharpen}");
                var config = WindowTavirDevice.ForWindow(w, h);
                // The count is given for both axes, so the same profile serves the landscape and
                // the portrait cases.
                config.NumViews = new XyPair<int>(views, views);
                config.AlignmentOffset = new XyPair<float>(offset, offset);
                if (!sharpen)
                {
                    config.ActCoefficientsX = Array.Empty<float>();
                    config.ActCoefficientsY = Array.Empty<float>();
                }
                var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
                camObject.AddComponent<Camera>().cullingMask = 0;
                var rig = camObject.AddComponent<TavirCamera>();
                var display = TavirDisplay.Instance!;
                display.Decorators = display.Decorators with { ParallaxAutoRotation = portrait, ShouldParallaxBePortrait = portrait };
                display.DeviceFactory.RegisterTavirDevice(new PanelDevice(config));
                display.UpdateDevice();
                Frames(2);
                // The target's size is known only once the views are built. The pictures are made
                // to that size, one texel to a pixel.
                var tile = rig.GetView(0)!.TargetTexture!;
                var effect = camObject.AddComponent<PictureOnEveryView>();
                effect.pictures = Enumerable.Range(0, views).Select(i => Noise(tile.width, tile.height, 11 + i)).ToArray();
                // Gives the rig time to copy the effect onto its views before the screenshot.
                Frames(2);
                string what = $"{views} views, portrait {portrait}, offset {offset}, sharpened {sharpen}: ";
                Assert.Equal(views, rig.GetViewCount());
                var state = (SquareTavirStateTemplate)display.TavirState!;
                Assert.Equal(portrait ? (1, views) : (views, 1), (state.ViewsWide, state.ViewsHigh));
                var (packed, _, _) = Screenshot();
                Assert.Contains(SquareTavirStateTemplate.PackedViewsKeyword, state.Material!.shaderKeywords);
                // The views lie side by side in one texture, in portrait too, although the state
                // then counts them as one column.
                Assert.Equal((views * tile.width, tile.height), (state.PackedViews!.width, state.PackedViews.height));
                Assert.Contains(SquareTavirStateTemplate.PointSourceKeyword, state.Sharpening!.shaderKeywords);
                // Before: every view read by the interlacing, the sharpening's neighbours fetched by integer texel.
                SquareTavirStateTemplate.PackViews = false;
                SquareTavirStateTemplate.SharpenAtOffsets = false;
                var (every, _, _) = Screenshot();
                // The switches go back before the keywords are checked, but no frame runs in
                // between, so the materials still show how the last picture was drawn.
                SquareTavirStateTemplate.PackViews = true;
                SquareTavirStateTemplate.SharpenAtOffsets = true;
                Assert.DoesNotContain(SquareTavirStateTemplate.PackedViewsKeyword, state.Material!.shaderKeywords);
                Assert.DoesNotContain(SquareTavirStateTemplate.PointSourceKeyword, state.Sharpening!.shaderKeywords);
                int worst = 0, differ = 0;
                // Random bytes should bring most of the 256 levels to the screen. A few levels
                // would mean that flat or empty views were compared, which agree on any path.
                var levels = new HashSet<byte>();
                for (int i = 0; i < packed.Length; i++)
                {
                    if (i % 4 == 3) continue;
                    int d = Math.Abs(packed[i] - every[i]);
                    worst = Math.Max(worst, d);
                    if (d > 0) differ++;
                    levels.Add(every[i]);
                }
                Assert.True(worst <= 1, $"{what}the packed views differ by up to {worst} ({differ} sub-pixels differ)");
                Assert.True(levels.Count > 200, $"{what}the views' pictures did not reach the screen ({levels.Count} levels)");
            }
        }
        finally
        {
            // Repeated here because a failure between the two screenshots would leave the
            // shortcuts off for later tests.
            SquareTavirStateTemplate.PackViews = true;
            SquareTavirStateTemplate.SharpenAtOffsets = true;
            Runtime.Reset();
        }
    });

    [WindowFact]
    public void SharpeningTakesTheNeighbouringViewsLightAwayInTheRecordsGamma() => WindowThread.Run(() =>
    {
        PanelWindow.Start();
        try
        {
            var shader = Shader.Find(SquareTavirStateTemplate.SharpeningShaderName);
            Assert.NotNull(shader);
            // A picture of one bright column (x = 8) on a mid-grey ground.
            var pixels = new byte[16 * 4 * 4];
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 16; x++)
                {
                    int i = (y * 16 + x) * 4;
                    byte v = (byte)(x == 8 ? 250 : 128);
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                    pixels[i + 3] = 255;
                }
            var source = Texture2D.FromPixels(16, 4, pixels, "column");
            var dst = new RenderTexture(16, 4, 0);
            var m = new Material(shader);
            // Sets up a single neighbour on each side along x with a weight of 0.1 and none along
            // y, so the expected result can be worked out by hand.
            m.SetFloat("gamma", 2.2f);
            m.SetFloat("sharpening_x_size", 1);
            m.SetFloat("sharpening_y_size", 0);
            m.SetVector("sharpening_x", new System.Numerics.Vector4(0.1f, 0, 0, 0));
            m.EnableKeyword("Quillon4View");
            Graphics.Blit(source, dst, m);
            var (tex, tw, _) = RaylibGraphicsDevice.ReadTexture(dst);
            // L turns an 8-bit level into light and Back reverses it, clamping first because the
            // subtraction can leave the range 0 to 1.
            static double L(double v) => Math.Pow(v / 255.0, 2.2);
            static int Back(double l) => (int)Math.Round(Math.Pow(Math.Clamp(l, 0, 1), 1 / 2.2) * 255);
            // Beside the bright column each channel loses its share of the column's light; far from it a flat
            // grey loses as much as it is scaled back up, so it stays.
            int beside = Back((L(128) - 0.1 * (L(250) + L(128))) / 0.8);
            // Worked through: L(128) is about 0.220 and L(250) about 0.957, so (0.220 - 0.1 ×
            // 1.177) / 0.8 is about 0.127, which Back turns into level 100. The 0.8 is 1 - 2 ×
            // 0.1, the light left after both neighbours.
            var right = Pixels.At(tex, tw, 9, 1);
            var left = Pixels.At(tex, tw, 7, 1);
            var far = Pixels.At(tex, tw, 3, 1);
            Assert.True(Pixels.Near(right, (beside, beside, beside), 2), $"beside the column {Pixels.Show(right)}, want {beside}");
            Assert.True(Pixels.Near(left, (beside, beside, beside), 2), $"left of the column {Pixels.Show(left)}");
            Assert.True(Pixels.Near(far, (128, 128, 128), 1), $"flat ground {Pixels.Show(far)}");
            // The same sum for the column gives (0.957 - 0.1 × 0.439) / 0.8, about 1.14, which is
            // beyond white, so it can only rise towards 255.
            Assert.True(Pixels.At(tex, tw, 8, 1).r > 250 - 1, "the column itself gets brighter or stays");
            dst.Release();
        }
        finally { Runtime.Reset(); }
    });
}
