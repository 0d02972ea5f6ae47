/*
 * Builds each jingle as a short Song of one section. A method creates the song, adds its tracks
 * and drums, then calls Section with the chords and a callback that writes melody, bass, pad and
 * drums onto those tracks. Bars are split by "|" in chords and tunes alike, and the melodies have
 * eight entries to a bar, so a tune must keep the same number of bars as its chords.
 */
namespace SoundGen;

/// <summary>The short pieces between the scenes of play: stage clear, game over, the continue count, the boss's fall
/// and the step from one place to the next on the map.</summary>
static class Jingles
{
    /// <summary>
    /// Keynotes as semitones above C, given to Song with the scale.
    /// </summary>
    const int C = 0, D = 2, E = 4, G = 7, A = 9;

    public static Song StageClear()
    {
        var s = new Song("stage_clear", 150, D, Scales.Major);
        var lead = s.Track(Voices.Brass, 0.5, echo: 0.2, reverb: 0.3);
        var harmony = s.Track(Voices.SquareLead, 0.2, echo: 0.2, reverb: 0.3);
        var bass = s.Track(Voices.SawBass, 0.45, legato: 0.8);
        var pad = s.Track(Voices.Strings, 0.2, reverb: 0.4);
        var drums = s.Drums(0.6, reverb: 0.2);
        // Lead and harmony share this text, so they cannot drift apart when the tune is edited.
        // Each bar has eight entries, holds and rests included.
        const string tune = "5, 1 3 5 8 - 5 8 | 8 - 6 8 7 - 5 7 | 8 - - - . . . .";
        s.Section("I | IV V | I", x =>
        {
            x.Melody(lead, tune, 4, velocity: 0.9);
            // The same tune with a shift of -2 and a lower velocity, which leaves the lead in
            // front.
            x.Melody(harmony, tune, 4, shift: -2, velocity: 0.7);
            // All three bars are written out because the last differs: one held note, then rests,
            // so the bass stops with the tune.
            x.Pattern(bass, "1 . 1 . 5 . 1 . | 1 . 1 . 1 . 1 . | 1 - - - . . . .", 2);
            x.Pad(pad, 4);
            // The closing groove has its own Drum.Crash on the first step, and crash is passed as
            // false.
            x.Drums(drums, new Groove((Drum.Snare, "X.ox X.ox X.xx XxXx"), (Drum.Kick, "x... x... x... x...")),
                new Groove((Drum.Kick, "X..."), (Drum.Crash, "X..."), (Drum.Taiko, "X...")), crash: false);
        });
        return s;
    }

    public static Song GameOver()
    {
        var s = new Song("game_over", 112, D, Scales.HarmonicMinor);
        var lead = s.Track(Voices.Flute, 0.5, echo: 0.3, reverb: 0.45);
        var pad = s.Track(Voices.Strings, 0.3, reverb: 0.5);
        var bass = s.Track(Voices.TriangleBass, 0.5);
        var drums = s.Drums(0.5, reverb: 0.4);
        s.Section("i | iv V | i", x =>
        {
            // The last bar holds 1 for half its length and rests for the other half, leaving room
            // for the echo and reverb to die away.
            x.Melody(lead, "5 - 3 - 1 - 5, - | 4 - 6, - #7, - 2 - | 1 - - - . . . .", 4);
            x.Pad(pad, 3);
            x.Pattern(bass, "1 - - - - - - - | 1 - - - 1 - - - | 1 - - - . . . .", 2);
            x.Drums(drums, new Groove((Drum.TomLow, "x... .... .... ....")),
                new Groove((Drum.Taiko, "X...")), crash: false);
        });
        return s;
    }

