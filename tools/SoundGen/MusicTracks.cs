/*
 * Holds the scores for the game's music and the table that pairs each one with a clip name and a
 * level. A caller reads All and calls an entry's Score, which builds a new Song: first its tracks
 * and drums, then its sections in playing order, each filling a chord list through a callback. The
 * sections of a song share its track handles, so an instrument can hold chords in one section and
 * carry the tune in another. Melodies are written bar by bar against those chord lists, so the two
 * have to be edited together.
 */
namespace SoundGen;

static partial class Music
{
    /// <summary>
    /// The key Stage3 hands to its Song: F sharp lies six semitones above C.
    /// </summary>
    const int Fs = 6;

    /// <summary>A track: its clip name, its level (baked into the file) and its score.</summary>
    public sealed record Entry(string Name, double Volume, Func<Song> Score);

    /// <summary>
    /// The table stores the score methods without calling them, so reading it builds no Song, and
    /// each Score call builds a new one. The scores below pass to new Song the same name as their
    /// entry here, so a renamed clip has to change in both places.
    /// </summary>
    public static IReadOnlyList<Entry> All { get; } =
    [
        new("music_title", 0.75, Title),
        new("music_map", 0.7, Map),
        new("music_dialog", 0.65, Dialog),
        new("music_stage_0", 0.7, Stage0),
        new("music_stage_1", 0.7, Stage1),
        new("music_stage_2", 0.7, Stage2),
        new("music_stage_3", 0.7, Stage3),
        new("music_stage_4", 0.7, Stage4),
        new("music_boss", 0.75, Boss),
        new("music_final", 0.75, Final),
        new("music_ending", 0.7, Ending),
    ];

    /// <summary>Title and main menu: a slow heroic call in D minor that opens into the major.</summary>
    public static Song Title()
    {
        // Tracks are made before the sections because the section callbacks capture their handles.
        // The three sections give 4 + 8 + 8 = 20 bars, counting one bar for each entry between the
        // | signs.
        var s = new Song("music_title", 96, D, Scales.Minor);
        var brass = s.Track(Voices.Brass, 0.42, echo: 0.2, reverb: 0.4);
        var choir = s.Track(Voices.Choir, 0.2, reverb: 0.6);
        var strings = s.Track(Voices.Strings, 0.22, reverb: 0.5);
        var harp = s.Track(Voices.Harp, 0.22, echo: 0.25, reverb: 0.4);
        var bass = s.Track(Voices.SubBass, 0.5, legato: 0.9);
        var drums = s.Drums(0.55, reverb: 0.35);

        // Brass and choir stay silent here although their tracks exist: the brass enters with the
        // second section and the choir with the third, so the song grows by layers.
        s.Section("i | VI | III | VII", x =>
        {
            x.Pattern(harp, "1 5 8 10 8 5 ", 4, unit: 2, velocity: 0.55);
            x.Pad(strings, 4, velocity: 0.5);
            x.Pattern(bass, "1 - - - - - - - ", 2);
            // Both drum lines have 16 cells, with a space after the eighth for reading. The taiko
            // strikes on the first cell alone, and the shaker on cells 3, 7, 11 and 15.
            x.Drums(drums, new Groove((Drum.Taiko, "X....... ........"), (Drum.Shaker, "..x...x. ..x...x.")), crash: false);
        });
        // Each bar has eight steps, and a held or silent step still takes its place. The | that
        // ends the first literal is needed: the two are joined as they stand, and without it bars
        // four and five would run together into one of sixteen steps.
        const string call =
            "1 - - 5, 1 - 3 - | 4 - 3 - 1 - - - | 5 - - 3 5 - 8 - | 7 - - - - - . . |" +
            "1 - - 5, 1 - 3 - | 4 - 5 - 6 - - - | 5 - 4 - 3 - 2 - | #7, - - - - - . . ";
        // Eight chords for the eight bars of call. The last bar holds #7 over V because that chord
        // is major: in D minor it is A, C sharp, E, and the plain seventh of the minor scale, C,
        // would rub against its third.
        s.Section("i | VI | III | VII | i | iv | III | V", x =>
        {
            x.Melody(brass, call, 4, velocity: 0.85);
            x.Pattern(harp, "1 5 8 5 10 8 5 8 ", 4, unit: 1, velocity: 0.45);
            x.Pad(strings, 4, velocity: 0.55);
            x.Pattern(bass, "1 - - - 1 - 5, - ", 2);
            x.Drums(drums, Grooves.Epic, Grooves.TribalFill);
        });
        const string rise =
            "3 - - 4 5 - - - | 6 - - 5 4 - 3 - | 5 - - 6 7 - - - | 8 - - - 7 - 5 - |" +
            "6 - - 5 4 - 3 - | 4 - - 5 6 - 8 - | 7 - - - 5 - - - | 8 - - - - - . . ";
        s.Section("III | VI | VII | III | iv | VI | V | I", x =>
        {
            x.Melody(brass, rise, 4, velocity: 0.9);
            // The choir takes the same constant in the same register as the brass, and only the
            // shift sets it apart as a second voice. A change to rise therefore moves both parts
            // together.
            x.Melody(choir, rise, 4, shift: -2, velocity: 0.6);
            x.Pad(strings, 4, velocity: 0.6);
            x.Pattern(bass, "1 - 1 - 5, - 1 - ", 2);
            x.Drums(drums, Grooves.Epic, Grooves.TribalFill);
        });
        return s;
    }

