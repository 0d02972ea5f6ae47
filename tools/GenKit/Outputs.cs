using System.Diagnostics;
using System.Text;
using Loom;

namespace GenKit;

/// <summary>How a manifest lists a generator's files: read back to know what it owns, made anew for each run.</summary>
public interface IManifestFormat
{
    /// <summary>The files a manifest's text lists, as paths from the repository root. Throws
    /// <see cref="InvalidDataException"/> when the text cannot be read.</summary>
    IEnumerable<string> Listed(string text);

    /// <summary>The manifest's text for a run that owns <paramref name="owned"/>.</summary>
    string Make(string generator, IEnumerable<string> owned);
}

/// <summary>The plain manifest: a comment line, then one path from the root per line.</summary>
public sealed class TextManifest : IManifestFormat
{
    public static readonly TextManifest Instance = new();

    public IEnumerable<string> Listed(string text)
        => text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'));

    public string Make(string generator, IEnumerable<string> owned)
    {
        var sb = new StringBuilder();
        sb.Append("# Files written by ").Append(generator).Append(", one per line; it removes only files listed here.\n");
        foreach (var f in owned) sb.Append(f).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// The files one generator makes, built in memory, keyed by their path from the repository root ("content/...").
/// A generator owns the files it writes whole: they are listed in its manifest, and a file that was in the manifest
/// and is no longer made is removed. A file it only merges into (keys added to a hand-kept table) is written but
/// never listed and never removed. Files it did not make are never touched.
/// </summary>
public sealed class Outputs
{
    private static readonly UTF8Encoding Utf8 = new(false);

    public Outputs(string root, string manifest, IManifestFormat? format = null)
    {
        Root = root;
        Manifest = manifest;
        Format = format ?? TextManifest.Instance;
    }

    /// <summary>The repository root.</summary>
    public string Root { get; }

    /// <summary>The manifest's path from the root, e.g. "tools/ContentGen/manifest.txt".</summary>
    public string Manifest { get; }

    /// <summary>How the manifest lists the files (one path per line unless the generator says otherwise).</summary>
    public IManifestFormat Format { get; }

    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The files merged into rather than owned.</summary>
    public SortedSet<string> Merged { get; } = new(StringComparer.Ordinal);

    public void Add(string rel, byte[] bytes, bool owned = true)
    {
        rel = rel.Replace('\\', '/');
        Files[rel] = bytes;
        if (owned) Merged.Remove(rel); else Merged.Add(rel);
    }

    public void AddText(string rel, string text, bool owned = true) => Add(rel, Utf8.GetBytes(text), owned);

    /// <summary>True when the file is made in this run or exists on disk.</summary>
    public bool Exists(string rel) => Files.ContainsKey(rel) || File.Exists(Path.Combine(Root, rel));

    /// <summary>The text of a file as made in this run, or else as on disk.</summary>
    public string ReadText(string rel)
        => Files.TryGetValue(rel, out var b) ? Utf8.GetString(b) : File.ReadAllText(Path.Combine(Root, rel), Utf8);

    public IEnumerable<string> Owned => Files.Keys.Where(k => !Merged.Contains(k));

    /// <summary>The manifest's text for this run's owned files.</summary>
    public string ManifestText(string generator) => Format.Make(generator, Owned);

    /// <summary>The files listed in the manifest on disk: none when there is no manifest yet, or when it cannot be
    /// read (said on <paramref name="log"/>: nothing is then removed). A path that leaves the root is never listed.</summary>
    public List<string> ReadManifest(TextWriter? log = null)
    {
        string path = Path.Combine(Root, Manifest);
        if (!File.Exists(path)) return [];
        try
        {
            return Format.Listed(File.ReadAllText(path, Utf8))
                .Select(f => f.Replace('\\', '/'))
                .Where(f => f.Length > 0 && !Path.IsPathRooted(f) && !f.Split('/').Contains(".."))
                .Distinct()
                .ToList();
        }
        catch (InvalidDataException e)
        {
            log?.WriteLine($"{Manifest} is unreadable ({e.Message}); no file is removed");
            return [];
        }
    }

    private bool ManifestMatches(string text)
    {
        string path = Path.Combine(Root, Manifest);
        return File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(Utf8.GetBytes(text));
    }

    /// <summary>Every difference between this run and the files on disk: a file that differs or is missing, a
    /// file of the manifest no longer made, a manifest out of date. Empty when everything matches. A partial run
    /// (<paramref name="complete"/> false: only some of the generator's parts) compares its own files only.</summary>
    public List<string> Compare(string generator, bool complete = true)
    {
        var problems = new List<string>();
        foreach (var (rel, bytes) in Files)
        {
            string path = Path.Combine(Root, rel);
            if (!File.Exists(path)) problems.Add("missing: " + rel);
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) problems.Add("differs: " + rel);
        }
        if (!complete) return problems;
        foreach (var rel in ReadManifest())
            if (!Files.ContainsKey(rel) && File.Exists(Path.Combine(Root, rel))) problems.Add("no longer made: " + rel);
        if (!ManifestMatches(ManifestText(generator))) problems.Add("manifest out of date: " + Manifest);
        return problems;
    }

    /// <summary>The check run of a generator: compares, prints each difference and a summary line to
    /// <paramref name="log"/>, and returns the exit code (0 when everything matches, 1 otherwise).
    /// <paramref name="remedy"/> follows the count of differences in the failure line.</summary>
    public int Check(string generator, TextWriter log, Stopwatch watch, string remedy, bool complete = true)
    {
        var problems = Compare(generator, complete);
        foreach (var p in problems) log.WriteLine(p);
        log.WriteLine(problems.Count == 0
            ? $"{generator} check passed: {Files.Count} files identical ({watch.ElapsedMilliseconds} ms)"
            : $"{generator} check failed: {problems.Count} differences; {remedy}");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Writes the files that changed (each whole or not at all), removes the files of the old manifest that
    /// are no longer made, and writes the new manifest. A partial run writes its files and leaves the rest alone.</summary>
    public (int Written, int Removed) Write(string generator, TextWriter? log = null, bool complete = true)
    {
        int written = 0, removed = 0;
        foreach (var (rel, bytes) in Files)
        {
            string path = Path.Combine(Root, rel);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            AtomicFile.WriteAllBytes(path, bytes);
            written++;
        }
        if (!complete) return (written, 0);
        foreach (var rel in ReadManifest(log))
        {
            if (Files.ContainsKey(rel)) continue;
            string path = Path.Combine(Root, rel);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            log?.WriteLine("removed " + rel);
            removed++;
        }
        string manifest = ManifestText(generator);
        if (!ManifestMatches(manifest)) AtomicFile.WriteAllText(Path.Combine(Root, Manifest), manifest);
        return (written, removed);
    }

    /// <summary>A generator's run after it has made its files: with <paramref name="check"/> the check (see
    /// <see cref="Check"/>), else the writing, summed up in one line ("N files, W written, R removed"; then
    /// <paramref name="detail"/>, then the time). Returns the exit code.</summary>
    public int Run(string generator, bool check, TextWriter log, Stopwatch watch, string remedy, bool complete = true, string detail = "")
    {
        if (check) return Check(generator, log, watch, remedy, complete);
        var (written, removed) = Write(generator, log, complete);
        log.WriteLine($"{generator}: {Files.Count} files, {written} written, {removed} removed{detail} ({watch.ElapsedMilliseconds} ms)");
        return 0;
    }

    /// <summary>The repository root (the folder holding Pelagrim.slnx) at or above <paramref name="start"/>.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelagrim.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>The root from the working folder, else from the program's own folder.</summary>
    public static string? FindRoot() => FindRoot(Environment.CurrentDirectory) ?? FindRoot(AppContext.BaseDirectory);

    /// <summary>The root as <see cref="FindRoot()"/> finds it; when there is none, says so on <paramref name="error"/>
    /// in the generator's name and returns null (the program then exits with <see cref="Cli.UsageError"/>).</summary>
    public static string? FindRoot(string generator, TextWriter error)
    {
        string? root = FindRoot();
        if (root == null) error.WriteLine(generator + ": cannot find the repository root (Pelagrim.slnx) from " + Environment.CurrentDirectory);
        return root;
    }
}
