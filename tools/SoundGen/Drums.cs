/*
 * Synthesizes single drum hits as float buffers. Render picks a recipe for the drum; the recipe
 * fills a new array sample by sample, shaping sines, square waves or filtered noise with Env.Perc
 * envelopes, and fades the tail. Nothing is kept between calls except in the caller's Rng, which
 * the recipes advance, so changing the order or number of draws changes the sounds that follow.
 */
namespace SoundGen;

enum Drum { Kick, Snare, Clap, HatClosed, HatOpen, Ride, Crash, TomLow, TomMid, TomHigh, Taiko, Shaker, Rim }

/// <summary>Synthesized drum hits: pitched sines for the skins, filtered noise for wires and metal.</summary>
static class Drums
{
    /// <summary>
    /// A drum without a case of its own, Rim included, falls through to the rim sound.
    /// </summary>
    public static float[] Render(Drum drum, int sr, double velocity, Rng rng)
    {
        var s = drum switch
        {
            Drum.Kick => Skin(sr, 0.45, 52, 150, 0.035, 0.22, 0.5, click: 0.35, rng),
            Drum.TomLow => Skin(sr, 0.6, 82, 130, 0.06, 0.28, 0.2, click: 0.1, rng),
            Drum.TomMid => Skin(sr, 0.5, 115, 180, 0.05, 0.22, 0.2, click: 0.1, rng),
            Drum.TomHigh => Skin(sr, 0.45, 160, 240, 0.04, 0.18, 0.2, click: 0.1, rng),
            Drum.Taiko => Taiko(sr, rng),
            Drum.Snare => Snare(sr, rng),
            Drum.Clap => Clap(sr, rng),
            Drum.HatClosed => Metal(sr, 0.09, 0.025, 7000, rng),
            Drum.HatOpen => Metal(sr, 0.45, 0.16, 6500, rng),
            Drum.Ride => Metal(sr, 1.2, 0.4, 5000, rng, ping: 0.25),
            Drum.Crash => Metal(sr, 2.2, 0.7, 4000, rng),
            Drum.Shaker => Noise(sr, 0.08, 0.003, 0.02, 6000, 1.5, highPass: true, rng),
            _ => Rim(sr, rng),
        };
        // Velocity is applied after any saturation, so it changes loudness but not timbre.
        for (int i = 0; i < s.Length; i++) s[i] *= (float)velocity;
        return s;
    }

    /// <summary>A skin: a sine falling from <paramref name="f1"/> to <paramref name="f0"/>, with a noise click.</summary>
    static float[] Skin(int sr, double len, double f0, double f1, double sweep, double decay, double drive, double click, Rng rng)
    {
        var s = new float[(int)(len * sr)];
        double phase = 0;
        var clickFilter = new Svf(sr, 3000, 0.7);
        for (int n = 0; n < s.Length; n++)
        {
            double t = (double)n / sr;
            double f = f0 + (f1 - f0) * Fmath.Exp(-t / sweep);
            // The pitch moves, so phase is summed step by step; f * t would bend the sweep
            // wrongly. The kick starts at 150 Hz and is near 88 Hz after 35 ms (52 + 98 / e).
            phase += f / sr;
            double body = Fmath.SinTurns(phase) * Env.Perc(t, 0.001, decay);
            // Dividing by the curve's value at full scale keeps a body of 1 at 1 while lifting
            // quieter parts: with drive 0.5, a body of 0.5 becomes about 0.87.
            if (drive > 0) body = Fmath.SoftClip(body * (1 + 3 * drive)) / Fmath.SoftClip(1 + 3 * drive);
            clickFilter.Process(rng.Bipolar());
            s[n] = (float)(body + click * clickFilter.Band * Env.Perc(t, 0.0005, 0.004));
        }
        // The kick's envelope is still near 0.13 when its buffer ends, so a bare cut would click.
        return Samples.FadeEnd(s, sr, 0.01);
    }

    static float[] Taiko(int sr, Rng rng)
    {
        var body = Skin(sr, 1.1, 58, 95, 0.08, 0.4, 0.3, click: 0.25, rng);
        var thump = Noise(sr, 0.3, 0.002, 0.08, 500, 0.8, highPass: false, rng);
        // The loop runs over the thump because it is the shorter buffer, 0.3 s against 1.1 s.
        for (int i = 0; i < thump.Length; i++) body[i] += thump[i] * 0.5f;
        return body;
    }

