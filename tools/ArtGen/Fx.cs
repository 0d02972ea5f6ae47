namespace ArtGen;

/// <summary>Treatments applied to a drawn character: glows, shocks.</summary>
internal static class Fx
{
    /// <summary>A pulsing aura around the figure with rising sparkles (t in 0..1 over the loop).</summary>
    public static Canvas Glow(Canvas c, float t, uint inner = Pal.Mint, uint outer = Pal.Sea)
    {
        var g = new Canvas(c.W, c.H);
        int a = 120 + (int)(100 * (0.5f + 0.5f * M.Sin(t * 6.283f)));
        var ring1 = c.Clone();
        ring1.Outline(Pal.A(inner, 255));
        var ring2 = ring1.Clone();
        ring2.Outline(Pal.A(outer, 255), true);
        for (int i = 0; i < g.Px.Length; i++)
        {
            if ((ring2.Px[i] & 0xFF) != 0 && (ring1.Px[i] & 0xFF) == 0) g.Px[i] = Pal.A(outer, a / 2);
            if ((ring1.Px[i] & 0xFF) != 0 && (c.Px[i] & 0xFF) == 0) g.Px[i] = Pal.A(inner, a);
        }
        g.Blit(c, 0, 0);
        // sparkles that rise through the loop
        var rng = new Rng(77);
        for (int k = 0; k < 5; k++)
        {
            int x0 = rng.Range(18, 46), y0 = rng.Range(20, 58);
            float ph = (t + k / 5f) % 1f;
            int y = y0 - (int)(ph * 18);
            if (y < 2) continue;
            uint col = ph < 0.7f ? Pal.White : inner;
            g.Set(x0, y, col);
            if (ph < 0.5f) { g.Set(x0 - 1, y, inner); g.Set(x0 + 1, y, inner); g.Set(x0, y - 1, inner); g.Set(x0, y + 1, inner); }
        }
        return g;
    }

    /// <summary>Electric shock: even frames show sparks over the figure, odd frames a bright inverted flash.</summary>
    public static Canvas Electrified(Canvas c, int i)
    {
        Canvas g;
        if (i % 2 == 1)
        {
            g = c.Silhouette(Pal.Night);
            var edge = c.Clone();
            edge.Outline(Pal.Ice);
            for (int k = 0; k < g.Px.Length; k++)
                if ((edge.Px[k] & 0xFF) != 0 && (c.Px[k] & 0xFF) == 0) g.Px[k] = Pal.Ice;
            // bright inner rim
            for (int y = 1; y < c.H - 1; y++)
                for (int x = 1; x < c.W - 1; x++)
                {
                    int k = y * c.W + x;
                    if ((c.Px[k] & 0xFF) == 0) continue;
                    if ((c.Px[k - 1] & 0xFF) == 0 || (c.Px[k + 1] & 0xFF) == 0 || (c.Px[k - c.W] & 0xFF) == 0) g.Px[k] = Pal.White;
                }
        }
        else g = c.Clone();
        var rng = new Rng((uint)(101 + i * 7));
        for (int b = 0; b < 3; b++) Bolt(g, rng, rng.Range(16, 48), rng.Range(8, 24), 10 + rng.Range(0, 10));
        return g;
    }

    /// <summary>A jagged bolt going down from a point.</summary>
    public static void Bolt(Canvas g, Rng rng, int x, int y, int length, uint core = Pal.White, uint glow = Pal.Ice)
    {
        int px = x, py = y;
        for (int s = 0; s < length; s += 3)
        {
            int nx = px + rng.Range(-3, 4), ny = py + 3;
            g.Line(px - 1, py, nx - 1, ny, glow);
            g.Line(px + 1, py, nx + 1, ny, glow);
            g.Line(px, py, nx, ny, core);
            px = nx; py = ny;
        }
    }
}
