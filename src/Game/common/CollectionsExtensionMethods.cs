using System.Numerics;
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

    /// <summary>How many points <see cref="GetEmptySpacePoint"/> draws before it gives up.</summary>
    public const int EmptySpaceTries = 100;

    /// <summary>
    /// A random point on the sphere of <paramref name="searchRadius"/> around <paramref name="pivot"/> with no 3D
    /// collider within <paramref name="freeSpaceRadius"/>. After 99 failed tries (the 100th point is drawn and tested
    /// but not used) the zero vector.
    /// </summary>
    public static Vector3 GetEmptySpacePoint(Vector3 pivot, float searchRadius, float freeSpaceRadius = 5f)
    {
        for (int tries = 1; ; tries++)
        {
            var point = pivot + Rand.OnUnitSphere * searchRadius;
            bool free = !Physics3D.CheckSphere(point, freeSpaceRadius);
            if (tries >= EmptySpaceTries) return Vector3.Zero;
            if (free) return point;
        }
    }

    public static Vector3 GetRandomPointOnMeshSurface(Transform target, out Vector3 normal)
        => GetRandomPointOnMeshSurface(target, Vector3.Zero, out normal);

    /// <summary>
    /// A random point of the target's surface: a ray from a random point around the target (in its own plane, as
    /// far out as its render bounds are large, moved by <paramref name="offset"/>) towards its centre (moved
    /// likewise), at the first hit of one of the target's colliders. With no such hit, the zero vector and normal.
    /// </summary>
    public static Vector3 GetRandomPointOnMeshSurface(Transform target, Vector3 offset, out Vector3 normal)
    {
        normal = Vector3.Zero;
        float size = target.gameObject.GetComponent<Renderer>()?.bounds.size.Length() ?? 0f;
        var u = Rand.OnUnitSphere;
        var centre = target.position + offset;
        var origin = target.position + target.right * u.X * size + target.up * u.Y * size + offset;
        var towards = centre - origin;
        Physics3D.RaycastAll(origin, towards, _surfaceHits, towards.Length());
        foreach (var hit in _surfaceHits)
        {
            if (hit.collider == null || !hit.collider.transform.IsChildOf(target)) continue;
            normal = hit.normal;
            _surfaceHits.Clear();
            return hit.point;
        }
        _surfaceHits.Clear();
        return Vector3.Zero;
    }

    static readonly List<RaycastHit> _surfaceHits = new();
}
