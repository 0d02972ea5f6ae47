/*
 * Tests the PNG codec with generated pictures, then checks the art stored in the repository. The
 * art tests find the repository root from the test's own directory and read the files from disk.
 * They compare each sheet's JSON with its image and with what SpriteSheet.Parse makes of it, look
 * for the tags and frames that the game and its content name, compare the stored art with a fresh
 * generator build, and limit its total size.
 */
using System.Text.Json;
using ArtGen;
using Loom;

namespace ArtGen.Tests;

public class PngTests
{
    [Theory]
    [InlineData(1, 1, 1u)]
    [InlineData(17, 5, 2u)]
    [InlineData(300, 40, 3u)]
    public void EncodedPicturesDecodeToTheSamePixels(int w, int h, uint seed)
    {
        var c = new Canvas(w, h);
        // The fixed seed gives the same picture on each run. About 30% of the pixels start as
        // zero, 35% come from four palette colours and 35% are noise.
        var rng = new Rng(seed);
        // runs of equal pixels (what the compressor matches) mixed with noise and transparency
        for (int i = 0; i < c.Px.Length; i++)
            c.Px[i] = rng.Chance(0.3f) ? 0u : rng.Chance(0.5f) ? Pal.All[rng.Range(0, 4)] : rng.Next();
        // the writer stores fully transparent pixels as zero, whatever their colour
        for (int i = 0; i < c.Px.Length; i++) if ((c.Px[i] & 0xFF) == 0) c.Px[i] = 0;
        var back = Png.Decode(Png.Encode(c));
        // The size is checked apart from the pixels because the flat array alone can't show a
        // swapped shape: 17x5 and 5x17 both hold 85 pixels.
        Assert.Equal(w, back.W);
        Assert.Equal(h, back.H);
        Assert.Equal(c.Px, back.Px);
    }
}

/// <summary>The committed art under content/art, read back the way the game reads it.</summary>
public class CommittedArtTests
{
    /// <summary>
    /// Throws when no root is found, so a run outside the repository fails with a clear message and
    /// not on a null path.
    /// </summary>
    private static string Root => Generator.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository root");

    /// <summary>
    /// Yields one test case per sheet description, so a new sheet in a generator folder is covered
    /// without a change here. Ordinal sorting and forward slashes keep the cases' order and names
    /// the same on each platform.
    /// </summary>
    public static IEnumerable<object[]> SheetFiles()
    {
        // only the folders the generator owns (other art may sit beside them)
        string art = Path.Combine(Root, Generator.ArtFolder);
        foreach (var g in Generator.Groups)
            foreach (var f in Directory.GetFiles(Path.Combine(art, g.Folder), "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                yield return [Path.GetRelativePath(art, f).Replace('\\', '/')];
    }

    /// <summary>
    /// Reads the same text twice, as raw JSON and through SpriteSheet.Parse, so that a frame or tag
    /// lost by the loader shows up as a differing count.
    /// </summary>
    [Theory]
    [MemberData(nameof(SheetFiles))]
    public void SheetDescriptionsMatchTheirImagesAndLoad(string rel)
    {
        string file = Path.Combine(Root, Generator.ArtFolder, rel);
        string text = File.ReadAllText(file);
        using var doc = JsonDocument.Parse(text);
        var meta = doc.RootElement.GetProperty("meta");
        // The image name is resolved against the folder of the JSON file, so the two must be moved
        // together.
        var png = Png.Decode(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(file)!, meta.GetProperty("image").GetString()!)));
        Assert.Equal(png.W, meta.GetProperty("size").GetProperty("w").GetInt32());
        Assert.Equal(png.H, meta.GetProperty("size").GetProperty("h").GetInt32());
        var frames = doc.RootElement.GetProperty("frames");
        foreach (var f in frames.EnumerateArray())
        {
            var r = f.GetProperty("frame");
            int x = r.GetProperty("x").GetInt32(), y = r.GetProperty("y").GetInt32(), w = r.GetProperty("w").GetInt32(), h = r.GetProperty("h").GetInt32();
            // A frame may touch the right or bottom edge: in an image 64 wide, x 48 with w 16
            // passes and x 49 with w 16 fails.
            Assert.True(x >= 0 && y >= 0 && x + w <= png.W && y + h <= png.H, $"{f.GetProperty("filename")} lies outside the image");
            Assert.True(f.GetProperty("duration").GetInt32() > 0);
        }
        // the pivot is in pixels and inside the cell; the engine reads values that are both within 0..1 as fractions
        var cell = frames[0].GetProperty("frame");
        int px = meta.GetProperty("pivot").GetProperty("x").GetInt32(), py = meta.GetProperty("pivot").GetProperty("y").GetInt32();
        // Both ends are allowed, so a pivot on the cell's far edge passes. The first frame's cell
        // stands for the whole sheet.
        Assert.InRange(px, 0, cell.GetProperty("w").GetInt32());
        Assert.InRange(py, 0, cell.GetProperty("h").GetInt32());
        // Fails only when both values are 0 or 1: a pivot of (1, 1) is refused, while (1, 2) is
        // accepted as pixels.
        Assert.False(px <= 1 && py <= 1, "pivot would be read as a fraction");

        var sheet = SpriteSheet.Parse(rel, text);
        Assert.NotNull(sheet);
        Assert.Equal(frames.GetArrayLength(), sheet!.frameCount);
        // A sheet may leave out frameTags; it then counts as zero and the loader must report no
        // tags either.
        int tagCount = meta.TryGetProperty("frameTags", out var tags) ? tags.GetArrayLength() : 0;
        Assert.Equal(tagCount, sheet.tags.Count);
        Assert.Equal(1f, sheet.pixelsPerUnit);
        // The loader turns the pixel pivot into a fraction of the cell, so 24 in a cell 48 wide
        // must come out as 0.5, compared to four decimals.
        Assert.Equal(px / (float)cell.GetProperty("w").GetInt32(), sheet.pivot.X, 4);
    }

