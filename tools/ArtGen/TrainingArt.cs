using System.Numerics;

namespace ArtGen;

/// <summary>
/// The training ground's own pieces: the straw training dummy (facing left like every character, pivot at the
/// foot of its post), a whiff of air for swings that meet nothing (to both sides, as it is shown unmirrored),
/// the too-steep face of the first stage's ground, and a clear cell for animation states that show nothing.
/// </summary>
internal static class TrainingArt
{
    // The dummy's cell is wide enough for it lying flat after a fall.
    private const int DummyW = 136, DummyH = 72, FootX = 68, FootY = 70;

    public static void Build(Output o)
    {
        o.Add(Dummy());
        o.Add(Whiff());
        o.Add(SteepFace());
        o.Add(Blank());
    }

    // ---- the training dummy ----

    /// <summary>The dummy standing, its stuffed upper part leant by <paramref name="sway"/> pixels; loose straw when <paramref name="straw"/>.</summary>
    private static Canvas Upright(float sway, int straw = 0, uint seed = 1)
    {
        var c = new Canvas(DummyW, DummyH);
        float px = FootX, py = FootY;
        // the foot: two crossed planks seen from the side, and the post
        new Mask(DummyW, DummyH).Rect(px - 11, py - 3, 22, 3).Paint(c, Ramps.Wood);
        new Mask(DummyW, DummyH).Tri(new(px - 3, py - 3), new(px + 3, py - 3), new(px, py - 9)).Paint(c, Ramps.Wood);
        new Mask(DummyW, DummyH).Rect(px - 2, py - 34, 4, 31).Paint(c, Ramps.Wood);
        // the cross-bar for arms, with straw bundles tied at its ends
        var bar = new Vector2(px + sway * 0.8f, py - 41);
        new Mask(DummyW, DummyH).Capsule(bar + new Vector2(-17, 1), bar + new Vector2(17, -1), 1.6f).Paint(c, Ramps.Wood);
        foreach (int side in new[] { -1, 1 })
            new Mask(DummyW, DummyH).Ellipse(bar + new Vector2(side * 17, 0.5f), 3.2f, 2.4f).Paint(c, Ramps.Straw);
        // the sack body, bound with rope
        var body = new Vector2(px + sway, py - 35);
        var sack = new Mask(DummyW, DummyH).Ellipse(body, 9.5f, 12.5f).Rect(body.X - 8, body.Y + 6, 16, 6);
        sack.Paint(c, Ramps.Straw);
        for (int x = (int)(body.X - 9); x <= body.X + 9; x++)
        {
            if (sack[x, (int)body.Y - 7]) c.Set(x, (int)body.Y - 7, (x & 1) == 0 ? Pal.Brown : Pal.Tan);
            if (sack[x, (int)body.Y + 8]) c.Set(x, (int)body.Y + 8, (x & 1) == 0 ? Pal.Brown : Pal.Tan);
        }
        // straw stalks poking out of the seams
        var rng = new Rng(seed);
        for (int k = 0; k < 6; k++)
        {
            int sx = (int)body.X + rng.Range(-8, 9), sy = (int)body.Y + 12;
            c.Set(sx, sy, Pal.Straw);
            if (k % 2 == 0) c.Set(sx + (k % 4 == 0 ? -1 : 1), sy + 1, Pal.Tan);
        }
        // the painted target on the chest, a little to the front (left)
        var target = body + new Vector2(-2, -1);
        Disc(c, target, 5.5f, Pal.Red, Pal.White, Pal.Red);
        c.Set((int)target.X, (int)target.Y, Pal.BloodDark);
        // the head: a tied sack with a stitched face turned left
        var head = new Vector2(px + sway * 1.25f, py - 53);
        new Mask(DummyW, DummyH).Rect(head.X - 2, head.Y + 4, 4, 4).Paint(c, Ramps.Wood);
        new Mask(DummyW, DummyH).Circle(head, 6.5f).Paint(c, Ramps.Straw);
        for (int x = (int)head.X - 3; x <= head.X + 3; x++) c.Set(x, (int)head.Y + 6, Pal.Brown);
        // stitched eyes (crosses) and mouth
        Cross(c, (int)head.X - 4, (int)head.Y - 1);
        Cross(c, (int)head.X, (int)head.Y - 1);
        for (int x = (int)head.X - 4; x <= head.X - 1; x++) c.Set(x, (int)head.Y + 3, (x & 1) == 0 ? Pal.Brown : Pal.Tan);
        // loose straw flying off after a blow, backwards (to the right)
        for (int k = 0; k < straw; k++)
        {
            var at = body + new Vector2(8 + k * 3 + rng.Range(0, 4), -10 + rng.Range(-6, 10));
            c.Set((int)at.X, (int)at.Y, Pal.Straw);
            c.Set((int)at.X + 1, (int)at.Y - (k % 2), Pal.Ember);
        }
        return c;
    }

