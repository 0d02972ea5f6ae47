#!/usr/bin/env python3
"""Stand-in sheets for the training stage until the art generator draws them: the training dummy, the level
pieces and the layered backdrop. Deterministic; writes content/art/placeholder/. Colours come from the shared
palette (content/art/palette/palette.png). Run: python3 tools/PlaceholderArt/make.py"""
import json, math, os, random, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "art")
OUT = os.path.join(ROOT, "placeholder")

def read_png(path):
    data = open(path, "rb").read()
    pos, chunks = 8, {}
    idat = b""
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR": w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
        if kind == b"IDAT": idat += body
        pos += 12 + n
    bpp = {6: 4, 2: 3}[ctype]
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        f = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]; c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line); prev = line
    return w, h, bpp, rows

def palette():
    w, h, bpp, rows = read_png(os.path.join(ROOT, "palette", "palette.png"))
    cols = []
    for y in range(8, h, 16):
        for x in range(8, w, 16):
            p = rows[y][x * bpp:x * bpp + 3]
            cols.append((p[0], p[1], p[2], 255))
    return cols

PAL = palette()

def near(r, g, b):
    return min(PAL, key=lambda c: (c[0] - r) ** 2 + (c[1] - g) ** 2 + (c[2] - b) ** 2)

def write_png(path, w, h, px):
    raw = b"".join(b"\0" + bytes(v for x in range(w) for v in px[y * w + x]) for y in range(h))
    def chunk(k, d): return struct.pack(">I", len(d)) + k + d + struct.pack(">I", zlib.crc32(k + d) & 0xffffffff)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(png)

class Img:
    def __init__(s, w, h): s.w, s.h, s.px = w, h, [(0, 0, 0, 0)] * (w * h)
    def set(s, x, y, c):
        if 0 <= x < s.w and 0 <= y < s.h: s.px[y * s.w + x] = c
    def get(s, x, y): return s.px[y * s.w + x] if 0 <= x < s.w and 0 <= y < s.h else (0, 0, 0, 0)
    def rect(s, x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1): s.set(x, y, c)
    def disc(s, cx, cy, r, c):
        for y in range(int(cy - r) - 1, int(cy + r) + 2):
            for x in range(int(cx - r) - 1, int(cx + r) + 2):
                if (x + .5 - cx) ** 2 + (y + .5 - cy) ** 2 <= r * r: s.set(x, y, c)
    def outline(s, c):
        src = list(s.px)
        for y in range(s.h):
            for x in range(s.w):
                if src[y * s.w + x][3] == 0 and any(0 <= x + dx < s.w and 0 <= y + dy < s.h and src[(y + dy) * s.w + x + dx][3] > 0 and src[(y + dy) * s.w + x + dx] != c
                                                    for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1))):
                    s.px[y * s.w + x] = c
    def blit(s, o, ox, oy):
        for y in range(o.h):
            for x in range(o.w):
                p = o.get(x, y)
                if p[3]: s.set(ox + x, oy + y, p)

def sheet(name, cells, cw, ch, pivot, tags, durations):
    """cells: list of Img of cw x ch laid out in one row per tag."""
    rows = [t[1] for t in tags]
    width = cw * max(len(r) for r in rows); height = ch * len(rows)
    img = Img(width, height)
    frames, index, meta_tags = [], 0, []
    for ty, (tag, imgs, loop) in enumerate(tags):
        start = index
        for i, c in enumerate(imgs):
            img.blit(c, i * cw, ty * ch)
            frames.append({"filename": f"{tag}_{i}", "frame": {"x": i * cw, "y": ty * ch, "w": cw, "h": ch}, "duration": durations.get(tag, 100)})
            index += 1
        meta_tags.append({"name": tag, "from": start, "to": index - 1, "direction": "forward", "loop": loop})
    write_png(os.path.join(OUT, name + ".png"), width, height, img.px)
    doc = {"frames": frames, "meta": {"app": "Pelagrim placeholder art", "image": name + ".png", "size": {"w": width, "h": height},
           "pivot": {"x": pivot[0], "y": pivot[1]}, "pixelsPerUnit": 1, "facing": "left", "frameTags": meta_tags}}
    open(os.path.join(OUT, name + ".json"), "w").write(json.dumps(doc, indent=1) + "\n")

OUTLINE = near(20, 16, 28)
WOOD, WOOD_D = near(120, 80, 50), near(80, 52, 36)
STRAW, STRAW_D = near(210, 180, 110), near(160, 130, 80)
RED, WHITE = near(190, 50, 50), near(235, 235, 225)

