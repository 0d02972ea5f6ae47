using System.Globalization;
using System.Numerics;

namespace Loom;

/// <summary>When a press interaction performs its action.</summary>
public enum PressBehavior
{
    /// <summary>Performed on press, canceled on release.</summary>
    PressOnly = 0,
    /// <summary>Started on press, performed on release.</summary>
    ReleaseOnly = 1,
    /// <summary>Performed on press and again on release.</summary>
    PressAndRelease = 2,
}

/// <summary>
/// The "Press" interaction: a press when the actuation reaches the press point, a release when it falls below
/// three quarters of it. Written "Press", "Press(behavior=2)", "Press(pressPoint=0.6)".
/// </summary>
public sealed class PressInteraction
{
    /// <summary>A press interaction at that actuation (0..1) with that behaviour.</summary>
    public PressInteraction(float pressPoint, PressBehavior behavior)
    {
        this.pressPoint = pressPoint;
        this.behavior = behavior;
    }

    /// <summary>The actuation (0..1) at which a press begins.</summary>
    public float pressPoint { get; }
    /// <summary>
    /// The actuation below which a press ends: three quarters of the press point, so a trigger held near it does not
    /// flicker.
    /// </summary>
    public float releasePoint => pressPoint * 0.75f;
    /// <summary>When the action is performed: on press, on release, or both.</summary>
    public PressBehavior behavior { get; }
}

/// <summary>Changes a value read from a control before it reaches its action.</summary>
public abstract class InputProcessor
{
    /// <summary>The value changed: the control's value (four floats) in, the processed value out.</summary>
    public abstract Vector4 Process(Vector4 value);
}

/// <summary>
/// "StickDeadzone(min=…,max=…)": a 2D value shorter than min reads as zero; lengths between min and max are
/// stretched to 0..1 and longer ones read as 1; the direction is kept. Defaults: min 0.125, max 0.925.
/// </summary>
public sealed class StickDeadzoneProcessor : InputProcessor
{
    /// <summary>A dead zone with the given inner and outer lengths (0 ≤ min &lt; max ≤ 1 expected).</summary>
    public StickDeadzoneProcessor(float min = 0.125f, float max = 0.925f)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>Stick lengths below this read as zero.</summary>
    public float min { get; }
    /// <summary>Stick lengths from this up read as full length 1.</summary>
    public float max { get; }

    /// <inheritdoc/>
    public override Vector4 Process(Vector4 value)
    {
        var v = new Vector2(value.X, value.Y);
        float length = v.Length();
        if (length < min || length == 0) return Vector4.Zero;
        float scaled = max > min ? Math.Clamp((length - min) / (max - min), 0, 1) : 1;
        v *= scaled / length;
        return new Vector4(v.X, v.Y, 0, 0);
    }
}

/// <summary>
/// Reads the interaction and processor texts of actions and bindings: comma- or semicolon-separated entries
/// "Name" or "Name(key=value,…)". Unknown names and bad parameters are reported through the problem callback
/// and left out.
/// </summary>
public static class Modifiers
{
    /// <summary>
    /// The press interaction the text names (the last one when it names several); null when it names none.
    /// </summary>
    public static PressInteraction? ParseInteraction(string text, Action<string> problem)
    {
        PressInteraction? result = null;
        foreach (var (name, args) in Entries(text, problem))
        {
            if (!name.Equals("Press", StringComparison.OrdinalIgnoreCase))
            {
                problem($"unknown interaction \"{name}\"");
                continue;
            }
            float pressPoint = Number(args, "pressPoint", InputSystem.defaultPressPoint, problem);
            float behavior = Number(args, "behavior", 0, problem);
            if (behavior is not (0 or 1 or 2))
            {
                problem($"press behavior {behavior} is not 0, 1 or 2; using 0");
                behavior = 0;
            }
            result = new PressInteraction(pressPoint, (PressBehavior)(int)behavior);
        }
        return result;
    }

    /// <summary>The processors the text names, in order; an empty array when it names none.</summary>
    public static InputProcessor[] ParseProcessors(string text, Action<string> problem)
    {
        var result = new List<InputProcessor>();
        foreach (var (name, args) in Entries(text, problem))
        {
            if (name.Equals("StickDeadzone", StringComparison.OrdinalIgnoreCase))
                result.Add(new StickDeadzoneProcessor(Number(args, "min", 0.125f, problem), Number(args, "max", 0.925f, problem)));
            else
                problem($"unknown processor \"{name}\"");
        }
        return result.ToArray();
    }

    static float Number(Dictionary<string, string> args, string key, float fallback, Action<string> problem)
    {
        foreach (var (k, v) in args)
        {
            if (!k.Equals(key, StringComparison.OrdinalIgnoreCase)) continue;
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
            problem($"parameter {k}={v} is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        }
        return fallback;
    }

    static List<(string name, Dictionary<string, string> args)> Entries(string text, Action<string> problem)
    {
        var entries = new List<(string, Dictionary<string, string>)>();
        int i = 0;
        while (i < text.Length)
        {
            int start = i;
            while (i < text.Length && text[i] != '(' && text[i] != ',' && text[i] != ';') i++;
            string name = text[start..i].Trim();
            var args = new Dictionary<string, string>();
            if (i < text.Length && text[i] == '(')
            {
                int close = text.IndexOf(')', i);
                if (close < 0)
                {
                    problem($"\"{text}\" has no closing ')'");
                    return entries;
                }
                foreach (string pair in text[(i + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = pair.IndexOf('=');
                    if (eq < 0) problem($"parameter \"{pair.Trim()}\" of {name} has no '='");
                    else args[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
                }
                i = close + 1;
            }
            if (name.Length > 0) entries.Add((name, args));
            while (i < text.Length && (text[i] == ',' || text[i] == ';' || char.IsWhiteSpace(text[i]))) i++;
        }
        return entries;
    }
}
