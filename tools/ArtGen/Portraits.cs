using System.Numerics;

namespace ArtGen;

/// <summary>Dialog portraits: busts drawn at portrait size (64 px), three-quarter view looking right.</summary>
internal static class Portraits
{
    private const int S = 64;
    private static Vector2 P(float x, float y) => new(x, y);

    private sealed record Look(Ramp Skin, Ramp Hair, Ramp Cloth, uint Iris, uint Bg, uint BgLight);

    public static Sheet Build()
    {
        var s = new Sheet("portraits", S + 6, S + 6, (S + 6) / 2, (S + 6) / 2)
        {
            Description = "dialog portraits in speaker order: ORBECK, VESSARIA, TELMOR, GUDRO, ORBECKWOLF, TELMORWOLF",
        };
        s.Cell("ORBECK", Framed(Human(new(Ramps.Skin, Ramps.Blond, Ramps.RedCloth, Pal.Steel, 0, 0), HairStyle.Spiky, scarf: true), Pal.Dusk, Pal.Steel));
        s.Cell("VESSARIA", Framed(Human(new(Ramps.Skin, new(Pal.Ink, Pal.Navy, Pal.Violet, Pal.Steel), Ramps.GreenCloth, Pal.Green, 0, 0), HairStyle.Long, circlet: true), Pal.Violet, Pal.Steel));
        s.Cell("TELMOR", Framed(Human(new(Ramps.Skin with { Base = Pal.Skin, Dark = Pal.SkinShade }, Ramps.Hair, Ramps.TealCloth, Pal.Tan, 0, 0), HairStyle.Short, strap: true), Pal.Teal, Pal.Green));
        s.Cell("GUDRO", Framed(Warlord(), Pal.Blood, Pal.Red));
        s.Cell("ORBECKWOLF", Framed(Wolf(Ramps.FurLight, Ramps.FurPale, Pal.Gold, Ramps.RedCloth, scarf: true), Pal.Dusk, Pal.Sky));
        s.Cell("TELMORWOLF", Framed(Wolf(Ramps.FurBrown, Ramps.Straw, Pal.Ice, Ramps.TealCloth, scarf: false), Pal.Teal, Pal.Sea));
        return s;
    }

    private enum HairStyle { Spiky, Long, Short }

    private static Canvas Framed(Canvas bust, uint bg, uint bgLight)
    {
        int n = S + 6;
        var c = new Canvas(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool rim = x < 3 || y < 3 || x >= n - 3 || y >= n - 3;
                bool outer = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                if (outer) c.Set(x, y, Pal.Ink);
                else if (rim) c.Set(x, y, x == 1 || y == 1 ? Pal.Ember : Pal.Gold);
                else c.Set(x, y, (x + y) / (float)n < 0.85f + Stages.Dither(x, y) * 0.2f ? bgLight : bg);
            }
        var clip = new Canvas(n, n);
        clip.Blit(bust, 3, 3);
        for (int i = 0; i < c.Px.Length; i++)
        {
            int x = i % n, y = i / n;
            if (x >= 3 && y >= 3 && x < n - 3 && y < n - 3 && (clip.Px[i] & 0xFF) != 0) c.Px[i] = clip.Px[i];
        }
        return c;
    }

    private static void Eye(Canvas c, int x, int y, uint iris, bool angry = false, bool lashes = false)
    {
        // a 4x2 eye looking right: white, iris with its dark edge, lids above and below
        c.Set(x, y, Pal.White); c.Set(x + 1, y, Pal.White); c.Set(x + 2, y, iris); c.Set(x + 3, y, Pal.Ink);
        c.Set(x, y + 1, Pal.Moon); c.Set(x + 1, y + 1, iris); c.Set(x + 2, y + 1, Pal.Ink); c.Set(x + 3, y + 1, Pal.Ink);
        for (int i = -1; i <= 3; i++) c.Set(x + i, y - 1, Pal.Ink);
        if (lashes) { c.Set(x - 2, y - 2, Pal.Ink); c.Set(x + 4, y - 1, Pal.Ink); c.Set(x + 4, y - 2, Pal.Ink); }
        if (angry) c.Line(x - 1, y - 4, x + 4, y - 2, Pal.Ink);
        else { c.Line(x - 1, y - 3, x + 3, y - 3, Pal.Ink); c.Set(x + 4, y - 2, Pal.Ink); }
    }

