/*
 * Checks that an exception thrown by a behaviour, a wait condition or a scene handler reaches the
 * log while the frame goes on, and that repeated failures are counted rather than written out each
 * time. The constructor starts a clean runtime and subscribes OnLog, which gathers messages in
 * _log; the tests then drive frames with Runtime.Tick and read the Error entries. Dispose
 * unsubscribes because Log.Written outlives the test instance.
 */
using System.Collections;
using Loom;

public sealed class FaultLogTests : IDisposable
{
    sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Set after AddComponent returns, so the test relies on OnStart running later, in the
        /// first Tick.
        /// </summary>
        public bool inRoutine;
        protected override void OnStart() { if (inRoutine) StartRoutine(Loop()); }
        protected override void OnUpdate() { if (!inRoutine) Boom(); }
        static IEnumerator Loop()
        {
            // The iterator itself doesn't throw; the failure comes when the wait's condition is
            // evaluated.
            yield return new WaitUntil(() => Boom());
        }
        static bool Boom() => throw new InvalidOperationException("the lantern is out");
    }

    readonly List<(LogLevel level, string text)> _log = new();

    public FaultLogTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("Faults");
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Runtime.Reset();
    }

    void OnLog(LogLevel level, string text) => _log.Add((level, text));

    [Theory]
    [InlineData(false, "Thrower on Camp/Lantern (frame callback) failed: System.InvalidOperationException: the lantern is out")]
    [InlineData(true, "Thrower on Camp/Lantern (wait condition of routine")]
    public void AFailureIsLoggedOnceWithPathTypeAndStackAndTheRestOfTheFrameRuns(bool inRoutine, string first)
    {
        var camp = new GameObject("Camp");
        var lantern = new GameObject("Lantern");
        lantern.transform.SetParent(camp.transform, false);
        lantern.AddComponent<Thrower>().inRoutine = inRoutine;
        var probe = new GameObject("after").AddComponent<Probe>();

        for (int i = 0; i < 120; i++) Runtime.Tick(1f / 60f);

        Assert.Equal(120, probe.frames);
        var errors = _log.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.StartsWith(first, errors[0]);
        Assert.Contains(" at ", errors[0]); // the stack trace
        if (inRoutine)
        {
            Assert.Single(errors); // the routine ended with its failure
            return;
        }
        // Of 120 failures, numbers 1, 10 and 100 are reported. The search for the bracket starts
        // at "again", which steps over any bracket earlier in the message.
        Assert.Equal(new[] { "(10 times so far)", "(100 times so far)" }, errors.Skip(1).Select(e => e[e.IndexOf('(', e.IndexOf("again"))..]));
        // Quit writes the closing total, so the last entry is read only after it.
        Runtime.Quit();
        Assert.EndsWith("failed 120 times in all", _log[^1].text);
    }

    [Fact]
    public void AThrowingSceneHandlerIsLoggedAndTheOthersAndTheFrameGoOn()
    {
        var calls = new List<string>();
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("a listener broke");
        SceneManager.sceneLoaded += (scene, _) => calls.Add(scene.name);
        SceneManager.LoadScene("Nowhere");
        Runtime.Tick(1f / 60f);
        Runtime.Tick(1f / 60f);
        Assert.Equal(new[] { "Nowhere" }, calls);
        Assert.Contains(_log, l => l.level == LogLevel.Error && l.text.StartsWith("A scene loaded handler") && l.text.Contains("a listener broke"));
    }

    sealed class BadSpark : Behaviour
    {
        static int _n;
        /// <summary>
        /// The number makes the messages differ, as the object names do, so grouping can't rest on
        /// the text. _n isn't reset between tests, hence the expected prefix stops at "spark".
        /// </summary>
        protected override void OnStart() => throw new InvalidOperationException($"spark {_n++} has no slot");
    }

    [Fact]
    public void ObjectsSpawnedEveryFrameThatFailAlikeAreCountedTogether()
    {
        for (int i = 0; i < 30; i++)
        {
            new GameObject("Spark" + i).AddComponent<BadSpark>();
            Runtime.Tick(1f / 60f);
        }
        var errors = _log.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.Equal(2, errors.Count); // the first one whole, then "10 times so far"
        Assert.StartsWith("BadSpark on Spark0 (start callback) failed: System.InvalidOperationException: spark", errors[0]);
        Assert.EndsWith("(10 times so far)", errors[1]);
    }
}
