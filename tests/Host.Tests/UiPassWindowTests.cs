using System.Numerics;
using Loom;
using Loom.RaylibHost;

/// <summary>
/// The screen interface pass in the real window: graphics follow their transforms' rotation and scale, sliced
/// images keep the border their sheet gives, radial fills show a sector, and the popup's wheel turns on screen.
/// Set PELAGRIM_SHOT_DIR to keep a screenshot of each picture checked.
/// </summary>
public class UiPassWindowTests
{
    const int W = 1280, H = 720;

    static (byte[] px, int w, int h) LastFrame(string? shotName = null)
    {
        (byte[], int, int) shot = default;
        RaylibWindow.Frame(1f / 60f, () =>
        {
            shot = RaylibGraphicsDevice.ReadScreen();
            if (shotName != null && Environment.GetEnvironmentVariable("PELAGRIM_SHOT_DIR") is { Length: > 0 } dir)
                RaylibGraphicsDevice.SaveScreenshot(Path.Combine(dir, shotName + ".png"));
        });
        return shot;
    }

    /// <summary>The colour at a point of a canvas that covers the screen at scale 1 (origin at the centre, y up).</summary>
    static (int r, int g, int b) At(byte[] px, float x, float y) => Pixels.At(px, W, (int)(W / 2 + x), H - 1 - (int)(H / 2 + y));

    static void Expect(byte[] px, float x, float y, (int, int, int) want, string what)
    {
        var c = At(px, x, y);
        Assert.True(Pixels.Near(c, want, 12), $"{what} at {x},{y}: {Pixels.Show(c)}, expected {Pixels.Show(want)}");
    }