    /// <summary>The map: a light walking tune in G major, flute over a plucked lute.</summary>
    public static Song Map()
    {
        // Swing is set in the object initializer, so it is in place before the first track or
        // section is added.
        var s = new Song("music_map", 112, G, Scales.Major) { Swing = 0.12 };
        var flute = s.Track(Voices.Flute, 0.42, echo: 0.25, reverb: 0.35);
        var lute = s.Track(Voices.Lute, 0.3, reverb: 0.25);
        var bass = s.Track(Voices.PluckBass, 0.45);
        var bells = s.Track(Voices.MusicBox, 0.16, echo: 0.3, reverb: 0.4);
        var drums = s.Drums(0.45, reverb: 0.2);
        // Two halves that open alike. The first comes to rest on 2 over V, which leaves it open,
        // and the second ends on 1 over I, which closes it; swapping the halves would end the song
        // unresolved.
        const string walk =
            "5 - 3 4 5 - 8 - | 6 - 5 4 3 - - - | 4 - 2 3 4 - 7 - | 5 - 4 3 2 - - - |" +
            "5 - 3 4 5 - 8 - | 9 - 8 7 6 - 5 - | 4 - 6 - 5 - 2 - | 1 - - - . . . . ";
        s.Section("I | IV | V | V | I | ii | V | I", x =>
        {
            x.Melody(flute, walk, 5);
            x.Pattern(lute, "1 5 8 5 3 5 8 5 ", 4, unit: 2, velocity: 0.6);
            x.Pattern(bass, "1 . 5 . 1 . 5 . ", 2);
            x.Drums(drums, Grooves.Travel, Grooves.TravelFill);
        });
        // The last bar climbs 2, 3, 5 over V. The next section starts walk on that same 5 over I,
        // so this ending is the join between the two tunes.
        const string hill =
            "3 - - 2 1 - 2 - | 3 - 5 - 6 - - - | 5 - - 4 3 - 4 - | 5 - - - 2 - - - |" +
            "3 - - 2 1 - 2 - | 3 - 5 - 8 - - - | 7 - 6 - 5 - 4 - | 2 - 3 - 5 - - - ";
        s.Section("vi | IV | I | V | vi | IV | ii | V", x =>
        {
            x.Melody(flute, hill, 5, velocity: 0.75);
            // The bells double the flute from the same constant, one register higher and softer,
            // so the two stay in step when hill is edited.
            x.Melody(bells, hill, 6, velocity: 0.5);
            x.Pattern(lute, "1 5 8 10 8 5 3 5 ", 4, unit: 2, velocity: 0.55);
            x.Pattern(bass, "1 . 1 5 . 5 1 . ", 2);
            x.Drums(drums, Grooves.Travel, Grooves.TravelFill);
        });
        // The chords repeat the first section's because walk was written against them. The tune
        // now lies in the bells at 6, while the flute drops to a shifted, quieter second voice.
        s.Section("I | IV | V | V | I | ii | V | I", x =>
        {
            x.Melody(bells, walk, 6, velocity: 0.5);
            x.Melody(flute, walk, 5, shift: -2, velocity: 0.55);
            x.Pattern(lute, "1 5 8 5 3 5 8 5 ", 4, unit: 2, velocity: 0.6);
            x.Pattern(bass, "1 . 5 . 1 . 5 . ", 2);
            x.Drums(drums, Grooves.Travel, Grooves.TravelFill);
        });
        return s;
    }

