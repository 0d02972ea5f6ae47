namespace Pelagrim;

/// <summary>
/// Loads the assemblies whose components the scenes name, before the first scene is read: the type registry only
/// searches assemblies that are loaded, and .NET loads a referenced assembly only when one of its types is used.
/// </summary>
public static class GameAssemblies
{
    public static void Load()
    {
        _ = typeof(Vistrel.TavirCamera).Assembly.GetTypes();
        _ = typeof(Singleton<>).Assembly.GetTypes();
    }
}
