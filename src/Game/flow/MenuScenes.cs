using System.Collections;
using System.Numerics;
using Loom;

/// <summary>The main menu's game logic: no players until a game starts, Escape goes back (and quits from the first view), and a start operation.</summary>
public class MainMenu : Behaviour
{
    public GameStateSO? gameState;
    public AudioSource? music;
    /// <summary>Where Escape leads from an inner view (the main view); the first view when not set.</summary>
    public StateView? backView;

    /// <summary>The view to open when the menu loads again: the settings view after a change of language, the main view after training.</summary>
    public static string? viewAfterReload;
    /// <summary>The control of that view to select once it shows (the entry the player left from); its first control when not set or not found.</summary>
    public static string? selectAfterReload;

    protected override void OnStart()
    {
        if (gameState != null) gameState.numberOfPlayers = 0;
        else Log.Error($"MainMenu on {gameObject.Name}: gameState is not set");
        // The settings panel may be authored inactive: the stored switches hold from the menu's start all the same.
        Settings.ApplyStoredSwitches(gameState);
        Time.timeScale = 1f;
        Cursor.visible = true;
        _first = StateViewManager.instance?.initialyOpen;
        ReopenView();
        StageImages.PrepareAhead(this, gameState, 0);
    }

    void ReopenView()
    {
        string? name = viewAfterReload, select = selectAfterReload;
        viewAfterReload = null;
        selectAfterReload = null;
        if (name == null || StateViewManager.instance is not { } views) return;
        var view = GameObject.FindObjectsOfType<StateView>().FirstOrDefault(v => v.gameObject.Name == name);
        if (view == null) return;
        // Before the manager starts, the view simply becomes the first one shown; after, it is asked for.
        if (views.currentView == null && views.nextView == null) views.initialyOpen = view;
        else views.UnlockAndShowStateView(view);
        if (select != null && view.GetComponentsInChildren<Selectable>(true).FirstOrDefault(c => c.gameObject.Name == select) is { } control)
            StartRoutine(SelectOnceShown(views, view, control.gameObject));
    }

    /// <summary>Selects the control once its view has opened and got its first control (a few seconds at most).</summary>
    static IEnumerator SelectOnceShown(StateViewManager views, StateView view, GameObject control)
    {
        for (float waited = 0f; waited < 5f; waited += Time.unscaledDeltaTime)
        {
            if (views.currentView == view && view.viewReady && views.currentState == StateViewManager.state.idle)
            {
                StateViewManager.SetSelected(control);
                yield break;
            }
            yield return null;
        }
    }

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Escape is "back" in the inner views (settings, credits, player setup) and asks to quit only from the first
        // one; the main view, reached from nothing else, leads to the first one.
        var views = StateViewManager.instance;
        var first = _first ?? views?.initialyOpen;
        var hub = backView ?? first;
        bool handled = views != null ? views.Back(first, views.currentView == hub ? first : hub) : OverlayPopup.TakeBack();
        if (!handled) Quit();
    }

    StateView? _first;

    /// <summary>Starts a game with the devices of the player slots; the manual comes first only with the tutorial on.</summary>
    public void StartGame()
    {
        if (InputSetup.player1Device == null)
        {
            OverlayPopup.instance.ShowError("Player 1 requires a controller.", null);
            return;
        }
        if (gameState == null) return;
        gameState.numberOfPlayers = InputSetup.player2Device != null ? 2 : 1;
        gameState.Reset();
        SceneLoader.instance.Load(gameState.tutorialIsOn ? "Manual" : "Intro");
    }

    /// <summary>The training ground: both heroes on the keyboard layouts, no clock; Escape there leads back here.</summary>
    public void StartTraining() => SceneLoader.instance.Load(TrainingStage.SceneName);

    public const string QuitQuestion = "Quit the game?", QuitNote = "Your settings and best scores are kept.";

    /// <summary>Asks before the game closes; the question opens on No, and only Yes quits.</summary>
    public void Quit() => OverlayPopup.instance.ShowChoose(QuitQuestion, QuitNote, Runtime.Quit, null);
}

