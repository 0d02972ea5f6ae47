/*
 * Exercises the settings, localisation, version display, dialog flow, credits, layout helpers,
 * menu scenes and key handling on the real runtime, which the tests move on by hand with
 * Runtime.Tick. They build small scenes in code or load the authored ones, tick them and read the
 * components' state. Runtime, locale, volume, log and scene events are static, so state is reset
 * around the tests and handlers are unhooked in a finally. Objects with fields to fill in are
 * often built inactive and then switched on, so that the components wake with everything set. At
 * the usual step of 0.05 s, 20 ticks make one second.
 */
using System.Numerics;
using Loom;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own. The file in it
    /// does not exist yet, which is what "nothing stored" means below.
    /// </summary>
    readonly string _prefs = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");

    public SettingsTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        Prefs.FilePath = _prefs;
    }

    public void Dispose()
    {
        // The volume is static and some tests turn it to 0, so it is put back for those that
        // follow.
        AudioListener.volume = 1f;
        Runtime.Reset();
    }

    /// <summary>
    /// The images and the state are set while the object is inactive; switching it on then applies
    /// the stored preferences. The switches can therefore be checked as soon as Build returns.
    /// </summary>
    static Settings Build(GameStateSO state, out Image tutorial, out Image sound)
    {
        var go = new GameObject("settings");
        go.SetActive(false);
        tutorial = go.AddComponent<Image>();
        sound = new GameObject("sound").AddComponent<Image>();
        var s = go.AddComponent<Settings>();
        s.tutorialImage = tutorial;
        s.soundImage = sound;
        s.gameState = state;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// A switch shows its state in the alpha of its image, 1 for on and 0.25 for off. The sound
    /// switch also moves the listener's volume between 1 and 0.
    /// </summary>
    [Fact]
    public void WithNothingStoredBothSwitchesAreOnAndSoundTogglesBackToFullVolume()
    {
        var state = DataAsset.Create<GameStateSO>();
        var s = Build(state, out var tutorial, out var sound);
        Assert.True(state.soundIsOn && state.tutorialIsOn);
        Assert.Equal(1f, tutorial.color.a);
        Assert.Equal(1f, sound.color.a);
        s.ToggleSound();
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(0.25f, sound.color.a);
        Assert.False(state.soundIsOn);
        s.ToggleSound();
        Assert.Equal(1f, AudioListener.volume);
        // The default of -1 would come back if the toggle had not stored its value.
        Assert.Equal(1, Prefs.GetInt("sound", -1));
    }

    [Fact]
    public void AnUnknownLanguageIsIgnoredAndNothingIsStored()
    {
        Localization.Reload();
        var s = Build(DataAsset.Create<GameStateSO>(), out _, out _);
        string before = Localization.GetLocale();
        var errors = new List<string>();
        Action<LogLevel, string> grab = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        // The event is static, so the handler comes off in the finally; otherwise a failing call
        // would leave it collecting messages from later tests.
        Log.Written += grab;
        try { s.SetLanguage("xx-YY"); }
        finally { Log.Written -= grab; }
        Assert.Equal(before, Localization.GetLocale());
        // The default comes back only while the key is missing, so this shows that the refused
        // language was not written.
        Assert.Equal("none", Prefs.GetString("Language", "none"));
        Assert.Null(GameObject.FindObjectOfType<SceneLoader>()); // the menu is not reloaded
        Assert.Contains(errors, e => e.Contains("xx-YY"));
    }

    /// <summary>
    /// The panel is never switched on, so the stored values have to reach the state by way of the
    /// menu. Both components are given the same state asset, and the result is read from it.
    /// </summary>
    [Fact]
    public void TheMenuAppliesTheStoredSwitchesWhenItsSettingsPanelIsInactive()
    {
        Prefs.SetInt("sound", 0);
        Prefs.SetInt("tutorial", 0);
        var state = DataAsset.Create<GameStateSO>();
        var panel = new GameObject("SettingsView");
        panel.SetActive(false);
        panel.AddComponent<Settings>().gameState = state;
        var menu = new GameObject("Menu");
        menu.SetActive(false);
        menu.AddComponent<MainMenu>().gameState = state;
        menu.SetActive(true);
        Runtime.Tick(0.02f);
        Assert.False(state.soundIsOn);
        Assert.False(state.tutorialIsOn);
        Assert.Equal(0f, AudioListener.volume);
    }

    /// <summary>
    /// Only 1 counts as on. A stored 5 therefore reads as off, and the toggle turns the switch on
    /// and writes 1, not a number worked out from the old one.
    /// </summary>
    [Fact]
    public void AStoredTutorialValueOtherThanOneReadsOffAndTheNextToggleStoresOne()
    {
        Prefs.SetInt("tutorial", 5);
        var state = DataAsset.Create<GameStateSO>();
        var s = Build(state, out var tutorial, out _);
        Assert.False(state.tutorialIsOn);
        Assert.Equal(0.25f, tutorial.color.a);
        s.ToggleTutorial();
        Assert.Equal(1, Prefs.GetInt("tutorial"));
        Assert.True(state.tutorialIsOn);
    }
}