    /// <summary>Dialog scenes: a calm, thoughtful A minor for electric piano and strings.</summary>
    public static Song Dialog()
    {
        // Both sections use the same eight chords, 16 bars in all. The second is the first with a
        // flute line on top and a calmer piano, so a new chord in one list belongs in the other as
        // well.
        var s = new Song("music_dialog", 78, A, Scales.Minor);
        var piano = s.Track(Voices.EPiano, 0.4, echo: 0.3, reverb: 0.45);
        var strings = s.Track(Voices.Strings, 0.25, reverb: 0.55);
        var bass = s.Track(Voices.TriangleBass, 0.45);
        var flute = s.Track(Voices.Flute, 0.3, echo: 0.3, reverb: 0.5);
        var drums = s.Drums(0.35, reverb: 0.3);
        s.Section("i | VI | III | VII | i | VI | iv | V", x =>
        {
            x.Pattern(piano, "1 5 8 10 12 10 8 5 ", 4, unit: 2, velocity: 0.5);
            x.Pad(strings, 4, velocity: 0.45);
            x.Pattern(bass, "1 - - - 5, - - - ", 2);
            x.Drums(drums, Grooves.Soft);
        });
        // Bar four rests on 4, the fifth of VII, and bar eight on #7, the third of the major V. In
        // A minor that is G sharp over E major, which pulls back to i.
        const string line =
            "5 - - - 4 3 - - | 3 - - - 1 - - - | 2 - - 3 4 - 5 - | 4 - - - - - . . |" +
            "5 - - - 4 3 - - | 3 - 4 - 5 - - - | 6 - 5 - 4 - 3 - | #7, - - - - - . . ";
        s.Section("i | VI | III | VII | i | VI | iv | V", x =>
        {
            x.Melody(flute, line, 5, velocity: 0.7);
            x.Pattern(piano, "1 5 8 5 10 5 8 5 ", 4, unit: 2, velocity: 0.45);
            x.Pad(strings, 4, velocity: 0.5);
            x.Pattern(bass, "1 - - - 5, - - - ", 2);
            x.Drums(drums, Grooves.Soft);
        });
        return s;
    }

    /// <summary>Stage 1, the forest at dusk: D dorian at a gallop.</summary>
    public static Song Stage1()
    {
        // The dorian sixth is a semitone higher than the minor one, which is why IV is major here
        // without any accidental: in D it is G, B, D. With Scales.Minor the B would become B flat
        // and the chord lists would no longer match the scale.
        var s = new Song("music_stage_1", 126, D, Scales.Dorian);
        var lead = s.Track(Voices.PulseLead, 0.38, echo: 0.3, reverb: 0.2);
        var lute = s.Track(Voices.Lute, 0.3, echo: 0.15, reverb: 0.2);
        var bass = s.Track(Voices.SawBass, 0.5, legato: 0.7);
        var pad = s.Track(Voices.WarmPad, 0.16, reverb: 0.5);
        var drums = s.Drums(0.6);
        // Shared by the first two sections, so the bass runs on unchanged when the lead enters.
        // The later sections write their own figure with rests in it.
        const string riff = "1 1 8 1 7 1 5 1 ";
        s.Section("i | IV | i | IV", x =>
        {
            x.Pattern(bass, riff, 2);
            x.Pattern(lute, "1 5 8 5 ", 4, unit: 2, velocity: 0.55);
            x.Drums(drums, Grooves.Gallop, Grooves.RockFill);
        });
        // Bar two spells the IV chord beneath it, 4 - 6 - 8. Bar six starts the same way but goes
        // on to 9, which leads up to the 10 that opens bar seven, the peak of the tune.
        const string tune =
            "1 - 3 - 5 - 6 5 | 4 - 6 - 8 - - - | 7 - 5 - 4 3 4 5 | 3 - 1 - 2 - - - |" +
            "1 - 3 - 5 - 6 5 | 4 - 6 - 8 - 9 - | 10 - 9 8 7 - 5 - | 8 - - - - - . . ";
        s.Section("i | IV | VII | i | i | IV | VII | i", x =>
        {
            x.Melody(lead, tune, 4);
            x.Pattern(bass, riff, 2);
            x.Pattern(lute, "1 5 8 10 8 5 ", 4, unit: 2, velocity: 0.5);
            x.Pad(pad, 4);
            x.Drums(drums, Grooves.Gallop, Grooves.RockFill);
        });
        // Starts on 8 and steps down, where tune starts on 1 and climbs. It ends on 5 over v, so
        // the return of tune over i resolves it.
        const string answer =
            "8 - 7 - 6 - 5 - | 4 - 5 - 6 - - - | 5 - 4 - 3 - 2 - | 3 - 4 - 5 - - - |" +
            "8 - 7 - 6 - 5 - | 4 - 5 - 6 - 8 - | 7 - - - 5 - - - | 5 - - - - - . . ";
        s.Section("III | IV | v | i | III | IV | VII | v", x =>
        {
            x.Melody(lead, answer, 4, velocity: 0.85);
            // The lute gives up its arpeggio for this section and shadows the lead instead, in the
            // same register but shifted and softer.
            x.Melody(lute, answer, 4, shift: -2, velocity: 0.5);
            x.Pattern(bass, "1 . 1 8 . 8 5 8 ", 2);
            x.Pad(pad, 4);
            x.Drums(drums, Grooves.Drive, Grooves.TomFill);
        });
        // The second section's chords again, since tune needs them. The lead moves up to 5 and the
        // lute plays the tune at 4 without a shift, so this is a doubling in two registers and not
        // a harmony.
        s.Section("i | IV | VII | i | i | IV | VII | i", x =>
        {
            x.Melody(lead, tune, 5, velocity: 0.75);
            x.Melody(lute, tune, 4, velocity: 0.5);
            x.Pattern(bass, "1 . 1 8 . 8 5 8 ", 2);
            x.Pad(pad, 4);
            x.Drums(drums, Grooves.Rock, Grooves.TomFill);
        });
        return s;
    }

