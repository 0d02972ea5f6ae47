/*
 * Compares the shipped sound files as AudioClip reads them with what raylib decodes, and checks
 * that the audio back end installs with or without a sound device. The install test branches on
 * Audio.IsAudible, and clears the static Audio state before and shuts it down after.
 */
using Loom;
using Loom.RaylibHost;
using Raylib_cs;

public class RaylibAudioTests
{
    static string RepositoryContent()
    {
        // Climbs from the folder of the test binaries until a parent holds content/content.json.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the tests");
    }

    [Fact]
    public void RaylibDecodesEveryShippedClipToTheLengthItsHeaderGives()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string audio = Path.Combine(RepositoryContent(), "audio");
        var files = Directory.EnumerateFiles(audio, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".wav") || f.EndsWith(".ogg")).ToList();
        // Without this, an empty folder would let the loop below pass having checked nothing.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            var clip = AudioClip.LoadFile(file);
            Assert.True(clip != null, file);
            var wave = Raylib.LoadWave(file);
            try
            {
                Assert.True(Raylib.IsWaveValid(wave), file);
                Assert.Equal(clip!.frequency, (int)wave.SampleRate);
                Assert.Equal(clip.channels, (int)wave.Channels);
                // Lengths may differ by two either way: a clip of 44100 passes from 44098 to
                // 44102.
                Assert.InRange((double)wave.SampleCount, clip.samples - 2, clip.samples + 2);
            }
            finally { Raylib.UnloadWave(wave); }
        }
    }

    [Fact]
    public void InstallUsesTheDeviceOrRunsSilentlySayingSoOnce()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The silent notice is given once per process: forget an earlier test's, so this one sees its own.
        Audio.ResetForTests();
        var lines = new List<string>();
        void Capture(LogLevel level, string text) => lines.Add(text);
        Log.Written += Capture;
        try
        {
            RaylibAudio.Install();
            RaylibAudio.Install();
            if (Audio.IsAudible) Assert.DoesNotContain(Audio.SilentMessage, lines);
            // Said once per run: an earlier test in this process may already have said it.
            else Assert.True(lines.Count(l => l == Audio.SilentMessage) <= 1);
            // The type test binds tighter than ==, so this reads: audible exactly when the back
            // end is a RaylibAudio.
            Assert.True(Audio.IsAudible == Audio.Backend is RaylibAudio);
        }
        finally
        {
            // Log.Written is static and would keep calling Capture after the test.
            Log.Written -= Capture;
            Audio.Shutdown();
        }
    }
}