    /// <summary>
    /// A bust's eye, 5x3, looking right: white, an iris two pixels tall, the pupil against the
    /// far corner, an inked upper lid and a shaded lower one; <paramref name="w"/> narrows the far eye.
    /// </summary>
    private static void BigEye(Canvas c, int x, int y, uint iris, Ramp skin, int w = 5, bool lashes = false)
    {
        int e = x + w - 1;
        for (int i = x; i <= e; i++) { c.Set(i, y, Pal.White); c.Set(i, y + 1, Pal.Moon); }
        c.Set(e - 2, y, iris); c.Set(e - 1, y, Pal.Ink); c.Set(e - 2, y + 1, iris); c.Set(e - 1, y + 1, iris);
        c.Set(e, y, Pal.Ink); c.Set(e, y + 1, Pal.Ink);
        for (int i = x - 1; i <= e; i++) c.Set(i, y - 1, Pal.Ink);
        c.Set(x - 1, y, Pal.Ink);
        for (int i = x; i <= e; i++) c.Set(i, y + 2, skin.Dark);
        c.Set(e, y + 2, skin.Deep);
        if (lashes) { c.Set(e + 1, y - 1, Pal.Ink); c.Set(e + 1, y - 2, Pal.Ink); c.Set(x - 2, y - 1, Pal.Ink); }
    }

