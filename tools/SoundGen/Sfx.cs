/*
 * Builds the game's sound effects from layers of tones, noise, pings and instrument notes. Render
 * makes a new Fx for one effect and variation and passes it to the effect's Make function; that
 * function adds its layers to the Fx and returns the samples from Finish. Most functions first
 * draw a factor p with Vary and multiply their main pitches by it, so the layers of one variation
 * move together. No state is kept between renders.
 */
namespace SoundGen;

/// <summary>A sound effect with its variations (files name_1 … name_N) and its playback volume.</summary>
sealed record Effect(string Name, int Variations, double Volume, Func<Fx, float[]> Make,
    ClipKind Kind = ClipKind.Sfx, bool Ogg = false);

/// <summary>The game's sound effects. Each variation draws the same layers with its own pitch, timing and noise.</summary>
static partial class Sfx
{
    /// <summary>
    /// The name and the variation number go into the Fx, so each variation starts from its own.
    /// Variation counts from 1, and some effects use it as an index.
    /// </summary>
    public static float[] Render(Effect effect, int variation) => effect.Make(new Fx(effect.Name, variation, 4));

    /// <summary>
    /// For short tunes that play once: the song is rendered without a loop and its quiet tail is
    /// cut. Both calls need the same rate, because TrimSilence works out its 10 ms margin from it.
    /// </summary>
    static float[] Jingle(Song song) => Samples.TrimSilence(song.Render(Fx.Rate, loop: false, loudness: 0.2), Fx.Rate);

    static float[] Punch(Fx x)
    {
        double p = x.Vary(0.12);
        x.Tone(0, 0.22, 150 * p, 55 * p, 1.0, 0.001, 0.06, glide: 0.07, drive: 0.6);
        x.Noise(0, 0.15, 0.8, 2600 * p, 500, 0.8, 0.0005, 0.028, Filter.Low);
        x.Noise(0, 0.03, 0.45, 3800 * p, 3000, 1.2, 0.0002, 0.006);
        return x.Finish();
    }

    static float[] Slash(Fx x)
    {
        double p = x.Vary(0.1);
        x.Noise(0, 0.2, 0.7, 7000 * p, 1600, 2, 0.012, 0.06);
        x.Ping(0.01, 0.3, 1750 * p, 0.22, 0.09, ratio: 2.71, index: 2.5);
        x.Ping(0.01, 0.25, 2630 * p, 0.12, 0.06, ratio: 1.93, index: 1.5);
        x.Tone(0.01, 0.12, 240 * p, 90, 0.55, 0.001, 0.035, glide: 0.05);
        x.Noise(0.01, 0.08, 0.5, 2000, 800, 0.8, 0.0005, 0.015, Filter.Low);
        return x.Finish();
    }

    static float[] Heavy(Fx x)
    {
        double p = x.Vary(0.1);
        x.Tone(0, 0.55, 115 * p, 36 * p, 1.0, 0.001, 0.17, glide: 0.16, drive: 1.2);
        x.Noise(0, 0.3, 0.9, 1800 * p, 250, 0.7, 0.0005, 0.08, Filter.Low);
        x.Noise(0, 0.04, 0.5, 2200 * p, 1500, 1.0, 0.0002, 0.012);
        x.Noise(0.01, 0.55, 0.45, 220, 90, 0.7, 0.01, 0.22, Filter.Low);
        x.Crackle(0.02, 0.2, 120, 0.25, 1800);
        return x.Finish();
    }

    static float[] Swing(Fx x)
    {
        // The times inside both layers are fractions of len, so a longer or shorter swing keeps
        // its shape instead of having its end cut off.
        double p = x.Vary(0.15), len = 0.24 * x.Vary(0.1);
        x.Noise(0, len, 0.8, 500 * p, 2600 * p, 1.8, len * 0.55, len * 0.18);
        x.Noise(0, len, 0.25, 3500 * p, 5500, 3, len * 0.6, len * 0.12, Filter.High);
        return x.Finish();
    }

    static float[] Block(Fx x)
    {
        // The three pings lie at 1, 1.58 and 2.82 times the lowest. These are not whole multiples,
        // so they ring like struck metal and not like one musical note.
        double p = x.Vary(0.08);
        x.Ping(0, 0.5, 880 * p, 0.5, 0.16, ratio: 1.41, index: 3);
        x.Ping(0, 0.4, 1390 * p, 0.3, 0.1, ratio: 2.3, index: 2);
        x.Ping(0.002, 0.35, 2480 * p, 0.15, 0.07, ratio: 1.17, index: 1.5);
        x.Tone(0, 0.1, 190 * p, 95, 0.5, 0.0005, 0.03);
        x.Noise(0, 0.03, 0.5, 4000, 3000, 0.9, 0.0002, 0.006, Filter.High);
        return x.Finish();
    }

    static float[] Dash(Fx x)
    {
        double p = x.Vary(0.12);
        x.Noise(0, 0.32, 0.9, 700 * p, 4500 * p, 1.3, 0.02, 0.09);
        x.Noise(0, 0.25, 0.4, 380, 200, 0.8, 0.005, 0.08, Filter.Low);
        x.Tone(0, 0.15, 300 * p, 650 * p, 0.12, 0.01, 0.05, Wave.Triangle);
        return x.Finish();
    }

