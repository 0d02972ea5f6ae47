/*
 * Draws the combat effect sheets and the blob shadows pixel by pixel and hands them to the Output.
 * Build calls one factory per sheet; most factories register tags whose callback paints frame i on
 * a fresh Canvas, while Mote and Shadow add a single frame directly. Disc, Ring, Star, Puff and
 * Flame are the shared brushes, and later strokes are laid over earlier ones, so the order of
 * drawing matters. Frames keep no state between them: motion comes from computing positions from
 * i, and random parts come from an Rng created with a fixed or frame-based seed inside the
 * callback.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>Combat effects and blob shadows. Pivots: the centre of impact, or the ground point for dust and fire.</summary>
internal static class Effects
{
    /// <summary>
    /// The factories are private, so a new effect reaches the output only when it is added here.
    /// </summary>
    public static void Build(Output o)
    {
        o.Add(HitSpark());
        o.Add(HeavySpark());
        o.Add(Dust());
        o.Add(DashTrail());
        o.Add(GuardFlash());
        o.Add(Explosion());
        o.Add(FireSheet());
        o.Add(ElectricSheet());
        o.Add(Regen());
        o.Add(Summon());
        o.Add(Poof());
        o.Add(Whiff());
        o.Add(Howl());
        o.Add(Mote());
        o.Add(Shadow("shadow", 48, 12));
        o.Add(Shadow("shadow_large", 112, 22));
    }

    /// <summary>
    /// px and py are the pivot in pixels from the top left corner, so a change of canvas size or of
    /// the drawing's centre must be matched here.
    /// </summary>
    private static Sheet Fx(string name, int w, int h, int px, int py, string description) =>
        new(name, w, h, px, py) { Description = description };

    /// <summary>A filled disc in three rings of colour.</summary>
    private static void Disc(Canvas c, Vector2 at, float r, uint outer, uint mid, uint core)
    {
        // The box is one pixel wider than the disc on each side, and the distance from the pixel's
        // centre decides. With r = 14 the core ends at 6.3 and the middle ring at 10.5.
        for (int y = (int)(at.Y - r - 1); y <= at.Y + r + 1; y++)
            for (int x = (int)(at.X - r - 1); x <= at.X + r + 1; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), at);
                if (d > r) continue;
                c.Set(x, y, d < r * 0.45f ? core : d < r * 0.75f ? mid : outer);
            }
    }

    /// <summary>A ring of width w.</summary>
    private static void Ring(Canvas c, Vector2 at, float r, float w, uint col)
    {
        // r is the outer edge and w grows inwards, so a ring of r 20 and w 2 covers distances
        // above 18 up to 20.
        for (int y = (int)(at.Y - r - 1); y <= at.Y + r + 1; y++)
            for (int x = (int)(at.X - r - 1); x <= at.X + r + 1; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), at);
                if (d <= r && d > r - w) c.Set(x, y, col);
            }
    }

    /// <summary>A four-pointed star: two long thin diamonds crossed.</summary>
    private static void Star(Canvas c, Vector2 at, float len, float wid, float deg, uint col)
    {
        var m = new Mask(c.W, c.H);
        // The second diamond is the first turned by 90 degrees. len and wid run from the centre to
        // the points, so the star spans twice len; the corners alternate between tip and side to
        // keep the outline from crossing itself.
        for (int k = 0; k < 2; k++)
        {
            var d = V.Dir(deg + k * 90) * len;
            var p = V.Dir(deg + k * 90 + 90) * wid;
            m.Poly([at + d, at + p, at - d, at - p]);
        }
        m.Flat(c, col);
    }

    private static Sheet HitSpark()
    {
        var s = Fx("hit_spark", 48, 48, 24, 24, "light blow: white star with sparks flying out");
        s.Tag("play", 6, 40, i =>
        {
            var c = new Canvas(48, 48);
            var at = new Vector2(24, 24);
            // One reach per frame, so the array must have as many entries as the tag has frames; 0
            // leaves the star out.
            float[] len = [10, 17, 14, 9, 5, 0];
            if (len[i] > 0)
            {
                // Gold goes first and is larger, leaving a rim around the white star; the small
                // ember star is turned by 45 degrees to fill the gaps between the points.
                Star(c, at, len[i] + 3, len[i] * 0.3f + 1.5f, 15, Pal.Gold);
                Star(c, at, len[i], len[i] * 0.2f + 1, 15, Pal.White);
                Star(c, at, len[i] * 0.55f, len[i] * 0.12f + 0.6f, 60, Pal.Ember);
            }
            if (i < 2) Disc(c, at, 5 - i * 2, Pal.Gold, Pal.Ember, Pal.White);
            // The same seed in each frame gives each spark the same direction and speed, so it
            // flies in a straight line. The draws come before the tests on i, so that hidden
            // sparks use up their numbers too.
            var rng = new Rng(5);
            for (int k = 0; k < 7; k++)
            {
                var d = V.Dir(rng.Range(0f, 360f));
                float sp = rng.Range(7f, 11f);
                // With sp = 10, frame 2 puts the tail at 4 + 12 = 16 from the centre and the tip 3
                // pixels further; the streak gets half a pixel shorter per frame.
                var a = at + d * (4 + i * sp * 0.6f);
                var b = at + d * (4 + i * sp * 0.6f + 4 - i * 0.5f);
                if (i >= 1) c.Line(a, b, i < 4 ? Pal.Ember : Pal.Fire);
                if (i >= 1 && i < 4) c.Set((int)b.X, (int)b.Y, Pal.White);
            }
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet HeavySpark()
    {
        var s = Fx("hit_heavy", 80, 80, 40, 40, "heavy blow or finisher: ring shock wave, big star and flying shards");
        s.Tag("play", 8, 40, i =>
        {
            var c = new Canvas(80, 80);
            var at = new Vector2(40, 40);
            // The wave grows from radius 8 to 35.5 over six frames, inside the 40 pixels to the
            // edge, while its width falls from 4 to the minimum of 1.
            if (i < 6) Ring(c, at, 8 + i * 5.5f, MathF.Max(1, 4 - i * 0.7f), i < 3 ? Pal.White : Pal.Moon);
            // Eight entries for eight frames; the star peaks in frame 1 and is gone in the last.
            float[] len = [16, 28, 24, 18, 12, 7, 3, 0];
            if (len[i] > 0)
            {
                Star(c, at, len[i] + 4, len[i] * 0.25f + 2, 0, Pal.Fire);
                Star(c, at, len[i], len[i] * 0.18f + 1.5f, 0, Pal.Gold);
                Star(c, at, len[i] * 0.7f, len[i] * 0.1f + 1, 45, Pal.White);
            }
            if (i < 3) Disc(c, at, 9 - i * 3, Pal.Gold, Pal.Ember, Pal.White);
            var rng = new Rng(9);
            for (int k = 0; k < 10; k++)
            {
                var d = V.Dir(rng.Range(0f, 360f));
                float sp = rng.Range(3.5f, 6f);
                var b = at + d * (6 + i * sp);
                if (i >= 1 && i < 7)
                {
                    c.Line(b - d * 4, b, i < 4 ? Pal.Gold : Pal.Fire);
                    c.Set((int)b.X, (int)b.Y, Pal.White);
                }
            }
            return c;
        }, loop: false);
        return s;
    }

    /// <summary>One puff of dust: a lumpy cloud in two tones that grows and thins out.</summary>
    private static void Puff(Canvas c, Vector2 at, float r, float fade, Rng rng)
    {
        var m = new Mask(c.W, c.H);
        // as it thins the puff shrinks into its lobes and turns paler
        float k0 = 1 - fade * 0.45f;
        // k0 scales the radii but not the offsets between the circles, so the lobes stand out more
        // as fade rises from 0 to 1.
        m.Circle(at, r * k0).Circle(at + new Vector2(r * 0.7f, r * 0.2f), r * 0.7f * k0).Circle(at + new Vector2(-r * 0.6f, r * 0.3f), r * 0.65f * k0);
        var lit = new Mask(c.W, c.H).Circle(at + new Vector2(-r * 0.25f, -r * 0.3f), r * 0.8f).Intersect(m);
        // Light and dark parts do not overlap, so each pixel of the puff gets one translucent
        // coat.
        var dark = m.Copy().Subtract(lit);
        // Alpha falls with fade, from 230 to 170 here and from 240 to 180 for the lit part, and
        // past 0.5 both tones change to paler ones.
        dark.Flat(c, Pal.A(fade > 0.5f ? Pal.Straw : Pal.Tan, 230 - (int)(fade * 60)));
        lit.Flat(c, Pal.A(fade > 0.5f ? Pal.Ember : Pal.Straw, 240 - (int)(fade * 60)));
    }

    private static Sheet Dust()
    {
        var s = Fx("dust", 64, 32, 32, 30, "landing and running dust: puffs rolling out to both sides along the ground");
        s.Tag("play", 6, 60, i =>
        {
            var c = new Canvas(64, 32);
            var rng = new Rng(3 + (uint)i);
            float t = i / 5f;
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < 2; k++)
                {
                    // side mirrors the puffs about x = 32, the pivot. The second puff on each side
                    // starts 5 pixels further out and travels 24 pixels instead of 16.
                    float x = 32 + side * (5 + t * (16 + k * 8) + k * 5);
                    float y = 26 - t * (4 + k * 3);
                    float r = 5f + t * 3.5f - k * 0.8f;
                    // The fade stays at 0 through frame 1 (t = 0.2) and reaches 1 in frame 5,
                    // where only the inner puff of each side is left.
                    if (i < 5 || k == 0) Puff(c, new(x, y), r * (1 - t * 0.3f), MathF.Max(0, t * 1.3f - 0.3f), rng);
                }
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet DashTrail()
    {
        var s = Fx("dash_trail", 96, 48, 16, 44, "dash: speed lines and kicked-up dust trailing behind a dash to the left; pivot at the dasher's feet");
        s.Tag("play", 5, 50, i =>
        {
            var c = new Canvas(96, 48);
            // The fixed seed gives each line the same height, length and start in each frame, so
            // only i moves it.
            var rng = new Rng(21);
            for (int k = 0; k < 9; k++)
            {
                int y = rng.Range(8, 42);
                int len = rng.Range(18, 40);
                int x0 = 14 + rng.Range(0, 12) + i * 9;
                // The left end moves 9 pixels a frame and the right end only 2, so lines shorten
                // by 7 a frame. One of length 18 is 4 long in frame 2 and missing in frame 3,
                // where x1 falls below x0.
                int x1 = x0 + len - i * 7;
                uint col = k % 3 == 0 ? Pal.White : Pal.Moon;
                if (x1 > x0) c.Line(x0, y, x1, y, Pal.A(col, 230 - i * 35));
                // A fainter second line under every other streak, inset at both ends; the test
                // keeps it from turning inside out on short streaks.
                if (x1 > x0 + 6 && k % 2 == 0) c.Line(x0 + 2, y + 1, x1 - 6, y + 1, Pal.A(Pal.Sky, 180 - i * 30));
            }
            var r2 = new Rng(4);
            // The dust drifts only 4 pixels a frame, so the lines run ahead of it.
            for (int k = 0; k < 3; k++) Puff(c, new(20 + k * 9 + i * 4, 42 - k), 3f + i * 0.7f, i / 5f, r2);
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet GuardFlash()
    {
        var s = Fx("guard_flash", 48, 64, 24, 60, "a blow stopped by the guard: a bright shield arc in front (left) of the guard; pivot at the feet");
        s.Tag("play", 5, 45, i =>
        {
            var c = new Canvas(48, 64);
            var at = new Vector2(30, 34);
            float r = 22 + i * 1.5f;
            // One colour per frame in both arrays. The inner band uses the colour that the outer
            // one takes a frame later, so the arc seems to cool from the inside.
            uint[] outer = [Pal.White, Pal.Ice, Pal.Sky, Pal.Steel, Pal.Dusk];
            uint[] inner = [Pal.Ice, Pal.Sky, Pal.Steel, Pal.Dusk, Pal.Night];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 48; x++)
                {
                    var d = new Vector2(x + 0.5f, y + 0.5f) - at;
                    float dist = d.Length();
                    float ang = V.Angle(d);
                    // Keeps the 130 degree wedge that faces left. Taking the absolute angle first
                    // lets 170 and -170 both pass, although they lie on either side of the wrap.
                    if (MathF.Abs(MathF.Abs(ang) - 180) > 65) continue;
                    // The arc thins from 4.5 to 1.7 pixels while r grows from 22 to 28, which
                    // leaves its left edge at x = 2 in the last frame.
                    float w = 4.5f - i * 0.7f;
                    if (dist <= r && dist > r - w) c.Set(x, y, outer[i]);
                    else if (dist <= r - w && dist > r - w - 2 && i < 4) c.Blend(x, y, Pal.A(inner[i], 150));
                }
            if (i < 3)
            {
                // The glint sits on the arc's leftmost edge, just above its middle, and moves out
                // with r.
                var hit = at + new Vector2(-r + 1, -2);
                Star(c, hit, 8 - i * 2, 1.5f, 0, Pal.White);
            }
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet Explosion()
    {
        var s = Fx("explosion", 112, 112, 56, 100, "bomb blast: flash, fireball, smoke and debris; pivot at the ground under it");
        // The flash and the first fireball frame are shorter than the rest, and the hit frame is
        // that first fireball.
        s.Tag("play", 10, i => i < 2 ? 40 : 70, i =>
        {
            var c = new Canvas(112, 112);
            var g = new Vector2(56, 100);
            var rng = new Rng(17);
            // The flash frame stands alone and returns early, so below this point i is at least 1
            // and t runs from 0 to 1.
            if (i == 0)
            {
                Disc(c, g + new Vector2(0, -14), 14, Pal.Gold, Pal.Ember, Pal.White);
                Star(c, g + new Vector2(0, -14), 34, 4, 0, Pal.White);
                return c;
            }
            float t = (i - 1) / 8f;
            // smoke blobs rising
            for (int k = 0; k < 9; k++)
            {
                var d = V.Dir(rng.Range(20f, 160f));
                float sp = rng.Range(18f, 34f);
                // The square root throws the smoke out fast and then slows it, while the last term
                // lifts it steadily; y grows downwards, so minus is up.
                var p = g + new Vector2(0, -16) + d * (8 + sp * MathF.Sqrt(t)) + new Vector2(0, -t * 26);
                float r = (7 + rng.Range(0f, 5f)) * (0.6f + t * 0.9f);
                var m = new Mask(112, 112).Circle(p, r);
                // Past the middle the blob shrinks again. The factor is 1 at t = 0.5 and 0.5 at
                // the end, so there is no jump where the rule changes.
                if (t > 0.5f) m = new Mask(112, 112).Circle(p, r * (1.5f - t));
                if (t > 0.75f)
                    for (int h = 0; h < 3; h++) m.Circle(p + V.Dir(rng.Range(0f, 360f)) * r * 0.6f, r * 0.45f, erase: true);
                // Frames 1 to 3 paint the blobs as fire, frames 4 and 5 as darker smoke, and later
                // ones as lighter, translucent smoke.
                bool hot = t < 0.35f;
                uint a = hot ? Pal.Fire : t < 0.6f ? Pal.WolfGrey : Pal.A(Pal.WolfMid, 200);
                uint b = hot ? Pal.Gold : t < 0.6f ? Pal.WolfMid : Pal.A(Pal.WolfLight, 200);
                m.Flat(c, a);
                // Cut to m after the holes were made, so the highlight cannot fill them again.
                var lit = new Mask(112, 112).Circle(p + new Vector2(-r * 0.3f, -r * 0.35f), r * 0.6f).Intersect(m);
                lit.Flat(c, b);
            }
            // fireball core
            if (t < 0.55f)
            {
                // The radius swells from 16 to about 18 at t = 0.25 and is back at 16.5 at t =
                // 0.5, its last frame.
                float r = 16 + t * 16 - t * t * 30;
                Disc(c, g + new Vector2(0, -18 - t * 10), r, Pal.Fire, Pal.Gold, t < 0.2f ? Pal.White : Pal.Ember);
            }
            // ground ring of flame
            if (t < 0.5f)
                for (int x = -30; x <= 30; x++)
                {
                    // Height tapers linearly from the centre to zero at 20 + 30t pixels, so the
                    // flames spread as they sink. At t = 0.25 the centre is 5 pixels high and its
                    // top pixel is gold.
                    float w = MathF.Max(0, 1 - MathF.Abs(x) / (20 + t * 30));
                    int hgt = (int)(w * (8 - t * 10));
                    for (int y = 0; y < hgt; y++) c.Set(56 + x, 100 - y, y > hgt - 2 ? Pal.Gold : Pal.Fire);
                }
            // debris
            for (int k = 0; k < 8; k++)
            {
                var d = V.Dir(rng.Range(30f, 150f));
                float sp = rng.Range(40f, 60f);
                // A straight throw plus a fall that grows with t squared, which bends the path
                // back down.
                var p = g + new Vector2(0, -10) + d * sp * t + new Vector2(0, 60 * t * t);
                if (t > 0.2f && t < 0.9f) c.Rect((int)p.X, (int)p.Y, 2, 2, k % 2 == 0 ? Pal.Ink : Pal.BrownDark);
            }
            return c;
        }, loop: false, hitFrame: 1);
        return s;
    }

    /// <summary>One frame of a flame tongue: a teardrop of fire rising and wavering.</summary>
    private static void Flame(Canvas c, Vector2 baseAt, float h, float w, float phase)
    {
        var m = new Mask(c.W, c.H);
        int n = 6;
        var pts = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)(n - 1);
            // The sway is multiplied by t, so the base stays put and the tip moves most. The added
            // t * 0.7 delays the wave along the spine; a whole step of phase repeats the shape.
            pts[k] = baseAt + new Vector2(M.Sin((phase + t * 0.7f) * 6.283f) * w * 0.35f * t, -t * h);
        }
        m.Chain(pts, w, 0.6f);
        m.Flat(c, Pal.Fire);
        // The inner colours follow only the first four and three points, so they end at 3/5 and
        // 2/5 of the height, and the intersection keeps them inside the flame.
        var mid = new Mask(c.W, c.H).Chain(pts.AsSpan(0, 4), w * 0.62f, 0.5f).Intersect(m);
        mid.Flat(c, Pal.Gold);
        var core = new Mask(c.W, c.H).Chain(pts.AsSpan(0, 3), w * 0.32f, 0.4f).Intersect(m);
        core.Flat(c, Pal.Ember);
        // dark red edge at the bottom
        for (int x = (int)(baseAt.X - w); x <= baseAt.X + w; x++)
            if (c.Opaque(x, (int)baseAt.Y + 1 - 1) && !c.Opaque(x, (int)baseAt.Y + 1)) c.Set(x, (int)baseAt.Y, Pal.Blood);
    }

    private static Sheet FireSheet()
    {
        var s = Fx("fire", 32, 48, 16, 46, "fire: a burning loop (burning characters, torches, fire damage); pivot at the flame's base");
        s.Tag("burn", 6, 80, i =>
        {
            var c = new Canvas(32, 48);
            // Six frames cover one whole phase, so a seventh would equal the first and the loop
            // closes without a jump. Keep the divisor equal to the frame count.
            float ph = i / 6f;
            // The two side flames go first and stand behind the tall one; their different offsets
            // keep the three from swaying in step.
            Flame(c, new(11, 44), 18 + 4 * M.Sin(ph * 6.283f + 1), 5, ph + 0.3f);
            Flame(c, new(21, 44), 16 + 4 * M.Sin(ph * 6.283f + 3), 4.5f, ph + 0.6f);
            Flame(c, new(16, 44), 28 + 5 * M.Sin(ph * 6.283f), 7, ph);
            // embers
            var rng = new Rng(8);
            for (int k = 0; k < 4; k++)
            {
                int x = rng.Range(8, 24);
                // Each ember is a quarter of the cycle behind the next. It climbs from y = 30
                // towards 2, then starts again at the bottom, in step with the loop.
                float p = (ph + k / 4f) % 1f;
                int y = 30 - (int)(p * 28);
                c.Set(x + (int)(M.Sin(p * 6.283f) * 2), y, p < 0.6f ? Pal.Gold : Pal.Fire);
            }
            return c;
        });
        s.Tag("hit", 5, 50, i =>
        {
            var c = new Canvas(32, 48);
            float t = i / 4f;
            // A single flame that collapses from height 34 to 6.8 and does not loop, while the
            // sparks travel from 4 to 20 pixels out.
            Flame(c, new(16, 44), 34 * (1 - t * 0.8f), 8 * (1 - t * 0.6f), t);
            var rng = new Rng(12);
            for (int k = 0; k < 6; k++)
            {
                var d = V.Dir(rng.Range(40f, 140f));
                var p = new Vector2(16, 38) + d * (4 + t * 16);
                c.Set((int)p.X, (int)p.Y, t < 0.5f ? Pal.Ember : Pal.Fire);
                c.Set((int)p.X, (int)p.Y + 1, Pal.Fire);
            }
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet ElectricSheet()
    {
        var s = Fx("electric", 64, 64, 32, 32, "electric damage: crackling arcs around a point, loops while the stun lasts");
        s.Tag("crackle", 4, 50, i =>
        {
            var c = new Canvas(64, 64);
            // Here the seed depends on the frame, unlike most effects, so the arcs jump to new
            // places instead of moving.
            var rng = new Rng((uint)(41 + i * 13));
            var at = new Vector2(32, 32);
            for (int b = 0; b < 4; b++)
            {
                float a = rng.Range(0f, 360f);
                var p = at + V.Dir(a) * 4;
                for (int k = 0; k < 6; k++)
                {
                    // Each piece bends up to 50 degrees from the arc's first direction a, not from
                    // the piece before, so an arc zigzags but does not curl back.
                    var q = p + V.Dir(a + rng.Range(-50f, 50f)) * rng.Range(3f, 6f);
                    c.Line(p + new Vector2(1, 0), q + new Vector2(1, 0), Pal.Ice);
                    c.Line(p, q, Pal.White);
                    p = q;
                }
                c.Set((int)p.X, (int)p.Y, Pal.Ice);
            }
            // Disc and ring alternate; the even number of frames keeps the flicker regular across
            // the loop.
            if (i % 2 == 0) Disc(c, at, 5, Pal.Sky, Pal.Ice, Pal.White);
            else Ring(c, at, 7, 1, Pal.Ice);
            return c;
        });
        return s;
    }

    private static Sheet Regen()
    {
        var s = Fx("regen", 48, 72, 24, 70, "regeneration: green motes and crosses rising around a character; pivot at the feet");
        s.Tag("loop", 8, 90, i =>
        {
            var c = new Canvas(48, 72);
            var rng = new Rng(55);
            for (int k = 0; k < 9; k++)
            {
                int x = rng.Range(6, 42);
                // The nine motes are spread evenly over one climb, and eight frames make a full
                // cycle, so the loop has no seam. A mote with p = 0.5 is at y = 66 - 29 = 37.
                float p = (i / 8f + k / 9f) % 1f;
                int y = 66 - (int)(p * 58);
                uint col = p < 0.5f ? Pal.Mint : p < 0.8f ? Pal.Sea : Pal.Green;
                if (k % 3 == 0)
                {
                    c.Set(x, y, Pal.White); c.Set(x - 1, y, col); c.Set(x + 1, y, col); c.Set(x, y - 1, col); c.Set(x, y + 1, col);
                }
                else
                {
                    c.Set(x, y, col);
                    if (p < 0.6f) c.Set(x, y + 1, Pal.A(Pal.Sea, 160));
                }
            }
            // a faint ring at the ground
            for (int x = 8; x < 40; x++)
            {
                float dx = (x - 24) / 16f;
                // Half the height of a flat ellipse, 2 pixels either side of y = 69. The sign
                // flips every four columns and again every frame, so pieces of the front and back
                // edge swap and the ring seems to turn.
                int y = 69 + (int)MathF.Round(MathF.Sqrt(MathF.Max(0, 1 - dx * dx)) * 2 * (((i + x / 4) % 2 == 0) ? 1 : -1));
                c.Set(x, y, (x + i) % 3 == 0 ? Pal.Mint : Pal.A(Pal.Sea, 170));
            }
            return c;
        });
        return s;
    }

    private static Sheet Summon()
    {
        var s = Fx("summon", 64, 64, 32, 32, "the shaman's spawn: a violet rune ring opening in the air and closing again");
        s.Tag("play", 8, 60, i =>
        {
            var c = new Canvas(64, 64);
            var at = new Vector2(32, 32);
            // Gives 1/4, 1/2, 3/4, 1 and then the same values backwards, so r goes 11, 16, 21, 26,
            // 26, 21, 16, 11. The hit frame, 3, is the first one fully open.
            float open = i < 4 ? (i + 1) / 4f : (8 - i) / 4f;
            float r = 6 + open * 20;
            Ring(c, at, r, 2, Pal.Violet);
            Ring(c, at, r - 2, 1, Pal.Ice);
            for (int k = 0; k < 6; k++)
            {
                // Six runes 60 degrees apart turn by 15 degrees a frame, 3 pixels outside the
                // ring; at its widest they are 29 from the centre, still on the canvas.
                var p = at + V.Dir(k * 60 + i * 15) * (r + 3);
                c.Rect((int)p.X - 1, (int)p.Y - 1, 2, 2, Pal.Ice);
                c.Set((int)p.X, (int)p.Y, Pal.White);
            }
            if (i >= 2 && i <= 5) Disc(c, at, r * 0.4f, Pal.Violet, Pal.Night, Pal.Navy);
            return c;
        }, loop: false, hitFrame: 3);
        return s;
    }

    private static Sheet Poof()
    {
        var s = Fx("poof", 64, 64, 32, 60, "a defeated enemy vanishing: a puff of smoke with a few sparkles; pivot at the feet");
        s.Tag("play", 7, 70, i =>
        {
            var c = new Canvas(64, 64);
            var rng = new Rng(71);
            float t = i / 6f;
            for (int k = 0; k < 6; k++)
            {
                var p = new Vector2(32 + rng.Range(-12f, 12f), 52 - rng.Range(0f, 24f) - t * 10);
                float r = (5 + rng.Range(0f, 4f)) * (0.5f + t);
                var m = new Mask(64, 64).Circle(p, r);
                // The smoke breaks up through more holes per frame: none in frame 0, two in frame
                // 1 and fourteen in frame 6. They are cut before either tone is painted.
                for (int h = 0; h < (int)(t * 14); h++) m.Circle(p + V.Dir(rng.Range(0f, 360f)) * rng.Range(0f, r), r * 0.35f, erase: true);
                m.Flat(c, Pal.WolfLight);
                new Mask(64, 64).Circle(p + new Vector2(-r * 0.3f, -r * 0.3f), r * 0.55f).Intersect(m).Flat(c, Pal.WolfPale);
            }
            for (int k = 0; k < 4; k++)
            {
                var p = new Vector2(32 + rng.Range(-18f, 18f), 46 - rng.Range(0f, 30f) - t * 12);
                // Plus-shaped sparkles, shown in frames 2 to 5 only; their positions are drawn in
                // the other frames as well.
                if (i > 1 && i < 6) { c.Set((int)p.X, (int)p.Y, Pal.White); c.Set((int)p.X - 1, (int)p.Y, Pal.Moon); c.Set((int)p.X + 1, (int)p.Y, Pal.Moon); c.Set((int)p.X, (int)p.Y - 1, Pal.Moon); c.Set((int)p.X, (int)p.Y + 1, Pal.Moon); }
            }
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet Whiff()
    {
        var s = Fx("whiff", 96, 48, 48, 46, "a blow that meets only air: a pale swoosh curling forward (to the left); pivot at the attacker's feet");
        s.Tag("play", 4, 60, i =>
        {
            var c = new Canvas(96, 48);
            var at = new Vector2(52, 34);
            for (int k = 0; k < 3; k++)
            {
                float r = 12 + k * 4 + i * 3;
                // The arc opens at both ends with each frame, while the outer swooshes stop 14
                // degrees earlier each. a1 stays above a0, so the division for t below is sound.
                float a0 = 110 - i * 10, a1 = 200 + i * 12 - k * 14;
                for (float a = a0; a <= a1; a += 2)
                {
                    var p = at + V.Dir(a) * r + new Vector2(-i * 3, 0);
                    float t = (a - a0) / (a1 - a0);
                    // Drops the start of the arc, 15 percent more each frame, so by frame 3 the
                    // first 45 percent is gone and the tail seems to dissolve.
                    if (t < 0.15f * i) continue;
                    uint col = Pal.A(k == 0 ? Pal.White : Pal.Moon, 240 - i * 45 - k * 30);
                    c.Set((int)p.X, (int)p.Y, col);
                    if (k == 0) c.Set((int)p.X + 1, (int)p.Y, col);
                }
            }
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet Howl()
    {
        var s = Fx("howl", 96, 96, 48, 48, "the stage begins: rings of sound rolling out from a howl");
        s.Tag("play", 8, 70, i =>
        {
            var c = new Canvas(96, 96);
            var at = new Vector2(48, 48);
            for (int k = 0; k < 3; k++)
            {
                // Each ring starts two frames after the one before and grows 6 pixels a frame.
                // Ring 1 has r = 0 in frame 1 and is skipped, then appears in frame 2 with r = 6.
                float r = 6 + (i - k * 2) * 6;
                if (r < 4 || r > 46) continue;
                uint col = r < 20 ? Pal.White : r < 34 ? Pal.Moon : Pal.Sky;
                for (int a = 0; a < 360; a += 3)
                {
                    // Leaves 15 degrees open after every 30, which breaks the ring into eight
                    // arcs.
                    if ((a / 15) % 3 == 2) continue;
                    var p = at + V.Dir(a) * r;
                    c.Set((int)p.X, (int)p.Y, col);
                }
            }
            return c;
        }, loop: false);
        return s;
    }

    private static Sheet Mote()
    {
        var s = Fx("mote", 4, 4, 2, 2, "a single bright speck (debris, sparks); tint it");
        var c = new Canvas(4, 4);
        // The two crossed bars leave the four corner pixels empty, which rounds the speck.
        c.Rect(1, 0, 2, 4, Pal.Moon); c.Rect(0, 1, 4, 2, Pal.Moon); c.Rect(1, 1, 2, 2, Pal.White);
        s.Frames.Add(new Sheet.Frame("mote", c, 100));
        return s;
    }

    /// <summary>A soft-edged dark ellipse laid under a character; the game scales it with height above the ground.</summary>
    private static Sheet Shadow(string name, int w, int h)
    {
        var s = Fx(name, w, h, w / 2, h / 2, "blob shadow: dark translucent ellipse, centre under the feet");
        var c = new Canvas(w, h);
        // One pixel short of the half size, so the ellipse keeps clear of the border; w and h must
        // be above 2, or the divisions below fail.
        float rx = w / 2f - 1, ry = h / 2f - 1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - w / 2f) / rx, dy = (y + 0.5f - h / 2f) / ry;
                // A squared distance, so the steps at 0.45 and 0.8 lie at about 67 and 89 percent
                // of the radius. Alpha drops there from 120 to 90 to 55, which gives the soft
                // edge.
                float d = dx * dx + dy * dy;
                if (d > 1) continue;
                int a = d < 0.45f ? 120 : d < 0.8f ? 90 : 55;
                c.Set(x, y, Pal.A(Pal.Ink, a));
            }
        s.Frames.Add(new Sheet.Frame(name, c, 100));
        return s;
    }
}
