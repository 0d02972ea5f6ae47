using Loom;

/// <summary>
/// Base of every gameplay data component. The component's kind is its ancestor class directly below this one;
/// an entity holds at most one component of each kind.
/// </summary>
public abstract class ECSComponent : Behaviour
{
    /// <summary>The id of the entity whose table holds this component; written by the registry.</summary>
    [Transient] public string ownerEntityId = "";

    static readonly Dictionary<Type, string> KindNames = new();

    /// <summary>The kind name of a component class: the name of its ancestor directly below ECSComponent.</summary>
    public static string KindOf(Type type)
    {
        if (KindNames.TryGetValue(type, out var name)) return name;
        var t = type;
        while (t.BaseType != null && t.BaseType != typeof(ECSComponent)) t = t.BaseType;
        if (t.BaseType == null) throw new ArgumentException($"{type.Name} is not an ECSComponent");
        return KindNames[type] = t.Name;
    }
}

/// <summary>The lookup name of a component class (its own name, with no walk up the ancestry).</summary>
internal static class KindName<T> where T : ECSComponent
{
    public static readonly string Name = typeof(T).Name;
}
