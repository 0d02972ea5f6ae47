#!/usr/bin/env python3
"""Writes the level templates of the six stages (content/templates/levels/Stage*.json, FinalFight.json).

Each level: parallax backgrounds at four depths (continued mirrored on both sides), a floor of tiles with its
collider, walls at the world's ends, gentle hills with polygon slopes, one-way platforms tagged "Through",
props, a foreground strip, powder-mine traps from stage 2 on, "SpawnPoints", posts tagged "AreaToProtect" (two of them far off screen) and, in the
final fight, the boss's spot tagged "SingleEnemyLocation".

World scale: one unit per art pixel; the floor's top is at y = -35 (where players stand); the stage camera sits
at z = -160 and y = 35, so a layer at depth z appears scaled by 160 / (z + 160). Run from the repository root:
    python3 tools/LevelGen/make_levels.py
"""
import json
import os

TILE = 16
GROUND = -35          # top of the floor
HALF = 464            # walls stand at +-HALF; movers are kept within +-446
CAM_Y, CAM_Z = 35, -160
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")

STAGES = [
    # name, art folder, hills (x0, x1, rows), platforms (x0, tiles, top), props, fg props
    dict(file="Stage0", art="0_wolfwood", hills=[(120, 248, 1)], platforms=[(-232, 6, 5)],
         props=[("pine_small", -300), ("rock", -150), ("stump", 40), ("bush", 300), ("signpost", -40), ("pine_small", 380)],
         fg=[("bush", -330), ("pine_small", 150), ("bush", 420)]),
    dict(file="Stage1", art="1_fenmire", hills=[(-320, -160, 1)], platforms=[(-40, 5, 5), (200, 5, 45)],
         props=[("reeds", -400), ("dead_tree", -100), ("lantern", 60), ("skull_rock", 330), ("mushrooms", 180)],
         fg=[("reeds", -250), ("reeds", 90), ("mushrooms", 360)]),
    dict(file="Stage2", art="2_frostfang", hills=[(-120, 40, 2)], platforms=[(-360, 5, 5), (220, 6, 25)], traps=[-300, 330],
         props=[("ice_crystal", -260), ("snow_rock", 120), ("fence", 300), ("frozen_bush", -420), ("pine_small", 400)],
         fg=[("snow_rock", -200), ("frozen_bush", 260)]),
    dict(file="Stage3", art="3_emberdeep", hills=[(240, 368, 1)], platforms=[(-300, 5, 5), (-80, 5, 45), (120, 4, 5)],
         traps=[-180, 60, 400],
         props=[("crate", -380), ("mine_cart", -180), ("lantern", 20), ("crystals", 200), ("beam", 420)],
         fg=[("crystals", -300), ("crate", 330)]),
    dict(file="Stage4", art="4_greykeep", hills=[(-400, -272, 1), (272, 400, 1)], platforms=[(-150, 6, 5), (60, 6, 45)],
         traps=[-220, 20, 200],
         props=[("column", -230), ("banner", -60), ("torch", 100), ("barrel", 230), ("crate", -330), ("column", 330)],
         fg=[("barrel", -150), ("column", 420)]),
    dict(file="FinalFight", art="5_throne", hills=[], platforms=[(-260, 6, 5), (164, 6, 5)],
         props=[("brazier", -330), ("skull_pike", -120), ("war_banner", 0), ("skull_pike", 120), ("brazier", 330), ("spikes", -420)],
         fg=[("barrel", -260), ("brazier", 300)], single=(150, GROUND)),
]

# parallax factor per layer (from the art's sheets) -> depth; the sky hangs far behind everything
LAYERS = [("bg_sky", 0), ("bg_far", 0.15), ("bg_mid", 0.35), ("bg_near", 0.6)]


def sprite_obj(name, sprite, pos, order, layer="Default", scale=None, color=None, flip=False):
    fields = {"sprite": sprite, "sortingLayerName": layer, "sortingOrder": order}
    if color is not None:
        fields["color"] = color
    if flip:
        fields["flipX"] = True
    o = {"name": name, "position": pos, "components": [{"type": "SpriteRenderer", "fields": fields}]}
    if scale is not None:
        o["scale"] = scale
    return o


def backgrounds(art):
    holders, ids = [], []
    for order, (name, parallax) in enumerate(LAYERS):
        if parallax == 0:
            z, s = 2400, 2560 / 160 * 1.1
            y = CAM_Y
        else:
            distance = -CAM_Z / parallax
            z = distance + CAM_Z
            s = distance / -CAM_Z
            # the picture's bottom edge appears just under the floor's top
            y = CAM_Y + (GROUND - 5 + 144 - CAM_Y) * s
        hid = "bg_" + name
        ids.append((hid, int(round(512 * s))))
        holders.append({
            "id": hid, "name": name, "position": [0, round(y, 2), round(z, 2)],
            "children": [sprite_obj("Picture", f"art/stages/{art}/{name}.json", [0, 0, 0], order, "Background",
                                    scale=[round(s, 4), round(s, 4), 1])],
        })
    comps = [{"type": "ExtendedBackgrounds", "fields": {"backgroundsToExtend": [{"ref": hid}], "width": width}}
             for hid, width in ids[1:]]
    # references in lists must point at objects read earlier: the extenders come after the pictures
    holders.append({"name": "Extenders", "components": comps})
    return {"name": "Backgrounds", "children": holders}


def dummy_box(name, cx, cy, w, h, tag=None):
    """A collider with a placeholder picture (switched off on play)."""
    o = {"name": name, "layer": "Level", "position": [cx, cy, 0], "scale": [w / 8, h / 8, 1],
         "components": [{"type": "BoxCollider2D", "fields": {"size": [8, 8]}},
                        {"type": "SpriteRenderer", "fields": {"sprite": "art/ui/white.json", "color": [1, 0, 1, 0.35],
                                                               "sortingOrder": 30}}]}
    if tag:
        o["tag"] = tag
    return o


