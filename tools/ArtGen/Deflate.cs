/*
 * Compresses a byte array into a zlib stream. ZLib turns the whole input into literal and
 * back-reference tokens, WriteBlock writes them in blocks of up to 32768 tokens, and an Adler-32
 * of the uncompressed bytes closes the stream. Each block counts its own symbols, gets code
 * lengths from Huffman.Lengths and codes from Huffman.Codes, and sends the lengths ahead of the
 * data so that a reader can rebuild the same codes. One BitWriter is shared by the blocks, because
 * they follow each other without byte alignment.
 */
namespace ArtGen;

/// <summary>
/// A zlib stream writer of our own (LZ77 with hash chains, dynamic Huffman blocks), so that the bytes
/// written depend only on this code and not on the compression library the runtime happens to carry.
/// </summary>
internal static class Deflate
{
    private const int Window = 32768, MinMatch = 3, MaxMatch = 258, MaxChain = 192, NiceLength = 128;
    private const int HashBits = 15, HashSize = 1 << HashBits;
    private const int BlockTokens = 1 << 15;

    /// <summary>
    /// Runs parallel to LengthExtra. Length 20 falls in entry 12 (base 19, two extra bits), so it
    /// is sent as symbol 257 + 12 = 269 followed by the extra value 1. Length 258 has its own entry
    /// without extra bits.
    /// </summary>
    private static readonly int[] LengthBase =
        [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly int[] LengthExtra =
        [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    /// <summary>
    /// Runs parallel to DistExtra: distance 100 falls in entry 13 (base 97, five extra bits) and
    /// sends the extra value 3.
    /// </summary>
    private static readonly int[] DistBase =
        [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073,
         4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly int[] DistExtra =
        [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    private static readonly int[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    /// <summary>A literal (Dist 0, Len = byte) or a back reference (Dist 1..32768, Len 3..258).</summary>
    private readonly record struct Token(int Len, int Dist);

    public static byte[] ZLib(byte[] data)
    {
        var w = new BitWriter();
        w.Bits(0x78, 8);
        w.Bits(0xDA, 8); // 32K window, best compression, no dictionary; (0x78DA % 31 == 0)
        var tokens = Tokens(data);
        // Empty input gives no tokens and skips the loop, yet the stream still needs one final
        // block, here holding only the end marker.
        if (tokens.Count == 0) WriteBlock(w, tokens, 0, 0, true);
        for (int at = 0; at < tokens.Count; at += BlockTokens)
        {
            int n = Math.Min(BlockTokens, tokens.Count - at);
            WriteBlock(w, tokens, at, n, at + n >= tokens.Count);
        }
        // The checksum must start on a byte boundary and goes out high byte first, unlike the
        // bit-packed data before it.
        w.Align();
        uint adler = Adler32(data);
        for (int s = 24; s >= 0; s -= 8) w.Bits((int)(adler >> s) & 0xFF, 8);
        return w.ToArray();
    }

    /// <summary>
    /// Empty data gives 1; the single byte 97 gives a = 98 and b = 98, so 0x00620062.
    /// </summary>
    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return b << 16 | a;
    }

    /// <summary>Greedy matching with one step of lazy evaluation.</summary>
    private static List<Token> Tokens(byte[] d)
    {
        var tokens = new List<Token>(d.Length / 4 + 16);
        var head = new int[HashSize];
        Array.Fill(head, -1);
        var prev = new int[Window];
        int n = d.Length;

        // Reads three bytes, so callers check i + MinMatch first. Different triples can share a
        // hash, which is why Longest compares the real bytes.
        int Hash(int i) => ((d[i] << 10) ^ (d[i + 1] << 5) ^ d[i + 2]) & (HashSize - 1);
        void Insert(int i)
        {
            if (i + MinMatch > n) return;
            int h = Hash(i);
            // prev is a ring indexed by position modulo the window; each slot links to the
            // previous position with the same hash, newest first from head.
            prev[i & (Window - 1)] = head[h];
            head[h] = i;
        }
        (int Len, int Dist) Longest(int i)
        {
            if (i + MinMatch > n) return (0, 0);
            int best = 0, bestDist = 0, max = Math.Min(MaxMatch, n - i);
            int cand = head[Hash(i)], chain = MaxChain;
            while (cand >= 0 && i - cand <= Window && chain-- > 0)
            {
                // A candidate can only beat the current best if it also agrees at offset best, so
                // this one comparison skips most useless scans. The index stays in range because
                // the search stops once best reaches max.
                if (d[cand + best] == d[i + best] || best == 0)
                {
                    int l = 0;
                    while (l < max && d[cand + l] == d[i + l]) l++;
                    // Strictly greater, so among equal lengths the nearest candidate wins, and
                    // shorter distances need no more extra bits.
                    if (l > best)
                    {
                        best = l; bestDist = i - cand;
                        if (l >= NiceLength || l == max) break;
                    }
                }
                int next = prev[cand & (Window - 1)];
                // Links must lead strictly backwards; this guarantees that the walk ends.
                if (next >= cand) break;
                cand = next;
            }
            return best >= MinMatch ? (best, bestDist) : (0, 0);
        }

        int pos = 0;
        while (pos < n)
        {
            // Search before inserting pos, or the position would find itself at distance 0, the
            // value that marks a literal.
            var m = Longest(pos);
            if (m.Len == 0)
            {
                tokens.Add(new Token(d[pos], 0));
                Insert(pos);
                pos++;
                continue;
            }
            // Inserted before looking at pos + 1, so that a run of one repeated byte can match at
            // distance 1.
            Insert(pos);
            if (m.Len < NiceLength && pos + 1 < n)
            {
                var next = Longest(pos + 1);
                // A longer match one byte later is worth a literal now. The later match is then
                // taken without a further look ahead.
                if (next.Len > m.Len)
                {
                    tokens.Add(new Token(d[pos], 0));
                    pos++;
                    m = next;
                    Insert(pos);
                }
            }
            tokens.Add(new Token(m.Len, m.Dist));
            // Positions inside the match are indexed too, so later data can refer to them.
            for (int k = 1; k < m.Len; k++) Insert(pos + k);
            pos += m.Len;
        }
        return tokens;
    }

    private static int LengthCode(int len)
    {
        int c = 0;
        while (c + 1 < LengthBase.Length && LengthBase[c + 1] <= len) c++;
        return c;
    }

    private static int DistCode(int dist)
    {
        int c = 0;
        while (c + 1 < DistBase.Length && DistBase[c + 1] <= dist) c++;
        return c;
    }

    private static void WriteBlock(BitWriter w, List<Token> tokens, int at, int count, bool final)
    {
        var litFreq = new int[286];
        var distFreq = new int[30];
        for (int i = at; i < at + count; i++)
        {
            var t = tokens[i];
            if (t.Dist == 0) litFreq[t.Len]++;
            else { litFreq[257 + LengthCode(t.Len)]++; distFreq[DistCode(t.Dist)]++; }
        }
        // Symbol 256 ends the block and is written once, so it needs a code although no token
        // carries it.
        litFreq[256] = 1;
        var litLen = Huffman.Lengths(litFreq, 15);
        // A block without matches has only zero counts here; Lengths then still gives two one-bit
        // codes.
        var distLen = Huffman.Lengths(distFreq, 15);
        int hlit = 286; while (hlit > 257 && litLen[hlit - 1] == 0) hlit--;
        int hdist = 30; while (hdist > 1 && distLen[hdist - 1] == 0) hdist--;

        // Run-length code the two length tables as one sequence.
        var all = new int[hlit + hdist];
        Array.Copy(litLen, all, hlit);
        Array.Copy(distLen, 0, all, hlit, hdist);
        var rle = new List<(int Sym, int Extra)>();
        for (int i = 0; i < all.Length;)
        {
            int v = all[i], run = 1;
            while (i + run < all.Length && all[i + run] == v) run++;
            int left = run;
            if (v == 0)
            {
                // Symbol 18 stands for 11 to 138 zeros and 17 for 3 to 10. A run of 140 zeros
                // becomes 18 with extra 127, then two plain zeros.
                while (left >= 11) { int k = Math.Min(138, left); rle.Add((18, k - 11)); left -= k; }
                if (left >= 3) { rle.Add((17, left - 3)); left = 0; }
            }
            else
            {
                // Symbol 16 repeats the previous length 3 to 6 times, so the value itself must go
                // first. Nine 5s become 5, then 16 with extra 3, then two plain 5s.
                rle.Add((v, 0)); left--;
                while (left >= 3) { int k = Math.Min(6, left); rle.Add((16, k - 3)); left -= k; }
            }
            for (; left > 0; left--) rle.Add((v, 0));
            i += run;
        }
        var clFreq = new int[19];
        foreach (var (s, _) in rle) clFreq[s]++;
        // Limited to 7 because these lengths are sent in three bits each.
        var clLen = Huffman.Lengths(clFreq, 7);
        int hclen = 19; while (hclen > 4 && clLen[CodeLengthOrder[hclen - 1]] == 0) hclen--;

        w.Bits(final ? 1 : 0, 1);
        w.Bits(2, 2);
        w.Bits(hlit - 257, 5);
        w.Bits(hdist - 1, 5);
        w.Bits(hclen - 4, 4);
        for (int i = 0; i < hclen; i++) w.Bits(clLen[CodeLengthOrder[i]], 3);
        var clCode = Huffman.Codes(clLen);
        foreach (var (s, extra) in rle)
        {
            w.Code(clCode[s], clLen[s]);
            if (s == 16) w.Bits(extra, 2);
            else if (s == 17) w.Bits(extra, 3);
            else if (s == 18) w.Bits(extra, 7);
        }

        var litCode = Huffman.Codes(litLen);
        var distCode = Huffman.Codes(distLen);
        for (int i = at; i < at + count; i++)
        {
            var t = tokens[i];
            if (t.Dist == 0) { w.Code(litCode[t.Len], litLen[t.Len]); continue; }
            int lc = LengthCode(t.Len);
            w.Code(litCode[257 + lc], litLen[257 + lc]);
            w.Bits(t.Len - LengthBase[lc], LengthExtra[lc]);
            int dc = DistCode(t.Dist);
            w.Code(distCode[dc], distLen[dc]);
            w.Bits(t.Dist - DistBase[dc], DistExtra[dc]);
        }
        w.Code(litCode[256], litLen[256]);
    }

    /// <summary>Least-significant-bit-first bit packing, as deflate wants it.</summary>
    private sealed class BitWriter
    {
        private readonly List<byte> _out = new();
        /// <summary>
        /// Holds the _n pending bits, 0 to 7 between calls, lowest bit first.
        /// </summary>
        private uint _acc;
        private int _n;

        public void Bits(int value, int count)
        {
            for (int i = 0; i < count; i++)
            {
                _acc |= (uint)((value >> i) & 1) << _n;
                if (++_n == 8) { _out.Add((byte)_acc); _acc = 0; _n = 0; }
            }
        }

        /// <summary>Huffman codes go out most significant bit first.</summary>
        public void Code(int code, int len)
        {
            for (int i = len - 1; i >= 0; i--) Bits((code >> i) & 1, 1);
        }

        public void Align()
        {
            if (_n > 0) { _out.Add((byte)_acc); _acc = 0; _n = 0; }
        }

        public byte[] ToArray() => _out.ToArray();
    }
}

/// <summary>Length-limited Huffman codes by package-merge (optimal and deterministic).</summary>
internal static class Huffman
{
    /// <summary>
    /// Either a symbol (Leaf &gt;= 0) or a package of items A and B, which are indices into the
    /// level below.
    /// </summary>
    private readonly record struct Item(long Weight, int Leaf, int A, int B);

    /// <summary>Code lengths for the given frequencies; always at least two codes, so the code is complete.</summary>
    public static int[] Lengths(int[] freq, int maxLen)
    {
        var syms = new List<int>();
        for (int i = 0; i < freq.Length; i++) if (freq[i] > 0) syms.Add(i);
        // Pads with the lowest unused symbols, so freq needs at least two entries.
        for (int i = 0; syms.Count < 2; i++) if (!syms.Contains(i)) syms.Add(i);
        long W(int s) => Math.Max(1, freq[s]);
        // List.Sort is not stable, so ties are settled by symbol number to keep the output
        // repeatable.
        syms.Sort((a, b) => W(a) != W(b) ? W(a).CompareTo(W(b)) : a.CompareTo(b));

        var leaves = new List<Item>();
        foreach (int s in syms) leaves.Add(new Item(W(s), s, -1, -1));
        var levels = new List<List<Item>> { leaves };
        // Each level merges the leaves with neighbouring pairs of the level below, in order of
        // weight; an odd last item is dropped. There is one level per allowed bit, which caps the
        // lengths at maxLen.
        for (int l = 1; l < maxLen; l++)
        {
            var prev = levels[^1];
            var merged = new List<Item>(leaves.Count + prev.Count / 2);
            int li = 0, pi = 0;
            while (li < leaves.Count || pi + 1 < prev.Count)
            {
                long pw = pi + 1 < prev.Count ? prev[pi].Weight + prev[pi + 1].Weight : long.MaxValue;
                if (li < leaves.Count && leaves[li].Weight <= pw) merged.Add(leaves[li++]);
                else { merged.Add(new Item(pw, -1, pi, pi + 1)); pi += 2; }
            }
            levels.Add(merged);
        }
        var len = new int[freq.Length];
        // Every time a symbol turns up in a chosen item, its code grows by one bit.
        void Count(int level, int index)
        {
            var it = levels[level][index];
            if (it.Leaf >= 0) { len[it.Leaf]++; return; }
            Count(level - 1, it.A);
            Count(level - 1, it.B);
        }
        // Weights 1, 2, 5 with maxLen 2 give the last level 1, 2, package 3, 5. Taking all four
        // counts the symbols 2, 2 and 1 times, which are their lengths.
        int take = 2 * syms.Count - 2;
        for (int i = 0; i < take; i++) Count(levels.Count - 1, i);
        return len;
    }

    /// <summary>Canonical codes for the lengths.</summary>
    public static int[] Codes(int[] len)
    {
        int max = 0;
        foreach (int l in len) max = Math.Max(max, l);
        var count = new int[max + 2];
        foreach (int l in len) if (l > 0) count[l]++;
        var next = new int[max + 2];
        int code = 0;
        for (int bits = 1; bits <= max; bits++)
        {
            // The first code of each length follows the last shorter one, with a zero appended.
            // Lengths 2, 2, 1 give the codes 10, 11 and 0.
            code = (code + count[bits - 1]) << 1;
            next[bits] = code;
        }
        var codes = new int[len.Length];
        for (int i = 0; i < len.Length; i++)
            if (len[i] > 0) codes[i] = next[len[i]]++;
        return codes;
    }
}
