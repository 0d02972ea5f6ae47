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
public class TrainingProbe : IDisposable
{
    public TrainingProbe() { Runtime.Reset(); InputSystem.Reset(); Assets.ClearCache(); GamePhysics.provider = WorldPhysics2D.instance; ProjectSettings.Load(); }
    public void Dispose() { InputSystem.Reset(); Runtime.Reset(); Layers.Reset(); Assets.ClearCache(); }
    [Fact]
    public void Probe()
    {
        var log = new List<string>();
        Log.Written += (l, t) => log.Add(l + " " + t);
        InputSystem.Install(null);
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        SceneManager.LoadScene("Training");
        for (int i = 0; i < 120; i++) Runtime.Tick(1f / 60f);
        var o = GameObject.Find("Orbeck");
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"orbeck {o?.transform.position}");
        var e = o!.GetComponent<Entity>()!;
        sb.AppendLine($"id {e.id} grounded {EntityManager.GetEntityComponent<MovementComponent>(e.id)?.grounded}");
        var anim = o.transform.Find("Sprite")!.gameObject.GetComponent<Animator>()!;
        sb.AppendLine($"state {anim.GetCurrentAnimatorStateInfo(0).name} sprite {o.transform.Find("Sprite")!.gameObject.GetComponent<SpriteRenderer>()!.sprite?.Name}");
        var t = GameObject.Find("Telmor")!;
        sb.AppendLine($"telmor {t.transform.position} {t.transform.Find("Sprite")!.gameObject.GetComponent<SpriteRenderer>()!.sprite?.Name}");
        var dummies = GameObject.FindObjectsOfType<RegularEnemyAnimation>();
        sb.AppendLine($"dummies {dummies.Length} at {string.Join(",", dummies.Select(d => d.transform.position))}");
        kb.SetButton(kb[KeyCode.D], true);
        for (int i = 0; i < 30; i++) Runtime.Tick(1f / 60f);
        sb.AppendLine($"after D: {o.transform.position} state {anim.GetCurrentAnimatorStateInfo(0).name}");
        kb.SetButton(kb[KeyCode.D], false);
        kb.SetButton(kb[KeyCode.F], true);
        for (int i = 0; i < 10; i++) { Runtime.Tick(1f / 60f); sb.AppendLine($"  F {i}: {anim.GetCurrentAnimatorStateInfo(0).name} {anim.GetCurrentAnimatorStateInfo(0).normalizedTime:F2}"); }
        sb.AppendLine($"camera {Camera.main?.transform.position}");
        sb.AppendLine(string.Join("\n", log));
        Assert.Fail(sb.ToString());
    }
}
