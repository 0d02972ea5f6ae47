namespace SoundGen;

/// <summary>The short pieces that end a stage: a fanfare when it is cleared, a lament at game over.</summary>
static class Jingles
{
    const int D = 2;

    public static Song StageClear()
    {
        var s = new Song("stage_clear", 150, D, Scales.Major);
        var lead = s.Track(Voices.Brass, 0.5, echo: 0.2, reverb: 0.3);
        var harmony = s.Track(Voices.SquareLead, 0.2, echo: 0.2, reverb: 0.3);
        var bass = s.Track(Voices.SawBass, 0.45, legato: 0.8);
        var pad = s.Track(Voices.Strings, 0.2, reverb: 0.4);
        var drums = s.Drums(0.6, reverb: 0.2);
        const string tune = "5, 1 3 5 8 - 5 8 | 8 - 6 8 7 - 5 7 | 8 - - - . . . .";
        s.Section("I | IV V | I", x =>
        {
            x.Melody(lead, tune, 4, velocity: 0.9);
            x.Melody(harmony, tune, 4, shift: -2, velocity: 0.7);
            x.Pattern(bass, "1 . 1 . 5 . 1 . | 1 . 1 . 1 . 1 . | 1 - - - . . . .", 2);
            x.Pad(pad, 4);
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
            x.Melody(lead, "5 - 3 - 1 - 5, - | 4 - 6, - #7, - 2 - | 1 - - - . . . .", 4);
            x.Pad(pad, 3);
            x.Pattern(bass, "1 - - - - - - - | 1 - - - 1 - - - | 1 - - - . . . .", 2);
            x.Drums(drums, new Groove((Drum.TomLow, "x... .... .... ....")),
                new Groove((Drum.Taiko, "X...")), crash: false);
        });
        return s;
    }
}
