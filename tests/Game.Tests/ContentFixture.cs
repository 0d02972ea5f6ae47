using Loom;

/// <summary>
/// The game's own content for tests: a fresh runtime, input and asset cache, the real physics world and the project
/// settings loaded, with every log line kept in <see cref="_log"/> until the test ends.
/// </summary>
public abstract class ContentFixture : IDisposable
{
    protected readonly List<(LogLevel level, string text)> _log = new();

    protected ContentFixture()
    {
        Runtime.Reset();
        InputSystem.Reset();
        Assets.ClearCache();
        GamePhysics.provider = WorldPhysics2D.instance;
        Log.Written += OnLog;
        Assert.True(ProjectSettings.Load());
    }

    public virtual void Dispose()
    {
        Log.Written -= OnLog;
        InputSystem.Reset();
        Runtime.Reset();
        Assets.ClearCache();
        GC.SuppressFinalize(this);
    }

    void OnLog(LogLevel level, string text) => _log.Add((level, text));
}
