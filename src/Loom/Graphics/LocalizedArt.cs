namespace Loom;

/// <summary>
/// Pictures that carry text have one twin per language that needs its own: the twin of the sheet
/// "art/banners/fight.json" for "zh-CN" is "art/banners/zh-CN/fight.json", with the same frame names. A picture
/// without a twin for the language is shown as it is (the English pictures are the originals).
/// </summary>
public static class LocalizedArt
{
    /// <summary>The sheet sprite path of a sprite's twin in a locale ("art/banners/zh-CN/fight.json#fight" for the
    /// sprite "art/banners/fight#fight"), from the name a sheet gives its sprites ("sheet path#frame").</summary>
    public static string VariantPath(string spriteName, string locale)
    {
        int hash = spriteName.IndexOf('#');
        string sheet = hash < 0 ? spriteName : spriteName[..hash];
        string frame = hash < 0 ? "" : spriteName[hash..];
        if (sheet.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) sheet = sheet[..^5];
        int slash = sheet.LastIndexOf('/');
        return sheet[..(slash + 1)] + locale + "/" + sheet[(slash + 1)..] + ".json" + frame;
    }

    /// <summary>The sprite to show for a locale (the current one when none is given): its twin when the content has
    /// one, else the sprite itself.</summary>
    public static Sprite? For(Sprite? sprite, string? locale = null)
    {
        if (sprite == null || string.IsNullOrEmpty(sprite.Name)) return sprite;
        string path = VariantPath(sprite.Name, locale ?? Localization.GetLocale());
        int hash = path.IndexOf('#');
        string sheet = hash < 0 ? path : path[..hash];
        if (!Assets.IsInsideContent(sheet) || Assets.FindFile(sheet) == null) return sprite;
        return Assets.Load<Sprite>(path) ?? sprite;
    }
}
