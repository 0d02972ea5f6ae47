/*
 * Draws one posed character into a new canvas, back to front, so that nearer parts cover farther
 * ones. Draw derives torso axes and joints from the pose and calls a helper for each body part;
 * the helpers build shapes in one shared scratch mask, clear it before use, and paint it with
 * ramps, mostly from the Style. Figure positions have y up and pass through Frame.S for points and
 * Frame.D for directions; an offset added after that conversion is in cell pixels with y down.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>
/// Picks the skeleton and its covering: wolf legs have an extra hock joint and fur, human ones end
/// in boots, and only humans get sleeves and a belted tunic.
/// </summary>
internal enum Build { Wolf, Human }
/// <summary>
/// Ghoul has no case in Body.Head and gets the human head through its default.
/// </summary>
internal enum HeadKind { Wolf, Human, Ghoul, Helm, Hood, Goblin }
/// <summary>
/// None matches no case in Body.Weapon, so nothing is drawn. Rock is the only kind drawn after the
/// weapon arm.
/// </summary>
internal enum WeaponKind { None, Sword, Axe, Spear, Bow, Staff, Club, Rock }

/// <summary>How one character looks: proportions, materials and gear.</summary>
internal sealed record Style
{
    public Build Build = Build.Wolf;
    public HeadKind HeadKind = HeadKind.Wolf;
    public WeaponKind Weapon = WeaponKind.None;
    public Ramp Fur = Ramps.FurLight, Ruff = Ramps.FurPale, Cloth = Ramps.RedCloth, Leather = Ramps.Leather;
    public Ramp Metal = Ramps.Iron, Blade = Ramps.Blade, Skin = Ramps.Skin, Hair = Ramps.Blond, Legs = Ramps.Leather;
    public uint EyeColor = Pal.Gold;
    /// <summary>
    /// Segment lengths. Meta, the height of the hock above the paw, matters only for the wolf
    /// build.
    /// </summary>
    public float Thigh = 10, Shin = 9, Meta = 6, Torso = 13, UpperArm = 8, ForeArm = 8;
    /// <summary>Half widths of the chest and pelvis.</summary>
    public float Chest = 7.5f, Pelvis = 5;
    /// <summary>
    /// Scales the thickness of arms and legs; their lengths stay as set above.
    /// </summary>
    public float Limb = 1;
    /// <summary>
    /// These switches do not depend on Build: a human style has a tail unless it sets Tail to
    /// false.
    /// </summary>
    public bool Scarf, Pauldron = true, Bracers = true, Kilt = true, Tail = true, Shield;
    public float WeaponLength = 20;
    /// <summary>Size of the head relative to the heroes'.</summary>
    public float HeadScale = 1;
    public bool Horns, Beard, Sleeves = true, LongHair, Quiver, Strap;
    /// <summary>Distance from the chest to the neck (0: the build's default).</summary>
    public float Neck;
    /// <summary>Size of an axe's or club's head.</summary>
    public float WeaponScale = 1;
    /// <summary>A horsehair plume along the top of a helmet, sweeping back.</summary>
    public bool Crest;
    /// <summary>Size of a shield relative to a round buckler.</summary>
    public float ShieldScale = 1;
}

/// <summary>Draws a posed humanoid (wolf-warrior or human) into a cell.</summary>
internal static class Body
{
    /// <summary>Where the head of the last drawn figure is, in cell pixels (for portraits).</summary>
    [ThreadStatic] public static Vector2 LastHead;

    /// <summary>
    /// The order of the calls is the depth order, so moving one changes what covers what. The mask
    /// is scratch space for this call; the canvas goes to the caller.
    /// </summary>
    public static Canvas Draw(int w, int h, Frame f, Pose p, Style st)
    {
        var cv = new Canvas(w, h);
        var m = new Mask(w, h);
        // With Lean 0 these two axes are straight up and straight forward. Both turn by the same
        // angle, so they stay perpendicular.
        var T = Frame.Turn(new Vector2(0, 1), -p.Lean);      // along the torso
        var F = Frame.Turn(new Vector2(1, 0), -p.Lean);      // forward across the torso
        var hip = p.Hip;
        var chest = hip + T * st.Torso;
        var shoulder = chest + T * 3f + F * 0.5f;
        float neckUp = st.Neck > 0 ? st.Neck : st.Build == Build.Wolf ? 6.5f : 7f;
        var neck = chest + T * neckUp + F * (st.Build == Build.Wolf ? 2.5f : 1f);

        // Equal angles mean no swing. The smear comes first so the figure covers it; its radius is
        // the arm's reach plus the weapon, 8 + 8 + 20 - 2 = 34 with the defaults.
        if (p.SmearFrom != p.SmearTo) Smear(cv, f, shoulder, p.SmearFrom, p.SmearTo, st.UpperArm + st.ForeArm + st.WeaponLength - 2);

        // Far side first.
        var backGrip = p.TwoHands ? Grip(p, st, -4) : p.BackHand;
        // With TwoHands, backGrip lies 4 units back along the handle and BackHand is ignored for
        // this arm; the shield and the bowstring still use BackHand.
        Arm(cv, m, f, shoulder - F * 1.5f, backGrip, st, true, T);
        Leg(cv, m, f, hip - F * 1.2f, p.BackFoot, p.BackToe, st, true);
        if (st.Tail) Tail(cv, m, f, hip - F * 4f + T * 2f, p, st);
        if (st.Quiver)
        {
            // Drawn before the torso, which then hides the part of the quiver that lies behind it.
            var q0 = f.S(chest - F * 3f - T * 3f);
            var q1 = f.S(chest - F * 6f + T * 9f);
            m.Clear().Capsule(q0, q1, 2.4f);
            m.Paint(cv, Ramps.Leather);
            // i & 1 is 1 for -1 as well as for 1, so the outer two red pixels sit one higher than
            // the middle one.
            for (int i = -1; i <= 1; i++) cv.Set((int)q1.X + i * 2, (int)q1.Y - 2 - (i & 1), Pal.Red);
            cv.Line(q1, q1 + f.D(new Vector2(-1, 3)), Pal.Tan);
        }
        // The scarf is split: the loose end goes behind the torso here, and the wrap goes over it
        // further down.
        if (st.Scarf) ScarfTail(cv, m, f, neck, p, st);
        TorsoShape(cv, m, f, hip, chest, T, F, st);
        if (st.Strap)
        {
            // a leather baldric from the near shoulder across the chest, with a bronze buckle
            var a = f.S(chest + T * 4f - F * 3f);
            var b = f.S(hip + T * 4f + F * 5f);
            m.Clear().Capsule(a, b, 1.6f);
            // m holds the strap at this point, so the torso outline is built again in a mask of
            // its own to clip against.
            m.Intersect(TorsoMask(m.W, m.H, f, hip, chest, T, F, st));
            m.Shade(cv, st.Leather);
            var mid = V.Lerp(a, b, 0.45f);
            cv.Set((int)mid.X, (int)mid.Y, Pal.Gold);
            cv.Set((int)mid.X + 1, (int)mid.Y, Pal.Tan);
        }
        // The near leg comes after the torso and before the kilt, which covers the top of it.
        Leg(cv, m, f, hip + F * 1.2f, p.FrontFoot, p.FrontToe, st, false);
        if (st.Kilt) Kilt(cv, m, f, hip, T, F, p, st);
        if (st.Scarf) ScarfWrap(cv, m, f, neck, F, st);
        var headAt = neck + T * 2.5f + F * (st.Build == Build.Wolf ? 2.5f : 1.5f);
        // Overwritten by each Draw and kept per thread, so read it on the drawing thread before
        // the next figure.
        LastHead = f.S(headAt);
        Head(cv, m, f, headAt, p, st);
        // the shield hangs on the far arm, over the body, and the weapon arm passes in front of it
        if (st.Shield) Shield(cv, m, f, p.BackHand + new Vector2(2, 0), st);
        // a thrown rock sits in the palm, in front of the fingers; everything else is gripped behind them
        if (st.Weapon != WeaponKind.Rock) Weapon(cv, m, f, p, st);
        Arm(cv, m, f, shoulder + F * 0.5f, p.FrontHand, st, false, T);
        if (st.Weapon == WeaponKind.Rock) Weapon(cv, m, f, p, st);
        return cv;
    }

    /// <summary>A point along the weapon's handle, d units from the front hand.</summary>
    private static Vector2 Grip(Pose p, Style st, float d) => p.FrontHand + Frame.Dir(p.Weapon) * d;

    /// <summary>
    /// Solves the elbow from shoulder and hand, then layers limb, sleeve, bracer, pauldron and
    /// hand. The hand comes last so that it overlaps the bracer and, on the near arm, the weapon
    /// handle drawn before it.
    /// </summary>
    private static void Arm(Canvas cv, Mask m, Frame f, Vector2 shoulder, Vector2 hand, Style st, bool back, Vector2 T)
    {
        var skin = st.Build == Build.Wolf ? st.Fur : st.Skin;
        var r = back ? skin.Back : skin;
        // Tells the solver which way to bend the elbow, backwards and down. Going through f.D
        // makes it follow the facing.
        var hint = f.D(-T * 0.6f + new Vector2(-1, -0.4f));
        var s = f.S(shoulder);
        var hd = f.S(hand);
        var elbow = V.Ik(s, hd, st.UpperArm, st.ForeArm, hint);
        float k = st.Limb;
        m.Clear().Capsule(s, elbow, 3.2f * k, 2.6f * k).Capsule(elbow, hd, 2.6f * k, 2.2f * k);
        if (st.Build == Build.Human && st.Sleeves)
        {
            // The whole arm is painted in skin first; the sleeve then covers 80% of the upper arm
            // with slightly larger radii, 3.4 against 3.2 at the shoulder, so it hides the skin
            // beneath.
            m.Paint(cv, r);
            m.Clear().Capsule(s, V.Lerp(s, elbow, 0.8f), 3.4f * k, 2.9f * k);
            m.Paint(cv, back ? st.Cloth.Back : st.Cloth);
        }
        else m.Paint(cv, r);
        if (st.Bracers)
        {
            // Covers 35% to 80% of the forearm, leaving elbow and wrist free.
            m.Clear().Capsule(V.Lerp(elbow, hd, 0.35f), V.Lerp(elbow, hd, 0.8f), 2.7f * k);
            m.Paint(cv, back ? st.Leather.Back : st.Leather);
        }
        if (st.Pauldron && !back)
        {
            m.Clear().Ellipse(s + new Vector2(0, 0.8f), 3.5f * k, 3.1f * k);
            m.Paint(cv, st.Metal);
            cv.Set((int)s.X, (int)(s.Y - 1), st.Metal.Light);
        }
        m.Clear().Circle(hd, 2.6f * k);
        m.Paint(cv, r);
        if (st.Build == Build.Wolf)
        {
            // claws
            var dir = Vector2.Normalize(hd - elbow);
            // 3 pixels from the hand's centre lies just outside its 2.6 radius when Limb is 1, so
            // the claw shows beyond the fist.
            cv.Set((int)(hd.X + dir.X * 3f), (int)(hd.Y + dir.Y * 3f), Pal.WolfPale);
        }
    }

    /// <summary>
    /// foot is the anchor: toe turns the paw or boot about it, and the knee is then solved between
    /// the hip and the raised joint, so tilting the foot moves the knee as well.
    /// </summary>
    private static void Leg(Canvas cv, Mask m, Frame f, Vector2 hip, Vector2 foot, float toe, Style st, bool back)
    {
        float k = st.Limb;
        var hipS = f.S(hip);
        if (st.Build == Build.Wolf)
        {
            // Digitigrade: hip, knee (forward), hock (back), paw.
            var hock = foot + Frame.Turn(new Vector2(-2.5f, st.Meta), -toe);
            // With toe 0 and Meta 6 the hock lies 2.5 behind and 6 above the foot. Only hip to
            // hock is solved; the stretch from hock to paw is set by toe.
            var hockS = f.S(hock);
            var knee = V.Ik(hipS, hockS, st.Thigh, st.Shin, f.D(new Vector2(1, 0.2f)));
            var paw = f.S(foot + Frame.Turn(new Vector2(1.5f, 1.3f), -toe));
            var r = back ? st.Fur.Back : st.Fur;
            // The ellipse angle is not converted by the frame, so f.Facing mirrors it here.
            m.Clear().Capsule(hipS, knee, 4.2f * k, 3.2f * k).Capsule(knee, hockS, 2.8f * k, 2.1f * k)
                .Capsule(hockS, paw, 2f * k, 2f * k).Ellipse(paw, 3.4f * k, 2f * k, f.Facing * toe);
            m.Paint(cv, r);
            var tip = f.S(foot + Frame.Turn(new Vector2(4.2f, 0.6f), -toe));
            cv.Set((int)tip.X, (int)tip.Y, back ? Pal.WolfMid : Pal.WolfPale);
        }
        else
        {
            // The ankle sits 1 behind and 2.5 above the foot at toe 0; Meta plays no part here.
            var ankle = foot + Frame.Turn(new Vector2(-1, 2.5f), -toe);
            var ankleS = f.S(ankle);
            var knee = V.Ik(hipS, ankleS, st.Thigh, st.Shin, f.D(new Vector2(1, 0.1f)));
            m.Clear().Capsule(hipS, knee, 3.3f * k, 2.8f * k).Capsule(knee, ankleS, 2.8f * k, 2.3f * k);
            m.Paint(cv, back ? st.Legs.Back : st.Legs);
            // boot
            var toeS = f.S(foot + Frame.Turn(new Vector2(3.2f, 1.2f), -toe));
            m.Clear().Capsule(ankleS, toeS, 2.4f * k, 1.9f * k).Capsule(V.Lerp(knee, ankleS, 0.55f), ankleS, 2.6f * k);
            // Boots use the fixed leather ramp, so Style.Leather does not recolour them.
            m.Paint(cv, back ? Ramps.Leather.Back : Ramps.Leather);
        }
    }

    /// <summary>
    /// Repeats the shapes of TorsoShape in a fresh mask. Keep the two in step, or the strap is
    /// clipped to an outline that differs from the drawn body.
    /// </summary>
    private static Mask TorsoMask(int w, int h, Frame f, Vector2 hip, Vector2 chest, Vector2 T, Vector2 F, Style st)
    {
        float ang = Across(f, T);
        return new Mask(w, h)
            .Ellipse(f.S(hip + T * 1f), st.Pelvis, 4.6f, ang)
            .Capsule(f.S(hip + T * 2f), f.S(chest), st.Pelvis + 0.5f, st.Chest - 1.5f)
            .Ellipse(f.S(chest + T * 1f + F * 0.8f), st.Chest, 8f * st.Chest / 7.5f, ang);
    }

    private static void TorsoShape(Canvas cv, Mask m, Frame f, Vector2 hip, Vector2 chest, Vector2 T, Vector2 F, Style st)
    {
        float ang = Across(f, T);
        // The chest ellipse grows in height with its width: 8 at Chest 7.5, 9.6 at Chest 9.
        m.Clear()
            .Ellipse(f.S(hip + T * 1f), st.Pelvis, 4.6f, ang)
            .Capsule(f.S(hip + T * 2f), f.S(chest), st.Pelvis + 0.5f, st.Chest - 1.5f)
            .Ellipse(f.S(chest + T * 1f + F * 0.8f), st.Chest, 8f * st.Chest / 7.5f, ang);
        var body = st.Build == Build.Wolf ? st.Fur : st.Cloth;
        m.Paint(cv, body);
        // Copied because m is reused at once; the copy clips the fur patch or the belt to the
        // body.
        var torso = m.Copy();
        if (st.Build == Build.Wolf)
        {
            // Pale chest fur, jagged at its lower end.
            var c = f.S(chest + F * 4f + T * 1f);
            m.Clear().Ellipse(c, 4.2f, 6.5f, ang);
            var low = f.S(chest + F * 4.5f - T * 5f);
            m.Tri(low + new Vector2(-2.5f, -1), low + new Vector2(2.5f, -1), low + new Vector2(0, 3));
            m.Intersect(torso);
            m.Shade(cv, st.Ruff);
            // A few fur tufts on the back.
            for (int i = 0; i < 3; i++)
            {
                // i = 0, 1, 2 places the tufts 2, -1.5 and -5 units along the torso from the
                // chest; the tip then goes back and down, past the outline.
                var b = f.S(chest - F * (st.Chest - 0.5f) + T * (2f - i * 3.5f));
                var tip = b + f.D(-F * 2.2f - T * 1.2f);
                cv.Set((int)tip.X, (int)tip.Y, Pal.Ink);
            }
        }
        else
        {
            // Tunic hem and a belt line.
            m.Clear().Capsule(f.S(hip + T * 3.5f + F * 5f), f.S(hip + T * 3.5f - F * 5f), 1.2f).Intersect(torso);
            m.Shade(cv, st.Leather);
        }
    }

    /// <summary>The ellipse rotation that puts an ellipse's second radius along a forward/up direction.</summary>
    private static float Across(Frame f, Vector2 along)
    {
        // Pixel y points down, hence -d.Y. An upright torso gives d = (0, -1) and an angle of 0; d
        // = (1, 0) gives 90 degrees.
        var d = f.D(along);
        return M.Atan2(d.X, -d.Y) * 180f / M.Pi;
    }

    private static void Kilt(Canvas cv, Mask m, Frame f, Vector2 hip, Vector2 T, Vector2 F, Pose p, Style st)
    {
        // The waist follows the torso axes, but the hem is measured down from the hip's height, so
        // it stays nearly level when the torso leans.
        var wf = hip + T * 3.5f + F * (st.Pelvis + 0.8f);
        var wb = hip + T * 3.5f - F * (st.Pelvis + 0.8f);
        // 6.283 is a full turn in radians, so Flutter from 0 to 1 makes one swing; at 0.25 the
        // back corner moves 1.2 units and the front one 0.6.
        float sway = M.Sin(p.Flutter * 6.283f) * 1.2f;
        var bf = new Vector2(wf.X + 1.5f + sway * 0.5f, hip.Y - 6.5f);
        var bb = new Vector2(wb.X - 1.5f + sway, hip.Y - 6f);
        var mid = V.Lerp(bf, bb, 0.5f) + new Vector2(0, -1.5f);
        // The middle of the hem is 1.5 lower than the line between its corners, and the points
        // halfway to it are raised by 1.8, which gives a zigzag edge.
        m.Clear().Poly([f.S(wf), f.S(wb), f.S(bb), f.S(V.Lerp(bb, mid, 0.5f) + new Vector2(0, 1.8f)), f.S(mid), f.S(V.Lerp(mid, bf, 0.5f) + new Vector2(0, 1.8f)), f.S(bf)]);
        m.Paint(cv, st.Cloth);
        // belt
        m.Clear().Capsule(f.S(wf + new Vector2(0.5f, 0.5f)), f.S(wb + new Vector2(-0.5f, 0.5f)), 1.5f);
        m.Paint(cv, st.Leather);
        var buckle = f.S(wf + new Vector2(-1.2f, 0.5f));
        cv.Set((int)buckle.X, (int)buckle.Y, Pal.Gold);
    }

    private static void ScarfWrap(Canvas cv, Mask m, Frame f, Vector2 neck, Vector2 F, Style st)
    {
        m.Clear().Capsule(f.S(neck + F * 2.5f + new Vector2(0, -1)), f.S(neck - F * 3.5f + new Vector2(0, 0.5f)), 2.4f);
        m.Paint(cv, st.Cloth);
    }

    private static void ScarfTail(Canvas cv, Mask m, Frame f, Vector2 neck, Pose p, Style st)
    {
        var pts = new Vector2[6];
        // A negative Lean or a hip above 24 lifts the loose end: hip 34 and Lean 0 give 1.5. The
        // clamp at 3 keeps 4 - lift positive, so apart from the wave the end still hangs below the
        // start.
        float lift = Math.Clamp(-p.Lean * 0.1f + (p.Hip.Y - 24) * 0.15f, -3, 3);
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i / (float)(pts.Length - 1);
            // Multiplying by t holds the neck end still and lets the tip move most.
            float wave = M.Sin((p.Flutter + t * 0.8f) * 6.283f) * 1.6f * t;
            pts[i] = f.S(neck + new Vector2(-3.5f - t * 11f, -1.5f - t * (4f - lift) + wave));
        }
        m.Clear().Chain(pts, 2.1f, 1.1f);
        m.Paint(cv, st.Cloth.Back);
    }

    private static void Tail(Canvas cv, Mask m, Frame f, Vector2 root, Pose p, Style st)
    {
        var pts = new Vector2[6];
        var d = Frame.Dir(180 - p.Tail);
        var pos = root;
        for (int i = 0; i < pts.Length; i++)
        {
            // The point is stored before the turn, so the root stays put. The turn is 10 degrees
            // plus or minus 6, so the curl never reverses; five steps of 3.2 make a tail 16 units
            // long.
            pts[i] = f.S(pos);
            float sway = M.Sin((p.Flutter + i * 0.15f) * 6.283f) * 6f;
            d = Frame.Turn(d, 10f + sway);   // curls downwards towards the tip
            pos += d * 3.2f;
        }
        m.Clear();
        // One radius per point, thickest in the middle: the loop reads r up to the last index of
        // pts, so a longer tail needs more entries here.
        float[] r = [2.2f, 3.2f, 3.8f, 3.6f, 2.8f, 1.6f];
        for (int i = 0; i + 1 < pts.Length; i++) m.Capsule(pts[i], pts[i + 1], r[i], r[i + 1]);
        m.Paint(cv, st.Fur.Back);
        var tail = m.Copy();
        // Cut to the tail so that the pale tip never widens its outline.
        m.Clear().Circle(pts[^1], 3.6f).Intersect(tail);
        m.Shade(cv, st.Ruff.Back);
    }

    private static void Head(Canvas cv, Mask m, Frame f, Vector2 c, Pose p, Style st)
    {
        float a = p.Head;
        // Head shapes are laid out in their own coordinates, u towards the nose and v up; f.L
        // places them around c at the head's angle, so the drawing code need not deal with the
        // tilt.
        Vector2 L(float u, float v) => f.L(c, a, u, v);
        switch (st.HeadKind)
        {
            case HeadKind.Wolf: WolfHead(cv, m, f, L, p, st); break;
            // Only this head and the next two are scaled; the wolf and human ones ignore
            // HeadScale.
            case HeadKind.Helm: Heads.Helm(cv, m, Scaled(L, st.HeadScale), p, st); break;
            case HeadKind.Hood: Heads.Hood(cv, m, Scaled(L, st.HeadScale), p, st); break;
            case HeadKind.Goblin: Heads.Goblin(cv, m, f, Scaled(L, st.HeadScale), p, st); break;
            default: HumanHead(cv, m, f, L, p, st); break;
        }
    }

    /// <summary>
    /// Scales positions only, not the radii used with them: with k 0.5, (4, 2) becomes l(2, 1).
    /// </summary>
    private static Func<float, float, Vector2> Scaled(Func<float, float, Vector2> l, float k) => (u, v) => l(u * k, v * k);

    private static void WolfHead(Canvas cv, Mask m, Frame f, Func<float, float, Vector2> L, Pose p, Style st)
    {
        // far ear
        m.Clear().Tri(L(-3.5f, 2.5f), L(-6.5f, 9.5f), L(-0.5f, 4f));
        m.Paint(cv, st.Fur.Back);
        // ruff behind the head
        m.Clear();
        // Four spikes step down the back of the head. Their roots spread 2.5 pixels up and down in
        // the cell, whatever the tilt of the head.
        for (int i = 0; i < 4; i++)
        {
            var b = L(-3.5f + i * 0.8f, 1.5f - i * 2.6f);
            m.Tri(b + new Vector2(0, -2.5f), b + new Vector2(0, 2.5f), L(-8.5f + i * 0.6f, 0.5f - i * 2.8f));
        }
        m.Circle(L(-2.5f, -2.5f), 4f);
        m.Paint(cv, st.Ruff);
        // skull, muzzle, jaw
        float open = p.Mouth;
        m.Clear().Ellipse(L(0, 0.5f), 5.6f, 5f).Capsule(L(3f, -0.5f), L(9f, -1.2f), 3.1f, 2.1f);
        // The front end of the jaw drops 3 units at Mouth 1, from -3.6 to -6.6.
        m.Capsule(L(0f, -3f), L(6.5f, -3.6f - open * 3f), 2.2f, 1.3f);
        m.Paint(cv, st.Fur);
        var head = m.Copy();
        // pale muzzle and cheek
        m.Clear().Capsule(L(3.5f, -2.2f), L(9f, -2.2f), 1.6f, 1.2f).Capsule(L(-1.5f, -2.5f), L(2f, -3.5f), 2f).Intersect(head);
        m.Shade(cv, st.Ruff);
        if (open > 0.2f)
        {
            // mouth gap with a fang
            for (float u = 3f; u <= 8.5f; u += 0.5f)
            {
                // t runs from 0 at u = 3 to 1 at u = 8.5, so the gap is narrowest at the hinge and
                // widest near the nose: at Mouth 1 the lower row ends at -2.9 - 2.2 = -5.1.
                float t = (u - 3f) / 5.5f;
                var q = L(u, -2.4f - t * open * 1.8f);
                cv.Set((int)q.X, (int)q.Y, Pal.BloodDark);
                var q2 = L(u, -2.9f - t * open * 2.2f);
                cv.Set((int)q2.X, (int)q2.Y, Pal.Blood);
            }
            var fang = L(7.5f, -2.6f);
            cv.Set((int)fang.X, (int)fang.Y, Pal.White);
        }
        // near ear
        m.Clear().Tri(L(-2f, 3.5f), L(-4.5f, 10.5f), L(1.2f, 4.5f));
        m.Paint(cv, st.Fur);
        var inner = L(-2.2f, 6f);
        cv.Set((int)inner.X, (int)inner.Y, st.Fur.Deep);
        // nose
        var nose = L(9.6f, -0.6f);
        cv.Set((int)nose.X, (int)nose.Y, Pal.Ink);
        cv.Set((int)nose.X, (int)nose.Y + 1, Pal.Ink);
        Eyes(cv, L(2.6f, 1.6f), f, p.Eyes, st.EyeColor);
    }

    private static void HumanHead(Canvas cv, Mask m, Frame f, Func<float, float, Vector2> L, Pose p, Style st)
    {
        // hair behind
        m.Clear().Ellipse(L(-1.5f, 1.2f), 5.2f, 5f).Capsule(L(-3.5f, 0), L(-4.5f, -3.5f), 2.2f);
        // Added before the paint so that the long strands and the hair at the back form one shape.
        if (st.LongHair) m.Capsule(L(-3f, 0), L(-5f, -11f), 3f, 2.2f).Capsule(L(-1f, -2f), L(-2f, -9f), 2.2f, 1.6f);
        m.Paint(cv, st.Hair);
        m.Clear().Ellipse(L(0.5f, 0), 4.5f, 4.8f).Circle(L(4.3f, -0.5f), 1.3f).Capsule(L(1f, -3f), L(3f, -3.8f), 1.8f);
        m.Paint(cv, st.Skin);
        // fringe
        m.Clear().Ellipse(L(0, 3.2f), 5.2f, 2.6f).Tri(L(2f, 4f), L(5.2f, 2.2f), L(1.5f, 1.5f));
        m.Paint(cv, st.Hair);
        if (p.Mouth > 0.3f)
        {
            var q = L(3.6f, -2.8f);
            cv.Set((int)q.X, (int)q.Y, Pal.BloodDark);
        }
        // The eyes are drawn in ink here; Style.EyeColor has no effect on this head.
        Eyes(cv, L(2.4f, 0.6f), f, p.Eyes, Pal.Ink);
    }

    internal static void Eyes(Canvas cv, Vector2 e, Frame f, Eye kind, uint color)
    {
        // The point is truncated to one pixel and the pattern built around it. back steps away
        // from the nose, so the patterns mirror with the facing.
        int x = (int)e.X, y = (int)e.Y, back = -f.Facing;
        switch (kind)
        {
            case Eye.Open:
                cv.Set(x, y, color);
                cv.Set(x, y - 1, Pal.Ink);
                cv.Set(x + back, y - 1, Pal.Ink);
                break;
            // The ink pixels sit one row higher at the back, so the brow slopes down towards the
            // nose.
            case Eye.Angry:
                cv.Set(x, y, color);
                cv.Set(x + back, y, color);
                cv.Set(x, y - 1, Pal.Ink);
                cv.Set(x + back, y - 2, Pal.Ink);
                cv.Set(x - back, y - 1, Pal.Ink);
                break;
            case Eye.Closed:
                cv.Set(x, y, Pal.Ink);
                cv.Set(x + back, y, Pal.Ink);
                break;
            case Eye.Hurt:
                cv.Set(x, y, Pal.Ink);
                cv.Set(x + back, y - 1, Pal.Ink);
                cv.Set(x + back, y + 1, Pal.Ink);
                break;
            case Eye.Dead:
                cv.Set(x, y, Pal.Ink);
                cv.Set(x + back, y - 1, Pal.Ink);
                cv.Set(x - back, y - 1, Pal.Ink);
                cv.Set(x + back, y + 1, Pal.Ink);
                cv.Set(x - back, y + 1, Pal.Ink);
                break;
        }
    }

    private static void Shield(Canvas cv, Mask m, Frame f, Vector2 at, Style st)
    {
        var c = f.S(at + new Vector2(1, 0));
        float k = st.ShieldScale;
        m.Clear().Ellipse(c, 5.5f * k, 8.5f * k);
        m.Paint(cv, st.Metal);
        // Holds the whole shield outline, not just the edge, and clips both the boards and the
        // stripe.
        var rim = m.Copy();
        // A fixed 1.3 is taken off both radii, so the metal edge keeps its width at any
        // ShieldScale: at 1 the boards are 4.2 by 7.2.
        m.Clear().Ellipse(c, 5.5f * k - 1.3f, 8.5f * k - 1.3f).Intersect(rim);
        m.Paint(cv, Ramps.Wood);
        // a painted stripe across the boards, and the iron boss
        m.Clear().Capsule(c + new Vector2(0, -8.5f * k), c + new Vector2(0, 8.5f * k), 1.2f * k).Intersect(rim);
        m.Shade(cv, st.Cloth);
        m.Clear().Circle(c, 2f * k);
        m.Paint(cv, st.Metal);
        cv.Set((int)c.X, (int)c.Y - 1, st.Metal.Light);
    }

    private static void Weapon(Canvas cv, Mask m, Frame f, Pose p, Style st)
    {
        // Weapon parts are placed from the front hand, with d along the handle and perp across it,
        // so one angle turns the whole weapon.
        var d = Frame.Dir(p.Weapon);
        var hand = p.FrontHand;
        var perp = Frame.Turn(d, 90);
        float L = st.WeaponLength;
        switch (st.Weapon)
        {
            case WeaponKind.Sword:
            {
                var guard = hand + d * 2.2f;
                var tip = hand + d * (L + 2f);
                // The blade capsule ends at L - 1 and the point starts at L - 2; the overlap
                // closes the joint. With L 20 the tip is 22 from the hand.
                m.Clear().Capsule(f.S(guard), f.S(hand + d * (L - 1f)), 1.7f, 1.4f).Tri(f.S(hand + d * (L - 2f) + perp * 1.5f), f.S(hand + d * (L - 2f) - perp * 1.5f), f.S(tip));
                m.Paint(cv, st.Blade);
                // fuller along the blade
                cv.Line(f.S(guard + d * 1.5f), f.S(hand + d * (L - 3f)), st.Blade.Light);
                m.Clear().Capsule(f.S(guard + perp * 3f), f.S(guard - perp * 3f), 1.1f);
                m.Paint(cv, Ramps.Gold);
                m.Clear().Capsule(f.S(hand - d * 2.5f), f.S(hand + d * 1.5f), 1.1f).Circle(f.S(hand - d * 3.2f), 1.4f);
                m.Paint(cv, Ramps.Leather);
                break;
            }
            case WeaponKind.Axe:
            {
                var end = hand + d * (L - 4f);
                float ws = st.WeaponScale;
                // The handle thickens with the square root of the scale: at 4 the head is four
                // times as large but the handle twice as thick. Its length depends on WeaponLength
                // alone.
                m.Clear().Capsule(f.S(hand - d * 4f), f.S(end + d * 2f), 1.2f * MathF.Sqrt(ws));
                m.Paint(cv, Ramps.Wood);
                // The blade faces forward of the swing (perp side), a bearded crescent.
                var e1 = end + perp * 1f;
                var dd = d * ws;
                var pp = perp * ws;
                m.Clear().Poly([f.S(end + dd * 2.5f + pp * 0.5f), f.S(end + dd * 4.5f + pp * 6.5f), f.S(end + dd * 1f + pp * 8.5f),
                    f.S(end - dd * 3.5f + pp * 7.5f), f.S(end - dd * 4f + pp * 5f), f.S(end - dd * 1.5f + pp * 0.5f)]);
                m.Paint(cv, st.Blade);
                cv.Line(f.S(end + dd * 3.8f + pp * 6.8f), f.S(end - dd * 3.4f + pp * 7.3f), st.Blade.Light);
                var back = f.S(end - pp * 2.5f);
                // Drawn after the blade to cover its join with the handle, and reaching out on the
                // side opposite the edge.
                m.Clear().Capsule(f.S(e1 - perp * 1f), back, 1.4f * ws, 1.8f * ws);
                m.Paint(cv, st.Metal);
                break;
            }
            case WeaponKind.Spear:
            {
                var tip = hand + d * L;
                m.Clear().Capsule(f.S(hand - d * 10f), f.S(tip - d * 3f), 1.1f);
                m.Paint(cv, Ramps.Wood);
                // The rear corner, 5.5 behind tip, overlaps the shaft, which ends 3 behind it, so
                // no gap opens.
                m.Clear().Poly([f.S(tip - d * 4f + perp * 2f), f.S(tip + d * 2f), f.S(tip - d * 4f - perp * 2f), f.S(tip - d * 5.5f)]);
                m.Paint(cv, st.Blade);
                break;
            }
            case WeaponKind.Club:
            {
                var tip = hand + d * L;
                m.Clear().Capsule(f.S(hand - d * 2f), f.S(tip), 1.6f * st.WeaponScale, 4f * st.WeaponScale);
                m.Paint(cv, Ramps.Wood);
                for (int i = 0; i < 3; i++)
                {
                    // The spots lie 1.5, 4.5 and 7.5 units back from the tip, on alternating
                    // sides.
                    var s = f.S(tip - d * (1.5f + i * 3f) + perp * (i % 2 == 0 ? 3.5f : -3.5f));
                    cv.Set((int)s.X, (int)s.Y, Pal.WolfPale);
                }
                break;
            }
            case WeaponKind.Staff:
            {
                var top = hand + d * L;
                m.Clear().Capsule(f.S(hand - d * 12f), f.S(top), 1.1f);
                m.Paint(cv, Ramps.Wood);
                m.Clear().Circle(f.S(top + d * 1.5f), 2.6f);
                m.Paint(cv, Ramps.Ice);
                break;
            }
            case WeaponKind.Bow:
            {
                // The bow stands across d, the direction of the arrow, 9 units to either side;
                // WeaponLength is not used.
                var top = hand + perp * 9f + d * 2f;
                var bottom = hand - perp * 9f + d * 2f;
                var pts = new Vector2[7];
                for (int i = 0; i < pts.Length; i++)
                {
                    float t = i / (float)(pts.Length - 1);
                    // The sine is 0 at both tips and 1 in the middle, so the bow bulges 4 units
                    // forward at its centre.
                    float bend = M.Sin(t * M.Pi) * 4f;
                    pts[i] = f.S(V.Lerp(bottom, top, t) + d * bend);
                }
                m.Clear().Chain(pts, 1.2f, 1.2f);
                m.Paint(cv, Ramps.Wood);
                // The string runs through BackHand, and the far arm meets it only when TwoHands is
                // off, since Draw otherwise sends that arm to the handle.
                var draw = p.BackHand;
                if (p.Loose) cv.Line(f.S(top), f.S(bottom), Pal.WolfPale);
                else
                {
                    cv.Line(f.S(top), f.S(draw), Pal.WolfPale);
                    cv.Line(f.S(draw), f.S(bottom), Pal.WolfPale);
                    // With the hands 4 units or less apart the bow counts as undrawn and shows the
                    // string alone.
                    if (Vector2.Distance(draw, hand) > 4f)
                    {
                        // the nocked arrow, from the string past the bow
                        var arrowTip = hand + d * 6f;
                        cv.Line(f.S(draw), f.S(arrowTip), Pal.Tan);
                        var at = f.S(arrowTip);
                        cv.Set((int)at.X, (int)at.Y, Pal.Moon);
                        // Minus Facing is one pixel behind the tip, so the barbs trail it
                        // whichever way the figure faces.
                        cv.Set((int)at.X - f.Facing, (int)at.Y - 1, Pal.Steel);
                        cv.Set((int)at.X - f.Facing, (int)at.Y + 1, Pal.Steel);
                        var fl = f.S(draw + d * 1.5f);
                        cv.Set((int)fl.X, (int)fl.Y - 1, Pal.Red);
                        cv.Set((int)fl.X, (int)fl.Y + 1, Pal.Red);
                    }
                }
                break;
            }
            case WeaponKind.Rock:
            {
                // Placed by the hand alone; the weapon angle plays no part.
                m.Clear().Circle(f.S(hand + new Vector2(0.5f, 2f)), 3.4f);
                m.Paint(cv, Ramps.Stone);
                break;
            }
        }
    }

    /// <summary>A crescent of motion behind a swing, around the shoulder.</summary>
    private static void Smear(Canvas cv, Frame f, Vector2 center, float from, float to, float radius)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        var c = f.S(center);
        for (int y = 0; y < cv.H; y++)
            for (int x = 0; x < cv.W; x++)
            {
                var d = new Vector2(x + 0.5f - c.X, y + 0.5f - c.Y);
                float dist = d.Length();
                // A quick skip: the crescent is at most 52% of the radius wide, so pixels inside
                // 35% cannot belong to it.
                if (dist > radius + 1 || dist < radius * 0.35f) continue;
                // angle in forward/up terms
                float ang = V.Angle(new Vector2(d.X * f.Facing, d.Y));
                while (ang < lo - 180) ang += 360;
                while (ang > lo + 180) ang -= 360;
                // The loops above bring ang within 180 degrees of lo, so a range across the wrap
                // compares correctly: with 150 to 210, a pixel at -170 becomes 190 and stays. The
                // arc reaches at most 180 degrees past lo.
                if (ang < lo || ang > hi) continue;
                // The divisor is at least 1, so t stays finite however short the swing.
                float t = (ang - lo) / MathF.Max(1, hi - lo);
                if (from > to) t = 1 - t;   // thickest at the end of the swing
                // From 12% of the radius at the start of the swing to 52% at its end, about 4 to
                // 18 pixels at radius 34. Squaring t keeps the early part thin.
                float width = radius * (0.12f + 0.4f * t * t);
                float inner = radius - width;
                if (dist < inner || dist > radius) continue;
                // Coloured from the outside in: white for the outer 1.5 pixels, Moon as far as 55%
                // of the local width, and Sky for the rest.
                uint col = dist > radius - 1.5f ? Pal.White : dist > radius - width * 0.55f ? Pal.Moon : Pal.A(Pal.Sky, 160);
                cv.Blend(x, y, col);
            }
    }
}
