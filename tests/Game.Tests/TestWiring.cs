using System.Runtime.CompilerServices;
using Loom;

/// <summary>
/// The tests read content as the game does: the game's and the display subsystem's types, plus this assembly's
/// test components, named before any test runs.
/// </summary>
static class TestWiring
{
    [ModuleInitializer]
    internal static void Install()
    {
        GameWiring.Install();
        TypeRegistry.UseAssemblies([.. GameWiring.ContentAssemblies, typeof(TestWiring).Assembly]);
    }
}
