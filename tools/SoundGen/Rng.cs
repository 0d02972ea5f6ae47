namespace SoundGen;

/// <summary>A small seeded generator (xorshift64*): the same seed gives the same noise everywhere.</summary>
sealed class Rng
{
    ulong _state;

    public Rng(ulong seed) => _state = seed * 0x9E3779B97F4A7C15UL | 1;

    /// <summary>A generator seeded from a name and a number, so each clip has its own stream.</summary>
    public Rng(string name, int salt = 0) : this(Hash(name) ^ (ulong)salt * 0xBF58476D1CE4E5B9UL) { }

    static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;   // FNV-1a
        foreach (char c in text) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public ulong Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>A value in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A value in [-1, 1).</summary>
    public double Bipolar() => 2 * Unit() - 1;

    public double Range(double min, double max) => min + (max - min) * Unit();

    public int Int(int maxExclusive) => (int)(Unit() * maxExclusive);
}
