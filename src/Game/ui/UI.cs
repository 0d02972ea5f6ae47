using System.Collections;
using System.Globalization;
using Loom;

/// <summary>
/// The in-game interface of a stage: the players' and the boss's health bars, the score, the stage clock, and the
/// pause screen, which stops the game's time. It is the only code that changes the time scale.
/// </summary>
public class UI : Behaviour
{
    public CanvasGroup? opacityGroup;
    public CanvasGroup? pauseGroup;
    public GameStateSO? gameState;
    public CanvasGroup? player1, player2, boss;
    public HealthComponent? player1Health, player2Health;
    [Transient] public HealthComponent? bossHealth;
    public Image? player1HealthBar, player2HealthBar, bossHealthBar;
    public Text? score;
    public Text? time;
    public AudioClip? pauseClip, unpauseClip;
    /// <summary>The pause screen's own views (the pause menu, settings, controls) and the first of them.</summary>
    public StateViewManager? pauseMenu;
    public StateView? pauseView;
    /// <summary>Shown over the game while a player in play waits for an unplugged pad.</summary>
    public GameObject? padNotice;
    [Transient] public bool gameStarted;
    bool _pausedForPad;
    /// <summary>The score rules (combo minimum and bonus); the defaults without them.</summary>
    public ScoreSO? scoring;
    /// <summary>The players' combo counters ("12 HITS"), shown while a combo of at least the minimum runs.</summary>
    public Text? player1Combo, player2Combo;
    /// <summary>The boss's name over its bar.</summary>
    public Text? bossName;
    [Transient] public ScoreKeeper? scoreKeeper;
    readonly MeleeCombatComponent?[] _melee = new MeleeCombatComponent?[ScoreKeeper.Players];
    readonly int[] _shownCombo = new int[ScoreKeeper.Players];
    int _shownScore = -1, _stageIndex;
    bool _clockStarted;

    readonly Action<GameEvent_EntityIsHit> _onHit;
    readonly Action<GameEvent_StageStarts> _onStageStarts;
    readonly Action<GameEvent_StageEnds> _onStageEnds;
    readonly Action<GameEvent_EntityDies> _onDies;
    int _shownMinutes = -1, _shownSeconds = -1;

    public UI()
    {
        _onHit = OnEntityIsHit;
        _onStageStarts = OnStageStarts;
        _onStageEnds = OnStageEnds;
        _onDies = OnEntityDies;
    }

    float opacity => opacityGroup?.alpha ?? 0f;

    void SetOpacity(float a) { if (opacityGroup != null) opacityGroup.alpha = a; }

    bool isPaused => pauseGroup != null && pauseGroup.gameObject.activeSelf;

    protected override void OnCreate()
    {
        if (gameState == null) Log.Error($"UI on {gameObject.Name}: gameState is not set; the clock and score stay empty");
        SetOpacity(0f);
        StartRoutine(Guard());
    }

    protected override void OnActivate()
    {
        EventBus.AddListener(_onHit);
        EventBus.AddListener(_onStageStarts);
        EventBus.AddListener(_onStageEnds);
        EventBus.AddListener(_onDies);
    }

    protected override void OnDeactivate()
    {
        EventBus.RemoveListener(_onHit);
        EventBus.RemoveListener(_onStageStarts);
        EventBus.RemoveListener(_onStageEnds);
        EventBus.RemoveListener(_onDies);
    }

    /// <summary>A pause while the interface is hidden (between stages) is undone within a frame.</summary>
    IEnumerator Guard()
    {
        while (opacity <= 0.9f) yield return null;
        gameStarted = true;
        while (true)
        {
            if (opacity < 0.01f)
            {
                Time.timeScale = 1f;
                pauseGroup?.gameObject.SetActive(false);
            }
            yield return null;
        }
    }

    void OnStageStarts(GameEvent_StageStarts e)
    {
        FindPlayersIfUnset();
        scoreKeeper = new ScoreKeeper(scoring, gameState?.score ?? 0);
        _stageIndex = gameState?.stageIndex ?? 0;
        _shownScore = -1;
        for (int i = 0; i < ScoreKeeper.Players; i++) ShowCombo(i, 0);
        ShowScore();
        if (gameState != null && gameState.numberOfPlayers == 1) player2?.gameObject.SetActive(false);
        if (gameState?.stageBoss is { } b && b.ownerEntityId.Length > 0)
        {
            bossHealth = EntityManager.GetEntityComponent<HealthComponent>(b.ownerEntityId);
            var info = EntityManager.GetEntityComponent<EnemyInfoComponent>(b.ownerEntityId);
            if (bossName != null) bossName.text = info != null && info.displayName.Length > 0 ? Localization.t(info.displayName) : "";
        }
        else
        {
            bossHealth = null;
            boss?.gameObject.SetActive(false);
        }
        Refresh(player1Health, player1HealthBar);
        Refresh(player2Health, player2HealthBar);
        Refresh(bossHealth, bossHealthBar);
        SetOpacity(1f);
    }

