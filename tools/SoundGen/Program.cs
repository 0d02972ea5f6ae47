/*
 * Runs the generator from the command line: it parses the options, finds the repository root,
 * narrows the clip list, checks for oggenc and hands the rest to Generator.Build and Run, whose
 * result is the exit code. Each check returns early, so nothing is rendered after a usage error.
 */
using GenKit;
using SoundGen;

const string Usage = """
    usage: dotnet run --project tools/SoundGen [-- OPTION...]
      (none)            render every clip into content/audio and rewrite its catalogue audio.json
      --check           render in memory and list every committed file that differs, is missing or is no longer made (exit 1 if any)
      --only N1,N2      limit either to the named clips (the catalogue and old files are then left alone)
      --help            this text
    Only files the committed catalogue lists are ever removed. OGG clips need `oggenc` (Debian package vorbis-tools).

    """;

var cli = Cli.Parse(args, ["--check"], ["--only"]);
if (cli.Finish(Generator.Name, Usage) is int code) return code;
if (Outputs.FindRoot(Generator.Name, Console.Error) is not string root) return Cli.UsageError;

IReadOnlyList<Clip> clips = Catalog.All;
if (cli.Value("--only") is string list)
{
    var names = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    // Unknown names stop the run before anything is rendered. The match is exact, including case.
    var missing = names.Where(n => clips.All(c => c.Name != n)).ToList();
    if (missing.Count > 0)
    {
        Console.Error.WriteLine("SoundGen: no clip named " + string.Join(", ", missing));
        return Cli.UsageError;
    }
    clips = clips.Where(c => names.Contains(c.Name)).ToList();
}

// Asked of the narrowed list, so a run limited to clips without OGG works on a machine that lacks
// oggenc.
if (clips.Any(c => c.Ogg) && !Programs.OnPath("oggenc"))
{
    Console.Error.WriteLine("SoundGen: `oggenc` is missing; install the Debian package vorbis-tools (apt-get install vorbis-tools)");
    return Cli.UsageError;
}

var watch = System.Diagnostics.Stopwatch.StartNew();
// With --only the list is partial, and clips left out of it must not count as removed.
return Generator.Build(root, clips).Run(Generator.Name, cli.Has("--check"), Console.Out, watch,
    "run `dotnet run --project tools/SoundGen` and commit content/audio", complete: cli.Value("--only") == null);
