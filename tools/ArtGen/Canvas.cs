using System.Numerics;

namespace ArtGen;

/// <summary>An RGBA pixel buffer (packed 0xRRGGBBAA) with simple drawing operations.</summary>
internal sealed class Canvas
{
    public readonly int W, H;
    public readonly uint[] Px;
    /// <summary>When set, x coordinates wrap around (for horizontally seamless backgrounds).</summary>
    public bool WrapX;

    public Canvas(int w, int h)
    {
        W = w; H = h; Px = new uint[w * h];
    }

    private int Wx(int x) => WrapX ? ((x % W) + W) % W : x;

    public uint Get(int x, int y)
    {
        x = Wx(x);
        return (uint)x < (uint)W && (uint)y < (uint)H ? Px[y * W + x] : 0;
    }

    public bool Opaque(int x, int y) => (Get(x, y) & 0xFF) != 0;

    public void Set(int x, int y, uint c)
    {
        x = Wx(x);
        if ((uint)x < (uint)W && (uint)y < (uint)H) Px[y * W + x] = c;
    }

    /// <summary>Alpha-composites a colour over the pixel.</summary>
    public void Blend(int x, int y, uint c)
    {
        int a = (int)(c & 0xFF);
        if (a == 0) return;
        if (a == 255) { Set(x, y, c); return; }
        uint d = Get(x, y);
        int da = (int)(d & 0xFF);
        if (da == 0) { Set(x, y, c); return; }
        int oa = a + da * (255 - a) / 255;
        int Mix(int sh)
        {
            int sc = (int)(c >> sh & 0xFF), dc = (int)(d >> sh & 0xFF);
            return (sc * a + dc * da * (255 - a) / 255) / Math.Max(1, oa);
        }
        Set(x, y, (uint)(Mix(24) << 24 | Mix(16) << 16 | Mix(8) << 8 | oa));
    }

    public void Fill(uint c) => Array.Fill(Px, c);

    public void Rect(int x, int y, int w, int h, uint c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(i, j, c);
    }

    public void BlendRect(int x, int y, int w, int h, uint c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Blend(i, j, c);
    }

    public void RectOutline(int x, int y, int w, int h, uint c)
    {
        for (int i = x; i < x + w; i++) { Set(i, y, c); Set(i, y + h - 1, c); }
        for (int j = y; j < y + h; j++) { Set(x, j, c); Set(x + w - 1, j, c); }
    }