def dummy_upright(cw, ch, px, py, sway=0):
    d = Img(cw, ch)
    d.rect(px - 2, py - 30, px + 2, py, WOOD)              # post
    d.rect(px - 1, py - 30, px, py, WOOD_D)
    d.rect(px - 8, py - 2, px + 8, py, WOOD_D)             # foot
    d.rect(px - 16 + sway, py - 40, px + 16 + sway, py - 36, WOOD)  # arms
    d.rect(px - 9 + sway, py - 46, px + 9 + sway, py - 22, STRAW)   # sack body
    d.rect(px - 9 + sway, py - 26, px + 9 + sway, py - 24, STRAW_D)
    d.disc(px + sway, py - 36, 4, RED); d.disc(px + sway, py - 36, 2, WHITE); d.disc(px + sway, py - 36, 1, RED)
    d.disc(px + sway, py - 52, 6, STRAW)                   # head
    d.rect(px - 4 + sway, py - 53, px - 2 + sway, py - 51, OUTLINE)  # painted eye, facing left
    d.outline(OUTLINE)
    return d

def rotated(src, px, py, degrees, dx=0, dy=0):
    out = Img(src.w, src.h)
    a = math.radians(degrees); ca, sa = math.cos(a), math.sin(a)
    for y in range(src.h):
        for x in range(src.w):
            rx, ry = x + .5 - px - dx, y + .5 - py - dy
            sx, sy = ca * rx + sa * ry + px, -sa * rx + ca * ry + py
            p = src.get(int(math.floor(sx)), int(math.floor(sy)))
            if p[3]: out.set(x, y, p)
    return out

def make_dummy():
    cw, ch, px, py = 136, 72, 68, 70
    base = dummy_upright(cw, ch, px, py)
    idle = [dummy_upright(cw, ch, px, py, s) for s in (0, 1, 0, -1)]
    hit = [rotated(base, px, py, a) for a in (14, 22, 8)]
    light = [rotated(base, px, py, a, dy=-int(10 * math.sin(math.radians(a)))) for a in (18, 35, 55, 75, 88)]
    heavy = []
    for i, a in enumerate((25, 50, 80, 96, 92, 90)):
        f = rotated(base, px, py, a, dx=min(i, 3) * 2, dy=-[0, 6, 8, 4, 0, 0][i] - int(10 * math.sin(math.radians(min(a, 90)))))
        heavy.append(f)
    dead = [rotated(base, px, py, 90, dx=6, dy=-10)]
    sheet("dummy", idle, cw, ch, (px, py), [("idle", idle, True), ("hit", hit, False), ("death_light", light, False),
          ("death_heavy", heavy, False), ("dead", dead, False)], {"idle": 220, "hit": 70, "death_light": 90, "death_heavy": 80, "dead": 1000})

def tile(name, w, h, painter, pivot=None):
    img = Img(w, h); painter(img)
    write_png(os.path.join(OUT, name + ".png"), w, h, img.px)
    doc = {"frames": [{"filename": name, "frame": {"x": 0, "y": 0, "w": w, "h": h}, "duration": 100}],
           "meta": {"app": "Pelagrim placeholder art", "image": name + ".png", "size": {"w": w, "h": h},
                    "pivot": {"x": (pivot or (w / 2, h / 2))[0], "y": (pivot or (w / 2, h / 2))[1]}, "pixelsPerUnit": 1, "frameTags": []}}
    open(os.path.join(OUT, name + ".json"), "w").write(json.dumps(doc, indent=1) + "\n")

EARTH, EARTH_D, GRASS, GRASS_L = near(70, 52, 44), near(44, 34, 34), near(56, 96, 60), near(96, 140, 80)
STONE, STONE_D, STONE_L = near(100, 104, 120), near(62, 64, 82), near(140, 144, 160)
rng = random.Random(7)

def ground(img):
    for y in range(img.h):
        for x in range(img.w):
            c = EARTH if (x * 7 + y * 13 + (x * y) % 5) % 11 else EARTH_D
            img.set(x, y, c)
    for x in range(img.w):
        g = 4 + (x * 5) % 3
        for y in range(g): img.set(x, y, GRASS if y < g - 1 else GRASS_L)
        if x % 7 == 0: img.set(x, 0, GRASS_L)

def earth(img):
    for y in range(img.h):
        for x in range(img.w):
            img.set(x, y, EARTH if (x * 7 + y * 13 + (x * y) % 5) % 11 else EARTH_D)

def slope(angle):
    def paint(img):
        t = math.tan(math.radians(angle))
        for y in range(img.h):
            for x in range(img.w):
                # the surface rises from the bottom-left to the top-right corner
                top = img.h - x * img.h / img.w
                if y >= top: img.set(x, y, EARTH if (x + y) % 9 else EARTH_D)
                if top <= y < top + 4: img.set(x, y, GRASS)
    return paint

