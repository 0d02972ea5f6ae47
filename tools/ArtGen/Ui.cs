/*
 * Draws the interface art in code and hands it to an Output as named sheets. Build calls one
 * method per sheet; these paint shapes on a Canvas, mostly through a Mask filled with a colour
 * ramp, and return a Sheet with its frames, slice borders and metadata. Frame supplies the
 * bevelled box behind panels, buttons and bars, and Fill the strip shown inside the bars. Mockups
 * runs last, because it looks the finished sheets up by name and pastes them into sample screens.
 * The bar, slice and pivot numbers recur in drawing code, metadata and mockups, so they have to
 * change together.
 */
using System.Globalization;
using System.Numerics;

namespace ArtGen;

/// <summary>Menus and interface: logo, titles, buttons, panels, bars, portraits, icons, cursor, touch controls.</summary>
internal static class Ui
{
    private static readonly uint[] GoldFill = [Pal.Ember, Pal.Gold, Pal.Gold, Pal.Fire];
    /// <summary>
    /// Face colours for the title of the stage with index 5; Titles builds a different list in
    /// place for the other stages.
    /// </summary>
    private static readonly uint[] FireFill = [Pal.Gold, Pal.Fire, Pal.Red, Pal.Blood];

    /// <summary>
    /// Adds the sheets in an order that matters at two points. The English titles go in before the
    /// language versions, which share the sheet name stage_titles, and Find takes the first match.
    /// Mockups has to stay last, since it reads back sheets added by the calls above it, including
    /// those from Portraits, MapArt and Screens.
    /// </summary>
    public static void Build(Output o)
    {
        o.Add(Logo());
        o.Add(Titles());
        foreach (var lang in LocaleText.All) o.Add(Titles(lang), lang.Code);
        o.Add(Band());
        o.Add(Buttons());
        o.Add(NineSlice("panel", 48, 8, Pal.Night, Pal.Steel, Pal.Gold, 235, "panel: dark frame with steel border and gold studs; 9-slice"));
        o.Add(NineSlice("popup", 64, 12, Pal.Navy, Pal.Gold, Pal.Ember, 245, "popup frame: gold-trimmed panel for the overlay popup; 9-slice"));
        o.Add(NineSlice("dialog_box", 48, 8, Pal.Ink, Pal.Tan, Pal.Straw, 225, "dialog line box: dark with a wooden trim; 9-slice"));
        o.Add(Bars());
        o.Add(BarFills());
        o.Add(BossBar());
        o.Add(BossFill());
        o.Add(HudPortraits());
        o.Add(Portraits.Build());
        o.Add(Icons());
        o.Add(CursorFrame());
        o.Add(Pointer());
        o.Add(Spinner());
        o.Add(Touch());
        o.Add(Sheet.Picture("white", WhitePixel(), "a white square for veils and fades (tint it)"));
        MapArt.Build(o);
        Screens.Build(o);
        Mockups(o);
    }

    /// <summary>
    /// Looks a sheet up by name and returns the picture of the named frame, or of the first frame
    /// when no name is given. The result is the sheet's own canvas, not a copy, so a caller that
    /// wants to draw on it must Clone it first, as Mockups does with its backgrounds. An unknown
    /// sheet or frame name ends in a null reference exception.
    /// </summary>
    private static Canvas Find(Output o, string sheet, string? frame = null)
    {
        var s = o.Sheets.Find(x => x.Sheet.Name == sheet).Sheet;
        return (frame == null ? s.Frames[0] : s.Frames.Find(f => f.Name == frame)!).Image;
    }