    public void Line(float x0, float y0, float x1, float y1, uint c, bool blend = false)
    {
        int n = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)));
        for (int i = 0; i <= n; i++)
        {
            float t = n == 0 ? 0 : i / (float)n;
            int x = (int)MathF.Floor(x0 + (x1 - x0) * t), y = (int)MathF.Floor(y0 + (y1 - y0) * t);
            if (blend) Blend(x, y, c); else Set(x, y, c);
        }
    }

    public void Line(Vector2 a, Vector2 b, uint c, bool blend = false) => Line(a.X, a.Y, b.X, b.Y, c, blend);

    /// <summary>Copies another canvas in, compositing its pixels.</summary>
    public void Blit(Canvas src, int dx, int dy, bool flipX = false)
    {
        for (int y = 0; y < src.H; y++)
            for (int x = 0; x < src.W; x++)
            {
                uint p = src.Px[y * src.W + (flipX ? src.W - 1 - x : x)];
                if ((p & 0xFF) != 0) Blend(dx + x, dy + y, p);
            }
    }

    public Canvas Clone()
    {
        var c = new Canvas(W, H) { WrapX = WrapX };
        Px.CopyTo(c.Px, 0);
        return c;
    }

    /// <summary>Adds a one pixel outline around all opaque pixels.</summary>
    public void Outline(uint c, bool diagonal = false)
    {
        var copy = (uint[])Px.Clone();
        bool Op(int x, int y)
        {
            x = Wx(x);
            return (uint)x < (uint)W && (uint)y < (uint)H && (copy[y * W + x] & 0xFF) > 0x80;
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if ((copy[y * W + x] & 0xFF) > 0x80) continue;
                bool near = Op(x - 1, y) || Op(x + 1, y) || Op(x, y - 1) || Op(x, y + 1);
                if (!near && diagonal)
                    near = Op(x - 1, y - 1) || Op(x + 1, y - 1) || Op(x - 1, y + 1) || Op(x + 1, y + 1);
                if (near) Px[y * W + x] = c;
            }
    }

    /// <summary>Replaces the colour of every opaque pixel (keeping alpha).</summary>
    public Canvas Silhouette(uint c)
    {
        var s = Clone();
        for (int i = 0; i < s.Px.Length; i++)
            if ((s.Px[i] & 0xFF) != 0) s.Px[i] = (c & 0xFFFFFF00u) | (s.Px[i] & 0xFF);
        return s;
    }

    /// <summary>A copy with colours swapped by the map (others kept).</summary>
    public Canvas Recolor(IReadOnlyDictionary<uint, uint> map)
    {
        var s = Clone();
        for (int i = 0; i < s.Px.Length; i++)
        {
            uint p = s.Px[i];
            if ((p & 0xFF) == 0) continue;
            if (map.TryGetValue(p | 0xFF, out var q)) s.Px[i] = (q & 0xFFFFFF00u) | (p & 0xFF);
        }
        return s;
    }

    /// <summary>A copy scaled by nearest neighbour (for previews).</summary>
    public Canvas Scaled(int k)
    {
        var c = new Canvas(W * k, H * k);
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++) c.Px[y * c.W + x] = Px[(y / k) * W + x / k];
        return c;
    }

    /// <summary>A copy rotated about a point by nearest-neighbour sampling (degrees, clockwise on screen).</summary>
    public Canvas Rotated(float deg, float cx, float cy)
    {
        var c = new Canvas(W, H);
        float cs = M.CosDeg(deg), sn = M.SinDeg(deg);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float sx = cs * dx + sn * dy + cx, sy = -sn * dx + cs * dy + cy;
                c.Px[y * W + x] = Get((int)MathF.Floor(sx), (int)MathF.Floor(sy));
            }
        return c;
    }

    /// <summary>A region of this canvas as a new canvas.</summary>
    public Canvas Crop(int x0, int y0, int w, int h)
    {
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) c.Px[y * w + x] = Get(x0 + x, y0 + y);
        return c;
    }
}

/// <summary>Colours of one material: inner line, shadow, base and lit colour. The outer outline is always ink.</summary>
internal readonly record struct Ramp(uint Deep, uint Dark, uint Base, uint Light)
{
    /// <summary>The same material turned away from the light (far limbs).</summary>
    public Ramp Back => new(Deep, Deep, Dark, Base);
}

/// <summary>A coverage mask built from filled shapes; painted with outline and lit shading.</summary>
internal sealed class Mask
{
    public readonly int W, H;
    public readonly bool[] Bits;
    public bool WrapX;

    /// <summary>Direction towards the light (the moon, upper left).</summary>
    public static readonly Vector2 ToLight = Vector2.Normalize(new Vector2(-0.55f, -0.85f));

    public Mask(int w, int h) { W = w; H = h; Bits = new bool[w * h]; }

    private int Wx(int x) => WrapX ? ((x % W) + W) % W : x;

    public bool this[int x, int y]
    {
        get
        {
            x = Wx(x);
            return (uint)x < (uint)W && (uint)y < (uint)H && Bits[y * W + x];
        }
    }

    public bool Any()
    {
        foreach (bool b in Bits) if (b) return true;
        return false;
    }

    public Mask Clear() { Array.Clear(Bits); return this; }

    public void Put(int x, int y, bool on = true)
    {
        x = Wx(x);
        if ((uint)x < (uint)W && (uint)y < (uint)H) Bits[y * W + x] = on;
    }

