/*
 * Paints the backgrounds of the six stages and hands them to the output together with the stages'
 * tiles and props. Build walks the themes; BuildLayer paints sky, far, mid and near on a canvas of
 * their own, and Build stacks these back to front for a preview that Mockup finishes with ground,
 * a platform and props. The layer painters choose a scene by the theme's Scenery and compose it
 * from small helpers, later calls covering earlier ones. Random choices come from generators
 * seeded with fixed numbers, positions or the stage index, so the order of the draws is part of
 * the art.
 */
using System.Globalization;
using System.Numerics;

namespace ArtGen;

internal enum Texture { Dirt, Mud, Rock, Brick, Char }
internal enum Platform { Planks, Roots, Ice, Scaffold, Stone, Grate }
/// <summary>
/// Selects the scene in all four layer painters. A value without a case of its own gets plain
/// colour bands in Sky and the default hills in Far (as Forest and Keep do there), but nothing at
/// all in Mid and Near, so a new value needs cases in those two.
/// </summary>
internal enum Scenery { Forest, Marsh, Frost, Mine, Keep, Inferno }

/// <summary>Everything that sets one stage's mood: sky colours, scenery, ground materials, platforms and props.</summary>
internal sealed record Theme(
    int Index, string Name, string Title, Scenery Scenery, uint[] Sky, uint Far, uint FarRim, uint Mid, uint MidLight, uint Near, uint NearLight,
    Ramp Surface, Ramp Ground, Texture Texture, int SurfaceDepth, Platform Platform, string[] Props);

/// <summary>Level art for the six stages: four parallax layers, a 16 px tile set and a prop sheet each.</summary>
internal static class Stages
{
    /// <summary>
    /// The width is also the period of Ridge and Mist, which is what makes the layers join at the
    /// sides. With 16 px tiles the mockup has 32 columns and 18 rows.
    /// </summary>
    public const int LayerW = 512, LayerH = 288, Tile = 16;

    /// <summary>
    /// Index is more than a position: it goes into the output's subfolder name and into the seeds
    /// of Mid (100 + Index), Near (200 + Index) and the default hills of Far (20 + Index).
    /// Renumbering a stage therefore changes its pictures as well as its path.
    /// </summary>
    public static readonly Theme[] All =
    [
        new(0, "wolfwood", "Wolfwood", Scenery.Forest, [Pal.Navy, Pal.Night, Pal.Dusk, Pal.Steel, Pal.Sky],
            Pal.Dusk, Pal.Steel, Pal.TealDeep, Pal.Teal, Pal.Ink, Pal.TealDeep,
            new(Pal.TealDeep, Pal.Teal, Pal.Green, Pal.Sea), Ramps.Dirt, Texture.Dirt, 5, Platform.Planks,
            ["pine_small", "rock", "bush", "stump", "signpost"]),
        new(1, "fenmire", "Fenmire", Scenery.Marsh, [Pal.Ink, Pal.Navy, Pal.TealDeep, Pal.Teal, Pal.Green],
            Pal.TealDeep, Pal.Teal, Pal.Navy, Pal.TealDeep, Pal.Ink, Pal.Navy,
            new(Pal.TealDeep, Pal.Teal, Pal.Green, Pal.Mint), new(Pal.Ink, Pal.BrownDark, Pal.Brown, Pal.Tan), Texture.Mud, 4, Platform.Roots,
            ["reeds", "dead_tree", "lantern", "skull_rock", "mushrooms"]),
        new(2, "frostfang", "Frostfang Pass", Scenery.Frost, [Pal.Steel, Pal.Sky, Pal.Moon, Pal.White],
            Pal.Sky, Pal.White, Pal.Steel, Pal.Moon, Pal.Dusk, Pal.Steel,
            new(Pal.Steel, Pal.Moon, Pal.White, Pal.White), new(Pal.Night, Pal.Dusk, Pal.Steel, Pal.Sky), Texture.Rock, 5, Platform.Ice,
            ["ice_crystal", "snow_rock", "fence", "frozen_bush", "pine_small"]),
        new(3, "emberdeep", "Emberdeep Mines", Scenery.Mine, [Pal.Ink, Pal.Ink, Pal.BrownDark, Pal.BloodDark, Pal.Blood],
            Pal.BrownDark, Pal.Brown, Pal.Ink, Pal.BrownDark, Pal.Ink, Pal.Navy,
            new(Pal.WolfDark, Pal.WolfGrey, Pal.WolfMid, Pal.WolfLight), new(Pal.Ink, Pal.Navy, Pal.WolfDark, Pal.WolfGrey), Texture.Rock, 3, Platform.Scaffold,
            ["crate", "mine_cart", "lantern", "crystals", "beam"]),
        new(4, "greykeep", "The Grey Keep", Scenery.Keep, [Pal.Ink, Pal.Navy, Pal.Night, Pal.Violet, Pal.Dusk],
            Pal.Navy, Pal.Night, Pal.WolfDark, Pal.WolfGrey, Pal.Ink, Pal.WolfDark,
            new(Pal.WolfDark, Pal.WolfGrey, Pal.WolfMid, Pal.WolfLight), new(Pal.Ink, Pal.WolfDark, Pal.WolfGrey, Pal.WolfMid), Texture.Brick, 3, Platform.Stone,
            ["column", "banner", "torch", "barrel", "crate"]),
        new(5, "throne", "Gudro's Hall", Scenery.Inferno, [Pal.Ink, Pal.BloodDark, Pal.Blood, Pal.Red, Pal.Fire],
            Pal.BloodDark, Pal.Blood, Pal.Ink, Pal.BloodDark, Pal.Ink, Pal.Navy,
            new(Pal.Ink, Pal.WolfDark, Pal.WolfGrey, Pal.WolfMid), new(Pal.Ink, Pal.Navy, Pal.WolfDark, Pal.Blood), Texture.Char, 3, Platform.Grate,
            ["brazier", "skull_pike", "war_banner", "spikes", "barrel"]),
    ];

