using R = Raylib_cs;

namespace Loom.RaylibHost;

/// <summary>
/// Window modes on Raylib: a window of a given size centred on its monitor, a borderless window covering the
/// monitor, or exclusive full screen at the monitor's size.
/// </summary>
public sealed class RaylibWindowModes : IWindowBackend
{
    WindowMode _mode = WindowMode.Windowed;

    public WindowMode mode => _mode;

    public (int width, int height) monitorSize
    {
        get
        {
            int m = R.Raylib.GetCurrentMonitor();
            int w = R.Raylib.GetMonitorWidth(m), h = R.Raylib.GetMonitorHeight(m);
            return w > 0 && h > 0 ? (w, h) : (R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight());
        }
    }

    public void SetMode(WindowMode mode, int windowedWidth, int windowedHeight)
    {
        if (!RaylibWindow.IsOpen) return;
        // Leave the current mode first: raylib's toggles flip whatever state the window is in.
        if (R.Raylib.IsWindowFullscreen()) R.Raylib.ToggleFullscreen();
        if (R.Raylib.IsWindowState(R.ConfigFlags.BorderlessWindowMode)) R.Raylib.ToggleBorderlessWindowed();
        var (mw, mh) = monitorSize;
        switch (mode)
        {
            case WindowMode.Windowed:
                int w = Math.Clamp(windowedWidth, 320, mw), h = Math.Clamp(windowedHeight, 180, mh);
                R.Raylib.SetWindowSize(w, h);
                var at = R.Raylib.GetMonitorPosition(R.Raylib.GetCurrentMonitor());
                R.Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
                break;
            case WindowMode.Borderless:
                R.Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                R.Raylib.SetWindowSize(mw, mh);
                R.Raylib.ToggleFullscreen();
                break;
        }
        _mode = mode;
        Log.Info($"Window: {mode} at {R.Raylib.GetScreenWidth()}x{R.Raylib.GetScreenHeight()}");
    }

    public void SetVsync(bool on)
    {
        if (!RaylibWindow.IsOpen) return;
        if (on) R.Raylib.SetWindowState(R.ConfigFlags.VSyncHint);
        else R.Raylib.ClearWindowState(R.ConfigFlags.VSyncHint);
    }
}
