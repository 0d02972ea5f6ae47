using GenKit;
using static ContentGen.J;

namespace ContentGen;

/// <summary>
/// The level templates of the six stages (content/templates/levels/Stage*.json, FinalFight.json).
///
/// Each level: parallax backgrounds at four depths (continued mirrored on both sides), a floor of tiles with its
/// collider, walls at the world's ends, gentle hills with polygon slopes, one-way platforms tagged "Through", props,
/// a foreground strip, powder-mine traps from stage 2 on, "SpawnPoints", posts tagged "AreaToProtect" (two of them
/// far off screen) and, in the final fight, the boss's spot tagged "SingleEnemyLocation".
///
/// World scale: one unit per art pixel; the floor's top is at y = -35 (where players stand); the stage camera sits
/// at z = -160 and y = 35, so a layer at depth z appears scaled by 160 / (z + 160).
/// </summary>
internal static class Levels
{
    private const int Tile = 16;
    private const int Ground = -35;       // top of the floor
    private const int Half = 464;         // walls stand at +-Half; movers are kept within +-446
    private const int CamY = 35, CamZ = -160;

    private sealed record Stage(string File, string Art, (int X0, int X1, int Rows)[] Hills, (int X0, int Count, int Top)[] Platforms,
        (string Name, int X)[] Props, (string Name, int X)[] Fg, int[]? Traps = null, (int X, int Y)? Single = null, int[]? Spawns = null);

    private static readonly Stage[] Stages =
    [
        new("Stage0", "0_wolfwood", [(120, 248, 1)], [(-232, 6, 5)],
            [("pine_small", -300), ("rock", -150), ("stump", 40), ("bush", 300), ("signpost", -40), ("pine_small", 380)],
            [("bush", -330), ("pine_small", 150), ("bush", 420)]),
        new("Stage1", "1_fenmire", [(-320, -160, 1)], [(-40, 5, 5), (200, 5, 45)],
            [("reeds", -400), ("dead_tree", -100), ("lantern", 60), ("skull_rock", 330), ("mushrooms", 180)],
            [("reeds", -250), ("reeds", 90), ("mushrooms", 360)]),
        new("Stage2", "2_frostfang", [(-120, 40, 2)], [(-360, 5, 5), (220, 6, 25)],
            [("ice_crystal", -260), ("snow_rock", 120), ("fence", 300), ("frozen_bush", -420), ("pine_small", 400)],
            [("snow_rock", -200), ("frozen_bush", 260)], Traps: [-300, 330]),
        new("Stage3", "3_emberdeep", [(240, 368, 1)], [(-300, 5, 5), (-80, 5, 45), (120, 4, 5)],
            [("crate", -380), ("mine_cart", -180), ("lantern", 20), ("crystals", 200), ("beam", 420)],
            [("crystals", -300), ("crate", 330)], Traps: [-180, 60, 400]),
        new("Stage4", "4_greykeep", [(-400, -272, 1), (272, 400, 1)], [(-150, 6, 5), (60, 6, 45)],
            [("column", -230), ("banner", -60), ("torch", 100), ("barrel", 230), ("crate", -330), ("column", 330)],
            [("barrel", -150), ("column", 420)], Traps: [-220, 20, 200]),
        new("FinalFight", "5_throne", [], [(-260, 6, 5), (164, 6, 5)],
            [("brazier", -330), ("skull_pike", -120), ("war_banner", 0), ("skull_pike", 120), ("brazier", 330), ("spikes", -420)],
            [("barrel", -260), ("brazier", 300)], Single: (150, Ground),
            // The boss's footmen come mostly from his side of the hall: footmen on the far side drew one player
            // away, the boss followed that one and the other struck him from behind for a free, unbroken combo.
            Spawns: [-400, 250, 400, 440]),
    ];

    // parallax factor per layer (from the art's sheets) -> depth; the sky hangs far behind everything
    private static readonly (string Name, double Parallax)[] Layers = [("bg_sky", 0), ("bg_far", 0.15), ("bg_mid", 0.35), ("bg_near", 0.6)];

    public static void Build(Content c)
    {
        foreach (var stage in Stages)
            c.Write("templates/levels/" + stage.File + ".json", Level(stage), 1, asciiOnly: true);
    }

    private static JObj WithFade(JObj prop)
    {
        prop["components"].List().Add(O(("type", "ForegroundFade"), ("fields", O(("fadedAlpha", 0.4), ("fadeSeconds", 0.2)))));
        return prop;
    }

