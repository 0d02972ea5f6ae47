using Loom;
using Loom.RaylibHost;
using Vistrel;

/// <summary>What the panel window tests share: a fresh start in the window, frames, screenshots and a panel device.</summary>
static class PanelWindow
{
    /// <summary>A panel on a given profile, on the desktop platform, that remembers its backlight mode.</summary>
    public sealed class PanelDevice : AbstractTavirDevice
    {
        int _backlight = 3;
        public PanelDevice(DisplayConfig c) { _displayConfig = c; }
        public override DisplayConfig GetDisplayConfig() => _displayConfig!;
        public override int GetBacklightMode() => _backlight;
        public override void SetBacklightMode(int modeId) => _backlight = modeId;
        public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.LinuxPlayer;
    }

    /// <summary>Resets the frame loop and the shaders, loads the project settings and opens the window (on this thread).</summary>
    public static void Start()
    {
        Runtime.Reset();
        Shader.ResetAll();
        Assert.True(ProjectSettings.Load());
        Assert.True(WindowThread.OpenWindow());
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) RaylibWindow.Frame(1f / 60f);
    }

    /// <summary>Runs one frame and reads what it drew, top row first.</summary>
    public static (byte[] px, int w, int h) Screenshot()
    {
        (byte[], int, int) shot = default;
        RaylibWindow.Frame(1f / 60f, () => shot = RaylibGraphicsDevice.ReadScreen());
        return shot;
    }
}