    /// <summary>Stretches a 9-slice picture to a size.</summary>
    private static Canvas Nine(Canvas src, int e, int w, int h)
    {
        // Pixels are copied straight across, transparent ones included, with no blending. The
        // source must be wider and taller than 2 * e, otherwise the remainder below divides by
        // zero.
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Corners and edges keep their size and the middle repeats as tiles instead of
                // being scaled. For a 96 wide button drawn 120 wide with e = 6, x = 3 reads column
                // 3, x = 119 reads 96 - 1 = 95, and x = 90 reads 6 + 84 % 84 = 6, where the middle
                // starts over.
                int sx = x < e ? x : x >= w - e ? src.W - (w - x) : e + (x - e) % (src.W - 2 * e);
                // The same mapping for rows. When h equals the source height it changes nothing: a
                // 24 high button drawn 24 high copies row for row.
                int sy = y < e ? y : y >= h - e ? src.H - (h - y) : e + (y - e) % (src.H - 2 * e);
                c.Px[y * w + x] = src.Px[sy * src.W + sx];
            }
        return c;
    }

    /// <summary>
    /// Pastes finished sheets into sample screens and stores them in o.Mockups, apart from the
    /// sheets themselves. It needs the sheets named here to be in the output already; only the
    /// fight scenes check for that before they start.
    /// </summary>
    private static void Mockups(Output o)
    {
        // main menu
        var menu = Find(o, "menu_bg").Clone();
        menu.Blit(Find(o, "logo"), 8, 6);
        string[] states = ["selected", "normal", "normal", "pressed"];
        for (int i = 0; i < 4; i++)
        {
            // The 6 is the button sheet's slice border and has to match the one set in Buttons.
            var b = Nine(Find(o, "button", states[i]), 6, 120, 24);
            menu.Blit(b, 40, 130 + i * 30);
        }
        // The cursor is 8 larger than the button in both directions and starts 4 further left and
        // up, so it wraps the first button, at 40,130, with an even margin of 4.
        menu.Blit(Nine(Find(o, "cursor_frame"), 8, 128, 32), 36, 126);
        // The icons start 10 to the right of the buttons, which end at x = 160, and sit 4 below
        // the top of the first three rows (130, 160, 190).
        menu.Blit(Find(o, "icons", "keyboard_left"), 170, 134);
        menu.Blit(Find(o, "icons", "sound_on"), 170, 164);
        menu.Blit(Find(o, "icons", "globe"), 170, 194);
        o.Mockups.Add(("menu", menu));
        // in-game interface over the first stage, with the popup open
        var hud = Find(o, "menu_bg").Clone();
        hud.Blit(Find(o, "hud_portraits", "orbeck"), 4, 4);
        // Back, fill, frame is the required order: the back shows where the fill has been cut
        // away, and the frame's lip closes over the edges of both.
        hud.Blit(Find(o, "bar", "back"), 40, 10);
        // Cropping to 70 of 100 columns shows 70 percent health. The position is the bar's corner
        // plus the fill offset from Bars: 40 + 6 and 10 + 4.
        hud.Blit(Find(o, "bar_fill", "health_p1").Crop(0, 0, 70, 6), 46, 14);
        hud.Blit(Find(o, "bar", "frame"), 40, 10);
        hud.Blit(Find(o, "hud_portraits", "telmor"), 440, 4);
        // Mirrors the left bar on a 480 wide screen: that one ends at 40 + 112 = 152, so this one
        // starts at 480 - 152 = 328.
        hud.Blit(Find(o, "bar", "back"), 328, 10);
        hud.Blit(Find(o, "bar_fill", "health_p2").Crop(0, 0, 100, 6), 334, 14);
        hud.Blit(Find(o, "bar", "frame"), 328, 10);
        hud.Blit(Find(o, "boss_bar"), 128, 246);
        // Shows 150 of 200 columns, a boss at 75 percent, placed at the boss bar's corner plus its
        // fill offset: 128 + 16 and 246 + 5.
        hud.Blit(Find(o, "boss_fill").Crop(0, 0, 150, 8), 144, 251);
        hud.Blit(Find(o, "stage_titles", "stage_0"), 80, 60);
        // The 12 repeats the edge given to NineSlice for the popup, just as the 8 for the dialog
        // box below repeats its own.
        var pop = Nine(Find(o, "popup"), 12, 200, 100);
        hud.Blit(pop, 140, 110);
        hud.Blit(Find(o, "spinner"), 228, 170);
        var dlg = Nine(Find(o, "dialog_box"), 8, 380, 80);
        hud.Blit(dlg, 50, 150);
        hud.Blit(Find(o, "portraits", "ORBECKWOLF"), 56, 155);
        o.Mockups.Add(("hud", hud));
        // the map after the third stage
        var map = Find(o, "map").Clone();
        // The road picture and the marks tell the same state: marks 0 to 2 are cleared, mark 3 is
        // the current one and later marks lie ahead. MapArt.Marks therefore needs at least four
        // entries.
        map.Blit(Find(o, "map_roads", "road_3"), 0, 0);
        for (int i = 0; i < MapArt.Marks.Length; i++)
            map.Blit(Find(o, "map_marks", i < 3 ? "cleared" : i == 3 ? "current" : "ahead"), (int)MapArt.Marks[i].X - 10, (int)MapArt.Marks[i].Y - 10);
        // The cursor uses the same mark index as the one drawn as current; change both together.
        map.Blit(Find(o, "map_cursor"), (int)MapArt.Marks[3].X - 12, (int)MapArt.Marks[3].Y - 30);
        o.Mockups.Add(("map", map));
        // a fight on three stages, everything at its real size (only when the whole art is built)
        if (o.Sheets.Exists(x => x.Sheet.Name == "orbeck") && o.Sheets.Exists(x => x.Sheet.Name == "brute"))
            foreach (int stage in new[] { 1, 3, 4, 5 })
            {
                // Reuses a stage picture already stored as a mockup under a name that starts with
                // the stage number and an underscore. If there is none, Find gives a default tuple
                // whose Image is null and the stage is skipped. The scenes added below are named
                // fight_1 and so on, so this search can't pick them up.
                var bg = o.Mockups.Find(x => x.Name.StartsWith(stage + "_", StringComparison.Ordinal)).Image;
                if (bg == null) continue;
                var fight = bg.Clone();
                int gy = 240;
                // Places a frame so that its sheet's pivot lands on x, y, with a shadow centred
                // under it. The shadow uses the ground line gy and not y, so a flying figure at y
                // = 150 still casts it at 240.
                void Put(string sheet, string frame, int x, bool flip = false, int y = 240)
                {
                    var sh = o.Sheets.Find(q => q.Sheet.Name == sheet).Sheet;
                    var f = sh.Frames.Find(q => q.Name == frame)!.Image;
                    var shadow = Find(o, "shadow");
                    fight.Blit(shadow, x - shadow.W / 2, gy - shadow.H / 2);
                    // Mirroring moves the pivot to the other side of the cell. In a cell 64 wide
                    // with the pivot at 20, the flipped pivot lies 64 - 20 = 44 from the left, so
                    // that is the distance to subtract.
                    fight.Blit(f, flip ? x - (sh.CellW - sh.PivotX) : x - sh.PivotX, y - sh.PivotY, flip);
                }
                Put("orbeck", "attack1_2", 150, flip: true);
                Put("telmor", "run_3", 90, flip: true);
                Put("brute", "hit_0", 196);
                Put(stage == 5 ? "gudro" : "archer", stage == 5 ? "attack2_1" : "attack_2", stage == 5 ? 330 : 300);
                Put("gloomwing", "fly_1", 250, y: 150);
                var spark = Find(o, "hit_spark");
                fight.Blit(o.Sheets.Find(q => q.Sheet.Name == "hit_spark").Sheet.Frames[1].Image, 176 - 24, 214 - 24);
                fight.Blit(Find(o, "hud_portraits", "orbeck"), 4, 4);
                fight.Blit(Find(o, "bar", "back"), 40, 10);
                fight.Blit(Find(o, "bar_fill", "health_p1").Crop(0, 0, 80, 6), 46, 14);
                fight.Blit(Find(o, "bar", "frame"), 40, 10);
                o.Mockups.Add(("fight_" + stage, fight));
            }
    }

    /// <summary>
    /// Gives an 8 by 8 white square, not a single pixel as the name suggests.
    /// </summary>
    private static Canvas WhitePixel()
    {
        var c = new Canvas(8, 8);
        c.Fill(Pal.White);
        return c;
    }

    // ---- titles ---------------------------------------------------------------------------------------

    private static Sheet Logo()
    {
        var c = new Canvas(320, 112);
        // a sword laid under the name
        var m = new Mask(c.W, c.H);
        // Blade and tip go into one mask, so they are painted as a single shape. The same mask is
        // then reused for guard and grip, and the Clear before each of them keeps the blade from
        // being painted over in gold or leather.
        m.Capsule(new(52, 92), new(262, 92), 2.2f).Tri(new(262, 89.5f), new(262, 94.5f), new(274, 92));
        m.Paint(c, Ramps.Blade);
        c.Line(60, 91, 258, 91, Pal.White);
        m.Clear().Capsule(new(48, 84), new(48, 100), 2f);
        m.Paint(c, Ramps.Gold);
        m.Clear().Capsule(new(34, 92), new(46, 92), 2f).Circle(new(32, 92), 3);
        m.Paint(c, Ramps.Leather);
        const string name = "PELAGRIM";
        int k = 6;
        int w = Font.Width(name) * k;
        // Centres the name from its measured width times the scale k. It is drawn after the sword,
        // so the letters cover the blade where they meet.
        var text = Font.Render(name, k, c.W, c.H, (c.W - w) / 2, 30);
        Font.Title(c, text, [Pal.Ember, Pal.Gold, Pal.Gold, Pal.Fire, Pal.Red], Pal.White, Pal.Blood, Pal.Ink, Pal.Ink, 4, rim: Pal.BloodDark, dither: false);
        // a glint on the first letter
        Glint(c, 48, 34);
        var s = Sheet.Picture("logo", c, "the title logo \"Pelagrim\" over the moon, with a sword");
        return s;
    }

    private static void Glint(Canvas c, int x, int y)
    {
        // Draws a plus sign with arms 3 long: offsets -1 to 1 are white, and the outer two pixels
        // of each arm are Ember.
        for (int k = -3; k <= 3; k++) { c.Set(x + k, y, Math.Abs(k) < 2 ? Pal.White : Pal.Ember); c.Set(x, y + k, Math.Abs(k) < 2 ? Pal.White : Pal.Ember); }
    }

    /// <summary>The stage titles in English, or in another language's script (its font, at the same cell size).</summary>
    private static Sheet Titles(LocaleText? lang = null)
    {
        var s = new Sheet("stage_titles", 320, 48, 160, 24)
        {
            Description = "stage title pictures, one frame per stage (stage_0 .. stage_5)" + (lang == null ? "" : $" ({lang.Code})"),
        };
        // Both branches fill the same 320 by 48 cell and use the same frame names, so a language
        // sheet can stand in for the English one without other changes.
        foreach (var t in Stages.All)
        {
            var c = new Canvas(320, 48);
            Mask m;
            if (lang == null)
            {
                // English uses the built-in pixel font, with the title turned to capitals and
                // scaled by 3.
                string text = t.Title.ToUpperInvariant();
                int k = 3;
                int w = Font.Width(text) * k;
                m = Font.Render(text, k, c.W, c.H, (c.W - w) / 2, 12);
            }
            else
            {
                const int K = 2;
                const float Em = 15;
                // The English title is the lookup key, so a title changed in Stages also needs its
                // key changed in the language texts.
                string text = lang[t.Title];
                // The width is rounded up before it is multiplied by K, so that it is measured in
                // whole font pixels. A width of 70.3 becomes 71 * 2 = 142, and the text starts at
                // (320 - 142) / 2 = 89.
                int w = (int)MathF.Ceiling(lang.Font.Width(text, Em)) * K;
                // Ascent minus descent is the line height in font units, converted to pixels at
                // size Em. With 900, -300 and 1000 units per em that is 1200 * 15 / 1000 = 18,
                // times 2 = 36, so the text starts at row (48 - 36) / 2 = 6.
                int h = (int)MathF.Ceiling((lang.Font.Ascent - lang.Font.Descent) * Em / lang.Font.UnitsPerEm) * K;
                m = lang.Font.Render(text, Em, K, c.W, c.H, (c.W - w) / 2, (c.H - h) / 2);
            }
            // Stage 5 gets its own face colours and an ink rim; the other stages share one look.
            Font.Title(c, m, t.Index == 5 ? FireFill : [Pal.Ember, Pal.Gold, Pal.Fire, Pal.Red], Pal.White, Pal.Blood, Pal.Ink, Pal.A(Pal.Ink, 200), 3,
                rim: t.Index == 5 ? Pal.Ink : Pal.BloodDark, dither: false);
            s.Cell("stage_" + t.Index, c);
        }
        return s;
    }

    /// <summary>
    /// Draws the band column by column, with height and border worked out per column so that the
    /// gold edge follows the tear. The random generator starts from a constant seed.
    /// </summary>
    private static Sheet Band()
    {
        var c = new Canvas(480, 40);
        var rng = new Rng(12);
        for (int x = 0; x < c.W; x++)
        {
            // torn ends
            float edge = MathF.Min(x, c.W - 1 - x);
            // The cut grows towards both ends and is 0 from 24 columns inwards. At x = 0 it is
            // (int)(24 * 0.6) = 14 plus a random part; with a random part of 0, half of it, 7,
            // goes off the top and bottom, leaving rows 11 to 28.
            int cut = edge < 24 ? (int)((24 - edge) * 0.6f) + rng.Range(0, 3) : 0;
            for (int y = 4 + cut / 2; y < 36 - cut / 2; y++)
            {
                // In an uncut column, rows 4 to 6 and 33 to 35 are gold, rows 7 and 32 become Fire
                // in the next statement, and the rows between are see-through ink.
                uint col = y < 7 + cut / 2 || y > 32 - cut / 2 ? Pal.Gold : Pal.A(Pal.Ink, 220);
                if (y == 7 + cut / 2 || y == 32 - cut / 2) col = Pal.Fire;
                c.Set(x, y, col);
            }
        }
        return Sheet.Picture("title_band", c, "the band behind a stage title");
    }

    // ---- frames ---------------------------------------------------------------------------------------

    /// <summary>A bevelled frame: ink outline, a border colour with a light top-left, an inside colour.</summary>
    private static void Frame(Canvas c, int x, int y, int w, int h, uint inside, uint border, uint light, int alpha, int bw = 2, bool studs = true)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                bool corner = (i == 0 || i == w - 1) && (j == 0 || j == h - 1);
                // Corner pixels are left untouched, which rounds the box slightly.
                if (corner) continue;
                uint col;
                // The order of the tests decides who owns the shared pixels: outline first, then
                // the left and top border, then the right and bottom. For w = 48 and bw = 2,
                // column 0 is ink, 1 light, 2 border, 3 an ink line, 4 to 44 inside, 45 border, 46
                // darkened border and 47 ink. Alpha applies to the inside alone, so an alpha of 0
                // gives a hollow frame.
                if (i == 0 || j == 0 || i == w - 1 || j == h - 1) col = Pal.Ink;
                else if (i <= bw || j <= bw) col = i == 1 || j == 1 ? light : border;
                else if (i >= w - 1 - bw || j >= h - 1 - bw) col = i == w - 2 || j == h - 2 ? Darken(border) : border;
                else if (i == bw + 1 || j == bw + 1) col = Pal.Ink;
                else col = Pal.A(inside, alpha);
                c.Set(x + i, y + j, col);
            }
        if (studs)
            foreach (var (sx, sy) in new[] { (x + 2, y + 2), (x + w - 5, y + 2), (x + 2, y + h - 5), (x + w - 5, y + h - 5) })
            {
                // A stud takes up columns 2 to 4 from its side, so a slice border has to be at
                // least 5 wide to keep the studs out of the part that gets tiled.
                c.Rect(sx, sy, 3, 3, Pal.Gold);
                c.Set(sx, sy, Pal.Ember);
                c.Set(sx + 2, sy + 2, Pal.Fire);
            }
    }

    /// <summary>
    /// Steps back one entry in Pal.All, so the shade it gives depends on the order of that list.
    /// The first entry, and a colour that is not in the list (index -1), come back unchanged.
    /// </summary>
    private static uint Darken(uint c)
    {
        int i = Array.IndexOf(Pal.All, c);
        return i > 0 ? Pal.All[i - 1] : c;
    }

    /// <summary>
    /// Builds a square frame that can be resized. The edge is written out twice, as the slice's
    /// centre rectangle and as the border in the metadata; an edge of 8 on a size of 48 gives a
    /// centre of 32 by 32 at 8,8.
    /// </summary>
    private static Sheet NineSlice(string name, int size, int edge, uint inside, uint border, uint light, int alpha, string description)
    {
        var c = new Canvas(size, size);
        // Edges wider than 8 get a border 3 thick instead of 2; of the frames built here that is
        // the popup, with its edge of 12.
        Frame(c, 0, 0, size, size, inside, border, light, alpha, edge > 8 ? 3 : 2);
        var s = Sheet.Picture(name, c, description);
        s.Slices.Add(new Sheet.Slice("nine", 0, 0, size, size, (edge, edge, size - 2 * edge, size - 2 * edge)));
        s.MetaExtra = $"\"border\": {{\"left\": {edge}, \"top\": {edge}, \"right\": {edge}, \"bottom\": {edge}}}";
        return s;
    }

    private static Sheet Buttons()
    {
        const int W = 96, H = 24;
        var s = new Sheet("button", W, H, W / 2, H / 2)
        {
            Description = "menu button: normal, selected, pressed, disabled; 9-slice border 6",
            MetaExtra = "\"border\": {\"left\": 6, \"top\": 6, \"right\": 6, \"bottom\": 6}",
        };
        // Has to agree with the border of 6 in the metadata above and with the 6 that Mockups
        // passes to Nine.
        s.Slices.Add(new Sheet.Slice("nine", 0, 0, W, H, (6, 6, W - 12, H - 12)));
        Canvas B(uint inside, uint border, uint light, int drop, bool glow)
        {
            var c = new Canvas(W, H);
            // The box is one row shorter than the cell. With drop 0 it fills rows 0 to 22 and row
            // 23 takes a shadow; with drop 1 it fills rows 1 to 23 and has no shadow, so the
            // pressed button looks pushed down while the cell keeps its size.
            Frame(c, 0, drop, W, H - 1, inside, border, light, 255, 2, false);
            if (drop == 0) for (int x = 2; x < W - 2; x++) c.Set(x, H - 1, Pal.A(Pal.Ink, 160));
            if (glow)
            {
                // small bright gems in the border at both ends
                for (int k = 0; k < 2; k++) { int gx = k == 0 ? 3 : W - 5; c.Rect(gx, 10 + drop, 2, 3, Pal.Ember); c.Set(gx, 10 + drop, Pal.White); }
            }
            // a lighter band along the top of the face
            for (int x = 5; x < W - 5; x++) c.Set(x, 5 + drop, Pal.A(light, 110));
            return c;
        }
        s.Cell("normal", B(Pal.Night, Pal.Steel, Pal.Sky, 0, false));
        s.Cell("selected", B(Pal.Dusk, Pal.Gold, Pal.Ember, 0, true));
        s.Cell("pressed", B(Pal.Navy, Pal.Fire, Pal.Gold, 1, true));
        s.Cell("disabled", B(Pal.Navy, Pal.WolfGrey, Pal.WolfMid, 0, false));
        return s;
    }

    // ---- bars ------------------------------------------------------------------------------------------

    private static Sheet Bars()
    {
        const int W = 112, H = 14;
        var s = new Sheet("bar", W, H, 0, H / 2)
        {
            Description = "player bar frame and its empty back; the fill (ui/bar_fill) goes at offset 6,4 inside",
            MetaExtra = "\"fillOffset\": {\"x\": 6, \"y\": 4}, \"fillSize\": {\"w\": 100, \"h\": 6}",
        };
        var frame = new Canvas(W, H);
        // The alpha of 0 leaves the middle of the frame see-through.
        Frame(frame, 0, 0, W, H, Pal.Navy, Pal.Steel, Pal.Moon, 0, 2, false);
        // clear the window for the fill, leave a dark lip
        for (int y = 4; y < 10; y++) for (int x = 6; x < 106; x++) frame.Set(x, y, 0);
        for (int x = 5; x < 107; x++) { frame.Set(x, 3, Pal.Ink); frame.Set(x, 10, Pal.Ink); }
        for (int y = 3; y < 11; y++) { frame.Set(5, y, Pal.Ink); frame.Set(106, y, Pal.Ink); }
        // tick marks every quarter
        for (int q = 1; q < 4; q++) { frame.Set(6 + q * 25, 3, Pal.Moon); frame.Set(6 + q * 25, 10, Pal.Moon); }
        s.Cell("frame", frame);
        var back = new Canvas(W, H);
        // The back covers just the window. Its top two rows have another colour, which reads as a
        // shadow under the lip.
        for (int y = 4; y < 10; y++) for (int x = 6; x < 106; x++) back.Set(x, y, y < 6 ? Pal.BloodDark : Pal.Navy);
        s.Cell("back", back);
        return s;
    }

    /// <summary>
    /// Paints horizontal bands, so cutting the strip at any column leaves the look unchanged.
    /// </summary>
    private static Canvas Fill(int w, int h, uint dark, uint mid, uint light, uint top)
    {
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                c.Set(x, y, y == 0 ? top : y < h / 2 ? light : y < h - 1 ? mid : dark);
        // a notch pattern that scrolls nicely when the bar shrinks
        for (int x = 3; x < w; x += 6) c.Set(x, h / 2, Pal.A(top, 200));
        return c;
    }

    /// <summary>
    /// The size of 100 by 6 has to match the window cut in Bars. The pivot lies on the left edge,
    /// the end that stays put when a fill is cut shorter.
    /// </summary>
    private static Sheet BarFills()
    {
        var s = new Sheet("bar_fill", 100, 6, 0, 3) { Description = "bar fills, cut horizontally by the fill amount: health_p1, health_p2, energy, low" };
        s.Cell("health_p1", Fill(100, 6, Pal.BloodDark, Pal.Blood, Pal.Red, Pal.Fire));
        s.Cell("health_p2", Fill(100, 6, Pal.TealDeep, Pal.Green, Pal.Sea, Pal.Mint));
        s.Cell("energy", Fill(100, 6, Pal.Night, Pal.Steel, Pal.Sky, Pal.Ice));
        s.Cell("low", Fill(100, 6, Pal.Blood, Pal.Fire, Pal.Gold, Pal.Ember));
        return s;
    }

    private static Sheet BossBar()
    {
        const int W = 224, H = 18;
        var s = new Sheet("boss_bar", W, H, W / 2, H / 2)
        {
            Description = "boss bar frame with skull cap; fill (ui/boss_fill) at offset 16,5",
            MetaExtra = "\"fillOffset\": {\"x\": 16, \"y\": 5}, \"fillSize\": {\"w\": 200, \"h\": 8}",
        };
        var c = new Canvas(W, H);
        // The box starts at column 8 to leave room for the skull on the left.
        Frame(c, 8, 1, W - 10, H - 2, Pal.Navy, Pal.BloodDark, Pal.Blood, 0, 2, false);
        // The window is 200 by 8 at 16,5, which must match both the metadata above and the size of
        // the strip in BossFill.
        for (int y = 5; y < 13; y++) for (int x = 16; x < 216; x++) c.Set(x, y, 0);
        for (int x = 15; x < 217; x++) { c.Set(x, 4, Pal.Ink); c.Set(x, 13, Pal.Ink); }
        for (int y = 4; y < 14; y++) { c.Set(15, y, Pal.Ink); c.Set(216, y, Pal.Ink); }
        // a skull cap on the left end
        var m = new Mask(W, H);
        // The skull is painted after the frame and its lip, so it covers their left end.
        m.Circle(new(9, 8), 7.5f).Rect(5, 11, 9, 6);
        m.Paint(c, Ramps.Bone);
        // Eye sockets are 3 by 3 with a red pixel in the centre: 6,8 in the socket at 5,7 and 11,8
        // in the one at 10,7.
        c.Rect(5, 7, 3, 3, Pal.Ink); c.Rect(10, 7, 3, 3, Pal.Ink); c.Set(6, 8, Pal.Red); c.Set(11, 8, Pal.Red);
        for (int x = 6; x < 13; x += 2) c.Set(x, 14, Pal.Ink);
        s.Cell("frame", c);
        return s;
    }

    private static Sheet BossFill()
    {
        var s = new Sheet("boss_fill", 200, 8, 0, 4) { Description = "boss bar fill" };
        s.Cell("health", Fill(200, 8, Pal.BloodDark, Pal.Blood, Pal.Red, Pal.Gold));
        return s;
    }

    // ---- portraits ------------------------------------------------------------------------------------

    /// <summary>Crops a square around the head of a drawn character and puts it in a frame, optionally enlarged.</summary>
    private static Canvas Portrait(Canvas body, int cx, int cy, int crop, int scale, uint bg, uint bgLight, uint rim, bool round)
    {
        // Leaves 2 pixels around the head for the rim. A crop of 32 at scale 1 gives 36, exactly
        // the cell size of hud_portraits.
        int size = crop * scale + 4;
        var c = new Canvas(size, size);
        var head = body.Crop(cx - crop / 2, cy - crop / 2, crop, crop).Scaled(scale);
        // background
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(size / 2f, size / 2f));
                bool inside = round ? d < size / 2f - 1.5f : x >= 2 && y >= 2 && x < size - 2 && y < size - 2;
                // The light colour fills the upper left and gives way to the dark one in a
                // dithered diagonal. For size 36, a dither value of 0 puts the limit at x + y =
                // 28.8 and a value of 1 puts it at 36.
                if (inside) c.Set(x, y, (x + y) / (float)size < 0.8f + Stages.Dither(x, y) * 0.2f ? bgLight : bg);
            }
        var clip = new Canvas(size, size);
        clip.Blit(head, 2, 2);
        for (int i = 0; i < clip.Px.Length; i++)
            if ((clip.Px[i] & 0xFF) != 0 && (c.Px[i] & 0xFF) != 0) c.Px[i] = clip.Px[i];
        // rim
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(size / 2f, size / 2f));
                // For a round portrait of size 36 the rim runs from distance 16.5, where the
                // background stops, up to 18, and from 17.5 on it is ink. It is drawn last, so it
                // covers head pixels at the edge of a square portrait as well.
                bool edge = round ? d >= size / 2f - 1.5f && d < size / 2f : x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
                bool outer = round ? d >= size / 2f - 0.5f : x == 0 || y == 0 || x == size - 1 || y == size - 1;
                if (edge) c.Set(x, y, outer ? Pal.Ink : rim);
            }
        return c;
    }

    private static readonly Frame Left = new(Heroes.PivotX, Heroes.PivotY, -1);

    private static Canvas HeroIdle(Style st) => Body.Draw(Heroes.CellW, Heroes.CellH, Left, new Moves(st).Idle(0), st);

    /// <summary>A character drawn facing right, for portraits that look into the screen.</summary>
    private static Canvas Facing(Style st, Pose p, float k = 1, int w = Heroes.CellW, int h = Heroes.CellH, int px = Heroes.PivotX, int py = Heroes.PivotY)
        => Body.Draw(w, h, new Frame(px, py, 1), p.Scaled(k), st);

    /// <summary>A character drawn facing right with the spot where its head is.</summary>
    private static (Canvas Body, Vector2 Head) Sitter(Style st, Pose p, float k = 1, bool big = false)
    {
        // The larger boss cell and pivot give a big figure room. Body.LastHead is shared state
        // that belongs to the latest drawing, so it must be read right after Facing, before
        // another figure is drawn.
        var c = big ? Facing(st, p, k, Boss.CellW, Boss.CellH, Boss.PivotX, Boss.PivotY) : Facing(st, p, k);
        return (c, Body.LastHead);
    }

    private static Sheet HudPortraits()
    {
        var s = new Sheet("hud_portraits", 36, 36, 18, 18) { Description = "round portraits for the health panels: orbeck, telmor, gudro" };
        var (a, ha) = Sitter(Heroes.Orbeck, new Moves(Heroes.Orbeck).Idle(0));
        // The crop is centred a little below and to the right of the head point, which moves the
        // head up in the circle. A head at 40.7, 20.2 gives the centre 41, 23 and a crop that
        // starts at 25, 7.
        s.Cell("orbeck", Portrait(a, (int)ha.X + 1, (int)ha.Y + 3, 32, 1, Pal.Night, Pal.Dusk, Pal.Red, true));
        var (b, hb) = Sitter(Heroes.Telmor, new Moves(Heroes.Telmor).Idle(0));
        s.Cell("telmor", Portrait(b, (int)hb.X + 1, (int)hb.Y + 3, 32, 1, Pal.Night, Pal.Dusk, Pal.Green, true));
        // Gudro is drawn at 1.6 times the size in the boss cell, yet the crop stays 32, so the
        // face fills more of the circle.
        var (g, hg) = Sitter(Boss.Gudro, new Moves(Boss.Gudro).Stand, 1.6f, true);
        s.Cell("gudro", Portrait(g, (int)hg.X, (int)hg.Y + 4, 32, 1, Pal.BloodDark, Pal.Blood, Pal.Gold, true));
        return s;
    }

    // ---- icons ----------------------------------------------------------------------------------------

    /// <summary>Adds the icon sheet to an output (the manual page draws with it too).</summary>
    public static void IconsInto(Output o) => o.Add(Icons());

    private static Sheet Icons()
    {
        const int S = 24;
        var s = new Sheet("icons", S, S, S / 2, S / 2) { Description = "interface icons", MaxColumns = 8 };
        Canvas N() => new(S, S);
        // One mask serves the icons drawn below. Draw runs its action at once, so uses don't
        // overlap, but a new icon has to begin with Clear or it inherits the shape of the one
        // before.
        var m = new Mask(S, S);
        Canvas Draw(Action<Canvas> a) { var c = N(); a(c); return c; }

        Canvas Keyboard(bool left, bool right) => Draw(c =>
        {
            m.Clear().Rect(1, 6, 22, 13);
            m.Paint(c, Ramps.Stone);
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 6; k++)
                {
                    // Lights the lower two of three rows, columns 0 to 2 for the left half and 3
                    // to 5 for the right: six keys per half. The middle row is shifted by 1 to
                    // look like a real keyboard.
                    bool lit = (left && k < 3 && r > 0) || (right && k >= 3 && r > 0);
                    c.Rect(3 + k * 3 + (r == 1 ? 1 : 0), 8 + r * 3, 2, 2, lit ? Pal.Gold : Pal.WolfPale);
                }
            c.Rect(6, 17, 12, 1, Pal.WolfPale);
        });
        s.Cell("keyboard", Keyboard(false, false));
        s.Cell("keyboard_left", Keyboard(true, false));
        s.Cell("keyboard_right", Keyboard(false, true));
        s.Cell("gamepad", Draw(c =>
        {
            m.Clear().Capsule(new(6, 13), new(18, 13), 5.5f).Circle(new(5, 16), 4.5f).Circle(new(19, 16), 4.5f);
            // The with expression makes a changed copy, so the shared Night ramp keeps its own
            // colours.
            m.Paint(c, Ramps.Night with { Base = Pal.Dusk, Light = Pal.Steel });
            c.Rect(5, 12, 3, 1, Pal.WolfPale); c.Rect(6, 11, 1, 3, Pal.WolfPale);
            c.Set(17, 11, Pal.Red); c.Set(19, 13, Pal.Gold); c.Set(15, 13, Pal.Sea); c.Set(17, 15, Pal.Sky);
        }));
        s.Cell("joystick", Draw(c =>
        {
            m.Clear().Ellipse(new(12, 19), 9, 3.5f).Rect(3, 17, 18, 2);
            m.Paint(c, Ramps.Night with { Base = Pal.Dusk, Light = Pal.Steel });
            m.Clear().Capsule(new(12, 17), new(14, 7), 1.5f);
            m.Paint(c, Ramps.Stone);
            m.Clear().Circle(new(14, 6), 3.2f);
            m.Paint(c, Ramps.Blood);
        }));
        s.Cell("touch", Draw(c =>
        {
            m.Clear().Capsule(new(10, 5), new(10, 14), 2f).Capsule(new(13, 11), new(13, 15), 1.8f).Capsule(new(16, 12), new(16, 16), 1.7f)
                .Capsule(new(7, 14), new(9, 18), 1.6f).Rect(8, 14, 10, 7).Circle(new(13, 20), 4.5f);
            m.Paint(c, Ramps.Skin);
            for (int r = 0; r < 2; r++) { c.Set(5 - r, 3 - r, Pal.Ice); c.Set(15 + r, 3 - r, Pal.Ice); c.Set(10, 1 - r, Pal.Ice); }
        }));
        s.Cell("sound_on", Draw(c =>
        {
            m.Clear().Rect(3, 9, 5, 6).Poly([new(7, 9), new(13, 4), new(13, 20), new(7, 15)]);
            m.Paint(c, Ramps.Bone);
            // Two sound waves, arcs of radius 5 and 9 around 13,12, dotted every 8 degrees from
            // -40 to 40. The outer one reaches x = 22 and still fits the 24 wide cell.
            for (int k = 0; k < 2; k++)
                for (int a = -40; a <= 40; a += 8) { var p = new Vector2(13, 12) + V.Dir(a) * (5 + k * 4); c.Set((int)p.X, (int)p.Y, Pal.Gold); }
        }));
        s.Cell("sound_off", Draw(c =>
        {
            m.Clear().Rect(3, 9, 5, 6).Poly([new(7, 9), new(13, 4), new(13, 20), new(7, 15)]);
            m.Paint(c, Ramps.Bone);
            m.Clear().Capsule(new(16, 8), new(22, 16), 1f).Capsule(new(22, 8), new(16, 16), 1f);
            m.Paint(c, Ramps.Blood);
        }));
        s.Cell("book", Draw(c =>
        {
            // The red cover is painted first and the smaller pages over it, which leaves a strip
            // of cover showing at the sides and bottom.
            m.Clear().Poly([new(2, 6), new(12, 8), new(22, 6), new(22, 19), new(12, 21), new(2, 19)]);
            m.Paint(c, Ramps.RedCloth);
            m.Clear().Poly([new(4, 6), new(12, 8), new(20, 6), new(20, 17), new(12, 19), new(4, 17)]);
            m.Paint(c, Ramps.Bone);
            c.Line(12, 8, 12, 19, Pal.WolfMid);
            for (int k = 0; k < 3; k++) { c.Line(6, 10 + k * 3, 10, 10 + k * 3 + 1, Pal.WolfMid); c.Line(14, 11 + k * 3, 18, 10 + k * 3, Pal.WolfMid); }
        }));
        s.Cell("globe", Draw(c =>
        {
            m.Clear().Circle(new(12, 12), 9.5f);
            m.Paint(c, Ramps.Frost);
            // The land shapes are cut to a circle of radius 9, slightly smaller than the globe's
            // 9.5, so they can't spill past its edge.
            m.Clear().Poly([new(6, 7), new(11, 5), new(12, 10), new(8, 13), new(5, 11)]).Poly([new(13, 13), new(18, 12), new(17, 18), new(13, 19)]).Intersect(new Mask(S, S).Circle(new(12, 12), 9));
            m.Shade(c, Ramps.GreenCloth);
            c.Line(3, 12, 21, 12, Pal.A(Pal.Moon, 180));
        }));
        s.Cell("clock", Draw(c =>
        {
            m.Clear().Circle(new(12, 13), 9.5f).Rect(10, 1, 4, 3);
            m.Paint(c, Ramps.Gold);
            // The face has radius 7 on a disc of 9.5, leaving a gold ring 2.5 wide.
            m.Clear().Circle(new(12, 13), 7f);
            m.Paint(c, Ramps.Bone);
            c.Line(12, 13, 12, 8, Pal.Ink); c.Line(12, 13, 15, 15, Pal.Ink);
        }));
        s.Cell("skull", Draw(c =>
        {
            m.Clear().Circle(new(12, 10), 8).Rect(7, 14, 10, 6);
            m.Paint(c, Ramps.Bone);
            c.Rect(7, 9, 4, 4, Pal.Ink); c.Rect(13, 9, 4, 4, Pal.Ink); c.Set(12, 14, Pal.Ink); c.Set(11, 15, Pal.Ink);
            for (int x = 8; x < 17; x += 2) c.Set(x, 19, Pal.Ink);
        }));
        s.Cell("heart", Draw(c =>
        {
            m.Clear().Circle(new(8, 9), 5).Circle(new(16, 9), 5).Tri(new(3.5f, 11), new(20.5f, 11), new(12, 21));
            m.Paint(c, Ramps.Blood);
            c.Set(7, 7, Pal.White); c.Set(6, 8, Pal.Ember);
        }));
        s.Cell("check", Draw(c => { m.Clear().Capsule(new(4, 13), new(9, 18), 2).Capsule(new(9, 18), new(20, 6), 2); m.Paint(c, Ramps.GreenCloth); }));
        s.Cell("cross", Draw(c => { m.Clear().Capsule(new(5, 5), new(19, 19), 2).Capsule(new(19, 5), new(5, 19), 2); m.Paint(c, Ramps.Blood); }));
        s.Cell("arrow_left", Draw(c => { m.Clear().Poly([new(3, 12), new(12, 4), new(12, 9), new(21, 9), new(21, 15), new(12, 15), new(12, 20)]); m.Paint(c, Ramps.Gold); }));
        s.Cell("arrow_right", Draw(c => { m.Clear().Poly([new(21, 12), new(12, 4), new(12, 9), new(3, 9), new(3, 15), new(12, 15), new(12, 20)]); m.Paint(c, Ramps.Gold); }));
        s.Cell("sword", Draw(c => { m.Clear().Capsule(new(6, 18), new(19, 5), 1.6f); m.Paint(c, Ramps.Blade); m.Clear().Capsule(new(4, 14), new(10, 20), 1.2f); m.Paint(c, Ramps.Gold); m.Clear().Capsule(new(3, 21), new(6, 18), 1.3f); m.Paint(c, Ramps.Leather); }));
        s.Cell("shield", Draw(c =>
        {
            m.Clear().Poly([new(4, 4), new(20, 4), new(20, 12), new(12, 21), new(4, 12)]);
            m.Paint(c, Ramps.Iron);
            m.Clear().Poly([new(7, 7), new(17, 7), new(17, 12), new(12, 17), new(7, 12)]);
            m.Paint(c, Ramps.RedCloth);
        }));
        s.Cell("dash", Draw(c =>
        {
            // Two arrowheads 8 apart, with the mask cleared for each.
            for (int k = 0; k < 2; k++) { m.Clear().Poly([new(4 + k * 8, 5), new(12 + k * 8, 12), new(4 + k * 8, 19), new(8 + k * 8, 12)]); m.Paint(c, Ramps.Frost); }
        }));
        s.Cell("player1", Badge("1", Pal.Red, Pal.Blood));
        s.Cell("player2", Badge("2", Pal.Sea, Pal.Teal));
        return s;
    }

    private static Canvas Badge(string text, uint light, uint dark)
    {
        var c = new Canvas(24, 24);
        var m = new Mask(24, 24).Circle(new(12, 12), 10.5f);
        m.Paint(c, new Ramp(Pal.Ink, dark, light, Pal.Ember));
        // The text starts at a fixed 7,9 and is not centred from its width, so the placing suits a
        // single digit after the P.
        var t = Font.Render("P" + text, 1, 24, 24, 7, 9);
        Font.Title(c, t, [Pal.White, Pal.White], Pal.White, Pal.Moon, Pal.Ink, Pal.A(Pal.Ink, 0), 0);
        return c;
    }

    // ---- cursor, spinner, touch ---------------------------------------------------------------------

    private static Sheet CursorFrame()
    {
        const int S = 32;
        var s = new Sheet("cursor_frame", S, S, S / 2, S / 2)
        {
            Description = "menu cursor: four gold corner brackets that pulse; 9-slice border 8 to wrap any control",
            MetaExtra = "\"border\": {\"left\": 8, \"top\": 8, \"right\": 8, \"bottom\": 8}",
        };
        // The slice border of 8 is repeated in the metadata above and in the call to Nine in
        // Mockups.
        s.Slices.Add(new Sheet.Slice("nine", 0, 0, S, S, (8, 8, S - 16, S - 16)));
        s.Tag("pulse", 4, 120, i =>
        {
            var c = new Canvas(S, S);
            // On frames 1 and 2 the brackets sit on the cell's edge, on frames 0 and 3 one pixel
            // further in. Frame 1 is also brighter, and together this makes the pulse.
            int o = i == 1 || i == 2 ? 0 : 1;
            uint col = i == 1 ? Pal.Ember : Pal.Gold;
            foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            {
                // The signs point from a corner towards the middle. With o = 1 the left arm covers
                // columns 1 to 7 and the right one runs from 30 down to 24, so the arms stay
                // within the slice border of 8.
                int x0 = sx > 0 ? o : S - 1 - o, y0 = sy > 0 ? o : S - 1 - o;
                for (int k = 0; k < 7; k++)
                {
                    c.Set(x0 + sx * k, y0, col); c.Set(x0 + sx * k, y0 + sy, col);
                    c.Set(x0, y0 + sy * k, col); c.Set(x0 + sx, y0 + sy * k, col);
                }
            }
            c.Outline(Pal.Ink);
            return c;
        });
        return s;
    }

    private static Sheet Pointer()
    {
        var c = new Canvas(16, 16);
        // The first corner of the shape is the tip at 1,1. The hotspot in the metadata names the
        // same point, so move both together.
        var m = new Mask(16, 16).Poly([new(1, 1), new(12, 8), new(7.5f, 9), new(10, 14), new(8, 15), new(5.5f, 10), new(1, 13)]);
        m.Paint(c, Ramps.Gold);
        var s = Sheet.Picture("pointer", c, "mouse pointer; hot spot at the tip (1,1)");
        s.MetaExtra = "\"hotspot\": {\"x\": 1, \"y\": 1}";
        return s;
    }

    private static Sheet Spinner()
    {
        var s = new Sheet("spinner", 24, 24, 12, 12) { Description = "loading wheel for the popup" };
        s.Tag("spin", 8, 80, i =>
        {
            var c = new Canvas(24, 24);
            for (int k = 0; k < 8; k++)
            {
                // Counts how many steps ago the bright dot was at place k. Adding 8 keeps the
                // value from going negative: at i = 0, place 0 has age 0 and place 7 has (0 - 7 +
                // 8) % 8 = 1. The dots fade and shrink with age, and frame 7 leads back into frame
                // 0 without a jump.
                int age = (i - k + 8) % 8;
                var p = new Vector2(12, 12) + V.Dir(k * 45) * 8;
                uint col = age == 0 ? Pal.White : age == 1 ? Pal.Ember : age == 2 ? Pal.Gold : age < 5 ? Pal.Fire : Pal.Blood;
                float r = age == 0 ? 2.6f : age < 3 ? 2.2f : 1.6f;
                // A new mask per dot keeps one dot's colour from being laid over the others.
                new Mask(24, 24).Circle(p, r).Flat(c, col);
            }
            return c;
        });
        return s;
    }

    private static Sheet Touch()
    {
        const int S = 64;
        var s = new Sheet("touch", S, S, S / 2, S / 2) { Description = "on-screen touch controls: stick base and knob, attack, defend and pause buttons" };
        Canvas Circle(float r, uint body, uint rim, int alpha)
        {
            var c = new Canvas(S, S);
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                {
                    float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(S / 2f, S / 2f));
                    if (d > r) continue;
                    // Measured from the outside in: 1 pixel of ink, 2 of rim, then the body with
                    // the given alpha. For r = 30 the ink starts beyond 29 and the rim beyond 27.
                    // A radius above 32 would be cut off by the cell.
                    c.Set(x, y, d > r - 1 ? Pal.A(Pal.Ink, 220) : d > r - 3 ? Pal.A(rim, 230) : Pal.A(body, alpha));
                }
            return c;
        }
        var b = Circle(30, Pal.Night, Pal.Steel, 130);
        foreach (var a in new[] { 0, 90, 180, 270 })
        {
            var p = new Vector2(32, 32) + V.Dir(a) * 22;
            var d = V.Dir(a);
            var n = V.Dir(a + 90);
            // Small arrows at distance 22 from the centre in four directions. The tip reaches 25,
            // which stays clear of the rim that starts at 27.
            new Mask(S, S).Tri(p + d * 3, p - d * 2 + n * 3, p - d * 2 - n * 3).Flat(b, Pal.A(Pal.Moon, 200));
        }
        s.Cell("stick_base", b);
        var knob = Circle(14, Pal.Dusk, Pal.Moon, 230);
        // Adds a round highlight to the upper left of the knob, made of the pixels whose squared
        // distance from 26,24 is below 12: 23,24 gives 9 and is in, 24,21 gives 13 and is out.
        for (int y = 20; y < 30; y++) for (int x = 22; x < 34; x++) if (knob.Opaque(x, y) && (x - 26) * (x - 26) + (y - 24) * (y - 24) < 12) knob.Set(x, y, Pal.A(Pal.Sky, 230));
        s.Cell("stick_knob", knob);
        Canvas WithIcon(uint body, uint rim, Action<Canvas, Mask> icon)
        {
            var c = Circle(24, body, rim, 190);
            // The icon gets a fresh, empty mask, so its first shape needs no Clear; a second shape
            // in another colour does.
            icon(c, new Mask(S, S));
            return c;
        }
        s.Cell("button_attack", WithIcon(Pal.Blood, Pal.Red, (c, m) =>
        {
            m.Capsule(new(22, 42), new(42, 20), 2.5f).Tri(new(40, 18), new(46, 16), new(44, 22));
            m.Paint(c, Ramps.Blade);
            m.Clear().Capsule(new(18, 36), new(28, 46), 2f);
            m.Paint(c, Ramps.Gold);
        }));
        s.Cell("button_defend", WithIcon(Pal.Night, Pal.Sky, (c, m) =>
        {
            m.Poly([new(20, 18), new(44, 18), new(44, 32), new(32, 46), new(20, 32)]);
            m.Paint(c, Ramps.Iron);
            m.Clear().Poly([new(25, 23), new(39, 23), new(39, 31), new(32, 40), new(25, 31)]);
            m.Paint(c, Ramps.RedCloth);
        }));
        s.Cell("button_pause", WithIcon(Pal.Navy, Pal.Moon, (c, m) =>
        {
            m.Rect(24, 20, 6, 24).Rect(34, 20, 6, 24);
            m.Paint(c, Ramps.Bone);
        }));
        return s;
    }
}
