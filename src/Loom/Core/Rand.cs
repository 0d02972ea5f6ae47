using System.Numerics;

namespace Loom;

/// <summary>
/// The gameplay random source, seedable so tests, bots and network play repeat themselves: everything that
/// decides the game draws from it, and nothing else does (looks draw from <see cref="PresentationRand"/>).
/// <see cref="Shared"/> is a separate clock-seeded source for shuffles and random picks.
/// </summary>
public static class Rand
{
    static System.Random _main = new(12345);

    /// <summary>A clock-seeded generator, independent of the main source.</summary>
    public static readonly System.Random Shared = new();

    /// <summary>The seed last given and how many values were drawn since: together they stand for the source's state.</summary>
    public static int seed { get; private set; } = 12345;
    /// <summary>How many values were drawn since the last <see cref="Seed"/>; two runs agree while seed and draws agree.</summary>
    public static long draws { get; private set; }

    /// <summary>Restarts the source from seed, so the same calls give the same values again; draws goes back to 0.</summary>
    public static void Seed(int seed)
    {
        _main = new System.Random(seed);
        Rand.seed = seed;
        draws = 0;
    }

    /// <summary>A value in [0, 1).</summary>
    public static float Value { get { draws++; return (float)_main.NextDouble(); } }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        draws++;
        double t = _main.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24);
        return (float)(min + (max - min) * t);
    }

    /// <summary>An int in [min, max); max itself is excluded. Returns min when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        draws++;
        return _main.Next(min, max);
    }

    /// <summary>A point spread evenly inside the ball of radius 1 (edge included); takes three or more draws.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A direction of length 1, spread evenly over all directions.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}

/// <summary>
/// The random source of looks alone (tints, flickers, which of several effect sprites, shakes, particle seeds):
/// what it gives never changes the game, so it may be drawn at any rate and differ between machines.
/// </summary>
public static class PresentationRand
{
    static System.Random _source = new(271828);

    /// <summary>Restarts the stream from a seed, so that two runs that draw alike show alike (tests compare such runs).</summary>
    public static void Seed(int seed) => _source = new System.Random(seed);

    /// <summary>A value in [0, 1).</summary>
    public static float Value => (float)_source.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)_source.NextDouble();

    /// <summary>An int in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _source.Next(min, max);

    /// <summary>A point spread evenly inside the ball of radius 1, as a shake's offset.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