    /// <summary>A template placed in a stage scene finds the players' health through the stage flow.</summary>
    void FindPlayersIfUnset()
    {
        var stage = GameObject.FindObjectOfType<StageManager>();
        if (stage == null) return;
        for (int i = 0; i < ScoreKeeper.Players && i < stage.players.Length; i++)
            if (stage.players[i] is { } p) _melee[i] = EntityManager.GetEntityComponent<MeleeCombatComponent>(p.id) ?? p.GetComponent<MeleeCombatComponent>();
        if (player1Health != null && player2Health != null) return;
        if (player1Health == null && stage.players.Length > 0 && stage.players[0] is { } p1)
            player1Health = EntityManager.GetEntityComponent<HealthComponent>(p1.id) ?? p1.GetComponent<HealthComponent>();
        if (player2Health == null && stage.players.Length > 1 && stage.players[1] is { } p2)
            player2Health = EntityManager.GetEntityComponent<HealthComponent>(p2.id) ?? p2.GetComponent<HealthComponent>();
    }

    static void Refresh(HealthComponent? health, Image? bar)
    {
        if (health == null || bar == null) return;
        bar.fillAmount = health.maxHealth > 0f ? health.currentHealth / health.maxHealth : 0f;
    }

    void OnEntityIsHit(GameEvent_EntityIsHit e)
    {
        string id = e.entity?.id ?? "";
        if (id.Length == 0) return;
        if (player1Health != null && id == player1Health.ownerEntityId) Refresh(player1Health, player1HealthBar);
        if (player2Health != null && id == player2Health.ownerEntityId) Refresh(player2Health, player2HealthBar);
        if (bossHealth != null && id == bossHealth.ownerEntityId) Refresh(bossHealth, bossHealthBar);
    }

    void OnEntityDies(GameEvent_EntityDies e)
    {
        string id = e.entity?.id ?? "";
        if (player1Health != null && id == player1Health.ownerEntityId) return;
        if (player2Health != null && id == player2Health.ownerEntityId) return;
        if (id.Length > 0 && scoreKeeper != null) scoreKeeper.Defeated(EntityManager.GetEntityComponent<EnemyInfoComponent>(id));
        ShowScore();
    }

    void OnStageEnds(GameEvent_StageEnds e)
    {
        SetOpacity(0f);
        if (scoreKeeper == null) return;
        // A combo still running when the stage ends counts as ended.
        for (int i = 0; i < ScoreKeeper.Players; i++) scoreKeeper.SetCombo(i, 0);
        ShowScore();
        ScoreKeeper.StoreBest(_stageIndex, scoreKeeper.stageScore);
    }

    /// <summary>The score text, rebuilt only when the score changed.</summary>
    void ShowScore()
    {
        if (scoreKeeper != null && gameState != null) gameState.score = scoreKeeper.total;
        int value = gameState?.score ?? scoreKeeper?.total ?? 0;
        if (value == _shownScore) return;
        _shownScore = value;
        if (score != null) score.text = value.ToString("D4", CultureInfo.InvariantCulture);
    }

    void ShowCombo(int player, int hits)
    {
        _shownCombo[player] = hits;
        var text = player == 0 ? player1Combo : player2Combo;
        if (text == null) return;
        bool show = scoreKeeper != null && scoreKeeper.Shows(hits);
        if (show) text.text = Localization.t("{0} HITS", hits.ToString(CultureInfo.InvariantCulture));
        if (text.gameObject.activeSelf != show) text.gameObject.SetActive(show);
    }

    /// <summary>Follows each player's run of consecutive hits; a run that ends adds its bonus.</summary>
    void FollowCombos()
    {
        if (scoreKeeper == null) return;
        for (int i = 0; i < ScoreKeeper.Players; i++)
        {
            int hits = _melee[i]?.comboCount ?? 0;
            if (hits == _shownCombo[i]) continue;
            if (scoreKeeper.SetCombo(i, hits) > 0) ShowScore();
            ShowCombo(i, hits);
        }
    }

    /// <summary>The clock's text and whether it shows: it blinks during the last 29 seconds.</summary>
    public static (int minutes, int seconds, bool visible) Clock(float remaining, float sinceLoad)
    {
        // Time past the end (a late frame) shows as 00:00, never as negative minutes or seconds.
        remaining = MathF.Max(0f, remaining);
        int m = (int)(remaining / 60f);
        int s = (int)(remaining % 60f);
        bool visible = m != 0 || s == 0 || s >= 30 || MathUtil.PingPong(sinceLoad, 0.5f) >= 0.25f;
        return (m, s, visible);
    }

    protected override void OnUpdate()
    {
        if (player1Health is { isRegenerating: true }) Refresh(player1Health, player1HealthBar);
        if (player2Health is { isRegenerating: true }) Refresh(player2Health, player2HealthBar);
        if (gameState != null && time != null)
        {
            // Until the clock starts (the title and "FIGHT!") it shows the whole time of the stage.
            if (gameState.playing) _clockStarted = true;
            var (m, s, visible) = Clock(_clockStarted ? gameState.remainingStageTime : gameState.regularStageTime, Time.timeSinceLevelLoad);
            if (m != _shownMinutes || s != _shownSeconds)
            {
                _shownMinutes = m;
                _shownSeconds = s;
                time.text = m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
            }
            if (time.gameObject.activeSelf != visible) time.gameObject.SetActive(visible);
        }
        FollowCombos();
        if (isPaused && Time.timeScale == 0f) { if (BackPressed()) Back(); }
        else if (PausePressed()) PauseGame();
        WatchPads();
    }

