using System.Numerics;
using Loom;

public class StageFlowTests : GameFixture
{
    readonly GameStateSO _state = DataAsset.Create<GameStateSO>();
    readonly GameObject _enemy;

    public StageFlowTests()
    {
        SceneLoader.lastRequestedScene = null;
        _enemy = Build("enemy template", Vector3.Zero, typeof(MovementComponent), typeof(HealthComponent));
        _state.stagesSO = new StageSO?[GameStateSO.StageCount];
        for (int i = 0; i < _state.stagesSO.Length; i++) _state.stagesSO[i] = DataAsset.Create<StageSO>();
        _state.regularStageTime = 2f;
        _state.soundIsOn = true;
    }

    StageManager Stage(int players, int stageIndex = 0, int continues = 3, bool enemies = false)
    {
        _state.numberOfPlayers = players;
        _state.stageIndex = stageIndex;
        _state.continues = continues;
        if (enemies)
        {
            _state.stagesSO[stageIndex]!.enemiesTemplate = new[] { _enemy };
            _state.stagesSO[stageIndex]!.enemiesWeight = new[] { 1f };
        }
        var level = new GameObject("level");
        var spawns = new GameObject("SpawnPoints");
        spawns.transform.SetParent(level.transform);
        new GameObject("spawn").transform.SetParent(spawns.transform);
        var sm = new GameObject("stage flow").AddComponent<StageManager>();
        sm.gameState = _state;
        sm.stage = level.transform;
        sm.cameraTargetGroup = sm.gameObject.AddComponent<CameraTargetGroup>();
        sm.stageTitle = new GameObject("title").AddComponent<SpriteRenderer>();
        sm.stageTitleBackground = new GameObject("band").AddComponent<SpriteRenderer>();
        sm.stageTitle.gameObject.SetActive(false);
        sm.stageTitleBackground.gameObject.SetActive(false);
        sm.players = new Entity?[] { this.Player(new Vector3(-20, 0, 0)), this.Player(new Vector3(20, 0, 0)) };
        Listen<GameEvent_StageStarts>();
        Listen<GameEvent_StageEnds>();
        return sm;
    }

    static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f) + 1);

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
        Assert.Equal(1, _state.stageIndex);
        Assert.False(_state.playing);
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
        EventBus.Raise(new GameEvent_BossDefeated());
        Frames(2);
        Assert.Equal(StageManager.States.InitializeStage, sm.currentState);
        Seconds(5.5f);
        EventBus.Raise(new GameEvent_BossDefeated());
        Frames(2);
        Assert.Equal(StageManager.States.StageCompleted, sm.currentState);
    }

    [Fact]
    public void BothPlayersDyingTogetherIsOneGameOverAndWithoutContinuesTheMenuFollowsAtOnce()
    {
        var sm = Stage(players: 2, continues: 0);
        Seconds(6.5f);
        int changes = 0;
        var before = sm.currentState;
        EventBus.Raise(new GameEvent_EntityDies(sm.players[0]!, 10));
        EventBus.Raise(new GameEvent_EntityDies(sm.players[1]!, 10));
        Assert.Equal(StageManager.States.GameOver, sm.currentState);
        Assert.Equal(2, _state.killedPlayers);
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
    [InlineData(4, "FinalFightIntro")]
    [InlineData(5, "FinalFightOutro")]
    public void ClearingTheLastStagesLeadsToTheFinalFightScenes(int stageIndex, string next)
    {
        var sm = Stage(players: 1, stageIndex);
        Seconds(6.5f);
        sm.DebugUI_OnEndStageButton();
        Seconds(5f);
        Assert.Equal(next, ActiveScene);
    }

    [Fact]
    public void WavesStartWithOneEnemyPerPlayerAndEnemiesGetARandomisedSpeed()
    {
        _enemy.GetComponent<MovementComponent>()!.maxXVelocity = 40f;
        var sm = Stage(players: 2, enemies: true);
        Seconds(4.4f);
        Assert.Equal(StageManager.States.Playing, sm.currentState);
        var spawned = GameObject.FindObjectsOfType<MovementComponent>()
            .Where(m => m.gameObject != _enemy && m.GetComponent<UserInputComponent>() == null).ToList();
        Assert.Equal(2, spawned.Count);
        Assert.All(spawned, m => Assert.InRange(m.maxXVelocity, 30f, 50f));
    }
}
