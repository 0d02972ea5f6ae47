using Loom;

namespace Vistrel;

/// <summary>
/// The back-end of a desktop window with no panel behind it: the window itself is the panel. It describes a
/// landscape four-view panel of the window's pixel size, with the views sized as the built-in profile sizes them
/// from its panel (a quarter of the panel each way) and the depth budget the same share of a view's width, so the
/// flat state draws at the window's own resolution and the multi-view state interlaces at it. The record is rebuilt
/// when the window's size changes (the controller marks itself dirty then and asks again); the tuning file applies
/// on top as on every back-end. There is no backlight: the mode asked for is only remembered.
/// </summary>
public sealed class WindowTavirDevice : AbstractTavirDevice
{
    /// <summary>Views across and down of the described panel, as the built-in profile has them.</summary>
    public const int ViewsPerAxis = 4;

    int _backlight = 3;
    int _width, _height;

    public WindowTavirDevice(string stubName)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "ctor()");
        _profileStubName = stubName;
    }

    /// <summary>The record for the window's current size; the same object while the size stays.</summary>
    public override DisplayConfig GetDisplayConfig()
    {
        int w = Screen.width, h = Screen.height;
        if (_displayConfig != null && w == _width && h == _height) return _displayConfig;
        var previous = _displayConfig;
        _width = w;
        _height = h;
        _displayConfig = ForWindow(w, h);
        // A calibration made on the old record is kept.
        if (previous != null) _displayConfig.AlignmentOffset = new XyPair<float>(previous.AlignmentOffset.x, previous.AlignmentOffset.y);
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Window panel {0}x{1}", w, h);
        ApplyDisplayConfigUpdate(DisplayConfigModifyPermission.Level.DeveloperTuned);
        return _displayConfig;
    }

    /// <summary>The four-view profile with the window as its panel: landscape, views a quarter of it each way.</summary>
    public static DisplayConfig ForWindow(int width, int height)
    {
        var c = BuiltInFourViewProfile();
        int w = Math.Max(ViewsPerAxis, width), h = Math.Max(ViewsPerAxis, height);
        c.PanelResolution = new XyPair<int>(w, h);
        c.ViewResolution = new XyPair<int>(w / ViewsPerAxis, h / ViewsPerAxis);
        // The built-in profile's depth budget is this share of its view width (8 of 640 pixels).
        c.SystemDisparityPixels = c.SystemDisparityPercent * (w / ViewsPerAxis);
        return c;
    }

    public override void SetBacklightMode(int modeId) => _backlight = modeId;
    public override int GetBacklightMode() => _backlight;

    /// <summary>No panel is connected: the window stands in for one.</summary>
    public override bool IsConnected() => false;

    public override RuntimePlatform GetRuntimePlatform() => AppPaths.Platform;
}
