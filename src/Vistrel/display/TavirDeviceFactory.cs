namespace Vistrel;

/// <summary>Holds the display controller's one device back-end; without a registered one it emulates a tablet.</summary>
public sealed class TavirDeviceFactory
{
    ITavirDevice? _device;

    /// <summary>
    /// Set by a host that knows better than the emulation what to show on when nothing is registered (a desktop
    /// window, a panel found by its library); it returns no device to leave the choice to the offline emulation.
    /// </summary>
    public static Func<string, ITavirDevice?>? HostDevice { get; set; }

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

    /// <summary>The current device renamed to <paramref name="stubName"/>, or a new one kept as current: the host's
    /// device when it offers one, else the offline emulation.</summary>
    public ITavirDevice GetDevice(string stubName)
    {
        LogUtil.Log(LogUtil.LogLevel.Debug, "GetDevice( {0})", stubName);
        if (_device != null)
        {
            _device.SetProfileStubName(stubName);
            return _device;
        }
        ITavirDevice? host = null;
        try { host = HostDevice?.Invoke(stubName); }
        catch (Exception e) { LogUtil.Log(LogUtil.LogLevel.Error, "The host's display device failed: {0}", e.Message); }
        _device = host ?? new OfflineEmulationTavirDevice(stubName);
        return _device;
    }
}
