/*
 * Turns the argument list into a LaunchOptions through one table of options. TryParse splits each
 * argument into name and value, finds the row of that name and runs its Apply, which writes into
 * the options object or returns an error text that ends the parse. Number options share Int for
 * their range check. Usage prints the same table, so a new row is parsed and documented together.
 * Nothing is acted on here: the caller reads the filled object once the whole line has parsed.
 */
using System.Globalization;
using Loom;

namespace Pelagrim;

/// <summary>What the command line asked for. Null and zero mean "not given": the environment or the defaults decide.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Only recorded while parsing, so "--help --bogus" is still an error and not a help request.
    /// </summary>
    public bool help, version, dev;
    public string? scene;
    /// <summary>
    /// Nullable because stage 0 is a valid choice and must differ from "not given".
    /// </summary>
    public int? stage, players;
    public WindowMode? windowMode;
    public string? dataDir;
    /// <summary>
    /// Zero can stand for "not given" because the option's own range starts at 1.
    /// </summary>
    public int quitAfterFrames;
    public bool checkContent;
}

/// <summary>
/// The executable's options, one row each in <see cref="Options"/>: the name, the value it takes (none for a
/// switch), the help text and what it sets. "--name value" and "--name=value" both work. A new option is one
/// more row.
/// </summary>
public static class CommandLine
{
    /// <summary>One option: <see cref="Apply"/> returns an error text, or null when the value was good.</summary>
    public sealed record Option(string Name, string? Value, string Help, Func<LaunchOptions, string, string?> Apply)
    {
        /// <summary>
        /// Value is the placeholder shown in the help, such as "NAME", not a default.
        /// </summary>
        public bool TakesValue => Value != null;
    }

    /// <summary>
    /// Row order is the order of the help text. Names must be unique, since the lookup takes the
    /// first match.
    /// </summary>
    public static readonly List<Option> Options = new()
    {
        new("--help", null, "print this help and exit", (o, _) => { o.help = true; return null; }),
        new("--version", null, "print the version and exit", (o, _) => { o.version = true; return null; }),
        new("--scene", "NAME", "start with the scene content/scenes/NAME.json (PELAGRIM_SCENE)",
            (o, v) => { o.scene = v; return v.Length == 0 ? "--scene needs a scene name" : null; }),
        new("--stage", "N", "play stage N (0-6) first; opens the Game scene unless --scene says otherwise (PELAGRIM_STAGE)",
            (o, v) => Int(v, 0, 6, "--stage", x => o.stage = x)),
        new("--players", "1|2", "the number of players in a stage (PELAGRIM_PLAYERS)",
            (o, v) => Int(v, 1, 2, "--players", x => o.players = x)),
        new(DevMode.Flag, null, "developer switches: F9 ends a stage, Ctrl+F7 the display tuning panel (PELAGRIM_DEV=1)",
            (o, _) => { o.dev = true; return null; }),
        new("--windowed", null, "start in a window", (o, _) => { o.windowMode = WindowMode.Windowed; return null; }),
        new("--fullscreen", null, "start full screen", (o, _) => { o.windowMode = WindowMode.Fullscreen; return null; }),
        new("--data", "DIR", "keep the log, preferences, recordings and screenshots in DIR (PELAGRIM_DATA)",
            (o, v) => { o.dataDir = v; return v.Length == 0 ? "--data needs a folder" : null; }),
        new("--check-content", null, "load every scene, template and asset headless (no window or sound), list each error, exit 1 if any",
            (o, _) => { o.checkContent = true; return null; }),
        new("--quit-after-frames", "N", "quit after N frames, for smoke runs (PELAGRIM_FRAMES)",
            (o, v) => Int(v, 1, int.MaxValue, "--quit-after-frames", x => o.quitAfterFrames = x)),
    };

    /// <summary>
    /// Calls the setter only after the range check, so a refused number leaves the options
    /// unchanged. A maximum of int.MaxValue means no upper limit, and the message then names only
    /// the minimum.
    /// </summary>
    static string? Int(string text, int min, int max, string name, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            return max == int.MaxValue ? $"{name} needs a whole number of at least {min}, not \"{text}\""
                : $"{name} needs a whole number from {min} to {max}, not \"{text}\"";
        set(v);
        return null;
    }

    /// <summary>Reads the arguments; false with the reason when one is unknown, lacks its value or has a bad one.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=", so "--data=a=b" gives the value "a=b". An index above 2
            // demands a name after the dashes: "--stage=3" splits at 7, while "--=3" stays whole
            // and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }
            if (name is "-h" or "-?") name = "--help";
            var option = Options.Find(o => o.Name == name);
            if (option == null) { error = $"unknown argument \"{arg}\""; return false; }
            if (!option.TakesValue)
            {
                // "--help=" is refused too, as its value is empty, not null.
                if (value != null) { error = $"{name} takes no value"; return false; }
                value = "";
            }
            else if (value == null)
            {
                if (i + 1 >= args.Count) { error = $"{name} needs a value ({option.Value})"; return false; }
                // Advancing i keeps the value from being read as the next option. It is taken as
                // it stands, so "--stage -1" reaches the range check.
                value = args[++i];
            }
            // A repeated option overwrites the earlier one. After a failure the options may be
            // partly filled.
            error = option.Apply(options, value);
            if (error != null) return false;
        }
        return true;
    }

    public static string Usage()
    {
        var text = new System.Text.StringBuilder("Usage: Pelagrim [options]\n\nOptions:\n");
        // Two spaces follow the longest label: the 21 characters of "--quit-after-frames N" need a
        // column of at least 23.
        int width = Options.Max(o => Label(o).Length) + 2;
        foreach (var o in Options) text.Append("  ").Append(Label(o).PadRight(width)).Append(o.Help).Append('\n');
        text.Append("\nThe names in brackets are environment variables that do the same; an option given here wins.\n");
        return text.ToString();
    }

    static string Label(Option o) => o.TakesValue ? $"{o.Name} {o.Value}" : o.Name;
}
