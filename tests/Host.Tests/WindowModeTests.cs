using Loom;
using Loom.RaylibHost;
using R = Raylib_cs;

/// <summary>The window modes in the real window, and the menus' layout at other window sizes and aspect ratios.</summary>
public class WindowModeTests
{
    static void Frames(int n) { for (int i = 0; i < n; i++) RaylibWindow.Frame(1f / 60f); }

    /// <summary>Every picture and text of every menu view (panels, buttons, captions) lies wholly on the screen.</summary>
    static void AssertMenuOnScreen(string size)
    {
        Canvas.LayoutAll();
        var menu = GameObject.Find("MenuCanvas")!;
        var parts = menu.GetComponentsInChildren<Graphic>(includeInactive: true)
            .Where(g => g.GetComponent<RectTransform>() is { } rt && rt.anchorMin == rt.anchorMax).ToList();
        Assert.True(parts.Count > 100, $"{parts.Count} parts");
        foreach (var g in parts)
        {
            var r = g.GetComponent<RectTransform>()!.WorldRect();
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= Screen.width + 0.5f && r.yMax <= Screen.height + 0.5f,
                $"{size}: {g.transform.parent?.gameObject.Name}/{g.gameObject.Name} at {r} is off the {Screen.width}x{Screen.height} screen");
        }
    }

    [WindowFact]
    public void FullScreenAndBackAndTheMenusFitAtEveryAspect() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        DisplayWindow.backend = new RaylibWindowModes();
        var openedAt = R.Raylib.GetWindowPosition();
        int openedW = Screen.width, openedH = Screen.height;
        try
        {
            var (mw, mh) = DisplayWindow.monitorSize;
            DisplayWindow.SetMode(WindowMode.Fullscreen, 1280, 720);
            for (int i = 0; i < 300 && (Screen.width, Screen.height) != (mw, mh); i++) Frames(1);
            Assert.True(R.Raylib.IsWindowFullscreen());
            Assert.Equal((mw, mh), (Screen.width, Screen.height));
            Assert.Equal(WindowMode.Fullscreen, DisplayWindow.mode);

            DisplayWindow.SetMode(WindowMode.Windowed, 640, 360);
            for (int i = 0; i < 300 && (Screen.width, Screen.height) != (640, 360); i++) Frames(1);
            Assert.False(R.Raylib.IsWindowFullscreen());
            Assert.Equal((640, 360), (Screen.width, Screen.height));

            SceneManager.LoadScene("MainMenu");
            Frames(30);
            // 16:9 at two sizes, 4:3, 16:10 and 21:9 (as wide as this monitor allows).
            foreach (var (w, h) in new[] { (640, 360), (1280, 720), (960, 720), (1152, 720), (1260, 540) })
            {
                DisplayWindow.SetMode(WindowMode.Windowed, w, h);
                for (int i = 0; i < 300 && (Screen.width, Screen.height) != (w, h); i++) Frames(1);
                Assert.Equal((w, h), (Screen.width, Screen.height));
                AssertMenuOnScreen($"{w}x{h}");
            }
        }
        finally
        {
            // The next tests expect the window as it opened, where it opened: wait until the X server has put it back.
            DisplayWindow.SetMode(WindowMode.Windowed, openedW, openedH);
            R.Raylib.SetWindowPosition((int)openedAt.X, (int)openedAt.Y);
            for (int i = 0; i < 300 && (R.Raylib.GetRenderWidth(), R.Raylib.GetRenderHeight()) != (openedW, openedH); i++) Frames(1);
            Frames(30);
            DisplayWindow.backend = null;
            DisplayWindow.Reset();
            Runtime.Reset();
        }
    });
}
