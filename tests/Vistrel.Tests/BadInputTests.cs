/*
 * Writes several hundred damaged JSON files, one at a time, where the offline device looks for its
 * overrides, and checks the configuration it then returns. Variants derives the damage from a
 * valid text with a fixed seed, while ReadableAsAnObject decides independently whether a case
 * still counts as a JSON object. Every result must pass AssertSound. An unreadable case must also
 * leave the record equal to the baseline, taken before the first file is written, and log an
 * error.
 */
using System.Text;
using System.Text.Json;
using Loom;
using Vistrel;

/// <summary>Generated malformed override files fed through both readers of the offline back-end.</summary>
public class BadInputTests : DisplayTest
{
    /// <summary>
    /// Valid starting text for the simulation file, with each setting as a direct property of the
    /// root object.
    /// </summary>
    const string Simulation = """
        {"ComName": "bench", "isSquare": false, "isSlanted": false, "Gamma": 2.0, "Slant": true, "Beta": 1.3,
         "InterlacingVector": [0, 0, 0, 1], "InterlacingMatrix": [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 3, 1, 1, 0],
         "DotPitchInMm": [0.05, 0.05], "PanelResolution": [1600, 2560], "NumViews": [4, 4], "AlignmentOffset": [1, 2],
         "ActCoefficientsX": [0.05, 0.02], "ActCoefficientsY": [0.04, 0.01], "SystemDisparityPercent": 0.01,
         "SystemDisparityPixels": 6, "DisplaySizeInMm": [135, 216], "ViewResolution": [400, 640],
         "RenderModes": ["HPO", "2D"], "UserNumViews": [1, 1], "UserAspectRatio": 0.6, "ResolutionScale": 0.75}
        """;

    /// <summary>
    /// Valid starting text for the tuning file, which groups settings by type as Name and
    /// Collection pairs, so damage here reaches a differently shaped reader.
    /// </summary>
    const string Tuning = """
        {"stringParams": [{"Name": "ComName", "Collection": ["x"]}],
         "intParams": [{"Name": "NumViews", "Collection": [8, 1]}, {"Name": "PanelResolution", "Collection": [1440, 2560]}],
         "boolParams": [{"Name": "Slant", "Collection": [true]}],
         "floatParams": [{"Name": "Gamma", "Collection": [1.8]}, {"Name": "AlignmentOffset", "Collection": [0.5, -0.5]},
                         {"Name": "ResolutionScale", "Collection": [0.5]}]}
        """;

