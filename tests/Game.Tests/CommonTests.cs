/*
 * Checks the shared helpers in three groups: easing curves, then tweens, pools, waits, asset files
 * and singletons, and last the searches for free space and surface points. The easing tests are
 * pure arithmetic and find the curves by reflection. The other two classes reset the process-wide
 * Runtime before and after each test and open a scene to hold their objects. Time there moves only
 * when a test calls Tick.
 */
using System.Numerics;
using System.Reflection;
using Loom;

public class EasingTests
{
    /// <summary>
    /// Lists the curves by reflection, so a new public static method on PennerAnimation is tested
    /// without being added here, and must take the four floats that Ease passes.
    /// </summary>
    public static IEnumerable<object[]> Families() =>
        typeof(PennerAnimation).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => new object[] { m.Name });

    static float Ease(string name, float t, float b, float c, float d)
        => (float)typeof(PennerAnimation).GetMethod(name)!.Invoke(null, new object[] { t, b, c, d })!;

    /// <summary>
    /// Linear plus ten families of four variants makes 41. The order counts as well as the names,
    /// so adding or moving a curve means changing this list.
    /// </summary>
    [Fact]
    public void ThereAreFortyOneInDeclaredOrder()
    {
        var names = typeof(PennerAnimation).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => m.Name).ToList();
        var expected = new List<string> { "Linear" };
        foreach (var f in new[] { "Expo", "Circ", "Quad", "Sine", "Cubic", "Quart", "Quint", "Elastic", "Bounce", "Back" })
            foreach (var e in new[] { "EaseOut", "EaseIn", "EaseInOut", "EaseOutIn" }) expected.Add(f + e);
        Assert.Equal(expected, names);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void EveryEaseRunsFromBeginToEnd(string name)
    {
        float start = Ease(name, 0f, 3f, 4f, 2f), end = Ease(name, 2f, 3f, 4f, 2f);
        Assert.Equal(7f, end, 4);
        // With a begin of 3, a change of 4 and a duration of 2, a curve goes from 3 to 7.
        // ElasticEaseIn starts 4 / 2048, about 0.002, below 3, which would fail the check to three
        // decimals, so its exact start is expected instead.
        if (name is "ElasticEaseIn") Assert.Equal(3f - 4f / 2048f, start, 4);
        else Assert.Equal(3f, start, 3);
    }

    [Fact]
    public void BackOvershootsBounceJoinsAndSineInOutIsTheOutInShape()
    {
        float peak = 0f, dip = 0f;
        for (float t = 0; t <= 1f; t += 0.01f) { peak = MathF.Max(peak, PennerAnimation.BackEaseOut(t, 0, 1, 1)); dip = MathF.Min(dip, PennerAnimation.BackEaseIn(t, 0, 1, 1)); }
        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.InRange(dip, -0.11f, -0.09f);
        // The first arc of the bounce ends at 1 / 2.75 of the duration, about 0.364. The value
        // must be 1 just on either side of it, or the curve would jump between its pieces.
        float edge = 1f / 2.75f;
        Assert.Equal(1f, PennerAnimation.BounceEaseOut(edge, 0, 1, 1), 4);
        Assert.Equal(1f, PennerAnimation.BounceEaseOut(edge + 1e-6f, 0, 1, 1), 4);
        for (float t = 0; t <= 1f; t += 0.05f)
            Assert.Equal(PennerAnimation.SineEaseOutIn(t, 0, 1, 1), PennerAnimation.SineEaseInOut(t, 0, 1, 1), 5);
        Assert.Equal(0.5f, PennerAnimation.SineEaseInOut(0.5f, 0, 1, 1), 5);
    }

    [Fact]
    public void CatmullLerpOfTwoPointsPassesTheMidpoint()
    {
        var a = new Vector3(0, 0, 0); var b = new Vector3(2, 4, 0);
        Assert.Equal(new Vector3(1, 2, 0), TweeningExtensionMethods.CatmullLerp(new[] { a, b }, 0.5f));
        Assert.Equal(b, TweeningExtensionMethods.CatmullLerp(new[] { a, b }, 1f));
        Assert.Equal(1f, TweeningExtensionMethods.CatmullLerp(new[] { 0f, 2f }, 0.5f), 5);
    }
}