/// <summary>Where Escape (and the pad's east button) leads from the view it sits on: an inner view's parent.</summary>
public class ViewBack : Behaviour
{
    public StateView? back;

    static readonly List<IBackHandler> _handlers = new();

    /// <summary>Whether a part of the view (or below it) takes this frame's Back for itself, so that the view stays.</summary>
    public static bool TakenBy(StateView view)
    {
        view.gameObject.GetComponentsInChildren(_handlers);
        bool taken = false;
        foreach (var h in _handlers)
            if (h is Behaviour { isActiveAndEnabled: true } && h.TakesBack()) { taken = true; break; }
        _handlers.Clear();
        return taken;
    }
}

/// <summary>A part of a view that may use Back (Escape, a pad's east button) itself before the view goes back.</summary>
public interface IBackHandler
{
    /// <summary>True when this frame's Back is this part's: the view does not go back.</summary>
    bool TakesBack();
}

/// <summary>The picture manual: any key after the first second leads to the intro.</summary>
public class Manual : Behaviour
{
    public const float IgnoreKeysFor = 1f;

    public GameStateSO? gameState;
    [Transient] public bool done;

    protected override void OnCreate()
    {
        done = false;
        AudioListener.volume = gameState == null || gameState.soundIsOn ? 1f : 0f;
        StageImages.PrepareAhead(this, gameState, gameState?.stageIndex ?? 0);
    }

    protected override void OnUpdate()
    {
        if (done || Time.timeSinceLevelLoad <= IgnoreKeysFor || !AnyKey.Down()) return;
        done = true;
        Log.Info("Loading intro");
        SceneLoader.instance.Load("Intro");
    }
}

/// <summary>The speakers of the dialog scenes; their names are the speaker tags of the dialog texts.</summary>
public enum Characters { ORBECK = 0, VESSARIA = 1, TELMOR = 2, GUDRO = 3, ORBECKWOLF = 4, TELMORWOLF = 5 }

/// <summary>
/// A dialog scene: its timeline calls one operation per line, which shows the speaker's portrait and the localised
/// line. Any key after the first two seconds (or the timeline's end) continues the game.
/// </summary>
public class DialogPanel : Behaviour
{
    public const float IgnoreKeysFor = 2f;

    public GameStateSO? gameState;
    public TimelinePlayer? timelineDirector;
    public GameObject? dialogPanel;
    public Image? portrait;
    public Text? dialogLine;
    public Text? speakerName;
    public Sprite?[] portraits = Array.Empty<Sprite?>();
    [Transient] public bool done;

    protected override void OnStart()
    {
        Cursor.visible = false;
        AudioListener.volume = gameState == null || gameState.soundIsOn ? 1f : 0f;
        if (NextScene(SceneManager.GetActiveScene()?.name ?? "", gameState?.stageIndex ?? 0) == StageImages.StageScene)
            StageImages.PrepareAhead(this, gameState, gameState?.stageIndex ?? 0);
    }

    protected override void OnUpdate()
    {
        if (done || Time.timeSinceLevelLoad <= IgnoreKeysFor || !AnyKey.Down()) return;
        // Once the credits show, they own the exit: one key press must not leave the scene twice.
        if (GameObject.FindObjectOfType<EndingCredits>() != null) return;
        LoadGame();
    }

