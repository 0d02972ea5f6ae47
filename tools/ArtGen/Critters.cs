/*
 * Draws the sprite sheets of a flyer, a mole, a bomb and two floor traps directly from masks,
 * lines and single pixels. Build asks one method per subject for a Sheet and hands it to the
 * Output. Those methods tag animations with callbacks that turn a frame number into values such as
 * height, tilt or flame, from which a drawing method makes a fresh Canvas. Drawing runs back to
 * front, since later paint covers earlier, and a Mask is cleared and reused between shapes. Random
 * details are seeded from the arguments, so a frame comes out the same on each run.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>The enemies that are not built on the two-legged rig: the flyer, the mole and the bomb.</summary>
internal static class Critters
{
    public static void Build(Output o)
    {
        o.Add(Flyer());
        o.Add(MoleSheet());
        o.Add(BombSheet());
        o.Add(SpikeTrap());
        o.Add(FireVent());
    }

    // ---- traps --------------------------------------------------------------------------------------------

    /// <summary>Spikes in a floor plate: h is how far they stand out (0 hidden .. 1 fully up).</summary>
    private static Canvas Spikes(float h, bool warn, int shake)
    {
        // The spikes are painted first and the plate after them, so the plate hides their feet at
        // y 35 and they seem to come out of its slots.
        var c = new Canvas(48, 40);
        var m = new Mask(48, 40);
        if (h > 0)
        {
            for (int k = 0; k < 5; k++)
            {
                float x = 8 + k * 8;
                // Odd spikes are 4 pixels taller, which staggers the row: at h = 1 the tips reach
                // y 8 and y 4, while at h = 0.08 they stand only about two pixels above the
                // plate's top edge at 34.
                float top = 34 - h * (26 + (k % 2) * 4);
                m.Tri(new(x - 3.8f, 35), new(x + 3.8f, 35), new(x, top));
            }
            m.Paint(c, Ramps.Iron with { Base = Pal.WolfMid, Light = Pal.WolfPale, Dark = Pal.WolfGrey, Deep = Pal.Ink });
            // The glints sit at y 11, worked out for full height and not from h, so they are drawn
            // only when the spikes are nearly all the way up. Stepping by two picks the three
            // shorter spikes.
            if (h > 0.9f) for (int k = 0; k < 5; k += 2) c.Set(8 + k * 8, (int)(35 - (26 + (k % 2) * 4)) + 2, Pal.White);
        }
        // Only the plate and its slots move with shake. At a shake of 1 or -1 the plate and its
        // outline still fit the 48 pixel width, but a larger value would cut off one side.
        m.Clear().Rect(2 + shake, 34, 44, 5);
        m.Paint(c, Ramps.Stone);
        for (int k = 0; k < 5; k++)
        {
            int x = 8 + k * 8 + shake;
            c.Rect(x - 2, 35, 5, 2, warn ? Pal.Red : Pal.Ink);
            if (warn) c.Set(x, 35, Pal.Gold);
        }
        return c;
    }

    private static Sheet SpikeTrap()
    {
        var s = new Sheet("spike_trap", 48, 40, 24, 39) { Description = "trap: floor spikes; idle hidden, warning glows and rattles, trigger thrusts up (hit frame 1)" };
        s.Tag("idle", 1, 500, _ => Spikes(0, false, 0));
        // Even frames show the tips, lit slots and a shift to the right; odd frames hide the
        // spikes, darken the slots and shift left. The frame count must stay even for the rattle
        // to loop evenly.
        s.Tag("warning", 4, 80, i => Spikes(i % 2 == 0 ? 0.08f : 0, i % 2 == 0, i % 2 == 0 ? 1 : -1));
        // The spikes are fully up on frames 1 and 2 and then sink in steps. The long hold of 300
        // belongs to frame 1, the hit frame, so the duration test, the height table and hitFrame
        // must move together.
        s.Tag("trigger", 6, i => i == 1 ? 300 : 70, i => Spikes(i switch { 0 => 0.6f, 1 => 1f, 2 => 1f, 3 => 0.7f, 4 => 0.35f, _ => 0.1f }, false, 0), loop: false, hitFrame: 1);
        return s;
    }

    /// <summary>A grate in the floor that breathes fire: flame height 0..1.</summary>
    private static Canvas Vent(float flame, bool glow, float phase)
    {
        var c = new Canvas(40, 96);
        var m = new Mask(40, 96);
        if (flame > 0)
        {
            float h = flame * 80;
            for (int k = -1; k <= 1; k++)
            {
                // Each of the three tongues is a spine of six points rising from the grate at y
                // 88. At full flame the middle one ends at y 8 and the outer two, at 0.7 of the
                // height, at y 32.
                var pts = new Vector2[6];
                for (int i = 0; i < 6; i++)
                {
                    float t = i / 5f;
                    // The sway is multiplied by t, so the root stays put and the tip swings up to
                    // 3 pixels. 6.283 is a full turn, so phase 0 and phase 1 give the same shape,
                    // and k * 0.3 keeps the tongues out of step.
                    pts[i] = new Vector2(20 + k * 5 + M.Sin((phase + t * 0.8f + k * 0.3f) * 6.283f) * 3 * t, 88 - t * h * (k == 0 ? 1 : 0.7f));
                }
                m.Clear().Chain(pts, k == 0 ? 8 : 5.5f, 1f);
                m.Flat(c, Pal.Fire);
                // The hotter cores follow the lower part of the same spine: four points cover the
                // bottom 60% and two points the bottom 20%. They need masks of their own because m
                // still holds the outer flame, which clips them so that no core colour spills past
                // its edge.
                new Mask(40, 96).Chain(pts.AsSpan(0, 4), k == 0 ? 5.5f : 3.5f, 0.8f).Intersect(m).Flat(c, Pal.Gold);
                new Mask(40, 96).Chain(pts.AsSpan(0, 2), k == 0 ? 3f : 2f, 1f).Intersect(m).Flat(c, Pal.Ember);
            }
        }
        // Painted after the fire, so the flames appear to rise from behind the grate.
        m.Clear().Rect(4, 88, 32, 6);
        m.Paint(c, Ramps.Iron with { Base = Pal.WolfGrey, Light = Pal.WolfMid, Dark = Pal.WolfDark, Deep = Pal.Ink });
        for (int x = 8; x < 34; x += 4) c.Rect(x, 89, 2, 4, glow ? (x / 4 % 2 == 0 ? Pal.Gold : Pal.Fire) : Pal.Ink);
        // Sparks appear only before the blast. Each climbs 8 pixels and wraps: at phase 0 they sit
        // at y 86, 83, 80 and 85, and each quarter of phase lifts them by 2, so the four warning
        // frames loop without a jump.
        if (glow && flame == 0)
            for (int k = 0; k < 4; k++) c.Set(10 + k * 6, 86 - (int)(phase * 8 + k * 3) % 8, Pal.Fire);
        return c;
    }

    private static Sheet FireVent()
    {
        var s = new Sheet("fire_vent", 40, 96, 20, 94) { Description = "trap: a fire vent; warning glows, trigger blasts a column of fire (Fire damage, hit frame 1)" };
        s.Tag("idle", 2, 300, i => Vent(0, false, i / 2f));
        s.Tag("warning", 4, 90, i => Vent(0, true, i / 4f));
        // The flame dips to 0.95 between two full frames, which makes the column flicker before it
        // dies down. The vent glows throughout, but the sparks stay off because the flame is never
        // exactly 0 here.
        s.Tag("trigger", 8, i => i == 1 ? 90 : 70, i => Vent(i switch { 0 => 0.4f, 1 => 1f, 2 => 0.95f, 3 => 1f, 4 => 0.9f, 5 => 0.6f, 6 => 0.3f, _ => 0.1f }, true, i / 8f), loop: false, hitFrame: 1);
        return s;
    }

    // ---- flyer -------------------------------------------------------------------------------------------

    private const int FlyW = 72, FlyH = 60;
    /// <summary>
    /// The origin matches the pivot given to the flyer's Sheet; if only one of them is moved, the
    /// sprite is drawn away from its pivot.
    /// </summary>
    private static readonly Frame FlyF = new(FlyW / 2, FlyH / 2, -1);
    private static readonly Ramp BatFur = new(Pal.Ink, Pal.Night, Pal.Dusk, Pal.Steel);
    private static readonly Ramp Membrane = new(Pal.Ink, Pal.BloodDark, Pal.Violet, Pal.Steel);

    /// <summary>A gloomwing in flight: wing angle (90 up, 180 back, 250 down), body tilt, mouth and eye state.</summary>
    private static Canvas Bat(float wing, float tilt, float mouth, Eye eyes, float bob = 0)
    {
        // Body points go through B, which applies both tilt and bob, whereas the wing points get
        // only the bob. A pose that tilts the body must therefore set its wing angle separately.
        var f = FlyF;
        var cv = new Canvas(FlyW, FlyH);
        var m = new Mask(FlyW, FlyH);
        var o = new Vector2(0, bob);
        Vector2 B(float u, float v) => f.S(o + Frame.Turn(new Vector2(u, v), tilt));
        void Wing(float ang, Ramp r, Vector2 root)
        {
            // arm out to the wrist, then three long fingers with the membrane scalloped between them
            var wrist = root + Frame.Dir(ang - 12) * 12f;
            // The three fingers fan out from the wrist at 8, 45 and 85 degrees past the wing
            // angle. The outline runs along their tips and back to a fixed point on the body.
            var tip = wrist + Frame.Dir(ang + 8) * 16f;
            var mid = wrist + Frame.Dir(ang + 45) * 15f;
            var low = wrist + Frame.Dir(ang + 85) * 12f;
            // Takes the midpoint between two finger tips and pulls it 4 units towards the wrist,
            // which gives the trailing edge its scallops.
            Vector2 Notch(Vector2 a, Vector2 b) => Vector2.Lerp(a, b, 0.5f) + Vector2.Normalize(wrist - Vector2.Lerp(a, b, 0.5f)) * 4f;
            var back = new Vector2(-7, -3);
            m.Clear().Poly([f.S(o + root), f.S(o + wrist), f.S(o + tip), f.S(o + Notch(tip, mid)), f.S(o + mid), f.S(o + Notch(mid, low)), f.S(o + low), f.S(o + Notch(low, back)), f.S(o + back)]);
            m.Paint(cv, r);
            // arm and finger bones
            uint bone = r.Light;
            cv.Line(f.S(o + root), f.S(o + wrist), bone);
            cv.Line(f.S(o + wrist), f.S(o + tip), bone);
            cv.Line(f.S(o + wrist), f.S(o + mid), bone);
            cv.Line(f.S(o + wrist), f.S(o + low), bone);
            var claw = f.S(o + wrist);
            cv.Set((int)claw.X, (int)claw.Y - 1, Pal.WolfPale);
        }
        // The far wing lags by 25 degrees and uses the darker ramp, so it stays visible beside the
        // near one. It is drawn before the body, and the near wing comes last, over everything.
        Wing(wing - 25, Membrane.Back, new Vector2(-1, 4));
        // tail and feet
        m.Clear().Capsule(B(-6, -3), B(-10, -8), 1.6f, 0.8f).Capsule(B(-1, -6), B(-2, -10), 1.2f).Capsule(B(2, -6), B(2, -10), 1.2f);
        m.Paint(cv, BatFur.Back);
        m.Clear().Ellipse(B(-1, 0), 8.5f, 7.5f, -tilt).Capsule(B(-6, -1), B(4, 2), 6f);
        m.Paint(cv, BatFur);
        // The copy must be taken before m is cleared, as it clips the belly patch to the body. The
        // patch is shaded without an outline so that it reads as a marking.
        var body = m.Copy();
        m.Clear().Ellipse(B(2, -2), 3.5f, 4f).Intersect(body);
        m.Shade(cv, Ramps.Violet with { Base = Pal.Steel, Light = Pal.Sky });
        // head with ears and snout
        m.Clear().Tri(B(3, 9), B(5, 15), B(7.5f, 8)).Tri(B(6.5f, 8), B(10, 14), B(10, 6.5f));
        m.Paint(cv, BatFur);
        m.Clear().Circle(B(7, 5), 4.6f).Capsule(B(8, 3), B(12, 2.5f - mouth * 2), 2.4f, 1.6f);
        // The lower jaw exists only above 0.2, the same limit that guards the mouth pixels and
        // fang below, and it drops further as mouth grows.
        if (mouth > 0.2f) m.Capsule(B(8, 1.5f), B(11.5f, 0.5f - mouth * 2.5f), 1.6f, 1.1f);
        m.Paint(cv, BatFur);
        var ear = B(6.2f, 11);
        cv.Set((int)ear.X, (int)ear.Y, Pal.Blood);
        if (mouth > 0.2f)
        {
            var q = B(10, 1.5f - mouth);
            cv.Set((int)q.X, (int)q.Y, Pal.BloodDark);
            cv.Set((int)q.X - f.Facing, (int)q.Y, Pal.BloodDark);
            var fang = B(11, 1f - mouth);
            cv.Set((int)fang.X, (int)fang.Y, Pal.White);
        }
        var e = B(9, 5.5f);
        // Dead and closed eyes are ink, angry ones ember, and the remaining states, open and hurt,
        // red. The second pixel lies on the side away from the facing direction.
        uint ec = eyes == Eye.Dead || eyes == Eye.Closed ? Pal.Ink : eyes == Eye.Angry ? Pal.Ember : Pal.Red;
        cv.Set((int)e.X, (int)e.Y, ec);
        cv.Set((int)e.X - f.Facing, (int)e.Y, eyes == Eye.Angry ? Pal.Gold : Pal.Blood);
        Wing(wing, Membrane, new Vector2(1, 4));
        return cv;
    }

    private static Sheet Flyer()
    {
        var s = new Sheet("gloomwing", FlyW, FlyH, FlyW / 2, FlyH / 2)
        {
            Facing = "left", Description = "flyer: a bat-winged gloomwing; pivot at the body's centre, not the feet",
        };
        float[] flap = [75, 110, 160, 215, 185, 125];
        // The bob runs 0, -0.7, -1.4, -1.4, -0.7, 0, so its first and last frames agree and the
        // loop closes smoothly.
        s.Tag("idle", 6, 90, i => Bat(flap[i], 0, 0, Eye.Open, i < 3 ? -i * 0.7f : -(5 - i) * 0.7f));
        s.Tag("fly", 6, 70, i => Bat(flap[i], 0, 0, Eye.Open, i < 3 ? -i * 0.7f : -(5 - i) * 0.7f));
        // The index i * 3 % 6 gives 0, 3, 0, 3, so the wings snap between 75 and 215 degrees, and
        // the red rim coincides with the 75 degree frames.
        s.Tag("warning", 4, 90, i =>
        {
            var c = Bat(flap[i * 3 % 6], 10, 0.6f, Eye.Angry);
            return i % 2 == 0 ? Fx.Rim(c, Pal.Red) : c;
        });
        float[] dive = [150, 200, 235, 235, 170];
        // The body pitches to -35 for frames 1 to 3, while the mouth opens fully on 2 and 3, so
        // the bite starts on the hit frame.
        s.Tag("attack", 5, i => i == 2 ? 110 : 70, i => Bat(dive[i], i is >= 1 and <= 3 ? -35 : -10, i is 2 or 3 ? 1f : 0.4f, Eye.Angry), loop: false, hitFrame: 2);
        s.Tag("hit", 3, i => i == 0 ? 70 : 100, i =>
        {
            var c = Bat(110 + i * 20, 25 - i * 8, 0.8f, Eye.Hurt);
            return i == 0 ? c.Silhouette(Pal.White) : c;
        }, loop: false);
        s.Tag("dizzy", 6, 110, i => Fx.Stars(Bat(flap[i], 8 * M.Sin(i / 6f * 6.283f), 0.3f, Eye.Hurt), FlyW / 2 - 7, FlyH / 2 - 20, i / 6f));
        s.Tag("death_light", 6, i => i == 5 ? 300 : 90, i => Bat(100 + i * 25, 30 + i * 45, 0.8f, i < 2 ? Eye.Hurt : Eye.Dead, i * 3), loop: false);
        // The first two frames are flat white and ember silhouettes inside a growing burst; the
        // coloured bat returns on frame 2, already turned to 180 degrees.
        s.Tag("death_heavy", 6, i => i == 5 ? 300 : 80, i =>
        {
            var c = Bat(90 + i * 30, 60 + i * 60, 1f, Eye.Dead, i * 4);
            return i < 2 ? Fx.Burst(c.Silhouette(i == 0 ? Pal.White : Pal.Ember), new(FlyW / 2, FlyH / 2), 16 + i * 4, Pal.White, Pal.Gold) : c;
        }, loop: false);
        s.Tag("dead", 1, 1000, _ => Bat(250, 180, 0.5f, Eye.Dead, 18), loop: false);
        return s;
    }

    // ---- mole ---------------------------------------------------------------------------------------------

    private const int MoleW = 72, MoleH = 56;
    private static readonly Frame MoleF = new(MoleW / 2, MoleH - 4, -1);
    private static readonly Ramp MoleFur = new(Pal.Ink, Pal.WolfDark, Pal.BrownDark, Pal.Brown);

    /// <summary>A burrower: up = how far out of its hole (0..1), reach = forward lunge of the claws, flat = lying down.</summary>
    private static Canvas Mole(float up, float reach, float lean, Eye eyes, float mouth = 0, float dirtPhase = 0, bool mound = true)
    {
        var f = MoleF;
        var cv = new Canvas(MoleW, MoleH);
        var m = new Mask(MoleW, MoleH);
        // Height of the body's origin: up 0 gives -14, sunk in the hole, and up 1 gives 8. Values
        // a little above 1 are allowed and lift the mole further, as the attack does with 1.05.
        float h = -14 + up * 22;
        Vector2 B(float u, float v) => f.S(new Vector2(0, h) + Frame.Turn(new Vector2(u, v), -lean));
        // At 0.05 or less no part of the mole is drawn, only the mound, so eyes, mouth, reach and
        // lean then have no effect.
        if (up > 0.05f)
        {
            // far arm
            m.Clear().Capsule(B(-2, 13), B(5 + reach * 0.8f, 8 + reach * 0.2f), 3f, 2.6f);
            m.Paint(cv, MoleFur.Back);
            m.Clear().Ellipse(B(0, 8), 9.5f, 12f, lean).Ellipse(B(-1, 1), 10.5f, 8f);
            m.Paint(cv, MoleFur);
            var body = m.Copy();
            m.Clear().Ellipse(B(4, 6), 5f, 8f, lean).Intersect(body);
            m.Shade(cv, Ramps.Dirt with { Base = Pal.Tan, Light = Pal.Straw });
            // snout and head
            m.Clear().Capsule(B(3, 17), B(11, 15 - mouth), 5f, 2.6f);
            m.Paint(cv, MoleFur);
            m.Clear().Circle(B(12.5f, 15 - mouth), 2f);
            m.Paint(cv, Ramps.Skin with { Base = Pal.SkinShade, Light = Pal.Skin });
            if (mouth > 0.2f)
            {
                var q = B(9, 13 - mouth);
                cv.Line(q, B(6, 13.5f - mouth), Pal.BloodDark);
                var t = B(10, 12.5f - mouth);
                cv.Set((int)t.X, (int)t.Y, Pal.White);
            }
            var e = B(6, 18);
            uint ec = eyes is Eye.Dead or Eye.Closed ? Pal.Ink : eyes == Eye.Angry ? Pal.Gold : Pal.Straw;
            cv.Set((int)e.X, (int)e.Y, ec);
            if (eyes == Eye.Dead) { cv.Set((int)e.X - 1, (int)e.Y - 1, Pal.Ink); cv.Set((int)e.X + 1, (int)e.Y + 1, Pal.Ink); }
            if (eyes == Eye.Angry) cv.Set((int)e.X, (int)e.Y - 1, Pal.Ink);
            // near arm with big pale claws
            var hand = B(8 + reach, 6 + reach * 0.3f);
            m.Clear().Capsule(B(1, 11), hand, 3.4f, 3f);
            m.Paint(cv, MoleFur);
            m.Clear();
            // Claw roots are 1.6 apart and their tips 2.4 apart, so the claws spread.
            for (int c = 0; c < 3; c++)
                m.Capsule(hand + f.D(new Vector2(1.5f, 1.5f - c * 1.6f)), hand + f.D(new Vector2(5f + reach * 0.2f, 1.5f - c * 2.4f)), 1f, 0.5f);
            m.Paint(cv, Ramps.Bone);
        }
        // The mound is drawn after the mole and covers its lower part, which is what makes it
        // appear to stand in a hole.
        if (mound)
        {
            // the hole's mound of dirt in front, with loose clods
            m.Clear().Ellipse(f.S(0, 2), 16f, 5.5f).Ellipse(f.S(-6, 1), 9f, 4.5f).Ellipse(f.S(7, 1), 8f, 4f);
            m.Paint(cv, Ramps.Dirt);
            // The seed comes from dirtPhase, so equal phases give equal clods: phase 0 seeds 31
            // and phase 0.3 seeds 60. Adding or reordering draws from rng changes the clods in all
            // frames.
            var rng = new Rng(31 + (uint)(dirtPhase * 97));
            for (int k = 0; k < 7; k++)
            {
                var p = f.S(rng.Range(-14f, 14f), rng.Range(1f, 6f));
                cv.Set((int)p.X, (int)p.Y, rng.Chance(0.5f) ? Pal.Tan : Pal.BrownDark);
            }
            if (dirtPhase > 0)
                for (int k = 0; k < 5; k++)
                {
                    // Five clods leave at 40 to 140 degrees and move outwards with the phase. The
                    // squared term acts as gravity: the added height peaks near phase 0.375 at
                    // about 5.1 and is down to 2 at phase 1.
                    float a = 40 + k * 25;
                    var p = f.S(Frame.Dir(a) * (8 + dirtPhase * 10) + new Vector2(0, 4 + dirtPhase * 6 - dirtPhase * dirtPhase * 8));
                    cv.Rect((int)p.X, (int)p.Y, 2, 2, k % 2 == 0 ? Pal.Brown : Pal.Tan);
                    cv.Set((int)p.X, (int)p.Y, Pal.Ink);
                }
        }
        return cv;
    }

    private static Sheet MoleSheet()
    {
        var s = new Sheet("mole", MoleW, MoleH, MoleW / 2, MoleH - 4)
        {
            Facing = "left", Description = "burrower: hides in its mound (invulnerable), surfaces to claw",
        };
        s.Tag("hidden", 4, 140, i => Mole(0, 0, 0, Eye.Closed, 0, i == 1 ? 0.3f : 0));
        // Rises in quarters from 0.25 to 1, where idle takes over; the hide tag runs from 0.75
        // down to 0, where hidden takes over. Keep those end values matched or the mole jumps
        // between tags.
        s.Tag("emerge", 4, 70, i => Mole(0.25f + i * 0.25f, 0, -8 + i * 2, Eye.Open, 0, 0.3f + i * 0.2f), loop: false);
        s.Tag("idle", 4, 150, i => Mole(1f - (i % 2) * 0.04f, 0, (i % 2) * 2, Eye.Open));
        s.Tag("run", 4, 100, i => Mole(0.15f + 0.05f * (i % 2), 0, 0, Eye.Closed, 0, 0.3f + 0.2f * (i % 2)));
        // Reach goes -3, 2, 10, 8, 2 and lean follows it, so the mole draws back, strikes on frame
        // 2 and recovers. The slash is added on that frame alone, which must remain the hit frame.
        s.Tag("attack", 5, i => i == 2 ? 110 : 70, i => i switch
        {
            0 => Mole(1f, -3, -10, Eye.Angry, 0.3f),
            1 => Mole(1.05f, 2, 8, Eye.Angry, 1f),
            2 => Fx.Slash(Mole(1.05f, 10, 22, Eye.Angry, 1f), MoleW / 2 - 16, MoleH - 22, 11),
            3 => Mole(1f, 8, 18, Eye.Angry, 0.6f),
            _ => Mole(1f, 2, 6, Eye.Open, 0.2f),
        }, loop: false, hitFrame: 2);
        s.Tag("hide", 4, 70, i => Mole(0.75f - i * 0.25f, 0, 4, Eye.Closed, 0, 0.3f + i * 0.2f), loop: false);
        s.Tag("hit", 3, i => i == 0 ? 70 : 100, i =>
        {
            var c = Mole(1f - i * 0.05f, -2, -18 + i * 6, Eye.Hurt, 0.8f);
            return i == 0 ? c.Silhouette(Pal.White) : c;
        }, loop: false);
        s.Tag("dizzy", 6, 110, i => Fx.Stars(Mole(0.95f, 0, 6 * M.Sin(i / 6f * 6.283f), Eye.Hurt, 0.3f), MoleW / 2 - 8, MoleH - 36, i / 6f));
        s.Tag("death_light", 5, i => i == 4 ? 300 : 90, i => Mole(1f - i * 0.22f, -2, -15 - i * 8, i < 2 ? Eye.Hurt : Eye.Dead, 0.8f), loop: false);
        s.Tag("death_heavy", 6, i => i == 5 ? 300 : 80, i =>
        {
            var c = Mole(1.1f - i * 0.2f, -3, -25 - i * 10, Eye.Dead, 1f, i * 0.2f);
            return i < 2 ? c.Silhouette(i == 0 ? Pal.White : Pal.Ember) : c;
        }, loop: false);
        // With up at 0 only the mound is left, following the last heavy death frame at 0.1.
        s.Tag("dead", 1, 1000, _ => Mole(0, 0, 0, Eye.Dead), loop: false);
        return s;
    }

    // ---- bomb ---------------------------------------------------------------------------------------------

    private static Canvas Bomb(int i, bool warn)
    {
        var cv = new Canvas(32, 40);
        var m = new Mask(32, 40);
        var c = new Vector2(16, 26);
        m.Clear().Circle(c, 9.5f);
        // A warning bomb is red on even frames and dark on odd ones, while a falling bomb stays
        // dark.
        m.Paint(cv, warn && i % 2 == 0 ? Ramps.Blood : Ramps.Night);
        m.Clear().Rect(13, 14, 6, 4);
        m.Paint(cv, Ramps.Iron);
        // glint
        cv.Set(12, 21, Pal.Moon); cv.Set(11, 22, Pal.Moon); cv.Set(12, 22, Pal.White);
        // fuse
        var pts = new[] { new Vector2(16, 14), new Vector2(17, 11), new Vector2(20, 9), new Vector2(21, 6) };
        float burnt = 0.15f * i;
        for (int k = 0; k + 1 < pts.Length; k++) cv.Line(pts[k], pts[k + 1], Pal.Tan);
        // The spark slides from the fuse's tip towards its second point by 0.15 a frame, reaching
        // about (19.2, 8.3) on frame 3. The fuse itself keeps its full length.
        var spark = Vector2.Lerp(pts[3], pts[1], burnt);
        // The seed depends only on the frame number, so the sparks change from frame to frame but
        // match between the fall and warning tags.
        var rng = new Rng((uint)(11 + i * 5));
        for (int k = 0; k < 5; k++)
        {
            var d = V.Dir(rng.Range(0f, 360f)) * rng.Range(1.5f, 4f);
            cv.Set((int)(spark.X + d.X), (int)(spark.Y + d.Y), k % 2 == 0 ? Pal.Gold : Pal.Fire);
        }
        cv.Set((int)spark.X, (int)spark.Y, Pal.White);
        cv.Set((int)spark.X + 1, (int)spark.Y, Pal.Ember);
        cv.Set((int)spark.X, (int)spark.Y - 1, Pal.Ember);
        return cv;
    }

    private static Sheet BombSheet()
    {
        var s = new Sheet("bomb", 32, 40, 16, 36) { Description = "bomb: spawned by the shaman and dropped in the final fight; explodes with effects/explosion" };
        s.Tag("fall", 4, 80, i => Bomb(i, false));
        s.Tag("warning", 4, 80, i => Bomb(i, true));
        return s;
    }
}
