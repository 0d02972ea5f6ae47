namespace SoundGen;

/// <summary>
/// A loudness estimate close to the broadcast one: the signal is weighted as the ear hears it (a high-pass near
/// 38 Hz and a +4 dB shelf above about 1.7 kHz), its power is taken in 400 ms blocks overlapping by three quarters,
/// blocks under -70 dB are gated out, then blocks 10 dB under the mean of the rest, and what remains is averaged.
/// Clips shorter than one block count as one block. Figures are in dB of full scale ("LUFS").
/// </summary>
static class Loudness
{
    public const double Silent = -70;

    public static double Measure(float[] samples, int sampleRate)
    {
        if (samples.Length == 0) return double.NegativeInfinity;
        var weighted = Weight(samples, sampleRate);
        int block = Math.Min(weighted.Length, (int)(0.4 * sampleRate));
        int hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        for (int start = 0; start + block <= weighted.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += weighted[i] * weighted[i];
            powers.Add(sum / block);
        }
        double absolute = Power(Silent);
        var loud = powers.Where(p => p > absolute).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = loud.Average() * Power(-10);
        var kept = loud.Where(p => p > relative).ToList();
        return Db(kept.Count > 0 ? kept.Average() : loud.Average());
    }

    static double Power(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);
    static double Db(double power) => -0.691 + 10 * Math.Log10(power);

    /// <summary>The gain that moves a clip measured at <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static double Gain(double from, double to) => double.IsFinite(from) ? Math.Pow(10, (to - from) / 20) : 1;

    static double[] Weight(float[] s, int rate)
    {
        var shelf = Biquad.HighShelf(rate, 1681.97, 3.99984, 0.7071752);
        var highPass = Biquad.HighPass(rate, 38.1355, 0.5003270);
        var y = new double[s.Length];
        for (int i = 0; i < s.Length; i++) y[i] = highPass.Process(shelf.Process(s[i]));
        return y;
    }

    /// <summary>A second-order section from the usual bilinear-transform designs.</summary>
    sealed class Biquad
    {
        readonly double _b0, _b1, _b2, _a1, _a2;
        double _x1, _x2, _y1, _y2;

        Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
        }

        public static Biquad HighShelf(int rate, double f0, double gainDb, double q)
        {
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double sq = 2 * Math.Sqrt(a) * alpha;
            return new Biquad(
                a * ((a + 1) + (a - 1) * cos + sq), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sq),
                (a + 1) - (a - 1) * cos + sq, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sq);
        }

        public static Biquad HighPass(int rate, double f0, double q)
        {
            double w = 2 * Math.PI * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public double Process(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
