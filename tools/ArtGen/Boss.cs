/*
 * Builds the boss's sprite sheet by posing one scaled figure and drawing it frame by frame. Build
 * sets up a Kit for the Gudro style, gives it a ready pose, lets it add its common animations,
 * then adds the five attacks and the reaction, death and victory tags before handing the sheet to
 * the Output. Attacks are data: key poses are varied as copies, arranged in one row per attack and
 * paired by index with a hit frame.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>Gudro, the warlord at the end of the road: a horned giant with a great axe, five attacks of rising power.</summary>
internal static class Boss
{
    /// <summary>
    /// The pivot is centred across the cell (88 of 176) and leaves 4 rows below it (132 of 136).
    /// </summary>
    public const int CellW = 176, CellH = 136, PivotX = 88, PivotY = 132;

    public static readonly Style Gudro = Enemies.Brute with
    {
        Weapon = WeaponKind.Axe, WeaponLength = 34, WeaponScale = 2f, Sleeves = false, Neck = 13.5f, Horns = true, Beard = true, Hair = Ramps.Blood, Cloth = Ramps.Blood,
        Legs = Ramps.Night, Metal = Ramps.Night, Blade = Ramps.Blade, EyeColor = Pal.Gold, Skin = Ramps.Skin with { Base = Pal.SkinShade, Light = Pal.Skin, Dark = Pal.Brown, Deep = Pal.BrownDark },
        Thigh = 15, Shin = 14, Torso = 21, Chest = 13, Pelvis = 9, UpperArm = 13, ForeArm = 12, Limb = 1.8f, HeadScale = 1.5f,
    };

    public static void Build(Output o)
    {
        var k = new Enemies.Kit(Gudro, 1.6f, CellW, CellH, PivotX, PivotY);
        k.Ready = k.M.Stand with
        {
            Hip = new(0, 18f), Lean = 10, FrontFoot = new(7, 0), BackFoot = new(-7, 0), FrontHand = new(9, 21), BackHand = new(4, 20),
            TwoHands = true, Weapon = 75, Head = -2, Eyes = Eye.Angry,
        };
        var s = k.NewSheet("gudro", "the boss: horned warlord with a great axe; attack0..attack4 follow comboCount");
        k.Common(s);
        var st = k.M.Stand with { Eyes = Eye.Angry };
        // Key poses of his swings (human units before scaling).
        var high = st with { Hip = new(-1, 18.5f), Lean = -8, FrontHand = new(-3, 38), BackHand = new(-4, 36), Weapon = 140, TwoHands = true, Head = 8, Mouth = 0.4f };
        var low = st with { Hip = new(3, 16f), Lean = 32, FrontHand = new(13, 17), BackHand = new(11, 18), Weapon = -22, TwoHands = true, FrontFoot = new(9, 0), BackFoot = new(-7, 0), Mouth = 1f };
        var side = st with { Hip = new(0, 18.5f), Lean = 4, FrontHand = new(-6, 26), BackHand = new(-4, 27), Weapon = 175, TwoHands = true, Head = 0 };
        var across = st with { Hip = new(3, 18f), Lean = 20, FrontHand = new(14, 26), BackHand = new(11, 26), Weapon = 5, TwoHands = true, FrontFoot = new(9, 0), Mouth = 1f };
        var jab = st with { Hip = new(2, 19f), Lean = 12, FrontHand = new(14, 25), BackHand = new(-3, 22), Weapon = 20, FrontFoot = new(8, 0) };
        var roar = st with { Hip = new(0, 19.5f), Lean = -10, Head = 25, Mouth = 1f, FrontHand = new(9, 30), BackHand = new(-9, 30), Weapon = 70 };
        // Each smear ends within 5 degrees of its pose's Weapon angle, such as 15 for the jab's 20
        // and -25 for the smash's -22, so change both together.
        Pose Smear(Pose p, float a, float b) => p with { SmearFrom = a, SmearTo = b };
        Pose Hold(Pose p) => p with { Mouth = 0.5f };
        Pose Back(Pose p) => Pose.Lerp(k.M.Stand, p, 0.4f);

        Pose[][] attacks =
        [
            // 0: quick one-handed chop
            [st with { FrontHand = new(0, 30), Weapon = 110, Lean = 0 }, Smear(jab, 120, 15), Hold(jab), Back(jab)],
            // 1: wide sideways sweep
            [side, side with { FrontHand = new(-8, 27), Lean = 0, Mouth = 0.5f }, Smear(across, 185, 0), Hold(across), Back(across)],
            // 2: overhead smash
            [high with { Weapon = 160, FrontHand = new(-1, 34) }, high, Smear(low, 130, -25), Hold(low), Hold(low), Back(low)],
            // 3: sweep then smash
            [side, Smear(across, 185, 0), high with { Lean = 0 }, high, Smear(low, 130, -25), Hold(low), Back(low)],
            // 4: roar, long charge, earth-shaking smash
            [roar, roar with { Head = 30 }, high with { Weapon = 165, FrontHand = new(-2, 36) }, high, high with { Mouth = 1f }, Smear(low, 130, -25), Hold(low), Hold(low), Back(low)],
        ];
        // Entry a is the index of the last smeared frame in attacks[a]: attack3 smears at 1 and 4
        // and hits at 4. Inserting a pose before that frame means raising the number, and a new
        // attack without an entry makes the lookup fail.
        int[] hit = [1, 2, 2, 4, 5];
        for (int a = 0; a < attacks.Length; a++)
        {
            var keys = attacks[a];
            int h = hit[a];
            // The frame before the hit is held longest, 120 against 110 and 80. While keys and h
            // are new in each pass, a is one variable for the whole loop, so the glow picks the
            // right attack only if the callback runs before the loop moves on.
            s.Tag("attack" + a, keys.Length, i => i == h ? 110 : i == h - 1 ? 120 : 80, i =>
            {
                // In attack3 the rim covers frames 1 to 3 as red, fire, red; the opening pose and
                // the frames from the hit on stay plain.
                var c = k.Draw(keys[i]);
                // the strongest attacks glow with rage while charging
                if (a >= 3 && i < h && i > 0) c = Fx.Rim(c, i % 2 == 0 ? Pal.Fire : Pal.Red);
                return c;
            }, loop: false, hitFrame: h);
        }
        s.Tag("hit", 3, i => i == 0 ? 70 : 100, i => k.Draw(k.M.Hit(i)), loop: false);
        s.Tag("dizzy", 6, 110, i => Fx.Stars(k.Draw(k.M.Dizzy(i / 6f)), PivotX - 10, PivotY - 92, i / 6f));
        s.Tag("death_light", 7, i => i == 6 ? 400 : 100, i => k.Draw(k.M.DeathLight(i)), loop: false);
        s.Tag("death_heavy", 8, i => i == 7 ? 400 : 90, i => k.Draw(k.M.DeathHeavy(i)), loop: false);
        s.Tag("dead", 1, 1000, _ => k.Draw(k.M.Lying(0)), loop: false);
        s.Tag("victory", 4, 160, i => k.Draw(roar with { Head = 25 + (i % 2) * 5, Weapon = 80 + (i % 2) * 4, FrontHand = new(9, 31 + (i % 2)) }));
        o.Add(s);
    }
}
