using System.Numerics;

namespace Loom;

/// <summary>
/// The engine's main random source, seedable so tests and bots repeat themselves.
/// <see cref="Shared"/> is a separate clock-seeded source for shuffles and random picks.
/// </summary>
public static class Rand
{
    static System.Random _main = new(12345);

    /// <summary>A clock-seeded generator, independent of the main source.</summary>
    public static readonly System.Random Shared = new();

    public static void Seed(int seed) => _main = new System.Random(seed);

    /// <summary>A value in [0, 1).</summary>
    public static float Value => (float)_main.NextDouble();

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        double t = _main.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24);
        return (float)(min + (max - min) * t);
    }

    /// <summary>An int in [min, max); max itself is excluded. Returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _main.Next(min, max);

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
