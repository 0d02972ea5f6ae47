using Loom;

/// <summary>
/// What content may name beyond the platform: the game's and the display subsystem's types, and the loaders of the
/// display subsystem's media. Called once at boot by every program that reads the game's content (the executable,
/// the playtest tool, the tests), before the first file is read.
/// </summary>
public static class GameWiring
{
    public static readonly System.Reflection.Assembly[] ContentAssemblies =
    {
        typeof(GameWiring).Assembly,
        typeof(Vistrel.TavirDisplay).Assembly,
    };

    public static void Install()
    {
        TypeRegistry.UseAssemblies(ContentAssemblies);
        Assets.RegisterLoader<Vistrel.VideoFrameClip>(Vistrel.VideoFrameClip.Load);
    }
}
