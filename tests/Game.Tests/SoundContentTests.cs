/*
 * Checks the shipped audio in two ways: a text scan of the JSON content for clip references, which
 * opens no scene, and scene loads stepped with Runtime.Tick that inspect the live audio sources.
 * Scenes() feeds the per-scene theory from the scenes folder, so a scene file added there is
 * tested with no change here. The last test follows one music source up to full volume and then
 * down to silence across a scene change.
 */
using Loom;

/// <summary>
/// The game's sound as content: every scene that plays music hands it to its loader (so leaving the scene fades
/// the music with the picture), and every catalogued clip is played by something.
/// </summary>
public class SoundContentTests : ContentFixture
{
    [Fact]
    public void EveryCataloguedClipIsPlayedBySomeContent()
    {
        var text = new System.Text.StringBuilder();
        // The catalogue itself is skipped, since a path written there must not count as a use of
        // the clip.
        foreach (string f in Directory.EnumerateFiles(AppPaths.ContentPath, "*.json", SearchOption.AllDirectories))
            if (!f.EndsWith(AudioLibrary.CatalogueFile.Replace('/', Path.DirectorySeparatorChar))) text.Append(File.ReadAllText(f));
        // Captures the name after the folder: "audio/sfx/door_2.wav" gives "door_2". Lower case,
        // digits and underscores match, so a hyphen would cut a name short.
        var referenced = System.Text.RegularExpressions.Regex.Matches(text.ToString(), @"audio/(?:sfx|voices|jingles|music)/([a-z0-9_]+)")
            .Select(m => m.Groups[1].Value).ToHashSet();
        var unplayed = AudioLibrary.Entries.Keys.Where(n => !referenced.Contains(n)).Order().ToList();
        Assert.True(unplayed.Count == 0, "clips nothing plays: " + string.Join(", ", unplayed));
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.EnumerateFiles(Path.Combine(AppPaths.ContentPath, "scenes"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheScenesMusicIsTheOneItsLoaderFades(string scene)
    {
        SceneManager.LoadImmediately(scene);
        Runtime.Tick(1f / 60f);
        // && binds before ||, so this finds looping sources on the Music group and also sources
        // with a "music_" clip, looping or not. The group is therefore asserted again below.
        var music = GameObject.FindObjectsOfType<AudioSource>()
            .Where(s => s.loop && s.outputAudioMixerGroup?.groupName == "Music" || s.clip?.Name.StartsWith("music_") == true)
            .ToList();
        if (scene == "Test")
        {
            Assert.Empty(music); // the renderer's test scene is silent
            return;
        }
        var source = Assert.Single(music);
        Assert.Equal("Music", source.outputAudioMixerGroup?.groupName);
        var loaders = GameObject.FindObjectsOfType<SceneLoader>().ToList();
        Assert.Same(source, Assert.Single(loaders).music);
    }

    [Fact]
    public void ASceneBringsItsMusicUpWithThePictureAndTakesItDownWhenItIsLeft()
    {
        SceneManager.LoadImmediately("Map");
        Runtime.Tick(1f / 60f);
        var music = SceneLoader.instance.music!;
        Assert.True(music.isPlaying);
        Assert.True(music.volume < 0.05f, $"starts silent, not at {music.volume}");
        // Twenty ticks of 0.05 make one second, by which time the volume must be exactly 1.
        for (int i = 0; i < 20; i++) Runtime.Tick(0.05f);
        Assert.Equal(1f, music.volume);
        SceneLoader.instance.Load("MainMenu", 0.5f, 0f);
        var volumes = new List<float>();
        for (int i = 0; i < 20 && SceneManager.GetActiveScene()!.name == "Map"; i++)
        {
            Runtime.Tick(0.05f);
            // The source can be destroyed with its scene, so the volume is read only while it is
            // alive; the last sample kept must be exactly 0.
            if (music.Alive() != null) volumes.Add(music.volume);
        }
        Assert.Equal("MainMenu", SceneManager.GetActiveScene()!.name);
        Assert.True(volumes.Count >= 5);
        Assert.Equal(volumes.OrderByDescending(v => v), volumes); // falls steadily
        Assert.Equal(0f, volumes[^1]);
    }
}
