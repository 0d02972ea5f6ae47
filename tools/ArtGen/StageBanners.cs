namespace ArtGen;

/// <summary>
/// Pictures of the stage's beginning and end: the "FIGHT!" banner, the stage-clear banner, the glow behind
/// them and the veils of the stage clear and the game over.
/// </summary>
internal static class StageBanners
{
    private static readonly uint[] GoldFill = [Pal.Ember, Pal.Gold, Pal.Gold, Pal.Fire];
    private static readonly uint[] FireFill = [Pal.Gold, Pal.Fire, Pal.Red, Pal.Blood];
    private static readonly uint[] MoonFill = [Pal.White, Pal.Moon, Pal.Sky, Pal.Steel];

    /// <summary>The banners with text: file name, English text (also the key of its translations), size, colours.</summary>
    private static readonly (string Name, string Text, int K, uint[] Fill, uint Top, uint Bottom, string Description)[] Texts =
    [
        ("fight", "FIGHT!", 5, FireFill, Pal.Ember, Pal.BloodDark, "the \"FIGHT!\" banner raised when a stage begins"),
        ("stage_clear", "STAGE CLEAR", 4, GoldFill, Pal.White, Pal.Blood, "the stage-clear banner shown over the white veil"),
        ("game_over", "GAME OVER", 5, MoonFill, Pal.White, Pal.Navy, "the game-over banner shown over the veil"),
        ("victory", "VICTORY", 5, GoldFill, Pal.White, Pal.Blood, "the victory banner shown over the veil when the final fight is won"),
    ];

    public static void Build(Output o)
    {
        foreach (var b in Texts) o.Add(Banner(b.Name, b.Text, b.K, b.Fill, b.Top, b.Bottom, b.Description));
        foreach (var lang in LocaleText.All)
            foreach (var b in Texts)
                o.Add(Banner(b.Name, lang[b.Text], lang.Font, b.Fill, b.Top, b.Bottom, $"{b.Description} ({lang.Code})"), lang.Code);
        o.Add(Glow());
        o.Add(Veil("veil_night", Pal.Navy, "the night-blue game-over veil; stretch it over the screen"));
        o.Add(Veil("veil_dusk", Pal.Dusk, "the dusk-blue stage-clear veil; stretch it over the screen"));
    }

    /// <summary>A plain veil (drawn untinted once faded in).</summary>
    private static Sheet Veil(string name, uint colour, string description)
    {
        var c = new Canvas(8, 8);
        c.Fill(colour);
        return Sheet.Picture(name, c, description);
    }

    private static Sheet Banner(string name, string text, int k, uint[] fill, uint top, uint bottom, string description)
    {
        int w = Font.Width(text) * k + 24, h = Font.GlyphH * k + 20;
        var c = new Canvas(w, h);
        var m = Font.Render(text, k, w, h, 12, 8);
        Font.Title(c, m, fill, top, bottom, Pal.Ink, Pal.A(Pal.Ink, 200), Math.Max(2, k / 2));
        return Sheet.Picture(name, c, description);
    }

    /// <summary>
    /// A banner in a script of an outline font: drawn at a small em size and enlarged in blocks, so its pixels are
    /// as coarse as the capital font's and it stands about as tall as the English banners.
    /// </summary>
    private static Sheet Banner(string name, string text, TrueType font, uint[] fill, uint top, uint bottom, string description)
    {
        const int K = 2;
        const float Em = 19;
        int w = (int)MathF.Ceiling(font.Width(text, Em)) * K + 24, h = (int)MathF.Ceiling((font.Ascent - font.Descent) * Em / font.UnitsPerEm) * K + 16;
        var c = new Canvas(w, h);
        var m = font.Render(text, Em, K, w, h, 12, 6);
        Font.Title(c, m, fill, top, bottom, Pal.Ink, Pal.A(Pal.Ink, 200), 2);
        return Sheet.Picture(name, c, description);
    }

    /// <summary>A soft horizontal flare, brightest in the middle and fading to both ends and edges (dithered).</summary>
    private static Sheet Glow()
    {
        const int W = 320, H = 64;
        var c = new Canvas(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = (x - W / 2f) / (W / 2f), dy = (y - H / 2f) / (H / 2f);
                float v = (1f - dx * dx) * (1f - MathF.Abs(dy));
                if (v <= 0f) continue;
                float d = Stages.Dither(x, y);
                if (v > 0.65f + d * 0.2f) c.Set(x, y, Pal.A(Pal.Ember, 200));
                else if (v > 0.35f + d * 0.25f) c.Set(x, y, Pal.A(Pal.Gold, 150));
                else if (v > 0.1f + d * 0.2f) c.Set(x, y, Pal.A(Pal.Fire, 90));
            }
        return Sheet.Picture("banner_glow", c, "the flare behind a banner");
    }
}
