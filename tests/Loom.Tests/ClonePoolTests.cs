/*
 * Checks that ClonePool hands out copies without allocating and that a reused copy is
 * indistinguishable from a fresh one. Tests build a template, take a copy, dirty it or change the
 * template, release it, tick the runtime once and take again, then compare both identity and
 * content. Tally supplies readonly buffers to wear out, while the animator and particle tests
 * share a helper that measures allocation. The runtime is static, so it is reset around each test.
 */
using System.Numerics;
using Loom;

/// <summary>Keeps counters in buffers made once with the instance, as per-frame code does to allocate nothing.</summary>
public class Tally : Behaviour
{
    /// <summary>
    /// Set on the template and expected on every copy, unlike the private arrays, which come from
    /// the field initialisers.
    /// </summary>
    public int authored;
    readonly int[] _counts = new int[3];
    /// <summary>
    /// Starts with values that are not null, so restoring it takes more than clearing the array.
    /// </summary>
    readonly string[] _names = { "a", "b" };
    readonly GameObject?[] _seen = new GameObject?[2];

    /// <summary>
    /// Hands out the live array, which lets a test both dirty it and check that the same one is
    /// kept.
    /// </summary>
    public int[] counts => _counts;
    public string[] names => _names;
    public GameObject?[] seen => _seen;
}

public sealed class ClonePoolTests : IDisposable
{
    public ClonePoolTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("Test");
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Prewarms two copies of the template, takes one (which runs the code paths once) and checks that taking the
    /// other allocates nothing; returns the pool and that second copy.
    /// </summary>
    static (ClonePool pool, GameObject copy) SecondPrewarmedTakeAllocatesNothing(GameObject template)
    {
        Runtime.DetachFromScene(template);
        var pool = new ClonePool();
        // Two copies, because the measured take is the second; with one, that take would have to
        // build a new copy and allocate.
        pool.Prewarm(template, 2);
        // Gets one-time costs such as JIT compilation out of the way before the counter is read.
        pool.Take(template, Vector3.Zero, Quaternion.Identity);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var copy = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // The counter is read while the argument is worked out, before Assert.Equal runs, so the
        // assertion's own allocations do not count. It covers this thread alone, which keeps other
        // threads' work out of the result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        return (pool, copy);
    }

    [Fact]
    public void A_reused_copy_gets_its_readonly_buffers_back_as_the_constructor_made_them()
    {
        var template = new GameObject("template");
        template.AddComponent<Tally>().authored = 5;
        Runtime.DetachFromScene(template);
        var pool = new ClonePool();

        var first = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        var used = first.GetComponent<Tally>()!;
        int[] buffer = used.counts;
        // Each buffer is dirtied in its own way: numbers, a string over an initial value, and a
        // reference to the copy itself.
        used.counts[0] = 7;
        used.counts[2] = 9;
        used.names[1] = "worn";
        used.seen[0] = first;
        Assert.True(pool.Release(first));
        // A frame passes between release and the next take, and the checks on reuse are made after
        // it.
        Runtime.Tick(1f / 60f);

        var again = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // Without this the checks below would prove nothing, since a newly built copy would pass
        // them too.
        Assert.Same(first, again);
        var reused = again.GetComponent<Tally>()!;
        Assert.Same(buffer, reused.counts); // the buffer is kept, not made again
        Assert.Equal(new[] { 0, 0, 0 }, reused.counts);
        Assert.Equal(new[] { "a", "b" }, reused.names);
        Assert.All(reused.seen, Assert.Null);
        Assert.Equal(5, reused.authored);
    }

    [Fact]
    public void A_prewarmed_animated_copy_allocates_nothing_when_first_taken_and_plays_from_its_defaults()
    {
        var ctl = DataAsset.Create<AnimatorController>();
        // The default is written as text and has to come back as the number 2. The trigger below
        // has none and must read false.
        ctl.parameters.Add(new AnimatorControllerParameter { name = "speed", type = AnimatorControllerParameterType.Float, @default = "2" });
        ctl.parameters.Add(new AnimatorControllerParameter { name = "hit", type = AnimatorControllerParameterType.Trigger });
        ctl.states.Add(new AnimatorState { name = "Idle" });
        ctl.Build();
        var template = new GameObject("template");
        template.AddComponent<Animator>().runtimeAnimatorController = ctl;
        var (_, copy) = SecondPrewarmedTakeAllocatesNothing(template);

        var animator = copy.GetComponent<Animator>()!;
        Assert.Equal(2f, animator.GetFloat("speed"));
        Assert.False(animator.GetBool("hit"));
        // No tick has run since the take, so the copy must already stand in its state when handed
        // out.
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_prewarmed_particle_copy_allocates_nothing_when_first_taken_and_a_reused_one_gets_its_own_bursts()
    {
        var template = new GameObject("template");
        template.AddComponent<ParticleSystem>().playOnAwake = false;
        var (pool, copy) = SecondPrewarmedTakeAllocatesNothing(template);
        // A shared list would let a burst added to one system appear in the other.
        Assert.NotSame(template.GetComponent<ParticleSystem>()!.bursts, copy.GetComponent<ParticleSystem>()!.bursts);

        // Bursts authored on the template come back on a reused copy as copies of their own, the list kept.
        var authored = template.GetComponent<ParticleSystem>()!;
        // Added after both copies were made, so the burst can reach the reused copy only if the
        // template is read again on reuse.
        authored.bursts.Add(new ParticleBurst { time = 0.25f, cycles = 3 });
        var list = copy.GetComponent<ParticleSystem>()!.bursts;
        Assert.True(pool.Release(copy));
        Runtime.Tick(1f / 60f);
        var again = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy, again);
        var bursts = again.GetComponent<ParticleSystem>()!.bursts;
        Assert.Same(list, bursts);
        var burst = Assert.Single(bursts);
        // The list object is kept but its burst must be a separate instance with equal values;
        // otherwise editing the copy would change the template.
        Assert.NotSame(authored.bursts[0], burst);
        Assert.Equal((0.25f, 3), (burst.time, burst.cycles));
    }
}
