/*
 * Draws a 16x4 texture of four flat grey views through QuadVideoSetup and compares the screen with
 * the view that InterlacePattern.ViewOf computes on the CPU for each sampled sub-pixel. The
 * four-view PanelDevice is registered before the picture is built, and three frames run before the
 * shader and screen are checked. The same scene is then switched to 2D, where a single view must
 * fill the window.
 */
using System.Numerics;
using Loom;
using Loom.RaylibHost;
using Vistrel;
using static PanelWindow;

/// <summary>A quad-view picture on a raw image, interlaced on the GPU and checked sub-pixel by sub-pixel.</summary>
public class QuadVideoWindowTests
{
    /// <summary>
    /// Neighbouring greys differ by 60, so a sub-pixel taken from the wrong view cannot pass the
    /// tolerance of 1.
    /// </summary>
    static readonly int[] Level = { 40, 100, 160, 220 };

    [WindowFact]
    public void TheQuadPictureIsInterlacedInTheMultiViewStateAndShownFlatIn2D() => WindowThread.Run(() =>
    {
        PanelWindow.Start();
        try
        {
            Runtime.ReplaceScenes("QuadVideo");
            int w = Screen.width, h = Screen.height;
            UIPixelConverter.referenceResolution = new Vector2(w, h);
            var config = AbstractTavirDevice.BuiltInFourViewProfile();
            // ViewOf below gets the same 2 and 0 as literals, so a change here has to be made
            // there too.
            config.AlignmentOffset = new XyPair<float>(2f, 0f);
            var display = TavirDisplay.Instance!;
            display.DeviceFactory.RegisterTavirDevice(new PanelDevice(config));
            display.UpdateDevice();
            // Four views side by side, view k a flat grey of Level[k].
            var pixels = new byte[16 * 4 * 4];
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 16; x++)
                {
                    int i = (y * 16 + x) * 4;
                    // Columns 0 to 3 belong to view 0, 4 to 7 to view 1 and so on: x = 9 gives
                    // Level[2], which is 160.
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = (byte)Level[x / 4];
                    pixels[i + 3] = 255;
                }
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var video = new GameObject("Video");
            video.transform.SetParent(canvas.transform, false);
            var rt = video.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            var image = video.AddComponent<RawImage>();
            image.texture = Texture2D.FromPixels(16, 4, pixels, "quad");
            var setup = video.AddComponent<QuadVideoSetup>();
            for (int i = 0; i < 3; i++) RaylibWindow.Frame(1f / 60f);
            Assert.Equal(QuadVideoSetup.QuadInterlaceShaderName, setup.Material!.shader!.name);
            Assert.Equal(w, setup.Material.GetFloat("_VideoViewWidth"));

            var (px, _, _) = Screenshot();
            int wrong = 0, count = 0;
            string first = "";
            // The steps 7 and 5 share no factor with 4, so the sampled rows and columns still run
            // through all remainders modulo 4.
            for (int y = 1; y < h; y += 7)
                for (int x = 1; x < w; x += 5)
                {
                    var c = Pixels.At(px, w, x, y);
                    int[] got = { c.r, c.g, c.b };
                    for (int s = 0; s < 3; s++)
                    {
                        int want = Level[InterlacePattern.ViewOf(x, y, s, 4, 1, 2, 0, landscape: true)];
                        count++;
                        // The increment is reached only on a mismatch, so the text describes the
                        // first one alone.
                        if (Math.Abs(got[s] - want) > 1 && wrong++ == 0) first = $"pixel {x},{y} sub-pixel {s}: {got[s]} instead of {want}";
                    }
                }
            Assert.True(wrong == 0, $"{wrong} of {count} sub-pixels differ; first: {first}");

            display.DesiredTavirStateID = TavirDisplay.TWO_D;
            Assert.Equal(QuadVideoSetup.Quad2DShaderName, setup.Material.shader!.name);
            (px, _, _) = Screenshot();
            // 100 is Level[1]. Four views left side by side would give 40 near the left edge and
            // 220 near the right.
            foreach (var (x, y) in new[] { (3, 3), (w / 2, h / 2), (w - 3, h - 3) })
                Assert.True(Pixels.Near(Pixels.At(px, w, x, y), (100, 100, 100), 1), Pixels.Show(Pixels.At(px, w, x, y)));
        }
        finally
        {
            // The reference resolution is static and would otherwise carry over into later tests.
            UIPixelConverter.referenceResolution = Vector2.Zero;
            Runtime.Reset();
        }
    });
}
