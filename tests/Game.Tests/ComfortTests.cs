/*
 * Sets the comfort options, reloads them from a preferences file and checks their effect where it
 * is felt: shakes counted by a recorder, the size and opacity of a raised spark, and the
 * animator's speed. The preferences path is process-wide, so the constructor points it at a fresh
 * temporary file and Dispose moves it to another empty one.
 */
using System.Numerics;
using Loom;

/// <summary>The comfort options reach the camera shake, the hit sparks and the hit-stop.</summary>
public sealed class ComfortTests : GameFixture
{
    readonly string _prefs = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");

    public ComfortTests()
    {
        Prefs.FilePath = _prefs;
        GameOptions.Reload();
    }

    public override void Dispose()
    {
        // Later tests read the preferences wherever they point: leave them at an empty file (every default).
        Prefs.FilePath = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");
        GameOptions.Reload();
        base.Dispose();
    }

    /// <summary>
    /// Opens the inherited HitStop to the test, and subscribes to nothing so that no event can
    /// touch the animator.
    /// </summary>
    sealed class Freezer : CharacterAnimationBase
    {
        public void Blow(CombatComponent combat) => HitStop(combat);
        protected override void Subscribe(bool on) { }
    }

    /// <summary>
    /// The two rows are opposites, so each option is seen both on and off.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void EachSwitchDoesWhatItSays(bool shake, bool reducedFlashes, bool hitStop)
    {
        GameOptions.screenShake = shake;
        GameOptions.reducedFlashes = reducedFlashes;
        GameOptions.hitStop = hitStop;
        GameOptions.Reload(); // read back from the stored preferences

        var shaker = new GameObject("camera").AddComponent<ShakeRecorder>();
        CameraImpulse.Shake(5f, 5f);
        Assert.Equal(shake ? 1 : 0, shaker.shakes.Count);

        var spark = new GameObject("spark");
        var sprite = spark.AddComponent<SpriteRenderer>();
        sprite.color = new Color(1f, 1f, 1f, 0.8f);
        spark.AddComponent<VisualFX>().sprite = sprite;
        spark.SetActive(false);
        var fx = DataAsset.Create<FXSO>();
        fx.visualFX.Add(spark);
        Assert.Equal(1, fx.Raise(Vector3.Zero, Quaternion.Identity, Vector3.One, null));
        // Raise shows a copy, so the template itself is left out of the search.
        var shown = GameObject.FindObjectsOfType<VisualFX>().Single(v => v.gameObject != spark);
        Assert.Equal(reducedFlashes ? 0.6f : 1f, shown.transform.localScale.X, 3);
        // Reduced flashes scale the sprite's own opacity, 0.8 × 0.45 = 0.36, rather than setting a
        // fixed one.
        Assert.Equal(reducedFlashes ? 0.8f * 0.45f : 0.8f, shown.sprite!.color.a, 3);

        var character = new GameObject("hero");
        var animator = character.AddComponent<Animator>();
        var freezer = character.AddComponent<Freezer>();
        var combat = character.AddComponent<CombatComponent>();
        combat.blockAnimation = true;
        freezer.Blow(combat);
        Assert.Equal(hitStop ? 0f : 1f, animator.speed);
        // The request is used up even with the hit-stop switched off; otherwise it would stay
        // pending.
        Assert.False(combat.blockAnimation);
    }
}