    static float[] Jump(Fx x)
    {
        // Noise and tone both glide upward, the tone from 250 to 520, about an octave. Land does
        // the reverse and falls from 105 to 48.
        double p = x.Vary(0.1);
        x.Noise(0, 0.14, 0.55, 1100 * p, 2600 * p, 1.4, 0.006, 0.04);
        x.Tone(0, 0.16, 250 * p, 520 * p, 0.4, 0.004, 0.06, Wave.Triangle, glide: 0.1);
        x.Noise(0, 0.06, 0.2, 4500, 5000, 1, 0.002, 0.02, Filter.High);
        return x.Finish();
    }

    static float[] Land(Fx x)
    {
        double p = x.Vary(0.12);
        x.Tone(0, 0.2, 105 * p, 48, 0.85, 0.001, 0.05, glide: 0.05);
        x.Noise(0, 0.18, 0.75, 1800 * p, 350, 0.8, 0.001, 0.04, Filter.Low);
        x.Crackle(0.005, 0.1, 250, 0.25, 2200);
        return x.Finish();
    }

    static float[] FireBurst(Fx x)
    {
        double p = x.Vary(0.12);
        x.Noise(0, 0.75, 0.9, 300 * p, 1400 * p, 0.6, 0.05, 0.22, Filter.Low);
        x.Noise(0, 0.6, 0.4, 900 * p, 600, 0.7, 0.03, 0.18);
        x.Tone(0, 0.35, 55, 85, 0.45, 0.04, 0.12);
        x.Crackle(0.03, 0.7, 60, 0.45, 2500);
        return x.Finish();
    }

    static float[] Explosion(Fx x)
    {
        double p = x.Vary(0.1);
        x.Tone(0, 1.2, 75 * p, 28, 1.0, 0.002, 0.3, glide: 0.4, drive: 1.5);
        x.Noise(0, 1.6, 1.0, 4500 * p, 140, 0.7, 0.001, 0.4, Filter.Low);
        x.Noise(0.01, 1.8, 0.7, 150, 60, 0.7, 0.04, 0.7, Filter.Low);
        x.Crackle(0.05, 1.4, 50, 0.4, 1800);
        return x.Finish();
    }

    static float[] Throw(Fx x)
    {
        double p = x.Vary(0.14);
        x.Noise(0, 0.24, 0.8, 380 * p, 1600 * p, 1.5, 0.05, 0.06);
        x.Noise(0.02, 0.1, 0.15, 3000, 4000, 2, 0.01, 0.03, Filter.High);
        return x.Finish();
    }

    static float[] ProjectileBreak(Fx x)
    {
        double p = x.Vary(0.12);
        x.Noise(0, 0.08, 0.9, 3000 * p, 1800, 0.8, 0.0003, 0.018, Filter.High);
        x.Noise(0, 0.12, 0.5, 900, 300, 0.8, 0.001, 0.03, Filter.Low);
        // Five splinters at random times and pitches. Arguments are evaluated from left to right,
        // so each turn draws the time first and then the pitch; changing that order or the count
        // changes the sound of existing variations.
        for (int i = 0; i < 5; i++)
            x.Ping(x.Rng.Range(0.005, 0.2), 0.15, x.Rng.Range(2200, 5200) * p, 0.2, 0.03, ratio: 1.73, index: 1);
        return x.Finish();
    }

    static float[] Spawn(Fx x)
    {
        double p = x.Vary(0.1);
        // Three tones glide up to three times their start. With p at 1 they begin at 260, 390 and
        // about 523: a root, its fifth, and an octave that is slightly sharp so that it beats
        // against the others.
        foreach (double r in new[] { 1.0, 1.5, 2.01 })
            x.Tone(0, 0.6, 260 * p * r, 780 * p * r, 0.22, 0.15, 0.18, Wave.Triangle);
        x.Noise(0, 0.6, 0.5, 500, 3500, 1.5, 0.22, 0.15);
        // Four pings follow at 0.2, 0.27, 0.34 and 0.41 seconds, rising by a quarter of the first
        // pitch each time: 1568, 1960, 2352, 2744.
        for (int i = 0; i < 4; i++) x.Ping(0.2 + 0.07 * i, 0.3, 1568 * p * (1 + 0.25 * i), 0.15, 0.08);
        return x.Finish(echo: 0.3, echoSeconds: 0.09);
    }

    static float[] Regenerate(Fx x)
    {
        // Each variation lies two semitones above the one before. The first plays 72, 76, 79, 84,
        // 88, a major chord running up past the octave, with the last note starting at 0.26
        // seconds.
        int root = 72 + (x.Variation - 1) * 2;
        int[] chord = { 0, 4, 7, 12, 16 };
        for (int i = 0; i < chord.Length; i++)
            x.Play(Voices.Bell, 0.065 * i, root + chord[i], 0.12, 0.3, 0.8);
        x.Noise(0, 0.7, 0.2, 5000, 9000, 1, 0.25, 0.2, Filter.High);
        return x.Finish(echo: 0.35, echoSeconds: 0.11, maxSeconds: 1.8);
    }

