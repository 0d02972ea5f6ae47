using Loom;

namespace Vistrel;

/// <summary>
/// What a desktop host shows on: a panel its library finds (Windows, Linux), else, when the device-simulation file
/// is present, the offline emulation that applies it, else the window itself (<see cref="WindowTavirDevice"/>).
/// <see cref="Install"/> hands this choice to every display controller's device factory.
/// </summary>
public static class DesktopTavirDevices
{
    static bool _probed;
    static bool _panelFound;

    /// <summary>Makes <see cref="Choose"/> the device of every factory that has none registered.</summary>
    public static void Install() => TavirDeviceFactory.HostDevice = Choose;

    public static void Uninstall()
    {
        if (TavirDeviceFactory.HostDevice == Choose) TavirDeviceFactory.HostDevice = null;
    }

    /// <summary>The device for a controller that has none: a connected panel's, none (the offline emulation reads
    /// the device-simulation file), or the window's.</summary>
    public static ITavirDevice? Choose(string stubName)
    {
        var panel = ConnectedPanel();
        if (panel != null) return panel;
        if (File.Exists(Path.Combine(AppPaths.PersistentDataPath, AbstractTavirDevice.DeviceSimulationFileName))) return null;
        return new WindowTavirDevice(stubName);
    }

    /// <summary>A desktop panel's back-end when its library says one is connected. The libraries are asked once per
    /// process: without a panel at start-up the window stands in for one until the game restarts.</summary>
    static ITavirDevice? ConnectedPanel()
    {
        if (_probed && !_panelFound) return null;
        ITavirDevice? device = AppPaths.Platform switch
        {
            RuntimePlatform.WindowsPlayer => new WindowsTavirDevice(),
            RuntimePlatform.LinuxPlayer => new LinuxTavirDevice(),
            _ => null,
        };
        bool connected = device != null && device.IsConnected();
        _probed = true;
        _panelFound = connected;
        return connected ? device : null;
    }
}
