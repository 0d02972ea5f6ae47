using Playtest;

/// <summary>Whole stages of the shipped content, headless, with the bot or with nobody at the controls.</summary>
public class PlaytestRunTests
{
    static PlaytestReport Run(int stage, int players, bool bot, float stageTime, float seconds, int seed = 3)
        => PlaytestRunner.Run(new PlaytestOptions
        {
            stage = stage, players = players, bot = bot, stageTime = stageTime, seconds = seconds, seed = seed, quiet = true,
        });

    [Fact]
    public void TheBotFightsTheFirstStageToItsEnd()
    {
        var r = Run(stage: 0, players: 1, bot: true, stageTime: 25f, seconds: 60f);
        Assert.Null(r.failure);
        Assert.Equal(0, r.exceptions);
        Assert.Contains(r.outcome, new[] { "StageCompleted", "GameOver" });
        Assert.NotNull(r.nextScene);
        Assert.True(r.enemiesSpawned > 0, r.ToJson());
        Assert.True(r.damageDealtByPlayers > 0, r.ToJson());
        Assert.True(r.enemiesKilled > 0, r.ToJson());
        Assert.Equal(r.frames, r.physicsSteps); // one step of 1/60 s per frame of 1/60 s
    }

    [Fact]
    public void SwitchingToAnotherWindowDuringAStageOpensThePauseScreenAndTimeStandsStill()
    {
        var r = PlaytestRunner.Run(new PlaytestOptions { stage = 0, players = 1, bot = true, stageTime = 60f, seconds = 8f, focusLoss = 5f, quiet = true });
        Assert.Null(r.failure);
        Assert.True(r.pausedOnFocusLoss, r.ToJson());
        Assert.Equal("Playing", r.outcome);
        Assert.Null(r.nextScene);
        // No physics step runs while paused: the 3 s after the focus went add nothing.
        Assert.InRange(r.physicsSteps, 5 * 60 - 2, 5 * 60 + 2);
    }

    [Fact]
    public void LeftAloneTheFinalFightEndsInTheBombsAndAGameOver()
    {
        var r = Run(stage: 5, players: 2, bot: false, stageTime: 3f, seconds: 40f);
        Assert.Null(r.failure);
        Assert.Equal(0, r.exceptions);
        Assert.True(r.bombsShown);
        Assert.Equal(new[] { "InitializeStage", "Playing", "Bombing", "GameOver", "Idle" }, r.statesSeen);
        Assert.Equal("GameOver", r.outcome);
        Assert.Equal(2, r.playersKilled); // the bombs report both players
        Assert.Equal("MainMenu", r.nextScene); // nobody pressed a key during the countdown
        Assert.Equal(0, r.damageDealtByPlayers);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameRun()
    {
        var a = Run(stage: 0, players: 2, bot: true, stageTime: 12f, seconds: 18f, seed: 11);
        var b = Run(stage: 0, players: 2, bot: true, stageTime: 12f, seconds: 18f, seed: 11);
        Assert.Equal(a.enemiesSpawned, b.enemiesSpawned);
        Assert.Equal(a.enemiesKilled, b.enemiesKilled);
        Assert.Equal(a.damageDealtByPlayers, b.damageDealtByPlayers);
        Assert.Equal(a.damageTakenByPlayers, b.damageTakenByPlayers);
        Assert.Equal(a.frames, b.frames);
        Assert.True(a.enemiesSpawned > 0);
    }

    [Theory]
    [InlineData("--stage 9")]
    [InlineData("--players 3")]
    [InlineData("--seconds x")]
    [InlineData("--seed")]
    [InlineData("--fast")]
    public void BadCommandLinesAreRefusedWithAReason(string line)
    {
        Assert.Null(PlaytestOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TheCommandLineOfTheRunnerIsRead()
    {
        var o = PlaytestOptions.Parse(new[] { "--stage", "5", "--players", "2", "--seconds", "30", "--seed", "4", "--idle" }, out _)!;
        Assert.Equal((5, 2, 30f, 4, false), (o.stage, o.players, o.seconds, o.seed, o.bot));
        Assert.False(o.help);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--stage 2 --help")]
    public void AskingForHelpIsNotAnError(string line)
    {
        var o = PlaytestOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.True(o!.help);
    }
}
