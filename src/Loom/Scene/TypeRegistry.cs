using System.Reflection;

namespace Loom;

/// <summary>Marks a non-public field as authored data: it is read from content and copied by clones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Marks a public field that is run-time state only: never read from content nor copied by clones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute { }

/// <summary>Finds types by name across the loaded assemblies, and the authored fields of a type.</summary>
public static class TypeRegistry
{
    static readonly Dictionary<string, Type?> _byName = new();
    static readonly Dictionary<Type, FieldInfo[]> _fields = new();

    /// <summary>A concrete type assignable to <typeparamref name="TBase"/> by short or full name; none if unknown.</summary>
    public static Type? Find<TBase>(string name) => Find(typeof(TBase), name);

    public static Type? Find(Type baseType, string name)
    {
        string key = baseType.FullName + "|" + name;
        lock (_byName)
        {
            if (_byName.TryGetValue(key, out var cached)) return cached;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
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
            if (found == null && LoadAppAssemblies()) { _byName.Remove(key); return Find(baseType, name); }
            _byName[key] = found;
            return found;
        }
    }

    static bool _appAssembliesLoaded;

    /// <summary>
    /// Loads the application's own assemblies that nothing has touched yet, once: a type named only in content
    /// (a display component, say) lives in an assembly the code may never have needed to load.
    /// </summary>
    static bool LoadAppAssemblies()
    {
        if (_appAssembliesLoaded) return false;
        _appAssembliesLoaded = true;
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        bool any = false;
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
        {
            try
            {
                var name = AssemblyName.GetAssemblyName(file);
                if (loaded.Contains(name.Name ?? "")) continue;
                Assembly.Load(name);
                any = true;
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException) { }
        }
        return any;
    }

    public static Type? FindComponentType(string name) => Find(typeof(Component), name);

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
