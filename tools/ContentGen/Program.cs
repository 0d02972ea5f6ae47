/*
 * Parses the arguments, looks for the root directory and passes it to Generator.Run, whose result
 * is the exit code.
 */
using ContentGen;
using GenKit;

const string Usage = """
    usage: dotnet run --project tools/ContentGen [-- OPTION]
      (none)     write the generated content files under content/ and tools/ContentGen/manifest.txt
      --check    make them in memory and list every file that differs from the committed one (exit 1 if any)
      --help     this text
    Files listed in the manifest that are no longer made are removed; no other file is touched.

    """;

var cli = Cli.Parse(args, ["--check"]);
// Finish gives 0 for help, 2 for a bad argument and null to go on.
if (cli.Finish("ContentGen", Usage) is int code) return code;

if (Outputs.FindRoot(Generator.Name, Console.Error) is not string root) return Cli.UsageError;
return Generator.Run(root, cli.Has("--check"), Console.Out);
