using System.Globalization;
using System.Text;

namespace ArtGen;

/// <summary>
/// A sprite sheet: equal cells, named frame ranges (tags) and a pivot; written as a PNG and a JSON description
/// in the array format that common sprite editors export (frames, meta.frameTags, meta.slices).
/// </summary>
internal sealed class Sheet
{
    public readonly string Name;
    public readonly int CellW, CellH;
    public readonly int PivotX, PivotY;
    /// <summary>"left" or "right" for characters drawn facing one way; empty for everything else.</summary>
    public string Facing = "";
    public string Description = "";
    /// <summary>Art pixels per world unit, written to the JSON meta.</summary>
    public int PixelsPerUnit = 1;
    /// <summary>Extra JSON members for the meta object (written as they stand, e.g. "\"parallax\": 0.3").</summary>
    public string MetaExtra = "";
    /// <summary>Most cells in one row of the image; each tag starts a new row.</summary>
    public int MaxColumns = 12;

    public readonly List<Frame> Frames = [];
    public readonly List<TagInfo> Tags = [];
    public readonly List<Slice> Slices = [];

    public sealed record Frame(string Name, Canvas Image, int Duration);

    /// <summary>A frame range; HitFrame is the frame, counted from the tag's first, on which a blow lands (-1: none).</summary>
    public sealed record TagInfo(string Name, int From, int To, bool Loop, int HitFrame);

    /// <summary>A named rectangle of the cell (editor slice), with an optional 9-slice centre and pivot.</summary>
    public sealed record Slice(string Name, int X, int Y, int W, int H, (int X, int Y, int W, int H)? Center = null, (int X, int Y)? Pivot = null);

    public Sheet(string name, int cellW, int cellH, int pivotX, int pivotY)
    {
        Name = name; CellW = cellW; CellH = cellH; PivotX = pivotX; PivotY = pivotY;
    }

    /// <summary>A sheet of one picture, pivot at its centre.</summary>
    public static Sheet Picture(string name, Canvas img, string description)
    {
        var s = new Sheet(name, img.W, img.H, img.W / 2, img.H / 2) { Description = description };
        s.Frames.Add(new Frame(name, img, 100));
        return s;
    }

    public Canvas NewCell() => new(CellW, CellH);

    /// <summary>Adds a tag whose frames are drawn by the given function (index within the tag).</summary>
    public void Tag(string tag, int count, int durationMs, Func<int, Canvas> draw, bool loop = true, int hitFrame = -1)
        => Tag(tag, count, _ => durationMs, draw, loop, hitFrame);

    public void Tag(string tag, int count, Func<int, int> durationMs, Func<int, Canvas> draw, bool loop = true, int hitFrame = -1)
    {
        if (hitFrame >= count) throw new InvalidOperationException($"{Name}/{tag}: hit frame {hitFrame} beyond {count} frames");
        int from = Frames.Count;
        for (int i = 0; i < count; i++)
        {
            var c = draw(i);
            if (c.W != CellW || c.H != CellH) throw new InvalidOperationException($"{Name}/{tag}: cell size differs");
            Frames.Add(new Frame($"{tag}_{i}", c, durationMs(i)));
        }
        Tags.Add(new TagInfo(tag, from, Frames.Count - 1, loop, hitFrame));
    }

    /// <summary>Adds one named frame that belongs to no tag (tiles, icons).</summary>
    public void Cell(string name, Canvas c)
    {
        if (c.W != CellW || c.H != CellH) throw new InvalidOperationException($"{Name}/{name}: cell size differs");
        Frames.Add(new Frame(name, c, 100));
    }

    /// <summary>Cell positions: each tag starts a row; untagged frames fill rows of MaxColumns.</summary>
    private List<(int X, int Y)> Layout(out int w, out int h)
    {
        var pos = new List<(int, int)>(Frames.Count);
        int col = 0, row = 0, cols = 1;
        int tagIndex = 0;
        for (int i = 0; i < Frames.Count; i++)
        {
            bool startsTag = tagIndex < Tags.Count && Tags[tagIndex].From == i;
            if (startsTag) tagIndex++;
            if (i > 0 && (startsTag || col == MaxColumns)) { row++; col = 0; }
            pos.Add((col * CellW, row * CellH));
            col++;
            cols = Math.Max(cols, col);
        }
        w = cols * CellW;
        h = (row + 1) * CellH;
        return pos;
    }