    public void HC_1() => ShowTextLine(nameof(HC_1));
    public void HC_2() => ShowTextLine(nameof(HC_2));
    public void HC_3() => ShowTextLine(nameof(HC_3));
    public void HC_4() => ShowTextLine(nameof(HC_4));
    public void HC_5() => ShowTextLine(nameof(HC_5));
    public void HC_6() => ShowTextLine(nameof(HC_6));
    public void HC_7() => ShowTextLine(nameof(HC_7));
    public void HC_8() => ShowTextLine(nameof(HC_8));
    public void HC_9() => ShowTextLine(nameof(HC_9));
    public void HC_10() => ShowTextLine(nameof(HC_10));
    public void HC_11() => ShowTextLine(nameof(HC_11));
    public void QM_1() => ShowTextLine(nameof(QM_1));
    public void QM_2() => ShowTextLine(nameof(QM_2));
    public void QM_3() => ShowTextLine(nameof(QM_3));
    public void QM_4() => ShowTextLine(nameof(QM_4));
    public void QM_5() => ShowTextLine(nameof(QM_5));
    public void QM_6() => ShowTextLine(nameof(QM_6));
    public void QM_7() => ShowTextLine(nameof(QM_7));

    /// <summary>
    /// Splits "SPEAKER-line" into the speaker and the line; false when the speaker is not exactly the name of a
    /// character (blanks around it aside): no numbers, no lists of names, no other case.
    /// </summary>
    public static bool TryParseLine(string text, out Characters speaker, out string line)
    {
        var pieces = text.Split('-');
        line = pieces.Length > 1 ? pieces[1].Trim() : "";
        speaker = default;
        string name = pieces[0].Trim();
        foreach (var c in Enum.GetValues<Characters>())
            if (c.ToString() == name) { speaker = c; return pieces.Length > 1; }
        return false;
    }

    public void ShowTextLine(string scriptCode)
    {
        string text = Localization.t(scriptCode);
        if (!TryParseLine(text, out var speaker, out var line))
        {
            Log.Error($"Dialog line {scriptCode} (locale {Localization.GetLocale()}): \"{text}\" does not begin with a speaker's name and \"-\"; not shown");
            return;
        }
        dialogPanel?.SetActive(true);
        int i = (int)speaker;
        if (portrait != null)
        {
            if (i < portraits.Length && portraits[i] != null) portrait.sprite = portraits[i];
            else Log.Error($"DialogPanel on {gameObject.Name}: no portrait for {speaker}");
        }
        if (speakerName != null) speakerName.text = Localization.t("speaker_" + speaker);
        if (dialogLine != null) dialogLine.text = line;
    }

    /// <summary>The scene that follows a dialog scene.</summary>
    public static string NextScene(string activeScene, int stageIndex) =>
        activeScene == "Ending" ? "MainMenu" : stageIndex <= GameStateSO.FinalFight ? "Game" : "Ending";

    /// <summary>Leaves the scene once, whether a key or the timeline asks first.</summary>
    public void LoadGame()
    {
        if (done && _loading) return;
        done = true;
        _loading = true;
        string next = NextScene(SceneManager.GetActiveScene()?.name ?? "", gameState?.stageIndex ?? 0);
        SceneLoader.instance.Load(next);
    }

    bool _loading;
}

/// <summary>The map between two stages: the cursor travels from the stage just cleared to the next, blinks, and the next stage loads.</summary>
public class MapManager : Behaviour
{
    public Transform?[] stagesOnMap = Array.Empty<Transform?>();
    public Transform? cursor;
    public GameStateSO? gameState;
    public Animator? road1Animator, road2Animator;
    public Graphic? road1, road2;
    public AudioClip? stepClip;
    /// <summary>Road pictures by stage, for maps whose roads have no animator; none keeps the authored pictures.</summary>
    public Sprite?[] roadSprites = Array.Empty<Sprite?>();
    /// <summary>Pictures of a mark already passed, the next stage's mark, and the marks ahead; none keeps the authored ones.</summary>
    public Sprite?[] markSprites = Array.Empty<Sprite?>();
    /// <summary>The best score of each stage, shown under its mark (empty for a stage never scored).</summary>
    public Text?[] bestScores = Array.Empty<Text?>();

