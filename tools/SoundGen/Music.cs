/*
 * Writes a stage's music as a Song in verse, chorus, verse form, eight bars each. The tracks are
 * created once and then filled by three Section calls in playing order, so an instrument keeps its
 * sound and effects throughout while its notes change. Chord and tune texts are constants, which
 * lets the second verse repeat the first with an added part.
 */
namespace SoundGen;

/// <summary>The game's music: one method per track, each a small score.</summary>
static partial class Music
{
    const int C = 0, D = 2, E = 4, F = 5, G = 7, A = 9, B = 11;

    /// <summary>Stage 0, the moonlit outskirts: bright, driving, E minor.</summary>
    public static Song Stage0()
    {
        var s = new Song("music_stage_0", 132, E, Scales.Minor);
        var lead = s.Track(Voices.SquareLead, 0.42, echo: 0.3, reverb: 0.2);
        var second = s.Track(Voices.Lute, 0.3, echo: 0.2, reverb: 0.2);
        var bass = s.Track(Voices.SawBass, 0.55, legato: 0.7);
        var arp = s.Track(Voices.Harp, 0.2, echo: 0.25, reverb: 0.3);
        var pad = s.Track(Voices.Strings, 0.16, reverb: 0.5);
        var drums = s.Drums(0.62);

        const string verse = "i | VI | III | VII | i | VI | iv | V";
        // Eight bars to match the eight chords. The first literal ends in "|" because the two are
        // joined as they stand; without it bars four and five would merge.
        const string tuneA =
            "8 - 7 - 5 - 3 5 | 6 - 5 - 3 - 1 3 | 2 - 3 - 5 - 7 - | 4 - 2 - 7, - 2 4 |" +
            "8 - 7 - 5 - 3 5 | 6 - 5 - 6 - 8 9 | 8 - - 7 6 - 5 6 | #7 - - - 9 - - - ";
        s.Section(verse, x =>
        {
            x.Melody(lead, tuneA, 4);
            x.Pattern(bass, "1 1 8 1 1 1 8 5", 2);
            x.Pattern(arp, "1 5 8 10 12 10 8 5", 4, unit: 1, velocity: 0.6);
            x.Pad(pad, 4);
            x.Drums(drums, Grooves.Rock, Grooves.RockFill);
        });
        const string chorus = "VI | VII | i | i | VI | VII | III | V";
        // #7 appears only in the last bar, over V: that major chord contains the raised seventh,
        // which the plain 7 of the minor scale would clash with. The same holds for tuneA.
        const string tuneB =
            "10 - 10 - 9 8 9 - | 9 - 8 7 4 - - . | 5 7 8 9 10 - - - | 9 8 7 8 5 - - . |" +
            "10 - 10 - 9 8 9 - | 11 - 10 9 8 - 7 - | 7 - 8 9 10 - 9 8 | #7 - 9 - 11 - #7 - ";
        s.Section(chorus, x =>
        {
            x.Melody(lead, tuneB, 4, velocity: 0.85);
            // The lute follows the lead with a shift of -2, and the lead itself is softer than in
            // a plain melody call, since two parts now carry the tune.
            x.Melody(second, tuneB, 4, shift: -2, velocity: 0.6);
            x.Pattern(bass, "1 . 1 8 . 8 5 8", 2);
            x.Pattern(arp, "1 5 8 5 10 8 5 8", 4, unit: 1, velocity: 0.6);
            x.Pad(pad, 4);
            // Drive and TomFill replace the verse's Rock pair, which sets the chorus apart.
            x.Drums(drums, Grooves.Drive, Grooves.TomFill);
        });
        s.Section(verse, x =>
        {
            x.Melody(lead, tuneA, 4);
            // The repeat differs from the first verse only here: the lute doubles the tune with 3
            // in place of the lead's 4, and more softly.
            x.Melody(second, tuneA, 3, velocity: 0.55);
            x.Pattern(bass, "1 1 8 1 1 1 8 5", 2);
            x.Pattern(arp, "1 5 8 10 12 10 8 5", 4, unit: 1, velocity: 0.6);
            x.Pad(pad, 4);
            x.Drums(drums, Grooves.Rock, Grooves.RockFill);
        });
        return s;
    }
}

