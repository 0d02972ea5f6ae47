namespace Loom;

/// <summary>A set of layers as a 32-bit mask.</summary>
public readonly record struct LayerMask(int value)
{
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Contains(int layer) => (value & (1 << layer)) != 0;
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

    public static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Sorting.Clear();
        Sorting.Add("Default");
    }

    public static void SetLayerName(int layer, string name) => Names[layer] = name;

    /// <summary>The layer of a name, or -1 when there is none.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static LayerMask GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return new LayerMask(mask);
    }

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