    private static void Cross(Canvas c, int x, int y)
    {
        c.Set(x, y, Pal.BrownDark); c.Set(x + 1, y + 1, Pal.BrownDark);
        c.Set(x + 1, y, Pal.BrownDark); c.Set(x, y + 1, Pal.BrownDark);
    }

    private static void Disc(Canvas c, Vector2 at, float r, uint outer, uint mid, uint core)
    {
        for (int y = (int)(at.Y - r - 1); y <= at.Y + r + 1; y++)
            for (int x = (int)(at.X - r - 1); x <= at.X + r + 1; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), at);
                if (d > r) continue;
                c.Set(x, y, d < r * 0.35f ? core : d < r * 0.7f ? mid : outer);
            }
    }

    /// <summary>The figure tipped backwards (clockwise, to the right) about its foot, then moved.</summary>
    private static Canvas Tipped(Canvas upright, float deg, float dx = 0, float dy = 0)
    {
        // turned on a taller canvas, so that what swings below the ground line is kept for the lift
        var tall = new Canvas(DummyW, DummyH + 32);
        tall.Blit(upright, 0, 0);
        var r = tall.Rotated(deg, FootX + 0.5f, FootY);
        var c = new Canvas(DummyW, DummyH);
        c.Blit(r, (int)MathF.Round(dx), (int)MathF.Round(dy));
        return c;
    }

    /// <summary>A burst of straw where the dummy meets the ground.</summary>
    private static void Thud(Canvas c, int x, int y, int size, uint seed)
    {
        var rng = new Rng(seed);
        for (int k = 0; k < size; k++)
        {
            int sx = x + rng.Range(-size * 2, size * 2), sy = y - rng.Range(0, size);
            c.Set(sx, sy, k % 3 == 0 ? Pal.Ember : Pal.Straw);
        }
        for (int k = -size; k <= size; k++) c.Blend(x + k * 2, y, Pal.A(Pal.WolfLight, 140));
    }

    private static Sheet Dummy()
    {
        var s = new Sheet("dummy", DummyW, DummyH, FootX, FootY)
        {
            Facing = "left",
            Description = "training dummy: a straw sack with a painted target on a wooden post; tips backwards when struck, falls flat when beaten",
        };
        float[] idleSway = [0, 1, 0, -1];
        s.Tag("idle", 4, 220, i => Upright(idleSway[i]));
        float[] hitLean = [14, 22, 8];
        s.Tag("hit", 3, 70, i => Tipped(Upright(3, straw: i == 0 ? 5 : i == 1 ? 3 : 0, seed: 7), hitLean[i]), loop: false);
        float[] light = [18, 35, 55, 75, 88];
        s.Tag("death_light", 5, 90, i =>
        {
            var c = Tipped(Upright(2, straw: i < 2 ? 4 : 0, seed: 11), light[i], 0, -MathF.Round(11 * M.SinDeg(light[i])));
            if (i == 4) Thud(c, FootX + 30, FootY, 4, 3);
            return c;
        }, loop: false);
        // a heavy blow throws it up and back before it lands
        float[] heavy = [25, 50, 80, 96, 92, 90];
        float[] lift = [0, 6, 8, 4, 0, 0];
        s.Tag("death_heavy", 6, 80, i =>
        {
            float a = heavy[i];
            var c = Tipped(Upright(3, straw: i < 3 ? 6 : 0, seed: 13), a, Math.Min(i, 3) * 2, -lift[i] - MathF.Round(11 * M.SinDeg(MathF.Min(a, 90))));
            if (i == 4) Thud(c, FootX + 34, FootY, 5, 5);
            return c;
        }, loop: false);
        s.Tag("dead", 1, 1000, _ => Tipped(Upright(0), 90, 4, -11), loop: false);
        return s;
    }

    // ---- a swing into empty air ----

    private static Sheet Whiff()
    {
        var s = new Sheet("whiff", 96, 48, 48, 46)
        {
            Description = "a blow that meets only air: pale swooshes curling out to both sides at chest height (shown unmirrored); pivot at the attacker's feet",
        };
        s.Tag("play", 4, 60, i =>
        {
            // one side drawn, the other its mirror image
            var half = new Canvas(96, 48);
            var at = new Vector2(44, 30);
            for (int k = 0; k < 3; k++)
            {
                float r = 10 + k * 4 + i * 4;
                float a0 = 120 - i * 8, a1 = 200 + i * 10 - k * 12;
                for (float a = a0; a <= a1; a += 2)
                {
                    float t = (a - a0) / (a1 - a0);
                    if (t < 0.18f * i) continue; // the swoosh thins from its start as it fades
                    var p = at + V.Dir(a) * r + new Vector2(-i * 2, 0);
                    uint col = Pal.A(k == 0 ? Pal.White : k == 1 ? Pal.Moon : Pal.Sky, 235 - i * 45 - k * 30);
                    half.Set((int)p.X, (int)p.Y, col);
                    if (k == 0 && i < 3) half.Set((int)p.X, (int)p.Y + 1, Pal.A(Pal.Moon, 200 - i * 50));
                }
            }
            // a few specks of dust thrown along
            var rng = new Rng(17 + (uint)i);
            for (int k = 0; k < 3 - i / 2; k++)
                half.Set(26 - i * 4 + rng.Range(-3, 4), 26 + rng.Range(-6, 7), Pal.A(Pal.Moon, 200 - i * 40));
            var c = half.Clone();
            c.Blit(half, 0, 0, flipX: true);
            return c;
        }, loop: false);
        return s;
    }

    // ---- the steep face ----

    /// <summary>
    /// 32 by 64: the ground rising 64 over 32 to the right, too steep to walk, drawn like the first stage's slope
    /// tiles (surface band along the edge, earth below) so it joins the tiles beside it.
    /// </summary>
    private static Sheet SteepFace()
    {
        var theme = Stages.All[0];
        const int W = 32, H = 64, Margin = 16;
        // the shape continues into its neighbours: flat ground to the left at the bottom, solid ground to the right
        bool Solid(int x, int y)
        {
            int lx = x - Margin, ly = y - Margin;
            if (lx < 0) return ly >= H;
            if (lx >= W) return true;
            return ly >= H - 2 * (lx + 1) + 1;
        }
        int cw = W + 2 * Margin, ch = H + 2 * Margin;
        var full = new Canvas(cw, ch);
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                if (!Solid(x, y)) continue;
                int d = 0;
                while (d < 12 && y - d - 1 >= 0 && Solid(x, y - d - 1)) d++;
                int side = 0;
                while (side < 3 && Solid(x - side - 1, y) && Solid(x + side + 1, y)) side++;
                int below = 0;
                while (below < 2 && (y + below + 1 >= ch || Solid(x, y + below + 1))) below++;
                full.Set(x, y, Tiles.Pixel(theme, x, y, d, side, below, false));
            }
        var cell = full.Crop(Margin, Margin, W, H);
        var s = new Sheet("slope_steep", W, H, W / 2, H / 2)
        {
            Description = "stage 0 ground rising 64 over 32 to the right (about 63 degrees, too steep to walk); mirror it for a face rising to the left",
        };
        s.Frames.Add(new Sheet.Frame("slope_steep", cell, 100));
        return s;
    }

    private static Sheet Blank()
    {
        // 4 by 4, so that its pivot (2, 2) reads as pixels and not as a fraction of the cell
        var s = new Sheet("blank", 4, 4, 2, 2) { Description = "a clear cell, for animation states that show nothing" };
        s.Frames.Add(new Sheet.Frame("blank", new Canvas(4, 4), 100));
        return s;
    }
}
