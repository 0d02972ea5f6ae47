using System.Numerics;

namespace ArtGen;

/// <summary>The enemies' heads. Points come from a local frame (u forward, v up) already scaled to the head's size.</summary>
internal static class Heads
{
    /// <summary>A face under an iron helmet with a nasal guard; optional beard and horns.</summary>
    public static void Helm(Canvas cv, Mask m, Func<float, float, Vector2> L, Pose p, Style st)
    {
        float k = st.HeadScale;
        if (st.Horns)
        {
            m.Clear().Chain([L(-2.5f, 3.5f), L(-5.5f, 7f), L(-4.5f, 10.5f), L(-1.5f, 12.5f)], 2f * k, 0.6f * k);
            m.Paint(cv, Ramps.Bone.Back);
        }
        m.Clear().Ellipse(L(0.5f, 0), 4.6f * k, 4.8f * k).Circle(L(4.4f, -0.6f), 1.4f * k).Capsule(L(0.5f, -3f), L(3.2f, -3.8f), 2f * k);
        m.Paint(cv, st.Skin);
        if (st.Beard)
        {
            m.Clear().Capsule(L(-1f, -2.5f), L(3.5f, -4.6f), 2.4f * k, 1.8f * k).Tri(L(0f, -4f), L(3.5f, -4.5f), L(1.5f, -8f));
            m.Paint(cv, st.Hair);
        }
        if (p.Mouth > 0.3f)
        {
            var q = L(3.4f, -2.9f);
            cv.Set((int)q.X, (int)q.Y, Pal.BloodDark);
            cv.Set((int)q.X, (int)q.Y + 1, Pal.BloodDark);
        }
        if (st.Crest)
        {
            // a plume from the brow over the crown, sweeping back and down behind the head
            m.Clear().Chain([L(2f, 6f), L(-1f, 8.5f), L(-5f, 8.5f), L(-8.5f, 6f), L(-10.5f, 1.5f), L(-11f, -3f)], 2.3f * k, 1f * k);
            m.Paint(cv, Ramps.RedCloth);
        }
        m.Clear().Ellipse(L(-0.8f, 3.4f), 5.6f * k, 3.8f * k).Capsule(L(-5.6f, 1.9f), L(4.6f, 1.9f), 1.2f * k)
            .Capsule(L(4f, 1.6f), L(4.6f, -0.9f), 0.8f * k);
        m.Paint(cv, st.Metal);
        var rivet = L(-0.5f, 5.6f);
        cv.Set((int)rivet.X, (int)rivet.Y, st.Metal.Light);
        var ridge = L(-3f, 3.5f);
        cv.Set((int)ridge.X, (int)ridge.Y, st.Metal.Light);
        var e = L(2.6f, 0.1f);
        int x = (int)e.X, y = (int)e.Y;
        cv.Set(x, y, p.Eyes == Eye.Closed || p.Eyes == Eye.Dead ? Pal.Ink : st.EyeColor);
        if (p.Eyes == Eye.Dead) { cv.Set(x - 1, y - 1, Pal.Ink); cv.Set(x + 1, y + 1, Pal.Ink); }
        if (p.Eyes == Eye.Angry) cv.Set(x, y - 1, Pal.Ink);
    }

    /// <summary>A deep hood with a shadowed face and two glowing eyes.</summary>
    public static void Hood(Canvas cv, Mask m, Func<float, float, Vector2> L, Pose p, Style st)
    {
        float k = st.HeadScale;
        m.Clear().Ellipse(L(-0.5f, 0.8f), 5.6f * k, 6f * k).Tri(L(-4f, 4f), L(-9.5f, -2f), L(-4f, -3.5f))
            .Capsule(L(-2f, -4f), L(3.5f, -5f), 2.4f * k);
        m.Paint(cv, st.Cloth);
        var hood = m.Copy();
        m.Clear().Ellipse(L(2.6f, -0.8f), 2.8f * k, 3.6f * k).Intersect(hood);
        m.Shade(cv, Ramps.Night);
        uint eye = p.Eyes == Eye.Dead || p.Eyes == Eye.Closed ? Pal.Navy : st.EyeColor;
        var a = L(3.6f, 0f);
        var b = L(1.8f, 0f);
        cv.Set((int)a.X, (int)a.Y, eye);
        cv.Set((int)b.X, (int)b.Y, eye);
        if (p.Eyes == Eye.Angry) { cv.Set((int)a.X, (int)a.Y - 1, Pal.A(eye, 255)); }
        // a pale nose tip catching the light
        var n = L(4.6f, -1.8f);
        cv.Set((int)n.X, (int)n.Y, st.Skin.Dark);
    }

    /// <summary>A goblin: bald green skull, long nose, one big ear, yellow eyes and a toothy grin.</summary>
    public static void Goblin(Canvas cv, Mask m, Frame f, Func<float, float, Vector2> L, Pose p, Style st)
    {
        float k = st.HeadScale;
        m.Clear().Tri(L(-2f, 2f), L(-10f, 5.5f), L(-3f, -1.5f));
        m.Paint(cv, st.Skin);
        var inner = L(-5f, 2.5f);
        cv.Set((int)inner.X, (int)inner.Y, st.Skin.Dark);
        m.Clear().Ellipse(L(0f, 0.8f), 4.8f * k, 4.4f * k).Capsule(L(3f, 0f), L(7.5f, -1.8f), 1.7f * k, 1f * k)
            .Capsule(L(0f, -2.6f), L(4.5f, -3.2f - p.Mouth * 1.5f), 2f * k, 1.5f * k);
        m.Paint(cv, st.Skin);
        var mouth = L(2.2f, -2.6f);
        for (int i = 0; i < 3; i++) cv.Set((int)mouth.X + f.Facing * i, (int)mouth.Y, p.Mouth > 0.3f ? Pal.BloodDark : st.Skin.Deep);
        cv.Set((int)mouth.X + f.Facing, (int)mouth.Y - 1 + (p.Mouth > 0.3f ? 0 : 1), Pal.White);
        Body.Eyes(cv, L(2.6f, 1.4f), f, p.Eyes, st.EyeColor);
    }
}
