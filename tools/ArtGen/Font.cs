/*
 * Turns short strings into pixel masks and paints them on a canvas. Render looks each character up
 * in the glyph table and stamps it into a Mask, and both painters work from such a mask. Plain
 * renders its own and fills it with one colour, while Title takes a finished mask from the caller
 * and layers shadow, rim, outline and letter body. Those layers overlap on purpose, so their order
 * decides which colour a pixel ends up with.
 */
namespace ArtGen;

/// <summary>A 5x7 capital font for text that is part of the pictures (logo, stage titles, key caps).</summary>
internal static class Font
{
    /// <summary>
    /// Each entry needs seven rows of five characters, because Render indexes every cell up to
    /// GlyphH and GlyphW and a shorter row would throw. Only '#' is lit. Letters are keyed in upper
    /// case only, since Render upper-cases the text before the lookup.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "    #", "    #", "    #", "    #", "#   #", " ### "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", " # # ", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", " # # ", "  #  ", "  #  ", "  #  ", " # # ", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        ['\''] = ["  #  ", "  #  ", " #   ", "     ", "     ", "     ", "     "],
        ['/'] = ["    #", "    #", "   # ", "  #  ", " #   ", "#    ", "#    "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['-'] = ["     ", "     ", "     ", " ### ", "     ", "     ", "     "],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['?'] = [" ### ", "#   #", "    #", "   # ", "  #  ", "     ", "  #  "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", "     ", "  #  "],
        [':'] = ["     ", "  #  ", "     ", "     ", "     ", "  #  ", "     "],
        ['<'] = ["   # ", "  #  ", " #   ", "#    ", " #   ", "  #  ", "   # "],
        ['>'] = [" #   ", "  #  ", "   # ", "    #", "   # ", "  #  ", " #   "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    /// <summary>
    /// These must match the table above. One blank column follows each glyph, so letters advance by
    /// 6 font pixels and Width drops the last gap: three letters give 3 * 6 - 1 = 17, and an empty
    /// text gives -1. Multiply by k to get picture pixels.
    /// </summary>
    public const int GlyphW = 5, GlyphH = 7;

    /// <summary>Width in font pixels of a text with one pixel between letters.</summary>
    public static int Width(string text) => text.Length * (GlyphW + 1) - 1;

    /// <summary>A mask of the text, each font pixel a k x k block (corners of blocks rounded when k ≥ 3).</summary>
    public static Mask Render(string text, int k, int w, int h, int x0, int y0)
    {
        var m = new Mask(w, h);
        int x = x0;
        foreach (char ch in text.ToUpperInvariant())
        {
            // Unknown characters are drawn as a question mark, so the '?' entry has to stay in the
            // table or this fallback itself throws.
            if (!Glyphs.TryGetValue(ch, out var g)) g = Glyphs['?'];
            // Each lit font pixel becomes a k x k block. With k = 3, the pixel in column 2, row 1
            // covers x + 6 to x + 8 and y0 + 3 to y0 + 5.
            for (int gy = 0; gy < GlyphH; gy++)
                for (int gx = 0; gx < GlyphW; gx++)
                    if (g[gy][gx] == '#')
                        for (int j = 0; j < k; j++)
                            for (int i = 0; i < k; i++) m.Put(x + gx * k + i, y0 + gy * k + j);
            x += (GlyphW + 1) * k;
        }
        return m;
    }

    /// <summary>
    /// Paints text as a carved, lit title: a gradient fill from top to bottom, a bright top edge, a dark bottom edge,
    /// an ink outline and a drop shadow.
    /// </summary>
    public static void Title(Canvas c, Mask m, uint[] fill, uint top, uint bottom, uint outline, uint shadow, int shadowDrop = 2, uint rim = 0, bool dither = true)
    {
        // The first and last rows that hold letter pixels, so the gradient spans the text itself
        // and not the whole mask. An empty mask leaves the start values crossed, which the check
        // below uses to leave without painting.
        int yMin = int.MaxValue, yMax = int.MinValue;
        for (int y = 0; y < m.H; y++)
            for (int x = 0; x < m.W; x++)
                if (m[x, y]) { yMin = Math.Min(yMin, y); yMax = Math.Max(yMax, y); }
        if (yMin > yMax) return;
        // open air reachable from the picture's edge; counters (the holes of A, P, R) are not, and get no rim
        var outside = new bool[m.W * m.H];
        var queue = new Queue<(int, int)>();
        // Seeding from all four borders lets the fill reach open air that the letters cut off from
        // a single corner. Corners are queued twice, which costs nothing because visited cells are
        // skipped.
        for (int x = 0; x < m.W; x++) { queue.Enqueue((x, 0)); queue.Enqueue((x, m.H - 1)); }
        for (int y = 0; y < m.H; y++) { queue.Enqueue((0, y)); queue.Enqueue((m.W - 1, y)); }
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Neighbours are queued unchecked and rejected here. The range tests must come first,
            // as they guard the array index after them. Spreading in four directions only keeps
            // the fill from slipping through a diagonal gap between two letter pixels.
            if (x < 0 || y < 0 || x >= m.W || y >= m.H || outside[y * m.W + x] || m[x, y]) continue;
            outside[y * m.W + x] = true;
            queue.Enqueue((x + 1, y)); queue.Enqueue((x - 1, y)); queue.Enqueue((x, y + 1)); queue.Enqueue((x, y - 1));
        }
        // shadow and outline first
        for (int y = 0; y < m.H; y++)
            for (int x = 0; x < m.W; x++)
            {
                if (!outside[y * m.W + x]) continue;
                // The shadow is the letter shape moved down by shadowDrop and grown by one pixel
                // in four directions. These lookups run past the mask's borders, as the later
                // passes do too, so the Mask indexer has to accept such coordinates.
                if (!m[x, y - shadowDrop] && !m[x - 1, y - shadowDrop] && !m[x + 1, y - shadowDrop] && !m[x, y - shadowDrop - 1] && !m[x, y - shadowDrop + 1]) continue;
                c.Set(x, y, shadow);
            }
        // The low byte of a colour is its alpha, so the default rim of 0 skips this pass.
        if ((rim & 0xFF) != 0)
            for (int y = 0; y < m.H; y++)
                for (int x = 0; x < m.W; x++)
                {
                    if (!outside[y * m.W + x]) continue;
                    bool near = false;
                    for (int j = -2; j <= 2 && !near; j++)
                        for (int i = -2; i <= 2 && !near; i++)
                            if (i * i + j * j <= 5 && m[x + i, y + j]) near = true;
                    if (near && !m[x, y]) c.Set(x, y, rim);
                }
        // The outline covers all eight neighbours and overwrites the inner ring of the rim,
        // leaving its outer ring visible. It does not test outside, so counters are outlined too.
        for (int y = 0; y < m.H; y++)
            for (int x = 0; x < m.W; x++)
                if (!m[x, y] && (m[x - 1, y] || m[x + 1, y] || m[x, y - 1] || m[x, y + 1] || m[x - 1, y - 1] || m[x + 1, y + 1] || m[x - 1, y + 1] || m[x + 1, y - 1]))
                    c.Set(x, y, outline);
        for (int y = 0; y < m.H; y++)
            for (int x = 0; x < m.W; x++)
            {
                if (!m[x, y]) continue;
                uint col;
                // Edges are judged per stroke, not per letter, so the lower inside edge of a
                // counter is lit as well. The top test comes first, so a stroke one pixel high
                // gets the top colour.
                if (!m[x, y - 1]) col = top;
                else if (!m[x, y + 1]) col = bottom;
                else
                {
                    // Position along the gradient, from 0 to fill.Length - 1. With three colours,
                    // rows 10 to 30 and y = 16, t is 6 / 20 * 2 = 0.6. Math.Max avoids dividing by
                    // zero for text one row high.
                    float t = (y - yMin) / (float)Math.Max(1, yMax - yMin) * (fill.Length - 1);
                    // Capping at the last but one colour keeps fill[i + 1] in range, so fill needs
                    // at least two entries.
                    int i = Math.Min(fill.Length - 2, (int)t);
                    // The fraction picks between the two neighbouring colours. Without dither the
                    // switch comes just above 0.5, so 0.6 takes fill[i + 1]; with it the threshold
                    // varies by pixel and mixes the bands.
                    col = t - i > (dither ? Stages.Dither(x, y) : 0.5f) ? fill[i + 1] : fill[i];
                }
                c.Set(x, y, col);
            }
    }

    /// <summary>Plain one-colour text (key caps and small labels).</summary>
    public static void Plain(Canvas c, string text, int x, int y, uint col, int k = 1)
    {
        // The mask is as large as the canvas, so mask and canvas coordinates agree and x, y is the
        // top left corner of the first glyph.
        var m = Render(text, k, c.W, c.H, x, y);
        for (int yy = 0; yy < c.H; yy++)
            for (int xx = 0; xx < c.W; xx++)
                if (m[xx, yy]) c.Set(xx, yy, col);
    }
}
