using Loom;
using Xunit;
using Xunit.Abstractions;

/// <summary>The main menu's settings views and the pause screen, driven by keys through the real scenes.</summary>
public class MenuOptionsTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly ScriptedInputBackend _keys = new() { HasMouse = true, MousePosition = new(1279, 799), PadSlots = 0 };
    readonly string _prefs = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");

    public MenuOptionsTests(ITestOutputHelper o)
    {
        _out = o;
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        InputSystem.Reset();
        Assets.ClearCache();
        ProjectSettings.Load();
        Prefs.FilePath = _prefs;
        GameOptions.Reload();
        ControlBindings.Reload();
        InputSetup.ClearSlots();
        InputSystem.Install(_keys);
        StandaloneInputModule.source = new DeviceUiInput();
        Localization.SetLocale("en");
    }

    public void Dispose()
    {
        StandaloneInputModule.source = null;
        InputSetup.ClearSlots();
        Time.timeScale = 1f;
        InputSystem.Reset();
        Runtime.Reset();
        GameOptions.Reload();
        ControlBindings.Reload();
        AudioListener.volume = 1f;
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    void Press(KeyCode key)
    {
        _keys.keys.Add(key);
        Frames(3);
        _keys.keys.Remove(key);
        Frames(90);
        _out.WriteLine($"{key}: {View} / {Selected?.Name ?? "(none)"}");
    }

    static GameObject? Selected => EventSystem.current?.currentSelectedGameObject;
    static string View => StateViewManager.instance?.currentView?.gameObject.Name ?? "(none)";

    /// <summary>The buttons that show the selected look now.</summary>
    static List<string> Highlighted() => GameObject.FindObjectsOfType<AnimatedButton>()
        .Where(b => b.highlight is { activeInHierarchy: true }).Select(b => b.gameObject.Name).ToList();

    void OpenMenu()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(60);
    }

    [Fact]
    public void EveryViewOpensWithItsFirstControlSelectedAndOnlyThatOneLooksSelected()
    {
        OpenMenu();
        var expected = new (string view, string first, KeyCode[] keys)[]
        {
            ("Title", "PressStart", Array.Empty<KeyCode>()),
            ("Main", "Play", new[] { KeyCode.Enter }),
            ("Settings", "Tutorial", new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.Enter }), // past Play, Online and Training
        };
        foreach (var (view, first, keys) in expected)
        {
            foreach (var k in keys) Press(k);
            Assert.Equal(view, View);
            Assert.Equal(first, Selected?.Name);
            Assert.Equal(new[] { first }, Highlighted());
        }
    }
}