    /// <summary>Stage 2, the caves: a dark C phrygian with taiko and organ.</summary>
    public static Song Stage2()
    {
        // In the phrygian scale the second degree lies one semitone above the first, D flat over
        // C. The bII chords and the 2 in the bass figure rest on it; another scale would take away
        // the dark colour of this song.
        var s = new Song("music_stage_2", 116, C, Scales.Phrygian);
        var organ = s.Track(Voices.Organ, 0.3, echo: 0.25, reverb: 0.45);
        var lead = s.Track(Voices.SquareLead, 0.34, echo: 0.35, reverb: 0.35);
        var bass = s.Track(Voices.SubBass, 0.55, legato: 0.8);
        var bells = s.Track(Voices.Bell, 0.14, echo: 0.4, reverb: 0.6);
        var drums = s.Drums(0.6, reverb: 0.25);
        s.Section("i | bII | i | bVII", x =>
        {
            x.Pattern(bass, "1 - . 1 2 - 1 . ", 2);
            x.Pattern(bells, "8 . . . 5 . . . ", 5, unit: 2, velocity: 0.5);
            x.Drums(drums, Grooves.Tribal, Grooves.TribalFill);
        });
        // Moves by small steps around 1 and 2 and rises no higher than 6, in bar five. The last
        // section plays it on two instruments at once, so it has to work there too.
        const string creep =
            "1 - 2 - 1 - 7, - | 1 - - - 3 - 2 - | 1 - 2 - 3 - 5 - | 4 - 3 - 2 - - - |" +
            "5 - 6 - 5 - 4 - | 3 - - - 2 - 1 - | 2 - - - 1 - 7, - | 1 - - - - - . . ";
        s.Section("i | bII | i | iv | v | bII | bVII | i", x =>
        {
            x.Melody(lead, creep, 4);
            // The organ holds its chords at 3, below the lead at 4, so that the pad does not cover
            // the tune.
            x.Pad(organ, 3, velocity: 0.55);
            x.Pattern(bass, "1 - . 1 2 - 1 . ", 2);
            x.Drums(drums, Grooves.Tribal, Grooves.TribalFill);
        });
        s.Section("iv | v | bVI | bVII | iv | v | bII | i", x =>
        {
            // Eight bars from two joined literals, so the closing | of the first must stay. In bar
            // seven, 9 is the second degree an octave up (9 - 7 = 2), the root of the bII beneath
            // it.
            x.Melody(lead, "4 - - 5 6 - - - | 5 - - 4 3 - - - | 6 - - 7 8 - - - | 7 - - - - - . . |" +
                           "4 - - 5 6 - - - | 5 - 6 - 7 - - - | 9 - - - 8 - - - | 8 - - - - - . . ", 4, velocity: 0.85);
            x.Pad(organ, 3, velocity: 0.6);
            // Four steps of unit 4 cover the same 16 units as the eight steps of unit 2 that the
            // bells play in the sections before and after.
            x.Pattern(bells, "1 5 8 5 ", 5, unit: 4, velocity: 0.45);
            x.Pattern(bass, "1 . 1 . 1 5, 1 . ", 2);
            x.Drums(drums, Grooves.Halftime, Grooves.HalftimeFill);
        });
        s.Section("i | bII | i | iv | v | bII | bVII | i", x =>
        {
            // The organ changes from chords to the tune and the lead goes above it, at 5 and
            // shifted by 2. No pad is left here, so bass and bells carry the harmony.
            x.Melody(organ, creep, 4, velocity: 0.6);
            x.Melody(lead, creep, 5, shift: 2, velocity: 0.6);
            x.Pattern(bass, "1 - . 1 2 - 1 . ", 2);
            x.Pattern(bells, "8 . . . 5 . . . ", 5, unit: 2, velocity: 0.5);
            x.Drums(drums, Grooves.Tribal, Grooves.TribalFill);
        });
        return s;
    }