public sealed class LocalizeTests : IDisposable
{
    public LocalizeTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); Localization.Reload(); }
    public void Dispose() { Localization.SetLocale("en"); Runtime.Reset(); }

    /// <summary>
    /// Makes a text with a Localize beside it, which does its work on activation. The locale
    /// therefore has to be set first, and the fonts, key and positions before the object is
    /// switched on. With an empty key, the text itself is what gets translated.
    /// </summary>
    static Text Label(string text, string key = "", string locale = "en", Vector3[]? positions = null)
    {
        Localization.SetLocale(locale);
        var go = new GameObject("label");
        go.SetActive(false);
        var t = go.AddComponent<Text>();
        t.text = text;
        var l = go.AddComponent<Localize>();
        l.defaultFont = new Font("fonts/DejaVuSans.ttf");
        l.chineseFontAsset = new Font("fonts/WenQuanYiMicroHei-subset.ttf");
        l.label = key;
        l.positionFix = positions ?? Array.Empty<Vector3>();
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void UnderChineseTheTextIsTranslatedAndTakesTheChineseFont()
    {
        var t = Label("Settings", locale: "zh-CN");
        Assert.Equal("设置", t.text);
        // The font's name is its file name without folder and extension.
        Assert.Equal("WenQuanYiMicroHei-subset", ((Font)t.font!).Name);
    }

    /// <summary>
    /// Localize has to remember its source, as the shown 设置 is no key that leads back to Settings.
    /// It also has to tell its own output from a text written by other code: Start differs from
    /// what it last wrote, so it becomes the new source.
    /// </summary>
    [Fact]
    public void RelocalisingTranslatesTheSourceTextNotTheTextShown()
    {
        var t = Label("Settings", locale: "zh-CN");
        Assert.Equal("设置", t.text);
        var localize = t.GetComponent<Localize>()!;
        Localization.SetLocale("en");
        localize.LocalizeTextLabel();
        Assert.Equal("Settings", t.text);
        t.text = "Start"; // written by other code: the new source
        Localization.SetLocale("zh-CN");
        localize.LocalizeTextLabel();
        Assert.Equal("开始", t.text);
    }

    /// <summary>
    /// With neither a key nor a text there is nothing to look up, yet the font for the locale is
    /// still set.
    /// </summary>
    [Fact]
    public void AnEmptyLabelWithAnEmptyTextChangesOnlyTheFont()
    {
        var t = Label("");
        Assert.Equal("", t.text);
        Assert.Equal("DejaVuSans", ((Font)t.font!).Name);
    }

    /// <summary>
    /// The list holds one position and none for Chinese. Were that one used all the same, the label
    /// would stand at (5, 5, 0). The missing entry must not stop the translation either.
    /// </summary>
    [Fact]
    public void AMissingLayoutFixForTheLocaleKeepsTheLayout()
    {
        var t = Label("Start", locale: "zh-CN", positions: new[] { new Vector3(5, 5, 0) });
        Assert.Equal(Vector3.Zero, t.transform.localPosition);
        Assert.Equal("开始", t.text);
    }

    [Fact]
    public void EveryDialogLineOfBothLocalesNamesASpeakerAndHasAPortraitEntry()
    {
        // HC_1 to HC_11 and QM_1 to QM_7 are 18 codes, so the two locales give 36 lines to check.
        string[] codes = Enumerable.Range(1, 11).Select(i => "HC_" + i).Concat(Enumerable.Range(1, 7).Select(i => "QM_" + i)).ToArray();
        foreach (var locale in new[] { "en", "zh-CN" })
        {
            Localization.SetLocale(locale);
            foreach (var code in codes)
            {
                string text = Localization.t(code);
                Assert.True(DialogPanel.TryParseLine(text, out _, out var line), $"{locale} {code}: {text}");
                Assert.NotEmpty(line);
                // Parsing ends the spoken text at a second hyphen, so a line with a hyphen of its
                // own would lose its end.
                Assert.Equal(1, text.Count(c => c == '-'));
            }
        }
    }
}