    /// <summary>
    /// Escape, the players' own pause key, or a pad's pause button went down this frame: on a gamepad the button the
    /// players bound (Start unless rebound), on other pads Start (Options, Menu).
    /// </summary>
    public static bool PausePressed()
    {
        if (Input.GetKeyDown(KeyCode.Escape) || ControlBindings.PauseKeyDown()) return true;
        string padPause = ControlBindings.padPauseControl;
        var devices = InputSystem.devices;
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i] is not PadDevice { enabled: true } pad) continue;
            var control = pad is Gamepad g && padPause.Length > 0 ? g.TryGetChildControl(padPause) : pad.pauseButton;
            if (control is { wasPressedThisFrame: true }) return true;
        }
        return false;
    }

    /// <summary>While paused: the pause keys and buttons again, or a pad's east button.</summary>
    static bool BackPressed()
    {
        if (PausePressed()) return true;
        foreach (var pad in Gamepad.all)
            if (pad.enabled && pad.buttonEast.wasPressedThisFrame) return true;
        return false;
    }

    /// <summary>
    /// Back from where the pause screen is (<see cref="StateViewManager.Back"/>): the popup answers no, a part of the
    /// view that takes Back keeps it (the controls view waiting for a key), an inner view returns to the view it was
    /// reached from, the pause menu resumes.
    /// </summary>
    public void Back()
    {
        bool handled = pauseMenu != null ? pauseMenu.Back(pauseView) : OverlayPopup.TakeBack();
        if (!handled) UnpauseGame();
    }

    /// <summary>The pause screen's "Quit to menu": asks first, with the overlay popup.</summary>
    public void AskQuit()
    {
        OverlayPopup.instance.ShowChoose("Quit to menu?", "The stage you are playing will be lost.", QuitGame, null);
    }

    /// <summary>A player's pad unplugged pauses the game once and shows the notice until a pad serves that player again.</summary>
    void WatchPads()
    {
        int players = gameState?.numberOfPlayers ?? 1;
        bool waiting = PlayerPads.AnyWaiting(players);
        if (padNotice != null && padNotice.activeSelf != waiting) padNotice.SetActive(waiting);
        if (!waiting) _pausedForPad = false;
        else if (!_pausedForPad && opacity > 0.9f)
        {
            _pausedForPad = true;
            PauseGame();
        }
    }

    public void PauseGame()
    {
        if (pauseGroup == null || isPaused) return;
        var group = pauseGroup;
        group.gameObject.SetActive(true);
        group.alpha = 0f;
        Time.timeScale = 0f;
        // The stage hides the pointer; the pause screen's controls can be clicked.
        _pointerWasVisible = Cursor.visible;
        Cursor.visible = true;
        if (pauseClip != null) AudioInstance.PlayClipAtPoint(pauseClip, System.Numerics.Vector3.Zero);
        TweeningExtensionMethods.DoUnscaledTween01(gameObject, t => group.alpha = t, 0.5f);
        // Keyboard and pad players need a selected control to move from: the pause menu's first, once it shows.
        if (pauseMenu != null && pauseView != null) pauseMenu.UnlockAndShowStateView(pauseView);
        else StateViewManager.SetSelected(StateViewManager.FindFirstEnabledSelectable(group.gameObject));
    }

    bool _pointerWasVisible = true;

    public void UnpauseGame()
    {
        Time.timeScale = 1f;
        if (isPaused) Cursor.visible = _pointerWasVisible;
        if (pauseGroup == null) return;
        var group = pauseGroup;
        if (unpauseClip != null) AudioInstance.PlayClipAtPoint(unpauseClip, System.Numerics.Vector3.Zero);
        TweeningExtensionMethods.DoTween01(gameObject, t => group.alpha = 1f - t, 0.25f, () => group.gameObject.SetActive(false));
    }

    public void QuitGame()
    {
        Time.timeScale = 1f;
        SceneLoader.instance.Load("MainMenu");
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // In network play the game pauses only by a player's pause key, which both machines see at the same tick:
        // one window losing its focus must not stop one side alone.
        if (NetPlay.current != null) return;
        if (!hasFocus)
        {
            _pausedForFocus = !isPaused;
            PauseGame();
        }
        // Before play, coming back undoes only the pause the focus loss made: a player's own pause over the stage's title stays.
        else if (!gameStarted && _pausedForFocus) UnpauseGame();
        if (hasFocus) _pausedForFocus = false;
    }

    bool _pausedForFocus;

    protected override void OnApplicationPause(bool paused)
    {
        if (NetPlay.current != null) return;
        if (paused) PauseGame();
    }
}
