/*
 * Draws the stage map as four sheets: the parchment chart, the road in growing stretches, the
 * stage marks and a bobbing cursor. Build makes them in that order and hands each to the Output.
 * Marks ties them together: Chart places its scenery around these points, Path curves between
 * neighbours for Roads, and Build writes them into the chart's metadata. Moving a mark therefore
 * moves all of these at once, but Chart picks scenery by index and expects six marks.
 */
using System.Globalization;
using System.Numerics;

namespace ArtGen;

/// <summary>The map between stages: a parchment chart of the road, the road drawn up to each stage, marks and the cursor.</summary>
internal static class MapArt
{
    /// <summary>
    /// Chart and Roads share this size, so a road frame laid over the chart lines up pixel for
    /// pixel.
    /// </summary>
    public const int W = 480, H = 270;

    /// <summary>Where each stage's mark sits on the map, in pixels from the top left.</summary>
    public static readonly Vector2[] Marks = [new(72, 206), new(150, 156), new(226, 92), new(300, 168), new(372, 112), new(430, 56)];

    public static void Build(Output o)
    {
        var s = Sheet.Picture("map", Chart(), "the map of the stage chain: parchment with the six places");
        var inv = CultureInfo.InvariantCulture;
        // Invariant culture keeps a point as the decimal sign, so the JSON stays valid whatever
        // the machine's language.
        s.MetaExtra = "\"marks\": [" + string.Join(", ", Array.ConvertAll(Marks, m => string.Create(inv, $"{{\"x\": {m.X}, \"y\": {m.Y}}}"))) + "]";
        o.Add(s);
        o.Add(Roads());
        o.Add(MarkSheet());
        o.Add(CursorSheet());
    }

