using SoundGen;

// dotnet run --project tools/SoundGen [-- --check] [-- --only NAME,NAME]
//   no option: renders every clip into content/audio and rewrites audio.json;
//   --check:   renders in memory and exits 1 if a committed file differs, is missing or is left over;
//   --only:    limits either to the named clips (the manifest and left-over files are then not touched).

bool check = args.Contains("--check");
int only = Array.IndexOf(args, "--only");
var unknown = args.Where((a, i) => a != "--check" && a != "--only" && !(only >= 0 && i == only + 1)).ToList();
if (unknown.Count > 0 || (only >= 0 && only + 1 >= args.Length))
{
    Console.Error.WriteLine("usage: SoundGen [--check] [--only NAME[,NAME...]]");
    return 2;
}

string? root = Generator.FindRoot(Directory.GetCurrentDirectory()) ?? Generator.FindRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("SoundGen: no Pelagrim.slnx above the current folder");
    return 2;
}
string audioDir = Path.Combine(root, "content", "audio");

IReadOnlyList<Clip> clips = Catalog.All;
if (only >= 0)
{
    var names = args[only + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    var missing = names.Where(n => clips.All(c => c.Name != n)).ToList();
    if (missing.Count > 0)
    {
        Console.Error.WriteLine("SoundGen: no clip named " + string.Join(", ", missing));
        return 2;
    }
    clips = clips.Where(c => names.Contains(c.Name)).ToList();
}
bool complete = only < 0;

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
