/*
 * Checks how Assets keeps track of what the current scenes use. Two small asset types get their
 * own loaders, and a pair of residency callbacks counts uses and releases. A scene change is
 * played as BeginSceneUse, then the new scene's loads, then ReleaseLeftBehind, which returns how
 * many assets it released. The last test writes real files and follows the names in them with
 * ContentImages.
 */
using Loom;

/// <summary>
/// Which assets the shown scenes use, and what is released when a scene replaces them; the content paths of the
/// images a piece of content names.
/// </summary>
public sealed class AssetUseTests : IDisposable
{
    /// <summary>A media asset that records what is done to it.</summary>
    sealed class Picture(string path)
    {
        public readonly string Path = path;
        /// <summary>
        /// Used goes up each time the picture comes into use, Released only when a release really
        /// goes through.
        /// </summary>
        public int Used, Released;
        public bool StillShown;
    }

    /// <summary>An asset that loads pictures (as a sheet loads its texture, a template its sprites).</summary>
    sealed class Album(List<Picture> pictures)
    {
        public readonly List<Picture> Pictures = pictures;
    }

    readonly string _content = Directory.CreateTempSubdirectory("pelagrim-assetuse").FullName;

    public AssetUseTests()
    {
        Runtime.Reset();
        Assets.ClearCache();
        AppPaths.ContentPath = _content;
        Assets.RegisterLoader(path => new Picture(path));
        // "a+b" loads pictures "a" and "b" through Assets, so they are loaded as part of the
        // album.
        Assets.RegisterLoader(path => new Album(path.Split('+').Select(p => Assets.Load<Picture>(p)!).ToList()));
        // Returning false refuses the release: the picture stays in use and is not counted.
        Assets.RegisterDefaultResidency<Picture>(p => p.Used++, p => { if (p.StillShown) return false; p.Released++; return true; });
    }

    public void Dispose()
    {
        AppPaths.ContentPath = null!;
        Assets.ClearCache();
        Runtime.Reset();
        Directory.Delete(_content, true);
    }

    static Picture P(string path) => Assets.Load<Picture>(path)!;

    [Fact]
    public void WhatOnlyTheScenesBeforeUsedIsReleasedWithWhatTheirAssetsLoaded()
    {
        Assets.BeginSceneUse();
        var first = Assets.Load<Album>("a+b")!;
        var c = P("c");
        var (a, b) = (first.Pictures[0], first.Pictures[1]);
        Assert.Equal((1, 1, 1), (a.Used, b.Used, c.Used));

        // The next scene asks for the album again (found in the cache) and for another picture.
        Assets.BeginSceneUse();
        Assert.Same(first, Assets.Load<Album>("a+b"));
        var d = P("d");
        // Only c is left behind. The album was asked for again, which keeps a and b in use
        // although nobody named them in this scene.
        Assert.Equal(1, Assets.ReleaseLeftBehind());
        Assert.Equal((0, 0, 1, 0), (a.Released, b.Released, c.Released, d.Released));
        Assert.True(Assets.IsInUse(a) && Assets.IsInUse(d) && !Assets.IsInUse(c));
        Assert.Equal(2, a.Used);

        // Nothing left behind a second time; a released picture asked for again comes back into use.
        Assert.Equal(0, Assets.ReleaseLeftBehind());
        Assets.BeginSceneUse();
        // A released picture stays in the cache, so the same object returns and its use callback
        // runs again.
        Assert.Same(c, P("c"));
        Assert.Equal(2, c.Used);
        // These are a, b and d, since the third scene asked only for c.
        Assert.Equal(3, Assets.ReleaseLeftBehind());
        Assert.Equal((1, 1, 1, 1), (a.Released, b.Released, c.Released, d.Released));
    }

    [Fact]
    public void AnAssetStillShownStaysAndCountsAsUsedByTheNewScene()
    {
        Assets.BeginSceneUse();
        var kept = P("kept");
        kept.StillShown = true;
        Assets.BeginSceneUse();
        Assert.Equal(0, Assets.ReleaseLeftBehind());
        Assert.True(Assets.IsInUse(kept));
        kept.StillShown = false;
        // The refused release made the picture part of the second scene, so it takes one more
        // change to leave it behind.
        Assets.BeginSceneUse();
        Assert.Equal(1, Assets.ReleaseLeftBehind());
        Assert.Equal(1, kept.Released);
    }

    [Fact]
    public void AReferenceAskedForAgainAfterASceneChangeKeepsItsAssetInUse()
    {
        Assets.BeginSceneUse();
        var reference = new AssetRef<Album>("x+y");
        var album = reference.Value!;
        Assets.BeginSceneUse();
        // Reading Value again must count as a use, even though the reference has been resolved
        // before. Otherwise both pictures would be released in the next line.
        Assert.Same(album, reference.Value);
        Assert.Equal(0, Assets.ReleaseLeftBehind());
        Assert.True(Assets.IsInUse(album.Pictures[0]) && Assets.IsInUse(album.Pictures[1]));
        Assets.BeginSceneUse();
        // Two, not three: the album has no residency callbacks and is not counted.
        Assert.Equal(2, Assets.ReleaseLeftBehind());
    }

    void Write(string path, string text)
    {
        string full = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void ContentImagesFollowsNamedFilesOnceAndLeavesOutWhatItIsToldTo()
    {
        foreach (var png in new[] { "art/hero.png", "art/tiles.png", "art/far.png", "art/other.png", "art/ui/icon.png" }) Write(png, "");
        Write("scenes/Stage.json", """{ "objects": [ { "template": "templates/hero" }, { "sprite": "art/ui/icon.png@16" }, { "data": "data/record" } ] }""");
        Write("templates/hero.json", """{ "object": { "sprite": "art/sheets/hero.json#idle", "again": "templates/hero", "tag": "Player" } }""");
        Write("art/sheets/hero.json", """{ "meta": { "image": "../hero.png" } }""");
        Write("data/record.json", """{ "fields": { "stages": [ "data/one", "data/two" ] } }""");
        Write("data/one.json", """{ "fields": { "level": "art/tiles", "far": "art/far.png" } }""");
        Write("data/two.json", """{ "fields": { "level": "art/other" } }""");
        Write("data/broken.json", """{ "fields": [ """);

        var found = ContentImages.NamedBy(["scenes/Stage", "data/broken"], p => p != "data/two");
        // Sorted because the order is not under test; a path found twice would still show.
        Assert.Equal(new[] { "art/far.png", "art/hero.png", "art/tiles.png", "art/ui/icon.png" }, found.Order(StringComparer.Ordinal));
    }
}