    static Transform NewCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        return go.transform;
    }

    static T Ui<T>(Transform parent, string name, Vector2 at, Vector2 size, Color color) where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        var g = go.AddComponent<T>();
        g.color = color;
        return g;
    }

    static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    static readonly (int, int, int) Black = (0, 0, 0), Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255), Yellow = (255, 255, 0);

    /// <summary>A 30x30 picture with a 10-pixel red frame around green, described by a sheet whose meta gives the border.</summary>
    static Sprite FramedSprite()
    {
        var px = new byte[30 * 30 * 4];
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
            {
                bool edge = x < 10 || x >= 20 || y < 10 || y >= 20;
                int i = (y * 30 + x) * 4;
                px[i] = (byte)(edge ? 255 : 0); px[i + 1] = (byte)(edge ? 0 : 255); px[i + 3] = 255;
            }
        var tex = Texture2D.FromPixels(30, 30, px, "framed");
        const string json = """
            {"frames": [{"filename": "frame", "frame": {"x": 0, "y": 0, "w": 30, "h": 30}}],
             "meta": {"image": "framed.png", "size": {"w": 30, "h": 30}, "border": {"left": 10, "top": 10, "right": 10, "bottom": 10}}}
            """;
        var sheet = SpriteSheet.Parse("ui/framed.json", json, (_, _, _) => tex);
        Assert.NotNull(sheet);
        return sheet!.GetSprite(0)!;
    }

    [WindowFact]
    public void GraphicsTurnAndScaleSlicedImagesKeepTheirBorderAndRadialFillsShowASector() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Runtime.ReplaceScenes("UiPass");
            var canvas = NewCanvas();

            // A 200x30 bar turned by 30 degrees, and a 40x40 square stretched three times as wide.
            Ui<Image>(canvas, "Turned", new Vector2(-450, 150), new Vector2(200, 30), new Color(0, 0, 1, 1)).transform.localRotation = Turn(30);
            Ui<Image>(canvas, "Wide", new Vector2(-250, 150), new Vector2(40, 40), new Color(1, 0, 0, 1)).transform.localScale = new Vector3(3, 1, 1);
            // A line of text under a turned parent: its glyphs run up the screen.
            var holder = new GameObject("Holder");
            holder.transform.SetParent(canvas, false);
            var hrt = holder.AddComponent<RectTransform>();
            hrt.anchoredPosition = new Vector2(-450, -150);
            hrt.sizeDelta = new Vector2(400, 60);
            holder.transform.localRotation = Turn(90);
            var label = Ui<Text>(holder.transform, "Label", Vector2.Zero, new Vector2(400, 60), Color.White);
            label.text = "HHHHHHHH";
            label.fontSize = 40;

            // The framed picture sliced into 300x90: the frame stays 10 pixels wide (stretched, it would be 100 and 30).
            var sliced = Ui<Image>(canvas, "Sliced", new Vector2(0, 150), new Vector2(300, 90), Color.White);
            sliced.sprite = FramedSprite();
            sliced.type = ImageType.Sliced;

            // A quarter, clockwise from the top: the top-right quadrant only.
            var quarter = Ui<Image>(canvas, "Quarter", new Vector2(300, 150), new Vector2(160, 160), new Color(1, 1, 0, 1));
            quarter.type = ImageType.Filled;
            quarter.fillMethod = FillMethod.Radial360;
            quarter.fillOrigin = 2;
            quarter.fillAmount = 0.25f;
            // 0.6 of a turn anticlockwise from the bottom: from -90° round to 126°.
            var most = Ui<Image>(canvas, "Most", new Vector2(300, -150), new Vector2(160, 160), new Color(1, 1, 0, 1));
            most.type = ImageType.Filled;
            most.fillMethod = FillMethod.Radial360;
            most.fillClockwise = false;
            most.fillAmount = 0.6f;

            RaylibWindow.Frame(1f / 60f);
            var (px, w, h) = LastFrame("ui-pass");
            Assert.Equal((W, H), (w, h));

            // Along the bar's axis, and off it (though within its upright bounds).
            Expect(px, -450 + 69, 150 + 40, Blue, "turned bar, up its axis");
            Expect(px, -450 - 69, 150 - 40, Blue, "turned bar, down its axis");
            Expect(px, -450 + 60, 150 - 40, Black, "below the turned bar");
            Expect(px, -450 - 60, 150 + 40, Black, "above the turned bar");
            Expect(px, -250 + 50, 150, Red, "stretched square, out to the side");
            Expect(px, -250, 150 + 30, Black, "above the stretched square");

            int up = 0, across = 0;
            for (int y = -340; y <= 40; y++)
                for (int x = -475; x <= -425; x++)
                    if (At(px, x, y).r > 150) up++;
            for (int x = -650; x <= -250; x++)
                for (int y = -175; y <= -125; y++)
                    if ((x < -480 || x > -420) && At(px, x, y).r > 150) across++;
            Assert.True(up > 300, $"turned text: {up} bright pixels along its column");
            Assert.Equal(0, across);

            Expect(px, -150 + 5, 150, Red, "sliced frame, left");
            Expect(px, -150 + 15, 150, Green, "sliced centre, left");
            Expect(px, 150 - 5, 150, Red, "sliced frame, right");
            Expect(px, 150 - 15, 150, Green, "sliced centre, right");
            Expect(px, 0, 150 + 45 - 5, Red, "sliced frame, top");
            Expect(px, 0, 150 + 45 - 15, Green, "sliced centre, top");
            Expect(px, -150 + 5, 150 + 45 - 5, Red, "sliced corner");

            Expect(px, 300 + 40, 150 + 40, Yellow, "quarter: top right");
            Expect(px, 300 - 40, 150 + 40, Black, "quarter: top left");
            Expect(px, 300 + 40, 150 - 40, Black, "quarter: bottom right");
            Expect(px, 300 - 40, 150 - 40, Black, "quarter: bottom left");

            static Vector2 Polar(float degrees, float r) => new(300 + r * MathF.Cos(degrees * MathF.PI / 180f), -150 + r * MathF.Sin(degrees * MathF.PI / 180f));
            foreach (var (deg, filled) in new[] { (-60f, true), (30f, true), (100f, true), (150f, false), (225f, false), (255f, false) })
            {
                var p = Polar(deg, 50);
                Expect(px, p.X, p.Y, filled ? Yellow : Black, $"0.6 anticlockwise at {deg}°");
            }

            // Warm frames of this picture allocate nothing.
            for (int i = 0; i < 5; i++) RaylibWindow.Frame(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) RaylibWindow.Frame(1f / 60f);
            Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / 30);
        }
        finally { Runtime.Reset(); }
    });

    [WindowFact]
    public void ThePopupsLoadingWheelTurnsOnScreen() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(ProjectSettings.Load());
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Runtime.ReplaceScenes("Popup");
            var popup = OverlayPopup.instance;
            // No sound: the audio tests of this process expect the first word about the missing device to be theirs.
            popup.openClip = popup.closeClip = null;
            popup.ShowLoading();
            var wheel = popup.loadingWheel!;
            // The panel slides in on the real clock: let it come to rest.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // (at least 72 frames as well, so a slow machine that draws few frames in that time still gets there)
            for (int frames = 0; clock.Elapsed.TotalSeconds < 1.2 || frames < 72; frames++) RaylibWindow.Frame(1f / 60f);

            // The wheel's square on screen (canvas units are screen pixels times the scaler's factor).
            var rt = wheel.gameObject.GetComponent<RectTransform>()!;
            var box = rt.WorldRect();
            Assert.True(box.width > 20, $"wheel of {box.width} pixels");
            byte[] Cut(byte[] px)
            {
                int x0 = (int)box.x, y0 = H - (int)box.yMax, n = (int)box.width;
                var cut = new byte[n * n * 3];
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        var c = Pixels.At(px, W, x0 + x, y0 + y);
                        int i = (y * n + x) * 3;
                        cut[i] = (byte)c.r; cut[i + 1] = (byte)c.g; cut[i + 2] = (byte)c.b;
                    }
                return cut;
            }
            static float Degrees(Quaternion q) => MathF.Atan2(q.Z, q.W) * 2f * 180f / MathF.PI;
            // The turn between two angles, wrapped into (−180, 180] (the wheel may pass a full turn in between).
            static float Turn(float from, float to) { float d = (to - from) % 360f; return d > 180f ? d - 360f : d <= -180f ? d + 360f : d; }
            var first = Cut(LastFrame("popup-wheel-a").px);
            float angleBefore = Degrees(wheel.localRotation);
            // Until the popup has turned its wheel by some 45 degrees (at its authored speed, on the real clock).
            clock.Restart();
            while (MathF.Abs(Turn(angleBefore, Degrees(wheel.localRotation))) < 40f && clock.Elapsed.TotalSeconds < 10) RaylibWindow.Frame(1f / 60f);
            var second = Cut(LastFrame("popup-wheel-b").px);
            float turned = Turn(angleBefore, Degrees(wheel.localRotation));
            Assert.InRange(MathF.Abs(turned), 40f, 60f);
            Assert.Equal(box, rt.WorldRect());   // the panel stood still: only the turning changed the picture

            // The second picture is the first turned about the wheel's centre: its light pixels, turned back, land on
            // light pixels of the first (a picture stretched to its turned bounds, or left as it was, does not).
            int n = (int)box.width;
            bool Lit(byte[] cut, int x, int y) => (uint)x < (uint)n && (uint)y < (uint)n && cut[(y * n + x) * 3] + cut[(y * n + x) * 3 + 1] + cut[(y * n + x) * 3 + 2] > 300;
            bool LitNear(byte[] cut, float x, float y)
            {
                int xi = (int)MathF.Round(x), yi = (int)MathF.Round(y);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (Lit(cut, xi + dx, yi + dy)) return true;
                return false;
            }
            float rad = turned * MathF.PI / 180f, half = (n - 1) / 2f;
            int lit = 0, matchTurned = 0, matchStill = 0;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    if (!Lit(second, x, y)) continue;
                    lit++;
                    // Rows run downwards: a turn anticlockwise on screen is clockwise in (x, row) space.
                    float dx = x - half, dy = half - y;
                    float bx = dx * MathF.Cos(-rad) - dy * MathF.Sin(-rad), by = dx * MathF.Sin(-rad) + dy * MathF.Cos(-rad);
                    if (LitNear(first, half + bx, half - by)) matchTurned++;
                    if (LitNear(first, x, y)) matchStill++;
                }
            Assert.True(lit > 50, $"the wheel shows {lit} light pixels");
            Assert.True(matchTurned > lit * 0.8f, $"{matchTurned} of {lit} light pixels match the first picture turned by {turned:0}°");
            Assert.True(matchStill < matchTurned * 0.8f, $"{matchStill} of {lit} light pixels match the first picture unturned");
        }
        finally { Runtime.Reset(); }
    });
}