    /// <summary>
    /// The second argument makes decoding throw on invalid bytes instead of substituting a
    /// replacement character, which would hide the damage from the check.
    /// </summary>
    static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>A few hundred broken variants of a valid file: cut short, bytes changed, values swapped for wrong
    /// kinds, and a fixed set of hostile shapes.</summary>
    static IEnumerable<byte[]> Variants(string valid, int seed)
    {
        var rand = new Random(seed);
        byte[] bytes = Encoding.UTF8.GetBytes(valid);
        // Cuts run from zero bytes upward in steps of five and stop short of the full length, so
        // the intact text is not among them.
        for (int cut = 0; cut < bytes.Length; cut += 5) yield return bytes[..cut];
        byte[] poison = { 0xFF, 0xC3, 0x80, 0x00, (byte)'"', (byte)'[', (byte)'}', (byte)',', (byte)'-', (byte)'e', 0xED };
        for (int i = 0; i < 200; i++)
        {
            // Each variant starts from a fresh clone, so damage does not build up from one case to
            // the next.
            byte[] copy = (byte[])bytes.Clone();
            // One to three bytes change. Positions may coincide, and a change may leave valid
            // JSON, so these cases are not assumed to be unreadable.
            int changes = 1 + rand.Next(3);
            for (int k = 0; k < changes; k++) copy[rand.Next(copy.Length)] = poison[rand.Next(poison.Length)];
            yield return copy;
        }
        string[] replacements = { "null", "\"text\"", "{}", "[]", "[1]", "[null, null]", "1e400", "-1", "0", "true", "[[1, 2]]", "[1.5, 2.5]", "{\"x\": 1}" };
        foreach (string r in replacements)
        {
            // Every number in the file becomes that value in turn, a few at a time.
            var sb = new StringBuilder();
            int n = 0;
            // The capturing group makes Split return the numbers as well as the text between them,
            // so appending all pieces rebuilds the whole file. Digits inside strings, such as the
            // 2 in "2D", match too.
            foreach (string piece in System.Text.RegularExpressions.Regex.Split(valid, @"(-?\d+(?:\.\d+)?)"))
            {
                bool number = piece.Length > 0 && (char.IsDigit(piece[0]) || piece[0] == '-' && piece.Length > 1);
                // The counter advances only on numbers, because && skips it for other pieces. The
                // first, fourth, seventh and so on are replaced and the rest keep their value.
                sb.Append(number && n++ % 3 == 0 ? r : piece);
            }
            yield return Encoding.UTF8.GetBytes(sb.ToString());
        }
        yield return Array.Empty<byte>();
        yield return new byte[] { 0xEF, 0xBB, 0xBF };
        yield return Encoding.UTF8.GetBytes("   \n ");
        yield return Encoding.UTF8.GetBytes("null");
        yield return Encoding.UTF8.GetBytes("[]");
        yield return Encoding.UTF8.GetBytes("\"just text\"");
        // Nesting far beyond JsonDocument's default depth limit of 64, here as the root and on the
        // next line inside a property.
        yield return Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000));
        yield return Encoding.UTF8.GetBytes("{\"Gamma\": " + new string('[', 200) + new string(']', 200) + "}");
        // This and the next two lines are well-formed JSON whose trouble is sheer size, so they
        // test limits and not parsing.
        yield return Encoding.UTF8.GetBytes("{\"intParams\": [{\"Name\": \"NumViews\", \"Collection\": [" + string.Join(",", Enumerable.Repeat("1", 100000)) + "]}]}");
        yield return Encoding.UTF8.GetBytes("{\"InterlacingMatrix\": [" + string.Join(",", Enumerable.Repeat("1.5", 300000)) + "]}");
        yield return Encoding.UTF8.GetBytes("{\"" + new string('k', 100000) + "\": 1}");
        // Well-formed JSON with repeated keys, where the later value has the wrong kind or is out
        // of range.
        yield return Encoding.UTF8.GetBytes("{\"Gamma\": 1.8, \"Gamma\": \"x\", \"NumViews\": [3, 3], \"NumViews\": [0, 0]}");
        yield return Encoding.UTF8.GetBytes("{\"Gamma\": NaN, \"Beta\": Infinity}");
        yield return new byte[] { 0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0 };
    }

    static bool ReadableAsAnObject(byte[] bytes)
    {
        try
        {
            // A leading byte order mark is skipped by hand: GetString keeps it as a character, and
            // the JSON parser would reject it.
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            string text = Strict.GetString(bytes, start, bytes.Length - start);
            using var doc = JsonDocument.Parse(text);
            // A well-formed object above the size limit counts as unreadable too, so the device
            // must fall back to the baseline for it.
            return doc.RootElement.ValueKind == JsonValueKind.Object && bytes.Length <= StringAssetUtil.MaxFileBytes;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Holds for readable and unreadable cases alike. A number such as 1e400 is beyond float range
    /// and could become infinity, hence the finite checks; NaN fails the scale check because its
    /// comparisons are false.
    /// </summary>
    static void AssertSound(DisplayConfig c, string label)
    {
        Assert.True(c.ResolutionScale > 0 && c.ResolutionScale <= DisplayConfig.MaxResolutionScale, label);
        foreach (var pair in new[] { c.PanelResolution, c.ViewResolution, c.NumViews })
            Assert.True(pair.x > 0 && pair.y > 0, label + ": " + ConfigText.Format(pair));
        foreach (float f in new[] { c.Gamma, c.Beta, c.SystemDisparityPercent, c.SystemDisparityPixels, c.AlignmentOffset.x, c.AlignmentOffset.y })
            Assert.True(float.IsFinite(f), label);
        Assert.True(c.InterlacingMatrix.All(float.IsFinite) && c.InterlacingVector.All(float.IsFinite), label);
        // Keeps the 300,000-element matrix among the variants from being taken over whole.
        Assert.True(c.InterlacingMatrix.Length <= 256, label);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MalformedFilesNeverEscapeNorChangeTheRecordWhenUnreadable(bool simulationFile)
    {
        string baseline = ConfigText.Snapshot(new OfflineEmulationTavirDevice("x").GetDisplayConfig());
        string target = simulationFile
            ? Path.Combine(DataFolder, AbstractTavirDevice.DeviceSimulationFileName)
            : Path.Combine(ContentFolder, "DisplayConfigUpdateSquare.json");
        int cases = 0, unreadable = 0;
        foreach (byte[] bytes in Variants(simulationFile ? Simulation : Tuning, simulationFile ? 7 : 11))
        {
            File.WriteAllBytes(target, bytes);
            // Taken after the write and before the load, so the later comparison shows that
            // loading left the listing unchanged.
            string listing = FileListing();
            Logged.Clear();
            DisplayConfig c = new OfflineEmulationTavirDevice("x").GetDisplayConfig();
            // The lenient decoder is used here, so building a label cannot throw on the broken
            // bytes. The cut at 120 keeps huge cases printable.
            string label = "case " + cases + ": " + Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, 120)]);
            Assert.NotNull(c);
            AssertSound(c, label);
            Assert.Equal(listing, FileListing());
            if (!ReadableAsAnObject(bytes))
            {
                unreadable++;
                Assert.Equal(baseline, ConfigText.Snapshot(c));
                Assert.True(ErrorCount > 0, "no error for " + label);
            }
            cases++;
        }
        // Guards against the generator shrinking unnoticed. Byte changes, replacements and fixed
        // shapes give 200 + 13 + 14 = 227 cases, and the cuts must supply the rest.
        Assert.True(cases >= 300 && unreadable >= 200, cases + " cases, " + unreadable + " unreadable");
    }

    /// <summary>
    /// A missing override is a normal state: the built-in four-view profile comes back and nothing
    /// above or below Info level is logged.
    /// </summary>
    [Fact]
    public void MissingFilesAreSilent()
    {
        DisplayConfig c = new OfflineEmulationTavirDevice("x").GetDisplayConfig();
        Assert.Equal(ConfigText.Snapshot(AbstractTavirDevice.BuiltInFourViewProfile()), ConfigText.Snapshot(c));
        Assert.DoesNotContain(Logged, l => l.Level != LogLevel.Info);
    }
}