def level(stage):
    art = stage["art"]
    tiles = f"art/stages/{art}/tiles.json#"
    cols = range(-HALF // TILE, HALF // TILE)
    hill_cols = {}
    for x0, x1, rows in stage["hills"]:
        # a hill of `rows` tile rows: gentle ramps (two tiles per row) up from x0 and down to x1
        for c in range((x0 // TILE), (x1 // TILE)):
            hill_cols[c] = (x0 // TILE, x1 // TILE, rows)
    tile_objs, geometry = [], []
    n = 0

    def tile(name, c, row, order=0):
        nonlocal n
        n += 1
        tile_objs.append(sprite_obj(f"T{n}", tiles + name, [c * TILE + TILE / 2, GROUND + row * TILE + TILE / 2, 0], order))

    for c in cols:
        h = hill_cols.get(c)
        tile("fill" if h else "top", c, -1)
        for r in (-2, -3, -4):
            tile("fill_alt" if (c * 7 + r) % 5 == 0 else "fill", c, r)
    for x0, x1, rows in stage["hills"]:
        c0, c1 = x0 // TILE, x1 // TILE
        ramp = 2 * rows
        for c in range(c0, c1):
            i, j = c - c0, c1 - 1 - c
            for r in range(rows):
                if i < ramp and i // 2 == r:
                    tile("slope_up_low_a" if i % 2 == 0 else "slope_up_low_b", c, r)
                elif j < ramp and j // 2 == r:
                    tile("slope_down_low_b" if j % 2 == 0 else "slope_down_low_a", c, r)
                elif i >= 2 * (r + 1) and j >= 2 * (r + 1):
                    tile("top" if r == rows - 1 else "fill", c, r)
        top = GROUND + rows * TILE
        xa, xb = c0 * TILE, c1 * TILE
        pts = [[xa, GROUND], [xa + ramp * TILE, top], [xb - ramp * TILE, top], [xb, GROUND]]
        geometry.append({"name": f"Hill{len(geometry)}", "layer": "Level",
                         "components": [{"type": "PolygonCollider2D", "fields": {"points": pts}}]})
    for k, (x0, count, top) in enumerate(stage["platforms"]):
        for i in range(count):
            name = "oneway_left" if i == 0 else "oneway_right" if i == count - 1 else "oneway_mid"
            n += 1
            tile_objs.append(sprite_obj(f"P{n}", tiles + name, [x0 + i * TILE + TILE / 2, top - TILE / 2, 0], 1))
        w = count * TILE
        geometry.append(dummy_box(f"Platform{k}", x0 + w / 2, top - 4, w, 8, tag="Through"))
    geometry.append(dummy_box("Floor", 0, GROUND - 32, 2 * HALF + 64, 64))
    for side, name in ((-1, "WallLeft"), (1, "WallRight")):
        x = side * (HALF + 8)
        geometry.append(dummy_box(name, x, GROUND + 144, 16, 288))
        for r in range(0, 10):
            n += 1
            tile_objs.append(sprite_obj(f"W{n}", tiles + ("wall_bottom" if r == 0 else "wall"), [x, GROUND + r * TILE + TILE / 2, 0], 2))

    props = [sprite_obj(f"{name}{i}", f"art/stages/{art}/props.json#{name}", [x, GROUND, 4], -5, flip=(i % 2 == 1))
             for i, (name, x) in enumerate(stage["props"])]
    # the foreground strip: dark, larger, in front of the players, low on the screen
    fg = [sprite_obj(f"{name}{i}", f"art/stages/{art}/props.json#{name}", [x, -44, -40], i, "Foreground",
                     scale=[1.2, 1.2, 1], color=[0.22, 0.24, 0.34, 1], flip=(i % 2 == 0))
          for i, (name, x) in enumerate(stage["fg"])]

    spawn_y = GROUND + 10
    spawns = [{"name": f"Spawn{i}", "position": [x, spawn_y, 0]} for i, x in enumerate((-400, -250, 250, 400))]
    posts = [{"name": "Post" + name, "tag": "AreaToProtect", "position": [x, GROUND, 0]}
             for name, x in (("West", -420), ("Middle", 60), ("East", 420))]
    children = [
        backgrounds(art),
        {"name": "Geometry", "components": [{"type": "HidePlatformDummiesOnPlay"}], "children": geometry},
        {"name": "Tiles", "children": tile_objs},
        {"name": "Props", "children": props},
        {"name": "Foreground", "children": fg},
        {"name": "SpawnPoints", "children": spawns},
        {"name": "Posts", "children": posts},
    ]
    if stage.get("traps"):
        # traps are entities nested in the level; they register themselves on their first frame
        children.append({"name": "Traps", "children": [
            {"template": "templates/enemies/PowderMine", "name": f"Mine{i}", "position": [x, GROUND, 0]}
            for i, x in enumerate(stage["traps"])]})
    if "single" in stage:
        x, y = stage["single"]
        children.append({"name": "BossSpot", "tag": "SingleEnemyLocation", "position": [x, y, 0]})
    return {"object": {"name": "Level" + stage["file"], "children": children}}


def main():
    out = os.path.join(ROOT, "content", "templates", "levels")
    os.makedirs(out, exist_ok=True)
    for stage in STAGES:
        path = os.path.join(out, stage["file"] + ".json")
        with open(path, "w") as f:
            json.dump(level(stage), f, indent=1)
            f.write("\n")
        print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