    private Mask Area(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, bool erase)
    {
        int ix0 = (int)MathF.Floor(x0) - 1, iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = (int)MathF.Ceiling(x1) + 1, iy1 = Math.Min(H - 1, (int)MathF.Ceiling(y1) + 1);
        if (!WrapX) { ix0 = Math.Max(0, ix0); ix1 = Math.Min(W - 1, ix1); }
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
                if (inside(x + 0.5f, y + 0.5f)) Put(x, y, !erase);
        return this;
    }

    public Mask Circle(Vector2 c, float r, bool erase = false) => Ellipse(c, r, r, 0, erase);

    public Mask Ellipse(Vector2 c, float rx, float ry, float deg = 0, bool erase = false)
    {
        float cs = M.CosDeg(deg), sn = M.SinDeg(deg), m = MathF.Max(rx, ry);
        return Area(c.X - m, c.Y - m, c.X + m, c.Y + m, (x, y) =>
        {
            float dx = x - c.X, dy = y - c.Y;
            float u = dx * cs + dy * sn, v = -dx * sn + dy * cs;
            return u * u / (rx * rx) + v * v / (ry * ry) <= 1f;
        }, erase);
    }

    /// <summary>A stroke from a to b whose radius goes from ra to rb.</summary>
    public Mask Capsule(Vector2 a, Vector2 b, float ra, float rb, bool erase = false)
    {
        float m = MathF.Max(ra, rb);
        return Area(MathF.Min(a.X, b.X) - m, MathF.Min(a.Y, b.Y) - m, MathF.Max(a.X, b.X) + m, MathF.Max(a.Y, b.Y) + m, (x, y) =>
        {
            var p = new Vector2(x, y);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            float r = ra + (rb - ra) * t;
            return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
        }, erase);
    }

    public Mask Capsule(Vector2 a, Vector2 b, float r, bool erase = false) => Capsule(a, b, r, r, erase);

    /// <summary>A chain of capsules through the points, radius interpolated along them.</summary>
    public Mask Chain(ReadOnlySpan<Vector2> pts, float r0, float r1, bool erase = false)
    {
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float t0 = i / (float)(pts.Length - 1), t1 = (i + 1) / (float)(pts.Length - 1);
            Capsule(pts[i], pts[i + 1], r0 + (r1 - r0) * t0, r0 + (r1 - r0) * t1, erase);
        }
        return this;
    }

    public Mask Poly(ReadOnlySpan<Vector2> pts, bool erase = false)
    {
        var p = pts.ToArray();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in p) { x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y); }
        return Area(x0, y0, x1, y1, (x, y) =>
        {
            bool inside = false;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                if ((p[i].Y > y) != (p[j].Y > y) &&
                    x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                    inside = !inside;
            }
            return inside;
        }, erase);
    }

    public Mask Tri(Vector2 a, Vector2 b, Vector2 c, bool erase = false) => Poly([a, b, c], erase);

    public Mask Rect(float x, float y, float w, float h, bool erase = false)
        => Area(x, y, x + w, y + h, (px, py) => px >= x && px < x + w && py >= y && py < y + h, erase);

    /// <summary>Keeps only the pixels that are also in the other mask.</summary>
    public Mask Intersect(Mask o)
    {
        for (int i = 0; i < Bits.Length; i++) Bits[i] &= o.Bits[i];
        return this;
    }

    public Mask Union(Mask o)
    {
        for (int i = 0; i < Bits.Length; i++) Bits[i] |= o.Bits[i];
        return this;
    }

    public Mask Subtract(Mask o)
    {
        for (int i = 0; i < Bits.Length; i++) Bits[i] &= !o.Bits[i];
        return this;
    }

    public Mask Copy()
    {
        var m = new Mask(W, H) { WrapX = WrapX };
        Bits.CopyTo(m.Bits, 0);
        return m;
    }

    /// <summary>
    /// Paints the mask: an ink outline where it borders empty canvas and the material's deep colour where it
    /// overlaps what is already drawn; inside, three tones lit from <see cref="ToLight"/> by the shape's normal.
    /// </summary>
    public void Paint(Canvas cv, Ramp r, bool outline = true, float lightBias = 0)
    {
        if (outline)
            for (int y = -1; y <= H; y++)
                for (int x = -1; x <= W; x++)
                    if (!this[x, y] && (this[x - 1, y] || this[x + 1, y] || this[x, y - 1] || this[x, y + 1]))
                        cv.Set(x, y, cv.Opaque(x, y) ? r.Deep : Pal.Ink);
        Shade(cv, r, lightBias);
    }

    /// <summary>Fills with three tones by the direction of the shape's edge nearby.</summary>
    public void Shade(Canvas cv, Ramp r, float lightBias = 0)
    {
        const int R = 2;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (!Bits[y * W + x]) continue;
                float gx = 0, gy = 0;
                int empty = 0;
                for (int j = -R; j <= R; j++)
                    for (int i = -R; i <= R; i++)
                    {
                        if (this[x + i, y + j]) continue;
                        empty++;
                        gx += i; gy += j;
                    }
                uint c = r.Base;
                if (empty > 0)
                {
                    var n = new Vector2(gx, gy);
                    float len = n.Length();
                    float s = len < 1e-3f ? 0 : Vector2.Dot(n / len, ToLight) + lightBias;
                    if (s > 0.35f) c = r.Light;
                    else if (s < -0.25f) c = r.Dark;
                }
                else if (lightBias < -0.5f) c = r.Dark;
                cv.Set(x, y, c);
            }
    }

    /// <summary>Fills the mask with one colour (blended), no outline or shading.</summary>
    public void Flat(Canvas cv, uint c)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Bits[y * W + x]) cv.Blend(x, y, c);
    }
}

