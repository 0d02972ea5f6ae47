using System.Numerics;
using Loom;
using Loom.RaylibHost;
using Vistrel;

/// <summary>The rig on a real scene: what lies on the gameplay plane stays put across the views, the far backdrop shifts.</summary>
public class DepthWindowTests
{
    /// <summary>The shift s (pixels) for which a band of rows of picture a best matches picture b moved by s: a[x] ≈ b[x + s].</summary>
    static int BestShift(byte[] a, byte[] b, int w, int y0, int y1, int maxShift)
    {
        int best = 0;
        double bestCost = double.MaxValue;
        for (int s = -maxShift; s <= maxShift; s++)
        {
            double cost = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = maxShift; x < w - maxShift; x++)
                {
                    int i = (y * w + x) * 4, j = (y * w + x + s) * 4;
                    cost += Math.Abs(a[i] - b[j]) + Math.Abs(a[i + 1] - b[j + 1]) + Math.Abs(a[i + 2] - b[j + 2]);
                    n++;
                }
            cost /= n;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }

    [WindowFact]
    public void TheGameplayPlaneHasNoParallaxAndTheBackdropShiftsWithDistance() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Shader.ResetAll();
        Assert.True(ProjectSettings.Load());
        Assert.True(WindowThread.OpenWindow());
        try
        {
            SceneManager.LoadScene("Test");
            RaylibWindow.Frame(1f / 60f);
            RaylibWindow.Frame(1f / 60f); // starts run: on a desktop without a panel the game starts flat
            var display = TavirDisplay.Instance!;
            display.DesiredTavirStateID = "HPO";
            for (int i = 0; i < 3; i++) RaylibWindow.Frame(1f / 60f);
            var rig = TavirCamera.Instance!;
            Assert.Equal(12f, rig.ConvergenceDistance);
            Assert.Equal(4, rig.GetViewCount());
            var first = rig.GetView(0)!;
            var last = rig.GetView(3)!;
            var (a, w, h) = RaylibGraphicsDevice.ReadTexture(first.TargetTexture!);
            var (b, _, _) = RaylibGraphicsDevice.ReadTexture(last.TargetTexture!);

            int Row(Vector3 world) => (int)((1f - first.Camera!.WorldToViewportPoint(world).Y) * h);
            float Column(TavirView v, Vector3 world) => v.Camera!.WorldToViewportPoint(world).X * w;

            var moon = new Vector3(6f, 6f, 20f);
            var floor = new Vector3(0f, -3.2f, 0f);
            float expectedMoon = Column(last, moon) - Column(first, moon);
            Assert.InRange(Column(last, floor) - Column(first, floor), -0.5f, 0.5f); // the cameras agree on the plane
            Assert.True(expectedMoon > 8f, $"the moon should move by several pixels from the first to the last view, not {expectedMoon}");

            int moonRow = Row(moon), floorRow = Row(floor);
            int moonShift = BestShift(a, b, w, moonRow - 3, moonRow + 3, 40);
            int floorShift = BestShift(a, b, w, floorRow - 2, floorRow + 2, 40);
            Assert.InRange(floorShift, -1, 1);
            Assert.InRange(moonShift, (int)MathF.Floor(expectedMoon) - 2, (int)MathF.Ceiling(expectedMoon) + 2);
        }
        finally { Runtime.Reset(); }
    });
}
