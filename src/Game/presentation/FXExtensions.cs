using System.Numerics;
using Loom;

/// <summary>Raising optional effects (an effect that is not set raises nothing) and taking effect objects from pools.</summary>
public static class FXExtensions
{
    public static int RaiseFX(this FXSO? fx, Vector3 position) => fx.RaiseFX(position, Quaternion.Identity);

    public static int RaiseFX(this FXSO? fx, Vector3 position, Vector3 scale)
        => fx != null ? fx.Raise(position, Quaternion.Identity, scale, null) : 0;

    public static int RaiseFX(this FXSO? fx, Vector3 position, Quaternion rotation, GameObject? parent = null, float scale = 1f)
        => fx != null ? fx.Raise(position, rotation, parent, scale) : 0;

    /// <summary>An object of the template's pool, moved under the parent and activated.</summary>
    public static GameObject? InstanceFromPool(this GameObject template, int poolSize, Transform? parent)
    {
        var obj = FXPool.instance.getFXObject(template, poolSize);
        if (obj == null) return null;
        obj.transform.SetParent(parent, true);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>The same for a random template below <paramref name="maxIndex"/>; none when there is no template.</summary>
    public static GameObject? InstanceFromPool(this GameObject[] templates, int maxIndex, int poolSize, Transform? parent)
    {
        if (templates.Length == 0) return null;
        int upper = MathUtil.Clamp(maxIndex, 0, templates.Length);
        int index = upper > 0 ? PresentationRand.Range(0, upper) : 0;
        return templates[index].InstanceFromPool(poolSize, parent);
    }
}