public sealed class VersionTests : IDisposable
{
    /// <summary>
    /// The content path and the version are static. They are cleared here as well, since a failed
    /// assertion would skip the line in the test that puts the path back.
    /// </summary>
    public void Dispose() { AppPaths.ContentPath = null!; GameVersionHelper.Reset(); Runtime.Reset(); }

    [Fact]
    public void AMissingVersionFileShowsZeroAndZero()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        string real = AppPaths.ContentPath;
        // A new, empty folder plays the part of content without a version file. The helper is
        // reset after the switch, so that nothing it read from the real folder is shown.
        AppPaths.ContentPath = Directory.CreateTempSubdirectory("pelagrim-noversion").FullName;
        GameVersionHelper.Reset();
        var go = new GameObject("version");
        go.SetActive(false);
        var t = go.AddComponent<Text>();
        go.AddComponent<GameVersionDisplay>();
        go.SetActive(true);
        Assert.Equal("v. 0 - 0", t.text);
        AppPaths.ContentPath = real;
    }
}

public class DialogFlowTests
{
    [Theory]
    [InlineData("Intro", 0, "Game")]
    [InlineData("FinalFightIntro", 5, "Game")]
    [InlineData("FinalFightOutro", 6, "Ending")]
    [InlineData("FinalFightOutro", 7, "Ending")]
    [InlineData("Ending", 7, "MainMenu")]
    public void EachDialogSceneLeadsOn(string scene, int stageIndex, string next) => Assert.Equal(next, DialogPanel.NextScene(scene, stageIndex));

    /// <summary>
    /// The name ends at the first hyphen and the text at the second, if there is one, so
    /// "Always-and ever" leaves "Always". Enum.TryParse alone would accept both a number and a
    /// comma list, so those rows need a stricter check: one name in its exact case, with blanks
    /// around it allowed.
    /// </summary>
    [Theory]
    [InlineData("GUDRO-Come, if you dare.", true, Characters.GUDRO, "Come, if you dare.")]
    [InlineData("TELMORWOLF-Always-and ever", true, Characters.TELMORWOLF, "Always")]
    [InlineData("NOBODY-Who?", false, Characters.ORBECK, "Who?")]
    [InlineData("no speaker", false, Characters.ORBECK, "")]
    [InlineData(" GUDRO -Blanks around the name are fine.", true, Characters.GUDRO, "Blanks around the name are fine.")]
    [InlineData("3-A number is no name.", false, Characters.ORBECK, "A number is no name.")]
    [InlineData("ORBECK, TELMOR-Nor is a list of names.", false, Characters.ORBECK, "Nor is a list of names.")]
    [InlineData("gudro-Nor another case.", false, Characters.ORBECK, "Nor another case.")]
    public void ALineSplitsIntoItsSpeakerAndItsText(string text, bool ok, Characters speaker, string line)
    {
        Assert.Equal(ok, DialogPanel.TryParseLine(text, out var s, out var l));
        // After a failed parse the speaker is not compared, but the text is: it is handed out even
        // when the name is unknown, and is empty when there is no hyphen.
        if (ok) Assert.Equal(speaker, s);
        Assert.Equal(line, l);
    }

    [Theory]
    [InlineData("zh-CN", 1000f)]
    [InlineData("en", 1150f)]
    public void CreditsStopLowerUnderChinese(string locale, float mark) => Assert.Equal(mark, EndingCredits.EndMark(locale));
}

