using System.Collections;
using System.Reflection;

namespace Loom;

/// <summary>
/// Copies a scene object and its subtree. Authored fields are copied; references to objects and components inside
/// the subtree point at their copies, references outside it (assets, other scene objects) are kept; lists, arrays and
/// plain records are copied deeply. The copy belongs to no scene and has run no callbacks.
/// </summary>
internal static class Cloner
{
    public static GameObject CloneDetached(GameObject original)
        => CloneDetached(original, new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));

    /// <summary>Copies the subtree, filling <paramref name="map"/> with each original object and component and its copy.</summary>
    public static GameObject CloneDetached(GameObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var clone = CopyStructure(original, null, map);
        foreach (var (from, to) in map)
            if (from is Component c && to is Component d && c is not Transform) CopyFields(c, d, map);
        foreach (var (from, to) in map)
            if (from is Component c && to is Component d && c is not Transform) d.CallCloned(c);
        return clone;
    }

    static GameObject CopyStructure(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, null) { tag = src.tag, layer = src.layer, hideInHierarchy = src.hideInHierarchy };
        dst.SetActiveRaw(src.activeSelf);
        map[src] = dst;
        map[src.transform] = dst.transform;
        var t = dst.transform;
        t.localPosition = src.transform.localPosition;
        t.localRotation = src.transform.localRotation;
        t.localScale = src.transform.localScale;
        if (parent != null) t.SetParentRaw(parent);
        foreach (var c in src.AllComponents)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachRaw(copy);
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledRaw(b.enabled);
            map[c] = copy;
        }
        foreach (var child in src.transform.Children)
            CopyStructure(child.gameObject, t, map);
        return dst;
    }

    static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject>? map)
    {
        foreach (var f in TypeRegistry.AuthoredFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
    }

    internal static object? CopyValue(object? value, Type type, Dictionary<EngineObject, EngineObject>? map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map != null && map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array array:
                {
                    var elem = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elem, array.Length);
                    for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elem, map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType:
                {
                    var listType = value.GetType();
                    var elem = listType.GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(listType)!;
                    foreach (var item in list) copy.Add(CopyValue(item, elem, map));
                    return copy;
                }
        }
        var vt = value.GetType();
        if (vt.IsValueType || vt.IsEnum || typeof(Delegate).IsAssignableFrom(vt)) return value;
        if (vt.GetConstructor(Type.EmptyTypes) == null) return value;
        // A plain record of authored data: copied field by field.
        var record = Activator.CreateInstance(vt)!;
        CopyFields(value, record, map);
        return record;
    }
}
