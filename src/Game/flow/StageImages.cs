using System.Collections;
using Loom;

/// <summary>
/// Has a stage's images decoded before the stage is played, while the menu, the manual, a dialog or the map shows:
/// a worker finds the images the stage scene and that stage's data name (the other stages' are left out), then the
/// textures made from them start decoding on workers, so the stage's first frame only uploads them. Every scene on
/// the way to the stage asks again, which keeps the textures in use across those scenes; the search runs once per
/// stage.
/// </summary>
public static class StageImages
{
    /// <summary>The scene every stage is played in.</summary>
    public const string StageScene = "Game";

    static readonly Dictionary<string, Task<List<string>>> _found = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts the decoding of stage <paramref name="stageIndex"/>'s images for a scene that leads to it; the search
    /// for them begins after the scene's first frame (a routine of <paramref name="owner"/>). Nothing for a stage
    /// the game record does not name.
    /// </summary>
    public static void PrepareAhead(Behaviour owner, GameStateSO? state, int stageIndex)
    {
        if (state == null || stageIndex < 0 || stageIndex >= state.stagesSO.Length || state.stagesSO[stageIndex] is not { } stage) return;
        string path = DataPath(stage.Path);
        string key = Key(stage.Path);
        if (_found.TryGetValue(key, out var search))
        {
            if (search.IsCompletedSuccessfully) Load(key, search.Result);
            else owner.StartRoutine(LoadWhenFound(key, search));
            return;
        }
        var others = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in state.stagesSO)
            if (s != null && DataPath(s.Path) != path) others.Add(DataPath(s.Path));
        owner.StartRoutine(SearchThenLoad(key, path, others));
    }

    /// <summary>True once the images of stage <paramref name="stageIndex"/> have been found and their decoding started.</summary>
    public static bool Prepared(GameStateSO? state, int stageIndex) =>
        state != null && stageIndex >= 0 && stageIndex < state.stagesSO.Length && state.stagesSO[stageIndex] is { } stage &&
        _prepared.Contains(Key(stage.Path));

    static readonly HashSet<string> _prepared = new(StringComparer.Ordinal);

    static string Key(string stagePath) => AppPaths.ContentPath + "|" + DataPath(stagePath);

    static string DataPath(string path)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        return path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;
    }

    static IEnumerator SearchThenLoad(string key, string stagePath, HashSet<string> otherStages)
    {
        // The scene shows its first frame before anything else is started.
        yield return null;
        if (!_found.TryGetValue(key, out var search))
            _found[key] = search = Task.Run(() => ContentImages.NamedBy(["scenes/" + StageScene, stagePath], p => !otherStages.Contains(p)));
        yield return LoadWhenFound(key, search);
    }

    static IEnumerator LoadWhenFound(string key, Task<List<string>> search)
    {
        while (!search.IsCompleted) yield return null;
        if (search.IsCompletedSuccessfully) Load(key, search.Result);
        else Log.Warning($"The images of the next stage could not be found ahead ({search.Exception?.GetBaseException().Message}); they load with the stage");
    }

    /// <summary>
    /// Makes (or finds) the textures, counted as used by the scene shown, and has their images decoded for the scene
    /// after it.
    /// </summary>
    static void Load(string key, List<string> images)
    {
        foreach (var image in images)
            if (Assets.Load<Texture2D>(image)?.file is { } file) GraphicsDevice.Current.PrepareImage(file, forNextScene: true);
        _prepared.Add(key);
    }
}
