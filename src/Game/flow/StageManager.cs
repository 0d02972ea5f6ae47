using System.Collections;
using System.Numerics;
using Loom;

/// <summary>
/// Runs one stage: places the level and its single enemy, sets up the players and the camera group, shows the
/// title, spawns waves while the clock runs, and ends in a clear, the final bombing or a game over with continues.
/// </summary>
public class StageManager : FSM<StageManager.States>
{
    public enum States { InitializeStage = 0, Playing = 1, StageCompleted = 2, GameOver = 3, Bombing = 4, Idle = 5 }

    const float PlayerParkHeight = -35f;
    const float ContinueSeconds = 10f;

    public GameStateSO? gameState;
    public CameraTargetGroup? cameraTargetGroup;
    public Entity?[] players = new Entity?[2];
    public Transform? stage;
    public SpriteRenderer? gameOverVeil;
    public SpriteRenderer? stageClearVeil;
    public SpriteRenderer? stageTitle;
    public SpriteRenderer? stageTitleBackground;
    public Text? continueText;
    /// <summary>Under the continue prompt: which key and button continue.</summary>
    public Text? continueHint;
    public TimelinePlayer? stageClearDirector;
    public AudioSource? music;
    /// <summary>The jingles of a clear, a defeated boss, a game over and a continue, and the prompt's ticks.</summary>
    public StageSounds? sounds;
    public GameObject? endingBombs;
    /// <summary>Raised over the veil when the final fight is won.</summary>
    public GameObject? victoryBanner;
    public FXSO? stageBeginsFXSO;
    /// <summary>The difficulty levels; the current one scales every enemy made here.</summary>
    public DifficultySO? difficulty;
    /// <summary>Shows the difficulty level's name beside the stage's title.</summary>
    public Text? difficultyText;
    [Transient] public Transform? spawnPoints;

    readonly Action<GameEvent_EntityDies> _onEntityDies;
    readonly Action<GameEvent_BossDefeated> _onBossDefeated;

    public StageManager()
    {
        _onEntityDies = OnEntityDies;
        _onBossDefeated = OnBossDefeated;
    }

    GameStateSO state => gameState ??= new GameStateSO();
    DifficultyLevel level => _level ??= GameOptions.DifficultyLevel(difficulty);
    DifficultyLevel? _level;
    StageSO? currentStage => state.currentStage;

    protected override void OnActivate()
    {
        EventBus.AddListener(_onEntityDies);
        EventBus.AddListener(_onBossDefeated);
    }

    protected override void OnDeactivate()
    {
        EventBus.RemoveListener(_onEntityDies);
        EventBus.RemoveListener(_onBossDefeated);
    }

    protected override void OnStart()
    {
        Cursor.visible = false;
        if (state.numberOfPlayers < 1)
        {
            // The stage scene opened without a game being started (no menu before it): one player plays.
            Log.Warning("StageManager: no players joined; the stage is played by one player");
            state.numberOfPlayers = 1;
        }
        ChangeState(States.InitializeStage);
        AudioListener.volume = state.soundIsOn ? 1f : 0f;
    }

    protected override void OnUpdate()
    {
        // With an in-game interface in the scene, Escape pauses (and the pause screen offers the way out).
        if (Input.GetKeyDown(KeyCode.Escape) && GameObject.FindObjectOfType<UI>() == null) Runtime.Quit();
    }

    /// <summary>
    /// Ends the stage as cleared (the development shortcut), from its opening or its play only: a game over stays one.
    /// </summary>
    public void DebugUI_OnEndStageButton()
    {
        if (currentState is States.InitializeStage or States.Playing) ChangeState(States.StageCompleted);
    }

    void OnEntityDies(GameEvent_EntityDies e)
    {
        if (e.entity == null || !IsPlayer(e.entity.id)) return;
        state.killedPlayers++;
        // A stage already cleared stays cleared: a blow that lands while the clear or the victory shows ends nothing.
        if (currentState is States.StageCompleted or States.GameOver or States.Idle) return;
        if (state.numberOfPlayers == state.killedPlayers) ChangeState(States.GameOver);
    }

