using Loom;

/// <summary>Random choices and list helpers.</summary>
public static class CollectionsExtensionMethods
{
    public static readonly Random rng = new();

    /// <summary>A weighted index: i with chance weight i / sum; −1 for no weights, 0 when the draw is 0.</summary>
    public static int RouletteWheel(float[] slots) => RouletteWheel(slots, Rand.Range(0f, Sum(slots)));

    /// <summary>The same choice for a given draw <paramref name="r"/> in [0, sum].</summary>
    public static int RouletteWheel(float[] slots, float r)
    {
        int n = slots.Length;
        if (n == 0) return -1;
        if (r <= 0f) return 0;
        float total = 0f;
        for (int i = 0; i < n - 1; i++)
        {
            total += slots[i];
            if (total >= r) return i;
        }
        return n - 1;
    }

    public static int RouletteWheel<T>(IList<T> slotsList, Func<T, float> p)
    {
        if (slotsList.Count == 0) return -1;
        if (slotsList.Count == 1) return 0;
        var slots = new float[slotsList.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = p(slotsList[i]);
        return RouletteWheel(slots);
    }

    static float Sum(float[] slots)
    {
        float sum = 0f;
        foreach (var w in slots) sum += w;
        return sum;
    }

    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static T? GetRandom<T>(this T[] array)
    {
        if (array.Length == 0) { Log.Error("Empty array!"); return default; }
        return array[rng.Next(array.Length)];
    }

    public static int GetChildIndex(this Transform transform, Transform child)
    {
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i) == child) return i;
        return -1;
    }
}
