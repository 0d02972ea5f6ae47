/*
 * Loads the real stage data and checks what play depends on: filled stage fields, weights that
 * pair with templates, points on enemies, and the tagged and layered objects a level must contain.
 * The data tests only read the assets through State(). The level theory instantiates each stage's
 * template and runs one tick before looking, so that what the level sets up on play has happened.
 * The last test loads the whole Game scene to inspect the panel behind the difficulty line.
 */
using System.Numerics;
using Loom;

/// <summary>The shipped stage data and levels hold what the stage flow relies on.</summary>
public sealed class StageContentTests : IDisposable
{
    // The stage camera's place (content/scenes/Game.json): the posts far from it are the hidden ones.
    static readonly Vector3 CameraAtStart = new(-35, 35, -160);

    /// <summary>
    /// The runtime and the asset cache are static and shared, so both are cleared before and after
    /// each test; otherwise objects or loaded data of one test could reach the next.
    /// </summary>
    public StageContentTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); Assets.ClearCache(); ProjectSettings.Load(); }
    public void Dispose() { Runtime.Reset(); Assets.ClearCache(); }

    static GameStateSO State() => Assets.Load<GameStateSO>(GameStateSO.ContentPath)!;

    [Fact]
    public void SixStagesWithARealClockGrowingMixesAndTheBossLast()
    {
        var state = State();
        Assert.Equal(GameStateSO.StageCount, state.stagesSO.Length);
        Assert.InRange(state.regularStageTime, 60f, 180f);
        // Starting at zero lets the first stage pass with any number of kinds. Later stages may
        // repeat the count before them, but not fall below it.
        int previousKinds = 0;
        for (int i = 0; i < 5; i++)
        {
            var stage = state.Stage(i)!;
            Assert.NotNull(stage.stageTemplate);
            Assert.NotNull(stage.stageTitle);
            Assert.NotNull(stage.stageMusic);
            Assert.NotEmpty(stage.enemiesTemplate);
            // Templates and weights are parallel arrays, paired by index, so their lengths have to
            // agree.
            Assert.Equal(stage.enemiesTemplate.Length, stage.enemiesWeight.Length);
            // The search takes in inactive objects, so a template whose entity is stored switched
            // off still passes.
            Assert.All(stage.enemiesTemplate, t => Assert.NotNull(t.GetComponentInChildren<Entity>(includeInactive: true)));
            Assert.All(stage.enemiesTemplate, t => Assert.False(t.CompareTag("Player")));
            Assert.True(stage.enemiesTemplate.Length >= previousKinds, $"stage {i} has fewer kinds than the one before");
            previousKinds = stage.enemiesTemplate.Length;
            Assert.Null(stage.singleEnemyTemplate);
        }
        var final = state.Stage(5)!;
        // The boss is the final fight's single enemy; any waves around him are regular enemies.
        Assert.All(final.enemiesTemplate, t => Assert.Null(t.GetComponentInChildren<BossComponent>(includeInactive: true)));
        Assert.NotNull(final.singleEnemyTemplate!.GetComponentInChildren<BossComponent>(includeInactive: true));
    }

    [Fact]
    public void EveryEnemyOfTheStagesIsWorthPointsAndTheBossHasAName()
    {
        var state = State();
        for (int i = 0; i < GameStateSO.StageCount; i++)
        {
            var stage = state.Stage(i)!;
            // Append adds the boss to the final stage's list; for the regular stages it adds a
            // null, which the filter drops.
            foreach (var t in stage.enemiesTemplate.Append(stage.singleEnemyTemplate).Where(t => t != null))
            {
                var info = t!.GetComponentInChildren<EnemyInfoComponent>(includeInactive: true);
                // The pattern also fails on null, so a template without the component gives this
                // message and not a null reference.
                Assert.True(info is { points: > 0 }, $"stage {i}: {t.Name} is worth no points");
            }
        }
        var boss = state.Stage(5)!.singleEnemyTemplate!.GetComponentInChildren<EnemyInfoComponent>(includeInactive: true)!;
        Assert.Equal("Gudro", boss.displayName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryLevelHasSpawnPointsPostsOneWayPlatformsSolidGroundAndDepth(int index)
    {
        // The error count is compared with its value before the level was made, so errors logged
        // earlier do not fail this level.
        int errors = Log.ErrorCount;
        var level = GameObject.Instantiate(State().Stage(index)!.stageTemplate!, Vector3.Zero, Quaternion.Identity);
        Runtime.Tick(1f / 60);
        Assert.Equal(errors, Log.ErrorCount);

        var spawns = level.transform.Find("SpawnPoints");
        Assert.NotNull(spawns);
        Assert.True(spawns.childCount >= 2);

        var posts = GameObject.FindGameObjectsWithTag("AreaToProtect");
        Assert.NotEmpty(posts);
        // The distance is in three dimensions and the camera stands at z -160. A post at z 0 must
        // therefore be more than 120 units away in the plane, since 120² + 160² = 200².
        Assert.Contains(posts, p => Vector3.Distance(p.transform.position, CameraAtStart) > 200f);

        var colliders = level.GetComponentsInChildren<Collider2D>();
        Assert.All(colliders, c => Assert.Equal(Layers.NameToLayer("Level"), c.gameObject.layer));
        Assert.Contains(colliders, c => c.gameObject.CompareTag("Through"));
        Assert.Contains(colliders, c => c is PolygonCollider2D || index == 5); // slopes (the hall is flat)
        // the players stand at -35: there is floor under the start
        Assert.Contains(colliders, c => c.OverlapPoint(new Vector2(-60, -36)));
        // the placeholder pictures of the colliders are switched off on play
        Assert.All(colliders, c => Assert.False(c.GetComponent<Renderer>() is { enabled: true }));

        // backgrounds at several depths, continued on both sides
        var depths = level.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.sortingLayerName == "Background").Select(r => r.transform.position.Z).Distinct().Count();
        // Distinct compares exact z values, so layers that share a depth count once.
        Assert.True(depths >= 4, $"{depths} background depths");
        // A negative x scale marks a mirrored picture. The count covers the whole world, not only
        // the level's children.
        Assert.True(GameObject.FindObjectsOfType<SpriteRenderer>().Count(r => r.transform.lossyScale.X < 0) >= 6);

        var boss = GameObject.FindWithTag("SingleEnemyLocation");
        // The boss's place must exist in the final level and be absent from the other five, where
        // the tag search has to return null.
        Assert.Equal(index == 5, boss != null);
        if (boss != null) Assert.Same(level.transform, boss.transform.parent);
    }

    /// <summary>The difficulty line under the stage's title stands on a dark panel of its own, drawn under it: the snowy stages are pale behind it.</summary>
    [Fact]
    public void TheDifficultyLineUnderTheTitleStandsOnADarkPanel()
    {
        SceneManager.LoadScene("Game");
        Runtime.Tick(1f / 60f);
        var line = GameObject.FindObjectOfType<StageManager>()!.difficultyText!;
        // Relies on component order: the graphics listed before the text on the same object are
        // the ones taken as drawn under it. A panel added after the text would not be found.
        var drawnFirst = line.gameObject.GetComponents<Graphic>().TakeWhile(g => g != line).OfType<Image>().ToList();
        var panel = Assert.Single(drawnFirst);
        var c = panel.color;
        // The weights add up to 1, so a grey panel's brightness is its own value: grey 0.1 passes,
        // grey 0.2 fails. The alpha floor keeps a dark but nearly clear panel from passing.
        Assert.True(c.a >= 0.6f && 0.3f * c.r + 0.59f * c.g + 0.11f * c.b < 0.15f, $"the panel's colour {c} does not darken the snow");
        Assert.True(panel.sprite != null, "the panel has no picture");
    }
}
