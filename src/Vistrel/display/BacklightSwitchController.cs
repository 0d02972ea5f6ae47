using Loom;

namespace Vistrel;

/// <summary>What the display controller offers the helpers placed beside it.</summary>
public interface ITavirDisplayControl
{
    /// <summary>The panel profile name the controller's settings hold.</summary>
    string ProfileStubName { get; }

    TavirDeviceFactory DeviceFactory { get; }

    /// <summary>The display state the application wants ("HPO", "2D", …).</summary>
    string DesiredTavirStateID { get; set; }

    /// <summary>Takes up the factory's current device.</summary>
    void UpdateDevice();
}

/// <summary>
/// Switches the display state from the keyboard (2D and 3D keys) and offers the host platform a way to ask for
/// a backlight mode by name.
/// </summary>
public sealed class BacklightSwitchController : Behaviour
{
    /// <summary>Finds the display controller, or null when there is none. The controller sets this.</summary>
    public static Func<ITavirDisplayControl?> FindController { get; set; } = () => null;

    public KeyCode Key2D = KeyCode.F2;
    public KeyCode Key3D = KeyCode.F3;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key2D)) Request("2D");
        if (Input.GetKeyDown(Key3D)) Request("HPO");
    }

    /// <summary>"2d" or "3d" in any case; anything else is logged and ignored.</summary>
    public static void ApplicationRequestBacklight(string? mode)
    {
        if (string.IsNullOrEmpty(mode))
        {
            LogUtil.Log(LogUtil.LogLevel.Warning, "ApplicationRequestBacklight has empty param");
            return;
        }
        switch (mode.ToLowerInvariant())
        {
            case "2d": Request("2D"); break;
            case "3d": Request("HPO"); break;
            default: LogUtil.Log(LogUtil.LogLevel.Warning, "ApplicationRequestBacklight mode not recognized: {0}", mode); break;
        }
    }

    static void Request(string stateId)
    {
        ITavirDisplayControl? controller = FindController();
        if (controller != null) controller.DesiredTavirStateID = stateId;
    }
}
