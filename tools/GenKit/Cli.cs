namespace GenKit;

/// <summary>
/// The command line every generator shares: switches (no value) and options (one value), "--help", and usage plus
/// exit code 2 for anything else.
/// </summary>
public sealed class Cli
{
    public const int UsageError = 2;

    private readonly HashSet<string> _switches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Set when parsing failed; the message says why (the usage follows it).</summary>
    public string? Error { get; private set; }

    public bool Help { get; private set; }

    public bool Has(string name) => _switches.Contains(name);

    public string? Value(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Parses <paramref name="args"/> against the known switches and options.</summary>
    public static Cli Parse(string[] args, IReadOnlyCollection<string> switches, IReadOnlyCollection<string>? options = null)
    {
        var cli = new Cli();
        options ??= [];
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") cli.Help = true;
            else if (switches.Contains(a)) cli._switches.Add(a);
            else if (options.Contains(a))
            {
                if (i + 1 >= args.Length) { cli.Error = a + " needs a value"; break; }
                cli._values[a] = args[++i];
            }
            else { cli.Error = "unknown argument \"" + a + "\""; break; }
        }
        return cli;
    }

    /// <summary>Handles --help (usage to standard output, 0) and errors (message and usage to standard error, 2);
    /// returns null when the program should go on.</summary>
    public int? Finish(string name, string usage, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (Error != null)
        {
            stderr.WriteLine(name + ": " + Error);
            stderr.Write(usage);
            return UsageError;
        }
        if (Help)
        {
            stdout.Write(usage);
            return 0;
        }
        return null;
    }
}