    [Fact]
    public void CharacterSheetsHaveEveryAnimationTheGameAsksFor()
    {
        // These lists are the least a sheet must have; further tags do no harm. Hero attacks are
        // numbered from attack1, but the boss's start at attack0.
        string[] hero = ["idle", "run", "jump_rise", "jump_fall", "land", "duck", "attack1", "attack2", "attack3", "hit", "guard",
            "dash_forward", "dash_back", "dizzy", "electrified", "regenerate", "death_light", "death_heavy", "dead", "transform"];
        string[] enemy = ["idle", "attack", "hit", "dizzy", "death_light", "death_heavy", "dead"];
        string[] boss = ["idle", "run", "attack0", "attack1", "attack2", "attack3", "attack4", "hit", "death_light", "death_heavy", "dead"];
        foreach (var (file, names) in new[]
                 {
                     ("heroes/orbeck", hero), ("heroes/telmor", hero), ("enemies/brute", enemy), ("enemies/footman", enemy),
                     ("enemies/raider", enemy), ("enemies/champion", enemy), ("enemies/archer", enemy),
                     ("enemies/goblin", enemy), ("enemies/shaman", enemy), ("enemies/gloomwing", enemy), ("enemies/mole", enemy),
                     ("enemies/gudro", boss),
                 })
        {
            var sheet = SpriteSheet.Parse(file + ".json", File.ReadAllText(Path.Combine(Root, Generator.ArtFolder, file + ".json")))!;
            foreach (var n in names) Assert.True(sheet.FindTag(n) != null, $"{file} has no \"{n}\"");
        }
    }

