using Loom;

namespace Vistrel;

/// <summary>
/// Emulates a four-view tablet from the built-in profile, changed by the device-simulation file and then the tuning
/// file. The backlight is always 3D.
/// </summary>
public sealed class OfflineEmulationTavirDevice : AbstractTavirDevice
{
    public OfflineEmulationTavirDevice(string stubName)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "ctor()");
        _profileStubName = stubName;
    }

    public override DisplayConfig GetDisplayConfig() => _displayConfig ?? Simulate(BuiltInFourViewProfile());

    public override RuntimePlatform GetRuntimePlatform()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Offline platform - emulating Android");
        return RuntimePlatform.Android;
    }
}