    /// <summary>
    /// Paints back to front, later layers covering earlier ones. One generator with a fixed seed
    /// feeds all the scatter, so an added, removed or reordered draw shifts the random places after
    /// it.
    /// </summary>
    private static Canvas Chart()
    {
        var c = new Canvas(W, H);
        var rng = new Rng(90);
        // parchment with darker, dithered edges
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Nearness to the edge, scaled so the dark border reaches further in from the
                // sides than from top and bottom. At x = 20 in the middle rows e is 20 / 40 = 0.5,
                // so Tan shows where d is below 0.2 and Straw elsewhere.
                float ex = MathF.Min(x, W - 1 - x) / 40f, ey = MathF.Min(y, H - 1 - y) / 30f;
                float e = M.Clamp01(MathF.Min(ex, ey));
                float d = Stages.Dither(x, y);
                uint col = e < 0.25f ? (d < 0.6f ? Pal.Brown : Pal.Tan) : e < 0.6f ? (d < (0.6f - e) * 2 ? Pal.Tan : Pal.Straw) : Pal.Straw;
                c.Set(x, y, col);
            }
        for (int k = 0; k < 400; k++) c.Set(rng.Range(8, W - 8), rng.Range(8, H - 8), Pal.Tan);
        c.RectOutline(0, 0, W, H, Pal.Ink);
        c.RectOutline(4, 4, W - 8, H - 8, Pal.BrownDark);
        c.RectOutline(6, 6, W - 12, H - 12, Pal.Brown);
        // the sea to the south-east and a coast line
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // The coast is a height for each column, at most 16 pixels above or below 236,
                // with sea under it. The margins of 10 keep the water off the three frame lines
                // already drawn.
                float coast = 236 + 10 * M.Sin(x * 0.03f) + 6 * M.Sin(x * 0.071f + 1);
                if (y > coast && x > 10 && y < H - 10 && x < W - 10)
                    c.Set(x, y, ((int)(y - coast) % 4 == 0 && (x / 3 + y) % 5 != 0) ? Pal.Sky : Pal.Steel);
                else if (y > coast - 1.5f && y <= coast && x > 10 && x < W - 10) c.Set(x, y, Pal.BrownDark);
            }
        // One mask serves the shapes below, so each starts with Clear; without it the earlier
        // shapes would be painted again in the new colour.
        var m = new Mask(W, H);
        // a river from the mountains down to the sea
        var river = new List<Vector2>();
        for (int i = 0; i <= 60; i++)
        {
            float t = i / 60f;
            river.Add(new Vector2(250 + t * 16 + 14 * M.Sin(t * 9), 104 + t * 140));
        }
        for (int i = 0; i + 1 < river.Count; i++)
        {
            // The size grows from 1.2 to about 3.2, so the river widens on its way down.
            m.Clear().Capsule(river[i], river[i + 1], 1.2f + i / 30f);
            m.Flat(c, Pal.Steel);
        }
        // A separate pass, since the next overlapping capsule would cover a glint set in the loop
        // above.
        for (int i = 0; i + 1 < river.Count; i += 3) c.Set((int)river[i].X, (int)river[i].Y, Pal.Sky);
        // rolling hills and lone trees over the open land, kept clear of the marks
        for (int k = 0; k < 60; k++)
        {
            var p = new Vector2(rng.Range(20f, W - 20f), rng.Range(24f, 226f));
            bool near = false;
            foreach (var mk in Marks) if (Vector2.Distance(p, mk) < 34) near = true;
            // The place is drawn before it is rejected, so a skipped try uses the same two random
            // numbers and leaves later tries where they were. The second point is the compass
            // centre and must follow rose below.
            if (near || Vector2.Distance(p, new Vector2(424, 206)) < 22) continue;
            if (k % 3 == 0)
            {
                m.Clear().Tri(p + new Vector2(-3, 0), p + new Vector2(3, 0), p + new Vector2(0, -7));
                m.Paint(c, Ramps.GreenCloth);
            }
            else
            {
                // a hill drawn as a little arc with a shaded side
                for (int x = -6; x <= 6; x++)
                {
                    // Half a circle of radius 6 pressed to 0.6 of its height: 3.6 pixels up at x =
                    // 0, back at p.Y for x = -6 and 6.
                    int y = (int)(p.Y - MathF.Sqrt(MathF.Max(0, 36 - x * x)) * 0.6f);
                    c.Set((int)p.X + x, y, Pal.Brown);
                    if (x > 1) c.Set((int)p.X + x, y + 1, Pal.Tan);
                }
            }
        }
        // 0 forest: pines around the first mark
        for (int k = 0; k < 26; k++)
        {
            var p = Marks[0] + new Vector2(rng.Range(-52f, 48f), rng.Range(-34f, 22f));
            if (Vector2.Distance(p, Marks[0]) < 12) continue;
            m.Clear().Tri(p + new Vector2(-4, 0), p + new Vector2(4, 0), p + new Vector2(0, -10));
            m.Paint(c, Ramps.GreenCloth);
        }
        // 1 marsh: water pools and reeds
        for (int k = 0; k < 6; k++)
        {
            var p = Marks[1] + new Vector2(rng.Range(-40f, 40f), rng.Range(-16f, 24f));
            // A skipped pool leaves out its two size draws, so moving Marks[1] can also change the
            // mountains that follow.
            if (Vector2.Distance(p, Marks[1]) < 14) continue;
            m.Clear().Ellipse(p, rng.Range(6f, 12f), rng.Range(2.5f, 4f));
            m.Paint(c, Ramps.TealCloth);
            c.Line(p.X + 6, p.Y - 1, p.X + 6, p.Y - 6, Pal.Teal);
            c.Line(p.X + 8, p.Y - 1, p.X + 9, p.Y - 5, Pal.Teal);
        }
        // 2 mountains with snow
        for (int k = 0; k < 8; k++)
        {
            var p = Marks[2] + new Vector2(-60 + k * 16 + rng.Range(-3f, 3f), rng.Range(-8f, 16f) + (k % 2) * 6);
            float h = rng.Range(16f, 28f);
            m.Clear().Tri(p + new Vector2(-12, 0), p + new Vector2(12, 0), p + new Vector2(0, -h));
            m.Paint(c, Ramps.Stone);
            // The cap starts 0.62 of the way up, where the mountain's half width of 12 has shrunk
            // to 12 * 0.38 = 4.56; 4.5 therefore fits its slopes. Change the two widths together.
            m.Clear().Tri(p + new Vector2(-4.5f, -h * 0.62f), p + new Vector2(4.5f, -h * 0.62f), p + new Vector2(0, -h));
            m.Paint(c, Ramps.Ice);
        }
        // 3 mine: a hill with a dark mouth and rails
        m.Clear().Ellipse(Marks[3] + new Vector2(22, 4), 26, 16).Rect(Marks[3].X - 6, Marks[3].Y + 4, 60, 30, erase: true);
        m.Paint(c, Ramps.Dirt);
        m.Clear().Ellipse(Marks[3] + new Vector2(22, 2), 6, 5).Rect(Marks[3].X + 14, Marks[3].Y + 2, 16, 6, erase: true);
        m.Flat(c, Pal.Ink);
        // 4 keep: towers and wall
        m.Clear().Rect(Marks[4].X + 12, Marks[4].Y - 18, 30, 14).Rect(Marks[4].X + 10, Marks[4].Y - 28, 8, 24).Rect(Marks[4].X + 36, Marks[4].Y - 30, 8, 26);
        // Battlements stand on the wall's top edge. The first and last fall inside the towers, so
        // the middle two show.
        for (int k = 0; k < 4; k++) m.Rect(Marks[4].X + 12 + k * 8, Marks[4].Y - 21, 4, 3);
        m.Paint(c, Ramps.Stone);
        c.Set((int)Marks[4].X + 14, (int)Marks[4].Y - 22, Pal.Gold);
        c.Set((int)Marks[4].X + 40, (int)Marks[4].Y - 24, Pal.Gold);
        // 5 the hall: a black fortress with flames
        m.Clear().Rect(Marks[5].X - 16, Marks[5].Y - 14, 32, 16).Rect(Marks[5].X - 20, Marks[5].Y - 26, 8, 28).Rect(Marks[5].X + 12, Marks[5].Y - 26, 8, 28).Tri(Marks[5] + new Vector2(-6, -14), Marks[5] + new Vector2(6, -14), Marks[5] + new Vector2(0, -34));
        m.Paint(c, Ramps.Night);
        // Offsets of the two tower tops and the roof's peak; the peak is 8 pixels higher, hence
        // the test for 0.
        foreach (float fx in new[] { -16f, 16f, 0f })
        {
            m.Clear().Chain([Marks[5] + new Vector2(fx, fx == 0 ? -34 : -26), Marks[5] + new Vector2(fx + 1, fx == 0 ? -42 : -33)], 2.5f, 0.5f);
            m.Flat(c, Pal.Fire);
            c.Set((int)(Marks[5].X + fx), (int)Marks[5].Y + (fx == 0 ? -36 : -28), Pal.Gold);
        }
        // compass rose
        var rose = new Vector2(424, 206);
        for (int a = 0; a < 360; a += 90)
        {
            m.Clear().Tri(rose + V.Dir(a) * 14, rose + V.Dir(a + 90) * 3, rose + V.Dir(a - 90) * 3);
            m.Paint(c, a == 90 ? Ramps.Blood : Ramps.Leather);
        }
        for (int a = 45; a < 360; a += 90)
        {
            var p = rose + V.Dir(a) * 7;
            c.Set((int)p.X, (int)p.Y, Pal.BrownDark);
        }
        return c;
    }

    /// <summary>Points along the road between two marks, a gentle curve.</summary>
    private static List<Vector2> Path(int from, int to)
    {
        var a = Marks[from];
        var b = Marks[to];
        // The unit normal of the straight line between the marks. They must lie apart, as a zero
        // vector has no direction.
        var n = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
        var pts = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            // The sine bends the road by 0 at both marks and 12 pixels halfway, to alternating
            // sides so that it winds. From mark 0 to 1 the midpoint (111, 181) moves to about
            // (117.5, 191.1).
            pts.Add(Vector2.Lerp(a, b, t) + n * M.Sin(t * M.Pi) * (from % 2 == 0 ? 12 : -12));
        }
        return pts;
    }

    private static Sheet Roads()
    {
        var s = new Sheet("map_roads", W, H, W / 2, H / 2) { Description = "the road drawn up to stage N (frame road_N; road_0 is empty); lay over the map" };
        // Each frame is drawn afresh with the first k stretches, so the last one, road_5, holds
        // the whole road.
        for (int k = 0; k < Marks.Length; k++)
        {
            var c = new Canvas(W, H);
            for (int seg = 0; seg < k; seg++)
            {
                var pts = Path(seg, seg + 1);
                float run = 0;
                for (int i = 0; i + 1 < pts.Count; i++)
                {
                    var a = pts[i];
                    var b = pts[i + 1];
                    float len = Vector2.Distance(a, b);
                    // Half-pixel steps leave no holes in a dash.
                    for (float t = 0; t < len; t += 0.5f)
                    {
                        var p = Vector2.Lerp(a, b, t / len);
                        // Length since the stretch began. The pieces are under 3 pixels long, so
                        // measuring from each piece's own start would never reach the gap of the 5
                        // on, 3 off pattern.
                        float dist = run + t;
                        // Stops short of the marks, whose discs have a radius of 7.5.
                        if (Vector2.Distance(p, Marks[seg]) < 9 || Vector2.Distance(p, Marks[seg + 1]) < 9) continue;
                        if (dist % 8 < 5) { c.Set((int)p.X, (int)p.Y, Pal.Blood); c.Set((int)p.X, (int)p.Y + 1, Pal.BloodDark); }
                    }
                    run += len;
                }
            }
            s.Cell("road_" + k, c);
        }
        return s;
    }

    private static Sheet MarkSheet()
    {
        var s = new Sheet("map_marks", 20, 20, 10, 10) { Description = "stage marks on the map: ahead, cleared, current" };
        Canvas Mark(Ramp r, bool cleared)
        {
            var c = new Canvas(20, 20);
            var m = new Mask(20, 20).Circle(new(10, 10), 7.5f);
            m.Paint(c, r);
            new Mask(20, 20).Circle(new(10, 10), 3.5f).Paint(c, Ramps.Bone);
            if (cleared)
            {
                new Mask(20, 20).Capsule(new(5, 5), new(15, 15), 1.3f).Capsule(new(15, 5), new(5, 15), 1.3f).Paint(c, Ramps.Blood);
            }
            return c;
        }
        s.Cell("ahead", Mark(Ramps.Leather, false));
        s.Cell("cleared", Mark(Ramps.Leather, true));
        s.Cell("current", Mark(Ramps.Gold, false));
        return s;
    }

    private static Sheet CursorSheet()
    {
        var s = new Sheet("map_cursor", 24, 32, 12, 30) { Description = "the map cursor: a wolf-head token on a pin, bobbing; pivot at the pin's point" };
        s.Tag("bob", 4, 150, i =>
        {
            var c = new Canvas(24, 32);
            // Up two pixels and back (0, -1, -2, -1), so the last frame leads into the first
            // without a jump.
            int dy = i == 1 ? -1 : i == 2 ? -2 : i == 3 ? -1 : 0;
            // The point at y = 30 takes no dy: it stays on the pivot while the pin stretches and
            // the head moves.
            var m = new Mask(24, 32).Tri(new(9, 18 + dy), new(15, 18 + dy), new(12, 30));
            m.Paint(c, Ramps.Iron);
            m.Clear().Circle(new(12, 11 + dy), 9.5f);
            m.Paint(c, Ramps.Gold);
            // wolf head
            m.Clear().Poly([new(6, 15 + dy), new(7, 8 + dy), new(9, 5 + dy), new(11, 8 + dy), new(14, 6 + dy), new(16, 8 + dy), new(19, 11 + dy), new(15, 13 + dy), new(12, 16 + dy)]);
            m.Flat(c, Pal.Night);
            c.Set(13, 10 + dy, Pal.Ember);
            return c;
        });
        return s;
    }
}
