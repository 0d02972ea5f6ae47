namespace SoundGen;

/// <summary>A sample-by-sample effect with memory.</summary>
interface IProcessor
{
    double Process(double x);

    /// <summary>How many samples the output lags the input.</summary>
    int Latency => 0;
}

static class Processing
{
    /// <summary>
    /// Runs an effect over a loop as if it had been playing forever: a first pass fills the effect's
    /// memory with the loop's own end, the second pass is kept. The result joins its own start.
    /// </summary>
    public static float[] Circular(float[] loop, IProcessor p)
    {
        foreach (float x in loop) p.Process(x);
        int n = loop.Length, lag = p.Latency;
        var result = new float[n];
        for (int i = 0; i < n; i++)
            result[((i - lag) % n + n) % n] = (float)p.Process(loop[i]);
        return result;
    }

    /// <summary>Runs an effect once over a sound that starts and ends in silence.</summary>
    public static float[] Linear(float[] sound, IProcessor p)
    {
        int lag = p.Latency;
        var result = new float[sound.Length];
        for (int i = 0; i < sound.Length + lag; i++)
        {
            double y = p.Process(i < sound.Length ? sound[i] : 0);
            if (i >= lag) result[i - lag] = (float)y;
        }
        return result;
    }
}

/// <summary>Tape-style echo: a delay whose repeats grow darker.</summary>
sealed class Echo : IProcessor
{
    readonly float[] _line;
    readonly double _feedback;
    readonly OnePole _tone;
    int _pos;

    public Echo(int sampleRate, double seconds, double feedback, double toneHz = 2500)
    {
        _line = new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
        _feedback = feedback;
        _tone = new OnePole(sampleRate, toneHz);
    }

    public double Process(double x)
    {
        double delayed = _line[_pos];
        _line[_pos] = (float)(x + _tone.Low(delayed) * _feedback);
        _pos = (_pos + 1) % _line.Length;
        return delayed;
    }
}

/// <summary>A small room: parallel damped combs into series all-passes (wet only).</summary>
sealed class Reverb : IProcessor
{
    static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllPassTunings = { 556, 441, 341, 225 };

    readonly float[][] _combs, _allPasses;
    readonly int[] _combPos, _allPassPos;
    readonly double[] _combStore;
    readonly double _feedback, _damp;

    public Reverb(int sampleRate, double room = 0.8, double damp = 0.3)
    {
        double scale = sampleRate / 44100.0;
        _combs = CombTunings.Select(t => new float[(int)(t * scale)]).ToArray();
        _allPasses = AllPassTunings.Select(t => new float[(int)(t * scale)]).ToArray();
        _combPos = new int[_combs.Length];
        _allPassPos = new int[_allPasses.Length];
        _combStore = new double[_combs.Length];
        _feedback = 0.7 + 0.28 * room;
        _damp = damp;
    }

    public double Process(double x)
    {
        double input = x * 0.015, sum = 0;
        for (int i = 0; i < _combs.Length; i++)
        {
            float[] line = _combs[i];
            double y = line[_combPos[i]];
            _combStore[i] = y * (1 - _damp) + _combStore[i] * _damp;
            line[_combPos[i]] = (float)(input + _combStore[i] * _feedback);
            _combPos[i] = (_combPos[i] + 1) % line.Length;
            sum += y;
        }
        for (int i = 0; i < _allPasses.Length; i++)
        {
            float[] line = _allPasses[i];
            double b = line[_allPassPos[i]];
            line[_allPassPos[i]] = (float)(sum + b * 0.5);
            _allPassPos[i] = (_allPassPos[i] + 1) % line.Length;
            sum = b - sum;
        }
        return sum;
    }
}

/// <summary>
/// Look-ahead peak limiter: the gain falls before a peak arrives and recovers slowly after it,
/// so loud hits are held under the ceiling without clipping.
/// </summary>
sealed class Limiter : IProcessor
{
    readonly float[] _delay;
    readonly double _ceiling, _attack, _release;
    // Sliding maximum of |x| over the look-ahead: indices whose values fall from front to back.
    readonly long[] _queue;
    readonly double[] _queueValue;
    int _head, _count;
    long _index;
    double _gain = 1;

    public Limiter(int sampleRate, double ceiling, double lookAheadSeconds = 0.004, double releaseSeconds = 0.12)
    {
        _delay = new float[Math.Max(1, (int)(lookAheadSeconds * sampleRate))];
        _queue = new long[_delay.Length + 1];
        _queueValue = new double[_delay.Length + 1];
        _ceiling = ceiling;
        _attack = 1 - Fmath.Exp(-5.0 / _delay.Length);
        _release = 1 - Fmath.Exp(-1 / (releaseSeconds * sampleRate));
    }

    public int Latency => _delay.Length;

    public double Process(double x)
    {
        int slot = (int)(_index % _delay.Length);
        double delayed = _delay[slot];
        _delay[slot] = (float)x;
        double level = Math.Abs((float)x);
        while (_count > 0 && _queueValue[(_head + _count - 1) % _queue.Length] <= level) _count--;
        _queue[(_head + _count) % _queue.Length] = _index;
        _queueValue[(_head + _count) % _queue.Length] = level;
        _count++;
        while (_queue[_head] <= _index - _delay.Length) { _head = (_head + 1) % _queue.Length; _count--; }
        _index++;
        double peak = _queueValue[_head];
        double target = peak > _ceiling ? _ceiling / peak : 1;
        _gain += (target - _gain) * (target < _gain ? _attack : _release);
        return delayed * _gain;
    }
}

/// <summary>Removes any constant offset (a gentle high-pass around 20 Hz).</summary>
sealed class DcBlocker : IProcessor
{
    readonly OnePole _low;
    public DcBlocker(int sampleRate) => _low = new OnePole(sampleRate, 20);
    public double Process(double x) => _low.High(x);
}
