/*
 * Checks timeline playback, text translation and group-framing cameras by stepping the runtime
 * with chosen frame times. Each fixture resets the runtime and opens a scene "T" before a test,
 * and resets it again afterwards. Timeline cues reach Cued by method name, and its static Calls
 * list records them in order for the assertions. The camera tests compare positions with values
 * worked out from target spacing, radius and field of view.
 */
using Loom;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Timeline cues send them as messages to the instance")]
public class Cued : Behaviour
{
    /// <summary>
    /// Static, so it outlives the runtime reset; the fixture's constructor clears it. Hello and Bye
    /// are named as strings in the cues, so renaming either breaks the timeline test.
    /// </summary>
    public static readonly List<string> Calls = new();
    void Hello() => Calls.Add($"hello@{Time.time:0.00}");
    void Bye() => Calls.Add("bye");
}

public sealed class FlowServicesTests : IDisposable
{
    public FlowServicesTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); Cued.Calls.Clear(); }
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void TimelineFiresEachCueOnceInOrderAndAppliesActivationSpans()
    {
        var go = new GameObject("player");
        go.AddComponent<Cued>();
        var banner = new GameObject("Banner");
        banner.transform.SetParent(go.transform, false);
        var player = go.AddComponent<TimelinePlayer>();
        player.playableAsset = DataAsset.Create<TimelineAsset>();
        player.playableAsset.duration = 1f;
        // Added out of time order: the later cue comes first in the list, yet Hello at 0 has to
        // fire before Bye at 0.5.
        player.playableAsset.cues.Add(new TimelineCue { time = 0.5f, method = "Bye" });
        player.playableAsset.cues.Add(new TimelineCue { time = 0f, method = "Hello" });
        player.playableAsset.activations.Add(new TimelineActivation { target = "Banner", start = 0.2f, end = 0.6f });
        bool stopped = false;
        player.stopped += _ => stopped = true;

        player.Play();
        Assert.Equal(new[] { "hello@0.00" }, Cued.Calls); // cues at 0 fire inside Play
        Assert.False(banner.activeSelf);
        // Time 0.3 lies inside the banner's span of 0.2 to 0.6. The next step reaches 0.6, where
        // the banner is already off, so the end of a span counts as outside it.
        Runtime.Tick(0.3f);
        Assert.True(banner.activeSelf);
        Runtime.Tick(0.3f); // passes 0.5 and 0.6 in one frame
        Assert.Equal(new[] { "hello@0.00", "bye" }, Cued.Calls);
        Assert.False(banner.activeSelf);
        // Time goes to 0.9 and then 1.2, past the duration of 1, which ends playback and raises
        // stopped.
        Runtime.Tick(0.3f);
        Runtime.Tick(0.3f);
        Assert.True(stopped);
        Assert.Equal(TimelineState.Stopped, player.state);
    }

    [Fact]
    public void TranslationsFillPlaceholdersAndMissingKeysReadAsThemselves()
    {
        Localization.Reload();
        // A key without a translation still goes through placeholder filling; T in the next check
        // also upper-cases the result.
        Assert.Equal("Continue? 9 (1 / 3)", Localization.t("Continue? {0} ({1} / 3)", 9, 1));
        Assert.Equal("PLAYER 1", Localization.T("Player {0}", 1));
        Assert.Equal("broken {", Localization.t("broken {", 1)); // a bad pattern is shown as it stands
        Localization.SetLocale("xx");
        Assert.Equal("en", Localization.GetLocale());
        Localization.SetLocale("zh-CN");
        Assert.Equal(1, Localization.localeId);
        // The locale is static state, so it is put back for the tests that follow.
        Localization.SetLocale("en");
    }
}

