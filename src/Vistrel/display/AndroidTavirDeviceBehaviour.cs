using Loom;

namespace Vistrel;

/// <summary>
/// Placed beside the display controller: on its first start, and on every activation after that, registers a new
/// Android back-end with the controller's factory and has the controller take it up. Where the platform has no
/// Java bridge it registers nothing, so the controller keeps the offline emulation.
/// </summary>
public sealed class AndroidTavirDeviceBehaviour : Behaviour
{
    bool _started;

    protected override void OnStart()
    {
        _started = true;
        RegisterDevice();
    }

    protected override void OnActivate()
    {
        if (_started) RegisterDevice();
    }

    void RegisterDevice()
    {
        if (!AndroidTavirDevice.HasJavaBridge) return;
        ITavirDisplayControl? controller = GetComponent<ITavirDisplayControl>();
        if (controller == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "No display controller beside {0}; no device registered", gameObject.Name);
            return;
        }
        controller.DeviceFactory.RegisterTavirDevice(new AndroidTavirDevice(controller.ProfileStubName));
        controller.UpdateDevice();
    }
}