    /// <summary>
    /// The melee walkers' sheets are drawn apart but animate to the same beat: their controllers fire the blow and
    /// the end of the attack on fixed frames, so every frame's place, size and duration, the tags, the hit frame and
    /// the pivot must stay those of the brute's sheet.
    /// </summary>
    [Theory]
    [InlineData("enemies/footman")]
    [InlineData("enemies/raider")]
    [InlineData("enemies/champion")]
    public void MeleeWalkerSheetsKeepTheBrutesLayout(string file)
    {
        // Turns the parts that must agree into one text, so a failed comparison points at the
        // first difference. Objects are written as their raw JSON, so spacing and property order
        // count too, and the frames' filenames must be the same in both sheets.
        static string Layout(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var meta = doc.RootElement.GetProperty("meta");
            var frames = doc.RootElement.GetProperty("frames").EnumerateArray().Select(f =>
                $"{f.GetProperty("filename")} {f.GetProperty("frame")} {f.GetProperty("duration")}");
            // Joining here runs the lazy Select while the document is still open; returning the
            // sequence itself would read it after disposal.
            return string.Join("\n", frames.Append(meta.GetProperty("size").ToString()).Append(meta.GetProperty("pivot").ToString())
                .Append(meta.GetProperty("frameTags").ToString()));
        }
        string art = Path.Combine(Root, Generator.ArtFolder);
        Assert.Equal(Layout(Path.Combine(art, "enemies/brute.json")), Layout(Path.Combine(art, file + ".json")));
        // and the pictures differ: a copy of the brute would pass the layout check without telling the kinds apart
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(art, "enemies/brute.png")), File.ReadAllBytes(Path.Combine(art, file + ".png")));
    }

    /// <summary>Every sheet, tag and frame that the game's content names must exist (a renamed tag breaks an animation silently).</summary>
    [Fact]
    public void ArtNamedByTheContentExists()
    {
        string content = Path.Combine(Root, "content");
        var sheets = new Dictionary<string, SpriteSheet>();
        // Loads a sheet by its path below content and keeps it for later references. A missing
        // file gives null, which is not stored, so each reference to it is reported with the file
        // that names it.
        SpriteSheet? Sheet(string rel)
        {
            if (sheets.TryGetValue(rel, out var s)) return s;
            string file = Path.Combine(content, rel);
            s = File.Exists(file) ? SpriteSheet.Parse(rel, File.ReadAllText(file)) : null;
            if (s != null) sheets[rel] = s;
            return s;
        }
        var problems = new List<string>();
        // Finds a sheet and its tag only when "tag" comes straight after "sheet", with nothing but
        // a comma and white space between them.
        var tagRef = new System.Text.RegularExpressions.Regex("\"sheet\":\\s*\"(art/[^\"]+)\"\\s*,\\s*\"tag\":\\s*\"([^\"]+)\"");
        // Finds any quoted art path ending in .json, with an optional frame name after #, as in
        // "art/x.json#name". It also matches the sheet half of a sheet and tag pair, so a missing
        // sheet there is listed twice.
        var spriteRef = new System.Text.RegularExpressions.Regex("\"(art/[^\"#]+\\.json)(?:#([^\"]+))?\"");
        foreach (var f in Directory.GetFiles(content, "*.json", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(content, f).Replace('\\', '/');
            // the sheets themselves, and the schemas (whose file patterns look like sheet paths)
            if (rel.StartsWith("art/", StringComparison.Ordinal) || rel.StartsWith("schemas/", StringComparison.Ordinal)) continue;
            // The content is searched as plain text, so references are found at any depth and
            // under any property name.
            string text = File.ReadAllText(f);
            foreach (System.Text.RegularExpressions.Match m in tagRef.Matches(text))
                if (Sheet(m.Groups[1].Value) is not { } s) problems.Add($"{rel}: no sheet {m.Groups[1].Value}");
                else if (s.FindTag(m.Groups[2].Value) == null) problems.Add($"{rel}: {m.Groups[1].Value} has no tag {m.Groups[2].Value}");
            // Without a # part only the sheet has to exist; with one, FindFrame must return an
            // index of zero or more.
            foreach (System.Text.RegularExpressions.Match m in spriteRef.Matches(text))
                if (Sheet(m.Groups[1].Value) is not { } s) problems.Add($"{rel}: no sheet {m.Groups[1].Value}");
                else if (m.Groups[2].Success && s.FindFrame(m.Groups[2].Value) < 0) problems.Add($"{rel}: {m.Groups[1].Value} has no frame {m.Groups[2].Value}");
        }
        // Problems are gathered over all the content before failing, so one run shows up to twenty
        // of them.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void CommittedArtIsWhatTheGeneratorMakes()
    {
        // Builds the art anew and compares it with the stored files, so a change to the generator
        // has to be committed together with its regenerated output.
        var problems = Generator.ToOutputs(Root, Generator.Build()).Compare("ArtGen");
        Assert.True(problems.Count == 0, "stale art, run `dotnet run --project tools/ArtGen`: " + string.Join("; ", problems.Take(5)));
    }

    [Fact]
    public void ArtStaysSmall()
    {
        // Adds up every file below the art folder, including art the generator does not own. The
        // sum must stay under 20,971,520 bytes; exactly that many already fails.
        long bytes = 0;
        foreach (var f in Directory.GetFiles(Path.Combine(Root, Generator.ArtFolder), "*", SearchOption.AllDirectories)) bytes += new FileInfo(f).Length;
        Assert.True(bytes < 20L * 1024 * 1024, $"content/art is {bytes / 1024} KB");
    }
}
