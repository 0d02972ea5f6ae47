using System.Text;
using Loom;

namespace ArtGen;

/// <summary>One part of the art, written into its own folder under content/art.</summary>
internal sealed record Group(string Name, string Folder, Action<Output> Make);

/// <summary>Builds the art in memory, compares it with the committed files and writes it.</summary>
internal static class Generator
{
    public const string ArtFolder = "content/art";

    public static readonly Group[] Groups =
    [
        new("palette", "palette", Palettes.Build),
        new("heroes", "heroes", Heroes.Build),
        new("enemies", "enemies", Enemies.Build),
        new("effects", "effects", Effects.Build),
        new("stages", "stages", Stages.Build),
        new("ui", "ui", Ui.Build),
        new("banners", "banners", StageBanners.Build),
        new("training", "training", TrainingArt.Build),
    ];

    /// <summary>Builds every group, or only the named ones (then without the index README).</summary>
    public static Output Build(IReadOnlyCollection<string>? only = null)
    {
        var o = new Output();
        foreach (var g in Groups)
            if (only == null || only.Contains(g.Name))
            {
                o.Folders.Add(g.Folder);
                o.Folder = g.Folder;
                g.Make(o);
            }
        if (only == null) Readme.Build(o);
        return o;
    }

    /// <summary>
    /// Differences between the built files and those under the root: missing, different, and files in the
    /// built groups' folders that the generator does not make. Empty when everything matches.
    /// </summary>
    public static List<string> Compare(string root, Output o)
    {
        var problems = new List<string>();
        foreach (var (rel, bytes) in o.Files)
        {
            string path = Path.Combine(root, rel);
            if (!File.Exists(path)) problems.Add("missing: " + rel);
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) problems.Add("differs: " + rel);
        }
        foreach (var rel in Stale(root, o)) problems.Add("not generated: " + rel);
        return problems;
    }

    /// <summary>Writes the files that changed and removes stale ones from the built groups' folders.</summary>
    public static (int Written, int Removed) Write(string root, Output o)
    {
        int written = 0, removed = 0;
        foreach (var (rel, bytes) in o.Files)
        {
            string path = Path.Combine(root, rel);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            AtomicFile.WriteAllBytes(path, bytes);
            written++;
        }
        foreach (var rel in Stale(root, o))
        {
            File.Delete(Path.Combine(root, rel));
            Console.WriteLine("removed " + rel);
            removed++;
        }
        return (written, removed);
    }

    private static List<string> Stale(string root, Output o)
    {
        var stale = new List<string>();
        foreach (var folder in o.Folders)
        {
            string full = Path.Combine(root, ArtFolder, folder);
            if (!Directory.Exists(full)) continue;
            var files = Directory.GetFiles(full, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                if (!o.Files.ContainsKey(rel)) stale.Add(rel);
            }
        }
        return stale;
    }

    public static string? FindRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelagrim.slnx"))) return d.FullName;
        return null;
    }
}

/// <summary>The generated files in memory, keyed by repository-relative path.</summary>
internal sealed class Output
{
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<(string Folder, Sheet Sheet)> Sheets = [];
    public readonly List<string> Folders = [];
    /// <summary>Extra pictures written only with --preview (mock-ups of how the pieces fit together).</summary>
    public readonly List<(string Name, Canvas Image)> Mockups = [];
    /// <summary>The folder (under content/art) that Add writes into.</summary>
    public string Folder = "";

    public long TotalBytes
    {
        get { long n = 0; foreach (var b in Files.Values) n += b.Length; return n; }
    }

    public void Add(Sheet s, string? subfolder = null)
    {
        string folder = subfolder == null ? Folder : Folder + "/" + subfolder;
        string rel = $"{Generator.ArtFolder}/{folder}/{s.Name}";
        Add(rel + ".png", Png.Encode(s.Image()));
        Add(rel + ".json", Encoding.UTF8.GetBytes(s.Json()));
        Sheets.Add((folder, s));
    }

    public void Add(string rel, byte[] bytes)
    {
        if (!Files.TryAdd(rel, bytes)) throw new InvalidOperationException("generated twice: " + rel);
    }

    /// <summary>Enlarged copies of every sheet over a checkerboard, for looking at.</summary>
    public void WritePreviews(string dir)
    {
        Directory.CreateDirectory(dir);
        WriteLineup(dir);
        foreach (var (name, img) in Mockups) File.WriteAllBytes(Path.Combine(dir, "mockup_" + name + ".png"), Png.Encode(img.Scaled(2)));
        foreach (var (folder, s) in Sheets)
        {
            var img = s.Image();
            var bg = new Canvas(img.W, img.H);
            for (int y = 0; y < img.H; y++)
                for (int x = 0; x < img.W; x++)
                    bg.Px[y * img.W + x] = ((x / s.CellW + y / s.CellH) & 1) == 0 ? 0x55607AFFu : 0x626E88FFu;
            bg.Blit(img, 0, 0);
            int k = img.W >= 960 ? 1 : img.W >= 480 ? 2 : img.W >= 200 ? 3 : 4;
            string stem = Path.Combine(dir, folder.Replace('/', '_') + "_" + s.Name);
            File.WriteAllBytes(stem + ".png", Png.Encode(bg.Scaled(k)));
            // Animated sheets also get one enlarged strip per tag.
            if (s.Tags.Count > 1)
                foreach (var t in s.Tags)
                {
                    int n = Math.Min(8, t.To - t.From + 1);
                    var strip = new Canvas(n * s.CellW, s.CellH);
                    for (int i = 0; i < n; i++)
                    {
                        var cell = s.Frames[t.From + i].Image;
                        for (int y = 0; y < s.CellH; y++)
                            for (int x = 0; x < s.CellW; x++)
                                strip.Px[y * strip.W + i * s.CellW + x] = ((x / 8 + y / 8) & 1) == 0 ? 0x55607AFFu : 0x626E88FFu;
                        strip.Blit(cell, i * s.CellW, 0);
                    }
                    File.WriteAllBytes($"{stem}_{t.Name}.png", Png.Encode(strip.Scaled(s.CellW > 120 ? 1 : s.CellW > 64 ? 2 : 3)));
                }
        }
    }

    /// <summary>The first idle frame of every character side by side on one ground line, to compare sizes.</summary>
    private void WriteLineup(string dir)
    {
        var cast = new List<Sheet>();
        foreach (var (_, s) in Sheets)
            if (s.Tags.Exists(t => t.Name is "idle" or "fly")) cast.Add(s);
        if (cast.Count == 0) return;
        int w = 0, above = 0, below = 0;
        foreach (var s in cast) { w += s.CellW; above = Math.Max(above, s.PivotY); below = Math.Max(below, s.CellH - s.PivotY); }
        var img = new Canvas(w, above + below);
        img.Fill(0x3A4466FF);
        img.Rect(0, above, w, below, 0x26304AFF);
        int x = 0;
        foreach (var s in cast)
        {
            var t = s.Tags.Find(t => t.Name is "idle" or "fly")!;
            img.Blit(s.Frames[t.From].Image, x, above - s.PivotY);
            x += s.CellW;
        }
        File.WriteAllBytes(Path.Combine(dir, "lineup.png"), Png.Encode(img.Scaled(2)));
    }
}
