using Loom;

namespace Vistrel;

/// <summary>The macOS back-end: no panel library exists there, so the record comes from the override files alone.</summary>
public sealed class OSXTavirDevice : AbstractTavirDevice
{
    public OSXTavirDevice() => LogUtil.Log(this, LogUtil.LogLevel.Error, "Platform not supported");

    public override DisplayConfig GetDisplayConfig() => _displayConfig ?? Simulate(new DisplayConfig());

    public override bool IsConnected() => true;

    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.OSXPlayer;

    public override int[] CalibrationOffset
    {
        get => new[] { 0, 0 };
        set => WarnCalibrationIsThePanels();
    }

    /// <summary>2 → 2D, 3 → 3D; anything else is logged and taken as 2D.</summary>
    public static DLLCommunicationLayer.BacklightMode ConvertBacklightModeFromInt(int modeId)
    {
        if (DLLCommunicationLayer.ToBacklightMode(modeId) is { } mode) return mode;
        LogUtil.Log(LogUtil.LogLevel.Warning, "Invalid backlight mode {0}", modeId);
        return DLLCommunicationLayer.BacklightMode.MODE_2D;
    }

    public static int ConvertBacklightModeToInt() => 3;
}
