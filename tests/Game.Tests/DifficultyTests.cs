/*
 * Checks that a difficulty level, looked up by name in a table, scales the health, blows and wave
 * size of enemies, and that the shipped table leaves its normal level neutral. The constructor
 * builds a small table of its own and points the static Prefs.FilePath at a fresh temporary
 * location before a test sets GameOptions.difficulty. MakeEnemy sets the level first and then lets
 * a StageManager create the enemy, so the numbers a test reads have gone through the stage flow.
 * The last test loads the real content instead of the table built here.
 */
using System.Numerics;
using Loom;

public sealed class DifficultyTests : GameFixture
{
    readonly string _prefs = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");
    readonly DifficultySO _levels = DataAsset.Create<DifficultySO>();

    public DifficultyTests()
    {
        Prefs.FilePath = _prefs;
        // Normal sets no multipliers and relies on the defaults of DifficultyLevel, which the
        // tests below expect to act as 1.
        _levels.levels = new[]
        {
            new DifficultyLevel { name = "Easy", enemyDamage = 0.5f, enemyHealth = 0.75f, enemiesPerWave = 0.5f },
            new DifficultyLevel { name = "Normal" },
            new DifficultyLevel { name = "Hard", enemyDamage = 1.5f, enemyHealth = 2f, enemiesPerWave = 2f },
        };
    }

    public override void Dispose()
    {
        // Later tests read the preferences wherever they point: leave them at an empty file (every default).
        Prefs.FilePath = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");
        base.Dispose();
    }

    /// <summary>An enemy as the stage flow makes it: a template with health and a melee blow of 10, created on the level.</summary>
    Entity MakeEnemy(string level)
    {
        // The level has to be set before the frames below, in which the stage creates the enemy.
        GameOptions.difficulty = level;
        var template = Build("enemy template", Vector3.Zero, typeof(HealthComponent), typeof(CombatComponent), typeof(MeleeCombatComponent), typeof(OrientationComponent));
        template.GetComponent<HealthComponent>()!.maxHealth = 100f;
        var melee = template.GetComponent<MeleeCombatComponent>()!;
        melee.damage = 10f;
        var stage = DataAsset.Create<StageSO>();
        stage.singleEnemyTemplate = template;
        var state = DataAsset.Create<GameStateSO>();
        state.stagesSO = new AssetRef<StageSO>?[] { stage };
        state.numberOfPlayers = 1;
        var spot = new GameObject("spot") { tag = "SingleEnemyLocation" };
        var sm = new GameObject("stage flow").AddComponent<StageManager>();
        sm.gameState = state;
        sm.difficulty = _levels;
        sm.stage = new GameObject("level").transform;
        Frames(2);
        // The enemy is found by elimination: it has health, is not the template and is not driven
        // by user input. Single throws if the stage made none or more than one.
        return GameObject.FindObjectsOfType<HealthComponent>().Select(h => h.GetComponent<Entity>()!)
            .Single(e => e.gameObject != template && e.GetComponent<UserInputComponent>() == null);
    }

    /// <summary>
    /// With 100 health and a blow of 10 on the template, Hard gives 100 * 2 = 200 and 10 * 1.5 =
    /// 15. A name missing from the table behaves like Normal and does not fail.
    /// </summary>
    [Theory]
    [InlineData("Easy", 75f, 5f)]
    [InlineData("Normal", 100f, 10f)]
    [InlineData("Hard", 200f, 15f)]
    [InlineData("Unknown", 100f, 10f)]
    public void AnEnemyMadeByTheStageHasItsHealthAndItsBlowsScaledByTheLevel(string level, float health, float blow)
    {
        var enemy = MakeEnemy(level);
        var h = C<HealthComponent>(enemy);
        Assert.Equal(health, h.maxHealth, 3);
        // Current health must follow the scaled maximum, or a Hard enemy would start at 100 of
        // 200.
        Assert.Equal(health, h.currentHealth, 3);

        var player = this.Dummy(new Vector3(1, 0, 0));
        C<CombatComponent>(enemy).targetLayer = LayerMask.Everything;
        // No frame runs between the blow and the check, so accumulatedDamage still holds exactly
        // this one hit.
        MeleeCombatSystem.TestHit(enemy.id, C<CombatComponent>(enemy), C<MeleeCombatComponent>(enemy), 1f, 2f, false);
        Assert.Equal(blow, C<HealthComponent>(player).accumulatedDamage, 3);
    }

    /// <summary>
    /// Three at Easy is 1.5 and becomes 2; one at Easy is 0.5 and is held at 1. A wave authored as
    /// 0 stays 0, so the minimum of one applies only to waves that have enemies.
    /// </summary>
    [Theory]
    [InlineData(1, "Easy", 1)]
    [InlineData(3, "Easy", 2)]
    [InlineData(2, "Normal", 2)]
    [InlineData(3, "Hard", 6)]
    [InlineData(0, "Hard", 0)]
    public void AWaveKeepsAtLeastOneEnemyAndScalesByTheLevel(int authored, string level, int expected)
        => Assert.Equal(expected, DifficultySO.WaveSize(authored, _levels.Find(level)));

    [Fact]
    public void TheContentsNormalLevelKeepsTheAuthoredValues()
    {
        // The path serves only as the failure message, to show which file could not be loaded.
        string file = Path.Combine(AppPaths.ContentPath, DifficultySO.ContentPath + ".json");
        var asset = Assets.Load<DifficultySO>(DifficultySO.ContentPath);
        Assert.True(asset != null, file);
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, asset!.names);
        var normal = asset.Find("Normal");
        Assert.Equal((1f, 1f, 1f), (normal.enemyDamage, normal.enemyHealth, normal.enemiesPerWave));
        // Only the direction is checked for the other levels, so their values can be tuned without
        // touching this test.
        Assert.True(asset.Find("Easy").enemyDamage < 1f && asset.Find("Hard").enemyDamage > 1f);
    }
}