    /// <summary>Stage 3, the wind-swept heights: a fast F sharp minor drive.</summary>
    public static Song Stage3()
    {
        // The sections give 8 + 8 + 8 + 4 = 28 bars. Unlike the other stage songs here, this one
        // starts with its tune at once and keeps its four bars without melody for the end.
        var s = new Song("music_stage_3", 140, Fs, Scales.Minor);
        var lead = s.Track(Voices.SquareLead, 0.38, echo: 0.3, reverb: 0.2);
        var strings = s.Track(Voices.Strings, 0.2, reverb: 0.45);
        var arp = s.Track(Voices.Harp, 0.2, echo: 0.2, reverb: 0.3);
        var bass = s.Track(Voices.SawBass, 0.5, legato: 0.65);
        var drums = s.Drums(0.62);
        // Bars four and eight differ because their chords do. Over the minor v the tune uses 5 and
        // 2, its root and fifth; over the major V it uses #7 and 5, its third and root. In F sharp
        // minor that #7 is E sharp, and the plain seventh would clash with it.
        const string run =
            "1 - 3 - 5 - 8 - | 7 - 5 - 6 - - - | 5 - 4 - 3 - 4 - | 5 - - - 2 - - - |" +
            "1 - 3 - 5 - 8 - | 9 - 8 - 10 - - - | 9 - 8 - 7 - 6 - | #7 - - - 5 - - - ";
        s.Section("i | VI | iv | v | i | VI | iv | V", x =>
        {
            x.Melody(lead, run, 4);
            x.Pattern(arp, "1 5 8 10 12 10 8 5 ", 4, unit: 1, velocity: 0.55);
            x.Pad(strings, 4);
            x.Pattern(bass, "1 1 1 1 8 1 1 1 ", 2);
            x.Drums(drums, Grooves.Drive, Grooves.TomFill);
        });
        // Bar seven walks down 12, 11, 10, 9 and bar eight lands on #7 over V. Numbers above 7 go
        // on into the next octave: 12 is 5 an octave higher.
        const string high =
            "10 - - 9 8 - - 7 | 8 - - 7 6 - - - | 7 - - 6 5 - - 4 | 5 - - - - - . . |" +
            "10 - - 9 8 - - 7 | 8 - - 9 10 - - - | 12 - 11 - 10 - 9 - | #7 - - - - - . . ";
        s.Section("III | VI | VII | i | III | VI | iv | V", x =>
        {
            x.Melody(lead, high, 4, velocity: 0.85);
            x.Melody(strings, high, 4, shift: -2, velocity: 0.45);
            x.Pattern(arp, "1 5 8 5 10 8 5 8 ", 4, unit: 1, velocity: 0.5);
            x.Pattern(bass, "1 . 1 8 . 8 5 8 ", 2);
            x.Drums(drums, Grooves.Rock, Grooves.RockFill);
        });
        // Same chords as the opening, as run needs them. The lead plays it at 5 and the strings at
        // 4, unshifted, so the strings thicken the tune and no longer hold the pad.
        s.Section("i | VI | iv | v | i | VI | iv | V", x =>
        {
            x.Melody(lead, run, 5, velocity: 0.7);
            x.Melody(strings, run, 4, velocity: 0.45);
            x.Pattern(arp, "1 5 8 10 12 10 8 5 ", 4, unit: 1, velocity: 0.55);
            x.Pattern(bass, "1 1 8 1 1 1 8 5 ", 2);
            x.Drums(drums, Grooves.Gallop, Grooves.TomFill);
        });
        // The tune stops and the bass thins to two notes in its eight steps. The last two bars
        // both stay on i, so the song comes to rest on its home chord.
        s.Section("VI | VII | i | i", x =>
        {
            x.Pad(strings, 4, velocity: 0.6);
            x.Pattern(arp, "1 5 8 10 12 10 8 5 ", 4, unit: 1, velocity: 0.6);
            x.Pattern(bass, "1 - - - 1 - - - ", 2);
            x.Drums(drums, Grooves.Halftime, Grooves.HalftimeFill);
        });
        return s;
    }

