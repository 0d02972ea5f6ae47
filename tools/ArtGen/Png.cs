/*
 * Turns a Canvas into the bytes of an 8-bit RGBA PNG and back. Encode unpacks pixels to bytes,
 * filters them row by row, compresses the result and wraps it in chunks through WriteChunk; Decode
 * checks and unwraps the chunks, inflates, then undoes the filters. Both directions share Crc32
 * and the Paeth predictor, so a change to either affects writing and reading alike. SelfTest runs
 * the two against each other and reports the first difference.
 */
using System.IO.Compression;

namespace ArtGen;

/// <summary>Minimal PNG writer and reader for 8-bit RGBA images (the writer compresses with <see cref="Deflate"/>).</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Entry n is n pushed through eight shift steps of the reflected CRC-32 polynomial. For n =
    /// 128, seven plain shifts leave 1 and the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Returns the running register without the final inversion, so a result can be passed back as
    /// crc to continue over more data. Callers XOR with 0xFFFFFFFF once at the end.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>Encodes a canvas (packed 0xRRGGBBAA) as a PNG file.</summary>
    public static byte[] Encode(Canvas c)
    {
        int w = c.W, h = c.H, stride = w * 4;
        var raw = new byte[h * stride];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Colour under zero alpha is not kept: 0x12345600 decodes as 0.
                uint p = c.Px[y * w + x];
                int o = y * stride + x * 4;
                if ((p & 0xFF) == 0) continue; // fully transparent pixels are stored as zero
                raw[o] = (byte)(p >> 24);
                raw[o + 1] = (byte)(p >> 16);
                raw[o + 2] = (byte)(p >> 8);
                raw[o + 3] = (byte)p;
            }

        // Per row, pick the filter with the smallest sum of absolute residuals.
        var filtered = new byte[h * (stride + 1)];
        var trial = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                FilterRow(raw, y, stride, f, trial);
                long score = 0;
                // Residuals count as signed distances from zero, so 255 scores 1 and 128 scores
                // 128.
                foreach (byte b in trial) score += b < 128 ? b : 256 - b;
                // The strict comparison keeps the lowest filter number on a tie; an all-zero image
                // row therefore gets filter 0.
                if (score < bestScore) { bestScore = score; best = f; }
            }
            // After the loop trial holds the output of filter 4, so the winner has to be computed
            // again.
            FilterRow(raw, y, stride, best, trial);
            filtered[y * (stride + 1)] = (byte)best;
            trial.CopyTo(filtered, y * (stride + 1) + 1);
        }

        byte[] compressed = Deflate.ZLib(filtered);

        using var outMs = new MemoryStream();
        outMs.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)w);
        WriteBE(ihdr, 4, (uint)h);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing, the last of which Decode checks.
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(outMs, "IHDR", ihdr);
        WriteChunk(outMs, "IDAT", compressed);
        WriteChunk(outMs, "IEND", []);
        return outMs.ToArray();
    }

    /// <summary>
    /// Predicts from the unfiltered bytes in raw, which stays unchanged so that several filters can
    /// be tried on one row. Four bytes back is the same channel of the pixel to the left;
    /// neighbours outside the image count as 0.
    /// </summary>
    private static void FilterRow(byte[] raw, int y, int stride, int filter, byte[] dst)
    {
        int row = y * stride;
        for (int i = 0; i < stride; i++)
        {
            int x = raw[row + i];
            int a = i >= 4 ? raw[row + i - 4] : 0;
            int b = y > 0 ? raw[row - stride + i] : 0;
            int cc = i >= 4 && y > 0 ? raw[row - stride + i - 4] : 0;
            int pred = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, cc),
            };
            // The difference wraps modulo 256 and the decoder's addition wraps back: 5 - 250 is
            // stored as 11, and 11 + 250 gives 5 again.
            dst[i] = (byte)(x - pred);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteBE(byte[] buf, int at, uint v)
    {
        buf[at] = (byte)(v >> 24);
        buf[at + 1] = (byte)(v >> 16);
        buf[at + 2] = (byte)(v >> 8);
        buf[at + 3] = (byte)v;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so the first call skips four bytes
        // and the second continues from its result.
        uint crc = Crc32(head.AsSpan(4, 4));
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    private static uint ReadBE(byte[] buf, int at) =>
        (uint)(buf[at] << 24 | buf[at + 1] << 16 | buf[at + 2] << 8 | buf[at + 3]);

    /// <summary>Decodes an 8-bit RGBA, non-interlaced PNG (the kind <see cref="Encode"/> writes).</summary>
    public static Canvas Decode(byte[] file)
    {
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig))
            throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        bool ended = false;
        // Twelve bytes are the least a chunk can take: length, type and CRC at four each.
        while (pos + 12 <= file.Length && !ended)
        {
            int len = (int)ReadBE(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // A length of 2^31 or more turns negative in the cast and is rejected here.
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("truncated chunk " + type);
            uint crc = Crc32(file.AsSpan(pos + 4, 4 + len)) ^ 0xFFFFFFFFu;
            if (crc != ReadBE(file, pos + 8 + len)) throw new InvalidDataException("bad CRC in chunk " + type);
            var data = file.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    w = (int)ReadBE(file, pos + 8);
                    h = (int)ReadBE(file, pos + 12);
                    if (data[8] != 8 || data[9] != 6 || data[12] != 0)
                        throw new InvalidDataException("only 8-bit RGBA non-interlaced images are read");
                    break;
                // Image data may be split over several IDAT chunks; joined in file order they form
                // one zlib stream. Chunk types without a case are skipped once their CRC has
                // matched.
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + len;
        }
        if (w <= 0 || h <= 0 || !ended) throw new InvalidDataException("missing IHDR or IEND");
        int stride = w * 4;
        var filtered = new byte[h * (stride + 1)];
        // Writing left the position at the end, so without this the decompressor would find no
        // data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(filtered);
        var raw = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int f = filtered[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from bytes already restored in raw, which is why rows run top
                // down and bytes left to right.
                int a = i >= 4 ? raw[y * stride + i - 4] : 0;
                int b = y > 0 ? raw[(y - 1) * stride + i] : 0;
                int cc = i >= 4 && y > 0 ? raw[(y - 1) * stride + i - 4] : 0;
                int pred = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, cc),
                    _ => throw new InvalidDataException("bad filter type " + f),
                };
                raw[y * stride + i] = (byte)(filtered[y * (stride + 1) + 1 + i] + pred);
            }
        }
        var c = new Canvas(w, h);
        for (int i = 0; i < w * h; i++)
            c.Px[i] = (uint)(raw[i * 4] << 24 | raw[i * 4 + 1] << 16 | raw[i * 4 + 2] << 8 | raw[i * 4 + 3]);
        return c;
    }

    /// <summary>Round-trips a small varied image through the encoder and decoder; false on any difference.</summary>
    public static bool SelfTest(out string message)
    {
        // Noise in the top half, repeating stripes (long back references) below.
        var c = new Canvas(301, 64);
        // The seed must not be zero, since the xorshift steps below would then yield only zeros.
        uint s = 12345;
        for (int i = 0; i < c.Px.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // Setting the lowest bit keeps alpha above zero for the pixels meant to be visible.
            uint a = (s & 3) == 0 ? 0u : (s >> 24 & 0xFF) | 1;
            // Transparent noise must be exactly 0, because Encode drops hidden colour and the
            // comparison below would fail. The stripes are seven pixels wide and repeat every 35.
            c.Px[i] = i < c.Px.Length / 2 ? (a == 0 ? 0 : (s & 0xFFFFFF00u) | a) : Pal.All[i / 7 % 5];
        }
        // Check the CRC against the value published for "123456789".
        uint check = Crc32("123456789"u8) ^ 0xFFFFFFFFu;
        // The round trip alone can't reveal a wrong CRC, as writer and reader would agree on the
        // same wrong value.
        if (check != 0xCBF43926u) { message = $"CRC32 mismatch: {check:X8}"; return false; }
        var back = Decode(Encode(c));
        if (back.W != c.W || back.H != c.H) { message = "round trip changed the size"; return false; }
        for (int i = 0; i < c.Px.Length; i++)
            if (back.Px[i] != c.Px[i]) { message = $"round trip changed pixel {i}"; return false; }
        message = "ok";
        return true;
    }
}
