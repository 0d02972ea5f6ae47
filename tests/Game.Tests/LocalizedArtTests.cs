/*
 * Checks that a picture with text in it is swapped for its twin in the folder of a language, and
 * that the original is kept where there is no twin. One test asks LocalizedArt directly for a
 * given locale; the other raises an object with a LocalizedSprite and goes through the global
 * locale. That locale outlives a test, so Dispose sets it back to English.
 */
using Loom;

/// <summary>The pictures with text shown in the current language: the banners and the stage titles.</summary>
public sealed class LocalizedArtTests : ContentFixture
{
    public LocalizedArtTests()
    {
        Runtime.ReplaceScenes("T");
        Localization.Reload();
    }

    public override void Dispose()
    {
        Localization.SetLocale("en");
        base.Dispose();
    }

    /// <summary>
    /// The twin's path has the locale between the folder and the file name and keeps the part after
    /// the hash: art/banners/fight#fight becomes art/banners/zh-CN/fight#fight.
    /// </summary>
    [Theory]
    [InlineData("art/banners/fight.json", "en", "art/banners/fight#fight")]
    [InlineData("art/banners/fight.json", "zh-CN", "art/banners/zh-CN/fight#fight")]
    [InlineData("art/banners/stage_clear.json", "en", "art/banners/stage_clear#stage_clear")]
    [InlineData("art/banners/stage_clear.json", "zh-CN", "art/banners/zh-CN/stage_clear#stage_clear")]
    [InlineData("art/banners/game_over.json", "zh-CN", "art/banners/zh-CN/game_over#game_over")]
    [InlineData("art/banners/victory.json", "en", "art/banners/victory#victory")]
    [InlineData("art/banners/victory.json", "zh-CN", "art/banners/zh-CN/victory#victory")]
    [InlineData("art/ui/stage_titles.json#stage_0", "en", "art/ui/stage_titles#stage_0")]
    [InlineData("art/ui/stage_titles.json#stage_3", "zh-CN", "art/ui/zh-CN/stage_titles#stage_3")]
    [InlineData("art/ui/stage_titles.json#stage_5", "zh-CN", "art/ui/zh-CN/stage_titles#stage_5")]
    // no twin: a picture without text, and a language without pictures of its own, show the original
    [InlineData("art/banners/veil_dusk.json", "zh-CN", "art/banners/veil_dusk#veil_dusk")]
    [InlineData("art/banners/fight.json", "fr", "art/banners/fight#fight")]
    public void TheBannerOfTheLanguageIsShown(string sprite, string locale, string shown)
    {
        var original = Assets.Load<Sprite>(sprite);
        Assert.NotNull(original);
        var picked = LocalizedArt.For(original, locale);
        Assert.Equal(shown, picked!.Name);
        // Where the name stays the same, the very same object has to come back, not an equal copy.
        Assert.Equal(shown == original!.Name, ReferenceEquals(original, picked));
    }

    [Fact]
    public void ABannerFollowsTheLanguageEachTimeItIsRaised()
    {
        var banner = new GameObject("banner");
        // Kept inactive until the sprite is set, so that LocalizedSprite wakes with the original
        // in place.
        banner.SetActive(false);
        var renderer = banner.AddComponent<SpriteRenderer>();
        renderer.sprite = Assets.Load<Sprite>("art/banners/game_over.json");
        banner.AddComponent<LocalizedSprite>();

        Localization.SetLocale("zh-CN");
        Assert.Equal("zh-CN", Localization.GetLocale());
        banner.SetActive(true);
        Assert.Equal("art/banners/zh-CN/game_over#game_over", renderer.sprite!.Name);

        // The renderer now holds the Chinese twin, so the second raise passes only if the way back
        // to the original is still known.
        banner.SetActive(false);
        Localization.SetLocale("en");
        banner.SetActive(true);
        Assert.Equal("art/banners/game_over#game_over", renderer.sprite!.Name);
    }
}