def plank(img):
    img.rect(0, 0, img.w, img.h, WOOD)
    img.rect(0, 0, img.w, 2, near(160, 110, 70))
    for x in range(0, img.w, 16): img.rect(x, 0, x + 1, img.h, WOOD_D)
    img.rect(0, img.h - 2, img.w, img.h, WOOD_D)

def wall(img):
    for y in range(img.h):
        for x in range(img.w):
            row = y // 12; off = 8 if row % 2 else 0
            edge = y % 12 == 0 or (x + off) % 16 == 0
            img.set(x, y, STONE_D if edge else STONE if (x * 3 + y) % 13 else STONE_L)

SKY_T, SKY_B, MOON = near(16, 20, 44), near(44, 56, 96), near(232, 232, 210)
MOUNT, MOUNT_L, TREE_F, TREE_M, FERN = near(46, 52, 84), near(80, 88, 120), near(28, 44, 58), near(30, 62, 56), near(24, 40, 32)

def sky(img):
    for y in range(img.h):
        c = SKY_T if y < img.h * 0.55 else SKY_B
        for x in range(img.w): img.set(x, y, c)
    for i in range(260):
        img.set(rng.randrange(img.w), rng.randrange(int(img.h * 0.7)), near(200, 200, 230) if i % 3 else MOON)
    img.disc(img.w * 0.62, img.h * 0.22, 14, MOON)
    img.disc(img.w * 0.62 + 5, img.h * 0.22 - 3, 3, near(200, 200, 190))

def mountains(img):
    peaks = [(0, 70), (60, 20), (120, 60), (190, 8), (260, 55), (330, 24), (400, 66), (470, 30), (512, 60)]
    for x in range(img.w):
        for (x0, y0), (x1, y1) in zip(peaks, peaks[1:]):
            if x0 <= x < x1: top = y0 + (y1 - y0) * (x - x0) / (x1 - x0)
        for y in range(int(top), img.h): img.set(x, y, MOUNT if y > top + 3 or x % 5 else MOUNT_L)
        if top < 30:
            for y in range(int(top), int(top) + 4): img.set(x, y, MOUNT_L)

def trees(colour, height, spacing, seed):
    def paint(img):
        r = random.Random(seed)
        x = 0
        while x < img.w + spacing:
            h = height - r.randrange(height // 3); base = img.h
            for k in range(h):
                half = max(1, int((k / h) * spacing * 0.45))
                y = base - h + k
                for xx in range(x - half, x + half + 1): img.set(xx % img.w, y, colour)
            img.rect(x - 2, base - 8, x + 2, base, colour)
            x += spacing - r.randrange(spacing // 3)
    return paint

def ferns(img):
    r = random.Random(11)
    for x in range(img.w):
        h = 6 + int(6 * abs(math.sin(x * 0.21))) + r.randrange(4)
        for y in range(img.h - h, img.h): img.set(x, y, FERN if (x + y) % 4 else TREE_F)

AIR, AIR_L = near(170, 190, 220), near(230, 236, 245)

def make_whiff():
    """An empty swing: streaks of air fanning out to both sides at chest height, then fading (symmetric, as it is never mirrored)."""
    cw, ch, px, py = 96, 48, 48, 46
    frames = []
    for i in range(4):
        f = Img(cw, ch)
        spread, length = 10 + i * 8, 14 - i * 2
        for k, dy in enumerate((-30, -24, -18)):
            y = py + dy - (k - 1) * i
            c = AIR_L if i < 2 else AIR
            for side in (-1, 1):
                x0 = px + side * spread
                for t in range(length):
                    if (t + i) % 5 == 4 and i > 1: continue
                    f.set(x0 + side * t, y + (t * t) // 40, c)
        frames.append(f)
    sheet("whiff", frames, cw, ch, (px, py), [("play", frames, False)], {"play": 60})

def make_mote():
    tile("mote", 3, 3, lambda img: (img.rect(0, 1, 3, 2, near(150, 230, 140)), img.rect(1, 0, 2, 3, near(150, 230, 140)), img.set(1, 1, WHITE)))

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    tile("empty", 1, 1, lambda img: None)
    make_dummy()
    make_whiff()
    make_mote()
    tile("ground", 128, 64, ground)
    tile("earth", 128, 64, earth)
    tile("ground_small", 64, 64, ground)
    tile("slope_gentle", 128, 64, slope(26.6))
    tile("slope_steep", 32, 64, slope(63.4))
    tile("plank", 96, 10, plank)
    tile("wall", 32, 96, wall)
    tile("sky", 512, 160, sky)
    tile("mountains", 512, 96, mountains)
    tile("trees_far", 256, 96, trees(TREE_F, 90, 34, 3))
    tile("trees_mid", 256, 112, trees(TREE_M, 104, 46, 5))
    tile("ferns", 256, 24, ferns)
    print("placeholder art written to", os.path.normpath(OUT))