    public Canvas Image()
    {
        var pos = Layout(out int w, out int h);
        var img = new Canvas(w, h);
        for (int i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i].Image;
            for (int y = 0; y < CellH; y++)
                Array.Copy(f.Px, y * CellW, img.Px, (pos[i].Y + y) * w + pos[i].X, CellW);
        }
        return img;
    }

    public string Json()
    {
        var inv = CultureInfo.InvariantCulture;
        var pos = Layout(out int w, out int h);
        var sb = new StringBuilder();
        sb.Append("{\"frames\": [\n");
        for (int i = 0; i < Frames.Count; i++)
        {
            var (x, y) = pos[i];
            sb.Append(inv, $"  {{\"filename\": \"{Frames[i].Name}\", \"frame\": {{\"x\": {x}, \"y\": {y}, \"w\": {CellW}, \"h\": {CellH}}}, ");
            sb.Append(inv, $"\"rotated\": false, \"trimmed\": false, \"spriteSourceSize\": {{\"x\": 0, \"y\": 0, \"w\": {CellW}, \"h\": {CellH}}}, ");
            sb.Append(inv, $"\"sourceSize\": {{\"w\": {CellW}, \"h\": {CellH}}}, \"duration\": {Frames[i].Duration}}}");
            sb.Append(i + 1 < Frames.Count ? ",\n" : "\n");
        }
        sb.Append("],\n\"meta\": {\n");
        sb.Append("  \"app\": \"Pelagrim ArtGen\", \"version\": \"1\",\n");
        sb.Append(inv, $"  \"image\": \"{Name}.png\", \"format\": \"RGBA8888\", \"size\": {{\"w\": {w}, \"h\": {h}}}, \"scale\": \"1\",\n");
        sb.Append(inv, $"  \"pivot\": {{\"x\": {PivotX}, \"y\": {PivotY}}}, \"pixelsPerUnit\": {PixelsPerUnit},\n");
        if (Facing.Length > 0) sb.Append("  \"facing\": \"").Append(Facing).Append("\",\n");
        if (MetaExtra.Length > 0) sb.Append("  ").Append(MetaExtra).Append(",\n");
        sb.Append("  \"frameTags\": [");
        for (int i = 0; i < Tags.Count; i++)
        {
            var t = Tags[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(inv, $"    {{\"name\": \"{t.Name}\", \"from\": {t.From}, \"to\": {t.To}, \"direction\": \"forward\", \"loop\": {(t.Loop ? "true" : "false")}");
            if (t.HitFrame >= 0) sb.Append(inv, $", \"hitFrame\": {t.HitFrame}");
            sb.Append('}');
        }
        sb.Append(Tags.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"slices\": [\n");
        var slices = new List<Slice> { new("pivot", 0, 0, CellW, CellH, null, (PivotX, PivotY)) };
        slices.AddRange(Slices);
        for (int i = 0; i < slices.Count; i++)
        {
            var s = slices[i];
            sb.Append(inv, $"    {{\"name\": \"{s.Name}\", \"color\": \"#0000ffff\", \"keys\": [{{\"frame\": 0, \"bounds\": {{\"x\": {s.X}, \"y\": {s.Y}, \"w\": {s.W}, \"h\": {s.H}}}");
            if (s.Center is { } c) sb.Append(inv, $", \"center\": {{\"x\": {c.X}, \"y\": {c.Y}, \"w\": {c.W}, \"h\": {c.H}}}");
            if (s.Pivot is { } p) sb.Append(inv, $", \"pivot\": {{\"x\": {p.X}, \"y\": {p.Y}}}");
            sb.Append("}]}");
            sb.Append(i + 1 < slices.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n}\n");
        return sb.ToString();
    }
}