/// <summary>The ending's dialog and credits share one exit.</summary>
public class EndingExitTests : ContentFixture
{
    /// <summary>
    /// The dialog and the credits run side by side and get the same key press. If each left on its
    /// own account, the menu would be loaded twice, so the loads are counted rather than just the
    /// final scene checked.
    /// </summary>
    [Fact]
    public void OneKeyDuringTheCreditsLeavesForTheMenuOnce()
    {
        // The scene's name decides where the dialog leads, and for Ending that is MainMenu.
        Runtime.ReplaceScenes("Ending");
        InputSystem.Install(null);
        var keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        // With a fade of 0.1 s, the second ticked after the key is enough for the change of scene
        // and for an unwanted second load to show up.
        loader.defaultFadeTime = 0.1f;
        new GameObject("Dialog").AddComponent<DialogPanel>().gameState = DataAsset.Create<GameStateSO>();
        var credits = new GameObject("Roll");
        credits.AddComponent<RectTransform>();
        credits.AddComponent<EndingCredits>();
        for (int i = 0; i < 50; i++) Runtime.Tick(0.05f); // past the dialog's first two seconds; the credits have risen
        int loads = 0;
        Action<Scene, LoadSceneMode> count = (scene, _) => { if (scene.name == "MainMenu") loads++; };
        SceneManager.sceneLoaded += count;
        try
        {
            keyboard.SetButton(keyboard[KeyCode.Space], true);
            Runtime.Tick(0.05f);
            keyboard.SetButton(keyboard[KeyCode.Space], false);
            for (int i = 0; i < 20; i++) Runtime.Tick(0.05f);
        }
        finally { SceneManager.sceneLoaded -= count; }
        Assert.Equal(1, loads);
    }
}

public class LayoutHelperTests
{
    /// <summary>
    /// The padding comes off once per axis, then the maximum caps the result: 1920 - 100 = 1820 is
    /// cut to 1600, while 1440 - 100 = 1340 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1600, 900)]
    [InlineData(1440, 1080, 1340, 900)]
    [InlineData(800, 600, 700, 500)]
    public void APanelFitsTheCanvasWithinMaximaAndPaddings(float w, float h, float width, float height)
    {
        var fitter = new SizeFitter { maxWidth = 1600, maxHeight = 900, minXPadding = 100, minYPadding = 100 };
        var size = fitter.SizeFor(w, h);
        Assert.Equal(width, size.X, 2);
        Assert.Equal(height, size.Y, 2);
    }

    /// <summary>
    /// The first tick lets the fitter place the panel, and the second has to undo the move. To move
    /// such a panel for good, set pivotPosition; a position written to the rect is overwritten.
    /// </summary>
    [Fact]
    public void MovedByHandThePanelSnapsBackToItsPosition()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        var canvas = new GameObject("canvas");
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("panel");
        panel.transform.SetParent(canvas.transform, false);
        var rect = panel.AddComponent<RectTransform>();
        var fitter = panel.AddComponent<SizeFitter>();
        fitter.pivotPosition = new Vector2(10, 20);
        Runtime.Tick(0.02f);
        rect.anchoredPosition = new Vector2(300, 300);
        Runtime.Tick(0.02f);
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        Runtime.Reset();
    }

    /// <summary>
    /// With no label to pass them on to, writes are dropped without an exception and reads give
    /// fixed values, so the 0 alpha below is not the white just written.
    /// </summary>
    [Fact]
    public void ATextWrapperWithoutLabelsReadsEmptyAndIgnoresWrites()
    {
        Runtime.Reset();
        var w = new TextWrapper(new GameObject("none"));
        w.text = "x";
        w.color = Color.White;
        Assert.Equal("", w.text);
        Assert.Equal(new Color(0, 0, 0, 0), w.color);
        Assert.Null(w.font);
        Runtime.Reset();
    }

    [Fact]
    public void PixelConversionScalesByTheScreenOverTheReference()
    {
        // There is no tolerance here, so the expected value is computed in floats instead of being
        // written as a rounded 133.33.
        Assert.Equal(100f * 2560f / 1920f, UIPixelConverter.ToPixelCoord(100, 2560, 1920));
        // The value comes first, then its range, then the target range: 0.5 is halfway from 0 to
        // 1, which gives 5 between 0 and 10.
        Assert.Equal(5f, UIPixelConverter.InterpolateLinear(0.5f, 0, 1, 0, 10));
        Assert.Equal(3f, UIPixelConverter.InterpolateLinear(0.5f, 2, 2, 3, 10)); // an empty range gives the start value
        Assert.Equal(3f, UIPixelConverter.InterpolateLinear(2f, 2, 2, 3, 10));
    }
}