    bool IsPlayer(string id)
    {
        for (int i = 0; i < players.Length && i < 2; i++)
            if (players[i] is { } p && p.id.Length > 0 && p.id == id) return true;
        return false;
    }

    void OnBossDefeated(GameEvent_BossDefeated e)
    {
        if (currentState == States.Playing) ChangeState(States.StageCompleted);
    }

    int PlayersInPlay => Math.Min(state.numberOfPlayers, players.Length);

    void BlockPlayerInput(bool block)
    {
        for (int i = 0; i < PlayersInPlay; i++)
        {
            if (players[i] is not { } player) continue;
            var input = EntityManager.GetEntityComponent<UserInputComponent>(player.gameObject);
            if (input != null) input.inputIsBlocked = block;
            var p = player.transform.position;
            player.transform.position = new Vector3(p.X, PlayerParkHeight, p.Z);
        }
    }

    void SetupPlayers()
    {
        Log.Info("Number of players: " + state.numberOfPlayers);
        players[0]?.gameObject.SetActive(true);
        if (players.Length > 1) players[1]?.gameObject.SetActive(state.numberOfPlayers == 2);
        if (cameraTargetGroup == null) return;
        var targets = new CameraTarget[PlayersInPlay];
        for (int i = 0; i < targets.Length; i++) targets[i] = new CameraTarget(players[i]?.transform, 1f, 30f);
        cameraTargetGroup.targets = targets;
    }

