/*
 * Turns single notes into sample arrays by three methods: filtered oscillators, a plucked-string
 * delay loop and two-operator FM. Each Render sizes its array with Buffer from the gate plus the
 * instrument's Tail, fills it sample by sample, and passes it through Samples.FadeEnd. Settings
 * are init-only and the running state (phases, filters, delay line) is local to Render, so one
 * instance can play many notes. Synth and Pluck draw random numbers from the Rng passed in, so the
 * order of those draws is part of the sound.
 */
namespace SoundGen;

/// <summary>Something that plays one note: frequency, how long the key is held, how hard.</summary>
abstract class Instrument
{
    /// <summary>The note's samples, release tail included, ending in silence.</summary>
    public abstract float[] Render(int sampleRate, double freq, double gate, double velocity, Rng rng);

    /// <summary>Seconds the sound goes on after the gate closes.</summary>
    protected abstract double Tail { get; }

    /// <summary>
    /// The cast rounds down and the added 1 keeps at least one sample. A gate of 0.5 s with a 0.5 s
    /// tail at 44100 Hz gives 44101 samples.
    /// </summary>
    protected float[] Buffer(int sampleRate, double gate) => new float[(int)((gate + Tail) * sampleRate) + 1];
}

/// <summary>
/// Oscillate gives Noise through its default arm, so a new member without an arm of its own would
/// also sound as noise.
/// </summary>
enum Wave { Sine, Triangle, Saw, Square, Noise }

