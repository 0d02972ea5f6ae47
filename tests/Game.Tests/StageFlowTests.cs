/*
 * Drives StageManager from the opening of a stage to the request for the next scene, on hand-built
 * objects instead of shipped levels. Stage() wires a manager to the shared _state, Seconds() and
 * Frames() move time on, and the tests raise events on the EventBus and then read the manager's
 * state, _state and ActiveScene. Many tests first wait 6.5 seconds, which is past the opening but
 * before the 2-second stage clock runs out. StageDebugSwitchTests covers the debug controls and
 * the arithmetic that sizes the enemy copies.
 */
using System.Numerics;
using Loom;

/// <summary>
/// Each test gets its own _state and enemy template, because xUnit constructs the class anew for
/// every test. A test calls Stage() once, then steps frames; changes to _state or the template that
/// must hold from the opening have to be made before the first step.
/// </summary>
public class StageFlowTests : GameFixture
{
    readonly GameStateSO _state = DataAsset.Create<GameStateSO>();
    readonly GameObject _enemy;

    public StageFlowTests()
    {
        // This field is static and keeps the last test's request, which could satisfy an
        // ActiveScene check here by accident.
        SceneLoader.lastRequestedScene = null;
        // The template is a live object in the world, so searches for spawned enemies have to
        // leave it out by comparing with _enemy.
        _enemy = Build("enemy template", Vector3.Zero, typeof(MovementComponent), typeof(HealthComponent));
        _state.stagesSO = new AssetRef<StageSO>?[GameStateSO.StageCount];
        // Every index gets a stage asset, so Stage(i) finds one even when a test begins at a late
        // stage. They carry no enemies unless a test asks for them.
        for (int i = 0; i < _state.stagesSO.Length; i++) _state.stagesSO[i] = DataAsset.Create<StageSO>();
        // A 2-second clock keeps the tests short; waits written with regularStageTime follow if it
        // changes.
        _state.regularStageTime = 2f;
        _state.soundIsOn = true;
    }

    /// <summary>
    /// Builds a complete stage with no frame run yet, so the caller decides when the opening
    /// starts. Stage index, continues and enemies go into the shared _state, and the enemies only
    /// into the chosen stage.
    /// </summary>
    StageManager Stage(int players, int stageIndex = 0, int continues = 3, bool enemies = false)
    {
        _state.numberOfPlayers = players;
        _state.stageIndex = stageIndex;
        _state.continues = continues;
        if (enemies)
        {
            _state.Stage(stageIndex)!.enemiesTemplate = new[] { _enemy };
            _state.Stage(stageIndex)!.enemiesWeight = new[] { 1f };
        }
        var level = new GameObject("level");
        var spawns = new GameObject("SpawnPoints");
        spawns.transform.SetParent(level.transform);
        // One spawn point is enough here, as the tests check how many enemies come and not where
        // they stand.
        new GameObject("spawn").transform.SetParent(spawns.transform);
        var sm = new GameObject("stage flow").AddComponent<StageManager>();
        sm.gameState = _state;
        sm.stage = level.transform;
        sm.cameraTargetGroup = sm.gameObject.AddComponent<CameraTargetGroup>();
        sm.stageTitle = new GameObject("title").AddComponent<SpriteRenderer>();
        sm.stageTitleBackground = new GameObject("band").AddComponent<SpriteRenderer>();
        sm.stageTitle.gameObject.SetActive(false);
        sm.stageTitleBackground.gameObject.SetActive(false);
        // Both players are made even for a one-player game; the manager is expected to switch the
        // second one off and leave it out of the camera's targets.
        sm.players = new Entity?[] { this.Player(new Vector3(-20, 0, 0)), this.Player(new Vector3(20, 0, 0)) };
        sm.stageClearDirector = new GameObject("director").AddComponent<TimelinePlayer>();
        sm.stageClearDirector.playableAsset = DataAsset.Create<TimelineAsset>();
        // This length enters the waits: a regular clear needs it to run out before the next scene
        // is requested.
        sm.stageClearDirector.playableAsset.duration = 3.5f;
        sm.gameOverVeil = new GameObject("game over veil").AddComponent<SpriteRenderer>();
        // The veil's x of 40 is what the bombs' position is worked out from in the bombing test.
        sm.gameOverVeil.transform.position = new Vector3(40, 0, 0);
        sm.gameOverVeil.gameObject.SetActive(false);
        sm.endingBombs = new GameObject("bombs");
        sm.endingBombs.transform.position = new Vector3(0, -35, 2);
        sm.endingBombs.SetActive(false);
        sm.victoryBanner = new GameObject("victory");
        sm.victoryBanner.SetActive(false);
        sm.sounds = new GameObject("sounds").AddComponent<StageSounds>();
        AudioSource Jingle(string name)
        {
            var source = new GameObject(name).AddComponent<AudioSource>();
            source.playOnAwake = false;
            // The clip carries the jingle's name so a test can tell which one is playing from the
            // clip alone.
            source.clip = new AudioClip(name, 6f);
            return source;
        }
        sm.sounds.stageClearJingle = Jingle("clear");
        sm.sounds.bossDefeatedJingle = Jingle("boss");
        var text = new GameObject("continue");
        text.AddComponent<RectTransform>();
        sm.continueText = text.AddComponent<Text>();
        text.SetActive(false);
        var hint = new GameObject("continue hint");
        hint.AddComponent<RectTransform>();
        sm.continueHint = hint.AddComponent<Text>();
        hint.SetActive(false);
        // Listening starts before any frame runs, so the single start event is caught. Tests
        // interested in deaths call Listen themselves.
        Listen<GameEvent_StageStarts>();
        Listen<GameEvent_StageEnds>();
        return sm;
    }

