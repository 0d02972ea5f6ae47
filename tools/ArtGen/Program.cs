/*
 * Draws the game's art in memory, then writes it or, under --check, compares it with the committed
 * files. The arguments, the PNG self-test, the group names and the root folder are checked in that
 * order before any drawing starts, so a bad call ends early. The one Output from Generator.Build
 * feeds both the previews and the final run, whose result becomes the exit code.
 */
using ArtGen;
using GenKit;

const string Usage = """
    usage: dotnet run --project tools/ArtGen [-- OPTION...]
      (none)            draw the art and write it under content/art (and tools/ArtGen/manifest.txt)
      --check           draw it in memory and list every file that differs from the committed one (exit 1 if any)
      --preview DIR     also write enlarged previews into DIR
      --only G1,G2      restrict any of the above to some groups (the manifest is then left alone)
      --help            this text
    Files listed in the manifest that are no longer drawn are removed; no other file is touched.

    """;

var cli = Cli.Parse(args, ["--check"], ["--preview", "--only"]);
if (cli.Finish("ArtGen", Usage) is int code) return code;
bool check = cli.Has("--check");
string? preview = cli.Value("--preview");
// Null without --only, which means all groups; blanks are dropped, so "a, ,b" gives a and b.
string[]? only = cli.Value("--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

if (!Png.SelfTest(out string pngMessage))
{
    Console.Error.WriteLine("ArtGen: PNG encoder self-test failed: " + pngMessage);
    return 2;
}
if (only != null)
    foreach (var name in only)
        if (Array.FindIndex(Generator.Groups, g => g.Name == name) < 0)
        {
            Console.Error.WriteLine($"ArtGen: no group \"{name}\"; groups are " + string.Join(", ", Array.ConvertAll(Generator.Groups, g => g.Name)));
            return 2;
        }

if (Outputs.FindRoot("ArtGen", Console.Error) is not string root) return Cli.UsageError;

var watch = System.Diagnostics.Stopwatch.StartNew();
Output output;
try { output = Generator.Build(only); }
catch (Exception e) when (e is InvalidDataException or IOException)
{
    // a missing translation, a character the shipped font lacks, an unreadable font or locale file
    Console.Error.WriteLine("ArtGen: " + e.Message);
    return 2;
}
if (preview != null) output.WritePreviews(preview);
// With --only, complete is false: files of groups left undrawn must not count as leftovers to
// remove.
return Generator.ToOutputs(root, output).Run("ArtGen", check, Console.Out, watch, "run `dotnet run --project tools/ArtGen`",
    complete: only == null, detail: $", {output.TotalBytes / 1024} KB in all");
