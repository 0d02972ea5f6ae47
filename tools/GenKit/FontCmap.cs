/*
 * Collects the code points for which a font names a glyph other than 0, working on the raw bytes
 * of the file. `Read` goes from the font's table directory to its cmap table and passes each
 * Unicode subtable of format 4 or 12 to that format's reader. The readers add to one shared set,
 * so the result is the union of those subtables. A position outside the data makes the slice in
 * `U16` or `U32` throw, except where `Format4` tests it first.
 */
using System.Buffers.Binary;

namespace GenKit;

/// <summary>The characters a TrueType/OpenType font (or one font of a collection) maps to glyphs, read from its
/// cmap table (Unicode subtables of format 4 and 12).</summary>
public static class FontCmap
{
    public static HashSet<int> Read(string path, int fontNumber = 0) => Read(File.ReadAllBytes(path), fontNumber);

    public static HashSet<int> Read(byte[] data, int fontNumber = 0)
    {
        ReadOnlySpan<byte> d = data;
        int font = 0;
        if (d.Length >= 12 && d[..4].SequenceEqual("ttcf"u8))
        {
            int count = (int)U32(d, 8);
            if (fontNumber < 0 || fontNumber >= count) throw new InvalidDataException($"the collection holds {count} fonts, not {fontNumber + 1}");
            // Font offsets are 4 bytes each from byte 12, so font 1's is at 16. A file that is no
            // collection keeps offset 0 and ignores `fontNumber`.
            font = (int)U32(d, 12 + 4 * fontNumber);
        }
        int tables = U16(d, font + 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + 16 * i;
            // The table's offset counts from the start of the file, even in a collection, so
            // `font` is not added.
            if (d.Slice(rec, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(d, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");
        var result = new HashSet<int>();
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(d, cmap + 4 + 8 * i), encoding = U16(d, cmap + 6 + 8 * i);
            // Other encodings use character codes of their own, which would put wrong numbers in
            // the set.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int sub = cmap + (int)U32(d, cmap + 8 + 8 * i);
            int format = U16(d, sub);
            if (format == 4) Format4(d, sub, result);
            else if (format == 12) Format12(d, sub, result);
        }
        return result;
    }

    private static void Format4(ReadOnlySpan<byte> d, int sub, HashSet<int> result)
    {
        int segs = U16(d, sub + 6) / 2;
        // Four parallel arrays of 16-bit values; the extra 2 skips a padding word after the ends.
        // With 2 segments they start at `sub` + 14, 20, 24 and 28.
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = (short)U16(d, deltas + 2 * s);
            int rangeOffset = U16(d, offsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own entry in the offsets array, not
                    // from the subtable.
                    int at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = at + 1 < d.Length ? U16(d, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
    }

    private static void Format12(ReadOnlySpan<byte> d, int sub, HashSet<int> result)
    {
        long groups = U32(d, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)(12 * g);
            long start = U32(d, at), end = U32(d, at + 4), glyph = U32(d, at + 8);
            // The cap bounds the loop when a group's end lies beyond Unicode.
            for (long c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) result.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
