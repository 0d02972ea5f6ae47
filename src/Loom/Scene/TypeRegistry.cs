using System.Reflection;

namespace Loom;

/// <summary>Marks a non-public field as authored data: it is read from content and copied by clones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Marks a public field that is run-time state only: never read from content nor copied by clones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute { }

/// <summary>
/// Finds types by name in the assemblies content may use, and the authored fields of a type. The program names
/// those assemblies at boot (<see cref="UseAssemblies"/>): the platform's own types are always searched, and
/// nothing is found by looking at files beside the executable (a single-file build has none). A process that
/// never names any (a test of the platform alone) searches the assemblies it has loaded.
/// </summary>
public static class TypeRegistry
{
    static readonly Dictionary<string, Type?> _byName = new();
    static readonly Dictionary<Type, FieldInfo[]> _fields = new();
    static Assembly[]? _assemblies;

    /// <summary>The assemblies searched besides the platform's own, replacing any named before.</summary>
    public static void UseAssemblies(params Assembly[] assemblies)
    {
        lock (_byName)
        {
            var list = new List<Assembly> { typeof(TypeRegistry).Assembly };
            foreach (var a in assemblies) if (!list.Contains(a)) list.Add(a);
            _assemblies = list.ToArray();
            _byName.Clear();
        }
    }

    /// <summary>A concrete type assignable to <typeparamref name="TBase"/> by short or full name; none if unknown.</summary>
    public static Type? Find<TBase>(string name) => Find(typeof(TBase), name);

    /// <summary>
    /// A concrete type assignable to baseType by short or full name, searched in the registered assemblies and cached;
    /// null when unknown.
    /// </summary>
    public static Type? Find(Type baseType, string name)
    {
        string key = baseType.FullName + "|" + name;
        lock (_byName)
        {
            if (_byName.TryGetValue(key, out var cached)) return cached;
            Type? found = null;
            foreach (var asm in _assemblies ?? AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !baseType.IsAssignableFrom(t)) continue;
                    if (t.Name == name || t.FullName == name) { found = t; break; }
                }
                if (found != null) break;
            }
            _byName[key] = found;
            return found;
        }
    }

    /// <summary>The concrete component type of that short or full name; null when unknown.</summary>
    public static Type? FindComponentType(string name) => Find<Component>(name);

    /// <summary>
    /// The authored fields of a type, base classes first: public instance fields and fields marked
    /// <see cref="AuthoredAttribute"/>, minus those marked <see cref="TransientAttribute"/>, read-only fields and delegates.
    /// </summary>
    public static FieldInfo[] AuthoredFields(Type type)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(TransientAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) list.Add(f);
                }
            return _fields[type] = list.ToArray();
        }
    }
}
