/*
 * Draws the props of one stage into a sheet, one named cell for each entry in the theme's prop
 * list. Sheet calls Draw for each name; Draw shapes a part in a Mask, paints it through a colour
 * ramp onto the cell's Canvas, then clears the mask for the next part, so later parts cover
 * earlier ones. Heights are counted up from the ground line g, so g - 20 lies twenty pixels above
 * it. Glow and Flame add the light of lamps, fires and shining props on the same canvas.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>Standing props of a stage: 48x48 cells, pivot at the bottom centre (where the prop meets the ground).</summary>
internal static class Props
{
    private const int W = 48, H = 48;

    public static Sheet Sheet(Theme t)
    {
        // The pivot is (24, 47), and its row is the same as the ground line g in Draw; move one
        // and the other must follow, or props float or sink.
        var s = new Sheet("props", W, H, W / 2, H - 1)
        {
            Description = $"stage {t.Index} props: " + string.Join(", ", t.Props),
            MaxColumns = 6,
        };
        // These cells carry no tag, so the sheet's layout fills rows of six in the order of
        // t.Props; reordering the list moves the cells.
        foreach (var name in t.Props) s.Cell(name, Draw(name, t));
        return s;
    }

    private static Canvas Draw(string name, Theme t)
    {
        var c = new Canvas(W, H);
        var m = new Mask(W, H);
        // The seed comes only from the name's length and the stage index, so a rerun draws the
        // same pixels and --check can compare them. "reeds" with index 2 gives 5 * 131 + 2 = 657.
        // Renaming a prop to another length changes its random details.
        var rng = new Rng((uint)name.Length * 131 + (uint)t.Index);
        const float g = H - 1; // ground line
        switch (name)
        {
            case "rock":
            case "snow_rock":
            case "skull_rock":
                m.Poly([new(8, g), new(10, g - 12), new(18, g - 19), new(29, g - 17), new(37, g - 9), new(40, g)]);
                m.Paint(c, Ramps.Stone);
                // The small boulder gets its own Paint after the big one, so it is shaded as a
                // separate stone in front.
                m.Clear().Poly([new(26, g), new(30, g - 8), new(37, g - 7), new(41, g)]);
                m.Paint(c, Ramps.Stone);
                if (name == "snow_rock")
                {
                    // The cap's upper edge runs one pixel above the boulder's top corners (g - 20
                    // against g - 19 at x 18), so no stone shows over the snow there.
                    m.Clear().Poly([new(10, g - 12), new(18, g - 20), new(29, g - 18), new(35, g - 11), new(28, g - 14), new(20, g - 13)]);
                    m.Paint(c, Ramps.Ice);
                }
                // The else below belongs to this test alone, so both the plain rock and snow_rock
                // get the dark crack.
                if (name == "skull_rock")
                {
                    m.Clear().Circle(new(22, g - 10), 5).Rect(19, g - 7, 6, 4);
                    m.Paint(c, Ramps.Bone);
                    c.Set(20, (int)g - 10, Pal.Ink); c.Set(21, (int)g - 10, Pal.Ink); c.Set(24, (int)g - 10, Pal.Ink); c.Set(25, (int)g - 10, Pal.Ink);
                    c.Set(22, (int)g - 6, Pal.Ink);
                }
                else c.Line(18, g - 14, 24, g - 8, Ramps.Stone.Dark);
                break;
            case "bush":
            case "frozen_bush":
            {
                var r = name == "bush" ? Ramps.GreenCloth : Ramps.Frost;
                // The circles barely touch the ground or stop short of it (centre g - 12 with
                // radius 10 ends at g - 2), so the rectangle fills in a flat base.
                m.Circle(new(16, g - 8), 8).Circle(new(27, g - 12), 10).Circle(new(36, g - 7), 7).Rect(9, g - 6, 32, 6);
                m.Paint(c, r);
                if (name == "bush")
                    for (int k = 0; k < 4; k++) { int x = rng.Range(12, 38), y = rng.Range((int)g - 16, (int)g - 4); c.Set(x, y, Pal.Red); c.Set(x + 1, y, Pal.Blood); }
                else
                {
                    // Snow lies on the crowns of the left and middle circles: the middle one tops
                    // out at g - 22, and its ellipse spans g - 23 to g - 17.
                    m.Clear().Ellipse(new(27, g - 20), 8, 3).Ellipse(new(16, g - 15), 6, 2.5f);
                    m.Paint(c, Ramps.Ice);
                }
                break;
            }
            case "pine_small":
            {
                var r = t.Scenery == Scenery.Frost ? Ramps.Frost : Ramps.TealCloth;
                m.Rect(22, g - 8, 4, 8);
                m.Paint(c, Ramps.Wood);
                m.Clear();
                for (int i = 0; i < 4; i++)
                {
                    // Each tier starts 8 pixels higher and is 3 narrower on each side, but all are
                    // 14 tall, so neighbours overlap by 6. Tier 0 spans g - 8 to g - 22; tier 3
                    // ends at g - 46, which is row 1, so a fifth tier would not fit.
                    float y = g - 8 - i * 8, w = 14 - i * 3;
                    m.Tri(new(24 - w, y), new(24 + w, y), new(24, y - 14));
                }
                m.Paint(c, r);
                // Frost adds one snow line up the left slope of each tier, ending a pixel below
                // its tip (g - 21 under g - 22 for tier 0).
                if (t.Scenery == Scenery.Frost)
                    for (int i = 0; i < 4; i++) c.Line(24 - (13 - i * 3) + 2, g - 9 - i * 8, 24, g - 21 - i * 8, Pal.White);
                break;
            }
            case "stump":
                m.Rect(14, g - 12, 20, 12).Ellipse(new(24, g - 12), 10, 3).Capsule(new(12, g), new(8, g - 1), 2).Capsule(new(36, g), new(41, g - 1), 2);
                m.Paint(c, Ramps.Wood);
                // The cut face is smaller than the wood ellipse beneath it (8.5 by 2.2 inside 10
                // by 3), which leaves a rim of bark.
                m.Clear().Ellipse(new(24, g - 12), 8.5f, 2.2f);
                m.Shade(c, Ramps.Straw);
                c.Line(19, g - 12, 28, g - 12, Pal.Tan);
                // an axe left in the stump
                m.Clear().Capsule(new(26, g - 13), new(34, g - 25), 1.1f);
                m.Paint(c, Ramps.Wood);
                m.Clear().Poly([new(23, g - 12), new(29, g - 15), new(27, g - 10)]);
                m.Paint(c, Ramps.Blade);
                break;
            case "signpost":
                m.Rect(22, g - 30, 4, 30);
                m.Paint(c, Ramps.Wood);
                m.Clear().Poly([new(8, g - 30), new(34, g - 30), new(38, g - 26), new(34, g - 22), new(8, g - 22)]);
                m.Paint(c, Ramps.Wood);
                c.Line(12, g - 27, 30, g - 27, Pal.BrownDark);
                c.Line(12, g - 25, 26, g - 25, Pal.BrownDark);
                break;
            case "reeds":
                for (int k = 0; k < 7; k++)
                {
                    // Each reed takes three random values in this order. One more draw, or a swap,
                    // would change this reed or the ones after it, and with them the committed
                    // pixels.
                    float x = 12 + k * 4 + rng.Range(-1f, 1f), h = rng.Range(18f, 36f), lean = rng.Range(-4f, 4f);
                    m.Clear().Capsule(new(x, g), new(x + lean, g - h), 1f, 0.6f);
                    m.Paint(c, Ramps.GreenCloth);
                    if (k % 2 == 0)
                    {
                        // Even reeds, four of the seven, carry a seed head that starts one pixel
                        // below the tip and follows the reed's lean.
                        m.Clear().Capsule(new(x + lean, g - h + 1), new(x + lean, g - h + 6), 1.6f);
                        m.Paint(c, Ramps.Leather);
                    }
                }
                break;
            case "dead_tree":
            {
                // Adds one limb to the shared mask, then calls itself for two shorter limbs, one
                // turned to each side by 25 to 45 degrees. A child starts with the radius its
                // parent ends with (r * 0.65), so the joints meet without a step. The first
                // child's whole subtree draws its random angles before the second child does, so
                // swapping the two calls changes the tree.
                void Branch(Vector2 a, float ang, float len, float r, int depth)
                {
                    var b = a + V.Dir(ang) * len;
                    m.Capsule(a, b, r, r * 0.65f);
                    if (depth <= 0) return;
                    Branch(b, ang + rng.Range(25f, 45f), len * 0.6f, r * 0.65f, depth - 1);
                    Branch(b, ang - rng.Range(25f, 45f), len * 0.55f, r * 0.65f, depth - 1);
                }
                // Depth 2 gives 1 + 2 + 4 = 7 limbs. The longest path is 16 + 9.6 + 5.76, about 31
                // pixels, which leaves room in the cell.
                Branch(new(24, g), 92, 16, 3.2f, 2);
                m.Ellipse(new(24, g - 1), 7, 2);
                // The tree is painted once, after the recursion has finished, so trunk, limbs and
                // root mound are shaded as one shape.
                m.Paint(c, new Ramp(Pal.Ink, Pal.Navy, Pal.Night, Pal.Dusk));
                break;
            }
            case "lantern":
                m.Rect(23, g - 34, 3, 34).Rect(23, g - 34, 10, 2);
                m.Paint(c, t.Scenery == Scenery.Mine ? Ramps.Wood : Ramps.Iron);
                // Glow leaves opaque pixels alone, so the haze goes around the post; the lamp
                // painted next then covers the haze where it stands.
                Glow(c, new(32, g - 26), 9, Pal.Gold);
                m.Clear().Rect(30, g - 30, 5, 7);
                m.Paint(c, Ramps.Iron);
                c.Rect(31, (int)g - 29, 3, 5, Pal.Gold);
                c.Set(32, (int)g - 27, Pal.Ember);
                break;
            case "mushrooms":
                for (int k = 0; k < 3; k++)
                {
                    // The middle mushroom is the large one: k = 1 gives h 11 and r 6, while both
                    // outer ones get h 6 and r 4.
                    float x = 15 + k * 9, h = 6 + (k % 2) * 5, r = 4 + (k % 2) * 2;
                    m.Clear().Rect(x - 1, g - h, 3, h);
                    m.Paint(c, Ramps.Bone);
                    m.Clear().Ellipse(new(x, g - h), r, r * 0.6f).Rect(x - r, g - h, 2 * r, 1, erase: true);
                    // The with expression makes a changed copy, so the shared Violet ramp keeps
                    // its colours; the copy still uses Violet's Deep shade.
                    m.Paint(c, Ramps.Violet with { Base = Pal.Sea, Light = Pal.Mint, Dark = Pal.Teal });
                    c.Set((int)x - 1, (int)(g - h - r * 0.3f), Pal.White);
                }
                Glow(c, new(24, g - 10), 10, Pal.Mint);
                break;
            case "ice_crystal":
            case "crystals":
            {
                var r = name == "ice_crystal" ? Ramps.Ice : Ramps.Violet with { Base = Pal.Ice, Light = Pal.White, Dark = Pal.Sky, Deep = Pal.Steel };
                float[] ang = [70, 95, 118];
                float[] len = [20, 32, 16];
                for (int k = 0; k < 3; k++)
                {
                    var b = new Vector2(20 + k * 4, g);
                    var tip = b + V.Dir(ang[k]) * len[k];
                    var d = V.Dir(ang[k] + 90) * 3.5f;
                    // Five corners make a shard 7 pixels wide whose sides run parallel for 80% of
                    // its length and then close to a point. The middle shard, 32 long, is straight
                    // for 25.6. Each is painted before the next is shaped, so a later shard covers
                    // an earlier one where they cross.
                    m.Clear().Poly([b + d, b + d + V.Dir(ang[k]) * len[k] * 0.8f, tip, b - d + V.Dir(ang[k]) * len[k] * 0.8f, b - d]);
                    m.Paint(c, r);
                    // The highlight starts 2 pixels above the base and stops 3 short of the tip,
                    // which keeps it within the shard.
                    c.Line(b + V.Dir(ang[k]) * 2, tip - V.Dir(ang[k]) * 3, r.Light);
                }
                if (name == "crystals") Glow(c, new(24, g - 12), 14, Pal.Ice);
                break;
            }
            case "fence":
                for (int k = 0; k < 4; k++) m.Rect(6 + k * 11, g - 20, 4, 20).Tri(new(6 + k * 11, g - 20), new(10 + k * 11, g - 20), new(8 + k * 11, g - 23));
                m.Rect(4, g - 16, 40, 3).Rect(4, g - 8, 40, 3);
                m.Paint(c, Ramps.Wood);
                // The white caps and the rail line are drawn whatever the theme's scenery is,
                // unlike the snow on pine_small.
                for (int k = 0; k < 4; k++) { c.Line(6 + k * 11, g - 23, 9 + k * 11, g - 23, Pal.White); c.Set(7 + k * 11, (int)g - 24, Pal.White); }
                c.Line(4, g - 17, 43, g - 17, Pal.White);
                break;
            case "crate":
                m.Rect(10, g - 24, 28, 24);
                m.Paint(c, Ramps.Wood);
                c.RectOutline(12, (int)g - 22, 24, 20, Pal.BrownDark);
                // The brace joins two corners of the inner frame: 12 + 24 - 1 = 35 across and g -
                // 22 + 20 - 1 = g - 3 down. Resize the frame and these ends must change too.
                c.Line(12, g - 22, 35, g - 3, Pal.BrownDark);
                c.Line(13, g - 22, 35, g - 4, Pal.Tan);
                break;
            case "barrel":
                m.Ellipse(new(24, g - 12), 10, 13).Rect(14, g - 24, 20, 24).Rect(13, g - 2, 22, 2, erase: true);
                m.Paint(c, Ramps.Wood);
                for (int k = 0; k < 2; k++) { m.Clear().Rect(14, g - 20 + k * 14, 20, 2); m.Paint(c, Ramps.Iron); }
                c.Line(20, g - 23, 20, g - 3, Pal.Brown);
                c.Line(28, g - 23, 28, g - 3, Pal.Brown);
                break;
            case "mine_cart":
                m.Poly([new(6, g - 24), new(42, g - 24), new(38, g - 8), new(10, g - 8)]);
                m.Paint(c, Ramps.Iron);
                m.Clear().Ellipse(new(24, g - 25), 15, 3).Circle(new(16, g - 27), 4).Circle(new(28, g - 28), 5);
                m.Paint(c, Ramps.Stone);
                // The wheels, centred at g - 5 with radius 4.5, reach down to g - 0.5, so the cart
                // meets the ground although its body ends at g - 8.
                for (int k = 0; k < 2; k++) { m.Clear().Circle(new(14 + k * 20, g - 5), 4.5f); m.Paint(c, Ramps.Night); c.Set(14 + k * 20, (int)g - 5, Pal.Steel); }
                break;
            case "beam":
                // g - 47 is row 0, so the crossbar already touches the top of the cell.
                m.Rect(8, g - 46, 5, 46).Rect(35, g - 46, 5, 46).Rect(4, g - 47, 40, 6);
                m.Paint(c, Ramps.Wood);
                break;
            case "column":
                m.Rect(15, g - 4, 18, 4).Rect(17, g - 34, 14, 30).Poly([new(15, g - 34), new(33, g - 34), new(31, g - 40), new(25, g - 37), new(20, g - 42), new(17, g - 38)]);
                m.Paint(c, Ramps.Stone);
                c.Line(21, g - 32, 21, g - 6, Pal.WolfDark);
                c.Line(27, g - 32, 27, g - 6, Pal.WolfDark);
                break;
            case "banner":
            case "war_banner":
            {
                var cloth = name == "banner" ? Ramps.BlueCloth : Ramps.Blood;
                m.Rect(10, g - 46, 3, 46);
                m.Paint(c, Ramps.Wood);
                // The cloth begins at x 13, exactly where the 3-pixel pole that starts at x 10
                // ends.
                m.Clear().Poly([new(13, g - 44), new(36, g - 44), new(36, g - 16), new(30, g - 20), new(24, g - 15), new(13, g - 20)]);
                m.Paint(c, cloth);
                // emblem: a wolf's head for the keep, an axe for the warlord
                if (name == "banner") { m.Clear().Tri(new(20, g - 36), new(30, g - 36), new(25, g - 26)).Tri(new(20, g - 36), new(22, g - 40), new(23, g - 35)).Tri(new(30, g - 36), new(28, g - 40), new(27, g - 35)); m.Paint(c, Ramps.Bone); }
                else { m.Clear().Capsule(new(25, g - 40), new(25, g - 22), 0.9f); m.Paint(c, Ramps.Wood); m.Clear().Poly([new(25, g - 38), new(32, g - 41), new(32, g - 31), new(25, g - 34)]); m.Paint(c, Ramps.Bone); }
                m.Clear().Circle(new(11.5f, g - 46), 2);
                m.Paint(c, Ramps.Gold);
                break;
            }
            case "torch":
                m.Rect(22, g - 22, 4, 22).Rect(19, g - 24, 10, 3);
                m.Paint(c, Ramps.Iron);
                Glow(c, new(24, g - 30), 12, Pal.Fire);
                Flame(c, new(24, g - 24), 10, 3.5f);
                break;
            case "brazier":
                m.Poly([new(12, g - 18), new(36, g - 18), new(32, g - 10), new(16, g - 10)]).Rect(22, g - 10, 4, 8).Rect(16, g - 3, 16, 3);
                m.Paint(c, Ramps.Iron with { Base = Pal.WolfGrey, Light = Pal.WolfMid, Dark = Pal.WolfDark, Deep = Pal.Ink });
                Glow(c, new(24, g - 28), 16, Pal.Fire);
                Flame(c, new(18, g - 18), 12, 4);
                Flame(c, new(30, g - 18), 11, 4);
                // The tall middle flame comes last, so it stands in front of the two side flames.
                Flame(c, new(24, g - 18), 20, 6);
                break;
            case "skull_pike":
                m.Rect(23, g - 40, 2, 40);
                m.Paint(c, Ramps.Wood);
                m.Clear().Circle(new(24, g - 34), 5.5f).Rect(21, g - 31, 6, 4);
                m.Paint(c, Ramps.Bone);
                c.Rect(21, (int)g - 35, 2, 2, Pal.Ink); c.Rect(25, (int)g - 35, 2, 2, Pal.Ink); c.Set(24, (int)g - 31, Pal.Ink);
                // Must follow the socket rectangles, because their ink would cover this red pixel.
                c.Set(21, (int)g - 35, Pal.Red);
                break;
            case "spikes":
                m.Rect(4, g - 4, 40, 4);
                // Tips lean 2 pixels left on even spikes and right on odd ones, and odd spikes are
                // 6 taller: k = 0 ends at (6, g - 22), k = 1 at (18, g - 28).
                for (int k = 0; k < 5; k++) m.Tri(new(5 + k * 8, g - 4), new(11 + k * 8, g - 4), new(8 + k * 8 + (k % 2 == 0 ? -2 : 2), g - 22 - (k % 2) * 6));
                m.Paint(c, Ramps.Iron with { Base = Pal.WolfGrey, Light = Pal.WolfLight, Dark = Pal.WolfDark, Deep = Pal.Ink });
                // Steps by two, so only the shorter spikes get a red spot, two pixels under the
                // tip and in the same column.
                for (int k = 0; k < 5; k += 2) c.Set(8 + k * 8 - 2, (int)g - 20, Pal.Red);
                break;
            default:
                // Stops the run when a theme lists a name that has no case, so a misspelt prop
                // can't leave an empty cell. The top-level catch in Program.cs doesn't cover this
                // exception type.
                throw new InvalidOperationException("no prop " + name);
        }
        return c;
    }

    /// <summary>
    /// Scatters single pixels of one fixed alpha, 90, in a disc. The fade outwards comes from the
    /// pixels thinning out, not from growing transparency.
    /// </summary>
    private static void Glow(Canvas c, Vector2 at, float r, uint col)
    {
        for (int y = (int)(at.Y - r); y <= at.Y + r; y++)
            for (int x = (int)(at.X - r); x <= at.X + r; x++)
            {
                // Measured from the pixel's centre and scaled so that 1 is the rim. The dither
                // limit below falls from 0.6 at the centre to 0.3 at d = 0.5 and 0 at the rim.
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), at) / r;
                if (d < 1 && Stages.Dither(x, y) < 0.6f - d * 0.6f && !c.Opaque(x, y)) c.Set(x, y, Pal.A(col, 90));
            }
    }

    /// <summary>
    /// Draws three nested tongues rising from b, each shorter, thinner and painted over the last.
    /// With h = 20 they end 20, 9 and 4 pixels above b.
    /// </summary>
    private static void Flame(Canvas c, Vector2 b, float h, float w)
    {
        var m = new Mask(c.W, c.H);
        // The half-pixel shifts, right at mid-height and left at the tip, give the flame a slight
        // bend.
        m.Chain([b, b + new Vector2(0.5f, -h * 0.5f), b + new Vector2(-0.5f, -h)], w, 0.5f);
        m.Flat(c, Pal.Fire);
        // Cut to the outer tongue so gold can't spill past the flame's edge; m must therefore stay
        // unchanged until the core below has used it too.
        var inner = new Mask(c.W, c.H).Chain([b, b + new Vector2(0, -h * 0.45f)], w * 0.6f, 0.4f).Intersect(m);
        inner.Flat(c, Pal.Gold);
        var core = new Mask(c.W, c.H).Chain([b, b + new Vector2(0, -h * 0.2f)], w * 0.3f, 0.3f).Intersect(m);
        core.Flat(c, Pal.Ember);
    }
}
