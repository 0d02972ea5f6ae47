/*
 * Draws the sprite sheets of seven foot soldiers in code and hands them to an Output, followed by
 * those of Critters, Boss and Projectiles. A Style fixes how a fighter looks, while poses are
 * written at one human size and multiplied by the fighter's own factor in Kit. A sheet method
 * makes a Kit, tags idle, run and attack frames on a new Sheet, adds the shared reactions and
 * returns it. Ready has to be set before the idle frames are tagged, because IdleAt reads it. Game
 * timing lives here too: the hitFrame given with an attack must stay on the pose that shows the
 * blow.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>The foot soldiers of the enemy: all drawn facing left like the heroes, pivot at the feet.</summary>
internal static class Enemies
{
    /// <summary>
    /// The pivot sits on the middle column, with 76 rows above it and 4 below (80 - 76), so a
    /// raised weapon has far more room than anything under the feet.
    /// </summary>
    public const int CellW = 96, CellH = 80, PivotX = 48, PivotY = 76;

    /// <summary>
    /// Shared base for the styles below. Whatever a style leaves out comes from here, then from
    /// OrbeckHuman: Footman sets no Pelvis and so gets 4.8. A change here therefore reaches every
    /// style that doesn't override that value. Being a property, it is evaluated on use and does
    /// not depend on the order in which static fields are initialised.
    /// </summary>
    private static Style Human => Heroes.OrbeckHuman with
    {
        Scarf = false, Pauldron = false, Bracers = false, Kilt = true, Tail = false, Limb = 0.9f, Thigh = 9, Shin = 9,
        Torso = 12, Chest = 6.5f, Pelvis = 4.8f, UpperArm = 7.5f, ForeArm = 7.5f,
    };

    /// <summary>
    /// Kilt is not mentioned, so it stays true from Human; Pauldron and Bracers must be switched
    /// back on because Human turns them off.
    /// </summary>
    public static readonly Style Brute = Human with
    {
        HeadKind = HeadKind.Helm, Beard = true, Weapon = WeaponKind.Club, WeaponLength = 19, Hair = Ramps.Hair,
        Cloth = Ramps.Dirt, Legs = Ramps.BlueCloth, Metal = Ramps.Stone, Pauldron = true, Bracers = true, EyeColor = Pal.Red, Sleeves = false, WeaponScale = 1.3f, Neck = 10.5f,
        Thigh = 11, Shin = 10, Torso = 15, Chest = 10, Pelvis = 6.5f, UpperArm = 9, ForeArm = 9, Limb = 1.35f, HeadScale = 1.1f,
    };

    /// <summary>The rank-and-file soldier: upright and slim, a long spear and a round shield under a kettle helm.</summary>
    public static readonly Style Footman = Human with
    {
        HeadKind = HeadKind.Helm, Weapon = WeaponKind.Spear, WeaponLength = 32, Shield = true, ShieldScale = 1.15f, Cloth = Ramps.BlueCloth, Legs = Ramps.Leather,
        Metal = Ramps.Iron, Bracers = true, EyeColor = Pal.Ink, Thigh = 10, Shin = 9.5f, Torso = 13, Chest = 6.5f, Limb = 0.9f,
    };

    /// <summary>The raider: lean and hunched, bare-headed with a wild mane and a streaming scarf, a curved blade.</summary>
    public static readonly Style Raider = Human with
    {
        HeadKind = HeadKind.Human, LongHair = true, Hair = Ramps.Night, Scarf = true, Cloth = Ramps.RedCloth, Legs = Ramps.Night,
        Weapon = WeaponKind.Sword, WeaponLength = 15, Kilt = false, Bracers = true, Sleeves = false, Skin = Ramps.Skin,
        Thigh = 10, Shin = 10, Torso = 12, Chest = 5.5f, Pelvis = 4f, UpperArm = 8, ForeArm = 8, Limb = 0.78f,
    };

    /// <summary>The champion: broad and armoured, a crested helm, a tower shield and a long war blade.</summary>
    public static readonly Style Champion = Human with
    {
        HeadKind = HeadKind.Helm, Crest = true, Beard = false, Weapon = WeaponKind.Sword, WeaponLength = 24, Shield = true, ShieldScale = 1.35f,
        Cloth = Ramps.Blood, Legs = Ramps.Iron, Metal = Ramps.Gold, Leather = Ramps.Leather, Pauldron = true, Bracers = true, Sleeves = false,
        EyeColor = Pal.Fire, Neck = 10, Thigh = 11, Shin = 10, Torso = 15, Chest = 9.5f, Pelvis = 6.5f, UpperArm = 9, ForeArm = 9,
        Limb = 1.3f, HeadScale = 1.05f,
    };

    /// <summary>
    /// WeaponLength is left to the inherited value; the attack shows the draw through the hands and
    /// the Loose flag instead.
    /// </summary>
    public static readonly Style Archer = Human with
    {
        Thigh = 10, Shin = 9.5f, Torso = 13, Chest = 7, UpperArm = 8, ForeArm = 8, Limb = 0.95f,
        HeadKind = HeadKind.Hood, Weapon = WeaponKind.Bow, Cloth = Ramps.Straw, Legs = Ramps.Leather, Bracers = true, Leather = Ramps.RedCloth, Quiver = true,
        EyeColor = Pal.Gold,
    };

    /// <summary>
    /// Thigh and Shin add up to 14 against the archer's 19.5, a ratio of about 0.72, which matches
    /// the pose factors 0.78 and 1.08 in their sheet methods. Change the two together, or legs and
    /// poses drift apart.
    /// </summary>
    public static readonly Style Goblin = Human with
    {
        HeadKind = HeadKind.Goblin, Weapon = WeaponKind.Rock, Skin = Ramps.Ghoul, Cloth = Ramps.Leather, Legs = Ramps.Ghoul,
        EyeColor = Pal.Gold, Thigh = 7, Shin = 7, Torso = 10, Chest = 5.5f, Pelvis = 4.2f, UpperArm = 7.5f, ForeArm = 7.5f,
        Limb = 0.85f,
    };

    /// <summary>
    /// WeaponLength does double duty: it sizes the staff and, through Kit.WeaponTip, places the
    /// glowing orb, so changing it moves both.
    /// </summary>
    public static readonly Style Shaman = Human with
    {
        Thigh = 10, Shin = 9.5f, Torso = 13, Chest = 7, UpperArm = 8, ForeArm = 8, Limb = 0.95f,
        HeadKind = HeadKind.Hood, Weapon = WeaponKind.Staff, WeaponLength = 22, Cloth = Ramps.Violet, Legs = Ramps.Violet,
        EyeColor = Pal.Ice, Bracers = true, Leather = Ramps.Gold,
    };

    /// <summary>
    /// Sheets are added in this fixed order, and the other builders then append to the same Output.
    /// The sheet methods share no mutable state, so a new enemy needs only its own method and a
    /// line here.
    /// </summary>
    public static void Build(Output o)
    {
        o.Add(BruteSheet());
        o.Add(FootmanSheet());
        o.Add(RaiderSheet());
        o.Add(ChampionSheet());
        o.Add(ArcherSheet());
        o.Add(GoblinSheet());
        o.Add(ShamanSheet());
        Critters.Build(o);
        Boss.Build(o);
        Projectiles.Build(o);
    }

    /// <summary>Draws poses of one fighter, its poses scaled from the human base to its own size.</summary>
    internal sealed class Kit
    {
        public readonly Style St;
        public readonly Moves M;
        /// <summary>
        /// Multiplies poses only, never the Style: a brute hip height of 18.5 becomes about 21.6 at
        /// 1.17, while its Torso of 15 is handed on unchanged. Resizing a fighter means editing
        /// both.
        /// </summary>
        public readonly float K;
        public readonly int W, H;
        public readonly Frame F;

        /// <summary>
        /// The defaults give the foot-soldier cell. A caller with another cell size should pass a
        /// pivot to match, since the Frame is built from px and py alone and takes no account of w
        /// and h.
        /// </summary>
        public Kit(Style st, float k, int w = CellW, int h = CellH, int px = PivotX, int py = PivotY)
        {
            St = st; M = new Moves(st); K = k; W = w; H = h; F = new Frame(px, py, -1);
        }

        /// <summary>A fighting stance used for the idle loop instead of the plain standing pose.</summary>
        public Pose? Ready;

        /// <summary>
        /// Takes t as a fraction of one loop, from 0 up to but not including 1, and falls back to
        /// the plain idle of Moves when Ready is unset.
        /// </summary>
        public Pose IdleAt(float t)
        {
            if (Ready is not { } r) return M.Idle(t);
            // 6.283 is one full turn in radians, so the four idle frames get b = 0, 1, 0, -1. The
            // namespace is spelled out because a bare M here means the Moves field.
            float b = ArtGen.M.Sin(t * 6.283f);
            // With those values the bob runs -0.3, 0.3, -0.3, -0.9, and the weapon angle sways by
            // 2 either way around the stance.
            return r.Bob(b * 0.6f - 0.3f) with { Flutter = t, Weapon = r.Weapon + b * 2 };
        }

        /// <summary>
        /// Expects a pose at human size, as the scaling happens here; passing an already scaled
        /// pose would apply K twice. The optional style replaces St for one frame, which is how the
        /// goblin loses its rock.
        /// </summary>
        public Canvas Draw(Pose p, Style? st = null) => Body.Draw(W, H, F, p.Scaled(K), st ?? St);

        /// <summary>Where the tip of the held weapon is, in cell pixels.</summary>
        public Vector2 WeaponTip(Pose p, float extra = 0) => F.S(p.FrontHand * K + Frame.Dir(p.Weapon) * (St.WeaponLength + extra));

        /// <summary>
        /// The sheet's pivot is read back from the Frame used for drawing, so the two agree; the
        /// cast drops any fraction.
        /// </summary>
        public Sheet NewSheet(string name, string description) =>
            new(name, W, H, (int)F.OriginX, (int)F.OriginY) { Facing = "left", Description = description };

        /// <summary>The reactions every walking enemy shares.</summary>
        public void Common(Sheet s, bool run = true)
        {
            // Dividing by the frame count gives 0, 0.25, 0.5 and 0.75. Phase 1 is left out because
            // it would repeat the first frame as the loop wraps; the run does the same in eighths.
            s.Tag("idle", 4, 160, i => Draw(IdleAt(i / 4f)));
            if (run) s.Tag("run", 8, 85, i => Draw(M.Run(i / 8f)));
        }

        /// <summary>
        /// Call once per sheet. starX and starY are cell pixels and are not scaled by K, so each
        /// fighter passes a point picked for its own height.
        /// </summary>
        public void Reactions(Sheet s, int starX, int starY)
        {
            // the first frame of a hit flashes white, as blows land
            s.Tag("hit", 3, i => i == 0 ? 60 : 100, i => i == 0 ? Draw(M.Hit(i)).Silhouette(Pal.White) : Draw(M.Hit(i)), loop: false);
            s.Tag("dizzy", 6, 110, i => Fx.Stars(Draw(M.Dizzy(i / 6f)), starX, starY, i / 6f));
            s.Tag("electrified", 4, 60, i => Fx.Electrified(Draw(M.Shocked(i)), i));
            // Both deaths hold their last frame for 300 so the fallen body registers: 6 x 90 + 300
            // = 840 here and 7 x 80 + 300 = 860 for the heavy one.
            s.Tag("death_light", 7, i => i == 6 ? 300 : 90, i => Draw(M.DeathLight(i)), loop: false);
            s.Tag("death_heavy", 8, i => i == 7 ? 300 : 80, i => Draw(M.DeathHeavy(i)), loop: false);
            // A single still of the lying pose, kept apart from the deaths so a body can stay on
            // the ground without replaying the fall.
            s.Tag("dead", 1, 1000, _ => Draw(M.Lying(0)), loop: false);
        }
    }

    /// <summary>
    /// Changes the eyes alone. Attack keys are built from the result using with, so they inherit
    /// the look without repeating it.
    /// </summary>
    private static Pose Angry(Pose p) => p with { Eyes = Eye.Angry };

    private static Sheet BruteSheet()
    {
        var k = new Kit(Brute, 1.17f);
        // Replaces the standing pose in the idle loop only; the attack keys start again from
        // Stand, so editing this stance leaves the blow untouched.
        k.Ready = k.M.Stand with
        {
            Hip = new(0, 18.5f), Lean = 12, FrontFoot = new(6, 0), BackFoot = new(-6, 0), FrontHand = new(9, 20), BackHand = new(5, 19),
            TwoHands = true, Weapon = 62, Head = -4, Eyes = Eye.Angry,
        };
        var s = k.NewSheet("brute", "melee brute: helmeted bandit with a spiked club");
        k.Common(s);
        var st = Angry(k.M.Stand);
        Pose[] keys =
        [
            st with { Hip = new(-1, 18.5f), Lean = -6, FrontHand = new(-3, 36), BackHand = new(-4, 34), Weapon = 150, TwoHands = true, Head = 6 },
            st with { Hip = new(-1.5f, 18.5f), Lean = -9, FrontHand = new(-2, 38), BackHand = new(-3, 36), Weapon = 125, TwoHands = true, Head = 8, Mouth = 0.4f },
            st with { Hip = new(2, 18), Lean = 18, FrontHand = new(9, 33), BackHand = new(7, 32), Weapon = 45, TwoHands = true, FrontFoot = new(8, 0), SmearFrom = 140, SmearTo = 30, Mouth = 0.9f },
            st with { Hip = new(3, 16.5f), Lean = 32, FrontHand = new(13, 19), BackHand = new(11, 20), Weapon = -25, TwoHands = true, FrontFoot = new(9, 0), BackFoot = new(-6, 0), Mouth = 1f, SmearFrom = 100, SmearTo = -30 },
            st with { Hip = new(3, 16.5f), Lean = 32, FrontHand = new(13, 18), BackHand = new(11, 19), Weapon = -30, TwoHands = true, FrontFoot = new(9, 0), BackFoot = new(-6, 0), Mouth = 0.5f },
        ];
        // keys must hold five poses, as frames 0 to 4 index it directly and frame 5 blends Stand
        // with the last one. The strike begins after 75 + 140 + 75 = 290.
        MeleeAttack(k, s, keys);
        // The stars land at (42, 18) in the cell, 58 rows above the feet.
        k.Reactions(s, PivotX - 6, PivotY - 58);
        return s;
    }

    /// <summary>
    /// The blow of a melee walker from five key poses (wind-up, hold, swing, strike, follow-through) and a
    /// recovery. The footman, raider and champion share the brute's controller timing, so every one of them
    /// keeps this frame count, these durations and the strike on frame 3.
    /// </summary>
    private static void MeleeAttack(Kit k, Sheet s, Pose[] keys) =>
        s.Tag("attack", 6, i => i == 3 ? 110 : i == 1 ? 140 : 75,
            i => k.Draw(i < 5 ? keys[i] : Pose.Lerp(k.M.Stand, keys[4], 0.4f)), loop: false, hitFrame: 3);

    private static Sheet FootmanSheet()
    {
        var k = new Kit(Footman, 1.08f);
        // spear upright beside him, shield before the chest
        k.Ready = k.M.Stand with
        {
            Hip = new(0, 19.5f), Lean = 4, FrontFoot = new(5, 0), BackFoot = new(-5, 0), FrontHand = new(2, 20), BackHand = new(8, 21),
            Weapon = 80, Eyes = Eye.Angry,
        };
        var s = k.NewSheet("footman", "melee footman: helmeted soldier with a spear and a round shield");
        k.Common(s);
        // Sets the shield hand for all keys; only the last two move it, forward from 7 to 8.
        var st = Angry(k.M.Stand) with { BackHand = new(7, 22) };
        Pose[] keys =
        [
            st with { Hip = new(-1, 19.5f), Lean = -2, FrontHand = new(0, 24), Weapon = 8, BackFoot = new(-6, 0) },
            st with { Hip = new(-2, 19), Lean = -6, FrontHand = new(-4, 25), Weapon = 10, BackFoot = new(-7, 0), Mouth = 0.4f },
            st with { Hip = new(1, 19), Lean = 8, FrontHand = new(8, 24), Weapon = 4, FrontFoot = new(8, 0), BackFoot = new(-6, 0), Mouth = 0.8f },
            st with { Hip = new(3, 18), Lean = 16, FrontHand = new(13, 24), Weapon = 0, FrontFoot = new(10, 0), BackFoot = new(-6, 0), Mouth = 1f, BackHand = new(8, 22) },
            st with { Hip = new(3, 18), Lean = 14, FrontHand = new(12, 23), Weapon = -2, FrontFoot = new(10, 0), BackFoot = new(-6, 0), Mouth = 0.5f, BackHand = new(8, 22) },
        ];
        // A thrust, not a swing: the weapon angle stays between -2 and 10 while the front hand
        // goes from x -4 to 13, about 18 pixels after scaling. That is why these keys carry no
        // smear.
        MeleeAttack(k, s, keys);
        k.Reactions(s, PivotX - 4, PivotY - 50);
        return s;
    }

    private static Sheet RaiderSheet()
    {
        var k = new Kit(Raider, 1.08f);
        // a low crouch, blade held back and down, ready to spring
        k.Ready = k.M.Stand with
        {
            Hip = new(-0.5f, 16.5f), Lean = 24, Head = -14, FrontFoot = new(8, 0), BackFoot = new(-8, 0), FrontHand = new(6, 12), BackHand = new(10, 17),
            Weapon = -150, Eyes = Eye.Angry,
        };
        var s = k.NewSheet("raider", "fast melee raider: lean bare-headed cutthroat with a streaming scarf and a short blade");
        k.Common(s);
        // The crouch is written into the base so that keys naming only some joints stay low; the
        // first key, for one, takes its hip height of 17 from here.
        var st = Angry(k.M.Stand) with { Hip = new(0, 17), Lean = 22, Head = -12, FrontFoot = new(8, 0), BackFoot = new(-8, 0), BackHand = new(9, 16) };
        Pose[] keys =
        [
            st with { FrontHand = new(-2, 22), Weapon = 160, Lean = 12, Flutter = 0.2f },
            st with { Hip = new(-1.5f, 16), FrontHand = new(-5, 24), Weapon = 170, Lean = 8, Mouth = 0.4f, Flutter = 0.4f },
            st with { Hip = new(2, 16.5f), FrontHand = new(10, 24), Weapon = 60, Lean = 28, FrontFoot = new(11, 0), SmearFrom = 160, SmearTo = 40, Mouth = 0.9f, Flutter = 0.6f },
            st with { Hip = new(4, 15.5f), FrontHand = new(15, 16), Weapon = -20, Lean = 34, FrontFoot = new(12, 0), Mouth = 1f, SmearFrom = 90, SmearTo = -25, Flutter = 0.8f },
            st with { Hip = new(4, 15.5f), FrontHand = new(14, 12), Weapon = -40, Lean = 34, FrontFoot = new(12, 0), Mouth = 0.5f, Flutter = 1f },
        ];
        // Flutter is stepped by hand from 0.2 to 1 across the keys, so the scarf keeps moving
        // although these poses come from no cycle.
        MeleeAttack(k, s, keys);
        k.Reactions(s, PivotX - 4, PivotY - 48);
        return s;
    }

    private static Sheet ChampionSheet()
    {
        var k = new Kit(Champion, 1.12f);
        // behind the tower shield, the blade raised over the shoulder
        k.Ready = k.M.Stand with
        {
            Hip = new(0, 18.5f), Lean = 6, FrontFoot = new(7, 0), BackFoot = new(-6, 0), FrontHand = new(2, 26), BackHand = new(7, 20),
            Weapon = 120, Eyes = Eye.Angry,
        };
        var s = k.NewSheet("champion", "elite melee champion: armoured knight with a crested helm, a tower shield and a long blade");
        k.Common(s);
        // No key overrides BackHand, so the shield stays at the Ready position while the blade
        // swings; only the recovery blend shifts it.
        var st = Angry(k.M.Stand) with { BackHand = new(7, 20) };
        Pose[] keys =
        [
            st with { Hip = new(-1, 18.5f), Lean = -4, FrontHand = new(-2, 34), Weapon = 140, Head = 6 },
            st with { Hip = new(-1.5f, 18.5f), Lean = -8, FrontHand = new(-3, 37), Weapon = 120, Head = 8, Mouth = 0.4f },
            st with { Hip = new(2, 18), Lean = 14, FrontHand = new(9, 32), Weapon = 40, FrontFoot = new(9, 0), SmearFrom = 130, SmearTo = 25, Mouth = 0.9f },
            st with { Hip = new(3, 16.5f), Lean = 26, FrontHand = new(14, 20), Weapon = -30, FrontFoot = new(10, 0), BackFoot = new(-6, 0), Mouth = 1f, SmearFrom = 95, SmearTo = -35 },
            st with { Hip = new(3, 16.5f), Lean = 26, FrontHand = new(13, 18), Weapon = -38, FrontFoot = new(10, 0), BackFoot = new(-6, 0), Mouth = 0.5f },
        ];
        MeleeAttack(k, s, keys);
        k.Reactions(s, PivotX - 6, PivotY - 60);
        return s;
    }

    private static Sheet ArcherSheet()
    {
        var k = new Kit(Archer, 1.08f);
        k.Ready = k.M.Stand with { Hip = new(0, 19f), Lean = 6, FrontFoot = new(5, 0), BackFoot = new(-5, 0), FrontHand = new(6, 18), BackHand = new(-3, 16), Weapon = 70 };
        var s = k.NewSheet("archer", "shooter: hooded archer; fires the arrow sheet horizontally");
        k.Common(s);
        // The aiming pose shared by all five keys. The draw is mostly BackHand moving back from x
        // 5 to -1, with the bow hand staying near (11, 30).
        var aim = Angry(k.M.Stand) with
        {
            Lean = 0, FrontHand = new(11, 30), BackHand = new(6, 30), Weapon = 5, FrontFoot = new(5, 0), BackFoot = new(-6, 0), Head = 2,
        };
        Pose[] keys =
        [
            aim with { FrontHand = new(8, 25), BackHand = new(5, 26), Weapon = 25 },
            aim with { BackHand = new(5, 30.5f) },
            aim with { BackHand = new(-1, 31), Lean = -3 },
            aim with { BackHand = new(-3, 32.5f), Loose = true, Lean = -5, FrontHand = new(10, 31), Mouth = 0.4f },
            aim with { BackHand = new(-5, 33), Loose = true, Lean = -3 },
        ];
        // The full draw on frame 2 is held for 260 as a warning, so the shot comes at 80 + 80 +
        // 260 = 420. Loose starts on that hit frame, and the outer with sets it on the recovery as
        // well, whatever the blend makes of the flag.
        s.Tag("attack", 6, i => i == 2 ? 260 : i == 3 ? 100 : 80,
            i => k.Draw(i < 5 ? keys[i] : Pose.Lerp(k.M.Stand, keys[4] with { Loose = true }, 0.4f) with { Loose = true }), loop: false, hitFrame: 3);
        k.Reactions(s, PivotX - 4, PivotY - 46);
        return s;
    }

    private static Sheet GoblinSheet()
    {
        var k = new Kit(Goblin, 0.78f);
        k.Ready = k.M.Stand with { Hip = new(0, 17.5f), Lean = 18, Head = -6, FrontFoot = new(6, 0), BackFoot = new(-6, 0), FrontHand = new(-4, 24), BackHand = new(7, 18), Mouth = 0.4f };
        var s = k.NewSheet("goblin", "thrower: goblin lobbing the rock sheet in an arc");
        k.Common(s);
        var st = Angry(k.M.Stand);
        // Same goblin without the rock, used from the throwing frame onwards.
        var empty = Goblin with { Weapon = WeaponKind.None };
        Pose[] keys =
        [
            st with { Hip = new(-1, 17.5f), Lean = 12, FrontHand = new(4, 15), BackHand = new(3, 16) },
            st with { Lean = -12, FrontHand = new(-9, 38), BackHand = new(8, 30), Head = 10, Mouth = 0.3f },
            st with { Lean = -16, FrontHand = new(-8, 43), BackHand = new(9, 32), Head = 14, Mouth = 0.4f, BackFoot = new(-7, 0) },
            st with { Lean = 24, FrontHand = new(13, 36), BackHand = new(-6, 24), Head = 0, Mouth = 1f, FrontFoot = new(8, 0) },
            st with { Lean = 30, FrontHand = new(11, 22), BackHand = new(-5, 18), Mouth = 0.6f, FrontFoot = new(7, 0) },
        ];
        // Frames 0 to 2 show the rock and 3 to 5 an empty hand, so the switch must stay level with
        // hitFrame, or the rock would be seen twice or vanish early. The throw comes at 80 + 80 +
        // 160 = 320.
        s.Tag("attack", 6, i => i == 2 ? 160 : 80, i => k.Draw(i < 5 ? keys[i] : Pose.Lerp(k.M.Stand, keys[4], 0.4f), i >= 3 ? empty : Goblin),
            loop: false, hitFrame: 3);
        // These frames pass no style of their own, so the goblin is drawn with its rock again.
        k.Reactions(s, PivotX - 4, PivotY - 36);
        return s;
    }

    private static Sheet ShamanSheet()
    {
        var k = new Kit(Shaman, 1.08f);
        var s = k.NewSheet("shaman", "spawner: violet-robed shaman who calls things down from the sky (bomb sheet)");
        // Tagged here rather than through Common, because each idle frame needs an orb painted
        // over the finished drawing.
        s.Tag("idle", 4, 160, i =>
        {
            var p = k.M.Idle(i / 4f) with { FrontHand = new(6, 22), Weapon = 92 };
            // The tip must come from the same pose that was drawn, or the orb leaves the staff.
            // The hand part is (6, 22) x 1.08 = (6.48, 23.76), then 22 + 1.5 = 23.5 along the
            // staff, unscaled. The orb size alternates between 2 and 3.
            return Fx.Orb(k.Draw(p), k.WeaponTip(p, 1.5f), 2 + (i % 2), Pal.Ice, Pal.Sky);
        });
        s.Tag("run", 8, 85, i =>
        {
            var p = k.M.Run(i / 8f) with { Weapon = 110 };
            return k.Draw(p);
        });
        var st = Angry(k.M.Stand);
        Pose[] keys =
        [
            st with { FrontHand = new(6, 24), Weapon = 92 },
            st with { FrontHand = new(7, 30), Weapon = 95, Head = 10 },
            st with { FrontHand = new(6, 36), BackHand = new(-4, 30), Lean = -6, Head = 16, Weapon = 96, Mouth = 0.5f },
            st with { FrontHand = new(6, 38), BackHand = new(-6, 36), Lean = -8, Head = 20, Weapon = 96, Mouth = 1f },
            st with { FrontHand = new(6, 38), BackHand = new(-6, 36), Lean = -8, Head = 20, Weapon = 96, Mouth = 1f },
            st with { FrontHand = new(6, 34), BackHand = new(-4, 30), Lean = -4, Head = 12, Weapon = 94 },
            st with { FrontHand = new(6, 26), Weapon = 92 },
        ];
        // One orb size per key pose, so it must keep the same seven entries as keys. The glow
        // swells to 13 on the hit frame and then dies down.
        int[] glow = [3, 4, 6, 8, 13, 6, 3];
        // Keys 3 and 4 are identical: the 250 hold builds tension, and the cast at 240 + 250 = 490
        // is told apart only by the larger orb and the burst.
        s.Tag("attack", 7, i => i == 3 ? 250 : i == 4 ? 120 : 80, i =>
        {
            var c = k.Draw(keys[i]);
            var tip = k.WeaponTip(keys[i], 1.5f);
            return i == 4 ? Fx.Burst(Fx.Orb(c, tip, glow[i], Pal.Ice, Pal.Sky), tip, 14, Pal.White, Pal.Ice) : Fx.Orb(c, tip, glow[i], Pal.Ice, Pal.Sky);
        }, loop: false, hitFrame: 4);
        k.Reactions(s, PivotX - 4, PivotY - 46);
        return s;
    }
}
