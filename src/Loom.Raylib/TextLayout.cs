using System.Numerics;
using R = Raylib_cs;

namespace Loom.RaylibHost;

/// <summary>
/// Lays text out in lines (newlines, and word wrap at spaces or between CJK characters when a width is given) and
/// emits one quad per glyph. Text space: origin at the top-left of the box, x right, y up, in the units of
/// <c>size</c> (the line height). A box of zero size places the block around the origin by the anchor.
/// </summary>
internal static unsafe class TextLayout
{
    struct Line { public int start, end; public float width; }
    static Line[] _lines = new Line[16];
    static int _lineCount;

    /// <summary>The glyph of <paramref name="cp"/>, else of '?'; a character the font lacks is logged once per font.</summary>
    static bool GlyphOf(RaylibGraphicsDevice.GpuFont f, int cp, out int gi)
    {
        if (f.index.TryGetValue(cp, out gi)) return true;
        if (f.missing.Add(cp))
            Log.Warning($"Font {f.name}: no glyph for U+{cp:X4} \"{(cp is >= 0xD800 and <= 0xDFFF ? "" : char.ConvertFromUtf32(cp))}\"; it is drawn as \"?\"");
        return f.index.TryGetValue('?', out gi);
    }

    static float Advance(RaylibGraphicsDevice.GpuFont f, int cp, float scale)
    {
        if (!GlyphOf(f, cp, out int gi)) return 0f;
        var glyph = f.font.Glyphs[gi];
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : f.font.Recs[gi].Width) * scale;
    }

    static int CodepointAt(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { length = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
        length = 1;
        return s[i];
    }

    static void AddLine(int start, int end, float width)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { start = start, end = end, width = width };
    }

    static void Layout(RaylibGraphicsDevice.GpuFont f, string text, float scale, float maxWidth)
    {
        _lineCount = 0;
        int start = 0, breakEnd = -1, breakNext = -1, previous = 0;
        float w = 0, wAtBreak = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int len);
            if (cp == '\n')
            {
                AddLine(start, i, w);
                start = i + 1; w = 0; breakEnd = -1;
                i++;
                continue;
            }
            float adv = Advance(f, cp, scale);
            if (i > start && LineBreaks.AllowedBefore(previous, cp)) { breakEnd = i; breakNext = i; wAtBreak = w; }
            if (maxWidth > 0 && w + adv > maxWidth && i > start)
            {
                if (breakEnd > start)
                {
                    AddLine(start, breakEnd, wAtBreak);
                    start = breakNext;
                    w = 0;
                    for (int k = start; k < i;) { int c2 = CodepointAt(text, k, out int l2); w += Advance(f, c2, scale); k += l2; }
                }
                else
                {
                    AddLine(start, i, w);
                    start = i; w = 0;
                }
                breakEnd = -1;
            }
            if (cp == ' ') { breakEnd = i; breakNext = i + 1; wAtBreak = w; }
            w += adv;
            previous = cp;
            i += len;
        }
        AddLine(start, text.Length, w);
    }

    public static Vector2 Measure(RaylibGraphicsDevice.GpuFont f, string text, float size)
    {
        float scale = size / Math.Max(1, f.font.BaseSize);
        Layout(f, text, scale, 0);
        float w = 0;
        for (int i = 0; i < _lineCount; i++) w = MathF.Max(w, _lines[i].width);
        return new Vector2(w, _lineCount * size);
    }

    /// <summary>Draws text through a local-to-target matrix (row-vector form, as transforms give it).</summary>
    public static void Emit(RaylibGraphicsDevice device, RaylibGraphicsDevice.GpuFont f, string text, float size, float boxW, float boxH,
        TextAnchor anchor, bool wrap, float lineSpacing, Color color, in Matrix4x4 toTarget)
    {
        if (size <= 0) return;
        float scale = size / Math.Max(1, f.font.BaseSize);
        Layout(f, text, scale, wrap ? boxW : 0);
        float lineHeight = size * lineSpacing;
        float blockH = _lineCount * lineHeight - (lineHeight - size);
        var fac = TextAlign.Factors(anchor);
        float top = -fac.Y * (boxH - blockH);
        float pad = f.font.GlyphPadding;
        for (int li = 0; li < _lineCount; li++)
        {
            var line = _lines[li];
            float pen = fac.X * (boxW - line.width);
            float lineTop = top - li * lineHeight;
            for (int i = line.start; i < line.end;)
            {
                int cp = CodepointAt(text, i, out int len);
                i += len;
                if (!GlyphOf(f, cp, out int gi)) continue;
                var glyph = f.font.Glyphs[gi];
                var rec = f.font.Recs[gi];
                if (cp != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    float x0 = pen + (glyph.OffsetX - pad) * scale;
                    float y1 = lineTop - (glyph.OffsetY - pad) * scale;
                    float x1 = x0 + (rec.Width + 2 * pad) * scale;
                    float y0 = y1 - (rec.Height + 2 * pad) * scale;
                    var src = new R.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    device.EmitGlyph(f, toTarget, x0, y0, x1, y1, src, color);
                }
                pen += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
            }
        }
    }
}

/// <summary>
/// Which code points a font is rasterised with: printable ASCII and Latin-1 plus common punctuation, and, when a
/// file "&lt;font&gt;.codepoints.txt" lies beside the font (written by tools/FontGen), every character in it.
/// </summary>
internal static class FontCodepoints
{
    public const int RasterSize = 48;

    public static int[] For(string fontFile)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 }) set.Add(c);
        string side = Path.ChangeExtension(fontFile, null) + ".codepoints.txt";
        if (File.Exists(side))
        {
            string s = File.ReadAllText(side);
            for (int i = 0; i < s.Length; i++)
            {
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { set.Add(char.ConvertToUtf32(s[i], s[i + 1])); i++; }
                else if (!char.IsControl(s[i])) set.Add(s[i]);
            }
        }
        var arr = new int[set.Count];
        set.CopyTo(arr);
        return arr;
    }
}