public sealed class CameraRigTests : IDisposable
{
    public CameraRigTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); }
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void FramingFollowsTheWeightedCentreWithinLimitsAndShakeDecays()
    {
        var a = new GameObject("a"); a.transform.position = new System.Numerics.Vector3(0, 0, 0);
        var b = new GameObject("b"); b.transform.position = new System.Numerics.Vector3(100, 0, 0);
        var cam = new GameObject("cam");
        var group = cam.AddComponent<CameraTargetGroup>();
        group.targets = new[] { new CameraTarget(a.transform, 1, 30), new CameraTarget(b.transform, 1, 30) };
        var framing = cam.AddComponent<GroupFramingCamera>();
        framing.group = group;
        framing.maxPosition = new System.Numerics.Vector2(40, 1000);
        var listener = cam.AddComponent<ImpulseListener>();
        // One frame is enough to land on the limit. Later moves get 120 frames and a looser
        // tolerance, which leaves room for the camera to ease towards its goal.
        Runtime.Tick(1f / 60);
        Assert.Equal(40f, cam.transform.position.X, 3); // centre 50, clamped at 40
        b.SetActive(false); // inactive targets are not framed
        for (int i = 0; i < 120; i++) Runtime.Tick(1f / 60);
        Assert.Equal(0f, cam.transform.position.X, 1);

        var source = new GameObject("src").AddComponent<ImpulseSource>();
        source.amplitude = 5; source.duration = 0.2f;
        Runtime.Tick(1f / 60);
        source.GenerateImpulse();
        Runtime.Tick(1f / 60);
        Assert.NotEqual(System.Numerics.Vector2.Zero, listener.CurrentOffset());
        // The impulse lasts 0.2 s, or 12 frames at 60 per second, so 16 frames after it the offset
        // must be exactly zero and the camera back at its framed place.
        for (int i = 0; i < 15; i++) Runtime.Tick(1f / 60);
        Assert.Equal(System.Numerics.Vector2.Zero, listener.CurrentOffset());
        Assert.Equal(0f, cam.transform.position.X, 1);
    }

    [Fact]
    public void APerspectiveFramingCameraBacksAwayToHoldTheGroupWithinItsDistances()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var cam = new GameObject("cam");
        cam.transform.position = new System.Numerics.Vector3(0, 0, -120);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60;
        camera.aspect = 2f;
        var group = cam.AddComponent<CameraTargetGroup>();
        group.targets = new[] { new CameraTarget(a.transform, 1, 30), new CameraTarget(b.transform, 1, 30) };
        var framing = cam.AddComponent<GroupFramingCamera>();
        framing.group = group;
        framing.minDistance = 100;
        framing.maxDistance = 150;
        // Half of the 60 degree field of view is 30 degrees, or π/6. Multiplied by the aspect of 2
        // it gives the half-width seen per unit of distance, about 1.155.
        float tan = MathF.Tan(MathF.PI / 6);

        // Half the spacing plus one radius is 100 + 30 = 130, so the distance is about 112.6,
        // between the limits of 100 and 150.
        b.transform.position = new System.Numerics.Vector3(200, 0, 0); // half-width 130 needs 130 / (tan × 2)
        Runtime.Tick(1f / 60);
        Assert.Equal(-130f / (tan * 2f), cam.transform.position.Z, 2);
        Assert.Equal(100f, cam.transform.position.X, 2);
        // Here the need is about 286, well over 150.
        b.transform.position = new System.Numerics.Vector3(600, 0, 0); // would need 330 / (tan × 2): held at the farthest
        for (int i = 0; i < 120; i++) Runtime.Tick(1f / 60);
        Assert.Equal(-150f, cam.transform.position.Z, 1);
        // A radius of 30 needs only about 52 even by height, less than the minimum of 100.
        b.transform.position = a.transform.position; // one radius: held at the nearest
        for (int i = 0; i < 120; i++) Runtime.Tick(1f / 60);
        Assert.Equal(-100f, cam.transform.position.Z, 1);

        framing.maxDistance = 0; // off: the distance stays where it is
        b.transform.position = new System.Numerics.Vector3(600, 0, 0);
        for (int i = 0; i < 30; i++) Runtime.Tick(1f / 60);
        Assert.Equal(-100f, cam.transform.position.Z, 1);
    }
}