    /// <summary>Stage 4, the fortress: a B minor march for brass and choir.</summary>
    public static Song Stage4()
    {
        var s = new Song("music_stage_4", 124, B, Scales.HarmonicMinor);
        var brass = s.Track(Voices.FmBrass, 0.36, echo: 0.2, reverb: 0.3);
        var choir = s.Track(Voices.Choir, 0.2, reverb: 0.55);
        var strings = s.Track(Voices.Strings, 0.18, reverb: 0.4);
        var bass = s.Track(Voices.SawBass, 0.5, legato: 0.75);
        var drums = s.Drums(0.62, reverb: 0.15);
        // Two bars of i set the march going before the harmony moves. The list stops on V, so the
        // anthem's first chord, i, arrives as its answer.
        s.Section("i | i | VI | V", x =>
        {
            x.Pattern(strings, "1 1 1 5 1 1 1 5 ", 4, unit: 2, velocity: 0.55);
            x.Pattern(bass, "1 . 1 . 1 . 1 5, ", 2);
            x.Drums(drums, Grooves.March, Grooves.MarchFill);
        });
        // The halves start with the same bar and part afterwards: the first stops on V, and the
        // second goes through V back to 1 over i.
        const string anthem =
            "1 - - 1 3 - - 5 | 4 - 3 - 2 - 1 - | 3 - - 3 5 - - 8 | #7 - - - 5 - - - |" +
            "1 - - 1 3 - - 5 | 6 - 5 - 4 - 3 - | 2 - 3 - 4 - #7, - | 1 - - - - - . . ";
        s.Section("i | iv | VI | V | i | iv | V | i", x =>
        {
            x.Melody(brass, anthem, 4);
            x.Pad(choir, 4, velocity: 0.55);
            x.Pattern(strings, "1 1 1 5 1 1 1 5 ", 4, unit: 2, velocity: 0.45);
            x.Pattern(bass, "1 . 1 . 1 . 1 5, ", 2);
            x.Drums(drums, Grooves.March, Grooves.MarchFill);
        });
        s.Section("VI | III | iv | V | VI | III | iv | V", x =>
        {
            x.Melody(brass, "8 - - 7 6 - 5 - | 5 - - 4 3 - - - | 4 - - 5 6 - 8 - | #7 - - - - - . . |" +
                            "8 - - 7 6 - 5 - | 5 - - 6 7 - 8 - | 9 - 8 - 6 - 4 - | #7 - - - - - . . ", 4, velocity: 0.9);
            // The choir's text repeats the brass literal token for token, and the shift of -2
            // makes it a parallel voice. An edit to one has to be made in the other, or the two
            // voices drift apart.
            x.Melody(choir, "8 - - 7 6 - 5 - | 5 - - 4 3 - - - | 4 - - 5 6 - 8 - | #7 - - - - - . . |" +
                            "8 - - 7 6 - 5 - | 5 - - 6 7 - 8 - | 9 - 8 - 6 - 4 - | #7 - - - - - . . ", 4, shift: -2, velocity: 0.55);
            x.Pattern(bass, "1 . 1 . 5, . 1 . ", 2);
            x.Drums(drums, Grooves.Epic, Grooves.TribalFill);
        });
        // The chords of the second section return with anthem. The choir, which held chords there
        // and was shifted down in the section before, is now shifted up by 2 and so moves above
        // the brass.
        s.Section("i | iv | VI | V | i | iv | V | i", x =>
        {
            x.Melody(brass, anthem, 4, velocity: 0.85);
            x.Melody(choir, anthem, 4, shift: 2, velocity: 0.5);
            x.Pattern(strings, "1 5 8 5 1 5 8 5 ", 4, unit: 2, velocity: 0.45);
            x.Pattern(bass, "1 . 1 . 1 . 1 5, ", 2);
            x.Drums(drums, Grooves.Epic, Grooves.MarchFill);
        });
        return s;
    }

