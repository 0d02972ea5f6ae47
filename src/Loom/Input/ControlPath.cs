namespace Loom;

/// <summary>
/// A parsed binding path: a device layout in angle brackets (or "*" for any device) followed by control names
/// down the control tree. A name may hold "*" wildcards ("touch*") or be a usage in braces ("{Submit}").
/// Examples: "&lt;Keyboard&gt;/a", "&lt;Gamepad&gt;/leftStick/up", "*/{Cancel}", "&lt;Gamepad&gt;" (a device only).
/// Names compare without regard to case.
/// </summary>
public sealed class ControlPath
{
    readonly Segment[] _segments;

    readonly record struct Segment(string? pattern, string? usage);

    ControlPath(string text, string? layout, Segment[] segments)
    {
        this.text = text;
        this.layout = layout;
        _segments = segments;
    }

    /// <summary>The path as written, as it appears in messages.</summary>
    public string text { get; }
    /// <summary>The layout named, or null when any device will do.</summary>
    public string? layout { get; }
    /// <summary>False for a path that names a device only ("&lt;Gamepad&gt;").</summary>
    public bool namesControls => _segments.Length > 0;

    /// <summary>
    /// Parses a binding path; false with a message saying what is wrong (an unclosed bracket, an empty name) when it
    /// does not parse.
    /// </summary>
    public static bool TryParse(string text, out ControlPath path, out string error)
    {
        path = null!;
        error = "";
        string t = text.Trim();
        string? layout;
        string rest;
        if (t.StartsWith('<'))
        {
            int close = t.IndexOf('>');
            if (close < 0) { error = $"path \"{text}\" has no closing '>'"; return false; }
            layout = t[1..close];
            if (layout.Length == 0) { error = $"path \"{text}\" names an empty layout"; return false; }
            rest = t[(close + 1)..];
        }
        else if (t.StartsWith('*'))
        {
            layout = null;
            rest = t[1..];
        }
        else
        {
            error = $"path \"{text}\" does not begin with a layout in angle brackets or '*'";
            return false;
        }
        if (rest.Length > 0 && rest[0] != '/') { error = $"path \"{text}\" has no '/' after its device"; return false; }
        var segments = new List<Segment>();
        if (rest.Length > 0)
        {
            foreach (string part in rest[1..].Split('/'))
            {
                if (part.Length == 0) { error = $"path \"{text}\" has an empty control name"; return false; }
                if (part.StartsWith('{'))
                {
                    if (!part.EndsWith('}') || part.Length < 3) { error = $"path \"{text}\" has a broken usage \"{part}\""; return false; }
                    segments.Add(new Segment(null, part[1..^1]));
                }
                else segments.Add(new Segment(part, null));
            }
        }
        path = new ControlPath(text, layout, segments.ToArray());
        return true;
    }

    /// <summary>
    /// How particularly the path names this device's layout: 0 for the device's own layout, larger for more
    /// general ones, <see cref="int.MaxValue"/> for "*"; −1 when the path does not apply to the device.
    /// </summary>
    public int Specificity(InputDevice device) => layout == null ? int.MaxValue : device.LayoutDepth(layout);

    /// <summary>
    /// Whether the path applies to the device: any device for "*", else one of whose layouts it names.
    /// </summary>
    public bool MatchesDevice(InputDevice device) => Specificity(device) >= 0;

    /// <summary>Adds every control of the device that the path names to <paramref name="results"/>.</summary>
    public void Match(InputDevice device, List<InputControl> results)
    {
        if (namesControls && MatchesDevice(device)) Match(device.controls, 0, results);
    }

    void Match(IReadOnlyList<InputControl> level, int index, List<InputControl> results)
    {
        var segment = _segments[index];
        foreach (var control in level)
        {
            if (!Matches(segment, control)) continue;
            if (index == _segments.Length - 1) results.Add(control);
            else Match(control.children, index + 1, results);
        }
    }

    static bool Matches(Segment segment, InputControl control)
    {
        if (segment.usage != null)
        {
            foreach (string u in control.usages)
                if (string.Equals(u, segment.usage, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        return Glob(segment.pattern!, 0, control.name, 0);
    }

    /// <summary>Case-blind match of a name against a pattern in which '*' stands for any run of characters.</summary>
    static bool Glob(string pattern, int p, string name, int n)
    {
        while (p < pattern.Length)
        {
            if (pattern[p] == '*')
            {
                for (int k = n; k <= name.Length; k++)
                    if (Glob(pattern, p + 1, name, k)) return true;
                return false;
            }
            if (n >= name.Length || char.ToLowerInvariant(pattern[p]) != char.ToLowerInvariant(name[n])) return false;
            p++;
            n++;
        }
        return n == name.Length;
    }

    /// <summary>The path as written.</summary>
    public override string ToString() => text;
}