/// <summary>
/// A subtractive voice: one or two oscillators (with optional unison), breath noise, a resonant
/// low-pass with its own envelope, vibrato, a pitch scoop into the note and soft saturation.
/// </summary>
sealed class Synth : Instrument
{
    public Wave Wave { get; init; } = Wave.Saw;
    public double PulseWidth { get; init; } = 0.5;
    /// <summary>
    /// Swings the width both ways around PulseWidth: 0.5 with a depth of 0.2 sweeps from 0.3 to
    /// 0.7. Only Square uses the width.
    /// </summary>
    public double PwmDepth { get; init; }
    public double PwmRate { get; init; } = 0.7;
    /// <summary>
    /// Null leaves the second oscillator out.
    /// </summary>
    public Wave? Wave2 { get; init; }
    public double Detune2 { get; init; }          // cents
    public double Octave2 { get; init; }
    public double Mix2 { get; init; } = 0.5;
    /// <summary>
    /// Values below 1 count as 1.
    /// </summary>
    public int Unison { get; init; } = 1;
    public double Spread { get; init; } = 12;     // cents between outer unison voices
    public double Breath { get; init; }
    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; } = 0.3;
    public double Sustain { get; init; } = 0.7;
    public double Release { get; init; } = 0.1;
    public double Cutoff { get; init; } = 18000;
    public double KeyTrack { get; init; } = 0.5;  // 1: the cutoff follows the pitch fully
    public double FilterEnv { get; init; }        // octaves above the cutoff at the envelope's peak
    public double FilterAttack { get; init; } = 0.002;
    public double FilterDecay { get; init; } = 0.25;
    public double Resonance { get; init; } = 0.8;
    public double Vibrato { get; init; }          // semitones
    public double VibratoRate { get; init; } = 5.5;
    public double VibratoDelay { get; init; } = 0.25;
    public double Scoop { get; init; }            // semitones below the note at its start
    /// <summary>
    /// Time constant of the scoop: after this many seconds about 37% of the pitch offset is left.
    /// </summary>
    public double ScoopTime { get; init; } = 0.05;
    public double Drive { get; init; }

    protected override double Tail => Release * 5;

    /// <summary>Pitch, pulse width, filter and level are updated once per block of this many samples.</summary>
    const int Block = 16;

    public override float[] Render(int sampleRate, double freq, double gate, double velocity, Rng rng)
    {
        var output = Buffer(sampleRate, gate);
        var filter = new Svf(sampleRate);
        int voices = Math.Max(1, Unison);
        // Two phases per voice, even for 2 and odd for 2 + 1 oscillators, reserved even when Wave2
        // is null so the starting draws stay the same. Random starts keep unison voices from
        // beginning in step.
        var phases = new double[voices * 2];
        for (int i = 0; i < phases.Length; i++) phases[i] = rng.Unit();
        // Voices are spaced evenly in cents around the note: three voices with a Spread of 12 sit
        // at -6, 0 and +6. A lone voice is handled apart because voices - 1 would divide by zero.
        var detunes = Enumerable.Range(0, voices)
            .Select(v => voices == 1 ? 1 : Fmath.Exp2(Spread * (v / (voices - 1.0) - 0.5) / 1200)).ToArray();
        double second = Fmath.Exp2(Octave2 + Detune2 / 1200);
        double dt = 1.0 / sampleRate;
        // At 261.63 Hz the cutoff is Cutoff itself. One octave higher, a KeyTrack of 0.5
        // multiplies it by 2^0.5, about 1.41.
        double keyCutoff = Cutoff * Fmath.Exp2(KeyTrack * Fmath.Log2(freq / 261.63));
        // Softer notes open the filter less: velocity 0 keeps 60% of FilterEnv, velocity 1 all of
        // it.
        double envDepth = FilterEnv * (0.6 + 0.4 * velocity);
        double level = 0;
        for (int b = 0; b < output.Length; b += Block)
        {
            double t = b * dt;
            double bend = -Scoop * Fmath.Exp(-t / ScoopTime);
            // Vibrato starts after its delay and grows to full depth over 0.3 s, so it does not
            // set in abruptly.
            if (Vibrato > 0 && t > VibratoDelay)
                bend += Vibrato * Math.Min(1, (t - VibratoDelay) / 0.3) * Fmath.SinTurns(VibratoRate * t);
            double f = freq * Fmath.Exp2(bend / 12);
            double width = PulseWidth + PwmDepth * Fmath.SinTurns(PwmRate * t);
            filter.Set(keyCutoff * Fmath.Exp2(envDepth * Env.Perc(t, FilterAttack, FilterDecay)), Resonance);
            // The envelope is read at the end of the block, and the samples ramp towards it from
            // the previous block's level. Without the ramp the level would jump every 16 samples
            // and be heard as buzz.
            double nextLevel = velocity * Env.Adsr(t + Block * dt, gate, Attack, Decay, Sustain, Release);
            int end = Math.Min(output.Length, b + Block);
            for (int n = b; n < end; n++)
            {
                double s = 0;
                for (int v = 0; v < voices; v++)
                {
                    double f1 = f * detunes[v];
                    s += Oscillate(Wave, ref phases[2 * v], f1 * dt, width, rng);
                    if (Wave2 is Wave w2) s += Mix2 * Oscillate(w2, ref phases[2 * v + 1], f1 * second * dt, width, rng);
                }
                // Dividing by the voice count keeps unison from raising the level. Breath is added
                // afterwards, so its share does not depend on Unison, but still before the filter,
                // which shapes it too.
                s /= voices;
                if (Breath > 0) s += Breath * rng.Bipolar();
                filter.Process(s);
                s = filter.Low;
                // The divisor maps an input of 1 back to 1, so more Drive adds saturation without
                // lifting that peak.
                if (Drive > 0) s = Fmath.SoftClip(s * (1 + Drive)) / Fmath.SoftClip(1 + Drive);
                double a = level + (nextLevel - level) * (n - b) / Block;
                output[n] = (float)(s * a);
            }
            level = nextLevel;
        }
        return Samples.FadeEnd(output, sampleRate);
    }

    /// <summary>
    /// Reads the wave at the current phase, then advances it by dt (cycles per sample) and wraps it
    /// into 0 to 1 for the next call.
    /// </summary>
    static double Oscillate(Wave wave, ref double phase, double dt, double width, Rng rng)
    {
        double t = phase;
        phase += dt;
        phase -= Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => Osc.Sine(t),
            Wave.Triangle => Osc.Triangle(t),
            Wave.Saw => Osc.Saw(t, dt),
            Wave.Square => Osc.Pulse(t, dt, width),
            _ => rng.Bipolar(),
        };
    }
}

/// <summary>A plucked string (Karplus–Strong) tuned with an all-pass: harp, lute, muted bass.</summary>
sealed class Pluck : Instrument
{
    public double Brightness { get; init; } = 0.6;  // 0 dark … 1 bright pick noise
    public double Sustain { get; init; } = 2.0;     // seconds to fall 60 dB while held
    public double Release { get; init; } = 0.08;    // seconds to fall 60 dB once released
    public double Body { get; init; }               // a sine an octave down under the string, for weight

    protected override double Tail => Release + 0.02;