    /// <summary>The boss: a hammering C harmonic minor with racing bass.</summary>
    public static Song Boss()
    {
        // The sections give 4 + 8 + 8 + 8 = 28 bars. Each list ends on V, so no section closes at
        // home and the tension is carried into the next.
        var s = new Song("music_boss", 152, C, Scales.HarmonicMinor);
        var lead = s.Track(Voices.SquareLead, 0.36, echo: 0.25, reverb: 0.2);
        var brass = s.Track(Voices.FmBrass, 0.3, reverb: 0.3);
        var organ = s.Track(Voices.Organ, 0.18, reverb: 0.4);
        var bass = s.Track(Voices.SawBass, 0.5, legato: 0.6);
        var drums = s.Drums(0.65, reverb: 0.1);
        s.Section("i | i | bVI | V", x =>
        {
            x.Pattern(bass, "1 1 8 1 7 1 8 1 ", 2);
            x.Pad(organ, 3, velocity: 0.5);
            x.Drums(drums, Grooves.Drive, Grooves.TomFill);
        });
        // Written for the two lists that end iio, V. Bar seven passes through 4 and 2, both notes
        // of the iio chord, on its way down to the 1 that starts bar eight.
        const string threat =
            "1 - 2 - 3 - 1 - | 5 - - - 4 - 3 - | 6 - 5 - 4 - 3 - | #7, - - - 2 - - - |" +
            "1 - 2 - 3 - 5 - | 8 - - - 7 - 6 - | 5 - 4 - 3 - 2 - | 1 - - - #7, - - - ";
        s.Section("i | iv | bVI | V | i | iv | iio | V", x =>
        {
            x.Melody(lead, threat, 4);
            // The brass doubles the lead one register lower, without a shift; the last section
            // raises both by one and shifts the brass, which turns the doubling into harmony.
            x.Melody(brass, threat, 3, velocity: 0.6);
            x.Pad(organ, 3, velocity: 0.55);
            x.Pattern(bass, "1 1 8 1 7 1 8 1 ", 2);
            x.Drums(drums, Grooves.Epic, Grooves.TomFill);
        });
        // The list holds i for bars three and four and V for bars seven and eight. The long notes
        // of the tune fall in the second bar of each pair, where the chord does not move.
        s.Section("bVI | bVII | i | i | bVI | bVII | V | V", x =>
        {
            // Bar two repeats the shape of bar one a step lower: 8 8 7 6, then 7 7 6 5. In the
            // second half the same bar turns upward instead, 7 7 8 9.
            x.Melody(lead, "8 - 8 - 7 - 6 - | 7 - 7 - 6 - 5 - | 6 - 5 - 4 - 3 - | 5 - - - - - . . |" +
                           "8 - 8 - 7 - 6 - | 7 - 7 - 8 - 9 - | #7 - - - 5 - - - | #7 - - - - - . . ", 4, velocity: 0.9);
            x.Pad(organ, 3, velocity: 0.6);
            x.Pattern(bass, "1 . 1 8 . 8 5 8 ", 2);
            x.Drums(drums, Grooves.Drive, Grooves.TomFill);
        });
        s.Section("i | iv | bVI | V | i | iv | iio | V", x =>
        {
            x.Melody(lead, threat, 5, velocity: 0.75);
            x.Melody(brass, threat, 4, shift: -2, velocity: 0.6);
            x.Pad(organ, 3, velocity: 0.55);
            x.Pattern(bass, "1 1 8 1 1 1 8 5 ", 2);
            x.Drums(drums, Grooves.Gallop, Grooves.TomFill);
        });
        return s;
    }

