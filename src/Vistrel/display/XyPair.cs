namespace Vistrel;

/// <summary>Two values x and y. A reference type: assigning a pair shares the object.</summary>
public sealed class XyPair<T>
{
    public T x;
    public T y;

    public XyPair(T x, T y)
    {
        this.x = x;
        this.y = y;
    }

    public override string ToString() => "(" + x + ", " + y + ")";
}