    IEnumerator InitializeStage()
    {
        BlockPlayerInput(true);
        state.playing = false;
        state.remainingStageTime = 0f;
        state.killedPlayers = 0;
        // A stage played after the final fight replays the final fight (also with a level already placed).
        if (state.stageIndex == GameStateSO.FinalFightWon) state.stageIndex = GameStateSO.FinalFight;
        if (stage == null)
        {
            if (currentStage?.stageTemplate is { } template)
                stage = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).transform;
            else Log.Error($"StageManager: stage {state.stageIndex} has no stageTemplate");
        }
        if (currentStage?.singleEnemyTemplate is { } single) CreateEnemy(single, singleEnemy: true);
        SetupPlayers();
        PrewarmStage();
        // What play draws goes on the GPU while the title shows, not in the frame an enemy or a text first shows.
        var benched = new List<GameObject?>();
        for (int i = PlayersInPlay; i < players.Length; i++) benched.Add(players[i]?.gameObject);
        var uploads = new StageUploads(benched);
        StartRoutine(uploads.Spread());
        yield return StartRoutine(ShowStageTitle());
        uploads.Finish();
        spawnPoints = stage?.Find("SpawnPoints");
        ChangeState(States.Playing);
    }

    /// <summary>Copies of each enemy the stage sends (and of what they throw) made before play, so a wave clones nothing.</summary>
    const int PrewarmedCopies = 12;

    /// <summary>
    /// How many copies of the stage's enemy at <paramref name="index"/> to make before play: <see cref="PrewarmedCopies"/>,
    /// and for a kind the waves pick more often than the average one, more in proportion to its weight, since that many
    /// more of it are alive at once. Without usable weights every kind gets the plain number.
    /// </summary>
    public static int CopiesToPrewarm(float[] weights, int index)
    {
        float total = 0f;
        foreach (var w in weights) if (w > 0f && float.IsFinite(w)) total += w;
        if (index < 0 || index >= weights.Length || total <= 0f || !(weights[index] > 0f) || !float.IsFinite(weights[index])) return PrewarmedCopies;
        float share = weights[index] / total * weights.Length;
        return Math.Max(PrewarmedCopies, (int)MathF.Ceiling(PrewarmedCopies * share));
    }

    /// <summary>Seconds between two waves: drawn from <see cref="FirstWaveInterval"/> up to, not including, <see cref="WaveIntervalEnd"/>.</summary>
    const int FirstWaveInterval = 3, WaveIntervalEnd = 6;

    /// <summary>How many enemies a wave sends: 1 up to half the seconds since the last wave, one more with two players, scaled by the level.</summary>
    static int WaveCount(int drawn, int players, DifficultyLevel level) => DifficultySO.WaveSize(players == 2 ? drawn + 1 : drawn, level);

    static int MostDrawn(float secondsSinceLastWave) => MathUtil.RoundToInt(secondsSinceLastWave * 0.5f);

    static float MeanWave(int secondsSinceLastWave, int players, DifficultyLevel level)
    {
        int most = MostDrawn(secondsSinceLastWave);
        if (most < 1) return WaveCount(1, players, level);
        float sum = 0f;
        for (int drawn = 1; drawn <= most; drawn++) sum += WaveCount(drawn, players, level);
        return sum / most;
    }

    /// <summary>How many enemies the waves send on average over a stage of <paramref name="stageSeconds"/> (the opening wave included).</summary>
    public static float MeanEnemiesSent(float stageSeconds, int players, DifficultyLevel level)
    {
        float perWave = 0f;
        for (int t = FirstWaveInterval; t < WaveIntervalEnd; t++) perWave += MeanWave(t, players, level);
        perWave /= WaveIntervalEnd - FirstWaveInterval;
        float meanInterval = (FirstWaveInterval + WaveIntervalEnd - 1) * 0.5f;
        return MeanWave(OpeningWaveSeconds, players, level) + Math.Max(0f, stageSeconds) / meanInterval * perWave;
    }

    const int OpeningWaveSeconds = 2;

    /// <summary>
    /// Copies of a kind that holds a post instead of coming for the players: such enemies stay until the players reach
    /// them, so as many can be alive as the stage sends of them. The copies cover the mean of that number
    /// (<paramref name="enemiesSent"/> times the kind's share of the picks) with two standard deviations of a count
    /// that arrives at random, and never fewer than <see cref="CopiesToPrewarm"/>.
    /// </summary>
    public static int CopiesOfPostedKind(float[] weights, int index, float enemiesSent)
    {
        int byWeight = CopiesToPrewarm(weights, index);
        float total = 0f;
        foreach (var w in weights) if (w > 0f && float.IsFinite(w)) total += w;
        if (index < 0 || index >= weights.Length || total <= 0f || !(weights[index] > 0f) || !float.IsFinite(weights[index])
            || !(enemiesSent > 0f) || !float.IsFinite(enemiesSent)) return byWeight;
        float mean = enemiesSent * weights[index] / total;
        return Math.Max(byWeight, (int)MathF.Ceiling(mean + 2f * MathF.Sqrt(mean)));
    }

    /// <summary>The effect pools of the players and of every enemy the stage can send, and copies of those enemies, made before play starts.</summary>
    void PrewarmStage()
    {
        // The players, what the level itself holds (a mine's blast), the stage's flow (the banner that opens the
        // fight) and every enemy the stage can send.
        var roots = new List<GameObject?>();
        foreach (var p in players) roots.Add(p?.gameObject);
        roots.Add(stage?.gameObject);
        roots.Add(gameObject);
        if (currentStage != null)
        {
            roots.AddRange(currentStage.enemiesTemplate);
            roots.Add(currentStage.singleEnemyTemplate);
        }
        PlayPrewarm.Scene(roots);
        if (currentStage == null) return;
        var templates = currentStage.enemiesTemplate;
        for (int i = 0; i < templates.Length; i++)
            if (templates[i] is { } t)
            {
                int copies = t.GetComponent<AreaProtectorComponent>() != null
                    ? CopiesOfPostedKind(currentStage.enemiesWeight, i, MeanEnemiesSent(state.regularStageTime, state.numberOfPlayers, level))
                    : CopiesToPrewarm(currentStage.enemiesWeight, i);
                EntityManager.Prewarm(t, copies);
            }
    }

    IEnumerator ShowStageTitle()
    {
        if (music != null && currentStage?.stageMusic is { } clip)
        {
            music.clip = clip;
            music.Play();
        }
        if (stageTitle == null || stageTitleBackground == null)
        {
            // Without the title pictures the stage keeps the title's time, so its flow stays the same.
            Log.Warning("StageManager: no stage title or title band set; the title is not shown");
            yield return new WaitForSeconds(4f);
            yield break;
        }
        stageTitle.sprite = LocalizedArt.For(currentStage?.stageTitle);
        var title = stageTitle.transform;
        var band = stageTitleBackground.transform;
        Vector3 p = title.localPosition, b = band.localPosition, right = Vector3.UnitX * 250f;
        Vector3 titleStart = p - right, titleEnd = p + right, bandStart = b + right, bandEnd = b - right;
        stageTitle.gameObject.SetActive(true);
        stageTitleBackground.gameObject.SetActive(true);
        ShowDifficulty(true);
        yield return TweeningExtensionMethods.DoTween01(this, t =>
        {
            float e = PennerAnimation.BackEaseOut(t, 0, 1, 1);
            title.localPosition = MathUtil.LerpUnclamped(titleStart, p, e);
            band.localPosition = MathUtil.LerpUnclamped(bandStart, b, e);
        }, 1f);
        yield return new WaitForSeconds(2f);
        yield return TweeningExtensionMethods.DoTween01(this, t =>
        {
            float e = PennerAnimation.BackEaseIn(t, 0, 1, 1);
            title.localPosition = MathUtil.LerpUnclamped(p, titleEnd, e);
            band.localPosition = MathUtil.LerpUnclamped(b, bandEnd, e);
        }, 1f);
        stageTitle.gameObject.SetActive(false);
        stageTitleBackground.gameObject.SetActive(false);
        ShowDifficulty(false);
    }

    void ShowDifficulty(bool show)
    {
        if (difficultyText == null) return;
        if (show) difficultyText.text = Localization.t("Difficulty: {0}", Localization.t(level.name));
        difficultyText.gameObject.SetActive(show);
    }

    IEnumerator Playing()
    {
        EventBus.Raise(new GameEvent_StageStarts());
        bool hasEnemies = currentStage is { enemiesTemplate.Length: > 0 };
        if (hasEnemies) AddEnemies(OpeningWaveSeconds);
        yield return new WaitForSeconds(0.75f);
        stageBeginsFXSO.RaiseFX(Vector3.Zero);
        yield return new WaitForSeconds(1.25f);
        BlockPlayerInput(false);
        state.playing = true;
        state.remainingStageTime = state.regularStageTime;
        int interval = Rand.Range(FirstWaveInterval, WaveIntervalEnd);
        float elapsed = 0f;
        while (true)
        {
            if (currentState != States.Playing)
            {
                EventBus.Raise(new GameEvent_StageEnds());
                yield break;
            }
            if (hasEnemies)
            {
                if (elapsed < interval) elapsed += Time.deltaTime;
                else
                {
                    elapsed = 0f;
                    AddEnemies(interval);
                    interval = Rand.Range(FirstWaveInterval, WaveIntervalEnd);
                }
            }
            state.remainingStageTime -= Time.deltaTime;
            if (state.remainingStageTime <= 0f) ChangeState(state.stageIndex == GameStateSO.FinalFight ? States.Bombing : States.StageCompleted);
            yield return null;
        }
    }

    void AddEnemies(float timeElapsedBetweenEnemies)
    {
        if (currentStage is not { } s) return;
        int count = WaveCount(Rand.Range(1, MostDrawn(timeElapsedBetweenEnemies) + 1), state.numberOfPlayers, level);
        for (int i = 0; i < count; i++)
        {
            int index = CollectionsExtensionMethods.RouletteWheel(s.enemiesWeight);
            if (index >= 0 && index < s.enemiesTemplate.Length) CreateEnemy(s.enemiesTemplate[index], singleEnemy: false);
        }
    }

    void CreateEnemy(GameObject? enemyTemplate, bool singleEnemy)
    {
        if (enemyTemplate == null) return; // a template that failed to load was logged with the stage data
        Vector3 position;
        if (singleEnemy) position = GetSingleEnemyLocation();
        else if (spawnPoints != null && spawnPoints.childCount > 0)
            position = spawnPoints.GetChild(Rand.Range(0, spawnPoints.childCount)).position;
        else
        {
            Log.Error("StageManager: the level has no \"SpawnPoints\" children; the enemy is placed at the origin");
            position = Vector3.Zero;
        }
        var entity = EntityManager.Instantiate(enemyTemplate, position, Quaternion.Identity, null);
        if (entity == null) return;
        var id = entity.id;
        DifficultySO.ApplyToEnemy(id, level);
        if (EntityManager.GetEntityComponent<AreaProtectorComponent>(id) is { } protector)
        {
            protector.areaPivot = GetClosestAreaToProtectPivot(position);
            if (!protector.canMove && GetHiddenAreaToProtectPosition() is { } hidden) entity.transform.position = hidden;
        }
        if (EntityManager.GetEntityComponent<BossComponent>(id) is { } boss) state.stageBoss = boss;
        if (EntityManager.GetEntityComponent<MovementComponent>(id) is { } movement)
            movement.maxXVelocity = Rand.Range(0.75f * movement.maxXVelocity, 1.25f * movement.maxXVelocity);
    }

    public Vector3 GetSingleEnemyLocation()
    {
        var spot = GameObject.FindWithTag("SingleEnemyLocation");
        if (spot != null) return spot.transform.localPosition;
        Log.Error("No spawn point for single enemy");
        return Vector3.Zero;
    }

    readonly List<GameObject> _areas = new();
    readonly List<Vector3> _hidden = new();

    public Transform? GetClosestAreaToProtectPivot(Vector3 myPosition)
    {
        GameObject.FindGameObjectsWithTag("AreaToProtect", _areas);
        if (_areas.Count == 0)
        {
            Log.Error("NO AREAS TO PROTECT IN SCENE WITH TAG AreaToProtect");
            return null;
        }
        Transform? closest = null;
        float best = float.MaxValue;
        foreach (var area in _areas)
        {
            float d = Vector3.Distance(area.transform.position, myPosition);
            if (d < best) { best = d; closest = area.transform; }
        }
        return closest;
    }

    /// <summary>A position of an area farther than 200 from the camera; none when every area is on screen.</summary>
    public Vector3? GetHiddenAreaToProtectPosition()
    {
        GameObject.FindGameObjectsWithTag("AreaToProtect", _areas);
        var camera = Camera.main;
        var from = camera != null ? camera.transform.position : Vector3.Zero;
        _hidden.Clear();
        foreach (var area in _areas)
            if (Vector3.Distance(area.transform.position, from) > 200f) _hidden.Add(area.transform.position);
        if (_hidden.Count == 0)
        {
            Log.Warning("StageManager: no area to protect lies off screen; the protector stays where it was made");
            return null;
        }
        return _hidden[Rand.Range(0, _hidden.Count)];
    }

    IEnumerator FadeVeil(SpriteRenderer veil)
    {
        var colour = veil.color;
        veil.gameObject.SetActive(true);
        yield return TweeningExtensionMethods.DoTween01(this, t => veil.color = colour with { a = t }, 0.5f);
        veil.color = Color.White;
    }

    IEnumerator StageCompleted()
    {
        BlockPlayerInput(true);
        state.playing = false;
        state.StageCompleted();
        if (stageClearVeil != null) yield return StartRoutine(FadeVeil(stageClearVeil));
        // The index has moved on to the stage that comes next.
        var next = Following(state.stageIndex);
        switch (next)
        {
            case AfterClear.Map: stageClearDirector?.Play(); break;
            case AfterClear.FinalFight: sounds?.StageCleared(); break;
            case AfterClear.Victory:
                // the victory banner stands over the veil
                sounds?.BossDefeated();
                victoryBanner?.SetActive(true);
                break;
        }
        yield return new WaitForSeconds(3.5f);
        if (next == AfterClear.FinalFight) Log.Info("Last regular stage cleared; the final fight follows");
        else if (next == AfterClear.Victory) Log.Info("Game COMPLETED");
        switch (next)
        {
            case AfterClear.Map: SceneLoader.instance.Load("Map"); break;
            case AfterClear.FinalFight: SceneLoader.instance.Load("FinalFightIntro"); break;
            case AfterClear.Victory: SceneLoader.instance.Load("FinalFightOutro"); break;
            default: Log.Warning($"StageManager: no scene follows stage index {state.stageIndex}"); break;
        }
        while (true) yield return null;
    }

    /// <summary>What a cleared stage leads to.</summary>
    public enum AfterClear { Map, FinalFight, Victory, Nothing }

    /// <summary>
    /// What follows a clear, by the index of the stage that comes next: the map before another regular stage, the
    /// final fight's dialog after the last regular stage, the victory once the final fight is won.
    /// </summary>
    public static AfterClear Following(int nextStage) => nextStage switch
    {
        <= GameStateSO.LastRegularStage => AfterClear.Map,
        GameStateSO.FinalFight => AfterClear.FinalFight,
        GameStateSO.FinalFightWon => AfterClear.Victory,
        _ => AfterClear.Nothing,
    };

    IEnumerator Bombing()
    {
        if (state.stageBoss is { } boss) boss.hasWon = true;
        if (endingBombs != null)
        {
            var p = endingBombs.transform.position;
            float x = gameOverVeil != null ? gameOverVeil.transform.position.X + 125f : p.X;
            endingBombs.transform.position = new Vector3(x, p.Y, p.Z);
        }
        BlockPlayerInput(true);
        endingBombs?.SetActive(true);
        yield return new WaitForSeconds(2f);
        for (int i = 0; i < PlayersInPlay; i++)
            if (players[i] is { } player) GameEvent_EntityDies.Raise(player, 100f);
        ChangeState(States.GameOver);
    }

    IEnumerator GameOver()
    {
        BlockPlayerInput(true);
        for (int i = 0; i < PlayersInPlay; i++)
        {
            if (players[i] is not { } player) continue;
            var helper = EntityManager.GetEntityComponent<SpriteRendererOrientationHelperComponent>(player.gameObject);
            if (helper?.renderer is { } r)
            {
                r.sortingLayerName = "UI";
                r.sortingOrder = 1;
            }
        }
        state.playing = false;
        yield return new WaitForSeconds(1f);
        sounds?.GameOver();
        if (gameOverVeil != null) yield return StartRoutine(FadeVeil(gameOverVeil));
        yield return new WaitForSeconds(1f);
        float countdown = ContinueSeconds;
        int shown = -1; // the prompt's text is made again only when its number changes
        if (state.canContinue)
        {
            continueText?.gameObject.SetActive(true);
            if (continueHint != null)
            {
                continueHint.text = Localization.t("Press Enter or a pad's {0} to continue", ControlBindings.DisplayName("buttonSouth"));
                continueHint.gameObject.SetActive(true);
            }
        }
        while (currentState == States.GameOver)
        {
            if (state.canContinue && countdown > 0f)
            {
                countdown = Math.Max(0f, countdown - Time.deltaTime);
                int seconds = (int)MathF.Floor(countdown);
                if (continueText != null && seconds != shown)
                {
                    if (shown >= 0) sounds?.CountdownTick();
                    shown = seconds;
                    continueText.text = Localization.t("Continue? {0} ({1} / 3)", seconds, state.continues);
                }
                if (AnyKey.Down())
                {
                    sounds?.Continued();
                    state.Continue();
                    SceneLoader.instance.Load("Game");
                    ChangeState(States.Idle);
                }
            }
            else
            {
                SceneLoader.instance.Load("MainMenu");
                ChangeState(States.Idle);
            }
            yield return null;
        }
    }

    IEnumerator Idle()
    {
        while (currentState == States.Idle) yield return null;
    }
}
