using System.Numerics;
using Loom;

/// <summary>
/// The input back-end of network play. The game reads only what both machines agree on: the two players' inputs
/// of the tick being run, as one keyboard on which player 1 plays W A S D with F and G and player 2 the arrow
/// keys with N and M, either player's pause is Escape and either player's confirm is Enter. There are no pads,
/// no touches and the mouse stands still, so nothing local reaches the game outside the lockstep. The local
/// player's hardware is read from <see cref="local"/> by <see cref="SampleLocal"/>.
/// </summary>
public sealed class NetInputBackend : IInputBackend
{
    /// <summary>The machine's own input, read for the local player's tick input; may be none (bots, tests).</summary>
    public IInputBackend? local;
    TickInput _p1, _p2;

    public NetInputBackend(IInputBackend? local) => this.local = local;

    /// <summary>The inputs of the tick about to run.</summary>
    public void Set(TickInput player1, TickInput player2)
    {
        _p1 = player1;
        _p2 = player2;
    }

    public bool HasKeyboard => true;
    public bool HasMouse => false;
    public bool HasTouchscreen => false;
    public Vector2 MousePosition => Vector2.Zero;
    public Vector2 MouseScroll => Vector2.Zero;
    public bool IsMouseButtonDown(MouseButton button) => false;
    public int TouchCount => 0;
    public TouchPoint GetTouch(int index) => default;
    public int PadSlots => 0;
    public bool IsPadConnected(int slot) => false;
    public string GetPadName(int slot) => "";
    public bool IsPadButtonDown(int slot, PadButton button) => false;
    public float GetPadAxis(int slot, PadAxis axis) => 0f;

    const float Push = 0.5f;

    public bool IsKeyDown(KeyCode key) => key switch
    {
        KeyCode.W => _p1.move.Y > Push,
        KeyCode.S => _p1.move.Y < -Push,
        KeyCode.A => _p1.move.X < -Push,
        KeyCode.D => _p1.move.X > Push,
        KeyCode.F => _p1.Has(TickButtons.Attack),
        KeyCode.G => _p1.Has(TickButtons.Defend),
        KeyCode.UpArrow => _p2.move.Y > Push,
        KeyCode.DownArrow => _p2.move.Y < -Push,
        KeyCode.LeftArrow => _p2.move.X < -Push,
        KeyCode.RightArrow => _p2.move.X > Push,
        KeyCode.N => _p2.Has(TickButtons.Attack),
        KeyCode.M => _p2.Has(TickButtons.Defend),
        KeyCode.Escape => _p1.Has(TickButtons.Pause) || _p2.Has(TickButtons.Pause),
        KeyCode.Enter => _p1.Has(TickButtons.Confirm) || _p2.Has(TickButtons.Confirm),
        KeyCode.Backspace => _p1.Has(TickButtons.Back) || _p2.Has(TickButtons.Back),
        _ => false,
    };

    /// <summary>
    /// The local player's input from the machine's own keyboard and first pad, whichever half of the keyboard
    /// the player uses: W A S D or the arrows, F or N to attack, G or M to defend; Escape or the pad's start
    /// button pauses, Enter, Space or the pad's south button confirms, Backspace or the pad's east button backs.
    /// </summary>
    public TickInput SampleLocal()
    {
        var b = local;
        if (b == null) return TickInput.Neutral;
        float x = 0, y = 0;
        if (b.IsKeyDown(KeyCode.D) || b.IsKeyDown(KeyCode.RightArrow)) x += 1;
        if (b.IsKeyDown(KeyCode.A) || b.IsKeyDown(KeyCode.LeftArrow)) x -= 1;
        if (b.IsKeyDown(KeyCode.W) || b.IsKeyDown(KeyCode.UpArrow)) y += 1;
        if (b.IsKeyDown(KeyCode.S) || b.IsKeyDown(KeyCode.DownArrow)) y -= 1;
        var buttons = TickButtons.None;
        if (b.IsKeyDown(KeyCode.F) || b.IsKeyDown(KeyCode.N)) buttons |= TickButtons.Attack;
        if (b.IsKeyDown(KeyCode.G) || b.IsKeyDown(KeyCode.M)) buttons |= TickButtons.Defend;
        if (b.IsKeyDown(KeyCode.Escape)) buttons |= TickButtons.Pause;
        if (b.IsKeyDown(KeyCode.Enter) || b.IsKeyDown(KeyCode.KeypadEnter) || b.IsKeyDown(KeyCode.Space)) buttons |= TickButtons.Confirm;
        if (b.IsKeyDown(KeyCode.Backspace)) buttons |= TickButtons.Back;
        for (int slot = 0; slot < b.PadSlots; slot++)
        {
            if (!b.IsPadConnected(slot)) continue;
            float sx = b.GetPadAxis(slot, PadAxis.LeftX), sy = b.GetPadAxis(slot, PadAxis.LeftY);
            if (b.IsPadButtonDown(slot, PadButton.DpadRight)) sx = 1;
            if (b.IsPadButtonDown(slot, PadButton.DpadLeft)) sx = -1;
            if (b.IsPadButtonDown(slot, PadButton.DpadUp)) sy = 1;
            if (b.IsPadButtonDown(slot, PadButton.DpadDown)) sy = -1;
            if (MathF.Abs(sx) > 0.25f) x = sx;
            if (MathF.Abs(sy) > 0.25f) y = sy;
            if (b.IsPadButtonDown(slot, PadButton.South)) buttons |= TickButtons.Attack | TickButtons.Confirm;
            if (b.IsPadButtonDown(slot, PadButton.East)) buttons |= TickButtons.Defend;
            if (b.IsPadButtonDown(slot, PadButton.Start)) buttons |= TickButtons.Pause;
            break;
        }
        return TickInput.From(new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1)), buttons);
    }
}
