namespace Loom;

/// <summary>A constant or a random value between two ends; authored as a number, [min, max] or {"min", "max"}.</summary>
public readonly record struct FloatRange(float min, float max)
{
    /// <summary>A range whose two ends are the same value, so it always yields that value.</summary>
    public FloatRange(float constant) : this(constant, constant) { }
    /// <summary>The larger end.</summary>
    public float largest => MathF.Max(min, max);
    /// <summary>The value at fraction t from min (0) to max (1), not clamped; a uniform random t picks a random value of the range.</summary>
    public float Lerp(float t) => min + (max - min) * t;
    /// <summary>Lets a plain number stand where a range is expected.</summary>
    public static implicit operator FloatRange(float constant) => new(constant);
}
