/*
 * Renders single effects by layering tones, noise, crackle and pings on the Fx passed in, then
 * returning the samples from its Finish call. Each method first draws a factor p from Vary and
 * multiplies most of its frequencies by it, so the layers shift together and variations of one
 * effect differ. Frequencies written without p stay put from one variation to the next. The layers
 * accumulate in the Fx, so Finish has to come last, and the effect table holds these methods as
 * delegates.
 */
namespace SoundGen;

// Effects of the second round: kicks, heavy swings, guard, hero transformation, the enemies' weapons and
// tricks, pick-ups and the rest of the interface.
static partial class Sfx
{
    static float[] Kick(Fx x)
    {
        // Drawn once and shared: a separate draw per layer would let thump and noise drift apart
        // in pitch.
        double p = x.Vary(0.12);
        x.Tone(0, 0.28, 120 * p, 42 * p, 1.0, 0.001, 0.08, glide: 0.09, drive: 0.8);
        x.Noise(0, 0.12, 0.7, 1400 * p, 300, 0.7, 0.0008, 0.035, Filter.Low);
        x.Noise(0, 0.05, 0.55, 2400 * p, 1800, 1.4, 0.0003, 0.012);          // the slap of the boot
        x.Noise(0.005, 0.2, 0.25, 600, 250, 0.8, 0.01, 0.06, Filter.Low);    // body of the blow
        return x.Finish();
    }

    static float[] SwingHeavy(Fx x)
    {
        // Length varies separately from pitch, and the envelope times below are fractions of it,
        // so the swell keeps its shape. At 0.42 s the main layer rises for about 0.25 s.
        double p = x.Vary(0.12), len = 0.42 * x.Vary(0.08);
        x.Noise(0, len, 0.9, 260 * p, 1500 * p, 1.5, len * 0.6, len * 0.2);
        x.Noise(0, len, 0.35, 120 * p, 500 * p, 1.2, len * 0.55, len * 0.2, Filter.Low);
        // The high hiss starts at 0.4 of the length and lasts 0.6 of it, so it ends exactly with
        // the other layers: 0.168 + 0.252 = 0.42.
        x.Noise(len * 0.4, len * 0.6, 0.18, 2500, 4000, 2.5, len * 0.2, len * 0.15, Filter.High);
        return x.Finish();
    }

    static float[] Transform(Fx x)
    {
        double p = x.Vary(0.04);
        // A rising swell of air and shimmer, a burst, then the wolf's growl.
        x.Noise(0, 0.9, 0.6, 300 * p, 5000 * p, 1.6, 0.7, 0.2);
        // Root, fifth, octave and twelfth, each gliding up by a factor of 4 (two octaves). Since
        // all share that factor, the chord keeps its intervals on the way, from 110, 165, 220, 330
        // to 440, 660, 880, 1320 before p.
        foreach (double r in new[] { 1.0, 1.5, 2.0, 3.0 })
            x.Tone(0, 0.9, 110 * p * r, 440 * p * r, 0.12, 0.6, 0.25, Wave.Saw);
        // Six pings 0.1 s apart climb in equal frequency steps, from 1046 to 1046 * 1.95, about
        // 2040, the last starting at 0.7 while the swell still sounds.
        for (int i = 0; i < 6; i++) x.Ping(0.2 + 0.1 * i, 0.4, 1046 * p * (1 + 0.19 * i), 0.12, 0.09, ratio: 2, index: 1);
        // The drum is rendered at Fx.Rate so that it matches the buffer, and draws on this
        // effect's own generator. It coincides with the noise burst below, just before the swell
        // ends at 0.9.
        x.Add(Drums.Render(Drum.Taiko, Fx.Rate, 1, x.Rng), 0.85, 0.8);
        x.Noise(0.85, 0.5, 0.7, 3000, 200, 0.7, 0.002, 0.18, Filter.Low);
        x.Voice(0.9, 0.8, 95 * p, 80 * p, Vowel.O, Vowel.U, 0.55, 0.05, 0.3, rough: 2.5);
        return x.Finish(echo: 0.25, echoSeconds: 0.14);
    }

    static float[] Dizzy(Fx x)
    {
        // Little birds circling: three chirping, wobbling whistles.
        double p = x.Vary(0.05);
        for (int i = 0; i < 6; i++)
        {
            // Even and odd chirps alternate between two pitches. Starts are 0.11 apart and each
            // lasts 0.09, leaving a 0.02 gap; the sixth ends at 0.64, inside the 0.7 s tone
            // underneath.
            double t = 0.11 * i, f = (i % 2 == 0 ? 2350 : 1980) * p;
            x.Tone(t, 0.09, f, f * 1.25, 0.3, 0.005, 0.035, Wave.Sine, glide: 0.05);
        }
        x.Tone(0, 0.7, 600 * p, 520 * p, 0.08, 0.05, 0.3, Wave.Triangle);
        return x.Finish(echo: 0.3, echoSeconds: 0.09);
    }

