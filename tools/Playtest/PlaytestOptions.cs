using System.Globalization;
using System.Text;

namespace Playtest;

/// <summary>Who plays a run: nobody, the basic bot or the skilled bot.</summary>
public enum Driver { Idle, Basic, Skilled }

/// <summary>What to play: the stage, the number of players, how long at most, the seed and who plays.</summary>
public sealed class PlaytestOptions
{
    public int stage;
    public int players = 1;
    public float seconds = 200f;
    public int seed = 1;
    public Driver driver = Driver.Basic;
    /// <summary>True when a bot plays (basic or skilled); false for --idle.</summary>
    public bool bot
    {
        get => driver != Driver.Idle;
        set => driver = value ? (driver == Driver.Idle ? Driver.Basic : driver) : Driver.Idle;
    }
    /// <summary>The difficulty level's name from the content's levels ("Normal" when not given).</summary>
    public string difficulty = "Normal";
    /// <summary>Replaces the authored stage clock when set (short runs for tests).</summary>
    public float? stageTime;
    /// <summary>Log lines go to standard error unless quiet.</summary>
    public bool quiet;
    /// <summary>--focus-loss S: the window loses its focus after S simulated seconds (the stage should pause).</summary>
    public float? focusLoss;
    /// <summary>--help or -h: print the usage and run nothing.</summary>
    public bool help;
    /// <summary>--balance: every stage, both player counts and every difficulty with the skilled bot.</summary>
    public bool balance;
    /// <summary>Seeds 1..seeds for --balance.</summary>
    public int seeds = 10;
    /// <summary>End the run as soon as the stage is cleared or lost (the balance runs skip the veils and countdown).</summary>
    public bool untilOutcome;
    /// <summary>How many runs of --balance go at once, each in its own process.</summary>
    public int jobs = 1;
    /// <summary>--net-selftest: two bots play a network game against each other on 127.0.0.1.</summary>
    public bool netSelftest;
    /// <summary>For --net-selftest: the simulated round trip (ms), the loss (%) and a deliberate divergence's tick.</summary>
    public int latency, loss, divergeAt = -1;
    /// <summary>--check-content: load every scene, template and asset headless, list each error, play nothing.</summary>
    public bool checkContent;
    /// <summary>Prints the steady frames that allocated most and the slowest ones (with the methods compiled and
    /// collections run in them) on standard error.</summary>
    public bool frames;
    /// <summary>Names the objects the steady frames allocate by type (needs the runtime's allocation events
    /// switched on at start; see the README).</summary>
    public bool traceAlloc;

