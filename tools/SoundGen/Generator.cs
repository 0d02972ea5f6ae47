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
    /// catalogue) it also writes the catalogue and removes the files the old one listed that no clip owns any more.
    /// </summary>
    public static void Write(string audioDir, IReadOnlyList<Clip> clips, bool complete)
    {
        var (files, rendered) = Render(clips);
        for (int i = 0; i < clips.Count; i++)
            Loom.AtomicFile.WriteAllBytes(Path.Combine(audioDir, clips[i].File), files[i]);
        if (!complete) return;
        // the old catalogue names the files to remove, so it is read before the new one replaces it
        var strays = Strays(audioDir, clips).ToList();
        Loom.AtomicFile.WriteAllText(Path.Combine(audioDir, Catalog.ManifestFile), Catalog.Manifest(rendered));
        foreach (string stale in strays)
        {
            File.Delete(Path.Combine(audioDir, stale));
            Console.WriteLine("removed " + stale);
        }
    }

    /// <summary>
    /// What differs between the folder and a fresh rendering: one line per missing or different file,
    /// and with <paramref name="complete"/> the catalogue and the files it lists that no clip owns. Empty when all match.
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
            problems.AddRange(Strays(audioDir, clips).Select(f => "no longer made: " + f));
        }
        return problems;
    }

    static void Compare(List<string> problems, string path, string name, byte[] expected)
    {
        if (!File.Exists(path)) problems.Add("missing: " + name);
        else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(expected)) problems.Add("differs: " + name);
    }

    /// <summary>
    /// Files the committed catalogue lists (so this generator wrote them) that no clip owns any more, relative to
    /// the folder with '/' separators. Files it never listed, such as a clip added by hand, are not among them.
    /// </summary>
    internal static IEnumerable<string> Strays(string audioDir, IReadOnlyList<Clip> clips)
    {
        string manifest = Path.Combine(audioDir, Catalog.ManifestFile);
        if (!File.Exists(manifest)) return [];
        var owned = clips.Select(c => c.File).ToHashSet();
        List<string> listed;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(manifest));
            listed = doc.RootElement.GetProperty("clips").EnumerateArray()
                .Select(c => c.GetProperty("file").GetString() ?? "").ToList();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"SoundGen: {Catalog.ManifestFile} is unreadable ({e.Message}); no file is removed");
            return [];
        }
        return listed
            .Where(f => f.Length > 0 && !f.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(f))
            .Where(f => !owned.Contains(f) && File.Exists(Path.Combine(audioDir, f)))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
