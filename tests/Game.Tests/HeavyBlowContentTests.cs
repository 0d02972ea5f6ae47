using System.Numerics;
using Loom;

/// <summary>The heroes' heaviest blow as the game loads it: a bigger impact for one frame, then the usual spark.</summary>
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

        // drawn behind every body renderer of the hero, so it never hides him
        var body = template.GetComponentsInChildren<SpriteRenderer>(true).Max(r => r.sortingOrder);
        Assert.True(Picture(burst).sortingOrder < body);

        GameFixture.Frames(1);
        Assert.False(burst.activeSelf);
        Assert.True(spark.activeSelf);
    }
}