    protected override void OnStart()
    {
        int stage = gameState?.stageIndex ?? 0;
        StageImages.PrepareAhead(this, gameState, stage);
        for (int i = 0; i < bestScores.Length; i++)
            if (bestScores[i] is { } label)
            {
                int best = ScoreKeeper.Best(i);
                label.text = best > 0 ? Localization.t("Best {0}", best.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)) : "";
            }
        AudioListener.volume = gameState == null || gameState.soundIsOn ? 1f : 0f;
        road1Animator?.SetInteger("stage", Math.Max(0, stage - 1));
        road2Animator?.SetInteger("stage", stage);
        if (road2 != null) road2.color = Color.White with { a = 0f };
        if (roadSprites.Length > 0)
        {
            if (road1 is Image r1) r1.sprite = roadSprites[MathUtil.Clamp(stage - 1, 0, roadSprites.Length - 1)];
            if (road2 is Image r2) r2.sprite = roadSprites[MathUtil.Clamp(stage, 0, roadSprites.Length - 1)];
        }
        if (markSprites.Length == 3)
            for (int i = 0; i < stagesOnMap.Length; i++)
                if (stagesOnMap[i]?.gameObject.GetComponent<Image>() is { } mark)
                    mark.sprite = markSprites[i < stage ? 0 : i == stage ? 1 : 2] ?? mark.sprite;
        StartRoutine(Travel(stage));
    }

    Vector3 Mark(int index)
    {
        if (stagesOnMap.Length == 0) return cursor?.position ?? Vector3.Zero;
        int i = MathUtil.Clamp(index, 0, stagesOnMap.Length - 1);
        if (i != index) Log.Error($"MapManager: the map has {stagesOnMap.Length} stage marks; stage {index} uses mark {i}");
        return stagesOnMap[i]?.position ?? Vector3.Zero;
    }

    IEnumerator Travel(int stage)
    {
        int previous = MathUtil.Clamp(stage - 1, 0, 4);
        var from = Mark(previous);
        var to = Mark(stage);
        if (cursor != null) cursor.position = from;
        yield return new WaitForSeconds(0.5f);
        if (stepClip != null) AudioInstance.PlayClipAtPoint(stepClip, Vector3.Zero);
        yield return TweeningExtensionMethods.DoTween01(this, t =>
        {
            if (cursor != null) cursor.position = Vector3.Lerp(from, to, MathUtil.Clamp01(t));
            if (t > 0.5f)
            {
                float k = MathUtil.Clamp01((t - 0.5f) / 0.2f);
                if (road1 != null) road1.color = Color.White with { a = 1f - k };
                if (road2 != null) road2.color = Color.White with { a = k };
            }
        }, 2f);
        for (int i = 0; i < 6; i++)
        {
            if (cursor != null) cursor.gameObject.SetActive(!cursor.gameObject.activeSelf);
            yield return new WaitForSeconds(0.5f);
        }
        SceneLoader.instance.Load("Game");
    }
}

/// <summary>The credits: they scroll up to an end mark; any key returns to the main menu once they have risen far enough.</summary>
public class EndingCredits : Behaviour
{
    public const float LeaveAbove = -700f;

    public int scrollSpeed = 60;
    public Transform? clouds;
    [Transient] public RectTransform? rect;
    [Transient] public bool scroll;
    bool _leaving;

    public static float EndMark(string locale) => locale == Localize.ChineseLocale ? 1000f : 1150f;

    protected override void OnStart()
    {
        scroll = true;
        rect = GetComponent<RectTransform>();
    }

    protected override void OnUpdate()
    {
        if (rect == null) return;
        if (scroll) rect.anchoredPosition += new Vector2(0f, scrollSpeed * Time.deltaTime);
        if (clouds != null) clouds.localPosition = clouds.localPosition with { X = 100f * MathF.Sin(0.1f * Time.time) };
        if (rect.anchoredPosition.Y > EndMark(Localization.GetLocale()) && scroll) scroll = false;
        if (!_leaving && AnyKey.Down() && rect.anchoredPosition.Y > LeaveAbove)
        {
            _leaving = true;
            SceneLoader.instance.Load("MainMenu");
        }
    }
}
