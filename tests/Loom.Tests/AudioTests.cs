/*
 * Checks audio from source to voice: playback rules against a recording back-end, clip loading
 * against WAV and OGG bytes made in memory, and the shipped catalogue and a scene-authored source
 * against the repository's content folder. FakeAudioBackend takes the place of a sound device:
 * tests install it with Audio.Install, drive an AudioSource, advance time with Runtime.Tick and
 * then read the voices left in Open. The runtime, the installed back-end, the log event, the asset
 * cache and the content path are shared static state, so tests reset or restore what they change
 * in constructors, Dispose or finally blocks. A reset comes before Install, and a changed content
 * path is followed by clearing the caches.
 */
using System.Numerics;
using Loom;

/// <summary>A back-end that records what it was asked to do and which voices are open.</summary>
sealed class FakeAudioBackend : IAudioBackend
{
    /// <summary>
    /// Last id handed out; Play increments before use, so the first voice is 1.
    /// </summary>
    int _next;
    /// <summary>
    /// Voices by id. An entry leaves through Stop or Finished and stays through Pause, so the count
    /// covers paused voices too.
    /// </summary>
    public readonly Dictionary<int, (AudioClip Clip, VoiceSettings Settings, float Start, bool Paused)> Open = new();
    /// <summary>
    /// Holds play, stop, finished and shutdown in call order; pausing, resuming, applying settings
    /// and updating are not written here.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool IsAudible => true;

    public int Play(AudioClip clip, VoiceSettings settings, float startTime)
    {
        int id = ++_next;
        Open[id] = (clip, settings, startTime, false);
        Calls.Add($"play {clip.name}@{startTime:0.##}");
        return id;
    }