    static float[] ArrowShoot(Fx x)
    {
        double p = x.Vary(0.08);
        x.Tone(0, 0.25, 190 * p, 175 * p, 0.5, 0.001, 0.07, Wave.Triangle);    // the string
        // Both ends of this glide are twice those of the string above, so it stays an exact octave
        // over it.
        x.Tone(0, 0.2, 380 * p, 350 * p, 0.2, 0.001, 0.05, Wave.Saw);
        x.Noise(0, 0.04, 0.4, 1800, 1500, 1.5, 0.0003, 0.01);
        x.Noise(0.01, 0.25, 0.45, 2200 * p, 5000 * p, 2.5, 0.03, 0.06);        // the arrow leaves
        return x.Finish();
    }

    static float[] ArrowHit(Fx x)
    {
        double p = x.Vary(0.1);
        // Only the starting pitch takes p; the drop always lands on 150.
        x.Tone(0, 0.12, 320 * p, 150, 0.6, 0.0005, 0.03, glide: 0.03);
        x.Noise(0, 0.05, 0.6, 3500, 2000, 1, 0.0002, 0.01);
        x.Tone(0.005, 0.3, 260 * p, 250 * p, 0.25, 0.001, 0.08, Wave.Triangle); // the shaft quivers
        return x.Finish();
    }

    static float[] RockImpact(Fx x)
    {
        double p = x.Vary(0.12);
        x.Tone(0, 0.2, 140 * p, 60, 0.8, 0.0008, 0.05, glide: 0.05, drive: 0.7);
        x.Noise(0, 0.15, 0.8, 2600 * p, 700, 0.8, 0.0004, 0.03, Filter.Low);
        x.Crackle(0.01, 0.3, 350, 0.4, 2600);                                   // grit and pebbles
        return x.Finish();
    }

    static float[] BombFall(Fx x)
    {
        double p = x.Vary(0.06);
        // The long fall in pitch carries the effect; the noise below sinks alongside it for the
        // same 0.95 s.
        x.Tone(0, 0.95, 1900 * p, 700 * p, 0.35, 0.15, 0.9, Wave.Sine);
        x.Noise(0, 0.95, 0.2, 1500 * p, 600 * p, 3, 0.3, 0.6);
        return x.Finish();
    }

    static float[] TrapWarning(Fx x)
    {
        // A rising, pulsing screech: something is about to drop.
        double p = x.Vary(0.05);
        // Each pulse is 6% of the base higher than the one before, so the fourth runs from 1320 *
        // 1.18, about 1558, to 1770 before p. Pulses last 0.1 of every 0.12 s, and the gaps make
        // the pulsing.
        for (int i = 0; i < 4; i++)
            x.Tone(0.12 * i, 0.1, 1320 * p * (1 + 0.06 * i), 1500 * p * (1 + 0.06 * i), 0.32, 0.004, 0.05, Wave.Square, glide: 0.08);
        x.Noise(0, 0.5, 0.15, 3000, 4500, 4, 0.2, 0.2);
        return x.Finish();
    }

    static float[] MoleDig(Fx x)
    {
        double p = x.Vary(0.15);
        for (int i = 0; i < 3; i++)
        {
            // The random delay makes the strokes uneven. It is far smaller than the 0.09 spacing,
            // so their order holds, and noise and thud share t so that each stroke stays one blow.
            double t = 0.09 * i + x.Rng.Range(0, 0.02);
            x.Noise(t, 0.09, 0.7, 1500 * p, 500, 0.8, 0.003, 0.03, Filter.Low);
            x.Tone(t, 0.06, 90 * p, 60, 0.35, 0.001, 0.02);
        }
        x.Crackle(0, 0.35, 500, 0.35, 2000 * p);
        return x.Finish();
    }

    static float[] MoleSurface(Fx x)
    {
        double p = x.Vary(0.1);
        x.Noise(0, 0.25, 0.8, 2400 * p, 600, 0.8, 0.003, 0.06, Filter.Low);
        x.Crackle(0, 0.35, 700, 0.45, 2400);
        x.Tone(0.03, 0.12, 400 * p, 900 * p, 0.3, 0.005, 0.05, Wave.Sine, glide: 0.06); // the pop
        return x.Finish();
    }

    static float[] WingFlap(Fx x)
    {
        double p = x.Vary(0.12);
        for (int i = 0; i < 2; i++)
        {
            // The second beat starts 0.01 s after the first one's noise ends, so the two are heard
            // apart.
            double t = 0.13 * i;
            x.Noise(t, 0.12, 0.8, 500 * p, 1400 * p, 1.1, 0.03, 0.035);
            x.Noise(t, 0.1, 0.4, 200 * p, 300 * p, 0.8, 0.02, 0.03, Filter.Low);
        }
        return x.Finish();
    }

    static float[] Unpause(Fx x)
    {
        double p = x.Vary(0.03);
        // Play takes a note number, so the factor p is turned into semitones: p = 1.03 adds about
        // 0.51. The second note gets the same offset, keeping the two 7 semitones, a fifth, apart.
        x.Play(Voices.Bell, 0, 72 + 12 * Fmath.Log2(p), 0.1, 0.5, 0.8);
        x.Play(Voices.Bell, 0.12, 79 + 12 * Fmath.Log2(p), 0.2, 0.5, 0.8);
        // The cap matters because Bell has a long decay and release, which the echo stretches
        // further.
        return x.Finish(echo: 0.3, echoSeconds: 0.13, maxSeconds: 1.2);
    }
}
