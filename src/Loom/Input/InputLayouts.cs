namespace Loom;

/// <summary>
/// The device layouts this input system knows, and the choice of layout for a pad from the name its
/// back-end reports. Binding paths are checked against these when an action set is loaded.
/// </summary>
public static class InputLayouts
{
    /// <summary>Layouts above "Gamepad" for particular makes of pad.</summary>
    public const string XInput = "XInputController", DualShock = "DualShockGamepad", Android = "AndroidGamepad";

    /// <summary>Joysticks of known makes have the layout "HID::" followed by their reported name.</summary>
    public const string HidPrefix = "HID::";

    static readonly Lazy<InputDevice[]> s_prototypes = new(() => new InputDevice[]
    {
        new Keyboard(), new Mouse(), new Touchscreen(), new Pen(), new XRController(), new Joystick(),
        new Gamepad(), new Gamepad(XInput, XInput), new Gamepad(DualShock, DualShock), new Gamepad(Android, Android),
    });

    static readonly string[] XInputWords = { "xbox", "xinput", "x-box" };
    static readonly string[] DualShockWords = { "playstation", "dualshock", "dualsense", "ps3", "ps4", "ps5", "wireless controller" };
    /// <summary>Names that say "game pad" without naming a make with a layout of its own.</summary>
    static readonly string[] GamepadWords = { "gamepad", "game pad", "controller", "switch pro", "8bitdo", "joy-con", "f310", "f510", "f710" };

    /// <summary>
    /// Makes a device for a pad slot from the name the back-end reports: a name with "joystick" in it is a
    /// joystick of its own "HID::" layout (generic joystick bindings apply to every such layout); names of
    /// XInput and DualShock pads get those layouts; other names that say they are game pads are "Gamepad" (on
    /// Android "AndroidGamepad"); a name the layouts do not know is a game pad when the platform's controller
    /// mapping knows the device (<paramref name="mapped"/>) and a generic joystick otherwise.
    /// </summary>
    public static PadDevice CreatePad(string reportedName, int slot, bool mapped = true)
    {
        string layout = PadLayout(reportedName, mapped);
        return layout == "Joystick" || layout.StartsWith(HidPrefix, StringComparison.Ordinal)
            ? new Joystick(reportedName, layout, slot)
            : new Gamepad(reportedName, layout, slot);
    }

    /// <summary>The layout <see cref="CreatePad"/> gives a pad reporting this name.</summary>
    public static string PadLayout(string reportedName, bool mapped = true)
    {
        string lower = reportedName.ToLowerInvariant();
        if (lower.Contains("joystick", StringComparison.Ordinal)) return HidPrefix + reportedName;
        if (ContainsAny(lower, XInputWords)) return XInput;
        if (ContainsAny(lower, DualShockWords)) return DualShock;
        if (!ContainsAny(lower, GamepadWords) && !mapped) return "Joystick";
        return AppPaths.Platform == RuntimePlatform.Android ? Android : "Gamepad";
    }

    /// <summary>True when some device of this layout can exist ("Gamepad", "Pen", "HID::…").</summary>
    public static bool IsKnown(string layout)
    {
        foreach (var d in Prototypes(layout)) return true;
        return false;
    }

    /// <summary>
    /// One device of each layout that the path's layout covers (all of them for null). They are never added;
    /// they show which controls a path can name.
    /// </summary>
    public static IEnumerable<InputDevice> Prototypes(string? layout)
    {
        if (layout != null && layout.StartsWith(HidPrefix, StringComparison.OrdinalIgnoreCase))
        {
            yield return new Joystick(layout[HidPrefix.Length..], layout);
            yield break;
        }
        foreach (var d in s_prototypes.Value)
            if (layout == null || d.IsLayout(layout)) yield return d;
    }

    /// <summary>
    /// Layout names compare without regard to case; joystick names ("HID::…") also without regard to how many
    /// spaces stand between words or at the ends, as back-ends differ in how they pass on a product's name.
    /// </summary>
    public static bool SameLayout(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase)) return true;
        if (!a.StartsWith(HidPrefix, StringComparison.OrdinalIgnoreCase) || !b.StartsWith(HidPrefix, StringComparison.OrdinalIgnoreCase)) return false;
        return CollapsedEquals(a.AsSpan(HidPrefix.Length), b.AsSpan(HidPrefix.Length));
    }

    static bool CollapsedEquals(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        a = a.Trim();
        b = b.Trim();
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            bool sa = char.IsWhiteSpace(a[i]), sb = char.IsWhiteSpace(b[j]);
            if (sa != sb) return false;
            if (sa)
            {
                while (i < a.Length && char.IsWhiteSpace(a[i])) i++;
                while (j < b.Length && char.IsWhiteSpace(b[j])) j++;
                continue;
            }
            if (char.ToLowerInvariant(a[i]) != char.ToLowerInvariant(b[j])) return false;
            i++;
            j++;
        }
        return i == a.Length && j == b.Length;
    }

    static bool ContainsAny(string text, string[] words)
    {
        foreach (string w in words)
            if (text.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }
}