    private static Canvas Human(Look k, HairStyle hair, bool scarf = false, bool circlet = false, bool strap = false)
    {
        var c = new Canvas(S, S);
        var m = new Mask(S, S);
        // the head is laid out on a small grid and drawn enlarged so it fills the frame as the wolves' do;
        // the body has its own, lower, grid so the neckline sits below the chin
        const float Z = 1.35f, ZB = 1.2f;
        Vector2 H(float x, float y) => new(31 + (x - 31) * Z, 28 + (y - 28) * Z);
        Vector2 B(float x, float y) => new(31 + (x - 31) * ZB, 55 + (y - 52) * ZB);
        (int X, int Y) Hi(float x, float y) { var v = H(x, y); return ((int)MathF.Round(v.X), (int)MathF.Round(v.Y)); }
        void HLine(float x0, float y0, float x1, float y1, uint col)
        {
            var (ax, ay) = Hi(x0, y0); var (bx, by) = Hi(x1, y1);
            c.Line(ax, ay, bx, by, col);
        }
        if (hair == HairStyle.Long)
        {
            // long locks falling behind the shoulders to the bottom of the frame
            m.Poly([H(16, 22), H(30, 12), H(42, 18), H(44, 34), P(50, 64), P(8, 64), H(12, 36)]);
            m.Paint(c, k.Hair.Back);
            var back = m.Copy();
            for (int i = 0; i < 9; i++)
            {
                var a = H(13 + i * 1.6f, 24 + i * 1.2f);
                m.Clear().Capsule(a, a + P(-2f + i * 0.35f, 40 - i * 2.5f), 0.5f).Intersect(back);
                m.Flat(c, i % 3 == 0 ? k.Hair.Light : i % 3 == 1 ? k.Hair.Base : k.Hair.Deep);
            }
            for (int i = 0; i < 3; i++)
            {
                m.Clear().Chain([H(41 + i, 26), H(43 + i * 0.5f, 36), P(46 + i * 1.5f, 64)], 0.5f, 0.5f).Intersect(back);
                m.Flat(c, i == 1 ? k.Hair.Light : k.Hair.Base);
            }
        }
        // shoulders and chest
        m.Clear().Ellipse(B(31, 64), 29 * ZB, 17 * ZB);
        m.Paint(c, k.Cloth);
        var body = m.Copy();
        // the shoulders catch the light along their top, the chest falls into shade under the chin
        m.Clear().Ellipse(B(31, 66.5f), 29 * ZB, 17 * ZB).Intersect(body);
        body.Copy().Subtract(m).Flat(c, k.Cloth.Light);
        m.Clear().Ellipse(B(17, 60), 8, 7).Intersect(body);
        m.Flat(c, k.Cloth.Dark);
        m.Clear().Ellipse(B(31, 52), 13 * ZB, 6 * ZB).Intersect(body);
        m.Flat(c, k.Cloth.Dark);
        // folds: a crease from each arm toward the chest, a lit ridge above it
        foreach (var (a, b) in new[] { (B(8, 62), B(19, 56)), (B(53, 61), B(43, 56)), (B(24, 64), B(27, 58)), (B(40, 64), B(38, 59)) })
        {
            m.Clear().Capsule(a, b, 0.6f).Intersect(body);
            m.Flat(c, k.Cloth.Deep);
            m.Clear().Capsule(a - P(0, 1), b - P(0, 1), 0.5f).Intersect(body).Subtract(new Mask(S, S).Capsule(a, b, 0.6f));
            m.Flat(c, k.Cloth.Light);
        }
        // the neck, shaded under the jaw and on its far side
        var neck = new Mask(S, S).Capsule(H(30, 41), H(31, 48), 5.5f * Z);
        // under a scarf the neck stops where the wrap covers it
        if (scarf) neck.Subtract(new Mask(S, S).Rect(0, 58, S, S));
        neck.Paint(c, k.Skin);
        m.Clear().Rect(0, 0, H(27, 0).X, S).Intersect(neck);
        m.Flat(c, k.Skin.Dark);
        m.Clear().Ellipse(H(32, 44), 9 * Z, 3.5f * Z).Intersect(neck);
        m.Flat(c, k.Skin.Dark);
        m.Clear().Ellipse(H(32, 43), 8 * Z, 2f * Z).Intersect(neck);
        m.Flat(c, k.Skin.Deep);
        c.Line(H(34, 47).X, H(34, 47).Y, H(34, 50).X, H(34, 50).Y, k.Skin.Light);
        // the neckline: a collar trimmed in the cloth's light tone (gold-stitched on the priestess)
        m.Clear().Ellipse(B(31, 52), 10 * ZB, 4.5f * ZB).Subtract(new Mask(S, S).Ellipse(B(31, 50.5f), 8 * ZB, 3.5f * ZB)).Intersect(body);
        m.Paint(c, circlet ? Ramps.Gold : k.Cloth, outline: false);
        if (strap)
        {
            // a leather baldric from the far shoulder across the chest, over the tunic, with an iron buckle
            m.Clear().Capsule(P(4, 56), P(60, 65), 2.4f).Intersect(body);
            m.Paint(c, Ramps.Leather);
            var band = m.Copy();
            m.Clear().Capsule(P(4, 54.5f), P(60, 63.5f), 0.5f).Intersect(band);
            m.Flat(c, Pal.Tan);
            m.Clear().Rect(18, 57, 5, 5);
            m.Paint(c, Ramps.Iron);
            c.Rect(19, 58, 3, 3, Pal.Ink);
            c.Set(20, 59, Ramps.Leather.Base);
            c.Set(18, 57, Pal.Moon);
        }
        if (circlet)
        {
            // a gold necklace of beads on the collarbone and a pendant with a moonstone
            for (int x = 21; x <= 41; x += 2)
            {
                int y = 58 - (int)MathF.Round(MathF.Pow(MathF.Abs(x - 31) / 10f, 2) * 5);
                c.Set(x, y, Pal.Gold); c.Set(x, y + 1, Pal.Tan);
            }
            m.Clear().Circle(P(31, 60), 2.8f);
            m.Paint(c, Ramps.Gold);
            c.Set(31, 60, Pal.Ice); c.Set(32, 60, Pal.Sea); c.Set(31, 61, Pal.Sea); c.Set(30, 59, Pal.White);
        }
        else if (!scarf)
        {
            // laces across the opening of the tunic
            c.Line(29, 58, 33, 62, Ramps.Leather.Base); c.Line(33, 58, 29, 62, Ramps.Leather.Base);
            c.Set(31, 60, Pal.Tan);
        }
        if (scarf)
        {
            // a scarf wound once, its knot and tail thrown over the far shoulder
            m.Clear().Capsule(B(19, 50), B(43, 48.5f), 5f * ZB);
            m.Paint(c, k.Cloth);
            var wrap = m.Copy();
            m.Clear().Capsule(B(20, 47), B(42, 45.5f), 1.2f).Intersect(wrap);
            m.Flat(c, k.Cloth.Light);
            c.Line(B(25, 53.5f), B(38, 52.5f), k.Cloth.Deep);
            c.Line(B(27, 54.5f), B(35, 54f), k.Cloth.Dark);
            m.Clear().Chain([B(21, 53), B(15, 58), B(11, 66)], 4.5f, 3f);
            m.Paint(c, k.Cloth);
            c.Line(B(18, 54), B(12, 62), k.Cloth.Light);
            c.Line(B(21, 57), B(16, 64), k.Cloth.Deep);
            m.Clear().Circle(B(22, 52), 3.5f);
            m.Paint(c, k.Cloth);
            var (kx, ky) = ((int)B(21, 51).X, (int)B(21, 51).Y);
            c.Set(kx, ky, k.Cloth.Light); c.Set(kx + 1, ky, k.Cloth.Light); c.Set(kx + 1, ky + 2, k.Cloth.Deep);
        }
        // head: skull, jaw, nose, ear
        m.Clear().Ellipse(H(31, 28), 12 * Z, 14 * Z).Poly([H(20, 30), H(42, 29), H(39.5f, 40), H(31, 45), H(23.5f, 41)]).Tri(H(41, 25), H(44.5f, 33), H(40, 34));
        m.Paint(c, k.Skin);
        var face = m.Copy();
        // the far side of the face in one clean shadow plane, the cheek and jaw rounding into it
        m.Clear().Ellipse(H(15.5f, 30), 9 * Z, 16 * Z).Union(new Mask(S, S).Ellipse(H(30, 46.5f), 10 * Z, 4.5f * Z)).Intersect(face);
        m.Flat(c, k.Skin.Dark);
        // lit planes: the brow, the cheekbone, the bridge and tip of the nose
        m.Clear().Ellipse(H(35.5f, 22.5f), 6.5f * Z, 2.5f * Z).Intersect(face);
        m.Flat(c, k.Skin.Light);
        m.Clear().Ellipse(H(37.5f, 33.5f), 2f * Z, 1f * Z).Intersect(face);
        m.Flat(c, k.Skin.Light);
        HLine(40.5f, 28, 42, 31.5f, k.Skin.Light);
        var (tx, ty) = Hi(43, 32);
        c.Set(tx, ty, k.Skin.Light);
        // the jaw's underside turns from the light: one shaded pixel above its outline
        for (int x = (int)H(24, 0).X; x <= (int)H(41, 0).X; x++)
        {
            int y = S - 1;
            while (y > 30 && !face[x, y]) y--;
            if (y > 30 && c.Get(x, y - 1) == k.Skin.Base) c.Set(x, y - 1, k.Skin.Dark);
        }
        // the ear, with its inner fold
        m.Clear().Ellipse(H(21, 31), 3 * Z, 4.5f * Z);
        m.Paint(c, k.Skin.Back);
        var (ex, ey) = Hi(21, 31);
        c.Line(ex, ey - 2, ex, ey + 1, k.Skin.Deep); c.Set(ex + 1, ey + 2, k.Skin.Deep); c.Set(ex - 1, ey - 3, k.Skin.Base); c.Set(ex - 1, ey - 2, k.Skin.Base);
        // mouth: the parting, a shaded corner and the lower lip's light
        var (mx, my) = Hi(34, 39);
        bool lips = hair == HairStyle.Long;
        c.Line(mx, my, mx + 5, my - 1, lips ? Pal.BloodDark : k.Skin.Deep);
        c.Set(mx - 1, my - 1, k.Skin.Deep);
        c.Line(mx + 1, my + 1, mx + 4, my + 1, lips ? Pal.Red : k.Skin.Dark);
        c.Line(mx + 2, my + 2, mx + 3, my + 2, lips ? Pal.Blood : k.Skin.Light);
        if (lips) c.Line(mx + 1, my - 1, mx + 4, my - 2, Pal.Blood);
        // nose: a shaded underside and a nostril
        var (nx, ny) = Hi(39, 34);
        c.Line(nx, ny, nx + 4, ny, k.Skin.Dark);
        c.Set(nx + 2, ny - 1, k.Skin.Deep); c.Set(nx + 3, ny - 1, k.Skin.Deep);
        // a flush on the cheek
        var (fx, fy) = Hi(36.5f, 35.5f);
        c.Set(fx, fy, Pal.SkinShade); c.Set(fx + 1, fy, Pal.SkinShade); c.Set(fx + 2, fy, Pal.SkinShade);
        // hair over the head
        m.Clear();
        switch (hair)
        {
            case HairStyle.Spiky:
                m.Ellipse(H(29, 20), 14 * Z, 9 * Z).Poly([H(15, 20), H(20, 36), H(23, 26)]);
                m.Tri(H(22, 20), H(45, 17), H(41, 25)).Tri(H(34, 16), H(49, 22), H(41, 24.5f)).Tri(H(16, 15), H(24, 6.5f), H(29, 14)).Tri(H(25, 12), H(34, 5.5f), H(37, 14))
                    .Tri(H(33, 13), H(44, 9), H(41, 18)).Tri(H(13, 22), H(14, 14), H(19, 17));
                break;
            case HairStyle.Long:
                m.Ellipse(H(29, 20), 14 * Z, 9 * Z).Poly([H(15, 20), H(17, 44), H(24, 28)]).Tri(H(24, 18), H(44, 20), H(38, 27));
                break;
            default:
                m.Ellipse(H(29, 19), 13.5f * Z, 8 * Z).Poly([H(16, 20), H(19, 32), H(22, 24)]).Tri(H(28, 16), H(43.5f, 19.5f), H(40, 23.5f));
                break;
        }
        // the fringe ends in locks, not in one straight edge
        if (hair != HairStyle.Spiky)
            foreach (float x in new[] { 27f, 32f, 37f })
                m.Tri(H(x - 1.6f, 28), H(x + 1.6f, 28), H(x + 0.5f, 24.5f), erase: true);
        else
            foreach (float x in new[] { 26f, 31f, 36.5f })
                m.Tri(H(x - 1.8f, 28), H(x + 1.2f, 28), H(x - 1.2f, 23.5f), erase: true);
        m.Paint(c, k.Hair);
        var hairMask = m.Copy();
        // the hair's shadow on the brow, two pixels deep
        for (int y = 1; y < S; y++)
            for (int x = 0; x < S; x++)
                if (face[x, y] && !hairMask[x, y] && (hairMask[x, y - 1] || (y > 1 && hairMask[x, y - 2]))
                    && c.Get(x, y) != Pal.Ink)
                    c.Set(x, y, hairMask[x, y - 1] ? k.Skin.Deep : k.Skin.Dark);
        // the hair's underside and far side in shade, a band of sheen across the crown
        m.Clear().Ellipse(H(28, 28.5f), 14 * Z, 4 * Z).Union(new Mask(S, S).Ellipse(H(14, 24), 4 * Z, 9 * Z)).Intersect(hairMask);
        m.Flat(c, k.Hair.Dark);
        for (int x = (int)H(19, 0).X; x <= (int)H(39, 0).X; x++)
            if (x % 6 != 2)
            {
                float hx = 31 + (x - 31) / Z;
                int y = (int)MathF.Round(H(0, 14.5f + MathF.Abs(hx - 30) * 0.3f).Y);
                if (hairMask[x, y] && hairMask[x, y - 1]) c.Set(x, y, k.Hair.Light);
                if (hairMask[x, y + 1] && x % 3 == 0) c.Set(x, y + 1, k.Hair.Light);
            }
        // strands: dark partings and lit locks, inside the hair only
        var rng = new Rng(hair == HairStyle.Spiky ? 3u : hair == HairStyle.Long ? 5u : 7u);
        for (int i = 0; i < 16; i++)
        {
            var a = H(16 + rng.Range(0, 26), 12 + rng.Range(0, 6));
            var b = a + P(rng.Range(-5, 6), 7 + rng.Range(0, 7));
            m.Clear().Capsule(a, b, 0.5f).Intersect(hairMask);
            m.Flat(c, i % 3 == 0 ? k.Hair.Light : i % 3 == 1 ? k.Hair.Deep : k.Hair.Dark);
        }
        if (hair == HairStyle.Long)
        {
            // dark hair needs its lit locks to read: strands of the base tone sweeping from the parting
            for (int i = 0; i < 7; i++)
            {
                m.Clear().Chain([H(30, 12), H(21 + i * 1.3f, 16 + i), H(17 + i * 1f, 27 + i * 2)], 0.5f, 0.5f).Intersect(hairMask);
                m.Flat(c, i % 2 == 0 ? k.Hair.Base : k.Hair.Light);
            }
        }
        // the eyes and brows over the fringe; the far eye is narrower in the three-quarter view
        bool lash = hair == HairStyle.Long;
        var (lx, ly) = Hi(25.5f, 28.5f);
        var (rx, ry) = Hi(35.5f, 28.5f);
        BigEye(c, lx, ly, k.Iris, k.Skin, 4, lash);
        BigEye(c, rx, ry, k.Iris, k.Skin, 5, lash);
        uint brow = hair == HairStyle.Spiky ? k.Hair.Dark : k.Hair.Deep;
        c.Line(lx - 1, ly - 3, lx + 3, ly - 3, brow); c.Set(lx + 4, ly - 4, brow);
        c.Line(rx - 1, ry - 3, rx + 4, ry - 4, brow); c.Set(rx + 5, ry - 3, brow);
        c.Line(lx, ly - 4, lx + 2, ly - 4, k.Hair.Deep); c.Line(rx, ry - 5, rx + 3, ry - 5, k.Hair.Deep);
        // the chin's shadow line
        HLine(27, 43.5f, 33, 44.5f, k.Skin.Deep);
        if (circlet)
        {
            // a gold circlet across the brow with a set gem
            HLine(17.5f, 22, 43, 21, Pal.Gold);
            HLine(17.5f, 23, 43, 22, Pal.Tan);
            HLine(19, 21.2f, 30, 20.6f, Pal.Ember);
            var (gx, gy) = Hi(33.5f, 21);
            m.Clear().Rect(gx - 2, gy - 2, 5, 5);
            m.Paint(c, Ramps.Gold);
            c.Set(gx - 1, gy - 1, Pal.White); c.Set(gx, gy - 1, Pal.Ice); c.Set(gx - 1, gy, Pal.Ice); c.Set(gx, gy, Pal.Sea);
            c.Set(gx + 1, gy, Pal.Teal); c.Set(gx, gy + 1, Pal.Teal); c.Set(gx + 1, gy + 1, Pal.TealDeep);
        }
        return c;
    }