    /// <summary>
    /// Remove returns false for an id that is already closed, so stopping a voice twice adds one
    /// "stop" to Calls.
    /// </summary>
    public void Stop(int voice) { if (Open.Remove(voice)) Calls.Add("stop"); }
    /// <summary>True: voices whose clock has ended are let play out ("finished") instead of being stopped.</summary>
    public bool PlaysOut;
    /// <summary>
    /// Either way the voice leaves Open; the difference is in Calls. By default the end is routed
    /// through Stop and reads "stop", so a test that must tell an ended voice from a cut one has to
    /// set PlaysOut first.
    /// </summary>
    public void Finished(int voice) { if (!PlaysOut) Stop(voice); else if (Open.Remove(voice)) Calls.Add("finished"); }
    /// <summary>
    /// The tuple is a value type, so the changed copy has to be written back under its id. The
    /// TryGetValue guard keeps a late call from reopening a closed voice.
    /// </summary>
    public void Pause(int voice) { if (Open.TryGetValue(voice, out var v)) Open[voice] = v with { Paused = true }; }
    public void Resume(int voice) { if (Open.TryGetValue(voice, out var v)) Open[voice] = v with { Paused = false }; }
    /// <summary>
    /// Replaces the settings whole and keeps the clip, start time and paused flag, so tests see the
    /// latest volume and pitch beside the original start.
    /// </summary>
    public void Apply(int voice, VoiceSettings settings) { if (Open.TryGetValue(voice, out var v)) Open[voice] = v with { Settings = settings }; }
    public void Release(AudioClip clip) { }
    public int Updates;
    public void Update() => Updates++;
    public void Shutdown() { Calls.Add("shutdown"); }
}

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Seconds per tick. Expected times in these tests are worked out in these steps.
    /// </summary>
    const float Frame = 0.1f;
    readonly FakeAudioBackend _backend = new();
    /// <summary>
    /// 0.35 s is no multiple of Frame, so the end falls inside the fourth tick (0.3 to 0.4) and
    /// float rounding cannot move it to a neighbouring one.
    /// </summary>
    readonly AudioClip _clip = new("punch", length: 0.35f);

    public AudioSourceTests()
    {
        Runtime.Reset();
        Audio.ResetForTests();
        Audio.Install(_backend);
        Runtime.ReplaceScenes("Test");
    }

    public void Dispose()
    {
        Runtime.Reset();
        Audio.ResetForTests();
    }

    /// <summary>
    /// The clip is assigned after AddComponent, and a source built this way stays silent until
    /// Play; the update-count test relies on that when it expects no update after its first tick. A
    /// null clip means the shared 0.35 s one.
    /// </summary>
    AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.clip = clip ?? _clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Ticks whole frames and rounds a partial one up: 0.3 gives three ticks, 0.25 would also give
    /// three. The 1e-4 slack absorbs the error of adding 0.1f repeatedly, which could otherwise
    /// leave t just short of the target and add a tick.
    /// </summary>
    static void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Frame) Runtime.Tick(Frame);
    }

    [Fact]
    public void AClipPlaysForItsLengthThenStops()
    {
        var s = Source();
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Single(_backend.Open);
        // Three ticks put the clock at 0.3, still inside the clip; the one after takes it to 0.4,
        // past 0.35, which closes the voice and returns time to 0.
        Run(0.3f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, s.time, 3);
        Run(0.1f);
        Assert.False(s.isPlaying);
        Assert.Empty(_backend.Open);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void AVoiceThatReachesItsEndIsLetPlayOutAndOnlyAStopCutsIt()
    {
        _backend.PlaysOut = true;
        var ended = Source();
        ended.Play();
        ended.PlayOneShot(new AudioClip("swing", 0.15f));
        // Four ticks outlast both voices: the 0.15 s one-shot ends in the second and the 0.35 s
        // main voice in the fourth. Both must reach the back-end through Finished, hence two
        // entries.
        Run(0.4f);
        Assert.False(ended.isPlaying);
        Assert.Equal(new[] { "finished", "finished" }, _backend.Calls.Where(c => !c.StartsWith("play")));
        _backend.Calls.Clear();
        var cut = Source();
        cut.Play();
        // One tick leaves the voice 0.1 s into its 0.35 s, so the close that follows can come from
        // Stop alone.
        Run(0.1f);
        cut.Stop();
        Assert.Equal(new[] { "stop" }, _backend.Calls.Where(c => !c.StartsWith("play")));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]   // under the ceiling: untouched
    [InlineData(2.0f, 0.891f)] // a stack of voices far over full scale: held at the ceiling
    [InlineData(0.95f, 0.891f)]
    public void TheLimiterHoldsTheMixUnderItsCeilingAndLeavesQuietSoundAlone(float amplitude, float expectedPeak)
    {
        var limiter = new SoftLimiter(48000);
        // Interleaved stereo: 4800 frames of two samples, 0.1 s at 48 kHz, with the same sine in
        // both channels.
        var mix = new float[2 * 4800];
        for (int i = 0; i < mix.Length / 2; i++)
            mix[2 * i] = mix[2 * i + 1] = amplitude * MathF.Sin(2 * MathF.PI * 440 * i / 48000f);
        limiter.Process(mix, 2);
        // Compares the largest magnitude to two decimals. The 0.95 row is below full scale but
        // above the ceiling, so it must be turned down like the 2.0 row.
        Assert.Equal(expectedPeak, mix.Max(MathF.Abs), 2);
        // Checks every sample, so a peak that slips through before the gain has dropped would fail
        // here even if the rest of the mix were held; 1e-6 allows for float rounding.
        Assert.All(mix, x => Assert.True(MathF.Abs(x) <= limiter.Ceiling + 1e-6f));
        // After a loud burst the gain comes back: a quiet tone half a second later is no longer turned down.
        var quiet = new float[2 * 24000];
        // 24000 frames are 0.5 s. They go through the same limiter, so its gain starts from
        // wherever the burst left it and has that long to recover to at least 0.995.
        for (int i = 0; i < quiet.Length / 2; i++) quiet[2 * i] = quiet[2 * i + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f);
        limiter.Process(quiet, 2);
        Assert.InRange(limiter.Gain, 0.995f, 1f);
    }

    [Fact]
    public void ALoopKeepsPlayingAndWrapsItsTime()
    {
        var s = Source(loop: true);
        s.Play();
        Run(1.0f);
        Assert.True(s.isPlaying);
        // The position wraps at the clip's length: two full passes use 0.7 s of the 1.0 s, leaving
        // 0.3.
        Assert.Equal(1.0f % 0.35f, s.time, 3);
        Assert.True(_backend.Open.Values.Single().Settings.Loop);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Empty(_backend.Open);
    }

    [Fact]
    public void TheSameClipOverlapsItself()
    {
        var a = Source();
        var b = Source();
        a.Play();
        Run(0.1f);
        b.Play();
        a.PlayOneShot(_clip);
        a.PlayOneShot(_clip, 0.5f);
        // Four voices: one main voice for each source and two one-shots on a. A one-shot adds a
        // voice beside the main one, even for the same clip.
        Assert.Equal(4, _backend.Open.Count);
        Assert.All(_backend.Open.Values, v => Assert.Same(_clip, v.Clip));
        Assert.Contains(_backend.Open.Values, v => Math.Abs(v.Settings.Volume - 0.5f) < 1e-6f);

        // Playing again restarts the main voice rather than adding one.
        b.Play();
        Assert.Equal(4, _backend.Open.Count);
        // Three ticks on, a's main voice stands at 0.4 and is over, while the one-shots and b's
        // restarted voice stand at 0.3. One more tick ends those as well.
        Run(0.3f);
        Assert.Equal(3, _backend.Open.Count); // a's main voice has ended, its one-shots are still on
        // isPlaying counts one-shots, so a is still playing although its main voice has gone.
        Assert.True(a.isPlaying);
        Run(0.1f);
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.Empty(_backend.Open);
    }

    [Fact]
    public void TheBackendIsUpdatedOncePerFrameWhileAnythingSounds()
    {
        var a = Source(loop: true);
        var b = Source(loop: true);
        Runtime.Tick(Frame);
        Assert.Equal(0, _backend.Updates); // nothing sounds yet
        a.Play();
        b.Play();
        // With two sources sounding, five ticks must give five updates and not ten: the update
        // belongs to the frame, not to a source.
        for (int i = 0; i < 5; i++) Runtime.Tick(Frame);
        Assert.Equal(5, _backend.Updates);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void ASourceFallsSilentWithItsObject(string how)
    {
        var s = Source(loop: true);
        s.Play();
        // Both kinds of voice must close. The loop would never end by itself, and the one-shot has
        // 0.35 s to run, longer than the single tick of the destroy case, so an empty Open cannot
        // come from a voice running out.
        s.PlayOneShot(_clip);
        Assert.Equal(2, _backend.Open.Count);
        switch (how)
        {
            case "deactivate": s.gameObject.SetActive(false); break;
            case "disable": s.enabled = false; break;
            // Destroy is followed by a tick before the check, while deactivating and disabling
            // must silence the source at once.
            default: EngineObject.Destroy(s.gameObject); Runtime.Tick(Frame); break;
        }
        Assert.Empty(_backend.Open);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheObjectIsActivated()
    {
        var go = new GameObject("music");
        // Deactivating before the component is added leaves time to set the clip. Nothing sets
        // playOnAwake, so the test also relies on it being on by default.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = _clip;
        Assert.Empty(_backend.Open);
        go.SetActive(true);
        Assert.True(s.isPlaying);

        // An inactive source refuses to play.
        go.SetActive(false);
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Empty(_backend.Open);
    }

    [Fact]
    public void PauseHoldsThePlaceAndSeekRestartsTheVoiceThere()
    {
        var s = Source(new AudioClip("song", 10f));
        s.Play();
        Run(1f);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        // A pause keeps the voice open in the back-end and marks it; the two seconds run next must
        // not move the clock from 1.
        Assert.True(_backend.Open.Values.Single().Paused);
        Run(2f);
        Assert.Equal(1f, s.time, 3);
        s.UnPause();
        Run(0.5f);
        Assert.Equal(1.5f, s.time, 3);

        // Seeking while playing opens a voice that starts at 4. Single also proves that the
        // earlier voice was closed and not left sounding beside it.
        s.time = 4f;
        var voice = _backend.Open.Values.Single();
        Assert.Equal(4f, voice.Start);
        Assert.Equal(4f, s.time, 3);

        // Set while stopped: the next Play starts there, once.
        s.Stop();
        s.time = 2f;
        s.Play();
        Assert.Equal(2f, _backend.Open.Values.Single().Start);
        // The position set while stopped was used up by the Play above, so this stop and restart
        // begins at 0 and not at 2.
        s.Stop();
        s.Play();
        Assert.Equal(0f, _backend.Open.Values.Single().Start);
    }

    [Fact]
    public void PitchSpeedsTheClock()
    {
        var s = Source();
        s.pitch = 2f;
        s.Play();
        // Each tick moves the clip 0.2 s at double pitch, so the second reaches 0.4 and passes the
        // 0.35 s end.
        Run(0.2f);
        Assert.False(s.isPlaying); // 0.35 s of clip at double speed lasts 0.175 s
    }

    [Fact]
    public void ListenerVolumeMuteAndMixerGroupScaleEveryVoice()
    {
        var group = DataAsset.Create<AudioMixerGroup>();
        group.volume = 0.5f;
        var s = Source(loop: true);
        s.volume = 0.8f;
        s.outputAudioMixerGroup = group;
        s.Play();
        // Source volume times group volume at full listener volume: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, _backend.Open.Values.Single().Settings.Volume, 4);

        // Listener volume reaches open voices as soon as it is set, with no tick in between.
        // Changes to the source's and group's own fields below are checked after a tick.
        AudioListener.volume = 0f;
        Assert.Equal(0f, _backend.Open.Values.Single().Settings.Volume);
        AudioListener.volume = 1f;
        Assert.Equal(0.4f, _backend.Open.Values.Single().Settings.Volume, 4);

        // Fields set by code or content reach the voice within the frame.
        s.mute = true;
        Runtime.Tick(Frame);
        Assert.Equal(0f, _backend.Open.Values.Single().Settings.Volume);
        Assert.True(s.isPlaying); // muted, not stopped
        s.mute = false;
        s.volume = 3f;
        s.pitch = 0.5f;
        Runtime.Tick(Frame);
        var voice = _backend.Open.Values.Single().Settings;
        Assert.Equal(0.5f, voice.Volume, 4); // volume is used within [0, 1]
        Assert.Equal(0.5f, voice.Pitch);

        // A player's slider scales the group on top of its authored headroom, which it never overwrites.
        group.userVolume = 0.3f;
        Runtime.Tick(Frame);
        // The source's 3 is held to 1, then 1 * 0.5 * 0.3 = 0.15. Leaving group.volume at 0.5
        // matters, since a slider written into it would compound with each change.
        Assert.Equal(0.15f, _backend.Open.Values.Single().Settings.Volume, 4);
        Assert.Equal(0.5f, group.volume);
    }

    [Fact]
    public void ListenerPauseFreezesEverySource()
    {
        var s = Source(new AudioClip("song", 10f));
        s.Play();
        AudioListener.pause = true;
        // A full second passes under the listener's pause without moving the source's clock, so
        // the 0.5 s run afterwards is all that counts.
        Run(1f);
        Assert.Equal(0f, s.time, 3);
        Assert.True(_backend.Open.Values.Single().Paused);
        AudioListener.pause = false;
        Run(0.5f);
        Assert.Equal(0.5f, s.time, 3);
    }

    [Fact]
    public void PlayClipAtPointRemovesItsObjectWhenTheClipEnds()
    {
        var s = AudioSource.PlayClipAtPoint(_clip, new Vector3(1, 2, 0))!;
        Assert.True(s.isPlaying);
        Assert.Equal(new Vector3(1, 2, 0), s.transform.position);
        // The clip ends in the fourth tick; the fifth leaves a frame for the object's removal. The
        // returned reference outlives the object, so IsDestroyed can still be read.
        Run(0.5f);
        Assert.True(s.IsDestroyed);
        Assert.Empty(_backend.Open);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }
}

public sealed class AudioDeviceAndFileTests : IDisposable
{
    /// <summary>
    /// A folder for one test: xUnit makes a new instance per test case, so files of the same name
    /// never meet.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("loom-audio-").FullName;
    readonly List<(LogLevel Level, string Text)> _log = new();

    public AudioDeviceAndFileTests()
    {
        Runtime.Reset();
        Audio.ResetForTests();
        // The event is static, so Dispose must take this handler off again; otherwise it would go
        // on collecting messages from later tests and keep this instance alive.
        Log.Written += Capture;
    }

    void Capture(LogLevel level, string text) => _log.Add((level, text));

    public void Dispose()
    {
        Log.Written -= Capture;
        Runtime.Reset();
        Audio.ResetForTests();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void WithoutADeviceTheGameRunsSilentlyAndSaysSoOnce()
    {
        Audio.Install(null);
        Audio.Install(null);
        Runtime.ReplaceScenes("Test");
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.clip = new AudioClip("c", 0.2f);
        s.Play();
        Assert.True(s.isPlaying); // the clock runs even though nothing is heard
        Assert.False(Audio.IsAudible);
        // One tick longer than the 0.2 s clip: the source must end on its own clock, without a
        // device to report it.
        Runtime.Tick(0.25f);
        Assert.False(s.isPlaying);
        // Single with a predicate demands exactly one match, so the second Install(null) must not
        // repeat the message.
        Assert.Single(_log, l => l.Text == Audio.SilentMessage);
    }

    [Fact]
    public void NoBackendInstalledMeansTheSilentOne()
    {
        Assert.IsType<NullAudioBackend>(Audio.Backend);
        // Reading the property is the action under test: the first read supplies the silent
        // back-end and logs it, and this one must not log again.
        _ = Audio.Backend;
        Assert.Single(_log, l => l.Text == Audio.SilentMessage);
    }

    /// <summary>A 16-bit PCM WAV of <paramref name="frames"/> frames.</summary>
    static byte[] Wav(int frames, int rate = 22050, int channels = 1)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = frames * channels * 2;
        // The u8 literals go out as raw bytes, whereas writing a string would put a length in
        // front. The RIFF size counts what follows its own eight bytes: the remaining 36 of the 44
        // header bytes plus the samples. Tests patch this layout by offset, with the encoding tag
        // at 20 and the sample rate at 24, so fields must not move.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    [Fact]
    public void AWavClipKnowsItsNameAndLength()
    {
        string file = Path.Combine(_dir, "hit_punch_1.wav");
        File.WriteAllBytes(file, Wav(11025, 22050, 2));
        var clip = AudioClip.LoadFile(file)!;
        Assert.Equal("hit_punch_1", clip.name);
        // 11025 frames at 22050 per second are 0.5 s; the second channel adds bytes but no time.
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal(2, clip.channels);
        Assert.Equal(AudioFileFormat.Wav, clip.format);
    }

    /// <summary>
    /// Rows are file name, content and a fragment of the expected reason. The 30-byte cut stops ten
    /// bytes into the 16-byte format chunk, while the half file keeps a whole header that promises
    /// more samples than follow. For the huge chunk, whose data starts at 20, a 32-bit sum of 20 +
    /// 0xFFFFFFF0 would wrap to 4, back inside the file.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        var whole = Wav(1000);
        // Built separately because the next step edits it in place and would otherwise spoil the
        // array behind the truncated rows.
        var badFormat = Wav(1000);
        badFormat[20] = 85; // MPEG encoding tag in a WAV
        return new()
        {
            { "cut.wav", whole[..(whole.Length / 2)], "truncated" },
            { "header.wav", whole[..30], "truncated format chunk" },
            { "empty.wav", Array.Empty<byte>(), "empty" },
            { "text.wav", "not a sound at all"u8.ToArray(), "neither a WAV" },
            { "mp3.wav", badFormat, "unsupported encoding" },
            { "cut.ogg", OggStart(), "no end page" },
            // A chunk that claims nearly 4 GiB: the walk past it must not wrap round into the file again.
            { "huge.wav", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "JUNK"u8, 0xF0, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4], "no format chunk" },
            { "rate.wav", WithRate(Wav(1000), 0xFFFFFFFF), "implausible sample rate" },
        };
    }

    static byte[] WithRate(byte[] wav, uint rate)
    {
        // Overwrites the sample rate field at offset 24 in the caller's array and returns that
        // same array, so pass one that nothing else uses.
        BitConverter.GetBytes(rate).CopyTo(wav, 24);
        return wav;
    }

    /// <summary>The first page of an OGG Vorbis stream: a valid identification header and nothing after it.</summary>
    static byte[] OggStart()
    {
        var id = new byte[30];
        // Packet type 1 and the "vorbis" mark, then the version left at zero, two channels at byte
        // 11 and the sample rate from byte 12.
        id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1)); id[11] = 2; BitConverter.GetBytes(44100).CopyTo(id, 12);
        var page = new List<byte>();
        page.AddRange("OggS"u8.ToArray());
        page.Add(0); page.Add(2); // version, first-page flag
        page.AddRange(new byte[8 + 4 + 4 + 4]); // granule, serial, sequence, checksum
        // One segment, whose length of 30 fits a single table entry because it is under 255.
        page.Add(1); page.Add((byte)id.Length);
        page.AddRange(id);
        return page.ToArray();
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsLoggedAndGivesNoClip(string name, byte[] bytes, string reason)
    {
        string file = Path.Combine(_dir, name);
        File.WriteAllBytes(file, bytes);
        // A bad file gives null and no exception. Exactly one error must be logged, and it has to
        // name both the file and the reason.
        Assert.Null(AudioClip.LoadFile(file));
        var line = Assert.Single(_log, l => l.Level == LogLevel.Error);
        Assert.Contains(file, line.Text);
        Assert.Contains(reason, line.Text);
    }

    [Fact]
    public void ClipsAreFoundByNameInTheCatalogue()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "audio", "sfx"));
        File.WriteAllBytes(Path.Combine(content, "audio", "sfx", "ui_select_1.wav"), Wav(2205));
        // The second entry has a name but no file. It must be reported by its index, clips[1],
        // without costing the first entry.
        File.WriteAllText(Path.Combine(content, "audio", "audio.json"),
            """{"clips": [{"name": "ui_select_1", "file": "sfx/ui_select_1.wav", "kind": "sfx", "loop": false}, {"name": "x"}]}""");
        string before = AppPaths.ContentPath;
        AppPaths.ContentPath = content;
        try
        {
            // Both calls are needed after the path changes: the catalogue and the asset cache
            // would otherwise still answer from the previous folder.
            AudioLibrary.Reload();
            Assets.ClearCache();
            var clip = AudioLibrary.Clip("ui_select_1");
            Assert.NotNull(clip);
            Assert.Same(clip, AudioLibrary.Clip("ui_select_1"));
            // The catalogue and the asset loader must share one instance, not load the file twice.
            Assert.Same(clip, Assets.Load<AudioClip>("audio/sfx/ui_select_1"));
            Assert.Equal(0.1f, clip!.length, 4);
            Assert.Null(AudioLibrary.Clip("no_such_clip"));
            // Asked for twice on purpose: the miss must be logged once, not at each request.
            Assert.Null(AudioLibrary.Clip("no_such_clip"));
            Assert.Single(_log, l => l.Text.Contains("no clip named no_such_clip"));
            Assert.Single(_log, l => l.Text.Contains("clips[1]"));
        }
        finally
        {
            // The path goes back first, so that the reload reads the restored folder.
            AppPaths.ContentPath = before;
            AudioLibrary.Reload();
            Assets.ClearCache();
        }
    }
}

