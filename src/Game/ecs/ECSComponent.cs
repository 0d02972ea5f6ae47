using Loom;

/// <summary>
/// Base of every gameplay data component. The component's kind is its ancestor class directly below this one;
/// an entity holds at most one component of each kind.
/// </summary>
public abstract class ECSComponent : Behaviour
{
    /// <summary>The id of the entity whose table holds this component; written by the registry.</summary>
    [Transient] public string ownerEntityId = "";

    /// <summary>Set while a status component waits on its object, out of the table, for its kind's next plug there.</summary>
    [Transient] internal bool unplugged;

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

/// <summary>
/// A status kind plugged and unplugged over and over in play (a stun, invulnerability, a guard). Unplugged, it stays
/// on its object out of the entity's table, and the next plug of its kind there takes it back after
/// <see cref="ResetStatus"/>, so that the status comes and goes without making or destroying anything.
/// </summary>
public interface IReusedStatus
{
    /// <summary>Puts every field back as a newly added component has it.</summary>
    void ResetStatus();
}

/// <summary>The lookup name of a component class (its own name, with no walk up the ancestry).</summary>
internal static class KindName<T> where T : ECSComponent
{
    public static readonly string Name = typeof(T).Name;
}