    private static Canvas Warlord()
    {
        var c = new Canvas(S, S);
        var m = new Mask(S, S);
        var skin = Ramps.Skin with { Base = Pal.SkinShade, Light = Pal.Skin, Dark = Pal.Brown, Deep = Pal.BrownDark };
        // fur mantle and red cloth
        m.Ellipse(P(32, 68), 34, 18);
        m.Paint(c, Ramps.RedCloth);
        m.Clear().Ellipse(P(20, 56), 14, 8).Ellipse(P(46, 56), 14, 8);
        m.Paint(c, Ramps.FurDark);
        // horns behind the helmet
        m.Clear().Chain([P(18, 20), P(8, 14), P(6, 4), P(10, 0)], 4f, 1f).Chain([P(42, 18), P(50, 10), P(50, 2)], 3.5f, 1f);
        m.Paint(c, Ramps.Bone);
        // face
        m.Clear().Ellipse(P(31, 30), 13, 14).Tri(P(42, 26), P(48, 34), P(41, 35));
        m.Paint(c, skin);
        // beard
        m.Clear().Poly([P(18, 32), P(24, 38), P(33, 40), P(43, 36), P(45, 44), P(40, 56), P(32, 62), P(22, 56), P(17, 44)]);
        m.Paint(c, Ramps.Blood);
        c.Line(27, 45, 29, 55, Pal.BloodDark); c.Line(35, 45, 35, 56, Pal.BloodDark);
        c.Line(31, 41, 38, 41, Pal.Ink);
        // helmet with nasal guard
        m.Clear().Ellipse(P(30, 20), 15, 11).Capsule(P(15, 24), P(45, 23), 2.5f).Capsule(P(40, 23), P(42, 33), 1.6f);
        m.Clear(); m.Ellipse(P(30, 19), 15, 11).Rect(14, 24, 34, 12, erase: true).Capsule(P(15, 24), P(45, 23), 2.5f).Capsule(P(40, 24), P(42, 33), 1.6f);
        m.Paint(c, Ramps.Night with { Light = Pal.Steel });
        c.Set(24, 14, Pal.Sky); c.Set(25, 13, Pal.Sky);
        // angry eyes and a scar
        Eye(c, 26, 30, Pal.Gold, angry: true);
        Eye(c, 35, 30, Pal.Gold, angry: true);
        c.Line(23, 26, 27, 36, Pal.Blood);
        return c;
    }

