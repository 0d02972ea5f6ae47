/*
 * Composes the menu backdrop, the manual page, the village and a wide cloud strip, and adds each
 * to the Output as a one-picture sheet. Stage layers, icons and heroes are drawn afresh by the
 * code that makes them elsewhere: StageLayer and IconSheet run it into a temporary Output and take
 * the first sheet, and Body.Draw renders the heroes. A change to the first stage, the icons or the
 * hero moves therefore alters these pictures too. Scenes are painted back to front, so the order
 * of steps decides what hides what.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>Whole-screen pictures: the main menu backdrop, the manual page and the credits' clouds.</summary>
internal static class Screens
{
    public const int W = 480, H = 270;

    public static void Build(Output o)
    {
        o.Add(Sheet.Picture("menu_bg", MenuBackground(), "main menu backdrop: the two wolf-warriors howling on a crag under the moon"));
        o.Add(Sheet.Picture("manual", Manual(), "the picture manual: devices along the top, then move, attack, guard and dash with the hero doing each"));
        o.Add(Sheet.Picture("village", Village(), "the heroes' village at nightfall, behind the dialog scenes"));
        var clouds = Sheet.Picture("credits_clouds", Clouds(), "clouds drifting behind the credits; tiles horizontally");
        // Sheet.Json copies this text unchanged into the meta object and adds the comma after it,
        // so it must be valid JSON members with no trailing comma.
        clouds.MetaExtra = "\"repeatX\": true";
        o.Add(clouds);
    }

    private static Canvas MenuBackground()
    {
        // the first stage's sky and forest, with a crag in front
        var full = new Canvas(Stages.LayerW, Stages.LayerH);
        // Runs from back to front; each layer is laid over the ones before it.
        foreach (var name in new[] { "sky", "far", "mid" })
        {
            var img = StageLayer(0, name);
            full.Blit(img, 0, 0);
        }
        // The window starts at (16, 8), so the layers need at least 496 by 278 pixels to fill it.
        var c = full.Crop(16, 8, W, H);
        // The crag and the heroes stand right of the menu's button column (its right edge is x 296), clear of it.
        const float Right = 44;
        var m = new Mask(W, H);
        // Right is added to each x here and to both heroes below, so crag and heroes move as one.
        m.Poly([new(250 + Right, 270), new(268 + Right, 214), new(290 + Right, 200), new(330 + Right, 190), new(372 + Right, 196), new(398 + Right, 214), new(420 + Right, 238), new(440 + Right, 270)]);
        m.Flat(c, Pal.Ink);
        // A crag pixel with none above it is a top edge and gets a light rim with a darker pixel
        // under it. Row 0 holds no crag, so the && stops before m[x, -1] is read.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (m[x, y] && !m[x, y - 1]) { c.Set(x, y, Pal.Dusk); c.Set(x, y + 1, Pal.Night); }
        // the heroes howl at the moon, lit by it from behind
        var wolfA = Body.Draw(Heroes.CellW, Heroes.CellH, new Frame(Heroes.PivotX, Heroes.PivotY, 1), new Moves(Heroes.Orbeck).Roar(0), Heroes.Orbeck);
        var wolfB = Body.Draw(Heroes.CellW, Heroes.CellH, new Frame(Heroes.PivotX, Heroes.PivotY, 1), new Moves(Heroes.Telmor).Roar(0), Heroes.Telmor);
        // Subtracting the pivot puts the hero's pivot, not the cell's corner, at (384, 191), on
        // the crag's top edge.
        c.Blit(wolfA, (int)Right + 340 - Heroes.PivotX, 191 - Heroes.PivotY);
        c.Blit(wolfB, (int)Right + 296 - Heroes.PivotX, 196 - Heroes.PivotY);
        // darken the left side where the menu sits
        for (int y = 0; y < H; y++)
            for (int x = 0; x < 200; x++)
                if (Stages.Dither(x, y) < (200 - x) / 200f * 0.8f) c.Blend(x, y, Pal.A(Pal.Ink, 140));
        return c;
    }

    /// <summary>Rebuilds one background layer of a stage (the same pixels as its sheet).</summary>
    private static Canvas StageLayer(int stage, string layer)
    {
        var o = new Output();
        // Nothing here writes this Output to disk; it only receives the sheet whose pixels are
        // returned.
        o.Folder = "tmp";
        Stages.BuildLayer(o, Stages.All[stage], layer);
        return o.Sheets[0].Sheet.Image();
    }

    private static Canvas Village()
    {
        var full = new Canvas(Stages.LayerW, Stages.LayerH);
        foreach (var name in new[] { "sky", "far" }) full.Blit(StageLayer(0, name), 0, 0);
        var c = full.Crop(20, 0, W, H);
        // The smoke takes 4 * 5 = 20 values before the fireflies take theirs, so adding a house or
        // a puff also moves the fireflies.
        var rng = new Rng(77);
        var m = new Mask(W, H);
        // a meadow
        for (int x = 0; x < W; x++)
        {
            // The two waves add at most 9 either way, so the meadow's edge stays between rows 205
            // and 223, close to the houses' base at 222.
            int top = 214 + (int)(6 * M.Sin(x * 0.02f) + 3 * M.Sin(x * 0.057f + 2));
            for (int y = top; y < H; y++) c.Set(x, y, y == top ? Pal.Green : y < top + 3 ? Pal.Teal : (Stages.Dither(x, y) < 0.2f ? Pal.Teal : Pal.TealDeep));
        }
        // houses: timber walls, thatched roofs, warm windows, a little smoke
        (float X, float W, float H)[] houses = [(40, 70, 38), (150, 56, 30), (300, 80, 42), (410, 60, 32)];
        foreach (var (hx, hw, hh) in houses)
        {
            float baseY = 222;
            m.Clear().Rect(hx, baseY - hh, hw, hh);
            m.Paint(c, new Ramp(Pal.Ink, Pal.BrownDark, Pal.Brown, Pal.Tan));
            for (float x = hx + 8; x < hx + hw - 4; x += 14) c.Line(x, baseY - hh + 1, x, baseY - 1, Pal.BrownDark);
            c.Line(hx + 1, baseY - hh / 2, hx + hw - 2, baseY - hh / 2, Pal.BrownDark);
            // roof
            m.Clear().Poly([new(hx - 8, baseY - hh + 2), new(hx + hw / 2, baseY - hh - hw * 0.45f), new(hx + hw + 8, baseY - hh + 2)]);
            m.Paint(c, Ramps.Straw);
            for (int k = 0; k < 6; k++)
            {
                // t goes from 0 to 5/6 and carries each short stroke up the left slope. The rise
                // uses the roof's own hw * 0.45, so the two must change together.
                float t = k / 6f;
                c.Line(hx - 6 + t * (hw / 2 + 6), baseY - hh + 1 - t * hw * 0.45f, hx - 2 + t * (hw / 2 + 6), baseY - hh + 1 - t * hw * 0.45f + 4, Pal.Tan);
            }
            // windows and a door
            for (float x = hx + 10; x < hx + hw - 10; x += 22)
            {
                // Windows come every 22 pixels: the first house, at x 40 and 70 wide, gets them at
                // 50, 72 and 94.
                c.Rect((int)x, (int)(baseY - hh + 8), 7, 7, Pal.Gold);
                c.Rect((int)x + 1, (int)(baseY - hh + 9), 2, 2, Pal.Ember);
                c.Line(x + 3, baseY - hh + 8, x + 3, baseY - hh + 14, Pal.BrownDark);
                c.Line(x - 1, baseY - hh + 15, x + 7, baseY - hh + 15, Pal.BrownDark);
            }
            m.Clear().Rect(hx + hw - 18, baseY - 16, 9, 16);
            m.Paint(c, Ramps.Leather);
            // chimney smoke
            float cx = hx + hw * 0.7f, cy = baseY - hh - hw * 0.3f;
            m.Clear().Rect(cx, cy - 6, 5, 10);
            m.Paint(c, Ramps.Stone);
            // Each puff sits 8 pixels higher and 3 further right than the last, one larger in
            // radius, while alpha falls from 120 to 48.
            for (int k = 0; k < 5; k++)
                new Mask(W, H).Circle(new(cx + 2 + k * 3 + rng.Range(-1f, 1f), cy - 10 - k * 8), 3 + k).Flat(c, Pal.A(Pal.Steel, 120 - k * 18));
        }
        // fence and a well
        for (float x = 0; x < W; x += 10)
        {
            // Posts at 120 and 260 remain, where the rails end below; the well stands in the gap
            // between.
            if (x > 120 && x < 260) continue;
            c.Line(x, 236, x, 226, Pal.BrownDark);
            c.Line(x + 1, 236, x + 1, 227, Pal.Brown);
        }
        c.Line(0, 229, 120, 229, Pal.Brown); c.Line(260, 229, W, 229, Pal.Brown);
        m.Clear().Rect(214, 218, 22, 14).Ellipse(new(225, 218), 11, 3);
        m.Paint(c, Ramps.Stone);
        m.Clear().Rect(212, 196, 3, 22).Rect(235, 196, 3, 22).Poly([new(208, 198), new(225, 186), new(242, 198)]);
        m.Paint(c, Ramps.Wood);
        // fireflies over the meadow
        for (int k = 0; k < 16; k++)
        {
            int x = rng.Range(0, W), y = rng.Range(200, 260);
            c.Set(x, y, Pal.Ember);
            c.Blend(x - 1, y, Pal.A(Pal.Gold, 110)); c.Blend(x + 1, y, Pal.A(Pal.Gold, 110));
        }
        return c;
    }

    private static Canvas Manual()
    {
        var c = new Canvas(W, H);
        c.Fill(Pal.Navy);
        // A dithered gradient: the limit for Ink is 0 in the top row and 0.25 halfway down, at 135
        // / 270 * 0.5.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Stages.Dither(x, y) < y / (float)H * 0.5f) c.Set(x, y, Pal.Ink);
        var icons = IconSheet();
        // The ! only quiets the compiler: a name the icon sheet lacks makes Find return null, and
        // reading Image then throws.
        Canvas I(string n) => icons.Frames.Find(f => f.Name == n)!.Image;
        // devices
        string[] devices = ["keyboard_left", "keyboard_right", "gamepad", "joystick", "touch"];
        for (int i = 0; i < devices.Length; i++) c.Blit(I(devices[i]), 150 + i * 40, 8);
        var st = Heroes.Orbeck;
        var mv = new Moves(st);
        var fr = new Frame(Heroes.PivotX, Heroes.PivotY, 1);
        (string[] Icons, Pose Pose, int Y)[] rows =
        [
            (["arrow_left", "arrow_right"], mv.Run(0.25f), 40),
            (["sword"], mv.Attack1(2), 98),
            (["shield"], mv.Guard(0), 156),
            (["shield", "arrow_right"], mv.DashForward(1), 214),
        ];
        // Rows start 58 apart, so 54 leaves a 4-pixel gap between panels, and the last one ends at
        // 268, inside the 270 rows.
        const int RowH = 54;
        foreach (var (names, pose, y) in rows)
        {
            // a panel per row
            for (int yy = y; yy < y + RowH; yy++)
                for (int xx = 60; xx < 420; xx++)
                {
                    bool edge = yy == y || yy == y + RowH - 1 || xx == 60 || xx == 419;
                    c.Set(xx, yy, edge ? Pal.Steel : Pal.Night);
                }
            for (int i = 0; i < names.Length; i++)
            {
                c.Blit(I(names[i]), 84 + i * 34, y + 15);
                // either arrow moves; the guard button and a direction together dash
                if (i + 1 < names.Length) Font.Plain(c, names[0] == "arrow_left" ? "/" : "+", 84 + i * 34 + 26, y + 24, Pal.Moon);
            }
            Font.Plain(c, ">", 178, y + 20, Pal.Gold, 2);
            // the hero doing it, standing on the row's floor
            var body = Body.Draw(Heroes.CellW, Heroes.CellH, fr, pose, st);
            // The crop starts 48 rows above the pivot, so the feet land at y + 49. Its 52 rows
            // fill y + 1 to y + 52 and leave the panel's top and bottom border lines intact.
            c.Blit(body.Crop(0, Heroes.PivotY - (RowH - 6), Heroes.CellW, RowH - 2), 250, y + 1);
        }
        return c;
    }

    private static Sheet IconSheet()
    {
        var o = new Output();
        Ui.IconsInto(o);
        return o.Sheets[0].Sheet;
    }

    private static Canvas Clouds()
    {
        const int CW = 640, CH = 96;
        // The canvas and all masks here set WrapX, since a cloud that crosses one side must
        // continue at the other for the strip to tile.
        var c = new Canvas(CW, CH) { WrapX = true };
        var rng = new Rng(404);
        for (int k = 0; k < 14; k++)
        {
            float x = rng.Range(0f, CW), y = rng.Range(30f, 80f), w = rng.Range(30f, 70f), h = rng.Range(8f, 16f);
            var m = new Mask(CW, CH) { WrapX = true };
            m.Ellipse(new(x, y), w, h).Circle(new(x - w * 0.3f, y - h * 0.5f), h * 1.1f).Circle(new(x + w * 0.2f, y - h * 0.7f), h * 1.3f);
            // Cuts everything below y + h / 2, which gives the cloud a flat underside.
            m.Rect(x - w - 20, y + h * 0.5f, 2 * w + 40, 40, erase: true);
            m.Flat(c, Pal.Dusk);
            // Each lighter shape is shifted upwards and cut by the one before it, so the light
            // gathers on the cloud's top and never passes its outline.
            var lit = new Mask(CW, CH) { WrapX = true }.Ellipse(new(x - 3, y - h * 0.8f), w * 0.85f, h * 0.9f).Circle(new(x + w * 0.2f, y - h * 1.1f), h * 1.1f).Intersect(m);
            lit.Flat(c, Pal.Steel);
            var top = new Mask(CW, CH) { WrapX = true }.Circle(new(x + w * 0.15f, y - h * 1.3f), h * 0.9f).Intersect(lit);
            top.Flat(c, Pal.Sky);
        }
        return c;
    }
}