/// <summary>A deterministic pseudo-random source (xorshift32) for scattered details.</summary>
internal sealed class Rng
{
    private uint _s;
    public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; Next(); Next(); }
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    public int Range(int lo, int hiExclusive) => lo + (int)(Next() % (uint)(hiExclusive - lo));
    public float Float() => (Next() >> 8) / 16777216f;
    public float Range(float lo, float hi) => lo + (hi - lo) * Float();
    public bool Chance(float p) => Float() < p;
}

/// <summary>Vector helpers for posing.</summary>
internal static class V
{
    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Unit vector at an angle in degrees, 0 = right, 90 = up (screen y grows downwards).</summary>
    public static Vector2 Dir(float deg) => new(M.CosDeg(deg), -M.SinDeg(deg));

    /// <summary>Rotates a vector by degrees, counter-clockwise on screen.</summary>
    public static Vector2 Rot(Vector2 v, float deg)
    {
        float c = M.CosDeg(deg), s = M.SinDeg(deg);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Angle of a vector in degrees, 0 = right, 90 = up.</summary>
    public static float Angle(Vector2 v) => M.Atan2(-v.Y, v.X) * 180f / M.Pi;

    /// <summary>Two-bone reach: where the middle joint sits, bending toward the hint side.</summary>
    public static Vector2 Ik(Vector2 root, Vector2 target, float l1, float l2, Vector2 hint)
    {
        var d = target - root;
        float dist = d.Length();
        if (dist < 1e-4f) return root + Vector2.Normalize(hint) * l1;
        float reach = Math.Clamp(dist, MathF.Abs(l1 - l2) + 0.01f, l1 + l2 - 0.01f);
        var dir = d / dist;
        float a = (l1 * l1 + reach * reach - l2 * l2) / (2 * l1 * reach);
        float ang = M.Acos(a);
        var perp = new Vector2(-dir.Y, dir.X);
        if (Vector2.Dot(perp, hint) < 0) perp = -perp;
        return root + (dir * M.Cos(ang) + perp * M.Sin(ang)) * l1;
    }
}
