namespace Vistrel;

/// <summary>
/// The panel's backlight service class as the platform's Java bridge shows it ("android.tavir.TavirBacklight").
/// Calls are synchronous on the calling thread and may throw when the service misbehaves.
/// </summary>
public interface ITavirBacklightClass
{
    /// <summary>The class's static "start"("tavir", false): starts the service connection.</summary>
    void Start(string name, bool flag);

    /// <summary>The class's static field "instance": the service, or null while it is unavailable.</summary>
    ITavirBacklightService? Instance { get; }
}

/// <summary>The backlight service object.</summary>
public interface ITavirBacklightService
{
    /// <summary>"getXYCalibration": elements 1 and 2 are the calibration offset x and y.</summary>
    int[] GetXYCalibration();

    /// <summary>"setBacklightMode"(mode): 2 = 2D, 3 = 3D.</summary>
    void SetBacklightMode(int mode);

    /// <summary>"setBacklightMode"(mode, delay).</summary>
    void SetBacklightMode(int mode, int delay);

    /// <summary>"getBacklightMode": 2 or 3.</summary>
    int GetBacklightMode();

    /// <summary>"isConnected": whether a panel is present.</summary>
    bool IsConnected();

    /// <summary>"getDisplayConfig": the panel description.</summary>
    ITavirPanelDescription GetDisplayConfig();

    float GetSystemDisparityPercent();
    float GetSystemDisparityPixels();
}

/// <summary>The panel description the service returns; pairs are read from its "x" and "y" fields.</summary>
public interface ITavirPanelDescription
{
    XyPair<float> GetDotPitchInMm();
    XyPair<float> GetAlignmentOffset();
    XyPair<int> GetPanelResolution();
    XyPair<int> GetNumViews();
    XyPair<int> GetDisplaySizeInMm();
    XyPair<int> GetViewResolution();

    /// <summary>"getViewSharpeningCoefficients": one list per axis; elements 0 and 1 of each are used.</summary>
    XyPair<IReadOnlyList<float>> GetViewSharpeningCoefficients();
}