    private static Canvas Wolf(Ramp fur, Ramp ruff, uint iris, Ramp cloth, bool scarf)
    {
        var c = new Canvas(S, S);
        var m = new Mask(S, S);
        // far ear
        m.Tri(P(26, 16), P(32, 0), P(36, 15));
        m.Paint(c, fur.Back);
        // shoulders, ruff and chest
        m.Clear().Ellipse(P(30, 68), 30, 18);
        m.Paint(c, fur);
        m.Clear().Ellipse(P(34, 60), 10, 10);
        m.Shade(c, ruff);
        if (scarf)
        {
            m.Clear().Capsule(P(14, 48), P(40, 50), 5f).Capsule(P(16, 52), P(8, 62), 4f);
            m.Paint(c, cloth);
        }
        else
        {
            m.Clear().Ellipse(P(14, 58), 10, 7);
            m.Paint(c, Ramps.Iron);
            c.Set(12, 55, Pal.Moon);
        }
        // ruff behind the head
        m.Clear();
        for (int i = 0; i < 5; i++) m.Tri(P(14 + i * 2, 24 + i * 5), P(20 + i * 2, 28 + i * 5), P(6 + i * 2, 30 + i * 6));
        m.Circle(P(22, 36), 9);
        m.Paint(c, ruff.Back);
        // skull, muzzle, jaw
        m.Clear().Ellipse(P(28, 28), 12, 11.5f).Capsule(P(34, 30), P(54, 32), 6.5f, 4.2f).Capsule(P(32, 38), P(50, 41), 4.5f, 3f);
        m.Paint(c, fur);
        var head = m.Copy();
        m.Clear().Capsule(P(36, 35), P(52, 36), 3.5f, 2.5f).Ellipse(P(26, 38), 6, 5).Intersect(head);
        m.Shade(c, ruff);
        // mouth line with a fang
        c.Line(38, 38, 51, 37, Pal.Ink);
        c.Line(38, 39, 49, 39, Pal.BloodDark);
        c.Set(47, 40, Pal.White); c.Set(47, 41, Pal.White);
        // nose
        c.Rect(54, 29, 3, 3, Pal.Ink);
        c.Set(54, 29, Pal.WolfGrey);
        // near ear
        m.Clear().Tri(P(16, 22), P(18, 2), P(28, 18));
        m.Paint(c, fur);
        m.Clear().Tri(P(19, 18), P(20, 7), P(25, 17));
        m.Flat(c, fur.Deep);
        // eye: a fierce slit with a bright iris
        c.Set(36, 25, iris); c.Set(37, 25, iris); c.Set(38, 25, Pal.Ink); c.Set(37, 26, Pal.Ink);
        c.Line(34, 23, 39, 24, Pal.Ink);
        c.Line(34, 22, 38, 21, fur.Light);
        return c;
    }
}