    /// <summary>"Continue?": a clock ticking under a tense, unresolved line.</summary>
    public static Song Continue()
    {
        var s = new Song("jingle_continue", 100, A, Scales.HarmonicMinor);
        var lead = s.Track(Voices.EPiano, 0.45, echo: 0.3, reverb: 0.4);
        var pad = s.Track(Voices.WarmPad, 0.25, reverb: 0.5);
        var bass = s.Track(Voices.SubBass, 0.5);
        var drums = s.Drums(0.5, reverb: 0.3);
        // The chords stop on V and never return to i, and the melody ends on a held 2. Ending on i
        // and 1 would resolve the tension.
        s.Section("i | iv | V", x =>
        {
            x.Melody(lead, "5 - 4 - 3 - 2 - | 1 - 2 - 3 - 4 - | #7, - - - 2 - - - ", 4);
            x.Pad(pad, 4);
            x.Pattern(bass, "1 - - - 1 - - - ", 2);
            // The rim hits steps 1, 5, 9 and 13 in both grooves, so the tick stays even through
            // the closing bar.
            x.Drums(drums, new Groove((Drum.Rim, "x... x... x... x..."), (Drum.HatClosed, "..o. ..o. ..o. ..o.")),
                new Groove((Drum.Rim, "x... x... x... x..."), (Drum.TomLow, "x.......x.......")), crash: false);
        });
        return s;
    }

    /// <summary>The boss falls: a broad brass fanfare over drums.</summary>
    public static Song BossDefeated()
    {
        var s = new Song("jingle_boss_defeated", 120, C, Scales.Major);
        var lead = s.Track(Voices.Brass, 0.5, echo: 0.2, reverb: 0.35);
        var harmony = s.Track(Voices.FmBrass, 0.25, reverb: 0.35);
        var choir = s.Track(Voices.Choir, 0.22, reverb: 0.5);
        var bass = s.Track(Voices.SawBass, 0.45, legato: 0.8);
        var drums = s.Drums(0.65, reverb: 0.25);
        // bVI and bVII are built on lowered degrees, outside the major scale, and lead up by whole
        // steps to the final I.
        s.Section("I | bVI | bVII | I", x =>
        {
            x.Melody(lead, "1 - 5 - 8 - - 7 | 6 - - 5 4 - 3 - | 4 - 5 - 6 - 7 - | 8 - - - - - . . ", 4, velocity: 0.9);
            // The notes repeat the lead's text, so an edit to one must be made in the other to
            // keep the parts moving together.
            x.Melody(harmony, "1 - 5 - 8 - - 7 | 6 - - 5 4 - 3 - | 4 - 5 - 6 - 7 - | 8 - - - - - . . ", 4, shift: -2, velocity: 0.7);
            x.Pad(choir, 4);
            x.Pattern(bass, "1 - 1 - 5 - 1 - ", 2);
            // Snare hits gather at the end of the bar (steps 13, 15 and 16) to push into the next
            // one.
            x.Drums(drums, new Groove((Drum.Taiko, "X.......x.......") , (Drum.Snare, "....x.......x.xx")),
                new Groove((Drum.Taiko, "X...X...X.X.X..."), (Drum.Crash, "X...............")));
        });
        return s;
    }

    /// <summary>The march from one place to the next on the map: a bright two-bar motif.</summary>
    public static Song MapStep()
    {
        var s = new Song("jingle_map_step", 140, G, Scales.Major);
        var lead = s.Track(Voices.Flute, 0.5, echo: 0.25, reverb: 0.35);
        var harp = s.Track(Voices.Harp, 0.3, reverb: 0.3);
        var bass = s.Track(Voices.PluckBass, 0.45);
        var drums = s.Drums(0.45, reverb: 0.2);
        // Two chords to a bar, so the harmony changes every half bar.
        s.Section("I IV | V I", x =>
        {
            x.Melody(lead, "1 3 5 6 5 3 5 8 | 7 5 2 4 3 - - . ", 5);
            x.Pattern(harp, "1 5 8 5 ", 4, unit: 2, velocity: 0.6);
            x.Pattern(bass, "1 . 5 . ", 2);
            // Borrows the shared March groove and gives no fill, so a change to March is heard
            // here too.
            x.Drums(drums, Grooves.March, crash: false);
        });
        return s;
    }
}
