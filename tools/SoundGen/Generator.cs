namespace SoundGen;

/// <summary>Writes the clips into an audio folder, or compares what is there with what would be written.</summary>
static class Generator
{
    /// <summary>Renders, balances and encodes the clips; the files and what they hold.</summary>
    public static (byte[][] Files, IReadOnlyList<Catalog.Rendered> Rendered) Render(IReadOnlyList<Clip> clips)
    {
        var rendered = Catalog.Render(clips);
        var files = new byte[clips.Count][];
        Parallel.For(0, clips.Count, i => files[i] = Catalog.Encode(rendered[i]));
        return (files, rendered);
    }

    /// <summary>
    /// Writes each clip's file whole or not at all. With <paramref name="complete"/> (the whole
    /// catalogue) it also writes the manifest and removes sound files that no clip owns any more.
    /// </summary>
    public static void Write(string audioDir, IReadOnlyList<Clip> clips, bool complete)
    {
        var (files, rendered) = Render(clips);
        for (int i = 0; i < clips.Count; i++)
            Loom.AtomicFile.WriteAllBytes(Path.Combine(audioDir, clips[i].File), files[i]);
        if (!complete) return;
        Loom.AtomicFile.WriteAllText(Path.Combine(audioDir, Catalog.ManifestFile), Catalog.Manifest(rendered));
        foreach (string stale in Strays(audioDir, clips)) File.Delete(Path.Combine(audioDir, stale));
    }

    /// <summary>
    /// What differs between the folder and a fresh rendering: one line per missing or different file,
    /// and with <paramref name="complete"/> the manifest and files that no clip owns. Empty when all match.
    /// </summary>
    public static List<string> Check(string audioDir, IReadOnlyList<Clip> clips, bool complete)
    {
        var problems = new List<string>();
        var (files, rendered) = Render(clips);
        for (int i = 0; i < clips.Count; i++)
            Compare(problems, Path.Combine(audioDir, clips[i].File), clips[i].File, files[i]);
        if (complete)
        {
            var manifest = System.Text.Encoding.UTF8.GetBytes(Catalog.Manifest(rendered));
            Compare(problems, Path.Combine(audioDir, Catalog.ManifestFile), Catalog.ManifestFile, manifest);
            problems.AddRange(Strays(audioDir, clips).Select(f => "not generated: " + f));
        }
        return problems;
    }

    static void Compare(List<string> problems, string path, string name, byte[] expected)
    {
        if (!File.Exists(path)) problems.Add("missing: " + name);
        else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(expected)) problems.Add("differs: " + name);
    }

    /// <summary>Sound files under the folder that no clip owns, relative to it with '/' separators.</summary>
    static IEnumerable<string> Strays(string audioDir, IReadOnlyList<Clip> clips)
    {
        if (!Directory.Exists(audioDir)) return [];
        var owned = clips.Select(c => c.File).ToHashSet();
        return Directory.EnumerateFiles(audioDir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(audioDir, f).Replace('\\', '/'))
            .Where(f => !owned.Contains(f))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> holding the solution.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelagrim.slnx"))) return dir.FullName;
        return null;
    }
}
