using Loom;

/// <summary>The score: points by enemy kind, combos and their bonus, and the best score of each stage.</summary>
public class ScoringTests
{
    static ScoreSO Rules(int minimum = 3, int perHit = 10)
    {
        var rules = DataAsset.Create<ScoreSO>();
        rules.comboMinimum = minimum;
        rules.comboBonusPerHit = perHit;
        return rules;
    }

    [Fact]
    public void DefeatsAddTheirKindsPointsToTheStageAndTheGame()
    {
        var keeper = new ScoreKeeper(Rules(), startTotal: 1200);
        Assert.Equal(200, keeper.Defeated(new EnemyInfoComponent { points = 200 }));
        Assert.Equal(0, keeper.Defeated(null)); // an enemy without points adds nothing
        keeper.Defeated(new EnemyInfoComponent { points = 150 });
        Assert.Equal((350, 1550), (keeper.stageScore, keeper.total));
    }

    [Theory]
    // hits of one player frame by frame, the bonus each step adds
    [InlineData(new[] { 1, 2, 3, 4, 0 }, new[] { 0, 0, 0, 0, 40 })]       // a run of 4 ends: 4 × 10
    [InlineData(new[] { 1, 2, 0 }, new[] { 0, 0, 0 })]                    // too short for a bonus
    [InlineData(new[] { 1, 2, 3, 0, 1, 2, 3, 4, 5, 0 }, new[] { 0, 0, 0, 30, 0, 0, 0, 0, 0, 50 })]
    [InlineData(new[] { 3, 3, 3 }, new[] { 0, 0, 0 })]                    // a run that goes on earns nothing yet
    public void ACombosBonusIsPaidWhenItEnds(int[] hits, int[] bonus)
    {
        var keeper = new ScoreKeeper(Rules());
        for (int i = 0; i < hits.Length; i++) Assert.Equal(bonus[i], keeper.SetCombo(0, hits[i]));
        Assert.Equal(bonus.Sum(), keeper.total);
    }

    [Fact]
    public void EachPlayerHasItsOwnComboAndTheCounterShowsFromTheMinimum()
    {
        var keeper = new ScoreKeeper(Rules(minimum: 2, perHit: 5));
        keeper.SetCombo(0, 3);
        keeper.SetCombo(1, 1);
        Assert.Equal((3, 1), (keeper.Combo(0), keeper.Combo(1)));
        Assert.Equal(0, keeper.SetCombo(1, 0));
        Assert.Equal(15, keeper.SetCombo(0, 0));
        Assert.False(keeper.Shows(1));
        Assert.True(keeper.Shows(2));
        Assert.Equal(0, keeper.SetCombo(5, 9)); // no third player
    }

    [Fact]
    public void TheBestScoreOfEachStageIsStoredInThePreferencesAndOnlyBeaten()
    {
        string before = Prefs.FilePath;
        string file = Path.Combine(Path.GetTempPath(), $"pelagrim-score-{Guid.NewGuid():N}.json");
        try
        {
            Prefs.FilePath = file;
            Assert.Equal(0, ScoreKeeper.Best(2));
            Assert.True(ScoreKeeper.StoreBest(2, 900));
            Assert.False(ScoreKeeper.StoreBest(2, 400));
            Assert.False(ScoreKeeper.StoreBest(2, 900));
            Assert.True(ScoreKeeper.StoreBest(3, 100));
            Prefs.FilePath = file; // read back from the file
            Assert.Equal((900, 100, 0), (ScoreKeeper.Best(2), ScoreKeeper.Best(3), ScoreKeeper.Best(4)));
            Assert.Contains("\"bestScore2\": 900", File.ReadAllText(file));
        }
        finally
        {
            Prefs.FilePath = before;
            File.Delete(file);
        }
    }
}
