/*
 * Checks the frame loop: the order of lifecycle callbacks, fixed steps, routines, cloning and
 * delayed destruction. Make builds an object with a Probe, whose callbacks write to one static
 * journal or raise a counter. Tests move time on by calling Runtime.Tick with a chosen frame
 * length, then compare the journal, the counters or a local log. The constructor clears the
 * journal, because it outlives each test.
 */
using System.Collections;
using System.Numerics;
using Loom;

/// <summary>Records callbacks into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes, so entries of different objects stand in the order they really ran.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "";
    /// <summary>
    /// References and lists like these show what Instantiate redirects, keeps or copies.
    /// </summary>
    public Probe? other;
    public GameObject? target;
    public List<float> values = new();
    public GameObject[] targets = Array.Empty<GameObject>();
    public AssetRef<GameObject>? later;
    /// <summary>
    /// Counted rather than noted, so per-frame calls don't fill the journal.
    /// </summary>
    public int fixedSteps, frames;

    void Note(string what) => Journal.Add($"{Name}.{what}");
    protected override void OnCreate() => Note("create");
    protected override void OnActivate() => Note("activate");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() { frames++; }
    protected override void OnFixedUpdate() { fixedSteps++; }
    protected override void OnDeactivate() => Note("deactivate");
    protected override void OnDestroyed() => Note("destroyed");
}

public sealed class SceneLoopTests : IDisposable
{
    const float Frame = 1f / 60f;

    public SceneLoopTests()
    {
        Runtime.Reset();
        Probe.Journal.Clear();
        Runtime.ReplaceScenes("Test");
    }

    public void Dispose() => Runtime.Reset();

    static Probe Make(string label, GameObject? parent = null)
    {
        var go = new GameObject(label);
        // The parent is set before the Probe is added, so under an inactive parent the component
        // is never active, not even for a moment.
        if (parent != null) go.transform.SetParent(parent.transform, false);
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        var a = Make("a");
        Runtime.Tick(Frame);
        // Switching off and on again brings one deactivate and one activate, but no second create
        // or start.
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        EngineObject.Destroy(a.gameObject);
        Assert.False(a.IsDestroyed); // deferred to the end of the frame
        Runtime.Tick(Frame);
        Assert.True(a.IsDestroyed);
        Assert.Equal(new[] { "a.create", "a.activate", "a.start", "a.deactivate", "a.activate", "a.deactivate", "a.destroyed" }, Probe.Journal);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void InactiveParentHoldsBackChildCallbacksUntilActivated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = Make("c", parent);
        Runtime.Tick(Frame);
        Assert.Empty(Probe.Journal);
        parent.SetActive(true);
        Runtime.Tick(Frame);
        Assert.Equal(new[] { "c.create", "c.activate", "c.start" }, Probe.Journal);
        // The one update came in the same Tick as the start; the Tick under the inactive parent
        // gave none.
        Assert.Equal(1, child.frames);
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 1)]
    [InlineData(1f / 30f, 1f, 2)]
    [InlineData(1f / 120f, 1f, 0)]   // half a step: the accumulator carries it
    [InlineData(1f / 60f, 0f, 0)]    // paused: no steps
    [InlineData(5f, 1f, 6)]          // a stall catches up a tenth of a second at most
    [InlineData(0.1f, 1f, 6)]        // a hitch of a tenth is made up in full
    public void PhysicsStepsFollowScaledTime(float frame, float scale, int expectedSteps)
    {
        var a = Make("a");
        // A Tick of zero length gets the start out of the way without adding time, and the counter
        // is cleared so that only the next Tick is measured.
        Runtime.Tick(0f); // start
        a.fixedSteps = 0;
        Time.timeScale = scale;
        Runtime.Tick(frame);
        Assert.Equal(expectedSteps, a.fixedSteps);
    }

    [Fact]
    public void RoutinesWaitInScaledAndRealTimeAndStopWithTheirOwner()
    {
        var a = Make("a");
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("first");
            yield return new WaitForSeconds(0.05f);
            log.Add("scaled");
            yield return new WaitForSecondsRealtime(0.05f);
            log.Add("real");
            yield return null;
            log.Add("never");
        }
        a.StartRoutine(Body());
        Assert.Equal(new[] { "first" }, log); // first step runs inside the start call
        Time.timeScale = 0f;
        // Ten frames are about 0.17 seconds, far more than the wait of 0.05, so only the pause can
        // hold the routine back.
        for (int i = 0; i < 10; i++) Runtime.Tick(Frame);
        Assert.Equal(new[] { "first" }, log); // scaled waits stand still while paused
        Time.timeScale = 1f;
        // 0.05 seconds is three frames, and a fourth allows for rounding. The loop ends as soon as
        // the entry appears, so the next wait is not used up here.
        for (int i = 0; i < 4 && log.Count < 2; i++) Runtime.Tick(Frame);
        Assert.Equal("scaled", log[^1]);
        Time.timeScale = 0f;
        for (int i = 0; i < 4 && log.Count < 3; i++) Runtime.Tick(Frame);
        Assert.Equal("real", log[^1]); // real-time waits run while paused
        // The routine now waits for the next frame. Switching its owner off must end it for good,
        // so switching back on does not resume it.
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Runtime.Tick(Frame);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void WaitingOnANestedRoutineResumesAfterItEnds()
    {
        var a = Make("a");
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        // Yielding an enumerator makes Outer wait until Inner has finished, including its
        // one-frame pause.
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); }
        a.StartRoutine(Outer());
        Runtime.Tick(Frame);
        Runtime.Tick(Frame);
        Assert.Equal(new[] { "inner", "inner done", "outer" }, log);
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheSubtreeAndKeepsOutsideOnes()
    {
        var outside = new GameObject("outside");
        var root = Make("root");
        var child = Make("child", root.gameObject);
        // Root and child refer to each other, and root also to an object outside, so the clone
        // must redirect the first two and leave the third.
        root.other = child;
        root.target = outside;
        root.values.Add(1.5f);
        child.other = root;
        child.enabled = false;

        var copy = GameObject.Instantiate(root.gameObject, new Vector3(3, 4, 0), Quaternion.Identity);
        var copyRoot = copy.GetComponent<Probe>()!;
        var copyChild = copy.transform.Find("child")!.gameObject.GetComponent<Probe>()!;
        Assert.Same(copyChild, copyRoot.other);
        Assert.Same(copyRoot, copyChild.other);
        Assert.Same(outside, copyRoot.target);
        // The list is equal but separate, so a change to the clone's values can't reach the
        // original.
        Assert.NotSame(root.values, copyRoot.values);
        Assert.Equal(root.values, copyRoot.values);
        Assert.False(copyChild.enabled);
        Assert.Equal(new Vector3(3, 4, 0), copy.transform.position);
        // The four skipped entries are create and activate of the two originals, so the
        // root.create found is the clone's, which keeps the name.
        Assert.Contains("root.create", Probe.Journal.Skip(4)); // the clone's callbacks ran during the call
    }

    [Fact]
    public void DestroyWithDelayWaitsScaledSeconds()
    {
        var a = Make("a");
        EngineObject.Destroy(a.gameObject, 0.1f);
        // The delay is six frames. Five, about 0.083 seconds, are too few; eight are past it, with
        // room for rounding.
        for (int i = 0; i < 5; i++) Runtime.Tick(Frame);
        Assert.False(a.IsDestroyed);
        for (int i = 0; i < 3; i++) Runtime.Tick(Frame);
        Assert.True(a.IsDestroyed);
    }
}
