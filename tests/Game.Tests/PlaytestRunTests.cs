/*
 * Plays complete stages through `PlaytestRunner` and judges them by the report that comes back:
 * outcome, states seen, kills, damage, frames and physics steps. Options choose the stage, the
 * number of players, the driver, the stage's length, the length of the run and the seed, and runs
 * with equal seeds are expected to match. The remaining tests cover the text around those runs:
 * the balance summary's JSON and the command line, where a refused line gives null with a reason.
 * Many assertions pass the report's JSON as their message, so a failure shows the whole run.
 */
using Playtest;

/// <summary>Whole stages of the shipped content, headless, with the bot or with nobody at the controls.</summary>
public class PlaytestRunTests
{
    /// <summary>
    /// `stageTime` is how long the stage lasts and `seconds` how long the simulation runs. The
    /// second must be larger when a test wants to see the outcome and the scene that follows.
    /// </summary>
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
        // Either ending is accepted: this test asks that the basic bot reaches an end, not that it
        // wins. Winning is asked of the skilled bot below.
        Assert.Contains(r.outcome, new[] { "StageCompleted", "GameOver" });
        Assert.NotNull(r.nextScene);
        Assert.True(r.enemiesSpawned > 0, r.ToJson());
        Assert.True(r.damageDealtByPlayers > 0, r.ToJson());
        Assert.True(r.enemiesKilled > 0, r.ToJson());
        Assert.Equal(r.frames, r.physicsSteps); // one step of 1/60 s per frame of 1/60 s
    }

    [Fact]
    public void TheSkilledBotClearsAShortFirstStageAndTheRunStopsAtTheOutcome()
    {
        var r = PlaytestRunner.Run(new PlaytestOptions
        {
            stage = 0, players = 1, driver = Driver.Skilled, stageTime = 20f, seconds = 60f, seed = 2, quiet = true, untilOutcome = true,
        });
        Assert.Null(r.failure);
        Assert.True(r.won, r.ToJson());
        Assert.Equal("StageCompleted", r.outcome);
        Assert.Null(r.nextScene); // stopped before the veil and the scene change
        // The stage is won when its 20 s are over, so the play time must match `stageTime` to a
        // tenth of a second, well before the 60 s limit.
        Assert.InRange(r.playSeconds, 19.9, 20.1);
        Assert.True(r.enemiesKilled > 0, r.ToJson());
        Assert.Contains("\"driver\": \"skilled\"", r.ToJson());
        Assert.True(r.score >= 100 * r.enemiesKilled, r.ToJson()); // every kind is worth at least a footman's 100
    }

    [Fact]
    public void TheBalanceSummaryEndsInOneJsonObjectWithItsRows()
    {
        var result = new BalanceRunner.Result { seeds = 3, idleSurvivalSecondsStage0 = 51.5 };
        result.rows.Add(new BalanceRow { stage = 2, players = 1, difficulty = "Hard", runs = 3, wins = 2, medianSeconds = 90, medianDamageTaken = 61.25 });
        // The comparison is exact: the order of the keys, the spaces after colons and commas, and
        // numbers without needless decimals (90, not 90.0). A program reading this line depends on
        // all of it.
        Assert.Equal("{\"benchmark\": \"balance\", \"seeds\": 3, \"rows\": [{\"stage\": 2, \"players\": 1, \"difficulty\": \"Hard\", " +
                     "\"runs\": 3, \"wins\": 2, \"medianSeconds\": 90, \"medianDamageTaken\": 61.25}], \"idleSurvivalSecondsStage0\": 51.5}",
            result.ToJson());
        // The input is unsorted and of even length: sorted it is 1, 2, 3, 4, and the median is the
        // mean of the middle two, (2 + 3) / 2 = 2.5.
        Assert.Equal(2.5, BalanceRunner.Median(new double[] { 4, 1, 3, 2 }));
    }

    [Fact]
    public void SwitchingToAnotherWindowDuringAStageOpensThePauseScreenAndTimeStandsStill()
    {
        var r = PlaytestRunner.Run(new PlaytestOptions { stage = 0, players = 1, bot = true, stageTime = 60f, seconds = 8f, focusLoss = 5f, quiet = true });
        Assert.Null(r.failure);
        Assert.True(r.pausedOnFocusLoss, r.ToJson());
        // Still "Playing", because the pause neither ends the stage nor changes its state. Had
        // time gone on, the 8 s would give about 480 physics steps instead of 300.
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
        // The whole sequence is compared, so an extra, missing or reordered state fails the test.
        Assert.Equal(new[] { "InitializeStage", "Playing", "Bombing", "GameOver", "Idle" }, r.statesSeen);
        Assert.Equal("GameOver", r.outcome);
        Assert.Equal(2, r.playersKilled); // the bombs report both players
        Assert.Equal("MainMenu", r.nextScene); // nobody pressed a key during the countdown
        // With no bot nobody attacks, so any damage here would have been credited to the players
        // wrongly.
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
        // Guards the comparisons above: two runs in which nothing happened would be equal as well.
        Assert.True(a.enemiesSpawned > 0);
    }

    /// <summary>
    /// The lines cover a stage and a player count out of range, a value that is not a number, a
    /// missing value, an unknown option, an unknown bot and a zero count.
    /// </summary>
    [Theory]
    [InlineData("--stage 9")]
    [InlineData("--players 3")]
    [InlineData("--seconds x")]
    [InlineData("--seed")]
    [InlineData("--fast")]
    [InlineData("--bot clever")]
    [InlineData("--seeds 0")]
    public void BadCommandLinesAreRefusedWithAReason(string line)
    {
        Assert.Null(PlaytestOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TheCommandLineOfTheRunnerIsRead()
    {
        var o = PlaytestOptions.Parse(new[] { "--stage", "5", "--players", "2", "--seconds", "30", "--seed", "4", "--idle" }, out _)!;
        // `--idle` is what turns `bot` off here.
        Assert.Equal((5, 2, 30f, 4, false), (o.stage, o.players, o.seconds, o.seed, o.bot));
        Assert.False(o.help);
        Assert.Equal(Driver.Skilled, PlaytestOptions.Parse(new[] { "--bot", "skilled", "--stage", "1" }, out _)!.driver);
        // The value of `--bot` is optional, so the parser must not swallow the next option as a
        // bot name; stage 1 proves that `--stage` was still read.
        var basic = PlaytestOptions.Parse(new[] { "--bot", "--stage", "1" }, out _)!;
        Assert.Equal((Driver.Basic, 1), (basic.driver, basic.stage)); // --bot alone stays the basic bot
        var balance = PlaytestOptions.Parse(new[] { "--balance", "--seeds", "3", "--jobs", "2" }, out _)!;
        Assert.Equal((true, 3, 2), (balance.balance, balance.seeds, balance.jobs));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--stage 2 --help")]
    public void AskingForHelpIsNotAnError(string line)
    {
        // A call for help gives an options object with `help` set and no error, also after other
        // valid options. Callers can thus tell it from a refused line, which gives null.
        var o = PlaytestOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.True(o!.help);
    }
}