/// <summary>The authored menu content loads without a single content error and starts up.</summary>
public sealed class MenuContentTests : IDisposable
{
    public MenuContentTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); InputSystem.Reset(); ProjectSettings.Load(); }
    /// <summary>
    /// The pause test stops the time; setting the scale here covers a failure before its last line.
    /// </summary>
    public void Dispose() { Time.timeScale = 1f; InputSystem.Reset(); Runtime.Reset(); }

    /// <summary>The interface art is drawn by its own tool; until its sheets are in, only their absence is excused.</summary>
    static bool ArtPending(string message) =>
        !Directory.Exists(Path.Combine(AppPaths.ContentPath, "art", "ui")) && message.Contains("art/ui/");

    /// <summary>
    /// The handler is in place before the scene is loaded, so errors in reading the content count
    /// as well as those of the next three seconds. The scene must still be the active one at the
    /// end, so none of these may lead on without a key in that time.
    /// </summary>
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Manual")]
    [InlineData("Intro")]
    [InlineData("FinalFightIntro")]
    [InlineData("FinalFightOutro")]
    [InlineData("Ending")]
    [InlineData("Map")]
    public void SceneLoadsAndRunsCleanly(string scene)
    {
        var errors = new List<string>();
        Action<LogLevel, string> grab = (l, m) => { if (l == LogLevel.Error && !ArtPending(m)) errors.Add(m); };
        Log.Written += grab;
        try
        {
            SceneManager.LoadScene(scene);
            for (int i = 0; i < 60; i++) Runtime.Tick(0.05f);
        }
        finally { Log.Written -= grab; }
        Assert.Equal(scene, SceneManager.GetActiveScene()!.name);
        Assert.Empty(errors);
    }

    /// <summary>The cursor's canvas draws over the menu's panels but under the popup and the fade, and the cursor still
    /// lands on the selected control although that lies on another canvas.</summary>
    [Fact]
    public void MenuCursorDrawsBetweenTheMenuAndTheOverlaysAndFollowsTheSelection()
    {
        SceneManager.LoadScene("MainMenu");
        for (int i = 0; i < 5; i++) Runtime.Tick(0.05f);
        var cursor = MenuCursor.instance!;
        var menu = GameObject.Find("MenuCanvas")!.GetComponent<Canvas>()!;
        int order = cursor.GetComponentInParent<Canvas>()!.sortingOrder;
        Assert.True(order > menu.sortingOrder, $"cursor canvas {order} is not above the menu's {menu.sortingOrder}");
        foreach (var overlay in new[] { "templates/OverlayPopup", "templates/SceneLoader", "templates/TouchController" })
        {
            // The templates are loaded but not instantiated, as the sorting order can be read from
            // the authored object.
            int above = Assets.Load<GameObject>(overlay)!.GetComponent<Canvas>()!.sortingOrder;
            Assert.True(order < above, $"cursor canvas {order} is not below {overlay}'s {above}");
        }
        var target = GameObject.Find("PressStart")!;
        EventSystem.current!.SetSelectedGameObject(target);
        for (int i = 0; i < 3; i++) Runtime.Tick(0.05f);
        // Brings the layout up to date by hand, so that the two positions compared below belong to
        // the same moment.
        Canvas.LayoutAll();
        Assert.Same(target, cursor.selectedTarget);
        Assert.True(Vector3.Distance(target.transform.position, cursor.transform.position) < 0.5f,
                    $"cursor at {cursor.transform.position}, control at {target.transform.position}");
    }

    /// <summary>The main view's Training entry fades to the training stage; Escape there fades back to the menu.</summary>
    [Fact]
    public void TrainingIsReachedFromTheMainMenuAndEscapeLeadsBack()
    {
        InputSystem.Install(null);
        var keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        SceneManager.LoadScene("MainMenu");
        for (int i = 0; i < 5; i++) Runtime.Tick(0.05f);
        var entry = GameObject.Find("Training")?.GetComponent<AnimatedButton>();
        Assert.NotNull(entry);
        // The entry has to sit directly under the view named Main, the one the test expects to
        // come back to.
        Assert.Equal("Main", entry!.transform.parent!.gameObject.Name);
        entry.OnClick.Invoke();
        // Waits for the fade, but for no more than 60 ticks or three seconds. If the scene never
        // changes, the assertion below fails and the loop does not hang.
        for (int i = 0; i < 60 && SceneManager.GetActiveScene()!.name != "Training"; i++) Runtime.Tick(0.05f);
        Assert.Equal("Training", SceneManager.GetActiveScene()!.name);

        // Gives the stage time to start before the key is pressed.
        for (int i = 0; i < 10; i++) Runtime.Tick(0.05f);
        var stage = GameObject.FindObjectOfType<TrainingStage>()!;
        keyboard.SetButton(keyboard[KeyCode.Escape], true);
        Runtime.Tick(0.05f);
        keyboard.SetButton(keyboard[KeyCode.Escape], false);
        Assert.True(stage.leaving);
        Assert.True(Runtime.IsRunning);                       // no longer quits the game
        for (int i = 0; i < 60 && SceneManager.GetActiveScene()!.name != "MainMenu"; i++) Runtime.Tick(0.05f);
        Assert.Equal("MainMenu", SceneManager.GetActiveScene()!.name);
        Assert.Equal("MainMenu", SceneLoader.lastRequestedScene);
        // Back on the main view's list, on the Training entry; Escape from there goes on to the title.
        for (int i = 0; i < 40; i++) Runtime.Tick(0.05f);
        Assert.Equal("Main", StateViewManager.instance!.currentView!.gameObject.Name);
        Assert.Equal("Training", EventSystem.current!.currentSelectedGameObject?.Name);
        // The key was let go in the training stage, so this is a new press. There it led to the
        // menu; here it leads from the main view to the title.
        keyboard.SetButton(keyboard[KeyCode.Escape], true);
        Runtime.Tick(0.05f);
        keyboard.SetButton(keyboard[KeyCode.Escape], false);
        for (int i = 0; i < 40; i++) Runtime.Tick(0.05f);
        Assert.True(Runtime.IsRunning);
        Assert.Equal("Title", StateViewManager.instance!.currentView!.gameObject.Name);
    }

    [Theory]
    [InlineData("templates/OverlayPopup")]
    [InlineData("templates/InGameUI")]
    [InlineData("templates/TouchController")]
    [InlineData("templates/DeviceMarker")]
    public void TemplateLoadsCleanly(string path)
    {
        var errors = new List<string>();
        Action<LogLevel, string> grab = (l, m) => { if (l == LogLevel.Error && !ArtPending(m)) errors.Add(m); };
        Log.Written += grab;
        try
        {
            var template = Assets.Load<GameObject>(path);
            Assert.NotNull(template);
            // Loading only reads the template. An instance is ticked for half a second, so that
            // errors from its components starting up are caught too.
            GameObject.Instantiate(template!);
            for (int i = 0; i < 10; i++) Runtime.Tick(0.05f);
        }
        finally { Log.Written -= grab; }
        Assert.Empty(errors);
    }

    /// <summary>Every option row of the settings (the menu's and the pause screen's) has its icon, so the captions line up.</summary>
    [Theory]
    [InlineData("scenes/MainMenu")]
    [InlineData("templates/InGameUI")]
    public void TheSettingsCaptionsLineUp(string path)
    {
        var roots = new List<GameObject>();
        // Scenes are loaded by their bare name, so the prefix is cut off: scenes/MainMenu gives
        // MainMenu. A template belongs to no scene and is instantiated instead.
        if (path.StartsWith("scenes/"))
        {
            SceneManager.LoadScene(path["scenes/".Length..]);
            Runtime.Tick(0.05f);
            roots.AddRange(SceneManager.GetActiveScene()!.GetRootGameObjects());
        }
        else roots.Add(GameObject.Instantiate(Assets.Load<GameObject>(path)!));
        Runtime.Tick(0.05f);
        // The true takes in inactive objects, so the rows are found even while the settings are
        // hidden. The parent's name keeps out option rows from other places.
        var rows = roots.SelectMany(g => g.GetComponentsInChildren<OptionRow>(true)).Where(r => r.transform.parent?.gameObject.Name == "Settings").ToList();
        // Without this the test could pass on nothing, as the loop below checks no row if none was
        // found.
        Assert.Contains(rows, r => r.gameObject.Name == "Difficulty");
        float captionX(OptionRow r) => r.transform.Find("Label")!.GetComponent<RectTransform>()!.anchoredPosition.X;
        foreach (var r in rows)
        {
            Assert.NotNull(r.transform.Find("Icon"));
            Assert.Equal(captionX(rows[0]), captionX(r));
        }
    }

    /// <summary>Over a stage's title the bars are still hidden, yet a pause stops the time and its screen shows.</summary>
    [Fact]
    public void ThePauseScreenShowsWhileTheBarsAreHidden()
    {
        GameObject.Instantiate(Assets.Load<GameObject>("templates/InGameUI")!);
        for (int i = 0; i < 3; i++) Runtime.Tick(0.05f);
        var ui = GameObject.FindObjectOfType<UI>()!;
        Assert.Equal(0f, ui.opacityGroup!.alpha);
        ui.PauseGame();
        // The runtime is ticked on although the time scale is 0, so the pause screen must not
        // depend on scaled time to appear.
        for (int i = 0; i < 20; i++) Runtime.Tick(0.05f);
        Assert.Equal(0f, Time.timeScale);
        // Effective takes the groups above an object into account. The pause screen can thus be
        // fully visible only if it does not lie under the hidden group of the bars.
        Assert.True(CanvasGroup.Effective(ui.pauseGroup!.gameObject).alpha > 0.99f);
        Assert.Equal(0f, CanvasGroup.Effective(ui.player1HealthBar!.gameObject).alpha);
        Time.timeScale = 1f;
    }
}