public class ShippedAudioTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor holding content/content.json, so
    /// the tests do not depend on the build output's depth or the working directory.
    /// </summary>
    static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the tests");
    }

    [Fact]
    public void EveryCataloguedClipIsAPlayableFile()
    {
        string before = AppPaths.ContentPath;
        AppPaths.ContentPath = RepositoryContent();
        var errors = new List<string>();
        // Keeps whatever is above Info, so a warning fails the test as well as an error.
        void Capture(LogLevel level, string text) { if (level != LogLevel.Info) errors.Add(text); }
        Log.Written += Capture;
        try
        {
            AudioLibrary.Reload();
            Assets.ClearCache();
            var entries = AudioLibrary.Entries;
            Assert.NotEmpty(entries);
            foreach (var (name, entry) in entries)
            {
                var clip = AudioLibrary.Clip(name);
                Assert.True(clip != null, $"{name}: {entry.File} does not load");
                Assert.InRange(clip!.length, 0.02f, 120f);
                // Works both ways: a music entry must loop, and an entry of another kind must not.
                Assert.Equal(entry.Kind == "music", entry.Loop);
            }
            foreach (string needed in new[] { "hit_punch_1", "hit_kick_1", "swing_1", "dash_1", "guard_block_1", "orbeck_hurt_1",
                         "telmor_death_1", "gudro_death_1", "explosion_1", "ui_move", "pause", "jingle_stage_clear", "music_title", "music_boss" })
                Assert.True(entries.ContainsKey(needed), needed);
            foreach (string group in new[] { "music", "effects", "voices", "interface" })
            {
                var g = Assets.Load<AudioMixerGroup>("audio/mixer/" + group);
                Assert.True(g != null, group);
                Assert.Equal("Master", g!.parent?.groupName);
            }
            // Checked last so that messages from loading the clips and the mixer groups both
            // count.
            Assert.Empty(errors);
        }
        finally
        {
            Log.Written -= Capture;
            AppPaths.ContentPath = before;
            AudioLibrary.Reload();
            Assets.ClearCache();
        }
    }
}

