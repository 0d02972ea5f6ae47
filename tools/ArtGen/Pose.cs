using System.Numerics;

namespace ArtGen;

/// <summary>
/// A body pose in "forward/up" units: x grows in the facing direction, y grows upwards, the origin is the
/// ground point under the character (the sheet's pivot). Angles are degrees; positive turns forward towards up.
/// </summary>
internal sealed record Pose
{
    public Vector2 Hip = new(0, 24);
    /// <summary>Torso lean from upright, positive leaning forward.</summary>
    public float Lean;
    /// <summary>Head turn, positive lifts the nose.</summary>
    public float Head;
    public Vector2 FrontHand = new(3, 20), BackHand = new(-2, 21);
    public Vector2 FrontFoot = new(4, 0), BackFoot = new(-4, 0);
    /// <summary>Toe angle, positive points the toes down (a foot pushing off or hanging).</summary>
    public float FrontToe, BackToe;
    /// <summary>Direction the weapon points from the hand.</summary>
    public float Weapon = 60;
    public float Tail = 10;
    /// <summary>0 closed .. 1 wide open.</summary>
    public float Mouth;
    public Eye Eyes = Eye.Open;
    /// <summary>Phase of loose cloth and fur (scarf ends flutter with it).</summary>
    public float Flutter;
    /// <summary>Swing smear behind the weapon: from and to angle around the shoulder, 0 for none.</summary>
    public float SmearFrom, SmearTo;
    /// <summary>The back hand also holds the weapon (two-handed grip).</summary>
    public bool TwoHands;
    /// <summary>A bow's string hangs straight (the arrow has left).</summary>
    public bool Loose;

    public static Pose Lerp(Pose a, Pose b, float t) => a with
    {
        Hip = V.Lerp(a.Hip, b.Hip, t),
        Lean = V.Lerp(a.Lean, b.Lean, t),
        Head = V.Lerp(a.Head, b.Head, t),
        FrontHand = V.Lerp(a.FrontHand, b.FrontHand, t),
        BackHand = V.Lerp(a.BackHand, b.BackHand, t),
        FrontFoot = V.Lerp(a.FrontFoot, b.FrontFoot, t),
        BackFoot = V.Lerp(a.BackFoot, b.BackFoot, t),
        FrontToe = V.Lerp(a.FrontToe, b.FrontToe, t),
        BackToe = V.Lerp(a.BackToe, b.BackToe, t),
        Weapon = V.Lerp(a.Weapon, b.Weapon, t),
        Tail = V.Lerp(a.Tail, b.Tail, t),
        Mouth = V.Lerp(a.Mouth, b.Mouth, t),
        Flutter = V.Lerp(a.Flutter, b.Flutter, t),
        Eyes = t < 0.5f ? a.Eyes : b.Eyes,
        SmearFrom = t < 0.5f ? a.SmearFrom : b.SmearFrom,
        SmearTo = t < 0.5f ? a.SmearTo : b.SmearTo,
        TwoHands = t < 0.5f ? a.TwoHands : b.TwoHands,
    };

    /// <summary>Moves the whole body (hip, hands and feet) by an offset.</summary>
    public Pose Shift(float fwd, float up) => this with
    {
        Hip = Hip + new Vector2(fwd, up),
        FrontHand = FrontHand + new Vector2(fwd, up),
        BackHand = BackHand + new Vector2(fwd, up),
        FrontFoot = FrontFoot + new Vector2(fwd, up),
        BackFoot = BackFoot + new Vector2(fwd, up),
    };

    /// <summary>The same pose for a bigger or smaller body: every point scaled about the ground point.</summary>
    public Pose Scaled(float k) => this with
    {
        Hip = Hip * k, FrontHand = FrontHand * k, BackHand = BackHand * k, FrontFoot = FrontFoot * k, BackFoot = BackFoot * k,
    };

    /// <summary>Moves the upper body (hip and hands) only, feet stay planted.</summary>
    public Pose Bob(float up) => this with
    {
        Hip = Hip + new Vector2(0, up),
        FrontHand = FrontHand + new Vector2(0, up),
        BackHand = BackHand + new Vector2(0, up),
    };
}

internal enum Eye { Open, Closed, Angry, Hurt, Dead }

/// <summary>Maps forward/up coordinates of a pose into a cell, for a character facing left or right.</summary>
internal readonly struct Frame
{
    public readonly float OriginX, OriginY;
    public readonly int Facing; // -1 faces left (forward is -x on screen), +1 faces right

    public Frame(float originX, float originY, int facing) { OriginX = originX; OriginY = originY; Facing = facing; }

    public Vector2 S(Vector2 fu) => new(OriginX + Facing * fu.X, OriginY - fu.Y);
    public Vector2 S(float fwd, float up) => S(new Vector2(fwd, up));

    /// <summary>A screen direction from a forward/up one.</summary>
    public Vector2 D(Vector2 fu) => new(Facing * fu.X, -fu.Y);

    /// <summary>A point given in a local frame at origin (forward/up) turned by deg.</summary>
    public Vector2 L(Vector2 origin, float deg, float u, float v)
    {
        float c = M.CosDeg(deg), s = M.SinDeg(deg);
        return S(origin + new Vector2(u * c - v * s, u * s + v * c));
    }

    public static Vector2 Turn(Vector2 v, float deg)
    {
        float c = M.CosDeg(deg), s = M.SinDeg(deg);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Vector2 Dir(float deg) => new(M.CosDeg(deg), M.SinDeg(deg));
}
