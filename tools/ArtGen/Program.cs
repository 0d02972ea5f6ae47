using ArtGen;

// ArtGen draws all of the game's pixel art and writes it under content/art.
//   dotnet run --project tools/ArtGen                     regenerate the committed art
//   dotnet run --project tools/ArtGen -- --check          regenerate in memory, compare with the committed files
//   dotnet run --project tools/ArtGen -- --preview DIR    also write enlarged previews into DIR
//   --only heroes,ui                                      restrict any of the above to some groups

bool check = args.Contains("--check");
string? preview = null;
string[]? only = null;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--preview") preview = args[i + 1];
    if (args[i] == "--only") only = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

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

string? root = Generator.FindRoot(Environment.CurrentDirectory) ?? Generator.FindRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("ArtGen: cannot find the repository root (Pelagrim.slnx) from " + Environment.CurrentDirectory);
    return 1;
}

var output = Generator.Build(only);
if (preview != null) output.WritePreviews(preview);

if (check)
{
    var problems = Generator.Compare(root, output);
    foreach (var p in problems) Console.WriteLine(p);
    Console.WriteLine(problems.Count == 0
        ? $"ArtGen check passed: {output.Files.Count} files identical"
        : $"ArtGen check failed: {problems.Count} of the files differ from what the generator makes; run `dotnet run --project tools/ArtGen`");
    return problems.Count == 0 ? 0 : 1;
}

var (written, removed) = Generator.Write(root, output);
Console.WriteLine($"ArtGen: {output.Files.Count} files, {written} written, {removed} removed, {output.TotalBytes / 1024} KB in all");
return 0;
