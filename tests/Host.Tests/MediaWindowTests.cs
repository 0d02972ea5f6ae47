/*
 * Shows a two-tile picture on a media quad in front of a plain orthographic camera and reads the
 * screen to see which tile appears. There is no rig here, so the test sets the global view index
 * itself, 0 and then 1, and draws a frame after each.
 */
using System.Numerics;
using Loom;
using Loom.RaylibHost;
using Vistrel;

/// <summary>The media material on the GPU: each view shows its own tile of the media's grid.</summary>
public class MediaWindowTests
{
    static (byte[] px, int w, int h) LastFrame()
    {
        (byte[], int, int) shot = default;
        // The callback fills shot while Frame is still running, so it is set by the time it is
        // returned.
        RaylibWindow.Frame(1f / 60f, () => shot = RaylibGraphicsDevice.ReadScreen());
        return shot;
    }

    [WindowFact]
    public void TheViewIndexPicksItsTileOfTheGrid() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(ProjectSettings.Load());
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Runtime.ReplaceScenes("MediaCheck");
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 5;
            cam.backgroundColor = Color.Black;

            // Two views side by side: red on the left, blue on the right.
            var rgba = new byte[4 * 2 * 4];
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 4; x++)
                {
                    int i = (y * 4 + x) * 4;
                    rgba[i] = (byte)(x < 2 ? 255 : 0);
                    rgba[i + 2] = (byte)(x < 2 ? 0 : 255);
                    rgba[i + 3] = 255;
                }
            var go = new GameObject("Media");
            go.AddComponent<TavirMediaQuad>();
            var viewer = go.AddComponent<TavirMediaViewer>();
            viewer.maxScaleBeforeAspectRatio = new Vector3(8, 8, 1);
            // Nothing else in the test states the grid, so the 2x1 in the texture's name has to
            // carry it.
            viewer.SetTexture(Texture2D.FromPixels(4, 2, rgba, "pair_2x1"));
            // One tile is 2 × 2 pixels and keeps the full 8 × 8; the whole 4 × 2 picture would
            // have given 8 × 4.
            Assert.Equal(new Vector3(8, 8, 1), go.transform.localScale);
            Assert.NotNull(TavirMediaViewer.TavirMaterial!.shader);

            Shader.SetGlobalFloat("_TavirViewID", 0);
            var (px, w, h) = LastFrame();
            var first = Pixels.At(px, w, w / 2, h / 2);
            Assert.True(Pixels.Near(first, (255, 0, 0)), $"view 0 shows {Pixels.Show(first)}");
            // The view is 10 units high, so this point lies at -4 times the window's aspect, left
            // of the quad's edge at -4 as long as the window is wider than tall.
            var outside = Pixels.At(px, w, w / 10, h / 2);
            Assert.True(Pixels.Near(outside, (0, 0, 0)), $"beside the quad {Pixels.Show(outside)}");

            Shader.SetGlobalFloat("_TavirViewID", 1);
            (px, w, h) = LastFrame();
            var second = Pixels.At(px, w, w / 2, h / 2);
            Assert.True(Pixels.Near(second, (0, 0, 255)), $"view 1 shows {Pixels.Show(second)}");
        }
        finally
        {
            // The index is global to the shaders, so it would carry over into later tests.
            Shader.SetGlobalFloat("_TavirViewID", 0);
            Runtime.Reset();
        }
    });
}
