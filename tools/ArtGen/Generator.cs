using System.Text;
using GenKit;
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
                o.Folder = g.Folder;
                g.Make(o);
            }
        if (only == null) Readme.Build(o);
        return o;
    }

    /// <summary>The list of the files ArtGen writes; it removes only files listed there that it no longer makes.</summary>
    public const string ManifestPath = "tools/ArtGen/manifest.txt";

    /// <summary>The drawn files as the outputs under <paramref name="root"/>, to compare with the committed ones or
    /// write (see <see cref="Outputs"/>).</summary>
    public static Outputs ToOutputs(string root, Output o)
    {
        var outputs = new Outputs(root, ManifestPath);
        foreach (var (rel, bytes) in o.Files) outputs.Add(rel, bytes);
        return outputs;
    }

    public static string? FindRoot(string start) => Outputs.FindRoot(start);
}

/// <summary>The generated files in memory, keyed by repository-relative path.</summary>
internal sealed class Output
{
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<(string Folder, Sheet Sheet)> Sheets = [];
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
