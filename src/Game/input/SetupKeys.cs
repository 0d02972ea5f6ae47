using System.Numerics;
using Loom;

/// <summary>
/// The keys of the player-setup screen, each with one job there, and the names the screen's legend shows for
/// them. A keyboard half's marker moves only after that half has joined; the buttons are chosen with up and down
/// (never left and right, which move markers) and pressed with Enter or Space. A pad does the same: its confirm
/// button joins it, then its stick or d-pad moves its marker left and right and chooses a button up and down,
/// and its confirm button presses the chosen button.
/// </summary>
public static class SetupKeys
{
    // A half joins with its attack key and moves its marker with its own left and right: the players' bindings.
    public static KeyCode joinLeft => Bound(ControlBindings.LeftHalf, ControlBindings.Attack, KeyCode.F);
    public static KeyCode leftHalfLeft => Bound(ControlBindings.LeftHalf, ControlBindings.Left, KeyCode.A);
    public static KeyCode leftHalfRight => Bound(ControlBindings.LeftHalf, ControlBindings.Right, KeyCode.D);
    public static KeyCode joinRight => Bound(ControlBindings.RightHalf, ControlBindings.Attack, KeyCode.N);
    public static KeyCode rightHalfLeft => Bound(ControlBindings.RightHalf, ControlBindings.Left, KeyCode.LeftArrow);
    public static KeyCode rightHalfRight => Bound(ControlBindings.RightHalf, ControlBindings.Right, KeyCode.RightArrow);

    static KeyCode Bound(string half, string slot, KeyCode fallback) => ControlBindings.Key(half, slot) is var k && k != KeyCode.None ? k : fallback;
    public static KeyCode[] nextButton = { KeyCode.S, KeyCode.DownArrow, KeyCode.Tab };
    public static KeyCode[] previousButton = { KeyCode.W, KeyCode.UpArrow };
    public static KeyCode[] pressButton = { KeyCode.Enter, KeyCode.KeypadEnter, KeyCode.Space };

    /// <summary>The localised text of the legend; {0}… are the names of <see cref="LegendKeyNames"/>.</summary>
    public const string LegendText =
        "Keyboard left half: {0} joins, {1} / {2} move its marker.   Right half: {3} joins, {4} / {5} move its marker.\n" +
        "Buttons: {6} choose, {7} press.\n" +
        "Pad: {8} joins, then presses buttons; stick or d-pad ← / → moves its marker, ↑ / ↓ chooses a button.";

    /// <summary>The pad's confirm button as the legend names it (localised).</summary>
    public const string PadConfirmName = "A / Cross";

    /// <summary>The one place the legend takes its key names from, in the order the legend text uses them.</summary>
    public static object[] LegendKeyNames() => new object[]
    {
        KeyName(joinLeft), KeyName(leftHalfLeft), KeyName(leftHalfRight),
        KeyName(joinRight), KeyName(rightHalfLeft), KeyName(rightHalfRight),
        KeyNames(nextButton, previousButton), KeyNames(pressButton), Localization.t(PadConfirmName),
    };

    /// <summary>The legend in the current locale.</summary>
    public static string Legend() => Localization.t(LegendText, LegendKeyNames());

    /// <summary>A key as people read it: a letter, an arrow, or the key's name.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.Enter => "Enter",
        KeyCode.KeypadEnter => "",
        KeyCode.Space => "Space",
        KeyCode.Tab => "Tab",
        _ when key is >= KeyCode.A and <= KeyCode.Z => ((char)key).ToString(),
        _ => KeyCodes.ControlName(key),
    };

    static string KeyNames(params KeyCode[][] groups)
    {
        var names = new List<string>();
        foreach (var g in groups)
            foreach (var k in g)
                if (KeyName(k) is { Length: > 0 } n && !names.Contains(n)) names.Add(n);
        return string.Join(" / ", names);
    }

    public static bool AnyDown(Keyboard kb, KeyCode[] keys)
    {
        foreach (var k in keys)
            if (kb[k].wasPressedThisFrame) return true;
        return false;
    }

    /// <summary>A pad's horizontal push for its marker: the stick past <paramref name="threshold"/>, or the d-pad.</summary>
    public static float PadHorizontal(PadDevice pad, float threshold)
    {
        Vector2 s = pad.mainStick.ReadVector2(), d = pad.directionPad.ReadVector2();
        return MathF.Abs(d.X) > 0.5f ? d.X : MathF.Abs(s.X) > threshold ? s.X : 0f;
    }

    /// <summary>A pad's vertical push for choosing buttons: −1, 0 or +1 (stick past half way, or the d-pad).</summary>
    public static int PadVertical(PadDevice pad)
    {
        Vector2 s = pad.mainStick.ReadVector2(), d = pad.directionPad.ReadVector2();
        float y = MathF.Abs(d.Y) > 0.5f ? d.Y : MathF.Abs(s.Y) > 0.5f ? s.Y : 0f;
        return MathF.Sign(y);
    }
}
