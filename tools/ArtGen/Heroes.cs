/*
 * Draws the sprite sheets of the two playable characters, each with a wolf form and a human form.
 * Build makes one sheet per hero; for every animation frame, Sheet asks a Moves object for a Pose,
 * and Draw turns the pose and a Style into a canvas, with Fx adding stars, sparks or glow on some
 * tags. Moves holds no animation state: a pose depends on the frame index or loop time passed in
 * and on whether the style is a wolf or a human. Poses are built as variations of Stand, so a
 * change there spreads to each value a pose does not set itself.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>The two heroes: young villagers who turn into wolf-warriors when a stage starts.</summary>
internal static class Heroes
{
    /// <summary>
    /// Body.Draw and the Sheet both receive these values, so the drawn figure and the pivot
    /// recorded for it agree. With the ground line at row 76 of 80, four rows remain below it for
    /// feet, outlines and fallen bodies.
    /// </summary>
    public const int CellW = 96, CellH = 80, PivotX = 48, PivotY = 76;
    /// <summary>
    /// The -1 makes the figure face left, in step with the sheet's Facing text. Poses are written
    /// with positive x as forward, so they do not change with the direction.
    /// </summary>
    private static readonly Frame Left = new(PivotX, PivotY, -1);

    public static readonly Style Orbeck = new()
    {
        Weapon = WeaponKind.Sword, Fur = Ramps.FurLight, Ruff = Ramps.FurPale, Cloth = Ramps.RedCloth,
        Scarf = true, EyeColor = Pal.Gold,
    };

    public static readonly Style Telmor = new()
    {
        Weapon = WeaponKind.Axe, Fur = Ramps.FurBrown, Ruff = Ramps.Straw, Cloth = Ramps.TealCloth,
        Metal = Ramps.GreenCloth, EyeColor = Pal.Ice, WeaponLength = 19, Chest = 8f, Pelvis = 5.5f, Limb = 1.08f, Strap = true,
    };

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Orbeck, which
    /// it copies. Whatever is not overridden here comes from the wolf form, such as the gold eyes.
    /// The enum is written ArtGen.Build because plain Build would mean the method of this class.
    /// </summary>
    public static readonly Style OrbeckHuman = Orbeck with
    {
        Build = ArtGen.Build.Human, HeadKind = HeadKind.Human, Weapon = WeaponKind.None, Hair = Ramps.Blond,
        Legs = Ramps.Leather, Tail = false, Pauldron = false, Bracers = false, Scarf = true, Kilt = true,
        Thigh = 9, Shin = 9, Torso = 12, Chest = 6, Pelvis = 4.5f, UpperArm = 7.5f, ForeArm = 7f, Limb = 0.85f,
    };

    /// <summary>
    /// Copied from OrbeckHuman and not from Telmor, so both villagers share one body size, and the
    /// eyes here are Orbeck's gold and not Telmor's ice colour. It must stay below OrbeckHuman for
    /// the same reason of order.
    /// </summary>
    public static readonly Style TelmorHuman = OrbeckHuman with { Hair = Ramps.Hair, Cloth = Ramps.TealCloth, Scarf = false };

    /// <summary>
    /// Expects o.Folder to be set already, which Generator.Build does before calling a group.
    /// Output.Add throws if two sheets give the same path, so the names must differ.
    /// </summary>
    public static void Build(Output o)
    {
        o.Add(Sheet("orbeck", "player 1, silver wolf-warrior with a sword", Orbeck, OrbeckHuman));
        o.Add(Sheet("telmor", "player 2, brown wolf-warrior with an axe", Telmor, TelmorHuman));
    }

    private static Canvas Draw(Pose p, Style st) => Body.Draw(CellW, CellH, Left, p, st);

    /// <summary>
    /// Each Tag call gives a name, a frame count, a duration for all frames or per frame, and a
    /// callback that draws frame i. Poses from m belong with st and poses from hm with human;
    /// mixing them would put a body on a stance made for other proportions.
    /// </summary>
    private static Sheet Sheet(string name, string description, Style st, Style human)
    {
        var s = new Sheet(name, CellW, CellH, PivotX, PivotY) { Facing = "left", Description = description };
        var m = new Moves(st);
        // Dividing by the frame count gives times 0 to 5/6. Time 1 would repeat frame 0 and make
        // the loop stutter, so the divisor has to change together with the count.
        s.Tag("idle", 6, 150, i => Draw(m.Idle(i / 6f), st));
        s.Tag("run", 8, 75, i => Draw(m.Run(i / 8f), st));
        s.Tag("jump_rise", 2, 90, i => Draw(m.JumpRise(i), st), loop: false);
        s.Tag("jump_fall", 2, 110, i => Draw(m.JumpFall(i), st));
        s.Tag("land", 3, 60, i => Draw(m.Land(i), st), loop: false);
        s.Tag("duck", 2, 60, i => Draw(m.Duck(i), st), loop: false);
        // The hit frame is also the one held longer and the one whose pose sets SmearFrom and
        // SmearTo. If frames are added or moved, change the duration test, hitFrame and the pose
        // switch together.
        s.Tag("attack1", 5, i => i == 2 ? 90 : 60, i => Draw(m.Attack1(i), st), loop: false, hitFrame: 2);
        s.Tag("attack2", 5, i => i == 2 ? 90 : 60, i => Draw(m.Attack2(i), st), loop: false, hitFrame: 2);
        // The leap puts the blow at frame 4 here, so the tag lasts 6 * 65 + 120 = 510 against 4 *
        // 60 + 90 = 330 for the first two attacks.
        s.Tag("attack3", 7, i => i == 4 ? 120 : 65, i => Draw(m.Attack3(i), st), loop: false, hitFrame: 4);
        s.Tag("hit", 3, i => i == 0 ? 60 : 90, i => Draw(m.Hit(i), st), loop: false);
        s.Tag("guard", 2, 200, i => Draw(m.Guard(i), st));
        s.Tag("dash_forward", 3, 60, i => Draw(m.DashForward(i), st), loop: false);
        s.Tag("dash_back", 3, 60, i => Draw(m.DashBack(i), st), loop: false);
        // The stars circle around (42, 22), ahead of the pivot because the figure leans to the
        // left. Sway and stars use the same i / 6f, so both close their loop together.
        s.Tag("dizzy", 6, 110, i => Fx.Stars(Draw(m.Dizzy(i / 6f), st), PivotX - 6, PivotY - 54, i / 6f));
        // The index goes to both calls because each switches on odd and even frames: the jolt in
        // the pose and the flash in Fx have to change on the same frame.
        s.Tag("electrified", 4, 60, i => Fx.Electrified(Draw(m.Shocked(i), st), i));
        s.Tag("regenerate", 6, 110, i => Fx.Glow(Draw(m.Regenerate(i / 6f), st), i / 6f));
        // The count has to match the switch in DeathLight: frames 0 to 4 fall, and 5 and 6 are
        // Lying(0) and Lying(1). The last frame is held for 400 so the body rests.
        s.Tag("death_light", 7, i => i == 6 ? 400 : 90, i => Draw(m.DeathLight(i), st), loop: false);
        s.Tag("death_heavy", 8, i => i == 7 ? 400 : 80, i => Draw(m.DeathHeavy(i), st), loop: false);
        s.Tag("dead", 1, 1000, _ => Draw(m.Lying(0), st), loop: false);
        var hm = new Moves(human);
        // Lowered by one, exactly as in the first frame of Transform, so the change from this loop
        // to the transformation does not jump.
        s.Tag("human_idle", 4, 200, i => Draw(hm.Idle(i / 4f).Shift(0, -1), human));
        s.Tag("transform", 8, i => i >= 6 ? 140 : 90, i => Transform(i, st, human, m, hm), loop: false);
        return s;
    }

    /// <summary>
    /// The change of body is hidden between frames 2 and 3: both use Hunch and both are flat
    /// silhouettes, so only the outline grows from human to wolf. The ends match other tags, frame
    /// 0 being the first human_idle frame and frame 7 the first idle frame.
    /// </summary>
    private static Canvas Transform(int i, Style wolf, Style human, Moves m, Moves hm)
    {
        switch (i)
        {
            case 0: return Draw(hm.Idle(0).Shift(0, -1), human);
            case 1: return Fx.Glow(Draw(hm.Hunch(), human), 0.3f, Pal.Gold, Pal.Fire);
            // The silhouette is taken before the glow, otherwise the aura would be flattened into
            // the same colour. The time given to Glow is a fixed point of its pulse here and not a
            // loop: 0.3 gives an inner alpha of 217, while 0.6 and 0.9 both give 140.
            case 2: return Fx.Glow(Draw(hm.Hunch(), human).Silhouette(Pal.Ember), 0.6f, Pal.Gold, Pal.Fire);
            case 3: return Fx.Glow(Draw(m.Hunch(), wolf).Silhouette(Pal.White), 0.9f, Pal.Gold, Pal.Fire);
            case 4: return Fx.Glow(Draw(m.Roar(0), wolf).Silhouette(Pal.Moon), 0.6f, Pal.Gold, Pal.Fire);
            case 5: return Fx.Glow(Draw(m.Roar(0), wolf), 0.4f, Pal.Gold, Pal.Fire);
            case 6: return Draw(m.Roar(1), wolf);
            default: return Draw(m.Idle(0), wolf);
        }
    }
}

/// <summary>The key poses and cycles of a two-legged fighter.</summary>
internal sealed class Moves
{
    private readonly Style _st;
    public Moves(Style st) { _st = st; }

    /// <summary>
    /// Picks the stance in Stand and the hand height in Hunch. Many other poses set fixed positions
    /// whatever the build, and in the hero sheets the human form only goes through Idle and Hunch.
    /// </summary>
    private bool Wolf => _st.Build == ArtGen.Build.Wolf;

    /// <summary>
    /// The base of the other poses, built anew on each read. Y counts up from the ground, so feet
    /// at 0 stand on the pivot line, and x counts forward. The human hip sits 3 lower than the
    /// wolf's, to suit the shorter figure.
    /// </summary>
    public Pose Stand => Wolf
        ? new Pose
        {
            Hip = new(0, 22.5f), Lean = 14, FrontHand = new(7, 18), BackHand = new(-2, 19),
            FrontFoot = new(4, 0), BackFoot = new(-5, 0), Weapon = 65, Tail = 12,
        }
        : new Pose
        {
            Hip = new(0, 19.5f), Lean = 3, FrontHand = new(3, 13), BackHand = new(-3, 13),
            FrontFoot = new(3, 0), BackFoot = new(-3, 0), Weapon = 90,
        };

    /// <summary>
    /// One full wave over t = 0 to 1, so the end meets the start. The amount given to Bob runs from
    /// -1 to 0.4, and a wolf's tail swings between 8 and 16.
    /// </summary>
    public Pose Idle(float t)
    {
        float b = M.Sin(t * 6.283f);
        var p = Stand.Bob(b * 0.7f - 0.3f) with { Flutter = t, Tail = Stand.Tail + b * 4 };
        // A second step because the hand and weapon offsets must build on the pose after Bob;
        // reading them from Stand would lose what Bob did to them.
        return p with { FrontHand = p.FrontHand + new Vector2(0, b * 0.4f), Weapon = p.Weapon + b * 2 };
    }

    /// <summary>
    /// The feet follow the same path half a cycle apart, and the arms, tail and bob are derived
    /// from the same phase so that they stay in step with the legs.
    /// </summary>
    public Pose Run(float t)
    {
        float ph = t * 6.283f;
        // In the first half of the cycle the foot stays on the ground and slides from 7.5 back to
        // -7.5; in the second half it lifts by up to 6.5 and swings forward. With the other foot
        // half a cycle away, one carries the weight while the other swings.
        Vector2 Foot(float a) => new(7.5f * M.Cos(a), MathF.Max(0, -M.Sin(a)) * 6.5f);
        // The toe turns only while the foot is in the air, with 20 more while it is still behind
        // the hip. At 5/8 of the cycle that gives 25 * 0.71 + 20, about 37.7, with the foot at
        // (-5.3, 4.6).
        float Toe(float a) => M.Sin(a) < 0 ? 25 * -M.Sin(a) + (M.Cos(a) < 0 ? 20 : 0) : 0;
        // The absolute value gives two rises per cycle, one for each step. The hip is highest as
        // the feet pass below it and lowest at the widest stride.
        float bob = 1.6f * MathF.Abs(M.Sin(ph));
        // Half a cycle off the front foot, so arm and leg swing against each other: at t = 0 the
        // front foot is at 7.5 while the front hand is back at 1 and the back hand forward at 7.
        float arm = M.Cos(ph + M.Pi);
        var p = Stand with
        {
            Hip = new(1.5f, 20.5f + bob),
            Lean = 26,
            FrontFoot = Foot(ph), BackFoot = Foot(ph + M.Pi),
            FrontToe = Toe(ph), BackToe = Toe(ph + M.Pi),
            FrontHand = new(6 + 5 * arm, 17 + bob + 2 * MathF.Abs(arm)),
            BackHand = new(2 - 5 * arm, 19 + bob),
            Weapon = 150 + arm * 15,
            Tail = 2 + M.Sin(ph * 2) * 4,
            Flutter = t * 2,
            Head = -4,
        };
        return p;
    }

    /// <summary>
    /// Frame 1 lifts hip and feet by 1 while the hands stay, so the body stretches slightly. The
    /// tag does not loop, so the tail hangs down at -10 until JumpFall swings it up.
    /// </summary>
    public Pose JumpRise(int i) => Stand with
    {
        Hip = new(0, 24 + i), Lean = 10, Head = 6,
        FrontFoot = new(6, 5 + i), BackFoot = new(-3, 2 + i), FrontToe = 30, BackToe = 50,
        FrontHand = new(6, 27), BackHand = new(-5, 25), Weapon = 100, Tail = -10, Flutter = 0.25f * i,
        Mouth = 0.3f,
    };

    public Pose JumpFall(int i) => Stand with
    {
        Hip = new(0, 25), Lean = 6, Head = -6,
        FrontFoot = new(3, 1 + i), BackFoot = new(-4, 3), FrontToe = 10, BackToe = 30,
        FrontHand = new(8, 28 + i), BackHand = new(-6, 29 - i), Weapon = 130, Tail = 35 + 5 * i, Flutter = 0.5f + 0.5f * i,
    };

    public Pose Land(int i)
    {
        // The share of the impact still left. A wolf's hip goes from 16 to about 18.9 and 21.5,
        // nearly back to the 22.5 of Stand, so the move into idle is small.
        float k = i switch { 0 => 1f, 1 => 0.55f, _ => 0.15f };
        var s = Stand;
        return s with
        {
            Hip = s.Hip + new Vector2(0, -6.5f * k), Lean = s.Lean + 16 * k,
            FrontFoot = new(6, 0), BackFoot = new(-6, 0),
            FrontHand = s.FrontHand + new Vector2(2 * k, -5 * k), BackHand = s.BackHand + new Vector2(1, -5 * k),
            Weapon = s.Weapon + 30 * k, Tail = s.Tail + 20 * k, Head = -6 * k,
        };
    }

    public Pose Duck(int i)
    {
        // Two steps down: a wolf's hip drops to 16.8 and then to 13. The full crouch has to be the
        // last frame, as the tag does not loop.
        float k = i == 0 ? 0.6f : 1f;
        var s = Stand;
        return s with
        {
            Hip = s.Hip + new Vector2(-1, -9.5f * k), Lean = s.Lean + 24 * k, Head = -4 * k,
            FrontFoot = new(7, 0), BackFoot = new(-6, 0), BackToe = 20 * k,
            FrontHand = new(9, 8 + 3 * (1 - k)), BackHand = new(2, 9), Weapon = 20, Tail = 0,
        };
    }

    private Pose Strike => Stand with { Eyes = Eye.Angry };

    /// <summary>
    /// A downward cut: the weapon is raised at 150, passes 125 and lands at -8, with the smear
    /// covering 105 to -10 on that frame. The last arm blends with Stand to lead back to idle, and
    /// it also catches any higher index.
    /// </summary>
    public Pose Attack1(int i) => i switch
    {
        0 => Strike with { Hip = new(-1, 21), Lean = 2, FrontHand = new(-2, 30), BackHand = new(7, 22), Weapon = 150, Tail = 25, Head = 4 },
        1 => Strike with { Hip = new(0, 21.5f), Lean = 8, FrontHand = new(1, 32), BackHand = new(8, 24), Weapon = 125, FrontFoot = new(7, 0), Tail = 20 },
        2 => Strike with { Hip = new(3, 20.5f), Lean = 28, FrontHand = new(15, 23), BackHand = new(-3, 20), Weapon = -8, FrontFoot = new(10, 0), BackFoot = new(-5, 0), BackToe = 20, Mouth = 0.8f, SmearFrom = 105, SmearTo = -10, Tail = 5, Flutter = 0.3f },
        3 => Strike with { Hip = new(3, 20.5f), Lean = 26, FrontHand = new(13, 17), BackHand = new(-3, 19), Weapon = -40, FrontFoot = new(10, 0), Mouth = 0.4f, Tail = 8, Flutter = 0.5f },
        _ => Pose.Lerp(Stand, Strike with { Hip = new(2, 21), FrontFoot = new(8, 0), Lean = 20, FrontHand = new(10, 16), Weapon = 10 }, 0.5f),
    };

    /// <summary>
    /// The opposite of the first attack: the weapon starts low and sweeps up, with a smear from -40
    /// to 70, while the hip rises from 19 to 24.
    /// </summary>
    public Pose Attack2(int i) => i switch
    {
        0 => Strike with { Hip = new(0, 19), Lean = 24, FrontHand = new(-4, 13), BackHand = new(6, 17), Weapon = 205, Head = -4, Tail = 20 },
        1 => Strike with { Hip = new(1, 19), Lean = 22, FrontHand = new(6, 11), BackHand = new(4, 18), Weapon = -30, FrontFoot = new(8, 0), Tail = 15 },
        2 => Strike with { Hip = new(2, 24), Lean = -2, FrontHand = new(8, 36), BackHand = new(-4, 22), Weapon = 85, FrontFoot = new(8, 0), BackFoot = new(-5, 2), BackToe = 40, Mouth = 0.9f, Head = 12, SmearFrom = -40, SmearTo = 70, Tail = 30, Flutter = 0.4f },
        3 => Strike with { Hip = new(2, 23.5f), Lean = -4, FrontHand = new(4, 37), BackHand = new(-4, 22), Weapon = 115, FrontFoot = new(8, 0), Mouth = 0.4f, Head = 8, Tail = 25, Flutter = 0.6f },
        _ => Pose.Lerp(Stand, Strike with { Hip = new(1, 23), Lean = 4, FrontHand = new(4, 30), Weapon = 110 }, 0.5f),
    };

    /// <summary>
    /// A crouch, a leap and a two-handed blow. The shifts of 3, 5 and 3 on frames 1 to 3 form the
    /// arc of the leap; frames 4 and 5 have no shift and put both feet at 0, so the blow lands with
    /// the body.
    /// </summary>
    public Pose Attack3(int i) => i switch
    {
        0 => Strike with { Hip = new(-1, 16), Lean = 30, FrontHand = new(-4, 24), BackHand = new(5, 14), Weapon = 165, FrontFoot = new(6, 0), BackFoot = new(-7, 0), Head = -6, Tail = 0 },
        1 => (Strike with { Hip = new(1, 25), Lean = 8, FrontHand = new(1, 40), BackHand = new(4, 37), Weapon = 100, TwoHands = true, FrontFoot = new(5, 4), BackFoot = new(-4, 1), BackToe = 40, FrontToe = 20, Tail = -15, Head = 10, Flutter = 0.2f }).Shift(0, 3),
        2 => (Strike with { Hip = new(2, 25), Lean = 0, FrontHand = new(-1, 42), BackHand = new(1, 40), Weapon = 135, TwoHands = true, FrontFoot = new(6, 6), BackFoot = new(-3, 4), FrontToe = 30, BackToe = 40, Tail = -20, Head = 12, Mouth = 0.5f, Flutter = 0.4f }).Shift(0, 5),
        3 => (Strike with { Hip = new(4, 23), Lean = 18, FrontHand = new(9, 38), BackHand = new(7, 36), Weapon = 75, TwoHands = true, FrontFoot = new(8, 3), BackFoot = new(-4, 3), FrontToe = 10, BackToe = 30, Tail = 10, Mouth = 0.7f, Flutter = 0.6f }).Shift(0, 3),
        4 => Strike with { Hip = new(5, 15), Lean = 40, FrontHand = new(16, 9), BackHand = new(13, 11), Weapon = -38, TwoHands = true, FrontFoot = new(11, 0), BackFoot = new(-6, 0), BackToe = 30, Mouth = 1f, Head = -2, SmearFrom = 100, SmearTo = -40, Tail = 35, Flutter = 0.8f },
        5 => Strike with { Hip = new(5, 15.5f), Lean = 38, FrontHand = new(16, 8), BackHand = new(13, 10), Weapon = -40, TwoHands = true, FrontFoot = new(11, 0), BackFoot = new(-6, 0), BackToe = 30, Mouth = 0.6f, Head = -2, Tail = 28, Flutter = 0.9f },
        _ => Pose.Lerp(Stand, Strike with { Hip = new(4, 18), Lean = 30, FrontHand = new(13, 12), Weapon = -20, FrontFoot = new(10, 0) }, 0.5f),
    };

    public Pose Hit(int i)
    {
        // The strength of the recoil, fading over the tag. For a wolf the lean goes from -16
        // through -10 to 3.5. Both death animations start from Hit(0), so changes to the first
        // frame show there too.
        float k = i switch { 0 => 1f, 1 => 0.8f, _ => 0.35f };
        var s = Stand;
        return s with
        {
            Hip = s.Hip + new Vector2(-2.5f * k, -1.5f * k), Lean = s.Lean - 30 * k, Head = 22 * k,
            FrontHand = s.FrontHand + new Vector2(-4 * k, 6 * k), BackHand = s.BackHand + new Vector2(-5 * k, 7 * k),
            FrontFoot = new(5, 0), BackFoot = new(-6, 0),
            Weapon = s.Weapon + 40 * k, Tail = s.Tail + 25 * k, Eyes = Eye.Hurt, Mouth = 0.7f * k, Flutter = 0.3f * i,
        };
    }

    /// <summary>
    /// The frames differ by only 0.3 in hip and hands, and hip and hands move by the same amount so
    /// the guard stays closed in front of the body.
    /// </summary>
    public Pose Guard(int i)
    {
        var s = Stand;
        return s with
        {
            Hip = s.Hip + new Vector2(-1.5f, -2.5f + 0.3f * i), Lean = 6, Head = -6,
            FrontFoot = new(6, 0), BackFoot = new(-6, 0),
            FrontHand = new(9, 23 + 0.3f * i), BackHand = new(8, 28 + 0.3f * i), Weapon = 96, Eyes = Eye.Angry, Tail = 0, Flutter = 0.5f * i,
        };
    }

    /// <summary>
    /// From a crouch into a long, low lunge. Head turns up by 16 to 18 against a lean of about 50
    /// so that the face still looks ahead, while hands and weapon trail behind.
    /// </summary>
    public Pose DashForward(int i) => i switch
    {
        0 => Stand with { Hip = new(0, 18), Lean = 30, FrontFoot = new(6, 0), BackFoot = new(-6, 0), FrontHand = new(3, 15), BackHand = new(-4, 15), Weapon = 170, Eyes = Eye.Angry, Tail = 5 },
        1 => Stand with { Hip = new(3, 17), Lean = 52, Head = 18, FrontFoot = new(11, 1), BackFoot = new(-10, 3), FrontToe = 10, BackToe = 55, FrontHand = new(-7, 18), BackHand = new(-9, 20), Weapon = 185, Eyes = Eye.Angry, Tail = 0, Flutter = 0.2f },
        _ => Stand with { Hip = new(3, 17.5f), Lean = 50, Head = 16, FrontFoot = new(11, 1), BackFoot = new(-11, 4), FrontToe = 10, BackToe = 60, FrontHand = new(-8, 19), BackHand = new(-10, 21), Weapon = 188, Eyes = Eye.Angry, Tail = -5, Flutter = 0.7f },
    };

    public Pose DashBack(int i) => i switch
    {
        0 => Stand with { Hip = new(0, 19), Lean = 20, FrontFoot = new(5, 0), BackFoot = new(-5, 0), FrontHand = new(8, 18), BackHand = new(4, 17), Weapon = 80 },
        1 => Stand with { Hip = new(-2, 24), Lean = -12, Head = 6, FrontFoot = new(6, 5), BackFoot = new(-5, 3), FrontToe = 40, BackToe = 20, FrontHand = new(9, 25), BackHand = new(6, 24), Weapon = 70, Tail = 40, Flutter = 0.3f, Eyes = Eye.Angry },
        _ => Stand with { Hip = new(-2, 23.5f), Lean = -10, Head = 4, FrontFoot = new(7, 4), BackFoot = new(-5, 2), FrontToe = 40, BackToe = 20, FrontHand = new(9, 24), BackHand = new(6, 23), Weapon = 75, Tail = 45, Flutter = 0.7f, Eyes = Eye.Angry },
    };

    public Pose Dizzy(float t)
    {
        // One wave drives hip, lean, head and weapon together, so the body sways as a whole. A
        // wolf's lean runs from 0 to 16 and the head from -20 to 0.
        float w = M.Sin(t * 6.283f);
        var s = Stand;
        return s with
        {
            Hip = s.Hip + new Vector2(w * 1.2f, -1.5f), Lean = s.Lean - 6 + w * 8, Head = -10 + w * 10,
            FrontHand = s.FrontHand + new Vector2(-2, -4), BackHand = s.BackHand + new Vector2(0, -3),
            FrontFoot = new(5, 0), BackFoot = new(-5, 0), Weapon = 20 + w * 6, Tail = -10, Eyes = Eye.Hurt, Mouth = 0.4f, Flutter = t,
        };
    }

    /// <summary>
    /// Everything but the flutter depends only on whether i is odd or even, so the body jerks
    /// between two poses while the fur and cloth keep moving.
    /// </summary>
    public Pose Shocked(int i) => Stand with
    {
        Hip = new(i % 2 == 0 ? -1 : 1, 22), Lean = i % 2 == 0 ? -8 : 4, Head = i % 2 == 0 ? 20 : 10,
        FrontHand = new(9, 30 + (i % 2) * 2), BackHand = new(-9, 29 - (i % 2) * 2), Weapon = 120 + 20 * (i % 2),
        FrontFoot = new(6, 0), BackFoot = new(-6, 0), Mouth = 1f, Eyes = Eye.Hurt, Tail = 50 - 20 * (i % 2), Flutter = i * 0.25f,
    };

    public Pose Regenerate(float t)
    {
        float b = M.Sin(t * 6.283f);
        // The hands are set after Bob and so replace the hands it returned. Their own b * 0.5f,
        // the same amount as in the Bob call, keeps them moving with the body.
        return Stand.Bob(-1f + b * 0.5f) with
        {
            Lean = 4, Head = 16 + b * 3, Eyes = Eye.Closed,
            FrontHand = new(5, 24 + b * 0.5f), BackHand = new(3, 25 + b * 0.5f), Weapon = 250, Tail = 5 + b * 6, Flutter = t,
        };
    }

    /// <summary>
    /// Drawn with both bodies during the transformation, so it is mostly relative to Stand. The
    /// hands are fixed positions and need a height for each build, 4 lower for the human.
    /// </summary>
    public Pose Hunch() => Stand with
    {
        Hip = Stand.Hip + new Vector2(0, -3), Lean = Stand.Lean + 22, Head = -20, Eyes = Eye.Closed,
        FrontHand = new(7, Wolf ? 28 : 24), BackHand = new(5, Wolf ? 29 : 25), FrontFoot = new(5, 0), BackFoot = new(-5, 0),
    };

    /// <summary>
    /// Frame 1 eases off from the full roar: the head drops from 28 to 22, the mouth closes from 1
    /// to 0.6 and the hands sink by 3.
    /// </summary>
    public Pose Roar(int i) => Stand with
    {
        Hip = new(0, 23.5f), Lean = -4, Head = 28 - 6 * i, Mouth = 1f - 0.4f * i, Eyes = Eye.Angry,
        FrontHand = new(11, 26 - 3 * i), BackHand = new(-10, 26 - 3 * i), Weapon = 40, FrontFoot = new(6, 0), BackFoot = new(-6, 0),
        Tail = 35, Flutter = 0.5f * i,
    };

    /// <summary>
    /// The wolf's hip sinks with each step, from 21 through 19, 12, 9 and 6 to the 4 of Lying. It
    /// first slumps forward to a lean of 28 and then tips over backward, and the eyes turn to Dead
    /// only once it is almost flat.
    /// </summary>
    public Pose DeathLight(int i) => i switch
    {
        0 => Hit(0),
        1 => Hit(0) with { Hip = new(-3, 19), Lean = -14, Head = 20, Eyes = Eye.Hurt, FrontHand = new(4, 20), BackHand = new(-8, 22), Weapon = 200 },
        2 => Stand with { Hip = new(-2, 12), Lean = 28, Head = -25, Eyes = Eye.Closed, FrontFoot = new(6, 0), BackFoot = new(-9, 0), BackToe = 70, FrontHand = new(8, 5), BackHand = new(3, 6), Weapon = 10, Tail = -10 },
        3 => Stand with { Hip = new(-3, 9), Lean = -35, Head = 0, Eyes = Eye.Closed, FrontFoot = new(6, 0), BackFoot = new(-2, 0), FrontHand = new(2, 14), BackHand = new(-9, 16), Weapon = 150, Tail = -40 },
        4 => Stand with { Hip = new(-4, 6), Lean = -70, Head = 50, Eyes = Eye.Dead, FrontFoot = new(8, 2), BackFoot = new(4, 0), FrontHand = new(-6, 12), BackHand = new(-14, 8), Weapon = 170, Tail = -60 },
        _ => Lying(i - 5),
    };

    /// <summary>
    /// The body is thrown back through the air on frames 1 and 2, hits the ground on 3, bounces up
    /// by 3 on 4 and settles. Frames 3 to 5 vary Lying(0), so the fall ends exactly in the rest
    /// pose.
    /// </summary>
    public Pose DeathHeavy(int i) => i switch
    {
        0 => Hit(0) with { Lean = -35, Head = 30 },
        1 => (Hit(0) with { Lean = -50, Head = 40, FrontFoot = new(8, 6), BackFoot = new(4, 4), FrontToe = 40, BackToe = 40, Hip = new(-2, 20), Tail = -20 }).Shift(-2, 7),
        2 => (Stand with { Hip = new(-3, 14), Lean = -80, Head = 65, Eyes = Eye.Hurt, Mouth = 0.8f, FrontFoot = new(10, 12), BackFoot = new(7, 9), FrontToe = 60, BackToe = 60, FrontHand = new(-10, 22), BackHand = new(-16, 18), Weapon = 120, Tail = -50, Flutter = 0.3f }).Shift(-2, 6),
        3 => Lying(0) with { Hip = new(-5, 5), FrontFoot = new(5, 8), BackFoot = new(3, 5), FrontToe = 60, Eyes = Eye.Dead },
        4 => (Lying(0) with { Lean = -82, FrontFoot = new(6, 6), BackFoot = new(4, 4) }).Shift(0, 3),
        5 => Lying(0) with { Hip = new(-4, 4.5f) },
        6 => Lying(0),
        _ => Lying(1),
    };

    /// <summary>
    /// The common end of both deaths and, with i = 0, the whole dead tag. The death tags finish on
    /// i = 1, where the head is at 82 and not 90. A lean of -88 puts the figure on its back, with
    /// the feet forward and the hands behind the pivot.
    /// </summary>
    public Pose Lying(int i) => Stand with
    {
        Hip = new(-4, 4f), Lean = -88, Head = 90 - 8 * i, Eyes = Eye.Dead,
        FrontFoot = new(10, 0), BackFoot = new(13, 1), FrontToe = -60, BackToe = -60,
        FrontHand = new(-8, 1), BackHand = new(-17, 5), Weapon = 185, Tail = -80, Flutter = 0.1f * i,
    };
}
