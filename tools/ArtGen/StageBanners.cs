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

    public static void Build(Output o)
    {
        o.Add(Banner("fight", "FIGHT!", 5, FireFill, Pal.Ember, Pal.BloodDark, "the \"FIGHT!\" banner raised when a stage begins"));
        o.Add(Banner("stage_clear", "STAGE CLEAR", 4, GoldFill, Pal.White, Pal.Blood, "the stage-clear banner shown over the white veil"));
        o.Add(Banner("game_over", "GAME OVER", 5, MoonFill, Pal.White, Pal.Navy, "the game-over banner shown over the veil"));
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
