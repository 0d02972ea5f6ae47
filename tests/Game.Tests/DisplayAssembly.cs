using System.Runtime.CompilerServices;

/// <summary>
/// Scenes name the display subsystem's components (the camera rig) by class name; the registry of types only finds
/// classes of assemblies already loaded, and remembers what it did not find. Loading that assembly before any test
/// runs keeps every scene test independent of the order the tests run in.
/// </summary>
static class DisplayAssembly
{
    [ModuleInitializer]
    internal static void Load() => _ = typeof(Vistrel.TavirCamera).Assembly.GetTypes();
}
