using System.Numerics;
using Loom;

/// <summary>
/// The training stage as the game loads it from content: the scene, its templates and the data they name, driven
/// headless through a virtual keyboard as a player would.
/// </summary>
public class TrainingStageTests : IDisposable
{
    readonly List<(LogLevel level, string text)> _log = new();
    Keyboard _keyboard = null!;

    public TrainingStageTests()
    {
        Runtime.Reset();
        InputSystem.Reset();
        Assets.ClearCache();
        GamePhysics.provider = WorldPhysics2D.instance;
        Log.Written += OnLog;
        Assert.True(ProjectSettings.Load());
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        InputSystem.Reset();
        Runtime.Reset();
        Layers.Reset();
        Assets.ClearCache();
    }

    void OnLog(LogLevel level, string text) => _log.Add((level, text));

    IEnumerable<string> Complaints() => _log.Where(l => l.level != LogLevel.Info).Select(l => $"{l.level}: {l.text}");

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    static float Seconds(float s) => s;

    void LoadTraining()
    {
        InputSystem.Install(null);
        _keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        SceneManager.LoadScene("Training");
        Frames(2);
    }

    void Hold(KeyCode key, bool down) => _keyboard.SetButton(_keyboard[key], down);

    static GameObject Named(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name} in the scene");

    [Fact]
    public void TheSceneLoadsAndRunsWithoutComplaint()
    {
        LoadTraining();
        Frames(240);
        Assert.True(!Complaints().Any(), string.Join("\n", Complaints()));
    }
}
