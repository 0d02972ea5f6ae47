using System.Buffers.Binary;
using System.Numerics;

namespace ArtGen;

/// <summary>
/// The glyph outlines of a TrueType font (quadratic "glyf" outlines, simple and composite; characters mapped by
/// the Unicode cmap subtables of format 4 and 12), filled into masks for text drawn into pictures in scripts the
/// 5x7 capital font does not cover. The font is read from a file the game ships, so the pictures only use
/// characters the game can also show as text.
/// </summary>
internal sealed class TrueType
{
    private readonly byte[] _d;
    private readonly int _glyf, _loca, _hmtx, _numHMetrics, _cmapSub, _cmapFormat, _numGlyphs;
    private readonly bool _longLoca;
    public readonly int UnitsPerEm, Ascent, Descent;

    public TrueType(byte[] data)
    {
        _d = data;
        var tables = new Dictionary<string, int>();
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(_d, rec, 4)] = (int)U32(rec + 8);
        }
        int Table(string tag) => tables.TryGetValue(tag, out int at) ? at : throw new InvalidDataException($"the font has no {tag} table");
        int head = Table("head"), hhea = Table("hhea");
        UnitsPerEm = U16(head + 18);
        _longLoca = I16(head + 50) != 0;
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(Table("maxp") + 4);
        _glyf = Table("glyf");
        _loca = Table("loca");
        _hmtx = Table("hmtx");
        int cmap = Table("cmap");
        _cmapSub = -1;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int platform = U16(cmap + 4 + 8 * i), encoding = U16(cmap + 6 + 8 * i);
            if (!(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))) continue;
            int sub = cmap + (int)U32(cmap + 8 + 8 * i);
            int format = U16(sub);
            // a full-range table (format 12) wins over a basic-plane one
            if (format == 12 || (format == 4 && _cmapFormat != 12)) { _cmapSub = sub; _cmapFormat = format; }
        }
        if (_cmapSub < 0) throw new InvalidDataException("the font has no Unicode character map");
    }

    public static TrueType Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>The glyph of a character, 0 (the font's "missing" glyph) when the font lacks it.</summary>
    public int Glyph(int codepoint)
    {
        int sub = _cmapSub;
        if (_cmapFormat == 12)
        {
            long groups = U32(sub + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = sub + 16 + (int)(12 * g);
                long start = U32(at), end = U32(at + 4);
                if (codepoint >= start && codepoint <= end) return (int)(U32(at + 8) + (codepoint - start));
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int segs = U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            if (codepoint > U16(ends + 2 * s)) continue;
            int start = U16(starts + 2 * s);
            if (codepoint < start) return 0;
            int delta = I16(deltas + 2 * s), rangeOffset = U16(offsets + 2 * s);
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            int glyph = U16(offsets + 2 * s + rangeOffset + 2 * (codepoint - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>The horizontal advance of a glyph in font units.</summary>
    public int Advance(int glyph) => U16(_hmtx + 4 * Math.Min(glyph, _numHMetrics - 1));

    /// <summary>The outline of a glyph as closed polygons in font units (y up), curves flattened.</summary>
    public List<Vector2[]> Outline(int glyph)
    {
        var result = new List<Vector2[]>();
        AddOutline(glyph, Matrix3x2.Identity, result, 0);
        return result;
    }

    private void AddOutline(int glyph, Matrix3x2 transform, List<Vector2[]> into, int depth)
    {
        if (glyph < 0 || glyph >= _numGlyphs || depth > 8) return;
        int off = _longLoca ? (int)U32(_loca + 4 * glyph) : U16(_loca + 2 * glyph) * 2;
        int next = _longLoca ? (int)U32(_loca + 4 * glyph + 4) : U16(_loca + 2 * glyph + 2) * 2;
        if (next <= off) return; // an empty glyph (a space)
        int g = _glyf + off;
        int contours = I16(g);
        if (contours >= 0) SimpleOutline(g, contours, transform, into);
        else CompositeOutline(g + 10, transform, into, depth);
    }

    private void SimpleOutline(int g, int contours, Matrix3x2 transform, List<Vector2[]> into)
    {
        var endPts = new int[contours];
        for (int i = 0; i < contours; i++) endPts[i] = U16(g + 10 + 2 * i);
        int points = contours == 0 ? 0 : endPts[^1] + 1;
        int at = g + 10 + 2 * contours;
        at += 2 + U16(at); // instructions
        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = _d[at++];
            flags[i++] = f;
            if ((f & 8) != 0)
                for (int r = _d[at++]; r > 0 && i < points; r--) flags[i++] = f;
        }
        var xs = new int[points];
        var ys = new int[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int dx = _d[at++]; v += (f & 16) != 0 ? dx : -dx; }
            else if ((f & 16) == 0) { v += I16(at); at += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int dy = _d[at++]; v += (f & 32) != 0 ? dy : -dy; }
            else if ((f & 32) == 0) { v += I16(at); at += 2; }
            ys[i] = v;
        }
        int first = 0;
        foreach (int last in endPts)
        {
            int n = last - first + 1;
            if (n >= 2)
            {
                var poly = new List<Vector2>();
                Vector2 P(int k) => Vector2.Transform(new Vector2(xs[first + k % n], ys[first + k % n]), transform);
                bool On(int k) => (flags[first + k % n] & 1) != 0;
                // start on an on-curve point (or between two off-curve ones)
                int s = 0;
                while (s < n && !On(s)) s++;
                Vector2 start = s < n ? P(s) : (P(0) + P(1)) / 2;
                if (s == n) s = 0;
                poly.Add(start);
                var current = start;
                Vector2? control = null;
                for (int k = 1; k <= n; k++)
                {
                    var p = P(s + k);
                    if (On(s + k))
                    {
                        if (control is { } c) Curve(poly, current, c, p);
                        else poly.Add(p);
                        current = p;
                        control = null;
                    }
                    else if (control is { } c)
                    {
                        var mid = (c + p) / 2;
                        Curve(poly, current, c, mid);
                        current = mid;
                        control = p;
                    }
                    else control = p;
                }
                if (control is { } last2) Curve(poly, current, last2, start);
                into.Add(poly.ToArray());
            }
            first = last + 1;
        }
    }

    private static void Curve(List<Vector2> poly, Vector2 a, Vector2 c, Vector2 b)
    {
        const int Steps = 6;
        for (int i = 1; i <= Steps; i++)
        {
            float t = i / (float)Steps, u = 1 - t;
            poly.Add(a * (u * u) + c * (2 * u * t) + b * (t * t));
        }
    }

    private void CompositeOutline(int at, Matrix3x2 transform, List<Vector2[]> into, int depth)
    {
        while (true)
        {
            int flags = U16(at), glyph = U16(at + 2);
            at += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = I16(at); dy = I16(at + 2); at += 4; }
            else { dx = (sbyte)_d[at]; dy = (sbyte)_d[at + 1]; at += 2; }
            if ((flags & 2) == 0) dx = dy = 0; // point matching: not used by the fonts shipped
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(at); at += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(at); d = F2Dot14(at + 2); at += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(at); b = F2Dot14(at + 2); c = F2Dot14(at + 4); d = F2Dot14(at + 6); at += 8; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            AddOutline(glyph, local * transform, into, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>The width in pixels of a text drawn at a given em size.</summary>
    public float Width(string text, float em)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(Glyph(r.Value)) * em / UnitsPerEm;
        return w;
    }

    /// <summary>
    /// A mask of a text at an em size in pixels, each pixel then a k x k block; (x0, y0) is the top-left of the
    /// text's line box (ascent above the baseline). A pixel is set when a third of it lies inside the outline.
    /// </summary>
    public Mask Render(string text, float em, int k, int w, int h, int x0, int y0)
    {
        float scale = em / UnitsPerEm;
        int lineH = (int)MathF.Ceiling((Ascent - Descent) * scale) + 1;
        int lineW = (int)MathF.Ceiling(Width(text, em)) + 2;
        var small = new bool[lineW * lineH];
        float baseline = Ascent * scale;
        float pen = 0;
        var edges = new List<(Vector2 A, Vector2 B)>();
        foreach (var r in text.EnumerateRunes())
        {
            int glyph = Glyph(r.Value);
            foreach (var poly in Outline(glyph))
                for (int i = 0; i < poly.Length; i++)
                {
                    var p = poly[i];
                    var q = poly[(i + 1) % poly.Length];
                    edges.Add((new(pen + p.X * scale, baseline - p.Y * scale), new(pen + q.X * scale, baseline - q.Y * scale)));
                }
            pen += Advance(glyph) * scale;
        }
        const int Ss = 4;
        var cover = new int[lineW * lineH];
        var crossings = new List<(float X, int Dir)>();
        for (int sy = 0; sy < lineH * Ss; sy++)
        {
            float y = (sy + 0.5f) / Ss;
            crossings.Clear();
            foreach (var (a, b) in edges)
            {
                if ((a.Y <= y) == (b.Y <= y)) continue;
                float x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                crossings.Add((x, b.Y > a.Y ? 1 : -1));
            }
            crossings.Sort((p, q) => p.X.CompareTo(q.X));
            int winding = 0;
            for (int i = 0; i + 1 < crossings.Count; i++)
            {
                winding += crossings[i].Dir;
                if (winding == 0) continue;
                // sub-samples whose centres lie between the two crossings
                int from = (int)MathF.Ceiling(crossings[i].X * Ss - 0.5f), to = (int)MathF.Floor(crossings[i + 1].X * Ss - 0.5f);
                for (int sx = Math.Max(0, from); sx <= to && sx < lineW * Ss; sx++) cover[(sy / Ss) * lineW + sx / Ss]++;
            }
        }
        // a third of a pixel is enough: the thin strokes of an ideograph at a small size must not break up
        for (int i = 0; i < cover.Length; i++) small[i] = cover[i] * 3 >= Ss * Ss;
        var m = new Mask(w, h);
        for (int y = 0; y < lineH; y++)
            for (int x = 0; x < lineW; x++)
                if (small[y * lineW + x])
                    for (int j = 0; j < k; j++)
                        for (int i = 0; i < k; i++) m.Put(x0 + x * k + i, y0 + y * k + j);
        return m;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(at, 2));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at, 4));
    private float F2Dot14(int at) => I16(at) / 16384f;
}
