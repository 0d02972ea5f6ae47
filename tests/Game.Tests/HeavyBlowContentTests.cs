using System.Numerics;
using Loom;

/// <summary>
/// The heroes' blows and hurts as the game loads them: the heaviest blow shows a bigger impact for one frame, then
/// the usual spark, and neither that burst nor a hero's own hurt flash is drawn over the hero.
/// </summary>
public class HeavyBlowContentTests : ContentFixture
{
    /// <summary>Raises an effect from inside a frame's update, as the combat systems do.</summary>
    sealed class RaiseInFrame : Behaviour
    {
        public FXSO? fx;
        protected override void OnUpdate()
        {
            fx.RaiseFX(new Vector3(40f, 25f, 0f), Vector3.One);
            fx = null;
        }
    }

    static SpriteRenderer Picture(GameObject shown) => shown.GetComponentInChildren<SpriteRenderer>(true)!;

    static float Height(GameObject shown)
    {
        var r = Picture(shown);
        Assert.NotNull(r.sprite);
        return r.sprite!.rect.height * r.transform.lossyScale.Y;
    }

    /// <summary>The sorting order of the hero's body sprite: what is drawn below it never hides him.</summary>
    static int BodyOrder(GameObject hero) => hero.transform.Find("Sprite")!.gameObject.GetComponent<SpriteRenderer>()!.sortingOrder;

    [Theory]
    [InlineData("Orbeck")]
    [InlineData("Telmor")]
    public void AHerosOwnHurtFlashIsDrawnBehindHim(string hero)
    {
        var template = Assets.Load<GameObject>("templates/characters/" + hero)!;
        var hurt = template.GetComponentInChildren<HealthComponent>(true)!.fxsoBigHit;
        Assert.NotNull(hurt);
        var pictures = hurt!.visualFX.SelectMany(v => v.GetComponentsInChildren<SpriteRenderer>(true)).ToList();
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p => Assert.True(p.sortingOrder < BodyOrder(template), $"{p.gameObject.Name} sorts at {p.sortingOrder}"));
    }

    [Theory]
    [InlineData("Brute")]
    [InlineData("Champion")]
    [InlineData("Gudro")]
    public void AHeavyEnemyBlowFlashesBehindTheHeroItLandsOn(string kind)
    {
        var hero = Assets.Load<GameObject>("templates/characters/Orbeck")!;
        var melee = Assets.Load<GameObject>("templates/enemies/" + kind)!.GetComponentInChildren<MeleeCombatComponent>(true)!;
        Assert.NotNull(melee.fxso);
        var pictures = melee.fxso!.visualFX.SelectMany(v => v.GetComponentsInChildren<SpriteRenderer>(true)).ToList();
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p => Assert.True(p.sortingOrder < BodyOrder(hero), $"{p.gameObject.Name} sorts at {p.sortingOrder}"));
    }

    [Theory]
    [InlineData("Orbeck")]
    [InlineData("Telmor")]
    public void TheHeaviestBlowShowsABiggerBurstBehindTheFightersForOneFrameThenTheSpark(string hero)
    {
        var template = Assets.Load<GameObject>("templates/characters/" + hero);
        Assert.NotNull(template);
        var melee = template!.GetComponentInChildren<MeleeCombatComponent>(true)!;
        var heaviest = melee.heaviestBlowFX;
        Assert.NotNull(heaviest);
        Assert.NotNull(melee.fxso);
        // the usual spark comes with it, so the blow reads the same once the burst is gone
        Assert.All(melee.fxso!.visualFX, v => Assert.Contains(v, heaviest!.visualFX));
        var burstTemplate = Assert.Single(heaviest!.visualFX, v => !melee.fxso.visualFX.Contains(v));

        Runtime.ReplaceScenes("T");
        var raiser = new GameObject("raiser").AddComponent<RaiseInFrame>();
        raiser.fx = heaviest;
        GameFixture.Frames(1);
        Assert.Null(raiser.fx); // raised in that frame
        var shown = GameObject.FindObjectsOfType<VisualFX>().Select(v => v.gameObject).ToList();
        var burst = Assert.Single(shown, g => g.Name.StartsWith(burstTemplate.Name));
        var spark = Assert.Single(shown, g => !g.Name.StartsWith(burstTemplate.Name));
        Assert.True(burst.activeSelf);
        Assert.True(Height(burst) > 1.5f * Height(spark), $"burst {Height(burst)} px, spark {Height(spark)} px");

        Assert.True(Picture(burst).sortingOrder < BodyOrder(template));

        GameFixture.Frames(1);
        Assert.False(burst.activeSelf);
        Assert.True(spark.activeSelf);
    }
}