public sealed class TweenAndUtilityTests : IDisposable
{
    public TweenAndUtilityTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); }
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void ProgressRunsFromExactlyZeroToExactlyOneThenCallsBack()
    {
        var seen = new List<float>();
        bool done = false;
        var host = new GameObject("bare"); // no behaviour: a host is added
        TweeningExtensionMethods.DoTween01(host, seen.Add, 0.5f, () => done = true);
        Assert.Equal(new[] { 0f }, seen);
        // Half a second takes about 30 ticks at 1/60, so 40 leave room to finish. The 0 was
        // already reported inside the DoTween01 call, before any tick.
        for (int i = 0; i < 40; i++) Runtime.Tick(1f / 60);
        Assert.True(done);
        Assert.Equal(1f, seen[^1]);
        Assert.InRange(seen.Count, 30, 32); // 0, about 29 steps below 1, then 1
        Assert.True(seen.Take(seen.Count - 1).All(p => p < 1f));
        Assert.Equal(seen.OrderBy(p => p), seen);

        // A duration of zero reports only the final 1, at once and without a 0 first.
        var instant = new List<float>();
        TweeningExtensionMethods.DoUnscaledTween01(host, instant.Add, 0f);
        Assert.Equal(new[] { 1f }, instant);
    }

    /// <summary>
    /// The weights 1, 0, 3 add up to 1, 1, 4, and the first slot whose running sum reaches r wins.
    /// So r = 1 still falls to slot 0, while 1.01 passes over the slot of weight 0 and lands on
    /// slot 2. With no slots the answer is −1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0f, 3f }, 1f, 0)]
    [InlineData(new[] { 1f, 0f, 3f }, 1.01f, 2)]
    [InlineData(new[] { 1f, 0f, 3f }, 0f, 0)]
    [InlineData(new[] { 0f, 0f }, 0f, 0)]
    [InlineData(new float[0], 0f, -1)]
    public void RouletteWheelPicksByCumulativeWeight(float[] slots, float r, int expected)
        => Assert.Equal(expected, CollectionsExtensionMethods.RouletteWheel(slots, r));

    /// <summary>
    /// Values outside the source range stop at the nearer end of the target: 20 in 0 to 10 gives
    /// 100, or 0 when the target runs from 100 down to 0. The bounds must therefore be ordered
    /// before clamping.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(20f, 0f, 10f, 0f, 100f, 100f)]
    [InlineData(20f, 0f, 10f, 100f, 0f, 0f)]   // reversed target range
    [InlineData(-5f, 0f, 10f, 100f, 0f, 100f)]
    public void RemapClampedKeepsBetweenTheTargetBounds(float v, float f1, float t1, float f2, float t2, float expected)
        => Assert.Equal(expected, v.RemapClamped(f1, t1, f2, t2));

    [Fact]
    public void PoolReplacesDestroyedCopiesAndGrowsOnlyWhenAllowed()
    {
        var template = new GameObject("fx");
        var pool = new ObjectPool(template, willGrow: false, pooledAmount: 2);
        // An active copy counts as in use, so with both active and growth forbidden the pool has
        // nothing to give.
        foreach (var o in pool.pooledObjects) o.SetActive(true);
        Assert.Null(pool.GetPooledObject());
        // The destroyed copy's place is filled with a new one even though growth is forbidden,
        // because the count stays at 2. Only once both are active again and willGrow is set does a
        // third appear.
        EngineObject.Destroy(pool.pooledObjects[0]);
        Runtime.Tick(1f / 60);
        var replaced = pool.GetPooledObject();
        Assert.NotNull(replaced);
        Assert.Equal(2, pool.pooledObjects.Count);
        pool.willGrow = true;
        replaced!.SetActive(true);
        Assert.NotNull(pool.GetPooledObject());
        Assert.Equal(3, pool.pooledObjects.Count);
    }

    /// <summary>
    /// A condition that never comes true ends in a timeout, here after 100 ms with a poll every 10,
    /// while an exception from the condition itself reaches the caller unchanged. The count of
    /// exactly 3 shows that polling stops at the first true.
    /// </summary>
    [Fact]
    public async Task WaitsTimeOutAndPassOnAConditionsError()
    {
        await Assert.ThrowsAsync<TimeoutException>(() => TaskExtensions.WaitUntil(() => false, 10, 100));
        await Assert.ThrowsAsync<InvalidOperationException>(() => TaskExtensions.WaitWhile(() => throw new InvalidOperationException("bad read"), 5, 1000));
        int polls = 0;
        await TaskExtensions.WaitUntil(() => ++polls >= 3, 1);
        Assert.Equal(3, polls);
    }

    [Fact]
    public void AssetJsonRoundTripsAndABrokenFileLeavesTheAssetAlone()
    {
        // The path ends in a slash because the file name is joined straight onto it.
        string dir = Path.Combine(Path.GetTempPath(), "pelagrim-json-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(dir);
        try
        {
            var state = DataAsset.Create<GameStateSO>();
            state.Name = "Run";
            state.score = 42;
            state.continues = 2;
            Assert.True(state.SaveToJson(dir));
            Assert.True(File.Exists(dir + "Run.data"));
            var other = DataAsset.Create<GameStateSO>();
            // The file name comes from the asset's Name, so the second asset needs the same name
            // to find the file.
            other.Name = "Run";
            Assert.True(other.LoadFromJSON(dir));
            Assert.Equal((42, 2), (other.score, other.continues));

            // The score is valid but continues is not. The load must fail as a whole: a score of 7
            // here would mean the asset was left half overwritten. Broken JSON and a missing
            // folder also return false rather than throw.
            File.WriteAllText(dir + "Run.data", """{"score": 7, "continues": "many"}""");
            Assert.False(other.LoadFromJSON(dir));
            Assert.Equal((42, 2), (other.score, other.continues));
            File.WriteAllText(dir + "Run.data", "{ not json");
            Assert.False(other.LoadFromJSON(dir));
            Assert.False(other.LoadFromJSON(dir + "missing/"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Counts its Init calls, so that a second read of instance can be shown not to initialise
    /// again.
    /// </summary>
    public class Lonely : Singleton<Lonely> { public int inits; protected override void Init() => inits++; }

    [Fact]
    public void SingletonCreatesOneNamedInstanceOnce()
    {
        var a = Lonely.instance;
        Assert.Same(a, Lonely.instance);
        Assert.Equal(1, a.inits);
        Assert.Equal(typeof(Lonely).FullName, a.gameObject.Name);
    }
}

/// <summary>The helpers that look for room and for surfaces through the 3D queries.</summary>
public sealed class SpaceQueryTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the random directions the same on every run.
    /// </summary>
    public SpaceQueryTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); Rand.Seed(11); }
    public void Dispose() => Runtime.Reset();

    static GameObject Ball(string name, Vector3 at, float radius)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    [Fact]
    public void AnEmptySpacePointLiesOnTheSearchSphereClearOfEveryColliderOrIsZero()
    {
        var pivot = new Vector3(1, 2, 3);
        // A big ball filling the half of the search sphere towards +x.
        Ball("wall", pivot + new Vector3(10, 0, 0), 9f);
        for (int i = 0; i < 20; i++)
        {
            // With its own radius of 1 added to the wall's 9, a candidate nearer than 10 to the
            // wall's centre is rejected. Twenty draws make it likely that some first tries fall
            // there and have to be repeated.
            var p = CollectionsExtensionMethods.GetEmptySpacePoint(pivot, 10f, 1f);
            Assert.Equal(10f, Vector3.Distance(pivot, p), 3);
            Assert.False(Physics3D.CheckSphere(p, 1f));
        }
        // This ball holds the whole search sphere, so no candidate is clear and zero is the sign
        // of failure.
        Ball("everything", pivot, 100f);
        Assert.Equal(Vector3.Zero, CollectionsExtensionMethods.GetEmptySpacePoint(pivot, 10f, 1f));
    }

    /// <summary>
    /// The shield has the same centre and twice the radius, so a hit on it would lie 2 from the
    /// centre; a distance of at most 1 shows that the point belongs to the target. On the surface
    /// the normal must point straight out from the centre.
    /// </summary>
    [Fact]
    public void ARandomSurfacePointIsOnTheTargetsOwnCollidersWithTheirNormal()
    {
        var centre = new Vector3(4, -1, 6);
        var target = Ball("target", centre, 1f);
        target.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture2D(128, 128), new Rect(0, 0, 128, 128), new Vector2(0.5f), 32f); // 4 × 4
        Ball("shield", centre, 2f); // another object's collider around it is passed over
        int onSurface = 0;
        for (int i = 0; i < 30; i++)
        {
            var p = CollectionsExtensionMethods.GetRandomPointOnMeshSurface(target.transform, out var n);
            float r = Vector3.Distance(centre, p);
            Assert.InRange(r, 0f, 1.0001f);
            Assert.Equal(0f, p.Z - centre.Z, 4); // the ray runs in the target's own plane
            Assert.Equal(1f, n.Length(), 3);
            if (r > 0.999f) { onSurface++; Assert.Equal(Vector3.Normalize(p - centre), n); }
        }
        Assert.True(onSurface > 20, $"{onSurface} of 30 on the surface"); // rays from inside the ball start on it

        var offset = new Vector3(0, 0, 0.5f); // the ray moves with the offset, through the ball off its centre
        var q = CollectionsExtensionMethods.GetRandomPointOnMeshSurface(target.transform, offset, out _);
        Assert.Equal(centre.Z + 0.5f, q.Z, 4);

        // Without a renderer no search is made, and both the point and the normal come back as
        // zero.
        var bare = Ball("no renderer", new Vector3(-20, 0, 0), 1f);
        Assert.Equal(Vector3.Zero, CollectionsExtensionMethods.GetRandomPointOnMeshSurface(bare.transform, out var none));
        Assert.Equal(Vector3.Zero, none);
    }
}