    /// <summary>Reads the words that follow an option on the command line.</summary>
    public sealed class Args
    {
        readonly string[] _args;
        int _i;
        internal Args(string[] args) { _args = args; _i = -1; }
        internal bool MoveNext() => ++_i < _args.Length;
        internal string Current => _args[_i];
        /// <summary>The next word; null at the end.</summary>
        public string? Next() => _i + 1 < _args.Length ? _args[++_i] : null;
        /// <summary>The next word when it is not another option; it is then consumed.</summary>
        public string? NextValue() => _i + 1 < _args.Length && !_args[_i + 1].StartsWith("--", StringComparison.Ordinal) ? _args[++_i] : null;
        public bool Int(out int v) { v = 0; return Next() is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v); }
        public bool Float(out float v) { v = 0; return Next() is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v); }
    }

    /// <summary>One command-line option: its names, what follows it (for the usage line) and how it is read; the
    /// reader returns an error message or null.</summary>
    public sealed record Option(string[] names, string argument, Func<PlaytestOptions, Args, string?> read);

    /// <summary>Every option the tool knows; add a row to add an option.</summary>
    public static readonly Option[] Table =
    {
        new(new[] { "--stage" }, "N", (o, a) => a.Int(out o.stage) && o.stage is >= 0 and <= 6 ? null : "--stage takes a stage index 0..6"),
        new(new[] { "--players" }, "P", (o, a) => a.Int(out o.players) && o.players is 1 or 2 ? null : "--players takes 1 or 2"),
        new(new[] { "--seconds" }, "S", (o, a) => a.Float(out o.seconds) && o.seconds > 0 ? null : "--seconds takes a positive number of simulated seconds"),
        new(new[] { "--seed" }, "K", (o, a) => a.Int(out o.seed) ? null : "--seed takes a whole number"),
        new(new[] { "--bot" }, "[basic|skilled]", (o, a) =>
        {
            switch (a.NextValue())
            {
                case null or "basic": o.driver = Driver.Basic; return null;
                case "skilled": o.driver = Driver.Skilled; return null;
                default: return "--bot takes basic or skilled (or nothing, for basic)";
            }
        }),
        new(new[] { "--idle" }, "", (o, _) => { o.driver = Driver.Idle; return null; }),
        new(new[] { "--difficulty" }, "NAME", (o, a) => (o.difficulty = a.Next() ?? "").Length > 0 ? null : "--difficulty takes a level's name (Easy, Normal, Hard)"),
        new(new[] { "--stage-time" }, "T", (o, a) =>
        {
            if (!a.Float(out float t) || t <= 0) return "--stage-time takes a positive number of seconds";
            o.stageTime = t;
            return null;
        }),
        new(new[] { "--focus-loss" }, "S", (o, a) =>
        {
            if (!a.Float(out float f) || f <= 0) return "--focus-loss takes a positive number of simulated seconds";
            o.focusLoss = f;
            return null;
        }),
        new(new[] { "--balance" }, "", (o, _) => { o.balance = true; return null; }),
        new(new[] { "--seeds" }, "N", (o, a) => a.Int(out o.seeds) && o.seeds > 0 ? null : "--seeds takes a positive whole number"),
        new(new[] { "--jobs" }, "J", (o, a) => a.Int(out o.jobs) && o.jobs is > 0 and <= 16 ? null : "--jobs takes a whole number 1..16"),
        new(new[] { "--until-outcome" }, "", (o, _) => { o.untilOutcome = true; return null; }),
        new(new[] { "--net-selftest" }, "", (o, _) => { o.netSelftest = true; return null; }),
        new(new[] { "--latency" }, "MS", (o, a) => a.Int(out o.latency) && o.latency is >= 0 and <= 2000 ? null : "--latency takes a round trip of 0..2000 milliseconds"),
        new(new[] { "--loss" }, "PCT", (o, a) => a.Int(out o.loss) && o.loss is >= 0 and <= 90 ? null : "--loss takes a packet loss of 0..90 percent"),
        new(new[] { "--diverge-at" }, "TICK", (o, a) => a.Int(out o.divergeAt) && o.divergeAt >= 0 ? null : "--diverge-at takes a tick number"),
        new(new[] { "--check-content" }, "", (o, _) => { o.checkContent = true; return null; }),
        new(new[] { "--frames" }, "", (o, _) => { o.frames = true; return null; }),
        new(new[] { "--trace-alloc" }, "", (o, _) => { o.traceAlloc = true; return null; }),
        new(new[] { "--quiet" }, "", (o, _) => { o.quiet = true; return null; }),
        new(new[] { "--help", "-h" }, "", (o, _) => { o.help = true; return null; }),
    };

    public static string Usage
    {
        get
        {
            var s = new StringBuilder("usage: Playtest");
            foreach (var opt in Table)
            {
                s.Append(" [").Append(string.Join(" | ", opt.names));
                if (opt.argument.Length > 0) s.Append(' ').Append(opt.argument);
                s.Append(']');
            }
            return s.ToString();
        }
    }

    /// <summary>Reads the command line; null with a message for anything it does not understand.</summary>
    public static PlaytestOptions? Parse(string[] args, out string? error)
    {
        var o = new PlaytestOptions();
        error = null;
        var a = new Args(args);
        while (a.MoveNext())
        {
            string word = a.Current;
            var opt = Array.Find(Table, t => Array.IndexOf(t.names, word) >= 0);
            if (opt == null) { error = $"unknown argument \"{word}\""; return null; }
            error = opt.read(o, a);
            if (error != null) return null;
        }
        return o;
    }
}