public class AnyKeyTests : ContentFixture
{
    // The keys are pressed one after another and held together, as a chord is; then all are let go.
    [Theory]
    [InlineData(false, KeyCode.F12)]
    [InlineData(false, KeyCode.F11)]
    [InlineData(false, KeyCode.LeftAlt)]
    [InlineData(false, KeyCode.LeftAlt, KeyCode.Enter)]
    [InlineData(false, KeyCode.LeftControl, KeyCode.F7)]
    [InlineData(true, KeyCode.Space)]
    [InlineData(true, KeyCode.Enter)]
    [InlineData(true, KeyCode.LeftShift, KeyCode.A)]
    public void TheManualMovesOnForAnyKeyButTheShortcuts(bool movesOn, params KeyCode[] keys)
    {
        Runtime.ReplaceScenes("Manual");
        InputSystem.Install(null);
        var keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        // A short fade, so that the second ticked after the keys are let go is long enough for the
        // next scene to load.
        loader.defaultFadeTime = 0.1f;
        new GameObject("Manual").AddComponent<Manual>();
        for (int i = 0; i < 30; i++) Runtime.Tick(0.05f); // past the first second, in which keys are ignored
        int loads = 0;
        Action<Scene, LoadSceneMode> count = (scene, _) => { if (scene.name == "Intro") loads++; };
        SceneManager.sceneLoaded += count;
        try
        {
            // One tick per key lets each be seen as newly pressed while the earlier ones are still
            // down. Alt is therefore already held when Enter comes, and the two count as a
            // shortcut, while Enter alone moves on.
            foreach (var key in keys)
            {
                keyboard.SetButton(keyboard[key], true);
                Runtime.Tick(0.05f);
            }
            foreach (var key in keys) keyboard.SetButton(keyboard[key], false);
            for (int i = 0; i < 20; i++) Runtime.Tick(0.05f);
        }
        finally { SceneManager.sceneLoaded -= count; }
        // Shift and A are two presses, yet the next scene must be loaded just once.
        Assert.Equal(movesOn ? 1 : 0, loads);
    }
}
