using Loom;
using Vistrel;

/// <summary>A panel back-end that reports a chosen backlight and record and remembers every backlight request.</summary>
public sealed class RecordingDevice : AbstractTavirDevice
{
    public int Backlight = 3;
    public readonly List<string> Requests = new();

    public RecordingDevice(DisplayConfig config) { _displayConfig = config; }

    public override DisplayConfig GetDisplayConfig() => _displayConfig!;
    public override int GetBacklightMode() => Backlight;
    public override void SetBacklightMode(int modeId) { Requests.Add("set(" + modeId + ")"); Backlight = modeId == 4 ? 2 : modeId; }
    public override void SetBacklightMode(int modeId, int delay) { Requests.Add("set(" + modeId + ", " + delay + ")"); Backlight = modeId; }
    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.Android;
}

/// <summary>
/// A fresh world with one scene, a 1280×720 screen, no GPU (the null device) and the built-in four-view record
/// behind a recording device.
/// </summary>
public abstract class RigTest : DisplayTest
{
    protected readonly DisplayConfig Config = AbstractTavirDevice.BuiltInFourViewProfile();
    protected readonly RecordingDevice Device;
    protected readonly NullGraphicsDevice Gpu = new();

    protected RigTest()
    {
        Runtime.Reset();
        Shader.ResetAll();
        GraphicsDevice.Current = Gpu;
        Screen.SetSize(1280, 720);
        Runtime.ReplaceScenes("Stage");
        Device = new RecordingDevice(Config);
    }

    public override void Dispose()
    {
        Runtime.Reset();
        Screen.SetSize(1280, 720);
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The controller, switched to the recording device.</summary>
    protected TavirDisplay MakeDisplay()
    {
        var display = TavirDisplay.Instance!;
        display.DeviceFactory.RegisterTavirDevice(Device);
        display.UpdateDevice();
        return display;
    }

    /// <summary>A scene camera carrying the rig (it makes the controller when none exists).</summary>
    protected TavirCamera MakeRig(float fieldOfView = 60f, Action<Camera>? setup = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        setup?.Invoke(cam);
        return go.AddComponent<TavirCamera>();
    }

    protected static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f);
    }

    protected static int ChildrenNamed(GameObject go, string name)
    {
        int n = 0;
        for (int i = 0; i < go.transform.childCount; i++) if (go.transform.GetChild(i).gameObject.Name == name) n++;
        return n;
    }
}
