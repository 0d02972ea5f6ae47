namespace Loom;

/// <summary>
/// A peak limiter for the mixed output: when a sample frame would pass <see cref="Ceiling"/> the gain drops at once
/// to keep it there, and recovers smoothly (over about <see cref="ReleaseSeconds"/>) once the mix is quieter. Below
/// the ceiling it changes nothing. It keeps no buffers and allocates nothing, so it can run on the device's thread.
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>The default ceiling, linear: -1 dB of full scale.</summary>
    public const float DefaultCeiling = 0.891f; // -1 dBFS
    /// <summary>The time constant, in seconds, over which the gain recovers towards 1 after a peak.</summary>
    public const float ReleaseSeconds = 0.08f;

    readonly float _ceiling;
    readonly float _release;
    float _gain = 1f;

    /// <summary>
    /// A limiter for a mix at <paramref name="sampleRate"/> frames per second; <paramref name="ceiling"/> is clamped to
    /// 0.01 … 1.
    /// </summary>
    public SoftLimiter(int sampleRate, float ceiling = DefaultCeiling)
    {
        _ceiling = Math.Clamp(ceiling, 0.01f, 1f);
        // Per-frame step of a one-pole recovery that closes ~63 % of the distance to unity per release time.
        _release = 1f - MathF.Exp(-1f / (Math.Max(1, sampleRate) * ReleaseSeconds));
    }

    /// <summary>The highest level, linear, a limited sample reaches.</summary>
    public float Ceiling => _ceiling;

    /// <summary>The gain applied to the last frame (1 when nothing was limited).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved samples in place; <paramref name="channels"/> samples make one frame.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) return;
        int frames = samples.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            var frame = samples.Slice(f * channels, channels);
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float a = MathF.Abs(frame[c]);
                if (a > peak) peak = a;
            }
            if (float.IsNaN(peak)) { frame.Clear(); continue; }
            _gain += (1f - _gain) * _release;
            if (peak * _gain > _ceiling) _gain = _ceiling / peak;
            if (_gain >= 0.99999f) continue;
            for (int c = 0; c < channels; c++) frame[c] *= _gain;
        }
    }
}
