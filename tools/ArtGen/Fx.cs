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
            int x0 = c.W / 2 + rng.Range(-14, 14), y0 = c.H - 44 + rng.Range(0, 38);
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
        for (int b = 0; b < 3; b++) Bolt(g, rng, c.W / 2 + rng.Range(-16, 16), c.H - 56 + rng.Range(0, 16), 10 + rng.Range(0, 10));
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

    /// <summary>Three little stars circling over a dazed head (t in 0..1 over the loop).</summary>
    public static Canvas Stars(Canvas c, int cx, int cy, float t)
    {
        var g = c.Clone();
        for (int k = 0; k < 3; k++)
        {
            float a = (t + k / 3f) * 360f;
            int x = cx + (int)MathF.Round(M.CosDeg(a) * 9f), y = cy + (int)MathF.Round(M.SinDeg(a) * 3f);
            bool front = M.SinDeg(a) > 0;
            uint core = front ? Pal.Ember : Pal.Gold, rim = front ? Pal.Gold : Pal.Fire;
            g.Set(x, y, core);
            g.Set(x - 1, y, rim); g.Set(x + 1, y, rim); g.Set(x, y - 1, rim); g.Set(x, y + 1, rim);
            if (front) { g.Set(x - 2, y, Pal.A(Pal.Fire, 255)); g.Set(x + 2, y, Pal.Fire); }
        }
        return g;
    }

    /// <summary>A glowing ball of light: soft halo, bright rim and a white core.</summary>
    public static Canvas Orb(Canvas c, System.Numerics.Vector2 at, float r, uint inner, uint outer)
    {
        var g = c.Clone();
        for (int y = (int)(at.Y - r - 3); y <= at.Y + r + 3; y++)
            for (int x = (int)(at.X - r - 3); x <= at.X + r + 3; x++)
            {
                float d = System.Numerics.Vector2.Distance(new(x + 0.5f, y + 0.5f), at);
                if (d <= r * 0.45f) g.Set(x, y, Pal.White);
                else if (d <= r * 0.8f) g.Set(x, y, inner);
                else if (d <= r) g.Blend(x, y, Pal.A(outer, 200));
                else if (d <= r + 2.5f) g.Blend(x, y, Pal.A(outer, 70));
            }
        return g;
    }

    /// <summary>Rays of light bursting out of a point (four long, four short).</summary>
    public static Canvas Burst(Canvas c, System.Numerics.Vector2 at, float len, uint core, uint glow)
    {
        var g = c.Clone();
        for (int k = 0; k < 8; k++)
        {
            float a = k * 45f + 22.5f * 0;
            float l = k % 2 == 0 ? len : len * 0.55f;
            var d = V.Dir(a);
            g.Line(at + d * 2, at + d * l, glow);
            g.Line(at + d * 2, at + d * (l * 0.6f), core);
        }
        return g;
    }

    /// <summary>A one pixel coloured rim around the figure.</summary>
    public static Canvas Rim(Canvas c, uint color)
    {
        var g = c.Clone();
        g.Outline(color);
        g.Blit(c, 0, 0);
        return g;
    }

    /// <summary>Three parallel claw marks slashing down and forward from a point (for a left-facing figure).</summary>
    public static Canvas Slash(Canvas c, int x, int y, int len)
    {
        var g = c.Clone();
        for (int k = 0; k < 3; k++)
        {
            int ox = x + k * 3, oy = y - k * 2;
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)len;
                int px = ox - i, py = oy + (int)(t * t * len * 0.6f) - (int)(len * 0.3f);
                uint col = t < 0.2f || t > 0.85f ? Pal.Sky : Pal.White;
                g.Set(px, py, col);
                if (t > 0.3f && t < 0.7f) g.Set(px, py - 1, Pal.Moon);
            }
        }
        return g;
    }
}