    /// <summary>
    /// Ordered back to front. The position in this array is the case number in BuildLayer's switch,
    /// the "layer" value in the metadata and the stacking order in Build, so a reordering has to be
    /// carried over to the switch.
    /// </summary>
    private static readonly (string Name, float Parallax)[] Layers = [("sky", 0f), ("far", 0.15f), ("mid", 0.35f), ("near", 0.6f)];

    public static void Build(Output o)
    {
        foreach (var t in All)
        {
            // Index and name together, such as "0_wolfwood"; the layers, tiles, props and mockup
            // of a stage share this key.
            string sub = $"{t.Index}_{t.Name}";
            var mock = new Canvas(LayerW, LayerH);
            for (int l = 0; l < Layers.Length; l++)
            {
                // BuildLayer has already added the sheet when it returns; the canvas comes back
                // just so that it can be stacked into the preview.
                var c = BuildLayer(o, t, Layers[l].Name, sub);
                mock.Blit(c, 0, 0);
            }
            var tiles = Tiles.Sheet(t);
            var props = Props.Sheet(t);
            o.Add(tiles, sub);
            o.Add(props, sub);
            o.Mockups.Add((sub, Mockup(mock, tiles, props)));
        }
    }

    /// <summary>Draws one background layer of a stage and adds its sheet.</summary>
    public static Canvas BuildLayer(Output o, Theme t, string layer, string? sub = null)
    {
        // The name must be one of those in Layers. For any other, FindIndex gives -1 and the
        // Layers[l] lookup below throws before a sheet is added.
        int l = Array.FindIndex(Layers, x => x.Name == layer);
        // WrapX lets a shape that runs over one side continue on the other, which the "repeatX" in
        // the metadata relies on. The masks of the scenery pieces set it for the same reason.
        var c = new Canvas(LayerW, LayerH) { WrapX = true };
        switch (l)
        {
            case 0: Sky(c, t); break;
            case 1: Far(c, t); break;
            case 2: Mid(c, t); break;
            default: Near(c, t); break;
        }
        var s = Sheet.Picture("bg_" + layer, c, $"stage {t.Index} \"{t.Title}\", background layer {l} ({layer}), tiles horizontally");
        // The invariant culture keeps the decimal point in the parallax: 0.15 must not become
        // "0,15" on a machine with comma decimals, as the comma would split the value in the
        // metadata.
        s.MetaExtra = string.Create(CultureInfo.InvariantCulture,
            $"\"layer\": {l}, \"parallax\": {Layers[l].Parallax}, \"repeatX\": true, \"anchor\": \"bottom\"");
        o.Add(s, sub);
        return c;
    }

    /// <summary>The layers with a strip of ground, a slope, a platform, props and the heroes, as a player would see it.</summary>
    private static Canvas Mockup(Canvas bg, Sheet tiles, Sheet props)
    {
        var c = bg.Clone();
        // Looks a tile up by its frame name. The names used below have to exist in the sheet from
        // Tiles.Sheet, since a missing one ends in a null reference here.
        Canvas T(string n) => tiles.Frames.Find(f => f.Name == n)!.Image;
        int gy = 240;
        for (int x = 0; x < LayerW; x += Tile)
        {
            int col = x / Tile;
            // Column 12 (x = 192) climbs, columns 13 to 19 form a plateau one tile higher, and
            // column 20 (x = 320) descends. The slope tiles sit in the raised row, at 224 instead
            // of 240, so that they join both levels.
            string top = col == 12 ? "slope_up" : col > 12 && col < 20 ? "fill" : col == 20 ? "slope_down" : "top";
            int y = col > 12 && col < 20 ? gy - Tile : gy;
            if (col == 12 || col == 20) y = gy - Tile;
            c.Blit(T(top), x, y);
            // Column and row are added so that the alternative tile falls on diagonals: in column
            // 2 at yy = 256 the sum is 2 + 16 = 18, which gives "fill_alt", while column 0 in the
            // same row gives 16 and the plain "fill".
            for (int yy = y + Tile; yy < LayerH; yy += Tile) c.Blit(T((col + yy / Tile) % 3 == 0 ? "fill_alt" : "fill"), x, yy);
            // The plateau's upper row received a "fill" above; its grass or stone edge goes over
            // it here.
            if (col > 12 && col < 20) c.Blit(T("top"), x, gy - Tile);
        }
        // Five tiles from x = 380 to 460, with an end piece at either side.
        for (int k = 0; k < 5; k++) c.Blit(T(k == 0 ? "oneway_left" : k == 4 ? "oneway_right" : "oneway_mid"), 380 + k * Tile, 180);
        // The props land at x = 20, 90, 160, 390 and 460. Without the extra 160 the fourth and
        // fifth would start at 230 and 300, inside the plateau, although they are placed for the
        // lower ground. The + 1 lets the cell's last row overlap the first row of the ground.
        for (int k = 0; k < props.Frames.Count; k++) c.Blit(props.Frames[k].Image, 20 + k * 70 + (k > 2 ? 160 : 0), gy - props.CellH + 1);
        return c;
    }

    // ---- helpers ------------------------------------------------------------------------------------

    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>Ordered-dither threshold in [0, 1) for a pixel.</summary>
    public static float Dither(int x, int y) => (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;

    /// <summary>Colour bands from top to bottom between y0 and y1, dithered where they meet.</summary>
    private static void Bands(Canvas c, uint[] cols, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            // Position measured in colours: the whole part picks the band, the fraction says how
            // far the row is into it. With five colours over 288 rows a band is 72 rows high; row
            // 100 gives 1.39, still flat colour 1, and row 130 gives 1.81, where about half the
            // pixels already take colour 2.
            float t = (y - y0) / (float)(y1 - y0) * (cols.Length - 1);
            // The cap keeps cols[i + 1] inside the array should rounding push t up to the last
            // colour. The array needs at least two colours.
            int i = Math.Min(cols.Length - 2, (int)t);
            float f = t - i;
            for (int x = 0; x < c.W; x++)
            {
                // only the last third of each band is dithered, so the bands read as flat steps
                float g = M.Clamp01((f - 0.62f) / 0.38f);
                c.Set(x, y, g > Dither(x, y) ? cols[i + 1] : cols[i]);
            }
        }
    }