    /// <summary>
    /// Rounds up to whole frames at sixty a second and adds one, so the wait never falls short: 0.5
    /// gives 31 frames, 6.5 gives 391.
    /// </summary>
    static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f) + 1);

    /// <summary>
    /// Gives the scene last asked of the loader, whether or not it has been loaded.
    /// </summary>
    static string? ActiveScene => SceneLoader.lastRequestedScene;

    [Fact]
    public void AStageRunsItsClockWithInputBlockedUntilItBeginsThenClearsAndAsksForTheMap()
    {
        var sm = Stage(players: 1);
        Frames(2);
        Assert.Equal(StageManager.States.InitializeStage, sm.currentState);
        Assert.True(C<UserInputComponent>(sm.players[0]!).inputIsBlocked);
        Assert.False(sm.players[1]!.gameObject.activeSelf);
        Assert.Single(sm.cameraTargetGroup!.targets);
        Seconds(4f + 2f + 0.3f);
        Assert.Equal(StageManager.States.Playing, sm.currentState);
        Assert.True(_state.playing);
        Assert.False(C<UserInputComponent>(sm.players[0]!).inputIsBlocked);
        Seconds(_state.regularStageTime);
        Assert.Equal(StageManager.States.StageCompleted, sm.currentState);
        // The index moves on at the moment of completion, before the map is requested, so the map
        // already sees the next stage.
        Assert.Equal(1, _state.stageIndex);
        Assert.False(_state.playing);
        // Half a second, the 3.5-second timeline and a margin of 0.6: the map may be asked for
        // only after the clear sequence.
        Seconds(0.5f + 3.5f + 0.6f);
        Assert.Equal("Map", ActiveScene);
        Assert.Single(Events<GameEvent_StageStarts>());
        Assert.Single(Events<GameEvent_StageEnds>());
    }

    [Fact]
    public void TheBossDefeatedBeforePlayingChangesNothing()
    {
        var sm = Stage(players: 1);
        Seconds(1f);
        // During the opening the event must be dropped, not kept for later; only the second one,
        // raised once play has begun, completes the stage.
        EventBus.Raise(new GameEvent_BossDefeated());
        Frames(2);
        Assert.Equal(StageManager.States.InitializeStage, sm.currentState);
        Seconds(5.5f);
        EventBus.Raise(new GameEvent_BossDefeated());
        Frames(2);
        Assert.Equal(StageManager.States.StageCompleted, sm.currentState);
    }

    [Fact]
    public void TheLastPlayerFallingAfterTheBossIsDownLeavesTheVictoryStanding()
    {
        var sm = Stage(players: 1, stageIndex: 5);
        Seconds(6.5f);
        EventBus.Raise(new GameEvent_BossDefeated());
        Seconds(1f);
        // The death arrives one second into StageCompleted. Neither the state nor the veil may
        // react, and the outro must still be requested.
        EventBus.Raise(new GameEvent_EntityDies(sm.players[0]!, 10)); // an enemy's blow still lands
        Seconds(1.5f);
        Assert.Equal(StageManager.States.StageCompleted, sm.currentState);
        Assert.True(sm.victoryBanner!.activeSelf);
        Assert.False(sm.gameOverVeil!.gameObject.activeSelf);
        Seconds(2.5f);
        Assert.Equal("FinalFightOutro", ActiveScene);
    }

    [Fact]
    public void BothPlayersDyingTogetherIsOneGameOverAndWithoutContinuesTheMenuFollowsAtOnce()
    {
        var sm = Stage(players: 2, continues: 0);
        Seconds(6.5f);
        int changes = 0;
        var before = sm.currentState;
        // Both deaths are raised with no frame between them, and the asserts that follow run at
        // once, so the state change and the count of two must happen inside the event handling.
        EventBus.Raise(new GameEvent_EntityDies(sm.players[0]!, 10));
        EventBus.Raise(new GameEvent_EntityDies(sm.players[1]!, 10));
        Assert.Equal(StageManager.States.GameOver, sm.currentState);
        Assert.Equal(2, _state.killedPlayers);
        // Counts state changes frame by frame until the menu is requested, with 200 frames as the
        // limit. The manager may be destroyed on the way, hence the Alive checks before each read.
        for (int i = 0; i < 200 && ActiveScene != "MainMenu"; i++)
        {
            var s = sm.Alive()?.currentState;
            Frames(1);
            if (sm.Alive() != null && sm.currentState != s) changes++;
        }
        Assert.NotEqual(StageManager.States.GameOver, before);
        Assert.Equal("MainMenu", ActiveScene);
        Assert.Equal(1, changes); // GameOver → Idle only
    }

    [Theory]
    [InlineData(3, "Map", true, false, null)] // the clear sequence's timeline plays the clear jingle
    [InlineData(4, "FinalFightIntro", false, false, "clear")]
    [InlineData(5, "FinalFightOutro", false, true, "boss")]
    public void ClearingAStageAsksForTheNextSceneAndOnlyRegularStagesPlayTheClearSequence(int stageIndex, string next, bool sequence,
        bool victory, string? jingle)
    {
        var sm = Stage(players: 1, stageIndex);
        Seconds(6.5f);
        sm.DebugUI_OnEndStageButton();
        // Looks one second after the clear, while the 3.5-second timeline would still be playing
        // for a regular stage.
        Seconds(1f);
        Assert.Equal(sequence, sm.stageClearDirector!.state == TimelineState.Playing);
        Assert.Equal(victory, sm.victoryBanner!.activeSelf);
        Assert.Equal(jingle, sm.sounds!.playing?.clip?.Name);
        // With the second already waited this makes 5 seconds, more than the 4.6 that the longest
        // path, with the timeline, is given in the first test.
        Seconds(4f);
        Assert.Equal(next, ActiveScene);
    }

    [Fact]
    public void EndingTheStageByHandDuringAGameOverKeepsTheGameOver()
    {
        var sm = Stage(players: 1, stageIndex: 5);
        Seconds(6.5f);
        // The state is GameOver as soon as this event is handled, so the button comes too late and
        // must not turn defeat into victory.
        EventBus.Raise(new GameEvent_EntityDies(sm.players[0]!, 10));
        sm.DebugUI_OnEndStageButton();
        Seconds(1f);
        Assert.Equal(StageManager.States.GameOver, sm.currentState);
        Assert.False(sm.victoryBanner!.activeSelf);
    }

    [Fact]
    public void AStageWithoutEnemiesSpawnsNoneButItsClockStillRuns()
    {
        var sm = Stage(players: 1);
        Seconds(6.5f);
        Assert.Equal(StageManager.States.Playing, sm.currentState);
        Assert.True(_state.remainingStageTime < _state.regularStageTime);
        Seconds(_state.regularStageTime);
        Assert.Equal(StageManager.States.StageCompleted, sm.currentState);
        // What counts as a spawned enemy: it moves, is not the template and takes no user input.
        // The last condition leaves out the players.
        Assert.DoesNotContain(GameObject.FindObjectsOfType<MovementComponent>(), m => m.gameObject != _enemy && m.GetComponent<UserInputComponent>() == null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBombsKillEveryPlayerInPlayEvenOneAlreadyDeadAndABossGoneBeforehandStopsNothing(bool bossDiesFirst)
    {
        var sm = Stage(players: 2, stageIndex: 5);
        var boss = Spawn("boss", Vector3.Zero, typeof(BossComponent));
        // The boss is handed over through _state, since this hand-built final stage has no boss
        // template to spawn.
        _state.stageBoss = C<BossComponent>(boss);
        Seconds(6.5f);
        Listen<GameEvent_EntityDies>();
        // With the second player standing, this death must not end the game; the clock goes on to
        // the bombing.
        EventBus.Raise(new GameEvent_EntityDies(sm.players[0]!, 10)); // one player is already down
        // Leaves _state.stageBoss pointing at a destroyed boss, and the bombing must go ahead
        // regardless.
        if (bossDiesFirst) EngineObject.Destroy(boss.gameObject); // gone in the frame the clock runs out
        Seconds(_state.regularStageTime);
        Assert.Equal(StageManager.States.Bombing, sm.currentState);
        Assert.True(sm.endingBombs!.activeSelf);
        // The x is the veil's 40 plus 125; y and z stay as Stage() set them, so the bombs are
        // moved only sideways.
        Assert.Equal(new Vector3(40 + 125, -35, 2), sm.endingBombs.transform.position);
        if (!bossDiesFirst) Assert.True(C<BossComponent>(boss).hasWon);
        Seconds(2.1f);
        Assert.Equal(StageManager.States.GameOver, sm.currentState);
        var reported = Events<GameEvent_EntityDies>().Select(e => e.entity).ToList();
        // The first player is reported twice, once for the death above and once for the bombs.
        // That brings the count to 3 with two in play, so a game-over check that wanted exactly 2
        // would miss it.
        Assert.Equal(new[] { sm.players[0], sm.players[0], sm.players[1] }, reported);
        Assert.Equal(3, _state.killedPlayers); // more than the two players in play
    }

    [Fact]
    public void TheContinuePromptCountsDownFromNineAndAKeyContinuesTheSameStage()
    {
        var keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        InputSystem.Install(null);
        var sm = Stage(players: 1, stageIndex: 2, continues: 2);
        Seconds(6.5f);
        EventBus.Raise(new GameEvent_EntityDies(sm.players[0]!, 10));
        Seconds(1f + 0.5f + 1f);
        // The prompt's exact frame is not pinned down: up to ten more frames are allowed for it to
        // appear, then one for its text.
        for (int i = 0; i < 10 && !sm.continueText!.gameObject.activeSelf; i++) Frames(1);
        Frames(1);
        // The 2 is the number of continues left, taken before this one is spent; the count drops
        // to 1 only after the key.
        Assert.Equal("Continue? 9 (2 / 3)", sm.continueText!.text);
        Assert.True(sm.continueHint!.gameObject.activeSelf);
        Assert.Equal("Press Enter or a pad's south button to continue", sm.continueHint.text);
        // Space is accepted as well, though the hint names Enter. One frame held is enough.
        keyboard.SetButton(keyboard[KeyCode.Space], true);
        Frames(1);
        keyboard.SetButton(keyboard[KeyCode.Space], false);
        Assert.Equal(StageManager.States.Idle, sm.currentState);
        Assert.Equal(1, _state.continues);
        // The deaths are cleared for the new attempt while the stage index stays at 2, so the same
        // stage is played again.
        Assert.Equal(0, _state.killedPlayers);
        Seconds(0.7f);
        Assert.Equal("Game", ActiveScene);
        Assert.Equal(2, _state.stageIndex);
        InputSystem.Reset();
    }

    [Fact]
    public void AStagePlayedAtTheWonIndexWithItsLevelPlacedIsTheFinalFight()
    {
        // Index 6 is one past the final stage, as left by a win. Since Stage() has already placed
        // a level, the manager must step back to 5 and play.
        var sm = Stage(players: 1, stageIndex: 6);
        Frames(3);
        Assert.Equal(5, _state.stageIndex);
        Assert.Equal(StageManager.States.InitializeStage, sm.currentState);
    }

    [Fact]
    public void WavesStartWithOneEnemyPerPlayerAndEnemiesGetARandomisedSpeed()
    {
        // Set on the template before the stage runs, so the copies start from 40 and end up within
        // 10 of it either way.
        _enemy.GetComponent<MovementComponent>()!.maxXVelocity = 40f;
        var sm = Stage(players: 2, enemies: true);
        // Checked this early so that only the opening wave is present; a later wave would raise
        // the count above two.
        Seconds(4.4f);
        Assert.Equal(StageManager.States.Playing, sm.currentState);
        var spawned = GameObject.FindObjectsOfType<MovementComponent>()
            .Where(m => m.gameObject != _enemy && m.GetComponent<UserInputComponent>() == null).ToList();
        Assert.Equal(2, spawned.Count);
        Assert.All(spawned, m => Assert.InRange(m.maxXVelocity, 30f, 50f));
    }
}

/// <summary>
/// Covers the F9 key, the PELAGRIM_STAGE variable and the static sums on StageManager. The expected
/// means work out as the opening wave plus a quarter of the seconds times the wave's average: 90
/// seconds with one player give 1 + 22.5 × 1.5 = 34.75. For a posted kind, 58.25 enemies at 2/7
/// give a mean of 16.6; adding twice its square root, 8.2, and rounding up makes 25. At 7 enemies
/// the first kind reaches only 4 + 4 = 8, so the weight's 21 stands.
/// </summary>
public sealed class StageDebugSwitchTests : IDisposable
{
    /// <summary>
    /// The flag is static and records that the stage switch was used, so it must be false before
    /// each test for the switch to act.
    /// </summary>
    public StageDebugSwitchTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); StageDebug.stageSwitchApplied = false; }

    public void Dispose()
    {
        // Environment variables belong to the whole process, so a value left behind would move
        // other tests to stage 3.
        Environment.SetEnvironmentVariable("PELAGRIM_STAGE", null);
        StageDebug.stageSwitchApplied = false;
        Runtime.Reset();
    }

    /// <summary>
    /// Both objects are made inactive so that their fields are set before the components wake. Only
    /// the debug object is then switched on; the manager stays off, so a change of stageIndex comes
    /// from StageDebug and not from the stage flow.
    /// </summary>
    static void OpenStageScene(GameStateSO state)
    {
        var managerObject = new GameObject("manager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<StageManager>();
        manager.gameState = state;
        var debugObject = new GameObject("debug");
        debugObject.SetActive(false);
        debugObject.AddComponent<StageDebug>().stageManager = manager;
        debugObject.SetActive(true);
    }

    [Theory]
    [InlineData(false, StageManager.States.InitializeStage)]
    [InlineData(true, StageManager.States.StageCompleted)]
    public void F9EndsTheStageOnlyWithTheDeveloperSwitch(bool dev, StageManager.States after)
    {
        var keyboard = InputSystem.AddVirtualDevice(new Keyboard());
        InputSystem.Install(null);
        DevMode.enabled = dev;
        try
        {
            var state = DataAsset.Create<GameStateSO>();
            state.stagesSO = new AssetRef<StageSO>?[] { DataAsset.Create<StageSO>() };
            state.numberOfPlayers = 1;
            var manager = new GameObject("manager").AddComponent<StageManager>();
            manager.gameState = state;
            manager.stage = new GameObject("level").transform;
            new GameObject("debug").AddComponent<StageDebug>().stageManager = manager;
            GameFixture.Frames(2);
            keyboard.SetButton(keyboard[KeyCode.F9], true);
            GameFixture.Frames(2);
            Assert.Equal(after, manager.currentState);
        }
        finally
        {
            // Runs even when the assert fails, because the developer switch and the virtual
            // keyboard are static and would carry over to later tests.
            DevMode.enabled = false;
            InputSystem.Reset();
        }
    }

    [Fact]
    public void TheStageSwitchPicksTheFirstStageOnlyAndTheNextStageFollows()
    {
        // The value is used as the zero-based index directly: "3" selects index 3.
        Environment.SetEnvironmentVariable("PELAGRIM_STAGE", "3");
        var state = DataAsset.Create<GameStateSO>();
        OpenStageScene(state);
        Assert.Equal(3, state.stageIndex);
        state.StageCompleted();
        // The variable is still "3" here. Without the applied flag this second opening would put
        // the index back from 4 to 3.
        OpenStageScene(state); // the stage scene after the map
        Assert.Equal(4, state.stageIndex);
    }

    // Kinds picked more often than the average one get copies in proportion; the rest, and bad weights, the plain 12.
    [Theory]
    [InlineData(new[] { 4f, 2f, 1f }, 0, 21)] // 4/7 of the picks among 3 kinds: 12 × 12/7
    [InlineData(new[] { 4f, 2f, 1f }, 1, 12)]
    [InlineData(new[] { 4f, 2f, 1f }, 2, 12)]
    [InlineData(new[] { 1f, 1f }, 0, 12)]
    [InlineData(new[] { 6f, 4f, 4f, 4f, 2f, 2f, 1f }, 0, 22)]
    [InlineData(new[] { 5f }, 0, 12)]
    [InlineData(new[] { 0f, 0f }, 0, 12)]
    [InlineData(new[] { 3f, float.NaN }, 1, 12)]
    [InlineData(new[] { 3f }, 4, 12)] // fewer weights than templates
    public void CopiesMadeBeforePlayFollowHowOftenTheWavesPickAKind(float[] weights, int index, int copies)
        => Assert.Equal(copies, StageManager.CopiesToPrewarm(weights, index));

    // The opening wave (one enemy, two with two players) and one wave per four seconds on average, 1–2 enemies each
    // (+1 with two players), each count scaled by the level's enemies per wave.
    [Theory]
    [InlineData(90f, 2, 1f, 58.25f)]
    [InlineData(90f, 1, 1f, 34.75f)]
    [InlineData(90f, 1, 2f, 69.5f)]
    [InlineData(0f, 1, 1f, 1f)]
    [InlineData(-5f, 2, 1f, 2f)]
    public void TheEnemiesAStageSendsOnAverageFollowItsLengthPlayersAndLevel(float seconds, int players, float perWave, float sent)
        => Assert.Equal(sent, StageManager.MeanEnemiesSent(seconds, players, new DifficultyLevel { enemiesPerWave = perWave }), 3);

    // A posted kind gets copies for what the stage sends of it (mean and two deviations), never fewer than by weight.
    [Theory]
    [InlineData(new[] { 4f, 2f, 1f }, 1, 58.25f, 25)] // 16.6 sent on average
    [InlineData(new[] { 4f, 2f, 1f }, 0, 58.25f, 45)]
    [InlineData(new[] { 4f, 2f, 1f }, 0, 7f, 21)] // a short stage: the weight's number
    [InlineData(new[] { 4f, 2f, 1f }, 1, 0f, 12)]
    [InlineData(new[] { 4f, 2f, 1f }, 1, float.NaN, 12)]
    [InlineData(new[] { 0f, 0f }, 0, 58.25f, 12)]
    public void CopiesOfAPostedKindCoverWhatTheStageSendsOfIt(float[] weights, int index, float sent, int copies)
        => Assert.Equal(copies, StageManager.CopiesOfPostedKind(weights, index, sent));
}
