namespace Vistrel;

/// <summary>
/// The display controller's door to the panel: its description, its backlight (2 = 2D, 3 = 3D; a display state's
/// 2D code 4 is also accepted), whether it is connected, and its calibration offset. No operation throws.
/// </summary>
public interface ITavirDevice
{
    string GetProfileStubName();
    void SetProfileStubName(string name);
    void SetBacklightMode(int modeId);
    void RequestBacklightMode(int modeId);
    void SetBacklightMode(int modeId, int delay);
    void RequestBacklightMode(int modeId, int delay);
    int GetBacklightMode();
    string? GetSensors();
    bool IsSensorsAvailable();
    bool IsConnected();
    void CalibrateSensors();
    DisplayConfig GetDisplayConfig();
    DisplayConfig GetDisplayConfig(bool forceReload);
    int[] CalibrationOffset { get; set; }
}
