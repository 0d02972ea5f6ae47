using SoundGen;

const string Usage = """
    usage: dotnet run --project tools/SoundGen [-- OPTION...]
      (none)            render every clip into content/audio and rewrite its catalogue audio.json
      --check           render in memory and list every committed file that differs, is missing or is no longer made (exit 1 if any)
      --only N1,N2      limit either to the named clips (the catalogue and old files are then left alone)
      --help            this text
    Only files the committed catalogue lists are ever removed. OGG clips need `oggenc` (Debian package vorbis-tools).

    """;

var cli = GenKit.Cli.Parse(args, ["--check"], ["--only"]);
if (cli.Finish("SoundGen", Usage) is int code) return code;
bool check = cli.Has("--check");

string? root = GenKit.Outputs.FindRoot();
if (root == null)
{
    Console.Error.WriteLine("SoundGen: no Pelagrim.slnx above the current folder");
    return 2;
}
string audioDir = Path.Combine(root, "content", "audio");

IReadOnlyList<Clip> clips = Catalog.All;
if (cli.Value("--only") is string list)
{
    var names = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    var missing = names.Where(n => clips.All(c => c.Name != n)).ToList();
    if (missing.Count > 0)
    {
        Console.Error.WriteLine("SoundGen: no clip named " + string.Join(", ", missing));
        return 2;
    }
    clips = clips.Where(c => names.Contains(c.Name)).ToList();
}
bool complete = cli.Value("--only") == null;

if (clips.Any(c => c.Ogg) && !GenKit.Programs.OnPath("oggenc"))
{
    Console.Error.WriteLine("SoundGen: `oggenc` is missing; install the Debian package vorbis-tools (apt-get install vorbis-tools)");
    return 2;
}

var watch = System.Diagnostics.Stopwatch.StartNew();
if (check)
{
    var problems = Generator.Check(audioDir, clips, complete);
    foreach (string p in problems) Console.WriteLine(p);
    Console.WriteLine(problems.Count == 0
        ? $"SoundGen: {clips.Count} clips match ({watch.Elapsed.TotalSeconds:F1} s)"
        : $"SoundGen: {problems.Count} differences; run `dotnet run --project tools/SoundGen` and commit content/audio");
    return problems.Count == 0 ? 0 : 1;
}
Generator.Write(audioDir, clips, complete);
Console.WriteLine($"SoundGen: wrote {clips.Count} clips to {audioDir} ({watch.Elapsed.TotalSeconds:F1} s)");
return 0;
