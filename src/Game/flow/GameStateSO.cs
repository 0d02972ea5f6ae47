using Loom;

/// <summary>
/// The one shared record of a game in progress. It is a data asset: every scene that loads it by its path gets
/// the same instance, which stays loaded for the whole run and is never written to disk.
/// </summary>
public class GameStateSO : DataAsset
{
    /// <summary>Stages 0 to <see cref="LastRegularStage"/> are regular stages; the final fight follows them.</summary>
    public const int LastRegularStage = 4;
    /// <summary>The final fight's index.</summary>
    public const int FinalFight = LastRegularStage + 1;
    /// <summary>The index once the final fight is won: no stage has it.</summary>
    public const int FinalFightWon = FinalFight + 1;
    /// <summary>Stages 0 to 4 are regular stages, 5 is the final fight.</summary>
    public const int StageCount = FinalFight + 1;
    /// <summary>Where the game's one record is authored; scenes refer to it by this path.</summary>
    public const string ContentPath = "data/GameState";
    const int LastStageIndex = 7;

    /// <summary>The stages in playing order. Each loads (its level, enemies, title and music) when it is first played.</summary>
    public AssetRef<StageSO>?[] stagesSO = Array.Empty<AssetRef<StageSO>?>();
    public int stageIndex;
    public int numberOfPlayers;
    public int killedPlayers;
    public int continues;
    public int score;
    public float regularStageTime;
    public float remainingStageTime;
    BossComponent? _stageBoss;
    public bool playing;
    public bool tutorialIsOn;
    public bool soundIsOn;

    /// <summary>The boss of the current stage; none once its object is gone.</summary>
    public BossComponent? stageBoss
    {
        get => _stageBoss.Alive();
        set => _stageBoss = value;
    }

    public bool canContinue => continues > 0;

    /// <summary>The current stage's data; none when the index lies past the authored stages (a won game).</summary>
    public StageSO? currentStage => Stage(stageIndex);

    /// <summary>The data of stage <paramref name="index"/>, loaded on the first call; none past the authored stages or when it cannot be loaded.</summary>
    public StageSO? Stage(int index) => index >= 0 && index < stagesSO.Length ? stagesSO[index]?.Value : null;

    /// <summary>A new game. Called after numberOfPlayers has been set.</summary>
    public void Reset()
    {
        stageIndex = 0;
        score = 0;
        killedPlayers = 0;
        continues = 3;
    }

    public void StageCompleted()
    {
        stageIndex = MathUtil.Clamp(stageIndex + 1, 0, LastStageIndex);
        remainingStageTime = 0f;
    }

    /// <summary>Plays the same stage again.</summary>
    public void Continue()
    {
        remainingStageTime = 0f;
        killedPlayers = 0;
        continues--;
    }

    protected override void OnLoaded()
    {
        if (Name.Length == 0) return; // a run-time record, not authored content
        if (stagesSO.Length < StageCount)
            Log.Error($"GameStateSO {Name}: stagesSO holds {stagesSO.Length} stages; a game needs {StageCount} (indices 0 to 5)");
        for (int i = 0; i < stagesSO.Length; i++)
            if (stagesSO[i] is not { } stage) Log.Error($"GameStateSO {Name}: stagesSO[{i}] is missing");
            else if (!stage.IsLoaded && Assets.FindFile(stage.Path, ".json") == null)
                Log.Error($"GameStateSO {Name}: stagesSO[{i}] names {stage.Path}, which is not under content/; that stage cannot be played");
        if (regularStageTime <= 0f)
            Log.Error($"GameStateSO {Name}: regularStageTime is {regularStageTime}; the stage clock needs a length above 0");
    }
}
