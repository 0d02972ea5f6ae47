/*
 * Paints a theme's ground tiles and one-way platform pieces and gathers them by name in a sheet.
 * Sheet runs each shape predicate through Draw, which measures how far every solid pixel lies from
 * open air above, beside and below, and hands those distances to Pixel. Pixel turns them into a
 * colour and asks Body for the ground texture only once the surface band and outer edges are ruled
 * out. Platform pieces take another path: OneWay fills a mask, then draws its edge lines on top.
 * Variation comes from Hash alone, so a theme gives the same pixels on every run.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>
/// A stage's 16 px tile set. Each tile is cut from a 48x48 context in which the shape continues into the
/// neighbouring tiles, so edges, surface bands and textures line up when tiles are placed side by side.
/// </summary>
internal static class Tiles
{
    /// <summary>
    /// The 48 px context, the crop at 16, the &amp; 15 wraps and the shape predicates all assume
    /// 16, so this cannot change by itself.
    /// </summary>
    private const int T = Stages.Tile;

    private static uint Hash(int x, int y, uint seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263) ^ seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>The named solids of the set, as predicates over the 48x48 context (the tile is its centre).</summary>
    private static readonly (string Name, Func<int, int, bool> Solid)[] Shapes =
    [
        ("top_left", (x, y) => y >= 16 && x >= 16),
        ("top", (x, y) => y >= 16),
        ("top_right", (x, y) => y >= 16 && x < 32),
        ("left", (x, y) => x >= 16),
        ("fill", (x, y) => true),
        ("right", (x, y) => x < 32),
        ("bottom_left", (x, y) => y < 32 && x >= 16),
        ("bottom", (x, y) => y < 32),
        ("bottom_right", (x, y) => y < 32 && x < 32),
        ("inner_top_left", (x, y) => !(x < 16 && y < 16)),
        ("inner_top_right", (x, y) => !(x >= 32 && y < 16)),
        ("fill_alt", (x, y) => true),
        ("slope_up", (x, y) => y >= 47 - x),
        ("slope_down", (x, y) => y >= x),
        ("slope_up_low_a", (x, y) => 2 * (y - 16) >= 2 * 15 - (x - 16)),
        ("slope_up_low_b", (x, y) => 2 * (y - 16) >= 2 * 7 - (x - 16)),
        ("slope_down_low_a", (x, y) => 2 * (y - 16) >= (x - 16) - 1),
        ("slope_down_low_b", (x, y) => 2 * (y - 16) >= (x - 16) + 15),
        ("wall", (x, y) => x >= 16 && x < 32),
        ("wall_top", (x, y) => x >= 16 && x < 32 && y >= 16),
        ("wall_bottom", (x, y) => x >= 16 && x < 32 && y < 32),
    ];

    public static Sheet Sheet(Theme t)
    {
        // MetaExtra states the slope geometry by hand and must change with Shapes. For
        // slope_up_low_a, 2 * ty >= 30 - tx puts the surface at row 15 in column 0 and at row 8 in
        // column 15.
        var s = new Sheet("tiles", T, T, T / 2, T / 2)
        {
            Description = $"stage {t.Index} tiles, 16 px: edges, fills, 45 and 22.5 degree slopes, walls, one-way platforms",
            MaxColumns = 6,
            MetaExtra = "\"tileSize\": 16, \"slopes\": {\"slope_up\": \"rises 16 over 16 to the right\", \"slope_up_low_a\": \"rises 0..8 over 16\", \"slope_up_low_b\": \"rises 8..16 over 16\", \"oneway\": \"solid from above only, surface at the tile's top edge\"}",
        };
        // fill_alt has the same predicate as fill; only this name check gives it the other
        // texture.
        foreach (var (name, solid) in Shapes) s.Cell(name, Draw(t, solid, name == "fill_alt"));
        s.Cell("oneway_left", OneWay(t, 0));
        s.Cell("oneway_mid", OneWay(t, 1));
        s.Cell("oneway_right", OneWay(t, 2));
        return s;
    }

    private static Canvas Draw(Theme t, Func<int, int, bool> solid, bool alt)
    {
        const int C = 48;
        var full = new Canvas(C, C);
        // From the cropped centre the scans reach at most 12 px up, 3 sideways and 2 down, all
        // within the 16 px margin. The clamp therefore only decides margin pixels, which the crop
        // drops.
        bool S(int x, int y) => x >= 0 && y >= 0 && x < C && y < C ? solid(x, y) : solid(Math.Clamp(x, 0, C - 1), Math.Clamp(y, 0, C - 1));
        for (int y = 0; y < C; y++)
            for (int x = 0; x < C; x++)
            {
                if (!S(x, y)) continue;
                // depth below the open air above, and distance to open air at the sides
                int d = 0;
                while (d < 12 && S(x, y - d - 1)) d++;
                // Counts outwards both ways at once, so the nearer open side decides. In wall,
                // column 16 gives 0, column 17 gives 1, and the middle stops at 3.
                int side = 0;
                while (side < 3 && S(x - side - 1, y) && S(x + side + 1, y)) side++;
                int below = 0;
                while (below < 2 && S(x, y + below + 1)) below++;
                full.Set(x, y, Pixel(t, x, y, d, side, below, alt));
            }
        return full.Crop(16, 16, T, T);
    }

    /// <summary>
    /// Expects a solid pixel. The steep face in TrainingArt calls this too, with its own margin of
    /// 16, so the &amp; 15 wrap lands on the same texture columns as in the tiles.
    /// </summary>
    internal static uint Pixel(Theme t, int x, int y, int depth, int side, int below, bool alt)
    {
        int tx = x & 15, ty = y & 15;
        uint h = Hash(tx, ty, (uint)(t.Index * 31 + (alt ? 7 : 0)));
        var sf = t.Surface;
        var g = t.Ground;
        // a jagged lower edge to the surface band
        int band = t.SurfaceDepth + (int)(Hash(x & 15, 99, (uint)t.Index) % 3) - 1;
        if (depth == 0) return sf.Light;
        // Tested before the underside and side edges, so the surface band keeps its colours on
        // thin or narrow ground. With SurfaceDepth 4 the band is 3, 4 or 5 deep, fixed per column
        // and theme, so its ragged edge repeats from tile to tile.
        if (depth < band)
        {
            if (side == 0) return sf.Dark;
            return depth == 1 ? sf.Base : (h % 7 == 0 ? sf.Dark : sf.Base);
        }
        if (depth == band) return sf.Deep;
        if (below == 0) return g.Deep;
        if (side == 0) return g.Deep;
        uint body = Body(t, tx, ty, h, alt);
        if (side == 1) return Darker(g, body);
        // One dark row parts the band from the texture. Draw caps depth at 12, so band + 1 must
        // stay below that, or all deep ground would match here.
        if (depth == band + 1) return g.Dark;
        return body;
    }

    /// <summary>
    /// Steps down the ramp by comparing colour values; a colour outside the ramp, as a glowing
    /// crack may be, drops straight to Deep.
    /// </summary>
    private static uint Darker(Ramp g, uint c) => c == g.Light ? g.Base : c == g.Base ? g.Dark : g.Deep;

    /// <summary>The ground's texture, periodic over 16 px so that every tile matches its neighbours.</summary>
    private static uint Body(Theme t, int x, int y, uint h, bool alt)
    {
        var g = t.Ground;
        switch (t.Texture)
        {
            case Texture.Brick:
            {
                int row = y / 5;
                int off = row % 2 == 0 ? 0 : 4;
                // Bricks are 8 px wide, which divides 16, so courses meet across tiles. Upright
                // joints fall at x = 7 and 15 in even rows, and at 3 and 11 in odd ones.
                bool mortar = y % 5 == 4 || (x + off) % 8 == 7;
                if (mortar) return g.Dark;
                if (y % 5 == 0 || (x + off) % 8 == 0) return g.Light;
                return h % 11 == 0 ? g.Dark : g.Base;
            }
            case Texture.Rock:
            {
                // rounded stones packed together
                int cx = (x + (y / 8 % 2) * 4) / 8, cy = y / 8;
                float fx = ((x + (y / 8 % 2) * 4) % 8) - 3.5f, fy = (y % 8) - 3.5f;
                float r = fx * fx + fy * fy;
                if (r > 13) return g.Deep;
                if (fx + fy < -3.5f) return g.Light;
                if (fx + fy > 3f) return g.Dark;
                // Hashing the stone's cell, not the pixel, gives the whole stone one tone; alt
                // swaps which stones are Base and which Dark.
                return (Hash(cx, cy, 5) % 3 == 0) == alt ? g.Base : g.Dark;
            }
            case Texture.Char:
            {
                // dark cinder with glowing cracks running through it
                // a glowing seam wanders through some tiles
                bool crack = alt ? (x + (y / 4) * 3) % 16 == 7 && y % 8 < 6 : false;
                if (crack) return y % 8 < 2 ? Pal.Gold : Pal.Fire;
                if (h % 31 == 0) return g.Light;
                return h % 7 == 0 ? g.Dark : g.Base;
            }
            case Texture.Mud:
            {
                // The streaks climb one row every 5 px, and h % 3 breaks them up.
                if ((y + (x / 5)) % 6 == 0 && h % 3 != 0) return g.Dark;
                return h % 13 == 0 ? g.Light : g.Base;
            }
            default:
            {
                // dirt with pebbles and roots
                if (h % 29 == 0 || (alt && h % 17 == 0)) return g.Light;
                if (h % 9 == 0) return g.Dark;
                return g.Base;
            }
        }
    }

    /// <summary>A one-way platform piece: 0 left end, 1 middle, 2 right end.</summary>
    private static Canvas OneWay(Theme t, int part)
    {
        var c = new Canvas(T, T);
        var m = new Mask(T, T);
        Ramp r = t.Platform switch
        {
            Platform.Ice => Ramps.Ice,
            Platform.Stone => Ramps.Stone,
            Platform.Grate => Ramps.Iron with { Base = Pal.WolfGrey, Light = Pal.WolfMid, Dark = Pal.WolfDark, Deep = Pal.Ink },
            Platform.Roots => new(Pal.Ink, Pal.BrownDark, Pal.Brown, Pal.Tan),
            _ => Ramps.Wood,
        };
        // End pieces leave their outer column free for the ink cap drawn last; x1 is exclusive.
        int x0 = part == 0 ? 1 : 0, x1 = part == 2 ? T - 1 : T;
        switch (t.Platform)
        {
            case Platform.Ice:
                m.Rect(x0, 0, x1 - x0, 5);
                // The tip depth varies with x: 0, 3, 6, 9 and 12 give 8, 9, 10, 11 and 12.
                for (int x = x0; x < x1; x += 3) m.Tri(new(x, 5), new(x + 3, 5), new(x + 1.5f, 8 + (x * 7 % 5)));
                break;
            case Platform.Stone:
                m.Rect(x0, 0, x1 - x0, 6);
                if (part != 1) m.Tri(new(part == 0 ? 3 : 4, 6), new(part == 0 ? 12 : 13, 6), new(8, 12));
                break;
            case Platform.Scaffold:
                m.Rect(x0, 0, x1 - x0, 4);
                m.Capsule(new(2, 4), new(14, 12), 0.9f).Capsule(new(14, 4), new(2, 12), 0.9f);
                break;
            case Platform.Grate:
                m.Rect(x0, 0, x1 - x0, 4);
                for (int x = 1; x < T; x += 4) m.Rect(x, 4, 2, 3);
                break;
            case Platform.Roots:
                m.Rect(x0, 0, x1 - x0, 5);
                m.Capsule(new(4, 5), new(2, 11), 1f).Capsule(new(11, 5), new(13, 9), 0.8f);
                break;
            default:
                m.Rect(x0, 0, x1 - x0, 5);
                if (part != 1) m.Capsule(new(part == 0 ? 4 : 11, 5), new(8, 13), 1.2f);
                break;
        }
        // Must come before the single-pixel lines below, which overwrite the painted slab.
        m.Paint(c, r);
        // the walking edge stays clean and bright across pieces
        for (int x = x0; x < x1; x++) c.Set(x, 0, r.Light);
        if (t.Platform is Platform.Planks or Platform.Roots)
            for (int x = x0; x < x1; x++) c.Set(x, 2, x % 8 == 3 ? r.Deep : r.Dark);
        if (t.Platform == Platform.Planks && part == 1) { c.Set(0, 1, r.Deep); c.Set(0, 3, r.Deep); }
        if (part == 0) for (int y = 0; y < 5; y++) c.Set(0, y, Pal.Ink);
        if (part == 2) for (int y = 0; y < 5; y++) c.Set(T - 1, y, Pal.Ink);
        return c;
    }
}