    private static JObj SpriteObj(string name, string sprite, List<object?> pos, int order, string layer = "Default",
        List<object?>? scale = null, List<object?>? color = null, bool flip = false)
    {
        var fields = O(("sprite", sprite), ("sortingLayerName", layer), ("sortingOrder", order));
        if (color != null) fields["color"] = color;
        if (flip) fields["flipX"] = true;
        var o = O(("name", name), ("position", pos), ("components", L(O(("type", "SpriteRenderer"), ("fields", fields)))));
        if (scale != null) o["scale"] = scale;
        return o;
    }

    private static JObj Backgrounds(string art)
    {
        var holders = L();
        var ids = new List<(string Id, int Width)>();
        for (int order = 0; order < Layers.Length; order++)
        {
            var (name, parallax) = Layers[order];
            object z, y;
            double s;
            if (parallax == 0)
            {
                z = 2400;
                s = 2560 / 160.0 * 1.1;
                y = CamY;
            }
            else
            {
                double distance = -CamZ / parallax;
                z = PyJson.Round(distance + CamZ, 2);
                s = distance / -CamZ;
                // the picture's bottom edge appears just under the floor's top
                y = PyJson.Round(CamY + (Ground - 5 + 144 - CamY) * s, 2);
            }
            string hid = "bg_" + name;
            ids.Add((hid, PyJson.RoundToInt(512 * s)));
            holders.Add(O(("id", hid), ("name", name), ("position", L(0, y, z)),
                ("children", L(SpriteObj("Picture", $"art/stages/{art}/{name}.json", L(0, 0, 0), order, "Background",
                    scale: L(PyJson.Round(s, 4), PyJson.Round(s, 4), 1))))));
        }
        var comps = ids.Skip(1).Select(x => (object?)O(("type", "ExtendedBackgrounds"),
            ("fields", O(("backgroundsToExtend", L(Ref(x.Id))), ("width", x.Width))))).ToList();
        // references in lists must point at objects read earlier: the extenders come after the pictures
        holders.Add(O(("name", "Extenders"), ("components", comps)));
        return O(("name", "Backgrounds"), ("children", holders));
    }

    /// <summary>A collider with a placeholder picture (switched off on play).</summary>
    private static JObj DummyBox(string name, object cx, object cy, int w, int h, string? tag = null)
    {
        var o = O(("name", name), ("layer", "Level"), ("position", L(cx, cy, 0)), ("scale", L(w / 8.0, h / 8.0, 1)),
            ("components", L(O(("type", "BoxCollider2D"), ("fields", O(("size", L(8, 8))))),
                O(("type", "SpriteRenderer"), ("fields", O(("sprite", "art/ui/white.json"), ("color", L(1, 0, 1, 0.35)), ("sortingOrder", 30)))))));
        if (!string.IsNullOrEmpty(tag)) o["tag"] = tag;
        return o;
    }

