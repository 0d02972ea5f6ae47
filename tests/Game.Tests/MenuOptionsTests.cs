using Loom;
using Xunit;
using Xunit.Abstractions;

/// <summary>
/// A menu scene driven by keys through the device UI input: fresh content, stored preferences of its own, no pads.
/// </summary>
public abstract class MenuSceneTest : IDisposable
{
    protected readonly ScriptedInputBackend _keys;
    readonly string _prefs = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");
    readonly int _settle;

    /// <param name="settle">Frames after each key, for the views' fades and the buttons' click animations.</param>
    protected MenuSceneTest(bool mouse, int settle)
    {
        // A pointer off the screen: the mouse exists, as on a desktop, but points at nothing.
        _keys = new() { HasMouse = mouse, MousePosition = new(1279, 799), PadSlots = 0 };
        _settle = settle;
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

    public virtual void Dispose()
    {
        StandaloneInputModule.source = null;
        InputSetup.ClearSlots();
        Time.timeScale = 1f;
        InputSystem.Reset();
        Runtime.Reset();
        // Later tests read the preferences wherever they point: leave them at an empty file (every default).
        Prefs.FilePath = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");
        GameOptions.Reload();
        ControlBindings.Reload();
        AudioListener.volume = 1f;
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    protected virtual void Press(KeyCode key)
    {
        _keys.keys.Add(key);
        Frames(3);
        _keys.keys.Remove(key);
        Frames(_settle);
    }

    protected static GameObject? Selected => EventSystem.current?.currentSelectedGameObject;

    /// <summary>The buttons that show the selected look now.</summary>
    protected static List<string> Highlighted() => GameObject.FindObjectsOfType<AnimatedButton>()
        .Where(b => b.highlight is { activeInHierarchy: true }).Select(b => b.gameObject.Name).ToList();
}

/// <summary>The main menu's views and settings.</summary>
public class MenuOptionsTests : MenuSceneTest
{
    readonly ITestOutputHelper _out;

    public MenuOptionsTests(ITestOutputHelper o) : base(mouse: true, settle: 90) => _out = o;

    protected override void Press(KeyCode key)
    {
        base.Press(key);
        _out.WriteLine($"{key}: {View} / {Selected?.Name ?? "(none)"}");
    }

    static string View => StateViewManager.instance?.currentView?.gameObject.Name ?? "(none)";

    static void OpenMenu()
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

    static StateView ViewNamed(string name) => GameObject.FindObjectsOfType<StateView>().First(v => v.gameObject.Name == name);

    static void Show(string view)
    {
        StateViewManager.instance!.ShowStateView(ViewNamed(view));
        Frames(90);
        Assert.Equal(view, View);
    }

    [Fact]
    public void SettingsRowsAreReachedInTheirVisualOrderAndReadOnOrOffAsText()
    {
        OpenMenu();
        Show("Settings");
        var order = new List<string> { Selected!.Name };
        for (int i = 0; i < 10; i++)
        {
            Press(KeyCode.DownArrow);
            if (Selected!.Name == order[^1]) break;
            order.Add(Selected.Name);
        }
        Assert.Equal(new[] { "Tutorial", "Sound", "Difficulty", "English", "Display", "Audio", "Comfort", "Controls", "Back" }, order);
        for (int i = 0; i < 5; i++) Press(KeyCode.UpArrow);
        Assert.Equal("English", Selected!.Name);
        Press(KeyCode.RightArrow);
        Assert.Equal("Chinese", Selected!.Name);

        for (int i = 0; i < 4; i++) Press(KeyCode.UpArrow);
        Assert.Equal("Tutorial", Selected!.Name);
        var value = Selected.GetComponent<OptionRow>()!.valueText!;
        Assert.Equal("On", value.text);
        Press(KeyCode.Enter);
        Assert.Equal("Off", value.text);
        Assert.Equal(0, Prefs.GetInt(Settings.TutorialKey, 1));
        Assert.Equal(new[] { "Tutorial" }, Highlighted());
    }

    [Fact]
    public void NavigationNeverLeavesTheShowingViewAndThePopupHoldsItWhileShown()
    {
        OpenMenu();
        Show("PlayerSetup");
        // Nobody joined: starting shows the error, whose panels stay in the scene below the screen afterwards.
        GameObject.FindObjectOfType<InputSetup>()!.StartGame();
        Frames(60);
        var ok = OverlayPopup.instance.messagePopup!.transform.Find("Ok")!.gameObject;
        Assert.Same(ok, Selected);
        Press(KeyCode.DownArrow);
        Press(KeyCode.UpArrow);
        Assert.Same(ok, Selected); // the popup is modal: nothing behind it is reached
        Press(KeyCode.Enter);
        Assert.Equal(OverlayPopup.states.closed, OverlayPopup.instance.state);

        foreach (var (view, last) in new[] { ("Main", "Quit"), ("Settings", "Back"), ("PlayerSetup", "StartGame") })
        {
            Show(view);
            StateViewManager.SetSelected(ViewNamed(view).transform.Find(last)!.gameObject);
            Frames(2);
            Press(KeyCode.DownArrow);
            Press(KeyCode.DownArrow);
            Assert.True(Selected != null && Selected.GetComponentInParent<StateView>() == ViewNamed(view),
                $"{view}: Down from {last} reached {Selected?.Name ?? "nothing"}");
            Assert.Single(Highlighted());
        }
    }

    /// <summary>Each language button: its language, and whether it shows the active icon and the active caption colour.</summary>
    static List<(string, bool, bool)> LanguageMarks() => [.. GameObject.FindObjectsOfType<LanguageMark>().OrderBy(m => m.language)
        .Select(m => (m.language, m.icon!.sprite == m.activeIcon, m.caption!.color == m.activeColor))];

    [Fact]
    public void ChangingTheLanguageKeepsThePlayerOnTheSettingsViewAndMarksTheNewLanguage()
    {
        OpenMenu();
        Show("Settings");
        try
        {
            Assert.Equal([("en", true, true), ("zh-CN", false, false)], LanguageMarks());
            StateViewManager.SetSelected(GameObject.Find("Chinese"));
            GameObject.FindObjectsOfType<Settings>().First().SetLanguage("zh-CN");
            Frames(240);
            Assert.Equal([("en", false, false), ("zh-CN", true, true)], LanguageMarks());
            Assert.Equal("zh-CN", Localization.GetLocale());
            Assert.Equal("MainMenu", SceneManager.GetActiveScene()!.name);
            Assert.Equal("Settings", View);
            // The selection stays on the language button the player pressed.
            Assert.Equal("Chinese", Selected?.Name);
            Assert.Equal("开", GameObject.Find("Tutorial")!.GetComponent<OptionRow>()!.valueText!.text);
            // The reloaded menu opened on the settings: Back leads on as before the reload, to the main view and then
            // to the title (not back to the settings, which the main view was not reached from).
            Press(KeyCode.Escape);
            Assert.Equal("Main", View);
            Press(KeyCode.Escape);
            Assert.Equal("Title", View);
        }
        finally { Localization.SetLocale("en"); }
    }

    [Fact]
    public void AltEnterAndF11SwitchFullScreenAnywhereWithoutPressingTheSelectedButton()
    {
        OpenMenu();
        Runtime.AddHook(FramePhase.Animation, GameOptions.CheckHotkeys);
        try
        {
            _keys.keys.Add(KeyCode.LeftAlt);
            Press(KeyCode.Enter);
            _keys.keys.Remove(KeyCode.LeftAlt);
            Assert.Equal(WindowMode.Fullscreen, DisplayWindow.mode);
            Assert.Equal(WindowMode.Fullscreen, GameOptions.windowMode);
            Assert.Equal("Title", View);
            Press(KeyCode.F11);
            Assert.Equal(WindowMode.Windowed, DisplayWindow.mode);
            Assert.Equal("Windowed", Prefs.GetString(GameOptions.WindowModeKey));
        }
        finally
        {
            Runtime.RemoveHook(FramePhase.Animation, GameOptions.CheckHotkeys);
            DisplayWindow.Reset();
        }
    }

    [Fact]
    public void TheManualNamesTheKeysAsTheyAreBoundNow()
    {
        ControlBindings.Rebind(ControlBindings.LeftHalf, ControlBindings.Attack, "h");
        ControlBindings.Rebind(ControlBindings.RightHalf, ControlBindings.Left, "k");
        try
        {
            SceneManager.LoadScene("Manual");
            Frames(5);
            string Cell(string row, string column) => GameObject.Find(row)!.transform.Find(column)!.GetComponent<Text>()!.text;
            Assert.Equal("H", Cell("AttackKeys", "KeysPlayer1"));
            Assert.Equal("K / →", Cell("MoveKeys", "KeysPlayer2"));
            Assert.Equal("M + K / →", Cell("DashKeys", "KeysPlayer2"));
            Assert.Equal("south button", Cell("AttackKeys", "KeysGamepad"));
            Assert.Equal("east button + stick", Cell("DashKeys", "KeysGamepad"));
        }
        finally { ControlBindings.ResetToDefaults(); }
    }

    [Fact]
    public void AVolumeRowStepsByTenOnTheMixerGroupAndTheSoundSwitchStaysTheMasterMute()
    {
        OpenMenu();
        Show("Audio");
        var music = Assets.Load<AudioMixerGroup>("audio/mixer/music")!;
        var effects = Assets.Load<AudioMixerGroup>("audio/mixer/effects")!;
        Assert.Equal("Music", Selected!.Name);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Assert.Equal("< 70 % >", Selected.GetComponent<OptionRow>()!.valueText!.text);
        Assert.Equal(0.7f, music.userVolume, 3);
        Assert.Equal(70, Prefs.GetInt(GameOptions.MusicVolumeKey));
        Press(KeyCode.DownArrow);
        Assert.Equal("Effects", Selected!.Name);
        Press(KeyCode.RightArrow); // at the top already
        Assert.Equal(1f, effects.userVolume, 3);
        Assert.Equal(1f, AudioListener.volume);

        // A restart applies what was stored.
        music.userVolume = 1f;
        GameOptions.ApplyAll();
        Assert.Equal(0.7f, music.userVolume, 3);
    }
}

/// <summary>The pause screen of a stage, through the keys, while the game's time stands still.</summary>
public class PauseScreenTests : MenuSceneTest
{
    public PauseScreenTests() : base(mouse: false, settle: 60) { }

    static string PauseView => GameObject.FindObjectOfType<UI>()!.pauseMenu!.currentView?.gameObject.Name ?? "(none)";

    [Fact]
    public void TheHighlightedControlIsTheOneEnterUsesAndEscapeGoesBackThenResumes()
    {
        SceneManager.LoadScene("Game");
        var state = Assets.Load<GameStateSO>(GameStateSO.ContentPath)!;
        for (int i = 0; i < 900 && !state.playing; i++) Frames(1);
        Assert.True(state.playing);

        Press(KeyCode.Escape);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("PauseMain", PauseView);
        Assert.Equal("Resume", Selected?.Name);
        Assert.Equal(new[] { "Resume" }, Highlighted());
        // Down then Up: one control looks selected, and it is the one that is selected.
        Press(KeyCode.DownArrow);
        Assert.Equal(new[] { "Settings" }, Highlighted());
        Press(KeyCode.UpArrow);
        Assert.Equal(new[] { "Resume" }, Highlighted());
        Assert.All(GameObject.FindObjectsOfType<AnimatedButton>().Where(b => b.gameObject != Selected),
            b => Assert.NotEqual(ButtonAnimation.state.Select, b.animationState));

        Press(KeyCode.DownArrow);
        Press(KeyCode.Enter);
        Frames(30);
        Assert.Equal("Settings", PauseView);
        Assert.Equal("Tutorial", Selected?.Name);
        Assert.Equal(0f, Time.timeScale);
        Press(KeyCode.Escape);
        Assert.Equal("PauseMain", PauseView);
        Assert.Equal("Settings", Selected?.Name); // back where the player left from

        // Quit asks first, on the safe answer; Escape answers no and the game stays paused.
        while (Selected?.Name != "QuitToMenu") Press(KeyCode.DownArrow);
        Press(KeyCode.Enter);
        Frames(60);
        Assert.Equal(OverlayPopup.states.showChoose, OverlayPopup.instance.state);
        Assert.Equal("No", Selected?.Name);
        Press(KeyCode.Escape);
        Frames(60);
        Assert.Equal(OverlayPopup.states.closed, OverlayPopup.instance.state);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("Game", SceneManager.GetActiveScene()!.name);

        Press(KeyCode.Escape);
        Assert.Equal(1f, Time.timeScale);

        // Paused again: the pause menu opens afresh, on Resume, not on the control last used.
        Frames(30);
        Press(KeyCode.Escape);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("Resume", Selected?.Name);
    }

    [Fact]
    public void EscapeWhileTheControlsViewWaitsForAKeyCancelsTheWaitAndGoesNowhere()
    {
        SceneManager.LoadScene("Game");
        var state = Assets.Load<GameStateSO>(GameStateSO.ContentPath)!;
        for (int i = 0; i < 900 && !state.playing; i++) Frames(1);
        Press(KeyCode.Escape);
        while (Selected?.Name != "Controls") Press(KeyCode.DownArrow);
        Press(KeyCode.Enter);
        Frames(30);
        Assert.Equal("Controls", PauseView);
        var panel = GameObject.FindObjectOfType<UI>()!.pauseMenu!.currentView!.GetComponent<ControlsPanel>()!;
        Press(KeyCode.Enter); // the selected cell waits for a key
        Assert.NotNull(panel.capturing);
        Press(KeyCode.Escape);
        Assert.Null(panel.capturing);
        Assert.Equal("Cancelled.", panel.status!.text);
        Assert.Equal("Controls", PauseView);
        Assert.Equal(0f, Time.timeScale);
        Press(KeyCode.Escape); // nothing waits now: Back, to the pause menu the controls were opened from
        Assert.Equal("PauseMain", PauseView);
        Assert.Equal("Controls", Selected?.Name);
        Assert.Equal(0f, Time.timeScale);
    }
}
