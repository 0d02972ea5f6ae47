namespace SoundGen;

/// <summary>
/// A sound effect being built: a buffer of a fixed length at 44.1 kHz and layers drawn into it
/// (tones, filtered noise, crackle, voice-like growls, instrument notes). Times are in seconds.
/// </summary>
sealed class Fx
{
    public const int Rate = Catalog.SfxRate;
    readonly float[] _buffer;

    public Fx(string name, int variation, double seconds)
    {
        Variation = variation;
        Rng = new Rng(name, variation);
        _buffer = new float[(int)(seconds * Rate)];
    }

    /// <summary>Which variation this is, from 1.</summary>
    public int Variation { get; }
    public Rng Rng { get; }

    /// <summary>A factor near 1 that differs per variation: 1, 1 + d, 1 − 0.8d, 1 + 0.45d, … with a little jitter.</summary>
    public double Vary(double d)
    {
        double[] steps = { 0, 1, -0.8, 0.45, -0.35 };
        return 1 + d * (steps[(Variation - 1) % steps.Length] + Rng.Range(-0.12, 0.12));
    }

    static int Index(double t) => (int)(t * Rate);

    void Draw(double start, double length, Func<double, double> sample)
    {
        int from = Math.Max(0, Index(start)), to = Math.Min(_buffer.Length, Index(start + length));
        for (int n = from; n < to; n++) _buffer[n] += (float)sample((n - Index(start)) / (double)Rate);
    }

    /// <summary>A tone gliding exponentially from f0 to f1 over <paramref name="glide"/> seconds (the whole
    /// length when 0), with a percussive envelope.</summary>
    public void Tone(double start, double length, double f0, double f1, double amp, double attack, double decay,
        Wave wave = Wave.Sine, double glide = 0, double drive = 0)
    {
        double phase = 0, sweep = glide > 0 ? glide : length;
        Draw(start, length, t =>
        {
            double f = Fmath.Glide(f0, f1, Math.Min(1, t / sweep));
            double dt = f / Rate;
            double s = wave switch
            {
                Wave.Triangle => Osc.Triangle(phase),
                Wave.Saw => Osc.Saw(phase, dt),
                Wave.Square => Osc.Pulse(phase, dt, 0.5),
                _ => Osc.Sine(phase),
            };
            phase += dt;
            phase -= Math.Floor(phase);
            if (drive > 0) s = Fmath.SoftClip(s * (1 + drive)) / Fmath.SoftClip(1 + drive);
            return amp * s * Env.Perc(t, attack, decay);
        });
    }

    /// <summary>Noise through a filter whose cutoff glides from c0 to c1 over the length.</summary>
    public void Noise(double start, double length, double amp, double c0, double c1, double q, double attack, double decay,
        Filter filter = Filter.Band)
    {
        var svf = new Svf(Rate, c0, q);
        Draw(start, length, t =>
        {
            svf.Set(Fmath.Glide(c0, c1, t / length), q);
            svf.Process(Rng.Bipolar());
            double s = filter switch { Filter.Low => svf.Low, Filter.High => svf.High, _ => svf.Band };
            return amp * s * Env.Perc(t, attack, decay);
        });
    }

    /// <summary>Sparse clicks (embers, gravel, sparks): about <paramref name="perSecond"/> of them, high-passed.</summary>
    public void Crackle(double start, double length, double perSecond, double amp, double tone = 2500)
    {
        var svf = new Svf(Rate, tone, 0.9);
        double click = 0;
        Draw(start, length, t =>
        {
            if (Rng.Unit() < perSecond / Rate) click = Rng.Range(0.3, 1) * (Rng.Unit() < 0.5 ? -1 : 1);
            click *= 0.9;
            svf.Process(click);
            return amp * svf.High * (1 - t / length);
        });
    }

    /// <summary>A bell-like FM ping.</summary>
    public void Ping(double start, double length, double freq, double amp, double decay, double ratio = 3.5, double index = 2)
    {
        double pc = 0, pm = 0;
        Draw(start, length, t =>
        {
            double i = index * Env.Perc(t, 0.0005, decay * 0.5);
            double s = Fmath.SinTurns(pc + i / Fmath.TwoPi * Fmath.SinTurns(pm));
            pc += freq / Rate; pc -= Math.Floor(pc);
            pm += freq * ratio / Rate; pm -= Math.Floor(pm);
            return amp * s * Env.Perc(t, 0.0008, decay);
        });
    }

