namespace SoundGen;

/// <summary>Scales as semitones above the tonic, by degree 1 … 7.</summary>
static class Scales
{
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
    public static readonly int[] Phrygian = { 0, 1, 3, 5, 7, 8, 10 };
    public static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };
}

/// <summary>A chord as semitones: its root above the tonic and its tones above the root.</summary>
readonly record struct Chord(int Root, int[] Tones)
{
    static readonly string[] Numerals = { "I", "II", "III", "IV", "V", "VI", "VII" };

    /// <summary>
    /// Parses a roman numeral against the song's scale: the numeral is the scale degree of the root,
    /// upper case major, lower case minor; "b"/"#" before it move the root; after it "o" (diminished),
    /// "+" (augmented), "sus2", "sus4", "7", "maj7", "add9".
    /// </summary>
    public static Chord Parse(string text, int[] scale)
    {
        int i = 0, shift = 0;
        for (; i < text.Length && (text[i] == 'b' || text[i] == '#'); i++) shift += text[i] == 'b' ? -1 : 1;
        int start = i;
        while (i < text.Length && "IVXivx".Contains(text[i])) i++;
        string numeral = text[start..i];
        int degree = Array.IndexOf(Numerals, numeral.ToUpperInvariant());
        if (degree < 0) throw new FormatException($"bad chord '{text}'");
        bool minor = string.Equals(numeral, numeral.ToLowerInvariant(), StringComparison.Ordinal);
        string rest = text[i..];
        var tones = new List<int> { 0, minor ? 3 : 4, 7 };
        if (rest.StartsWith('o')) { tones[1] = 3; tones[2] = 6; rest = rest[1..]; }
        if (rest.StartsWith('+')) { tones[2] = 8; rest = rest[1..]; }
        if (rest.StartsWith("sus2")) { tones[1] = 2; rest = rest[4..]; }
        if (rest.StartsWith("sus4")) { tones[1] = 5; rest = rest[4..]; }
        if (rest.StartsWith("maj7")) { tones.Add(11); rest = rest[4..]; }
        if (rest.StartsWith('7')) { tones.Add(tones[2] == 6 ? 9 : 10); rest = rest[1..]; }
        if (rest.StartsWith("add9")) { tones.Add(14); rest = rest[4..]; }
        if (rest.Length > 0) throw new FormatException($"bad chord '{text}'");
        return new Chord(scale[degree] + shift, tones.ToArray());
    }

    /// <summary>The semitone above the root of a chord-tone number: 1 root, 3 third, 5 fifth, 7 seventh
    /// (the octave when the chord has none), 8 octave, 9 ninth, 10 and 12 the third and fifth an octave up,
    /// 15 two octaves; 2, 4 and 6 are the second, fourth and sixth above the root.</summary>
    public int Interval(int number) => number switch
    {
        1 => 0,
        2 => 2,
        3 => Tones[1],
        4 => 5,
        5 => Tones[2],
        6 => 9,
        7 => Tones.Length > 3 && Tones[3] < 12 ? Tones[3] : 12,
        8 => 12,
        9 => 14,
        10 => Tones[1] + 12,
        12 => Tones[2] + 12,
        15 => 24,
        _ => throw new FormatException($"no chord tone {number}"),
    };
}

readonly record struct Note(double Step, double Length, double Midi, double Velocity);

readonly record struct Hit(double Step, Drum Drum, double Velocity);

/// <summary>One instrument's part of a song, with its level and its sends to the echo and the room.</summary>
sealed class Track(Instrument instrument, double gain, double echo, double reverb, double legato)
{
    public Instrument Instrument { get; } = instrument;
    public double Gain { get; } = gain;
    public double Echo { get; } = echo;
    public double Reverb { get; } = reverb;
    public double Legato { get; } = legato;
    public List<Note> Notes { get; } = new();
}

sealed class DrumTrack(double gain, double reverb)
{
    public double Gain { get; } = gain;
    public double Reverb { get; } = reverb;
    public List<Hit> Hits { get; } = new();
}

/// <summary>A drum pattern of one bar: per drum a row of steps, 'X' accent, 'x' hit, 'o' ghost, '.' rest.</summary>
sealed class Groove(params (Drum Drum, string Row)[] rows)
{
    public IReadOnlyList<(Drum Drum, string Row)> Rows { get; } = rows;
}
