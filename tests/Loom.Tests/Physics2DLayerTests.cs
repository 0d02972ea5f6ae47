/*
 * Checks Physics2D's masked rays, overlaps and sweeps by asking the same question of each
 * collider's own Shape in a plain loop and comparing the answers. Box creates the colliders and
 * records them in _all, which the Check methods walk, so a collider made any other way would be
 * missing from the expected results. Further tests check that repeated queries allocate nothing
 * and that a reset leaves no collider waiting to be synced. The physics state is static, so the
 * constructor and Dispose both reset the runtime.
 */
using System.Numerics;
using Loom;

/// <summary>Queries with layer masks over cells shared by many layers, checked against testing every collider.</summary>
public sealed class Physics2DLayerTests : IDisposable
{
    const int Crowd = 9, Ground = 10;

    public Physics2DLayerTests() { Runtime.Reset(); Runtime.ReplaceScenes("Layers"); }
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Kept in creation order, which CheckRay relies on to prefer the first created among equal
    /// distances.
    /// </summary>
    readonly List<Collider2D> _all = new();

    BoxCollider2D Box(string name, Vector2 centre, Vector2 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(centre, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        _all.Add(box);
        return box;
    }

    /// <summary>
    /// Layer 9 gives bit 512, which is in 1 &lt;&lt; 9 and not in ~(1 &lt;&lt; 9). The test is != 0
    /// and not &gt; 0 because the bit of layer 31 makes the result negative.
    /// </summary>
    static bool Wants(Collider2D c, int mask) => (mask & (1 << (c.gameObject.layer & 31))) != 0;

    /// <summary>The nearest hit over every collider; among equal distances the first created wins.</summary>
    void CheckRay(Vector2 o, Vector2 d, float len, int mask, string what)
    {
        var hit = Physics2D.Raycast(o, d, len, mask);
        // The shape's own ray test gets a unit direction, so t is a distance and can be compared
        // with hit.distance. The query above was given the direction as the caller passed it.
        d = Vector2.Normalize(d);
        Collider2D? best = null;
        float bestT = float.PositiveInfinity;
        Vector2 bestN = default;
        int ties = 0;
        foreach (var c in _all)
        {
            if (!Wants(c, mask) || !c.Shape.Raycast(o, d, len, out float t, out var n)) continue;
            // The strict comparison keeps the earlier collider when distances are equal. A nearer
            // hit starts the count of ties again at 1.
            if (t < bestT) { best = c; bestT = t; bestN = n; ties = 1; }
            else if (t == bestT) ties++;
        }
        if (best == null) { Assert.False(hit, $"{what} should miss"); return; }
        Assert.True(hit, $"{what} should hit {best.Name}");
        // Compared without tolerance, so the query must arrive at the very same float as the
        // shape's own test.
        Assert.Equal(bestT, hit.distance);
        Assert.Equal(bestN, hit.normal);
        // Ties inside a crowd (rays starting inside several boxes) may go to any of them.
        if (ties == 1) Assert.Same(best, hit.collider);
        else Assert.True(Wants(hit.collider!, mask) && hit.distance == bestT, what);
    }

    /// <summary>
    /// Both queries promise an order as well as a set, so the expected lists are sorted before they
    /// are compared item by item. The two result lists belong to the caller and are used again from
    /// call to call.
    /// </summary>
    void CheckOverlapsAndSweep(Vector2 p, float r, Vector2 d, float len, int mask, List<Collider2D> found, List<RaycastHit2D> swept, string what)
    {
        Physics2D.OverlapCircleAll(p, r, mask, found);
        var expected = new List<Collider2D>();
        foreach (var c in _all) if (Wants(c, mask) && c.Shape.OverlapsCircle(p, r)) expected.Add(c);
        // Overlap results come in the order of InstanceId.
        expected.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        Assert.Equal(expected, found);

        d = Vector2.Normalize(d);
        Physics2D.CircleCastAll(p, r, d, len, mask, swept);
        var hits = new List<(float t, Collider2D c)>();
        foreach (var c in _all)
            if (Wants(c, mask) && c.Shape.CircleCast(p, r, d, len, out float t, out _, out _)) hits.Add((t, c));
        // Sweep results come nearest first, and equal distances are ordered by InstanceId.
        hits.Sort((a, b) => a.t != b.t ? a.t.CompareTo(b.t) : a.c.InstanceId.CompareTo(b.c.InstanceId));
        Assert.Equal(hits.Count, swept.Count);
        for (int i = 0; i < hits.Count; i++)
        {
            Assert.Same(hits[i].c, swept[i].collider);
            Assert.Equal(hits[i].t, swept[i].distance);
        }
        _ = what;
    }

    [Fact]
    public void MaskedQueriesOverACrowdedCellAgreeWithTestingEveryCollider()
    {
        // A fixed seed gives the same level and probes in each run. Adding or moving a Rand call
        // changes the numbers drawn after it.
        Rand.Seed(11);
        Box("Ground", new Vector2(0, -0.5f), new Vector2(200, 1), Ground);
        var crowd = new List<BoxCollider2D>();
        // The 150 centres lie within 0.3 of x = 5 and 0.05 of y = 0.6, so the boxes, 0.8 wide and
        // 1.2 high, nearly cover one another and crowd the same cells.
        for (int i = 0; i < 150; i++)
            crowd.Add(Box("W" + i, new Vector2(5 + Rand.Range(-0.3f, 0.3f), 0.6f + Rand.Range(-0.05f, 0.05f)), new Vector2(0.8f, 1.2f), Crowd));
        for (int i = 0; i < 5; i++) Box("Crate" + i, new Vector2(5 + Rand.Range(-1f, 1f), Rand.Range(0.2f, 1.5f)), new Vector2(0.5f, 0.5f), 1);
        // Spreads boxes over layers 0 to 3 across the whole level, so the masks also meet places
        // away from the crowd.
        for (int i = 0; i < 100; i++)
            Box("B" + i, new Vector2(Rand.Range(-40f, 40f), Rand.Range(0.5f, 20f)), new Vector2(Rand.Range(0.2f, 4f), Rand.Range(0.2f, 2f)), i % 4);
        // Two boxes in the same place on different layers, sharing their cell with a third layer: the first created wins the tie.
        var twinA = Box("TwinA", new Vector2(-20, 5), Vector2.One, 2);
        var twinB = Box("TwinB", new Vector2(-20, 5), Vector2.One, 1);
        Box("Beside", new Vector2(-19.7f, 5), new Vector2(0.2f, 0.2f), Crowd);

        int[] masks = { 1 << Ground, 1 << Crowd, (1 << Ground) | (1 << 1), ~(1 << Crowd), (1 << 1) | (1 << 2), Physics2D.AllLayers };
        var found = new List<Collider2D>();
        var swept = new List<RaycastHit2D>();
        // The first round queries the level as built, the second after the layer changes and moves
        // at the end of the loop.
        for (int round = 0; round < 2; round++)
        {
            // The ground under the crowd, seen through it by rays that want only the ground.
            foreach (var w in new[] { crowd[1], crowd[75] })
            {
                var p = w.transform.position;
                var from = new Vector2(p.X, p.Y);
                // Asked by name in the first round only: afterwards some of the crowd are on the
                // Ground layer too and may be nearer than the floor. CheckRay covers both rounds.
                if (round == 0) Assert.Equal("Ground", Physics2D.Raycast(from, -Vector2.UnitY, 5f, 1 << Ground).gameObject?.Name);
                CheckRay(from, -Vector2.UnitY, 5f, 1 << Ground, $"round {round} down from {w.Name}");
            }
            Assert.Same(twinA, Physics2D.Raycast(new Vector2(-20, 10), -Vector2.UnitY, 10f, (1 << 1) | (1 << 2)).collider);
            // At first TwinA is on layer 2, so a mask of layer 1 finds TwinB. In the second round
            // both are on layer 1 at the same distance, and TwinA wins as the first created.
            Assert.Same(round == 0 ? twinB : twinA, Physics2D.Raycast(new Vector2(-20, 10), -Vector2.UnitY, 10f, 1 << 1).collider);

            for (int k = 0; k < 300; k++)
            {
                int mask = masks[k % masks.Length];
                // Even probes start in or near the crowd, odd ones anywhere over the scattered
                // boxes.
                var o = k % 2 == 0
                    ? new Vector2(5 + Rand.Range(-3f, 3f), Rand.Range(-1f, 3f))
                    : new Vector2(Rand.Range(-45f, 45f), Rand.Range(-2f, 22f));
                float a = Rand.Range(0f, 360f) * MathUtil.Deg2Rad;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Each fifth ray has no end, so the walk through the grid must stop by itself even
                // when nothing is hit.
                float len = k % 5 == 0 ? float.PositiveInfinity : Rand.Range(0.5f, 30f);
                CheckRay(o, d, len, mask, $"round {round} ray {k}");
                CheckOverlapsAndSweep(o, Rand.Range(0.1f, 2f), d, Rand.Range(0.5f, 10f), mask, found, swept, $"round {round} probe {k}");
            }

            // Objects change layers after they are in the grid, some move; the queries see both at once.
            for (int i = 0; i < crowd.Count; i += 2) crowd[i].gameObject.layer = i % 4 == 0 ? 3 : Ground;
            // Moves boxes 1, 8, 15 and so on. Some of them, such as box 8, have just changed layer
            // as well, so one collider has both changes pending at the next query.
            for (int i = 1; i < crowd.Count; i += 7) crowd[i].transform.position += new Vector3(Rand.Range(-3f, 3f), Rand.Range(0f, 2f), 0);
            twinA.gameObject.layer = 1; // joins its twin's layer, still ahead of it
        }
    }

    [Fact]
    public void MaskedQueriesAllocateNothing()
    {
        Box("Ground", new Vector2(0, -0.5f), new Vector2(200, 1), Ground);
        for (int i = 0; i < 40; i++) Box("W" + i, new Vector2(5 + i * 0.01f, 0.6f), new Vector2(0.8f, 1.2f), Crowd);
        for (int i = 0; i < 5; i++) Box("Crate" + i, new Vector2(4 + i * 0.5f, 0.3f), new Vector2(0.5f, 0.5f), 1);
        // Around x = 5 a circle of radius 1 touches all 40 crowd boxes, more than the 16 places
        // here, so the case of a full array must not allocate either.
        var results = new RaycastHit2D[16];
        var overlaps = new Collider2D[16];
        int[] masks = { 1 << Ground, (1 << Ground) | (1 << 1), Physics2D.AllLayers };
        for (int pass = 0; pass < 2; pass++)
        {
            // Counts this thread's allocations alone, so work on other threads does not disturb
            // the result. Nothing that allocates may be added between here and the check.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 600; k++)
            {
                int mask = masks[k % masks.Length];
                // Moves from x = 2 to almost 8, so the queries approach the crowd, pass through it
                // and leave it.
                var o = new Vector2(2 + k * 0.01f, 0.6f);
                Physics2D.Raycast(o, -Vector2.UnitY, 5f, mask);
                Physics2D.Raycast(o, Vector2.UnitX, 5f, mask);
                Physics2D.CircleCastNonAlloc(o, 0.5f, Vector2.UnitX, results, 2f, mask);
                Physics2D.OverlapCircleNonAlloc(o, 1f, overlaps, mask);
            }
            // The first pass may grow the shared buffers; after that nothing is allocated.
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void AfterAResetTheFirstQueryBringsEveryColliderUpToDate()
    {
        // A tool that never advances the clock: frame 0 before the reset and after it.
        Box("A", Vector2.Zero, Vector2.One, 0);
        // This query makes the physics sync once in frame 0. The reset must forget that, or the
        // next query, in frame 0 again, could take the new colliders as already synced.
        Assert.True(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY));
        Runtime.Reset();
        Runtime.ReplaceScenes("Again");
        _all.Clear();
        for (int i = 0; i < 10; i++) Box("B" + i, new Vector2(i * 3, 0), Vector2.One, 0);
        // The ray at x = 0 can hit B0 alone, as the others stand at 3, 6 and on to 27. The count
        // below still has to be zero, so the query must have synced all ten.
        Assert.True(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY));
        // Synced in full, nothing is left to be rebuilt at every later query of the frame.
        Assert.Equal(0, Physics2D.FreshCount);
    }
}