    /// <summary>A height profile that repeats over the layer width (integer frequencies only).</summary>
    private static float Ridge(float x, uint seed, float amp, params int[] freqs)
    {
        // A new generator per call gives the same phases for every x, so the separate calls form
        // one smooth curve. It also means that two callers with equal arguments get the same
        // outline, which Snowcaps and Lava depend on.
        var rng = new Rng(seed);
        float h = 0, total = 0;
        foreach (int f in freqs)
        {
            // Higher frequencies get smaller waves, so they add roughness without hiding the broad
            // shape: frequency 4 has half the weight of frequency 1.
            float a = amp / MathF.Sqrt(f);
            h += a * M.Sin(f * 6.283185f * x / LayerW + rng.Range(0f, 6.283f));
            total += a;
        }
        // Dividing by the sum of the weights keeps the result within -amp to amp however many
        // frequencies are given, so a profile of 165 with amp 30 stays between rows 135 and 195.
        // The floor on the divisor makes an empty list yield 0.
        return h * amp / MathF.Max(1e-3f, total);
    }

    /// <summary>Fills below a profile with a colour, with a lighter rim on the top edge.</summary>
    private static void Hills(Canvas c, Func<int, float> top, uint fill, uint rim, int rimWidth = 1)
    {
        for (int x = 0; x < c.W; x++)
        {
            // Clamped so that a profile above the canvas starts at row 0. With a profile of 252.4
            // and a rim of 2, rows 252 and 253 are rim and the fill starts at 254; a rim of 0
            // leaves the fill alone.
            int y0 = Math.Max(0, (int)MathF.Round(top(x)));
            for (int y = y0; y < c.H; y++) c.Set(x, y, y < y0 + rimWidth ? rim : fill);
        }
    }

