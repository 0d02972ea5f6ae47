/*
 * Turns the command line into one Generator.Run call that makes the fonts or, with --check,
 * compares them, and exits with its result.
 */
using FontGen;
using GenKit;

const string Usage = """
    usage: dotnet run --project tools/FontGen [-- OPTION]
      (none)     write the fonts under content/fonts with the characters each one is rasterised with
      --check    make them in memory and list every file that differs from the committed one (exit 1 if any)
      --help     this text
    Run it after any text under content/ changes. Needs the Debian packages fonts-dejavu-core, fonts-wqy-microhei
    and python3-fonttools. Files listed in tools/FontGen/manifest.txt that are no longer made are removed.

    """;

var cli = Cli.Parse(args, ["--check"]);
// An error outranks help: "--help --bogus" ends with 2, not 0.
if (cli.Finish("FontGen", Usage) is int code) return code;
// Without a root the exit code is 2, the same as for a missing font tool.
if (Outputs.FindRoot(Generator.Name, Console.Error) is not string root) return Cli.UsageError;
return Generator.Run(root, cli.Has("--check"), Console.Out);