    static float[] BossRoar(Fx x)
    {
        double p = x.Vary(0.12);
        // The second voice starts at 141, just over twice the 70 of the first, and ends at exactly
        // twice, 104 to 52. The small mistuning at the start makes the roar rougher.
        x.Voice(0, 1.5, 70 * p, 52 * p, Vowel.A, Vowel.O, 0.8, 0.12, 0.6, rough: 3);
        x.Voice(0, 1.5, 141 * p, 104 * p, Vowel.A, Vowel.U, 0.35, 0.15, 0.5, rough: 2);
        x.Noise(0, 1.4, 0.35, 1200, 500, 0.8, 0.1, 0.5);
        x.Tone(0, 1.3, 48 * p, 38 * p, 0.5, 0.1, 0.5, Wave.Saw, drive: 1);
        return x.Finish(echo: 0.2, echoSeconds: 0.19, drive: 2);
    }

    static float[] StageBegins(Fx x)
    {
        // The offsets make the roots 50, 52 and 48. There are three of them, so a fourth variation
        // would index past the end of the array and throw.
        int root = 50 + new[] { 0, 2, -2 }[x.Variation - 1];
        x.Add(Drums.Render(Drum.Taiko, Fx.Rate, 1, x.Rng), 0, 0.9);
        x.Add(Drums.Render(Drum.Crash, Fx.Rate, 1, x.Rng), 0, 0.45);
        // Root, fifth, octave and the fifth above it, at first 50, 57, 62 and 69. With no third
        // the chord is neither major nor minor.
        foreach (int i in new[] { 0, 7, 12, 19 }) x.Play(Voices.Brass, 0, root + i, 0.55, 0.3, 1);
        x.Play(Voices.SawBass, 0, root - 12, 0.5, 0.5, 1);
        return x.Finish(echo: 0.25, echoSeconds: 0.15);
    }

    static float[] Highlight(Fx x)
    {
        double p = x.Vary(0.04);
        x.Ping(0, 0.08, 1800 * p, 0.5, 0.018, ratio: 2, index: 0.8);
        x.Noise(0, 0.01, 0.2, 5000, 5000, 1, 0.0002, 0.002);
        return x.Finish();
    }

    static float[] Select(Fx x)
    {
        double p = x.Vary(0.03);
        // The second ping is about 1.5 times the first, a fifth higher, and enters 0.06 seconds
        // later while the first still rings.
        x.Ping(0, 0.25, 1319 * p, 0.45, 0.06, ratio: 2, index: 1.2);
        x.Ping(0.06, 0.3, 1976 * p, 0.45, 0.08, ratio: 2, index: 1.2);
        return x.Finish(echo: 0.2, echoSeconds: 0.06);
    }

    static float[] PopupOpen(Fx x)
    {
        double p = x.Vary(0.05);
        x.Noise(0, 0.22, 0.5, 600 * p, 3200 * p, 1.6, 0.12, 0.05);
        x.Ping(0.1, 0.25, 1175 * p, 0.3, 0.07, ratio: 3, index: 1);
        x.Ping(0.14, 0.25, 1760 * p, 0.3, 0.08, ratio: 3, index: 1);
        return x.Finish(echo: 0.15, echoSeconds: 0.07);
    }

    static float[] PopupClose(Fx x)
    {
        double p = x.Vary(0.05);
        // PopupOpen turned round: the noise sweeps from 3200 to 600 instead of up, and the pings
        // fall by a fifth, 1319 to 880, where the other rises by one.
        x.Noise(0, 0.2, 0.5, 3200 * p, 600 * p, 1.6, 0.03, 0.07);
        x.Ping(0.03, 0.25, 1319 * p, 0.3, 0.06, ratio: 3, index: 1);
        x.Ping(0.08, 0.25, 880 * p, 0.3, 0.07, ratio: 3, index: 1);
        return x.Finish();
    }

    static float[] Pause(Fx x)
    {
        double p = x.Vary(0.03);
        // Play takes a note number, so the frequency factor p is turned into semitones: 12 times
        // its base-2 logarithm, which is 0 for p = 1 and about 0.51 for p = 1.03. Both notes get
        // the same amount, so the fall from 79 to 72 stays a fifth.
        x.Play(Voices.Bell, 0, 79 + 12 * Fmath.Log2(p), 0.1, 0.5, 0.8);
        x.Play(Voices.Bell, 0.12, 72 + 12 * Fmath.Log2(p), 0.2, 0.5, 0.8);
        return x.Finish(echo: 0.3, echoSeconds: 0.13, maxSeconds: 1.2);
    }

    static float[] Tick(Fx x)
    {
        double p = x.Vary(0.05);
        x.Ping(0, 0.12, 1050 * p, 0.7, 0.025, ratio: 1.5, index: 1.5);
        x.Noise(0, 0.012, 0.35, 2500, 2500, 2, 0.0002, 0.002);
        return x.Finish();
    }
}
