namespace SoundGen;

/// <summary>
/// How loud each clip is written. The variations of one effect are matched by loudness (to the family's median,
/// so an effect sounds alike whichever variation plays); every music track sits at <see cref="MusicTarget"/>,
/// jingles a little above it (<see cref="JingleTarget"/>); a few families are set against another one on purpose
/// (<see cref="Against"/>). No clip's peak passes <see cref="Ceiling"/>: a family that would is turned down whole.
/// </summary>
static class Mix
{
    public const double Ceiling = 0.89;          // -1 dBFS
    public const double MusicTarget = -20;       // LUFS, every track
    public const double JingleTarget = -19;      // LUFS, over the music they interrupt but not shouting

    /// <summary>Families set at a level relative to another family's (after that one is balanced), in LU.</summary>
    static readonly (string Family, string Reference, double Offset)[] Against =
    [
        ("bomb_fall", "explosion", -3),           // the whistle that announces a blast stays under the blast
    ];

    /// <summary>Every clip that balancing <paramref name="clips"/> needs, in catalogue order.</summary>
    public static List<Clip> Needed(IReadOnlyList<Clip> clips, IReadOnlyList<Clip> all)
    {
        var families = clips.Select(c => c.Family).ToHashSet();
        foreach (var (family, reference, _) in Against)
            if (families.Contains(family)) families.Add(reference);
        return all.Where(c => families.Contains(c.Family)).ToList();
    }

    public static void Balance(IReadOnlyList<Catalog.Rendered> clips)
    {
        var families = clips.GroupBy(c => c.Clip.Family).ToDictionary(g => g.Key, g => g.ToList());
        var levels = new Dictionary<string, double>();
        // References first, so the families set against them see their final level.
        var order = families.Keys.OrderBy(f => Against.Any(a => a.Family == f) ? 1 : 0).ThenBy(f => f, StringComparer.Ordinal);
        foreach (string family in order)
        {
            var members = families[family];
            var loudness = members.Select(m => m.Loudness).ToList();
            double target = Target(family, members[0].Clip.Kind, loudness, levels);
            var gains = loudness.Select(l => Db(Quantise(target - (double.IsFinite(l) ? l : target)))).ToList();
            double peak = members.Select((m, i) => m.Peak * gains[i]).DefaultIfEmpty(0).Max();
            double trim = peak > Ceiling ? Quantise(20 * Math.Log10(Ceiling / peak)) - 0.01 : 0;
            for (int i = 0; i < members.Count; i++) Samples.Scale(members[i].Samples, gains[i] * Db(trim));
            levels[family] = target + trim;
        }
    }

    static double Target(string family, ClipKind kind, List<double> loudness, Dictionary<string, double> levels)
    {
        foreach (var (f, reference, offset) in Against)
            if (f == family && levels.TryGetValue(reference, out double level)) return level + offset;
        if (kind == ClipKind.Music) return MusicTarget;
        if (kind == ClipKind.Jingle) return JingleTarget;
        var finite = loudness.Where(double.IsFinite).Order().ToList();
        return finite.Count == 0 ? 0 : finite[finite.Count / 2];
    }

    // Gains are whole hundredths of a dB and go through the generator's own exponential, so the written samples
    // do not depend on the last bits of the platform's maths.
    static double Quantise(double db) => Math.Round(db * 100) / 100;
    static double Db(double db) => Fmath.Exp2(db * 0.16609640474436813);
}