    private static JObj Level(Stage stage)
    {
        string art = stage.Art;
        string tiles = $"art/stages/{art}/tiles.json#";
        var hillCols = new Dictionary<int, (int, int, int)>();
        foreach (var (x0, x1, rows) in stage.Hills)
            // a hill of `rows` tile rows: gentle ramps (two tiles per row) up from x0 and down to x1
            for (int c = PyJson.FloorDiv(x0, Tile); c < PyJson.FloorDiv(x1, Tile); c++)
                hillCols[c] = (PyJson.FloorDiv(x0, Tile), PyJson.FloorDiv(x1, Tile), rows);
        var tileObjs = L();
        var geometry = L();
        int n = 0;

        void AddTile(string name, int c, int row, int order = 0)
        {
            n++;
            tileObjs.Add(SpriteObj($"T{n}", tiles + name, L(c * Tile + Tile / 2.0, Ground + row * Tile + Tile / 2.0, 0), order));
        }

        for (int c = PyJson.FloorDiv(-Half, Tile); c < PyJson.FloorDiv(Half, Tile); c++)
        {
            AddTile(hillCols.ContainsKey(c) ? "fill" : "top", c, -1);
            foreach (int r in new[] { -2, -3, -4 })
                AddTile((c * 7 + r) % 5 == 0 ? "fill_alt" : "fill", c, r);
        }
        foreach (var (x0, x1, rows) in stage.Hills)
        {
            int c0 = PyJson.FloorDiv(x0, Tile), c1 = PyJson.FloorDiv(x1, Tile);
            int ramp = 2 * rows;
            for (int c = c0; c < c1; c++)
            {
                int i = c - c0, j = c1 - 1 - c;
                for (int r = 0; r < rows; r++)
                {
                    if (i < ramp && i / 2 == r)
                        AddTile(i % 2 == 0 ? "slope_up_low_a" : "slope_up_low_b", c, r);
                    else if (j < ramp && j / 2 == r)
                        AddTile(j % 2 == 0 ? "slope_down_low_b" : "slope_down_low_a", c, r);
                    else if (i >= 2 * (r + 1) && j >= 2 * (r + 1))
                        AddTile(r == rows - 1 ? "top" : "fill", c, r);
                }
            }
            int top = Ground + rows * Tile;
            int xa = c0 * Tile, xb = c1 * Tile;
            var pts = L(L(xa, Ground), L(xa + ramp * Tile, top), L(xb - ramp * Tile, top), L(xb, Ground));
            geometry.Add(O(("name", $"Hill{geometry.Count}"), ("layer", "Level"),
                ("components", L(O(("type", "PolygonCollider2D"), ("fields", O(("points", pts))))))));
        }
        for (int k = 0; k < stage.Platforms.Length; k++)
        {
            var (x0, count, top) = stage.Platforms[k];
            for (int i = 0; i < count; i++)
            {
                string name = i == 0 ? "oneway_left" : i == count - 1 ? "oneway_right" : "oneway_mid";
                n++;
                tileObjs.Add(SpriteObj($"P{n}", tiles + name, L(x0 + i * Tile + Tile / 2.0, top - Tile / 2.0, 0), 1));
            }
            int w = count * Tile;
            geometry.Add(DummyBox($"Platform{k}", x0 + w / 2.0, top - 4, w, 8, tag: "Through"));
        }
        geometry.Add(DummyBox("Floor", 0, Ground - 32, 2 * Half + 64, 64));
        foreach (var (side, name) in new[] { (-1, "WallLeft"), (1, "WallRight") })
        {
            int x = side * (Half + 8);
            geometry.Add(DummyBox(name, x, Ground + 144, 16, 288));
            for (int r = 0; r < 10; r++)
            {
                n++;
                tileObjs.Add(SpriteObj($"W{n}", tiles + (r == 0 ? "wall_bottom" : "wall"), L(x, Ground + r * Tile + Tile / 2.0, 0), 2));
            }
        }

        var props = stage.Props.Select((p, i) => (object?)SpriteObj($"{p.Name}{i}", $"art/stages/{art}/props.json#{p.Name}",
            L(p.X, Ground, 4), -5, flip: i % 2 == 1)).ToList();
        // the foreground strip: dark, larger, in front of the players, low on the screen
        // They fade to see-through while a fighter stands behind them.
        var fg = stage.Fg.Select((p, i) => (object?)WithFade(SpriteObj($"{p.Name}{i}", $"art/stages/{art}/props.json#{p.Name}",
            L(p.X, -44, -40), i, "Foreground", scale: L(1.2, 1.2, 1), color: L(0.22, 0.24, 0.34, 1), flip: i % 2 == 0))).ToList();

        int spawnY = Ground + 10;
        var spawns = (stage.Spawns ?? [-400, -250, 250, 400]).Select((x, i) => (object?)O(("name", $"Spawn{i}"), ("position", L(x, spawnY, 0)))).ToList();
        var posts = new[] { ("West", -420), ("Middle", 60), ("East", 420) }
            .Select(p => (object?)O(("name", "Post" + p.Item1), ("tag", "AreaToProtect"), ("position", L(p.Item2, Ground, 0)))).ToList();
        var children = L(
            Backgrounds(art),
            O(("name", "Geometry"), ("components", L(O(("type", "HidePlatformDummiesOnPlay")))), ("children", geometry)),
            O(("name", "Tiles"), ("children", tileObjs)),
            O(("name", "Props"), ("children", props)),
            O(("name", "Foreground"), ("children", fg)),
            O(("name", "SpawnPoints"), ("children", spawns)),
            O(("name", "Posts"), ("children", posts)));
        if (stage.Traps is { Length: > 0 } traps)
            // traps are entities nested in the level; they register themselves on their first frame
            children.Add(O(("name", "Traps"), ("children", traps.Select((x, i) => (object?)O(("template", "templates/enemies/PowderMine"),
                ("name", $"Mine{i}"), ("position", L(x, Ground, 0)))).ToList())));
        if (stage.Single is { } single)
            children.Add(O(("name", "BossSpot"), ("tag", "SingleEnemyLocation"), ("position", L(single.X, single.Y, 0))));
        return O(("object", O(("name", "Level" + stage.File), ("children", children))));
    }
}
