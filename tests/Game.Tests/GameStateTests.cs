/*
 * Checks the game-state record both as it is read from the data and as plain state built in
 * memory. Some tests go through Assets.Load or ContentReader and watch Log.Written for what the
 * reading reports; others create an empty GameStateSO and drive its stage index, continues and
 * boss directly. Runtime, Assets and Log are static, so the constructor and Dispose reset the
 * first two around each test, and any test that subscribes to the log must unsubscribe itself.
 */
using Loom;

public sealed class GameStateTests : IDisposable
{
    /// <summary>
    /// Clearing the asset cache makes the first Load in a test really read the data, so its errors
    /// are logged again and no stage is left loaded by an earlier test.
    /// </summary>
    public GameStateTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); Assets.ClearCache(); ProjectSettings.Load(); }
    public void Dispose() { Assets.ClearCache(); Runtime.Reset(); }

    [Fact]
    public void TheAuthoredRecordIsOneSharedInstanceWithSixStages()
    {
        // The captured messages cover only the first Load and give a readable failure; comparing
        // the count afterwards also covers the second one.
        int errors = Log.ErrorCount;
        var seen = new List<string>();
        void Capture(LogLevel level, string m) { if (level == LogLevel.Error) seen.Add(m); }
        Log.Written += Capture;
        var state = Assets.Load<GameStateSO>("data/GameState")!;
        Log.Written -= Capture;
        Assert.True(seen.Count == 0, string.Join("\n", seen.Take(10)));
        Assert.Same(state, Assets.Load<GameStateSO>("data/GameState"));
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Equal(GameStateSO.StageCount, state.stagesSO.Length);
        Assert.All(state.stagesSO, Assert.NotNull);
        // Reading the record loads no stage: each loads when it is played.
        Assert.All(state.stagesSO, s => Assert.False(s!.IsLoaded));
        Assert.Same(Assets.Load<StageSO>("data/stages/Stage0"), state.currentStage);
        Assert.False(state.stagesSO[1]!.IsLoaded);
        Assert.Same(Assets.Load<StageSO>("data/stages/FinalFight"), state.Stage(5));
    }

    [Fact]
    public void StageIndexNeverPassesSevenAndContinueReplaysTheStage()
    {
        var state = DataAsset.Create<GameStateSO>();
        state.numberOfPlayers = 2;
        state.Reset();
        // Ten completions overshoot the limit on purpose, so the index has to stop at 7.
        for (int i = 0; i < 10; i++) state.StageCompleted();
        Assert.Equal(7, state.stageIndex);
        Assert.Null(state.currentStage); // past the authored stages

        state.stageIndex = 2;
        state.killedPlayers = 2;
        state.remainingStageTime = 30f;
        while (state.canContinue) state.Continue();
        // The killed players going from 2 to 0 and the time from 30 to 0 show that Continue ran at
        // least once, while the stage index stays at 2.
        Assert.Equal((2, 0, 0, 0f), (state.stageIndex, state.continues, state.killedPlayers, state.remainingStageTime));
        Assert.Equal(2, state.numberOfPlayers);
    }

    [Fact]
    public void TheBossReadsAsNoneOnceItsObjectIsGone()
    {
        var state = DataAsset.Create<GameStateSO>();
        var boss = new GameObject("boss").AddComponent<BossComponent>();
        state.stageBoss = boss;
        Assert.Same(boss, state.stageBoss);
        EngineObject.Destroy(boss.gameObject);
        // The property is read only after a frame has passed, so nothing is claimed about its
        // value straight after Destroy.
        Runtime.Tick(1f / 60);
        Assert.Null(state.stageBoss);
    }

    [Fact]
    public void IncompleteStageDataIsReportedByName()
    {
        var messages = new List<string>();
        // Kept in a variable so that the finally block removes the very delegate that was added,
        // even when an assertion throws.
        Action<LogLevel, string> note = (_, m) => messages.Add(m);
        Log.Written += note;
        try
        {
            var doc = System.Text.Json.JsonDocument.Parse("""{"type":"StageSO","fields":{"enemiesWeight":[1,2]}}""");
            var stage = (StageSO?)ContentReader.ReadDataAsset(typeof(StageSO), "data/stages/Broken.json", doc.RootElement);
            Assert.NotNull(stage);
            Assert.Contains(messages, m => m.Contains("Broken") && m.Contains("weights"));
            // An empty stage list and an absent regularStageTime must each be reported, yet the
            // asset is still returned.
            var state = (GameStateSO?)ContentReader.ReadDataAsset(typeof(GameStateSO), "data/Short.json",
                System.Text.Json.JsonDocument.Parse("""{"fields":{"stagesSO":[]}}""").RootElement);
            Assert.NotNull(state);
            Assert.Contains(messages, m => m.Contains("Short") && m.Contains("stagesSO"));
            Assert.Contains(messages, m => m.Contains("Short") && m.Contains("regularStageTime"));
            var gap = (GameStateSO?)ContentReader.ReadDataAsset(typeof(GameStateSO), "data/Gap.json",
                System.Text.Json.JsonDocument.Parse("""{"fields":{"stagesSO":["data/stages/Stage0","data/stages/Nowhere"]}}""").RootElement);
            Assert.Contains(messages, m => m.Contains("Gap") && m.Contains("stagesSO[1]") && m.Contains("data/stages/Nowhere"));
            Assert.Null(gap!.Stage(1)); // the game plays on without that stage
            // The unresolved path is also reported by a message that does not name the asset,
            // separate from the one above.
            Assert.Contains(messages, m => m.Contains("data/stages/Nowhere") && !m.Contains("Gap"));
        }
        finally { Log.Written -= note; }
    }
}