    /// <summary>
    /// A voice-like sound: a buzzing source gliding from f0 to f1 through three formant filters that
    /// move from vowel <paramref name="from"/> to vowel <paramref name="to"/>; <paramref name="rough"/> adds
    /// growl (random pitch wobble and flutter); <paramref name="formants"/> scales the vowel's resonances
    /// (above 1 a smaller throat, below 1 a larger one).
    /// </summary>
    public void Voice(double start, double length, double f0, double f1, Vowel from, Vowel to, double amp,
        double attack, double decay, double rough = 0, double formants = 1)
    {
        var (a, b) = (Formants(from).Select(f => f * formants).ToArray(), Formants(to).Select(f => f * formants).ToArray());
        var filters = a.Select(f => new Svf(Rate, f, 6)).ToArray();
        double phase = 0, wobble = 0;
        Draw(start, length, t =>
        {
            double k = t / length;
            if (rough > 0 && Rng.Unit() < 60.0 / Rate) wobble = Rng.Bipolar() * rough;
            double f = Fmath.Glide(f0, f1, k) * Fmath.Exp2(wobble / 12);
            double dt = f / Rate;
            double src = Osc.Saw(phase, dt) * (1 + rough * 0.5 * Fmath.SinTurns(t * 31));
            phase += dt;
            phase -= Math.Floor(phase);
            double s = 0;
            for (int i = 0; i < 3; i++)
            {
                filters[i].Set(a[i] + (b[i] - a[i]) * k, 6 + 2 * i);
                filters[i].Process(src);
                s += filters[i].Band / (1 + i);
            }
            return amp * 2.2 * s * Env.Perc(t, attack, decay);
        });
    }

    static double[] Formants(Vowel v) => v switch
    {
        Vowel.A => new[] { 800.0, 1150, 2900 },
        Vowel.O => new[] { 450.0, 800, 2830 },
        Vowel.U => new[] { 325.0, 700, 2530 },
        Vowel.E => new[] { 400.0, 1700, 2600 },
        _ => new[] { 640.0, 1190, 2390 },       // the "uh" of a grunt
    };

    /// <summary>Mixes a rendered sound (an instrument note, a drum) in at <paramref name="start"/>.</summary>
    public void Add(float[] sound, double start, double gain) => Samples.Mix(_buffer, sound, Index(start), gain, wrap: false);

    /// <summary>An instrument note of the music's voices, at a MIDI pitch.</summary>
    public void Play(Instrument instrument, double start, double midi, double gate, double gain, double velocity = 0.9) =>
        Add(instrument.Render(Rate, Fmath.MidiToHz(midi), gate, velocity, Rng), start, gain);

    /// <summary>The finished effect: no offset, an echo if asked, peak at −1 dBFS, clean ends, at most
    /// <paramref name="maxSeconds"/> long when that is given; <paramref name="drive"/> saturates it first.</summary>
    public float[] Finish(double echo = 0, double echoSeconds = 0.12, double maxSeconds = 0, double drive = 0)
    {
        if (drive > 0)
        {
            // Saturation for growls and roars: louder body at the same peak.
            double peak = Math.Max(1e-9, Samples.Peak(_buffer)), norm = Fmath.SoftClip(1 + drive);
            for (int i = 0; i < _buffer.Length; i++)
                _buffer[i] = (float)(Fmath.SoftClip(_buffer[i] / peak * (1 + drive)) / norm);
        }
        if (maxSeconds > 0 && _buffer.Length > maxSeconds * Rate)
        {
            // Long rings (bells) are faded out over the last third rather than cut.
            int end = (int)(maxSeconds * Rate), fade = end / 3;
            for (int i = end - fade; i < _buffer.Length; i++) _buffer[i] *= i >= end ? 0 : (float)(end - i) / fade;
        }
        var s = Processing.Linear(_buffer, new DcBlocker(Rate));
        if (echo > 0)
        {
            var wet = Processing.Linear(s, new Echo(Rate, echoSeconds, 0.35, 4000));
            for (int i = 0; i < s.Length; i++) s[i] += (float)(echo * wet[i]);
        }
        int fadeIn = Math.Min(s.Length, Rate / 2000);
        for (int i = 0; i < fadeIn; i++) s[i] *= (float)i / fadeIn;
        return Samples.TrimSilence(Samples.Normalize(s, 0.89), Rate);
    }
}

enum Filter { Low, Band, High }

enum Vowel { A, O, U, E, Uh }
