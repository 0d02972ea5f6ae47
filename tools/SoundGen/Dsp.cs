namespace SoundGen;

/// <summary>State-variable filter (trapezoidal, stable under fast cutoff changes).</summary>
sealed class Svf
{
    readonly double _sampleRate;
    double _ic1, _ic2, _a1, _a2, _a3, _k;
    public double Low, Band, High;

    public Svf(double sampleRate, double cutoff = 1000, double q = 0.707)
    {
        _sampleRate = sampleRate;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 10, _sampleRate * 0.45);
        double g = Fmath.Tan(Fmath.Pi * fc / _sampleRate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>One-pole low-pass; the high-pass is the input minus it.</summary>
sealed class OnePole
{
    double _a, _y;

    public OnePole(double sampleRate, double cutoff) => _a = 1 - Fmath.Exp(-Fmath.TwoPi * cutoff / sampleRate);

    public double Low(double x) => _y += _a * (x - _y);
    public double High(double x) => x - Low(x);
}

/// <summary>Band-limited oscillator shapes (polyBLEP) over a phase in turns.</summary>
static class Osc
{
    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Saw(double t, double dt) => 2 * t - 1 - Blep(t, dt);

    public static double Pulse(double t, double dt, double width)
    {
        double v = t < width ? 1 : -1;
        double t2 = t + 1 - width;
        t2 -= Math.Floor(t2);
        return v + Blep(t, dt) - Blep(t2, dt);
    }

    public static double Triangle(double t) => 1 - 4 * Math.Abs(t - 0.5);

    public static double Sine(double t) => Fmath.SinTurns(t);
}

/// <summary>Envelope shapes; times in seconds.</summary>
static class Env
{
    /// <summary>Attack, decay and sustain while the gate is held, then an exponential release.</summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < gate) return Held(t, attack, decay, sustain);
        return Held(gate, attack, decay, sustain) * Fmath.Exp(-(t - gate) / release);
    }

    static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack) return t / attack;
        return sustain + (1 - sustain) * Fmath.Exp(-(t - attack) / decay);
    }

    /// <summary>A linear attack, then an exponential fall with the given time constant.</summary>
    public static double Perc(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Fmath.Exp(-(t - attack) / decay);
}