    /// <summary>
    /// Draws a disc lit from the upper left, a two-step dithered halo and four small craters. The
    /// halo ends 6 px outside the disc, which is also the margin of the loops, so a wider halo
    /// needs wider loops.
    /// </summary>
    private static void Moon(Canvas c, int cx, int cy, int r, uint body, uint light, uint shade)
    {
        for (int y = cy - r - 6; y <= cy + r + 6; y++)
            for (int x = cx - r - 6; x <= cx + r + 6; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d <= r)
                {
                    // The factors (-0.6, -0.8) are a unit vector to the upper left, so the sum is
                    // the distance from the centre towards the light. For r = 16 the limit is
                    // -5.6: the centre gives 0 and is lit, while a pixel 6 right and 6 down gives
                    // -8.4 and keeps the body colour, leaving a crescent at the lower right.
                    bool lit = (x - cx) * -0.6f + (y - cy) * -0.8f > -r * 0.35f;
                    c.Set(x, y, lit ? light : body);
                }
                else if (d <= r + 3 && Dither(x, y) < 0.5f) c.Blend(x, y, Pal.A(light, 70));
                else if (d <= r + 6 && Dither(x, y) < 0.25f) c.Blend(x, y, Pal.A(light, 50));
            }
        // craters
        var rng = new Rng((uint)(cx * 7 + cy));
        // The crater seed comes from the moon's centre, so moving the moon rearranges them.
        // Offsets of at most half the radius keep them inside the disc.
        for (int k = 0; k < 4; k++)
        {
            int x = cx + rng.Range(-r / 2, r / 2), y = cy + rng.Range(-r / 2, r / 2);
            c.Set(x, y, shade); c.Set(x + 1, y, shade); c.Set(x, y + 1, shade);
        }
    }

    // The stage camera sees the sky's rows from about 42 down (it never scrolls vertically); on a 16:9 screen the
    // health bars, portraits and the clock panel cover the screen's top 115 px, the sky's rows above 76. A moon
    // whose disc starts below that (its faint halo may touch the bars' lower edge) stands clear of them at every
    // camera position, and on wider or taller windows too.
    private const int SkyRowsUnderHud = 78;

    // The far, mid and near layers show at one scale (3.2 screen px per art px at 720 lines): there the bars cover
    // the rows above 138. Lit windows and flames start below that.
    private const int LayerRowsUnderHud = 140;

    /// <summary>The centre row for a moon of radius r whose disc starts just below the bars.</summary>
    private static int ClearOfHud(int r) => SkyRowsUnderHud + r;

    /// <summary>
    /// Scatters stars over the rows above maxY. The draws run star by star, so a higher count
    /// leaves the earlier stars where they were, while another chance test inside the loop would
    /// move those that follow.
    /// </summary>
    private static void Stars(Canvas c, uint seed, int maxY, int count)
    {
        var rng = new Rng(seed);
        for (int k = 0; k < count; k++)
        {
            int x = rng.Range(0, c.W), y = rng.Range(0, maxY);
            uint col = rng.Chance(0.2f) ? Pal.White : Pal.Moon;
            c.Set(x, y, rng.Chance(0.7f) ? Pal.A(col, 160) : col);
            // About one star in twelve gets four fainter arms.
            if (rng.Chance(0.08f)) { c.Set(x - 1, y, Pal.A(col, 120)); c.Set(x + 1, y, Pal.A(col, 120)); c.Set(x, y - 1, Pal.A(col, 120)); c.Set(x, y + 1, Pal.A(col, 120)); }
        }
    }

    /// <summary>Long flat clouds: stacked ellipses, light on top.</summary>
    private static void Clouds(Canvas c, uint seed, int n, int yMin, int yMax, uint body, uint top)
    {
        var rng = new Rng(seed);
        for (int k = 0; k < n; k++)
        {
            float x = rng.Range(0f, LayerW), y = rng.Range(yMin, yMax);
            float w = rng.Range(30f, 70f), h = rng.Range(4f, 8f);
            var m = new Mask(c.W, c.H) { WrapX = true };
            // One wide ellipse with two smaller, higher ones makes a lumpy top. A mask per cloud
            // lets a later cloud, light part included, cover an earlier one.
            m.Ellipse(new(x, y), w, h).Ellipse(new(x - w * 0.3f, y - h * 0.6f), w * 0.45f, h * 0.9f).Ellipse(new(x + w * 0.25f, y - h * 0.4f), w * 0.5f, h);
            var lit = new Mask(c.W, c.H) { WrapX = true };
            // The light area is an ellipse shifted up and left, cut to the cloud's shape so that
            // it can't spill into the sky.
            lit.Ellipse(new(x - 2, y - h * 0.9f), w * 0.9f, h * 0.8f).Intersect(m);
            // flat underside
            m.Rect(x - w - 2, y + h * 0.4f, 2 * w + 4, 20, erase: true);
            // The same cut as for the body. The light mask was intersected before the underside
            // was removed, so without this it would keep pixels below the flat edge.
            lit.Rect(x - w - 2, y + h * 0.4f, 2 * w + 4, 20, erase: true);
            m.Flat(c, body);
            lit.Flat(c, top);
        }
    }

    // ---- layers ----------------------------------------------------------------------------------------

    private static void Sky(Canvas c, Theme t)
    {
        // The bands fill the whole canvas and must come first; everything in the switch is painted
        // over them.
        Bands(c, t.Sky, 0, LayerH);
        switch (t.Scenery)
        {
            case Scenery.Forest:
                Stars(c, 1, 140, 90);
                // The disc's centre lies at row 78 + 16 = 94, so its upper edge is at 78.
                Moon(c, 350, ClearOfHud(16), 16, Pal.Moon, Pal.White, Pal.Sky);
                Clouds(c, 2, 6, 90, 170, Pal.A(Pal.Dusk, 255), Pal.Steel);
                break;
            case Scenery.Marsh:
                Stars(c, 3, 100, 40);
                Moon(c, 180, ClearOfHud(13), 13, Pal.Mint, Pal.White, Pal.Sea);
                Clouds(c, 4, 8, 70, 200, Pal.TealDeep, Pal.Teal);
                break;
            case Scenery.Frost:
                Moon(c, 170, ClearOfHud(16), 16, Pal.White, Pal.White, Pal.Moon);
                Clouds(c, 5, 9, 40, 180, Pal.Moon, Pal.White);
                // falling snow
                var rng = new Rng(6);
                // Drawn after the moon and the clouds, so the flakes fall in front of them.
                for (int k = 0; k < 160; k++) c.Set(rng.Range(0, LayerW), rng.Range(0, LayerH), rng.Chance(0.5f) ? Pal.White : Pal.A(Pal.White, 150));
                break;
            case Scenery.Mine:
                // strata of the rock wall, each ledge lit from above, with a few glinting ore specks
                for (int k = 0; k < 9; k++)
                {
                    int yBase = 14 + k * 24;
                    uint seed = 70 + (uint)k;
                    for (int x = 0; x < LayerW; x++)
                    {
                        // Nine ledges, 24 rows apart from row 14 to 206, with their own seeds 70
                        // to 78. An amplitude of 7 moves neighbours at most 14 rows towards one
                        // another, so they can't cross.
                        int y = yBase + (int)Ridge(x, seed, 7, 3, 7, 17, 31);
                        c.Set(x, y, Pal.Navy);
                        c.Set(x, y + 1, Pal.Ink);
                        // 13 and 29 have no common factor, so a ledge gets one crack per 29
                        // columns, and k shifts them from ledge to ledge: the first ledge has them
                        // at x = 0, 29, 58, the second at 24, 53, 82.
                        if ((x * 13 + k * 7) % 29 == 0) c.Line(x, y + 2, x + 2, y + 9, Pal.Ink);
                    }
                }
                var rr = new Rng(7);
                for (int k = 0; k < 30; k++) { int x = rr.Range(0, LayerW), y = rr.Range(0, 200); c.Set(x, y, Pal.Ice); c.Set(x + 1, y, Pal.A(Pal.Sky, 160)); }
                break;
            case Scenery.Keep:
                Stars(c, 8, 180, 130);
                Moon(c, 160, ClearOfHud(20), 20, Pal.Moon, Pal.White, Pal.Sky);
                Clouds(c, 9, 5, 110, 190, Pal.Night, Pal.Violet);
                break;
            case Scenery.Inferno:
                // a swollen red sun behind smoke
                Moon(c, 256, 200, 46, Pal.Red, Pal.Fire, Pal.Blood);
                // The smoke follows the sun so that it can cover it, the lighter batch first and
                // the darker one in front.
                Clouds(c, 10, 10, 40, 210, Pal.BloodDark, Pal.Blood);
                Clouds(c, 11, 6, 20, 120, Pal.Ink, Pal.BloodDark);
                break;
        }
    }

    private static void Far(Canvas c, Theme t)
    {
        switch (t.Scenery)
        {
            case Scenery.Frost:
                Hills(c, x => 130 + Ridge(x, 21, 50, 2, 3, 5, 9, 17), t.Far, t.FarRim, 0);
                // The profile has to repeat the one given to Hills in every number, or the snow
                // would float off the ridge. Hills gets a rim of 0 here because the snow forms the
                // edge.
                Snowcaps(c, x => 130 + Ridge(x, 21, 50, 2, 3, 5, 9, 17), 150, Pal.White, Pal.Moon);
                break;
            case Scenery.Mine:
                Stalactites(c, 22, t.Far, t.FarRim, 110);
                Hills(c, x => 220 + Ridge(x, 23, 14, 3, 5, 11), t.Far, t.FarRim);
                break;
            case Scenery.Inferno:
                Hills(c, x => 170 + Ridge(x, 24, 40, 2, 4, 7, 13), t.Far, t.FarRim);
                // Same profile as the hills above, so the cracks start on the slope itself.
                Lava(c, x => 170 + Ridge(x, 24, 40, 2, 4, 7, 13), 25);
                break;
            case Scenery.Marsh:
                // a low, distant shore: the moon hangs clear above it
                Hills(c, x => 190 + Ridge(x, 21, 20, 2, 3, 5, 11), t.Far, t.FarRim);
                break;
            default:
                Hills(c, x => 165 + Ridge(x, 20 + (uint)t.Index, 30, 2, 3, 5, 11), t.Far, t.FarRim);
                break;
        }
    }

    private static void Mid(Canvas c, Theme t)
    {
        // One generator serves the whole layer, so adding or removing a draw in a scene, or in a
        // helper it calls, shifts everything painted after it. Near works the same way with its
        // own seed.
        var rng = new Rng(100 + (uint)t.Index);
        switch (t.Scenery)
        {
            case Scenery.Forest:
                Hills(c, x => 215 + Ridge(x, 31, 10, 2, 5, 9), t.Mid, t.Mid);
                for (int k = 0; k < 34; k++)
                {
                    // Even steps of about 15 px with up to 5 px of jitter give a closed forest
                    // edge; freely random positions, as in Near, would leave gaps and clumps.
                    float x = k * LayerW / 34f + rng.Range(-5f, 5f);
                    Pine(c, x, 222 + rng.Range(-4f, 8f), rng.Range(50f, 90f), t.Mid, t.MidLight, rng);
                }
                break;
            case Scenery.Marsh:
                Hills(c, x => 232 + Ridge(x, 32, 6, 3, 7), t.Mid, t.Mid);
                for (int k = 0; k < 9; k++) DeadTree(c, k * LayerW / 9f + rng.Range(-15f, 15f), 236, rng.Range(50f, 85f), t.Mid, rng);
                // Comes after the trees so that it veils their feet, which stand at row 236 inside
                // its rows 205 to 245.
                Mist(c, 205, 245, Pal.Sea, 70);
                break;
            case Scenery.Frost:
                Hills(c, x => 185 + Ridge(x, 33, 34, 3, 4, 7, 15), t.Mid, t.Mid, 0);
                Snowcaps(c, x => 185 + Ridge(x, 33, 34, 3, 4, 7, 15), 200, Pal.White, Pal.Moon);
                for (int k = 0; k < 22; k++)
                {
                    float x = rng.Range(0f, LayerW);
                    Pine(c, x, 250 + rng.Range(-6f, 10f), rng.Range(28f, 46f), Pal.Dusk, Pal.Steel, rng, snow: true);
                }
                break;
            case Scenery.Mine:
                // Frames at x = 40, 168, 296 and 424. The step of 128 equals the length of a
                // frame's rails and divides the layer width, so the track runs on without a break,
                // also over the side edge.
                for (int k = 0; k < 4; k++) MineFrame(c, k * 128 + 40, 250, 110, rng);
                break;
            case Scenery.Keep:
                Hills(c, x => 238, t.Mid, t.Mid);
                Castle(c, t, rng, burning: false);
                break;
            case Scenery.Inferno:
                Hills(c, x => 236, t.Mid, t.Mid);
                Castle(c, t, rng, burning: true);
                break;
        }
    }

    private static void Near(Canvas c, Theme t)
    {
        var rng = new Rng(200 + (uint)t.Index);
        switch (t.Scenery)
        {
            case Scenery.Forest:
                Hills(c, x => 252 + Ridge(x, 41, 8, 3, 8, 19), t.Near, t.NearLight, 2);
                // The foot at row 262 lies below the lowest possible hill edge (252 + 8), so the
                // trunks rise out of the ground.
                for (int k = 0; k < 12; k++) Pine(c, rng.Range(0f, LayerW), 262, rng.Range(70f, 110f), Pal.Ink, Pal.TealDeep, rng);
                for (int k = 0; k < 30; k++) Bush(c, rng.Range(0f, LayerW), 258 + rng.Range(0f, 10f), rng.Range(6f, 14f), Pal.Ink, Pal.TealDeep);
                break;
            case Scenery.Marsh:
                Hills(c, x => 260 + Ridge(x, 42, 5, 4, 9), t.Near, t.NearLight, 2);
                // still water with reflections
                for (int y = 268; y < LayerH; y++)
                    for (int x = 0; x < LayerW; x++)
                        c.Set(x, y, (y - 268) % 5 == 0 && Dither(x / 3, y) < 0.3f ? Pal.Teal : Pal.TealDeep);
                // The water has just replaced row 268 and everything under it, so the reeds,
                // rooted at 270, have to follow it to stand in front.
                for (int k = 0; k < 40; k++) Reed(c, rng.Range(0f, LayerW), 270, rng.Range(12f, 30f), Pal.Ink, Pal.Navy, rng);
                Fireflies(c, rng, 20, 180, 260);
                break;
            case Scenery.Frost:
                Hills(c, x => 258 + Ridge(x, 43, 9, 2, 5, 11), Pal.Moon, Pal.White, 2);
                for (int k = 0; k < 10; k++) Pine(c, rng.Range(0f, LayerW), 266, rng.Range(50f, 80f), Pal.Night, Pal.Dusk, rng, snow: true);
                break;
            case Scenery.Mine:
                Hills(c, x => 254 + Ridge(x, 44, 10, 3, 7, 15), t.Near, t.NearLight, 1);
                for (int k = 0; k < 10; k++) Crystal(c, rng.Range(0f, LayerW), 258 + rng.Range(0f, 8f), rng.Range(8f, 16f), rng);
                for (int k = 0; k < 3; k++) Lamp(c, rng.Range(0f, LayerW), 200 + rng.Range(0f, 20f));
                break;
            case Scenery.Keep:
                Hills(c, x => 262 + Ridge(x, 45, 4, 5, 11), t.Near, t.NearLight, 1);
                // Starts are 102.4 px apart with up to 40 px of jitter, so at least 62 px remain
                // between them; as a wall is at most 60 px wide, two walls don't overlap.
                for (int k = 0; k < 5; k++) RuinedWall(c, k * LayerW / 5f + rng.Range(0f, 40f), 262, rng);
                break;
            case Scenery.Inferno:
                Hills(c, x => 256 + Ridge(x, 46, 8, 3, 7, 17), t.Near, t.NearLight, 1);
                for (int k = 0; k < 14; k++) Spike(c, rng.Range(0f, LayerW), 258, rng.Range(14f, 30f), rng);
                Embers(c, rng, 60, 60, 250);
                break;
        }
    }

    // ---- scenery pieces ----------------------------------------------------------------------------

    private static void Snowcaps(Canvas c, Func<int, float> top, float line, uint snow, uint shade)
    {
        for (int x = 0; x < c.W; x++)
        {
            // Rounded the same way as in Hills, so the snow begins exactly on the hill's upper
            // row. Columns whose top lies below the snow line stay bare.
            int y0 = (int)MathF.Round(top(x));
            if (y0 > line) continue;
            // Snow gets deeper with height: on a peak at row 100 and a line of 150 it is 30 + 2
            // rows plus 0 to 2, on the line itself 2 to 4. The last term changes from column to
            // column and frays the lower edge, whose final row takes the shade colour.
            int depth = (int)((line - y0) * 0.6f) + 2 + ((x * 7) % 3);
            for (int y = y0; y < y0 + depth; y++) c.Set(x, y, y > y0 + depth - 2 ? shade : snow);
        }
    }

    /// <summary>
    /// Draws a pine with its foot at (x, y): a trunk, then at least three overlapping triangles
    /// that narrow upwards. A height of 28 gives three tiers, 90 gives six.
    /// </summary>
    private static void Pine(Canvas c, float x, float y, float h, uint body, uint light, Rng rng, bool snow = false)
    {
        var m = new Mask(c.W, c.H) { WrapX = true };
        int tiers = Math.Max(3, (int)(h / 14));
        m.Rect(x - 1.5f, y - h * 0.25f, 3, h * 0.3f);
        for (int i = 0; i < tiers; i++)
        {
            float f = i / (float)tiers;
            float ty = y - h * 0.18f - f * h * 0.82f;
            // The lowest tier's half width is 0.28 of the height; with six tiers the uppermost has
            // shrunk to 0.375 of that.
            float w = h * 0.28f * (1 - f * 0.75f);
            m.Tri(new(x - w, ty), new(x + w, ty), new(x, ty - h * 0.32f));
        }
        // The highlights below are found in this tree's mask, not on the canvas, so they follow
        // its own outline even where it stands before other trees. The scan for the left edge
        // stops at the trunk, which leaves the right side dark.
        m.Flat(c, body);
        // light catches the left edges (the moon is up there)
        for (int yy = (int)(y - h); yy <= y; yy++)
            for (int xx = (int)(x - h * 0.3f); xx <= x; xx++)
                if (m[xx, yy] && !m[xx - 1, yy]) c.Set(xx, yy, snow ? Pal.White : light);
        // Snow lies wherever the pixel above is outside the tree, so the tier edges catch it too.
        // It runs last and overrides the light on the left edge.
        if (snow)
            for (int yy = (int)(y - h); yy <= y; yy++)
                for (int xx = (int)(x - h * 0.3f); xx <= x + h * 0.3f; xx++)
                    if (m[xx, yy] && !m[xx, yy - 1]) { c.Set(xx, yy, Pal.White); c.Set(xx, yy + 1, Pal.Moon); }
    }

    private static void Bush(Canvas c, float x, float y, float r, uint body, uint light)
    {
        var m = new Mask(c.W, c.H) { WrapX = true };
        m.Circle(new(x, y), r).Circle(new(x - r * 0.8f, y + r * 0.3f), r * 0.7f).Circle(new(x + r * 0.8f, y + r * 0.25f), r * 0.75f);
        m.Flat(c, body);
        // Cut to the bush's shape, then half of its pixels are drawn, which gives a leafy
        // highlight instead of a flat spot.
        var lit = new Mask(c.W, c.H) { WrapX = true }.Circle(new(x - r * 0.3f, y - r * 0.4f), r * 0.55f).Intersect(m);
        for (int yy = (int)(y - r); yy <= y + r; yy++)
            for (int xx = (int)(x - 2 * r); xx <= x + 2 * r; xx++)
                if (lit[xx, yy] && Dither(xx, yy) < 0.5f) c.Set(xx, yy, light);
    }

    private static void DeadTree(Canvas c, float x, float y, float h, uint col, Rng rng)
    {
        var m = new Mask(c.W, c.H) { WrapX = true };
        // Draws a limb and then splits it in two until depth runs out; a start depth of 3 makes 1
        // + 2 + 4 + 8 = 15 limbs. A limb tapers to 0.6 of its radius and its children begin with
        // that radius, so the joints are smooth. The first child's whole subtree uses the
        // generator before the second child does.
        void Branch(Vector2 a, float ang, float len, float r, int depth)
        {
            var b = a + V.Dir(ang) * len;
            m.Capsule(a, b, r, r * 0.6f);
            if (depth <= 0) return;
            Branch(b, ang + rng.Range(20f, 45f), len * 0.62f, r * 0.6f, depth - 1);
            Branch(b, ang - rng.Range(20f, 45f), len * 0.58f, r * 0.6f, depth - 1);
        }
        Branch(new(x, y), 90 + rng.Range(-8f, 8f), h * 0.45f, 3.5f, 3);
        m.Ellipse(new(x, y), 7, 3);
        m.Flat(c, col);
    }

    private static void Mist(Canvas c, int y0, int y1, uint col, int alpha)
    {
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < c.W; x++)
            {
                float t = (y - y0) / (float)(y1 - y0);
                float wave = 0.5f + 0.5f * M.Sin(x * 6.283f * 3 / LayerW + y * 0.3f);
                // Density is highest halfway down and fades to nothing at the upper row, while the
                // wave varies it from 0.6 to 1. Three whole waves fit the layer width, so the mist
                // joins at the sides, and the y term slants them.
                float a = (1 - MathF.Abs(t * 2 - 1)) * (0.6f + 0.4f * wave);
                if (a > Dither(x, y) + 0.1f) c.Blend(x, y, Pal.A(col, alpha));
            }
    }

    private static void Reed(Canvas c, float x, float y, float h, uint col, uint tip, Rng rng)
    {
        float lean = rng.Range(-4f, 4f);
        c.Line(x, y, x + lean, y - h, col);
        c.Line(x + 1, y, x + lean + 1, y - h * 0.7f, col);
        // Half of the reeds carry a brown head; the others end in a thin tip that bends further in
        // the direction of the lean.
        if (rng.Chance(0.5f)) { c.Rect((int)(x + lean) - 1, (int)(y - h) - 1, 3, 6, Pal.BrownDark); c.Set((int)(x + lean) - 1, (int)(y - h) - 1, Pal.Brown); }
        else c.Line(x + lean, y - h, x + lean * 1.6f, y - h - 4, tip);
    }

    private static void Fireflies(Canvas c, Rng rng, int n, int y0, int y1)
    {
        for (int k = 0; k < n; k++)
        {
            int x = rng.Range(0, LayerW), y = rng.Range(y0, y1);
            c.Set(x, y, Pal.Ember);
            c.Blend(x - 1, y, Pal.A(Pal.Gold, 120)); c.Blend(x + 1, y, Pal.A(Pal.Gold, 120));
            c.Blend(x, y - 1, Pal.A(Pal.Gold, 120)); c.Blend(x, y + 1, Pal.A(Pal.Gold, 120));
        }
    }

    private static void Stalactites(Canvas c, uint seed, uint body, uint rim, int maxLen)
    {
        var rng = new Rng(seed);
        var m = new Mask(c.W, c.H) { WrapX = true };
        for (int x = 0; x < LayerW; x += 1)
        {
            float h = 30 + Ridge(x, seed, 14, 3, 7, 13, 29);
            m.Rect(x, 0, 1, h);
        }
        for (int k = 0; k < 40; k++)
        {
            // The longest tip reaches row 130, well above the cave floor that Far draws between
            // rows 206 and 234.
            float x = rng.Range(0f, LayerW), w = rng.Range(3f, 9f), len = rng.Range(15f, maxLen);
            m.Tri(new(x - w, 20), new(x + w, 20), new(x + rng.Range(-2f, 2f), 20 + len));
        }
        m.Flat(c, body);
        for (int y = 1; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
                if (m[x, y] && !m[x - 1, y]) c.Set(x, y, rim);
    }

    private static void Lava(Canvas c, Func<int, float> top, uint seed)
    {
        var rng = new Rng(seed);
        // glowing cracks running down the dark slopes
        for (int k = 0; k < 14; k++)
        {
            // A crack starts two rows under the hill's edge and drifts up to a pixel sideways per
            // row, for 30 rows or until the canvas ends. The first eight rows are gold, the rest
            // fire-coloured.
            int x = rng.Range(0, LayerW);
            float y = top(x) + 2;
            float px = x;
            for (int s = 0; s < 30; s++)
            {
                c.Set((int)px, (int)y, s < 8 ? Pal.Gold : Pal.Fire);
                px += rng.Range(-1f, 1f);
                y += 1;
                if (y >= LayerH) break;
            }
        }
    }

    /// <summary>
    /// Draws two posts, a beam with braces, a hanging lamp and a stretch of rails, where y is the
    /// floor and h the height of the posts.
    /// </summary>
    private static void MineFrame(Canvas c, float x, float y, float h, Rng rng)
    {
        var m = new Mask(c.W, c.H) { WrapX = true };
        m.Rect(x - 40, y - h, 6, h).Rect(x + 34, y - h, 6, h).Rect(x - 46, y - h - 6, 92, 7);
        m.Capsule(new(x - 34, y - h + 2), new(x - 18, y - h + 18), 1.5f).Capsule(new(x + 34, y - h + 2), new(x + 18, y - h + 18), 1.5f);
        m.Flat(c, Pal.BrownDark);
        for (int yy = (int)(y - h - 6); yy < y; yy++)
            for (int xx = (int)x - 46; xx < x + 46; xx++)
                if (m[xx, yy] && !m[xx - 1, yy]) c.Set(xx, yy, Pal.Brown);
        // a hanging lantern and its glow
        Lamp(c, x, y - h + 22);
        // rails on the floor
        c.Line(x - 64, y - 1, x + 64, y - 1, Pal.WolfGrey);
        // Sixteen sleepers, 8 px apart from -60 to 60; the next frame's first one comes at 68, so
        // the spacing carries on from frame to frame.
        for (int k = -60; k < 64; k += 8) c.Rect((int)x + k, (int)y, 4, 2, Pal.BrownDark);
    }

    private static void Lamp(Canvas c, float x, float y)
    {
        for (int yy = (int)y - 14; yy <= y + 14; yy++)
            for (int xx = (int)x - 14; xx <= x + 14; xx++)
            {
                float d = MathF.Sqrt((xx - x) * (xx - x) + (yy - y) * (yy - y));
                // The chance of a glowing pixel falls from 0.55 at the centre to 0.3 at 7 px and
                // 0.05 at the rim. The lamp itself is drawn afterwards, over its glow.
                if (d < 14 && Dither(xx, yy) < 0.55f - d / 28f) c.Blend(xx, yy, Pal.A(Pal.Gold, 90));
            }
        c.Line(x, y - 8, x, y - 3, Pal.Ink);
        c.Rect((int)x - 2, (int)y - 3, 5, 6, Pal.Ink);
        c.Rect((int)x - 1, (int)y - 2, 3, 4, Pal.Gold);
        c.Set((int)x, (int)y - 1, Pal.Ember);
    }

    private static void Crystal(Canvas c, float x, float y, float h, Rng rng)
    {
        for (int k = 0; k < 3; k++)
        {
            // Three shards lean at about 65, 90 and 115 degrees, the middle one at full height and
            // the others at 0.6. Their separate masks let the ramp shade them one by one.
            float a = 90 + (k - 1) * 25 + rng.Range(-5f, 5f);
            var tip = new Vector2(x, y) + V.Dir(a) * h * (k == 1 ? 1 : 0.6f);
            var d = V.Dir(a + 90) * 2.5f;
            var m = new Mask(c.W, c.H) { WrapX = true };
            m.Poly([new Vector2(x, y) + d, tip, new Vector2(x, y) - d]);
            m.Paint(c, Ramps.Ice);
        }
    }

    /// <summary>
    /// Collects the wall and all towers in one mask, so the light edge runs around the whole castle
    /// and not between its parts. Flames go to the canvas while the mask is still growing, so the
    /// castle then covers their roots; windows wait in a list until the walls are painted, which
    /// would otherwise hide them.
    /// </summary>
    private static void Castle(Canvas c, Theme t, Rng rng, bool burning)
    {
        var m = new Mask(c.W, c.H) { WrapX = true };
        var windows = new List<(int X, int Y)>();
        // curtain wall
        m.Rect(0, 200, LayerW, 40);
        for (int x = 0; x < LayerW; x += 8) m.Rect(x, 196, 5, 4);
        float[] towers = [40, 150, 230, 330, 440];
        foreach (float tx in towers)
        {
            float w = rng.Range(16f, 26f), h = rng.Range(70f, 130f);
            // burning towers stand lower, so that their flames stay under the bars
            if (burning) h = 38 + (h - 70) * 0.43f;
            float top = 238 - h;
            m.Rect(tx - w / 2, top, w, h);
            for (float x = tx - w / 2; x < tx + w / 2 - 2; x += 6) m.Rect(x, top - 5, 4, 5);
            if (!burning && rng.Chance(0.6f)) m.Tri(new(tx - w / 2 - 3, top - 5), new(tx + w / 2 + 3, top - 5), new(tx, top - 30));
            for (int k = 0; k < 3; k++)
                if (rng.Chance(0.7f) && top + 12 + k * 20 >= LayerRowsUnderHud) windows.Add(((int)(tx + rng.Range(-w / 4, w / 4)), (int)(top + 12 + k * 20)));
            if (burning) Blaze(c, tx, top - 4, w * 0.6f, rng);
        }
        m.Flat(c, t.Mid);
        for (int y = 1; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
                if (m[x, y] && (!m[x - 1, y] || !m[x, y - 1])) c.Set(x, y, t.MidLight);
        foreach (var (x, y) in windows)
        {
            c.Rect(x - 1, y, 3, 5, burning ? Pal.Fire : Pal.Gold);
            c.Set(x, y, burning ? Pal.Gold : Pal.Ember);
        }
        if (burning) Embers(c, rng, 50, 60, 200);
    }

    private static void Blaze(Canvas c, float x, float y, float w, Rng rng)
    {
        for (int k = 0; k < 5; k++)
        {
            float fx = x + rng.Range(-w, w), h = rng.Range(10f, 26f), r = rng.Range(3f, 6f);
            var m = new Mask(c.W, c.H) { WrapX = true };
            m.Chain([new Vector2(fx, y), new Vector2(fx + rng.Range(-3f, 3f), y - h * 0.5f), new Vector2(fx + rng.Range(-4f, 4f), y - h)], r, 0.5f);
            m.Flat(c, Pal.Fire);
            // Cut to the outer flame, so the gold core can't show outside it.
            var inner = new Mask(c.W, c.H) { WrapX = true }.Chain([new Vector2(fx, y), new Vector2(fx, y - h * 0.4f)], r * 0.55f, 0.5f).Intersect(m);
            inner.Flat(c, Pal.Gold);
        }
        // smoke column
        for (int k = 0; k < 6; k++)
        {
            // Six puffs climb 14 rows at a time and drift to the right, growing from a radius of 6
            // to 13.5.
            var p = new Vector2(x + k * 3 + rng.Range(-3f, 3f), y - 30 - k * 14);
            new Mask(c.W, c.H) { WrapX = true }.Circle(p, 6 + k * 1.5f).Flat(c, Pal.A(Pal.Ink, 150));
        }
    }

    private static void Embers(Canvas c, Rng rng, int n, int y0, int y1)
    {
        for (int k = 0; k < n; k++)
        {
            int x = rng.Range(0, LayerW), y = rng.Range(y0, y1);
            c.Set(x, y, rng.Chance(0.4f) ? Pal.Gold : Pal.Fire);
            if (rng.Chance(0.3f)) c.Set(x, y - 1, Pal.A(Pal.Fire, 140));
        }
    }

    private static void RuinedWall(Canvas c, float x, float y, Rng rng)
    {
        var m = new Mask(c.W, c.H) { WrapX = true };
        float w = rng.Range(30f, 60f), h = rng.Range(20f, 40f);
        // The points run around the wall: up the left side, along the ragged top, down the right
        // side. Keep that order, or the outline would cross itself. Notches cut away up to half of
        // the height.
        var pts = new List<Vector2> { new(x, y), new(x, y - h) };
        for (float px = x; px < x + w; px += 4) pts.Add(new(px, y - h + rng.Range(0f, h * 0.5f)));
        pts.Add(new(x + w, y - h * 0.4f));
        pts.Add(new(x + w, y));
        m.Poly(pts.ToArray());
        m.Flat(c, Pal.WolfDark);
        // brick lines
        for (int yy = (int)(y - h); yy < y; yy++)
            for (int xx = (int)x; xx < x + w; xx++)
            {
                if (!m[xx, yy]) continue;
                // Courses are counted upwards from the foot, 5 rows each. Vertical joints come
                // every 11 px and shift by 5 per course: x = 11, 22 in the lowest, x = 6, 17 in
                // the next, so they don't line up.
                int row = ((int)y - yy) / 5;
                if (((int)y - yy) % 5 == 0 || (xx + row * 5) % 11 == 0) c.Set(xx, yy, Pal.Ink);
                else if (!m[xx, yy - 1]) c.Set(xx, yy, Pal.WolfGrey);
            }
    }

    private static void Spike(Canvas c, float x, float y, float h, Rng rng)
    {
        var m = new Mask(c.W, c.H) { WrapX = true };
        float lean = rng.Range(-6f, 6f);
        m.Tri(new(x - 2.5f, y), new(x + 2.5f, y), new(x + lean, y - h));
        m.Flat(c, Pal.Ink);
        if (rng.Chance(0.3f))
        {
            // a skull on the spike
            var s = new Vector2(x + lean * 0.6f, y - h * 0.6f);
            // The skull's centre is 0.6 of the way from the foot to the tip, on the leaning axis;
            // its eyes are set after the disc, which would cover them.
            new Mask(c.W, c.H) { WrapX = true }.Circle(s, 3).Flat(c, Pal.WolfLight);
            c.Set((int)s.X - 1, (int)s.Y, Pal.Ink); c.Set((int)s.X + 1, (int)s.Y, Pal.Ink);
        }
    }
}