    static float[] Snare(int sr, Rng rng)
    {
        var s = new float[(int)(0.32 * sr)];
        var wires = new Svf(sr, 5000, 0.6);
        var tone = new Svf(sr, 1200, 0.6);
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            double t = (double)n / sr;
            phase += (185 + 60 * Fmath.Exp(-t / 0.01)) / sr;
            double skin = Fmath.SinTurns(phase) * Env.Perc(t, 0.001, 0.05);
            // One draw per sample feeds both filters, so the two bands come from the same noise.
            double noise = rng.Bipolar();
            wires.Process(noise);
            tone.Process(noise);
            double buzz = (wires.Band * 0.9 + tone.Band * 0.6) * Env.Perc(t, 0.001, 0.09);
            s[n] = (float)(0.55 * skin + buzz * 1.4);
        }
        return Samples.FadeEnd(s, sr, 0.01);
    }

    static float[] Clap(int sr, Rng rng)
    {
        var s = new float[(int)(0.3 * sr)];
        var filter = new Svf(sr, 1300, 1.2);
        for (int n = 0; n < s.Length; n++)
        {
            double t = (double)n / sr;
            double env = Env.Perc(t, 0.001, 0.07);
            // Extra bursts start at 9, 18 and 27 ms; Perc is 0 before each start. Taking the
            // maximum instead of a sum keeps the envelope at or below 1.
            for (int burst = 1; burst <= 3; burst++)
                env = Math.Max(env, Env.Perc(t - burst * 0.009, 0.0005, 0.006));
            filter.Process(rng.Bipolar());
            s[n] = (float)(filter.Band * 2.2 * env);
        }
        return Samples.FadeEnd(s, sr, 0.01);
    }

    static float[] Rim(int sr, Rng rng)
    {
        var s = new float[(int)(0.08 * sr)];
        var filter = new Svf(sr, 1800, 4);
        for (int n = 0; n < s.Length; n++)
        {
            double t = (double)n / sr;
            // The envelopes act before the resonant filter, so it rings on after the excitation
            // has died.
            filter.Process(rng.Bipolar() * Env.Perc(t, 0.0003, 0.002) + Fmath.SinTurns(820 * t) * 0.3 * Env.Perc(t, 0.0003, 0.012));
            s[n] = (float)(filter.Band * 3);
        }
        return Samples.FadeEnd(s, sr, 0.01);
    }

    /// <summary>Cymbals and hats: square partials at inharmonic ratios plus noise, high-passed.</summary>
    static float[] Metal(int sr, double len, double decay, double highPass, Rng rng, double ping = 0)
    {
        double[] ratios = { 2.0, 3.0, 4.16, 5.43, 6.79, 8.21 };
        double baseFreq = 40 * Fmath.Exp2(rng.Range(-0.05, 0.05));
        var phases = ratios.Select(_ => rng.Unit()).ToArray();
        var s = new float[(int)(len * sr)];
        var hp1 = new Svf(sr, highPass, 0.7);
        var hp2 = new Svf(sr, highPass, 0.7);
        for (int n = 0; n < s.Length; n++)
        {
            double t = (double)n / sr;
            double metal = 0;
            for (int i = 0; i < ratios.Length; i++)
            {
                phases[i] += baseFreq * ratios[i] * 10 / sr;
                phases[i] -= Math.Floor(phases[i]);
                metal += phases[i] < 0.5 ? 1 : -1;
            }
            double x = metal / ratios.Length * 0.6 + rng.Bipolar() * 0.7;
            hp1.Process(x);
            // The second pass steepens the cut. The partials' fundamentals start at 800 Hz and
            // stay below the cutoffs used here, so mostly their harmonics and the noise remain.
            hp2.Process(hp1.High);
            // Added after the filters, since 3200 Hz lies below the ride's 5000 Hz cutoff. The
            // outer envelope also applies, so the ride's ping falls with a time constant near 0.22
            // s, not 0.48 s.
            double p = ping > 0 ? ping * Fmath.SinTurns(3200 * t) * Env.Perc(t, 0.001, len * 0.4) : 0;
            s[n] = (float)((hp2.High + p) * Env.Perc(t, 0.0008, decay));
        }
        return Samples.FadeEnd(s, sr, 0.01);
    }

    /// <summary>A noise burst through a band-pass or high-pass.</summary>
    public static float[] Noise(int sr, double len, double attack, double decay, double cutoff, double q, bool highPass, Rng rng)
    {
        var s = new float[(int)(len * sr)];
        var filter = new Svf(sr, cutoff, q);
        for (int n = 0; n < s.Length; n++)
        {
            double t = (double)n / sr;
            filter.Process(rng.Bipolar());
            s[n] = (float)((highPass ? filter.High : filter.Band) * Env.Perc(t, attack, decay));
        }
        return Samples.FadeEnd(s, sr, 0.01);
    }
}
