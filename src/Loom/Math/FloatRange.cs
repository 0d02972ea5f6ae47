namespace Loom;

/// <summary>A constant or a random value between two ends; authored as a number, [min, max] or {"min", "max"}.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public FloatRange(float constant) : this(constant, constant) { }
    /// <summary>The larger end.</summary>
    public float largest => MathF.Max(min, max);
    public float Lerp(float t) => min + (max - min) * t;
    public static implicit operator FloatRange(float constant) => new(constant);
}
