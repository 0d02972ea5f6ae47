namespace Loom;

/// <summary>A set of layers as a 32-bit mask.</summary>
public readonly record struct LayerMask(int value)
{
    /// <summary>The raw bits, bit n set when layer n is in the set.</summary>
    public static implicit operator int(LayerMask m) => m.value;
    /// <summary>Takes raw bits as a mask, so masks can be built with shifts such as 1 &lt;&lt; 8.</summary>
    public static implicit operator LayerMask(int v) => new(v);
    /// <summary>Whether the layer numbered 0..31 is in the set.</summary>
    public bool Contains(int layer) => (value & (1 << layer)) != 0;
    /// <summary>All 32 layers.</summary>
    public static LayerMask Everything => new(~0);
}

/// <summary>
/// Names of the 32 layers and of the sorting layers, read from content.json ("layers", "sortingLayers").
/// </summary>
public static class Layers
{
    static readonly string?[] Names = new string?[32];
    static readonly List<string> Sorting = new() { "Default" };

    static Layers() { Reset(); }

    /// <summary>Forgets every layer and sorting layer name but "Default" (layer 0, sole sorting layer), as before content.json is read.</summary>
    public static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Sorting.Clear();
        Sorting.Add("Default");
    }

    /// <summary>Names layer 0..31 (read from content.json); a later name for the same number replaces the earlier one.</summary>
    public static void SetLayerName(int layer, string name) => Names[layer] = name;

    /// <summary>The layer of a name, or -1 when there is none.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none or the number is outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; names with no layer are left out, so no known name gives an empty mask.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return new LayerMask(mask);
    }

    /// <summary>Replaces the sorting layers, back to front, in the order given; "Default" is put first when the list lacks it.</summary>
    public static void SetSortingLayers(IEnumerable<string> names)
    {
        Sorting.Clear();
        Sorting.AddRange(names);
        if (!Sorting.Contains("Default")) Sorting.Insert(0, "Default");
    }

    /// <summary>The draw rank of a sorting layer (later layers draw on top); unknown names rank as "Default".</summary>
    public static int SortingLayerRank(string name)
    {
        int i = Sorting.IndexOf(name);
        return i >= 0 ? i : Sorting.IndexOf("Default");
    }
}
