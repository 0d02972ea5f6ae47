namespace SoundGen;

/// <summary>Small operations on sample buffers.</summary>
static class Samples
{
    /// <summary>A linear fade over the last <paramref name="seconds"/> so a cut tail never clicks.</summary>
    public static float[] FadeEnd(float[] s, int sampleRate, double seconds = 0.005)
    {
        int n = Math.Min(s.Length, (int)(sampleRate * seconds));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
        return s;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> at <paramref name="offset"/>; with
    /// <paramref name="wrap"/> what runs past the end continues at the start (a loop), else it is dropped.</summary>
    public static void Mix(float[] target, float[] source, int offset, double gain, bool wrap)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if (j >= target.Length)
            {
                if (!wrap) break;
                j %= target.Length;
            }
            target[j] += (float)(source[i] * gain);
        }
    }

    /// <summary>Cuts what follows the last sample within 60 dB of the peak (plus 10 ms, faded out).</summary>
    public static float[] TrimSilence(float[] s, int sampleRate)
    {
        double floor = Peak(s) * 0.001;
        int last = Array.FindLastIndex(s, x => Math.Abs(x) > floor);
        int length = Math.Min(s.Length, last + 1 + sampleRate / 100);
        return FadeEnd(s[..length], sampleRate, 0.01);
    }

    /// <summary>
    /// Turns a loop so that it starts on the upward zero crossing in the quietest spot of its first 50 ms: the
    /// loop sounds the same, and its first sample (and its last, which leads into the first) is all but 0.
    /// </summary>
    public static float[] StartAtZeroCrossing(float[] loop, int sampleRate)
    {
        int best = -1;
        double bestSize = double.MaxValue;
        int window = Math.Min(loop.Length, sampleRate / 20);
        for (int i = 1; i < window; i++)
        {
            if (!(loop[i - 1] < 0 && loop[i] >= 0)) continue;
            // The quietest neighbourhood, not just the two samples: a steep crossing still jumps at once.
            double size = 0;
            for (int j = Math.Max(0, i - 16); j < Math.Min(loop.Length, i + 16); j++) size += Math.Abs(loop[j]);
            if (size < bestSize) { bestSize = size; best = i; }
        }
        if (best <= 0) return loop;
        var turned = new float[loop.Length];
        Array.Copy(loop, best, turned, 0, loop.Length - best);
        Array.Copy(loop, 0, turned, loop.Length - best, best);
        return turned;
    }

    public static double Peak(float[] s)
    {
        double peak = 0;
        foreach (float x in s) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public static double Rms(float[] s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * (double)x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static float[] Scale(float[] s, double gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] = (float)(s[i] * gain);
        return s;
    }

    /// <summary>Scales the sound so its loudest sample sits at <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, double peak)
    {
        double p = Peak(s);
        return p > 0 ? Scale(s, peak / p) : s;
    }
}