    public override float[] Render(int sampleRate, double freq, double gate, double velocity, Rng rng)
    {
        var output = Buffer(sampleRate, gate);
        double period = sampleRate / freq;
        // One trip round the loop must last exactly one period. The averaging below delays by half
        // a sample and the all-pass supplies the fraction; the extra 0.1 keeps that fraction
        // between 0.1 and 1.1 unless the minimum of 2 applies. At 44100 Hz and 440 Hz the period
        // is 100.23, so length is 99 and frac about 0.73.
        int length = Math.Max(2, (int)Math.Floor(period - 0.5 - 0.1));
        double frac = period - 0.5 - length;
        double c = (1 - frac) / (1 + frac);
        var line = new double[length];
        var pick = new OnePole(sampleRate, 400 + 9000 * Brightness * (0.5 + 0.5 * velocity));
        for (int i = 0; i < length; i++) line[i] = pick.Low(rng.Bipolar());
        double mean = line.Average();
        // The averaging filter passes a constant offset undamped, so one left in the noise would
        // linger under the note.
        for (int i = 0; i < length; i++) line[i] -= mean;
        // Loss per trip round the loop. 2^-9.97 is about 0.001, or -60 dB, reached after Sustain
        // seconds' worth of periods.
        double heldLoss = Fmath.Exp2(-9.97 * period / (Sustain * sampleRate));
        double releasedLoss = Fmath.Exp2(-9.97 * period / (Release * sampleRate));
        double previous = 0, apIn = 0, apOut = 0;
        int pos = 0, gateEnd = (int)(gate * sampleRate);
        for (int n = 0; n < output.Length; n++)
        {
            double y = line[pos];
            double loss = n < gateEnd ? heldLoss : releasedLoss;
            // Averaging neighbouring samples damps high frequencies more at each pass, so the
            // string darkens as it rings.
            double averaged = loss * 0.5 * (y + previous);
            previous = y;
            // First-order all-pass: it needs the previous input and output, so apIn may be
            // replaced only after this line.
            apOut = c * (averaged - apOut) + apIn;
            apIn = averaged;
            line[pos] = apOut;
            pos = (pos + 1) % length;
            double body = Body > 0 ? Body * Osc.Sine(n * freq * 0.5 / sampleRate) * Env.Perc(n / (double)sampleRate, 0.003, 0.25) : 0;
            output[n] = (float)((y * 1.6 + body) * velocity);
        }
        return Samples.FadeEnd(output, sampleRate);
    }
}

/// <summary>Two-operator FM: bells, electric piano tines, soft brass.</summary>
sealed class Fm : Instrument
{
    /// <summary>
    /// Modulator frequency as a multiple of the note's.
    /// </summary>
    public double Ratio { get; init; } = 1;
    public double Index { get; init; } = 2;        // modulation index at the start of the note
    public double IndexSustain { get; init; } = 0.3;
    public double IndexDecay { get; init; } = 0.3;
    public double IndexAttack { get; init; } = 0.001;
    public double Attack { get; init; } = 0.002;
    public double Decay { get; init; } = 1.0;
    /// <summary>
    /// Zero by default, so a held note dies away unless this is set.
    /// </summary>
    public double Sustain { get; init; }
    public double Release { get; init; } = 0.3;
    public double Vibrato { get; init; }
    public double VibratoRate { get; init; } = 5;

    protected override double Tail => Release * 5;

    public override float[] Render(int sampleRate, double freq, double gate, double velocity, Rng rng)
    {
        var output = Buffer(sampleRate, gate);
        double dt = 1.0 / sampleRate, pc = 0, pm = 0;
        for (int n = 0; n < output.Length; n++)
        {
            double t = n * dt;
            double f = freq * Fmath.Exp2(Vibrato * Fmath.SinTurns(VibratoRate * t) / 12);
            // Velocity scales the index, so harder notes are brighter as well as louder. With
            // Index 2, IndexSustain 0.3 and velocity 1 it falls from 2 to 0.6.
            double index = Index * velocity * (IndexSustain + (1 - IndexSustain) * Env.Perc(t, IndexAttack, IndexDecay));
            // The index is in radians while SinTurns takes whole turns, hence the division by
            // TwoPi.
            double s = Fmath.SinTurns(pc + index / Fmath.TwoPi * Fmath.SinTurns(pm));
            // Phases are accumulated rather than computed from t, so vibrato bends the pitch
            // without jumps in the wave.
            pc += f * dt; pc -= Math.Floor(pc);
            pm += f * Ratio * dt; pm -= Math.Floor(pm);
            output[n] = (float)(s * velocity * Env.Adsr(t, gate, Attack, Decay, Sustain, Release));
        }
        return Samples.FadeEnd(output, sampleRate);
    }
}
