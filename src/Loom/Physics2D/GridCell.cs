using System.Numerics;

namespace Loom;

/// <summary>
/// One cell of the collider grid: every collider touching it in the order they entered it, and the same colliders
/// split by layer, so a query whose mask wants few of the layers here looks only at those. Every list is kept in
/// entry order (<see cref="Collider2D.GridSeq"/> ascending), so a query visits the colliders it wants in the same
/// order whichever lists it reads.
/// </summary>
internal sealed class GridCell
{
    /// <summary>Every collider of the cell, in entry order.</summary>
    public readonly List<Collider2D> all = new(4);
    /// <summary>Bit n is set while the list of layer n holds a collider.</summary>
    public int layers;
    readonly List<Collider2D>?[] _byLayer = new List<Collider2D>?[32];

    public void Add(Collider2D c)
    {
        all.Add(c);
        Layer(c.GridLayer).Add(c);
        layers |= 1 << c.GridLayer;
    }

    public void Remove(Collider2D c)
    {
        all.Remove(c);
        RemoveFromLayer(c, c.GridLayer);
    }

    /// <summary>Moves a collider of the cell from one layer's list to another's, keeping entry order.</summary>
    public void MoveLayer(Collider2D c, int from, int to)
    {
        RemoveFromLayer(c, from);
        var list = Layer(to);
        int i = list.Count;
        while (i > 0 && list[i - 1].GridSeq > c.GridSeq) i--;
        list.Insert(i, c);
        layers |= 1 << to;
    }

    /// <summary>
    /// The colliders of the cell on the layers of <paramref name="mask"/>, in entry order; null when there are none.
    /// When the mask wants some of several layers here, they are merged into <paramref name="scratch"/>.
    /// </summary>
    public List<Collider2D>? Wanted(int mask, List<Collider2D> scratch)
    {
        int want = layers & mask;
        if (want == 0) return null;
        if (want == layers) return all;
        if ((want & (want - 1)) == 0) return _byLayer[BitOperations.TrailingZeroCount(want)];
        scratch.Clear();
        Span<int> next = stackalloc int[32];
        while (true)
        {
            int pick = -1;
            long pickSeq = long.MaxValue;
            for (int bits = want; bits != 0; bits &= bits - 1)
            {
                int l = BitOperations.TrailingZeroCount(bits);
                var list = _byLayer[l]!;
                if (next[l] < list.Count && list[next[l]].GridSeq < pickSeq) { pick = l; pickSeq = list[next[l]].GridSeq; }
            }
            if (pick < 0) return scratch;
            scratch.Add(_byLayer[pick]![next[pick]++]);
        }
    }

    List<Collider2D> Layer(int layer) => _byLayer[layer] ??= new List<Collider2D>(4);

    /// <summary>
    /// Makes the lists of the layers in <paramref name="mask"/> ahead of use (they stay empty), each and the cell's
    /// own list with room for <paramref name="room"/> colliders, so that a crowd gathering in the cell grows nothing.
    /// </summary>
    public void Prepare(int mask, int room)
    {
        all.EnsureCapacity(room);
        for (int bits = mask; bits != 0; bits &= bits - 1)
        {
            int layer = BitOperations.TrailingZeroCount(bits);
            (_byLayer[layer] ??= new List<Collider2D>(room)).EnsureCapacity(room);
        }
    }

    void RemoveFromLayer(Collider2D c, int layer)
    {
        var list = _byLayer[layer];
        if (list == null || !list.Remove(c)) return;
        if (list.Count == 0) layers &= ~(1 << layer);
    }
}
