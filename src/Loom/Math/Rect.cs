using System.Numerics;

namespace Loom;

/// <summary>An axis-aligned rectangle: position of its minimum corner and size; compared by value.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The smaller x edge, the same as x.</summary>
    public float xMin => x;
    /// <summary>The smaller y edge, the same as y.</summary>
    public float yMin => y;
    /// <summary>The larger x edge, x + width.</summary>
    public float xMax => x + width;
    /// <summary>The larger y edge, y + height.</summary>
    public float yMax => y + height;
    /// <summary>The middle point.</summary>
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    /// <summary>Width and height as a vector.</summary>
    public Vector2 size => new(width, height);
    /// <summary>Whether p lies inside; the minimum edges count as inside, the maximum edges do not.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}

/// <summary>An axis-aligned box given by centre and extents.</summary>
public struct Bounds
{
    /// <summary>The middle point of the box.</summary>
    public Vector3 center;
    /// <summary>Half the size along each axis, from the centre to a face.</summary>
    public Vector3 extents;

    /// <summary>A box around center with the full size given along each axis.</summary>
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size / 2f; }

    /// <summary>The full size along each axis, twice the extents; setting it keeps the centre.</summary>
    public Vector3 size { readonly get => extents * 2f; set => extents = value / 2f; }
    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector3 min => center - extents;
    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector3 max => center + extents;

    /// <summary>Grows (or, with a negative amount, shrinks) the box by amount in total along each axis.</summary>
    public void Expand(float amount) => extents += new Vector3(amount / 2f);

    /// <summary>Whether p lies inside or on a face of the box.</summary>
    public readonly bool Contains(Vector3 p)
        => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}
