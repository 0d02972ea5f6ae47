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

    private static Canvas Human(Look k, HairStyle hair, bool scarf = false, bool circlet = false, bool strap = false)
    {
        var c = new Canvas(S, S);
        var m = new Mask(S, S);
        if (hair == HairStyle.Long)
        {
            m.Poly([P(16, 22), P(30, 12), P(42, 18), P(44, 40), P(41, 58), P(14, 58), P(12, 40)]);
            m.Paint(c, k.Hair.Back);
            var back = m.Copy();
            // long locks falling behind the shoulders: lit strands and dark partings
            for (int i = 0; i < 6; i++)
            {
                var a = P(14 + i * 2.2f, 26 + i * 1.5f);
                m.Clear().Capsule(a, a + P(-1.5f + i * 0.3f, 26 - i * 2), 0.5f).Intersect(back);
                m.Flat(c, i % 2 == 0 ? k.Hair.Base : k.Hair.Deep);
            }
            m.Clear().Capsule(P(40, 30), P(40, 56), 0.5f).Intersect(back);
            m.Flat(c, k.Hair.Base);
        }
        // shoulders and chest
        m.Clear().Ellipse(P(31, 64), 29, 17);
        m.Paint(c, k.Cloth);
        var body = m.Copy();
        // the shoulders catch the light along their top, the chest falls into shade under the chin
        m.Clear().Ellipse(P(31, 66), 29, 17).Intersect(body);
        var lit = body.Copy().Subtract(m);
        lit.Flat(c, k.Cloth.Light);
        m.Clear().Ellipse(P(31, 51), 12, 5).Intersect(body);
        m.Flat(c, k.Cloth.Dark);
        // folds: a crease from each arm toward the chest, a lit ridge above it
        foreach (var (a, b) in new[] { (P(9, 62), P(19, 55)), (P(52, 61), P(43, 55)), (P(24, 64), P(27, 57)) })
        {
            m.Clear().Capsule(a, b, 0.6f).Intersect(body);
            m.Flat(c, k.Cloth.Deep);
            m.Clear().Capsule(a - P(0, 1), b - P(0, 1), 0.5f).Intersect(body).Subtract(new Mask(S, S).Capsule(a, b, 0.6f));
            m.Flat(c, k.Cloth.Light);
        }
        if (strap)
        {
            m.Clear().Capsule(P(18, 53), P(46, 64), 2.5f);
            m.Paint(c, Ramps.Leather);
            c.Line(19, 52, 45, 62, Pal.Tan);
            // an iron buckle on the strap
            c.RectOutline(35, 57, 4, 4, Pal.Ink);
            c.Set(36, 58, Pal.Sky); c.Set(37, 58, Pal.Steel); c.Set(36, 59, Pal.Steel); c.Set(37, 59, Pal.Dusk);
        }
        // the neck, short and shaded under the jaw
        var neck = Neck();
        neck.Paint(c, k.Skin);
        m.Clear().Rect(20, 38, 10, 14).Intersect(neck);
        m.Flat(c, k.Skin.Dark);
        m.Clear().Ellipse(P(32, 42), 8, 3.5f).Intersect(neck);
        m.Flat(c, k.Skin.Dark);
        m.Clear().Ellipse(P(32, 41), 7, 2f).Intersect(neck);
        m.Flat(c, k.Skin.Deep);
        // the neckline: a collar trimmed in the cloth's light tone (gold-stitched on the priestess)
        m.Clear().Ellipse(P(31, 52), 9, 4).Subtract(new Mask(S, S).Ellipse(P(31, 50), 7, 3)).Intersect(body);
        m.Flat(c, circlet ? Pal.Gold : k.Cloth.Light);
        if (circlet)
        {
            for (int x = 24; x <= 38; x += 3) c.Set(x, 55 - Math.Abs(x - 31) / 4, Pal.Tan);
            // a brooch with a moonstone at the throat
            m.Clear().Circle(P(31, 56), 2.2f);
            m.Paint(c, Ramps.Gold);
            c.Set(31, 56, Pal.Ice); c.Set(30, 55, Pal.White);
        }
        else if (!scarf)
        {
            // laces across the opening of the tunic
            c.Line(29, 51, 33, 55, Ramps.Leather.Base); c.Line(33, 51, 29, 55, Ramps.Leather.Base);
            c.Set(31, 53, Pal.Tan);
        }
        if (scarf)
        {
            // a scarf wound once, its knot and tail thrown over the shoulder
            m.Clear().Capsule(P(20, 51), P(42, 49), 4.5f);
            m.Paint(c, k.Cloth);
            var wrap = m.Copy();
            m.Clear().Capsule(P(21, 48), P(41, 46), 1f).Intersect(wrap);
            m.Flat(c, k.Cloth.Light);
            c.Line(26, 53, 36, 52, k.Cloth.Deep);
            m.Clear().Chain([P(22, 53), P(17, 57), P(13, 63)], 3.5f, 2.5f);
            m.Paint(c, k.Cloth);
            c.Line(20, 54, 15, 60, k.Cloth.Light);
            m.Clear().Circle(P(23, 52), 2.5f);
            m.Paint(c, k.Cloth);
            c.Set(22, 51, k.Cloth.Light);
        }
        // head: skull, jaw, nose, ear
        m.Clear().Ellipse(P(31, 28), 12, 14).Poly([P(20, 30), P(42, 29), P(39, 40), P(31, 45), P(24, 41)]).Tri(P(41, 25), P(44.5f, 33), P(40, 34));
        m.Paint(c, k.Skin);
        var face = m.Copy();
        // the far side of the face in a clean shadow shape, the cheek rounding into it
        m.Clear().Ellipse(P(16, 30), 9, 16).Union(new Mask(S, S).Ellipse(P(30, 46), 10, 5)).Intersect(face);
        m.Flat(c, k.Skin.Dark);
        // lit planes: the brow, the cheekbone, the bridge of the nose
        m.Clear().Ellipse(P(36, 23), 6, 2.5f).Intersect(face);
        m.Flat(c, k.Skin.Light);
        // the jaw's underside turns from the light: one shaded pixel above its outline
        for (int x = 24; x <= 41; x++)
        {
            int y = S - 1;
            while (y > 30 && !face[x, y]) y--;
            if (y > 30 && c.Get(x, y - 1) == k.Skin.Base) c.Set(x, y - 1, k.Skin.Dark);
        }
        c.Line(36, 32, 38, 32, k.Skin.Light);
        c.Set(37, 31, k.Skin.Base);
        m.Clear().Ellipse(P(21, 31), 3, 4.5f);
        m.Paint(c, k.Skin.Back);
        c.Set(21, 31, k.Skin.Deep); c.Set(21, 30, k.Skin.Deep); c.Set(22, 33, k.Skin.Deep); c.Set(20, 29, k.Skin.Base);
        // mouth: the parting and the lower lip's light
        c.Line(34, 39, 38, 38, hair == HairStyle.Long ? Pal.Blood : k.Skin.Deep);
        c.Line(35, 40, 37, 40, hair == HairStyle.Long ? Pal.Red : k.Skin.Base);
        // nose: a shaded underside and a nostril
        c.Line(39, 34, 42, 34, k.Skin.Dark);
        c.Set(41, 33, k.Skin.Deep);
        // a flush on the cheek
        c.Set(37, 35, Pal.SkinShade); c.Set(38, 35, Pal.SkinShade);
        // hair over the head
        m.Clear();
        switch (hair)
        {
            case HairStyle.Spiky:
                m.Ellipse(P(29, 20), 14, 9).Poly([P(15, 20), P(20, 36), P(23, 26)]);
                m.Tri(P(22, 20), P(44, 17), P(41, 25)).Tri(P(34, 16), P(48, 22), P(41, 24)).Tri(P(18, 14), P(28, 6), P(30, 14)).Tri(P(26, 12), P(38, 6), P(38, 14));
                break;
            case HairStyle.Long:
                m.Ellipse(P(29, 20), 14, 9).Poly([P(15, 20), P(18, 44), P(24, 28)]).Tri(P(24, 18), P(44, 20), P(38, 27));
                break;
            default:
                m.Ellipse(P(29, 19), 13.5f, 8).Poly([P(16, 20), P(19, 32), P(22, 24)]).Tri(P(28, 16), P(43, 19), P(40, 23));
                break;
        }
        // the fringe ends in locks, not in one straight edge
        if (hair != HairStyle.Spiky)
            foreach (float x in new[] { 27f, 32f, 37f })
                m.Tri(P(x - 1.6f, 28), P(x + 1.6f, 28), P(x + 0.5f, 24.5f), erase: true);
        m.Paint(c, k.Hair);
        var hairMask = m.Copy();
        // the hair's shadow on the brow, two pixels deep
        for (int y = 1; y < S; y++)
            for (int x = 0; x < S; x++)
                if (face[x, y] && !hairMask[x, y] && (hairMask[x, y - 1] || (y > 1 && hairMask[x, y - 2]))
                    && c.Get(x, y) != Pal.Ink)
                    c.Set(x, y, hairMask[x, y - 1] ? k.Skin.Deep : k.Skin.Dark);
        // the hair's underside in shade, a band of sheen across the crown
        m.Clear().Ellipse(P(28, 28), 14, 4).Intersect(hairMask);
        m.Flat(c, k.Hair.Dark);
        for (int x = 20; x <= 38; x++)
            if (x % 5 != 2)
            {
                int y = 14 + (int)MathF.Round(MathF.Abs(x - 29) * 0.28f);
                if (hairMask[x, y] && hairMask[x, y - 1]) c.Set(x, y, k.Hair.Light);
                if (hairMask[x, y + 1] && x % 5 == 0) c.Set(x, y + 1, k.Hair.Light);
            }
        // strands: dark partings and lit locks, inside the hair only
        var rng = new Rng(hair == HairStyle.Spiky ? 3u : hair == HairStyle.Long ? 5u : 7u);
        for (int i = 0; i < 11; i++)
        {
            var a = P(16 + rng.Range(0, 26), 12 + rng.Range(0, 6));
            var b = a + P(rng.Range(-4, 5), 5 + rng.Range(0, 5));
            m.Clear().Capsule(a, b, 0.5f).Intersect(hairMask);
            m.Flat(c, i % 3 == 0 ? k.Hair.Light : i % 3 == 1 ? k.Hair.Deep : k.Hair.Dark);
        }
        if (hair == HairStyle.Long)
        {
            // dark hair needs its lit locks to read: strands of the base tone sweeping from the parting
            for (int i = 0; i < 5; i++)
            {
                m.Clear().Chain([P(30, 12), P(22 + i * 1.5f, 16 + i), P(18 + i * 1.2f, 26 + i * 2)], 0.5f, 0.5f).Intersect(hairMask);
                m.Flat(c, i % 2 == 0 ? k.Hair.Base : k.Hair.Light);
            }
        }
        // the eyes and brows over the fringe, so the far eye shows in the three-quarter view
        Eye(c, 26, 28, k.Iris, lashes: hair == HairStyle.Long);
        Eye(c, 36, 28, k.Iris, lashes: hair == HairStyle.Long);
        // a soft shade under each eye
        c.Line(26, 30, 28, 30, k.Skin.Dark); c.Line(36, 30, 38, 30, k.Skin.Dark);
        c.Line(25, 24, 29, 24, k.Hair.Deep); c.Line(35, 24, 39, 24, k.Hair.Deep);
        c.Line(26, 25, 28, 25, k.Hair.Dark); c.Line(36, 25, 38, 25, k.Hair.Dark);
        // the chin's shadow line
        c.Line(27, 43, 33, 44, k.Skin.Deep);
        if (circlet)
        {
            c.Line(18, 22, 42, 21, Pal.Gold);
            c.Line(18, 23, 42, 22, Pal.Tan);
            c.Line(20, 21, 30, 21, Pal.Ember);
            m.Clear().Rect(32, 19, 4, 4);
            m.Paint(c, Ramps.Gold);
            c.Set(33, 20, Pal.White); c.Set(34, 20, Pal.Ice); c.Set(33, 21, Pal.Ice); c.Set(34, 21, Pal.Sea);
        }
        return c;
    }

    private static Mask Neck() => new Mask(S, S).Capsule(P(30, 41), P(31, 48), 5.5f);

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
