using System.Numerics;

/// <summary>The buttons of one player's input in one tick.</summary>
[Flags]
public enum TickButtons : byte
{
    None = 0,
    Attack = 1,
    Defend = 2,
    /// <summary>Opens or closes the pause screen.</summary>
    Pause = 4,
    /// <summary>Confirms on menus, dialogs, the map and the continue prompt.</summary>
    Confirm = 8,
    /// <summary>Backs out of a menu.</summary>
    Back = 16,
    /// <summary>The player has left the game; the hero leaves the stage.</summary>
    Left = 128,
}

/// <summary>
/// What one player did in one tick, as it crosses the network: the stick quantised to whole hundredths in each
/// axis and a byte of buttons. Three bytes on the wire.
/// </summary>
public readonly record struct TickInput(sbyte moveX, sbyte moveY, TickButtons buttons)
{
    public const int WireSize = 3;

    public static readonly TickInput Neutral;
    public static readonly TickInput Gone = new(0, 0, TickButtons.Left);

    public Vector2 move => new(moveX / 100f, moveY / 100f);

    public bool Has(TickButtons b) => (buttons & b) != 0;

    /// <summary>A stick value and buttons, the stick clamped to [−1, 1] and rounded to hundredths.</summary>
    public static TickInput From(Vector2 move, TickButtons buttons)
        => new(Quantise(move.X), Quantise(move.Y), buttons);

    static sbyte Quantise(float v) => float.IsFinite(v) ? (sbyte)MathF.Round(Math.Clamp(v, -1f, 1f) * 100f) : (sbyte)0;

    public void Write(Span<byte> to)
    {
        to[0] = unchecked((byte)moveX);
        to[1] = unchecked((byte)moveY);
        to[2] = (byte)buttons;
    }

    /// <summary>Reads three bytes; false for a stick value outside [−100, 100].</summary>
    public static bool TryRead(ReadOnlySpan<byte> from, out TickInput input)
    {
        sbyte x = unchecked((sbyte)from[0]), y = unchecked((sbyte)from[1]);
        input = new TickInput(x, y, (TickButtons)from[2]);
        return x is >= -100 and <= 100 && y is >= -100 and <= 100;
    }
}