public sealed class AuthoredAudioSourceTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so this holds the path as it was
    /// before the change below.
    /// </summary>
    readonly string _before = AppPaths.ContentPath;

    public AuthoredAudioSourceTests()
    {
        Runtime.Reset();
        Audio.ResetForTests();
        // Same climb as RepositoryContent, but finding nothing leaves the path unchanged instead
        // of throwing.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json"))) { AppPaths.ContentPath = Path.Combine(dir.FullName, "content"); break; }
        Assets.ClearCache();
    }

    public void Dispose()
    {
        Runtime.Reset();
        Audio.ResetForTests();
        AppPaths.ContentPath = _before;
        Assets.ClearCache();
    }

    [Fact]
    public void ASceneCanAuthorAPlayingMusicSource()
    {
        var backend = new FakeAudioBackend();
        // Must come before the scene is built, since the source starts by itself and its voice has
        // to land in this back-end.
        Audio.Install(backend);
        var scene = Runtime.ReplaceScenes("T");
        using var doc = System.Text.Json.JsonDocument.Parse("""
        { "objects": [ { "name": "Music", "components": [ { "type": "AudioSource", "fields": {
            "clip": "audio/music/music_title", "loop": true, "volume": 0.6, "outputAudioMixerGroup": "audio/mixer/music" } } ] } ] }
        """);
        Assert.True(ContentReader.BuildScene(scene, "test.json", doc.RootElement));
        foreach (var r in scene.GetRootGameObjects()) Runtime.Lifecycle.HierarchyChanged(r, false);
        var source = scene.GetRootGameObjects()[0].GetComponent<AudioSource>()!;
        Assert.Equal("music_title", source.clip?.name);
        Assert.True(source.isPlaying); // play on awake
        var voice = backend.Open.Values.Single();
        Assert.True(voice.Settings.Loop);
        // The expected value is computed from the loaded group instead of written as a number, so
        // retuning the shipped mixer does not break the test.
        Assert.Equal(0.6f * source.outputAudioMixerGroup!.EffectiveVolume, voice.Settings.Volume, 4); // the group's headroom applies
    }
}
