namespace Vistrel;

/// <summary>Holds the display controller's one device back-end; without a registered one it emulates a tablet.</summary>
public sealed class TavirDeviceFactory
{
    ITavirDevice? _device;

    /// <summary>Makes the device the current one, replacing any earlier one.</summary>
    public bool RegisterTavirDevice(ITavirDevice device)
    {
        LogUtil.Log(LogUtil.LogLevel.Debug, "Registered tavir device: " + device.GetType().Name);
        _device = device;
        return true;
    }

    public void UnregisterTavirDevice()
    {
        LogUtil.Log(LogUtil.LogLevel.Debug, "Unregister TavirDevice");
        _device = null;
    }

    /// <summary>The current device renamed to <paramref name="stubName"/>, or a new offline emulation kept as current.</summary>
    public ITavirDevice GetDevice(string stubName)
    {
        LogUtil.Log(LogUtil.LogLevel.Debug, "GetDevice( {0})", stubName);
        if (_device != null)
        {
            _device.SetProfileStubName(stubName);
            return _device;
        }
        _device = new OfflineEmulationTavirDevice(stubName);
        return _device;
    }
}