    /// <summary>The final fight: E harmonic minor with choir, the fastest music of the game.</summary>
    public static Song Final()
    {
        var s = new Song("music_final", 162, E, Scales.HarmonicMinor);
        var choir = s.Track(Voices.Choir, 0.26, reverb: 0.55);
        var lead = s.Track(Voices.Brass, 0.36, echo: 0.2, reverb: 0.3);
        var arp = s.Track(Voices.Harp, 0.18, echo: 0.2, reverb: 0.3);
        var bass = s.Track(Voices.SawBass, 0.5, legato: 0.6);
        var drums = s.Drums(0.65, reverb: 0.15);
        // Four bars without the lead: the choir holds the chords over a bass that strikes 1 on all
        // eight steps, and the tune comes in with the next section.
        s.Section("i | VI | iv | V", x =>
        {
            x.Pad(choir, 4, velocity: 0.6);
            x.Pattern(bass, "1 1 1 1 1 1 1 1 ", 2);
            x.Drums(drums, Grooves.Tribal, Grooves.TribalFill);
        });
        // Two long notes in most bars leave room for the quick harp and bass. The second half goes
        // to 8 in bar six where the first went to 6 in bar two, over the same VI chord.
        const string doom =
            "1 - - - 5 - - - | 6 - 5 - 3 - - - | 4 - - - 6 - - - | #7 - - - - - . . |" +
            "1 - - - 5 - - - | 8 - 7 - 6 - - - | 4 - 6 - 5 - 4 - | 3 - 2 - #7, - - - ";
        s.Section("i | VI | iv | V | i | VI | iv | V", x =>
        {
            x.Melody(lead, doom, 4);
            x.Melody(choir, doom, 4, shift: -2, velocity: 0.5);
            x.Pattern(arp, "1 5 8 10 8 5 ", 4, unit: 1, velocity: 0.5);
            x.Pattern(bass, "1 1 8 1 1 1 8 1 ", 2);
            x.Drums(drums, Grooves.Epic, Grooves.TomFill);
        });
        s.Section("III | VII | VI | V | III | VII | VI | V", x =>
        {
            // Each of the first three bars steps down from a start one degree lower than the last:
            // 10, 9, 8. The same fall begins the second half, but bar six turns up to 9 so that
            // bar seven can reach 11, the highest note of the tune.
            x.Melody(lead, "10 - 9 - 8 - 7 - | 9 - 8 - 7 - 5 - | 8 - 7 - 6 - 5 - | #7 - - - - - . . |" +
                           "10 - 9 - 8 - 7 - | 9 - 8 - 7 - 9 - | 10 - - - 11 - - - | #7 - - - - - . . ", 4, velocity: 0.9);
            x.Pad(choir, 4, velocity: 0.65);
            x.Pattern(arp, "1 5 8 5 ", 4, unit: 1, velocity: 0.45);
            x.Pattern(bass, "1 . 1 8 . 8 5 8 ", 2);
            x.Drums(drums, Grooves.Drive, Grooves.TomFill);
        });
        s.Section("i | VI | iv | V | i | VI | iv | V", x =>
        {
            x.Melody(lead, doom, 5, velocity: 0.8);
            // The choir held a shifted voice under doom before; here it has no shift and doubles
            // the lead one register lower, which makes the last statement of the tune the
            // heaviest.
            x.Melody(choir, doom, 4, velocity: 0.5);
            x.Pattern(arp, "1 5 8 10 8 5 ", 4, unit: 1, velocity: 0.5);
            x.Pattern(bass, "1 1 8 1 1 1 8 5 ", 2);
            x.Drums(drums, Grooves.Tribal, Grooves.TribalFill);
        });
        return s;
    }

    /// <summary>The ending and the credits: a warm F major waltz.</summary>
    public static Song Ending()
    {
        // Three beats to the bar means six steps in each melody bar, not eight. The bass figures
        // and the harp figure have six entries for the same reason, and a figure copied from
        // another song would not fit.
        var s = new Song("music_ending", 96, F, Scales.Major, beatsPerBar: 3);
        var flute = s.Track(Voices.Flute, 0.38, echo: 0.25, reverb: 0.5);
        var strings = s.Track(Voices.Strings, 0.25, reverb: 0.55);
        var harp = s.Track(Voices.Harp, 0.25, echo: 0.2, reverb: 0.4);
        var bass = s.Track(Voices.TriangleBass, 0.45);
        var bells = s.Track(Voices.MusicBox, 0.14, echo: 0.3, reverb: 0.5);
        var drums = s.Drums(0.35, reverb: 0.3);
        s.Section("I | IV | I | V", x =>
        {
            x.Pattern(harp, "1 5 8 10 8 5 ", 4, unit: 2, velocity: 0.55);
            x.Pattern(bass, "1 - - - - - ", 2);
            x.Pad(strings, 4, velocity: 0.45);
            x.Drums(drums, Grooves.Waltz);
        });
        // Sixteen bars in four lines of four, each line but the last ending in the | that
        // separates it from the next. The last two bars both start on 8, so the tune rests while
        // the harmony makes its final cadence.
        const string home =
            "5 - - - 3 4 | 5 - - - 8 - | 6 - - - 5 4 | 3 - - - - - |" +
            "4 - - - 2 3 | 4 - - - 7 - | 6 - 5 - 4 - | 5 - - - - - |" +
            "5 - - - 3 4 | 5 - - - 8 - | 9 - - - 8 7 | 6 - - - 8 - |" +
            "7 - - - 5 - | 6 - - - 7 - | 8 - - - - - | 8 - - - . . ";
        s.Section("I | I | IV | I | ii | V | ii | V | I | I | IV | IV | iii | vi | ii V | I", x =>
        {
            x.Melody(flute, home, 5, velocity: 0.75);
            x.Melody(bells, home, 6, velocity: 0.4);
            x.Pattern(harp, "1 5 8 10 8 5 ", 4, unit: 2, velocity: 0.45);
            x.Pattern(bass, "1 - - 5, - - ", 2);
            x.Pad(strings, 4, velocity: 0.5);
            x.Drums(drums, Grooves.Waltz);
        });
        return s;
    }
}
