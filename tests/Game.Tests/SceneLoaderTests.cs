/*
 * Exercises scene changes against the engine's static runtime, driven by hand: nothing moves until
 * a test calls Runtime.Tick. Each constructor resets that shared runtime and puts in a scene named
 * "T", and Dispose resets it again, so neither scenes nor objects pass from one test to the next.
 * The first class follows the fading loader that replaces the active scene, the second the loader
 * that adds a scene beside it and removes it.
 */
using Loom;

public sealed class SceneLoaderTests : IDisposable
{
    public SceneLoaderTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); ProjectSettings.Load(); }
    public void Dispose() => Runtime.Reset();

    static void Frames(int n, float dt = 0.05f) { for (int i = 0; i < n; i++) Runtime.Tick(dt); }

    [Fact]
    public void ASceneWithoutALoaderGetsOneFromTheTemplateThatFadesIn()
    {
        var loader = SceneLoader.instance;
        Assert.Equal("SceneLoader", loader.gameObject.Name);
        Assert.Same(loader, SceneLoader.instance);
        Assert.Equal(1f, loader.fadeGroup!.alpha);
        Frames(30);
        Assert.Equal(0f, loader.fadeGroup.alpha);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.5f)]
    public void FadeOutRunsInRealTimeThenWaitsGameTimeThenReplacesTheScene(float timeScale, float waitTime)
    {
        var go = new GameObject("loader");
        go.AddComponent<CanvasGroup>();
        var music = go.AddComponent<AudioSource>();
        var loader = go.AddComponent<SceneLoader>();
        loader.music = music;
        Frames(20);
        bool called = false;
        Time.timeScale = timeScale;
        if (waitTime > 0) loader.Load("Next", 0.5f, waitTime);
        else loader.Load("Next", () => called = true);
        // 12 × 0.05 = 0.6 s covers the 0.5 s fade. With timeScale 0 it still finishes, which shows
        // the fade ignores game time.
        Frames(12);
        Assert.Equal(1f, loader.fadeGroup!.alpha);
        Assert.Equal(0f, music.volume);
        Assert.Equal(waitTime == 0, called);
        if (waitTime > 0)
        {
            // The wait counts game time, which stood still, so "T" is still active. Restoring
            // timeScale and running 0.6 s outlasts the 0.5 s wait.
            Assert.Equal("T", SceneManager.GetActiveScene()!.name);
            Time.timeScale = 1f;
            Frames(12);
        }
        Frames(1);
        Assert.Equal("Next", SceneLoader.lastRequestedScene);
        // "Next" has no content file: the game's first scene is loaded in its place.
        Assert.Equal(ProjectSettings.firstScene, SceneManager.GetActiveScene()!.name);
        Assert.False(loader.Alive() != null);
        Time.timeScale = 1f;
    }
}

public sealed class AsyncSceneLoaderTests : IDisposable
{
    public AsyncSceneLoaderTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); }
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void AScenesAddedBesideTheCurrentOneAndRemovedAgainWithCallbacks()
    {
        var log = new List<string>();
        AsyncSceneLoader.LoadScene("Side", () => log.Add("loaded"));
        for (int i = 0; i < 10; i++) Runtime.Tick(0.02f);
        Assert.Equal(new[] { "loaded" }, log);
        Assert.NotNull(SceneManager.GetSceneByName("Side"));
        // The active scene stays "T" because the new one is added rather than swapped in.
        Assert.Equal("T", SceneManager.GetActiveScene()!.name);
        AsyncSceneLoader.UnloadScene("Side", () => log.Add("unloaded"));
        for (int i = 0; i < 10; i++) Runtime.Tick(0.02f);
        Assert.Equal(new[] { "loaded", "unloaded" }, log);
        Assert.Null(SceneManager.GetSceneByName("Side"));
    }
}
