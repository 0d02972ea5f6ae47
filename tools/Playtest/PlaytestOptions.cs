using System.Globalization;

namespace Playtest;

/// <summary>What to play: the stage, the number of players, how long at most, the seed and who plays.</summary>
public sealed class PlaytestOptions
{
    public int stage;
    public int players = 1;
    public float seconds = 200f;
    public int seed = 1;
    /// <summary>True: the bot plays. False (--idle): nobody touches the controls.</summary>
    public bool bot = true;
    /// <summary>Replaces the authored stage clock when set (short runs for tests).</summary>
    public float? stageTime;
    /// <summary>Log lines go to standard error unless quiet.</summary>
    public bool quiet;
    /// <summary>--focus-loss S: the window loses its focus after S simulated seconds (the stage should pause).</summary>
    public float? focusLoss;
    /// <summary>--help or -h: print the usage and run nothing.</summary>
    public bool help;

    public const string Usage =
        "usage: Playtest --stage N --players P --seconds S --seed K [--bot | --idle] [--stage-time T] [--focus-loss S] [--quiet] [--help]";

    /// <summary>Reads the command line; null with a message for anything it does not understand.</summary>
    public static PlaytestOptions? Parse(string[] args, out string? error)
    {
        var o = new PlaytestOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool Int(out int v) { v = 0; return Next() is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v); }
            bool Float(out float v) { v = 0; return Next() is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v); }
            switch (a)
            {
                case "--stage":
                    if (!Int(out o.stage) || o.stage < 0 || o.stage > 6) { error = "--stage takes a stage index 0..6"; return null; }
                    break;
                case "--players":
                    if (!Int(out o.players) || o.players is < 1 or > 2) { error = "--players takes 1 or 2"; return null; }
                    break;
                case "--seconds":
                    if (!Float(out o.seconds) || o.seconds <= 0) { error = "--seconds takes a positive number of simulated seconds"; return null; }
                    break;
                case "--seed":
                    if (!Int(out o.seed)) { error = "--seed takes a whole number"; return null; }
                    break;
                case "--stage-time":
                    if (!Float(out float t) || t <= 0) { error = "--stage-time takes a positive number of seconds"; return null; }
                    o.stageTime = t;
                    break;
                case "--focus-loss":
                    if (!Float(out float f) || f <= 0) { error = "--focus-loss takes a positive number of simulated seconds"; return null; }
                    o.focusLoss = f;
                    break;
                case "--bot": o.bot = true; break;
                case "--idle": o.bot = false; break;
                case "--quiet": o.quiet = true; break;
                case "--help" or "-h": o.help = true; break;
                default: error = $"unknown argument \"{a}\""; return null;
            }
        }
        return o;
    }
}
