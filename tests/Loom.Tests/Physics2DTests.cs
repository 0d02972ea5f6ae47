/*
 * Checks the static Physics2D queries (rays, circle sweeps and overlaps), collider bounds, trigger
 * callbacks and colliders read from JSON. The engine state is static, so the constructor and
 * Dispose reset it around each test case. Most tests place colliders with Box or Ramp and query
 * them straight away, without a Tick, because a change to an object must show in the next query.
 * Tick is run where trigger reports or deferred destruction are under test. Static settings that a
 * test changes, such as queriesHitTriggers and the layer names, are put back in a finally block.
 */
using System.Numerics;
using System.Text.Json;
using Loom;

/// <summary>Counts trigger reports it receives.</summary>
public class TriggerProbe : Behaviour
{
    /// <summary>
    /// Entries stay in call order, so comparing the whole list catches a missing, repeated or
    /// misplaced report.
    /// </summary>
    public readonly List<string> log = new();
    protected override void OnTriggerEnter2D(Collider2D other) => log.Add("enter " + other.Name);
    protected override void OnTriggerExit2D(Collider2D other) => log.Add("exit " + other.Name);
}

public sealed class Physics2DTests : IDisposable
{
    public Physics2DTests() { Runtime.Reset(); Runtime.ReplaceScenes("Physics"); }
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Size goes to the collider and scale to the transform, so the world size is their product:
    /// size (1, 1) with scale (3, 0.5) measures 3 by 0.5. The angle is in degrees about Z.
    /// </summary>
    static BoxCollider2D Box(string name, Vector2 centre, Vector2 size, int layer = 0, float angle = 0f, Vector2? scale = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(centre, 0);
        go.transform.rotation = MathUtil.Euler(0, 0, angle);
        if (scale is { } s) go.transform.localScale = new Vector3(s, 1);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        return box;
    }

    /// <summary>A ramp rising to the right at an angle, foot at the origin, as a polygon or as an edge.</summary>
    static PointsCollider2D Ramp(float angle, bool edge, bool clockwise = false)
    {
        // With the run fixed at 4, the rise is about 2.31 at 30 degrees, 4 at 45 and 6.93 at 60,
        // so x = 2 is the middle of the slope at any angle.
        float run = 4f, rise = MathF.Tan(angle * MathUtil.Deg2Rad) * run;
        var go = new GameObject("Ramp");
        // The polygon's corners go counterclockwise: foot, right end of the base, top. The edge is
        // the slope line alone.
        var pts = edge
            ? new List<Vector2> { new(0, 0), new(run, rise) }
            : new List<Vector2> { new(0, 0), new(run, 0), new(run, rise) };
        // Reversing turns the winding clockwise, or swaps the ends of the edge; the reported
        // normals must not depend on it.
        if (clockwise) pts.Reverse();
        PointsCollider2D c = edge ? go.AddComponent<EdgeCollider2D>() : go.AddComponent<PolygonCollider2D>();
        c.points = pts;
        return c;
    }

    [Theory]
    [InlineData(30f, false, false)]
    [InlineData(45f, false, true)]
    [InlineData(46f, false, false)]
    [InlineData(60f, true, false)]
    [InlineData(45f, true, true)]
    public void SlopeNormalsGiveTheSlopeAngle(float angle, bool edge, bool clockwise)
    {
        Ramp(angle, edge, clockwise);
        // The ray falls from y = 10 onto the middle of the slope. At 45 degrees it lands at height
        // 2 after a distance of 8.
        var hit = Physics2D.Raycast(new Vector2(2f, 10f), -Vector2.UnitY);
        Assert.True(hit);
        Assert.Equal(angle, MathUtil.Angle(hit.normal, Vector2.UnitY), 3);
        // The angle to the vertical has no sign, so a normal leaning the wrong way would pass the
        // check above; the sign of X settles it.
        Assert.True(hit.normal.X < 0f, "the normal leans back against the rise");
        Assert.Equal(2f * MathF.Tan(angle * MathUtil.Deg2Rad), hit.point.Y, 3);
        Assert.Equal(10f - hit.point.Y, hit.distance, 3);
        // A walkable limit of 45 degrees separates the cases the controller tells apart.
        Assert.Equal(angle <= 45f, MathUtil.Angle(hit.normal, Vector2.UnitY) <= 45f + 1e-3f);

        // Cast sideways into the rise: the same face answers with the same normal.
        var side = Physics2D.Raycast(new Vector2(-1f, 0.5f), Vector2.UnitX, 10f);
        // At height 0.5 the slope is met at x = 0.5 / tan(angle), which is 0.5 at 45 degrees. That
        // comes well before the polygon's upright side at x = 4, so the hit is on the slope here
        // too.
        Assert.True(side);
        Assert.Equal(angle, MathUtil.Angle(side.normal, Vector2.UnitY), 3);
    }

    [Fact]
    public void EdgeSeenFromBelowFacesDown()
    {
        Ramp(30f, edge: true);
        var hit = Physics2D.Raycast(new Vector2(2f, -5f), Vector2.UnitY);
        Assert.True(hit);
        // An edge has two sides, and the normal points to the one the ray came from: from below it
        // is the reverse of the 30 degree normal, 180 - 30 = 150.
        Assert.Equal(150f, MathUtil.Angle(hit.normal, Vector2.UnitY), 3);
    }

    [Fact]
    public void RayStartingInsideHitsAtZeroAgainstItsDirection()
    {
        var box = Box("Wall", Vector2.Zero, new Vector2(2, 2));
        // The box spans -1 to 1, so the ray starts inside it. The right face is 0.5 ahead, but the
        // start itself counts as the hit, with the reversed direction as its normal.
        var hit = Physics2D.Raycast(new Vector2(0.5f, 0.2f), Vector2.UnitX, 5f);
        Assert.Same(box, hit.collider);
        Assert.Equal(0f, hit.distance);
        Assert.Equal(new Vector2(0.5f, 0.2f), hit.point);
        Assert.Equal(-Vector2.UnitX, hit.normal);
        Assert.Equal("Wall", hit.gameObject!.Name);

        var inCircle = new GameObject("Ball").AddComponent<CircleCollider2D>();
        inCircle.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(0f, Physics2D.Raycast(new Vector2(10.1f, 0), -Vector2.UnitY, 1f).distance);
    }

    [Fact]
    public void RayReportsDistanceNormalFractionAndRespectsLengthAndMask()
    {
        var box = Box("Floor", new Vector2(0, -1), new Vector2(4, 2), layer: 3);
        box.gameObject.tag = "Through";
        // The direction has length 5, yet the distance comes back in world units, so only its
        // heading counts. The floor's top is at y = -1 + 1 = 0, 2 below the start, and the
        // fraction is 2 / 4 = 0.5.
        var hit = Physics2D.Raycast(new Vector2(0, 2), new Vector2(0, -5), 4f, 1 << 3);
        Assert.Same(box, hit.collider);
        Assert.Equal(2f, hit.distance, 5);
        Assert.Equal(0.5f, hit.fraction, 5);
        Assert.Equal(Vector2.UnitY, hit.normal);
        Assert.Equal("Through", hit.tag);
        // The floor is 2 away, so a length of 1.99 stops just short. The next line has the length
        // but a mask without layer 3.
        Assert.False(Physics2D.Raycast(new Vector2(0, 2), -Vector2.UnitY, 1.99f, 1 << 3));
        Assert.False(Physics2D.Raycast(new Vector2(0, 2), -Vector2.UnitY, 10f, 1 << 4));
        Assert.True(Physics2D.Raycast(new Vector2(0, 200), -Vector2.UnitY));

        // The crate spans y 0 to 1 and covers the floor below it. An unmasked ray stops at the
        // crate, while a mask without layer 4 lets it through to the floor.
        var nearer = Box("Crate", new Vector2(0, 0.5f), new Vector2(1, 1), layer: 4);
        Assert.Same(nearer, Physics2D.Raycast(new Vector2(0, 2), -Vector2.UnitY).collider);
        Assert.Same(box, Physics2D.Raycast(new Vector2(0, 2), -Vector2.UnitY, 10f, Layers.GetMask() | 1 << 3).collider);
    }

    [Fact]
    public void CircleSweepReportsEveryBoxOnItsPathNearestFirst()
    {
        // Far is created before Near, so the expected order can only come from sorting by
        // distance, not from creation order.
        var far = Box("Far", new Vector2(6, 0), new Vector2(1, 1));
        var near = Box("Near", new Vector2(3, 0.2f), new Vector2(1, 1));
        var corner = Box("Corner", new Vector2(8, 0.8f), new Vector2(1, 1));
        // Aside starts at y = 4.5, while the sweep reaches only to 0.5. Masked stands right in the
        // path, but the mask clears its layer.
        Box("Aside", new Vector2(4, 5), new Vector2(1, 1));
        Box("Masked", new Vector2(4, 0), new Vector2(0.2f, 0.2f), layer: 5);

        var hits = Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, 10f, ~(1 << 5));
        Assert.Equal(new[] { near, far, corner }, hits.Select(h => h.collider).ToArray());
        Assert.Equal(2f, hits[0].distance, 4);          // circle edge meets the near box's left face at x = 2.5
        Assert.Equal(-Vector2.UnitX, hits[0].normal);
        Assert.Equal(2.5f, hits[0].point.X, 4);
        // Far's left face is at x = 5.5; less the radius of 0.5, the centre stops at 5.
        Assert.Equal(5f, hits[1].distance, 4);
        Assert.Equal(new Vector2(5f, 0), hits[1].centroid);
        // The corner is 0.3 above the path, so the centre stops sqrt(0.5² - 0.3²) = 0.4 before it:
        // 7.5 - 0.4 = 7.1.
        Assert.Equal(7.1f, hits[2].distance, 4);          // only the lower corner (7.5, 0.3) is touched
        Assert.Equal(new Vector2(7.5f, 0.3f), hits[2].point);

        var buffer = new RaycastHit2D[1];
        // Three boxes are on the path but the buffer holds one, so the count is 1 and the entry
        // kept must be the nearest.
        Assert.Equal(1, Physics2D.CircleCastNonAlloc(Vector2.Zero, 0.5f, Vector2.UnitX, buffer, 10f, ~(1 << 5)));
        Assert.Same(near, buffer[0].collider);
        // Near needs a travel of 2 and Masked one of 3.4, so 1.9 finds nothing even without a
        // mask.
        Assert.Empty(Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, 1.9f));
    }

    [Fact]
    public void OverlapsFindTouchingShapes()
    {
        var a = Box("A", Vector2.Zero, Vector2.One);
        var b = new GameObject("B").AddComponent<CircleCollider2D>();
        b.transform.position = new Vector3(2, 0, 0);
        Box("C", new Vector2(0, 5), Vector2.One, layer: 2);

        // A ends at x = 0.5. From x = 1 the gap is 0.5, which a radius of 0.6 bridges and 0.45
        // does not; from 0.9 the gap is 0.4, so 0.45 reaches A but not B.
        Assert.Equal(new Collider2D[] { a, b }, Physics2D.OverlapCircleAll(new Vector2(1, 0), 0.6f));
        Assert.Equal(new Collider2D[] { a }, Physics2D.OverlapCircleAll(new Vector2(0.9f, 0), 0.45f));
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(1f, 0), 0.45f));
        var list = new List<Collider2D>();
        Assert.Equal(1, Physics2D.OverlapCircleAll(new Vector2(0, 5), 3f, 1 << 2, list));
        Assert.Same(b, Physics2D.OverlapPoint(new Vector2(2.3f, 0.3f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.2f, 0f)));
        // Off A's corner: the square overlaps it, the same square turned by 45 degrees does not.
        Assert.Same(a, Physics2D.OverlapBox(new Vector2(0.7f, 0.7f), new Vector2(0.5f, 0.5f)));
        // A's corner (0.5, 0.5) is 0.2 · √2 = 0.283 from the square's centre. Upright, the square
        // reaches down to 0.45 on both axes and covers it; turned, it shows a flat side only 0.25
        // away.
        Assert.Null(Physics2D.OverlapBox(new Vector2(0.7f, 0.7f), new Vector2(0.5f, 0.5f), 45f));
    }

    [Fact]
    public void TurnedAndScaledBoxesAndTheirBounds()
    {
        var diamond = Box("Diamond", Vector2.Zero, new Vector2(2, 2), angle: 45f);
        var hit = Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY);
        Assert.Same(diamond, hit.collider);
        // The turned box stands on a corner, so its top is half the diagonal of a 2 by 2 square,
        // √2.
        Assert.Equal(MathF.Sqrt(2f), hit.point.Y, 4);
        // Off the centre line the ray misses the top corner and meets the upper right side, which
        // faces 45 degrees from up.
        var side = Physics2D.Raycast(new Vector2(0.5f, 5), -Vector2.UnitY);
        Assert.Equal(45f, MathUtil.Angle(side.normal, Vector2.UnitY), 3);
        // Bounds are aligned to the axes, so they enclose the whole diagonal, 2√2, and not the
        // side of 2.
        Assert.Equal(2f * MathF.Sqrt(2f), diamond.bounds.size.X, 4);

        var wide = Box("Wide", new Vector2(10, 0), new Vector2(1, 1), scale: new Vector2(3, 0.5f));
        // The offset lies in the object's own space and is scaled with it: 1 · 3 moves the centre
        // from x = 10 to 13.
        wide.offset = new Vector2(1, 0);
        var bounds = wide.bounds;
        Assert.Equal(new Vector3(13, 0, 0), bounds.center);
        Assert.Equal(new Vector3(3, 0.5f, 0), bounds.size);
    }

    [Fact]
    public void CollidersFollowTheirObjectsAtOnce()
    {
        var box = Box("Mover", Vector2.Zero, Vector2.One);
        var parent = new GameObject("Parent");
        box.transform.SetParent(parent.transform);
        Assert.True(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY));

        // Only the parent moves; the child's collider has to follow, with no Tick between the move
        // and the query.
        parent.transform.position = new Vector3(40, 0, 0);
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY));
        Assert.Same(box, Physics2D.Raycast(new Vector2(40, 5), -Vector2.UnitY).collider);

        box.enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(40, 5), -Vector2.UnitY));
        box.enabled = true;
        parent.SetActive(false);
        Assert.False(Physics2D.Raycast(new Vector2(40, 5), -Vector2.UnitY));
        parent.SetActive(true);
        // A layer change must count for the very next query: the mask for layer 6 misses and the
        // one for layer 7 hits.
        box.gameObject.layer = 7;
        Assert.False(Physics2D.Raycast(new Vector2(40, 5), -Vector2.UnitY, 10f, 1 << 6));
        Assert.True(Physics2D.Raycast(new Vector2(40, 5), -Vector2.UnitY, 10f, 1 << 7));
    }

    [Fact]
    public void ClonesCarryTheirOwnCollidersAndDestroyedOnesLeave()
    {
        var template = new GameObject("Template", (Scene?)null);
        var box = template.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 1);
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY));   // a template is in no scene

        var a = GameObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // The copied size is 2 wide, so x = 0.9 lies just inside its half width of 1.
        Assert.Same(a, Physics2D.Raycast(new Vector2(0.9f, 5), -Vector2.UnitY).gameObject);
        Assert.Same(b, Physics2D.Raycast(new Vector2(10.9f, 5), -Vector2.UnitY).gameObject);
        EngineObject.Destroy(a);
        // Destroy is deferred, so the collider leaves during this Tick.
        Runtime.Tick(1f / 60f);
        Assert.False(Physics2D.Raycast(new Vector2(0.9f, 5), -Vector2.UnitY));
        // Only b counts: a is destroyed, and the template was never in a scene.
        Assert.Equal(1, Physics2D.colliderCount);
    }

    [Fact]
    public void GridAgreesWithTestingEveryColliderAndAllocatesNothing()
    {
        // A fixed seed repeats the same boxes and rays on each run, so a ray number in a failure
        // message can be looked up again.
        Rand.Seed(7);
        var all = new List<Collider2D>();
        for (int i = 0; i < 300; i++)
        {
            var c = Box("B" + i, new Vector2(Rand.Range(-60f, 60f), Rand.Range(-30f, 30f)),
                new Vector2(Rand.Range(0.2f, 6f), Rand.Range(0.2f, 3f)), angle: i % 3 == 0 ? Rand.Range(0f, 90f) : 0f);
            all.Add(c);
        }
        var ground = Box("Ground", new Vector2(0, -40), new Vector2(1000, 2)); // oversized: kept outside the cells
        all.Add(ground);
        for (int k = 0; k < 400; k++)
        {
            var o = new Vector2(Rand.Range(-70f, 70f), Rand.Range(-35f, 35f));
            float a = Rand.Range(0f, 360f) * MathUtil.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Every fourth ray has no end, so the search must also stop by itself when nothing is
            // hit.
            float len = k % 4 == 0 ? float.PositiveInfinity : Rand.Range(0.5f, 30f);
            var hit = Physics2D.Raycast(o, d, len);
            float best = float.PositiveInfinity;
            // The reference answer asks each shape directly and keeps the smallest distance.
            // Distances are compared, not colliders, because overlapping boxes can tie: a ray that
            // starts inside two gets 0 from both.
            foreach (var c in all)
                if (c.Shape.Raycast(o, d, len, out float t, out _) && t < best) best = t;
            if (float.IsPositiveInfinity(best)) Assert.False(hit, $"ray {k} should miss");
            else Assert.Equal(best, hit.distance, 3);
        }

        var results = new RaycastHit2D[16];
        var overlaps = new Collider2D[16];
        for (int pass = 0; pass < 2; pass++)
        {
            // The counter covers this thread only. The result arrays are created before it is
            // read, so what it measures is the queries themselves.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 2000; k++)
            {
                var o = new Vector2(-50 + k * 0.05f, 0);
                Physics2D.Raycast(o, -Vector2.UnitY, 5f);
                Physics2D.CircleCastNonAlloc(o, 0.5f, Vector2.UnitX, results, 2f);
                Physics2D.OverlapCircleNonAlloc(o, 1f, overlaps);
            }
            // The first pass may grow the shared buffers; after that nothing is allocated.
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void TriggersReportEnterAndExitOncePerContact()
    {
        var zone = Box("Zone", Vector2.Zero, new Vector2(2, 2));
        zone.isTrigger = true;
        var zoneProbe = zone.gameObject.AddComponent<TriggerProbe>();
        var walker = Box("Walker", new Vector2(5, 0), Vector2.One);
        var walkerProbe = walker.gameObject.AddComponent<TriggerProbe>();
        Box("Wall", new Vector2(-5, 0), Vector2.One);

        Runtime.Tick(1f / 60f);
        Assert.Empty(zoneProbe.log);
        // The walker's left face is now at 1.2 - 0.5 = 0.7, inside the zone, which ends at 1. The
        // second Tick keeps the contact unchanged and must add no entry.
        walker.transform.position = new Vector3(1.2f, 0, 0);
        Runtime.Tick(1f / 60f);
        Runtime.Tick(1f / 60f);
        Assert.Equal(new[] { "enter Walker" }, zoneProbe.log);
        Assert.Equal(new[] { "enter Zone" }, walkerProbe.log);
        walker.transform.position = new Vector3(5, 0, 0);
        Runtime.Tick(1f / 60f);
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, zoneProbe.log);

        walker.transform.position = Vector3.Zero;
        Runtime.Tick(1f / 60f);
        // Switching an object off inside a zone has to count as leaving it, although it never
        // moved.
        walker.gameObject.SetActive(false);
        Runtime.Tick(1f / 60f);
        Assert.Equal(new[] { "enter Walker", "exit Walker", "enter Walker", "exit Walker" }, zoneProbe.log);

        // Queries can leave triggers out.
        Physics2D.queriesHitTriggers = false;
        // The zone is the only active collider under this ray, as the walker is off and the wall
        // stands at x = -5, so a miss means triggers were skipped.
        try { Assert.False(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10f)); }
        finally { Physics2D.queriesHitTriggers = true; }
    }

    [Fact]
    public void CollidersAreAuthoredInContent()
    {
        // The content below refers to the layer by name, so the name is set before the scene is
        // built.
        Layers.SetLayerName(8, "Ground");
        try
        {
            var scene = Runtime.ReplaceScenes("T");
            using var doc = JsonDocument.Parse("""
            { "objects": [
              { "name": "Slope", "layer": "Ground", "tag": "Through", "components": [
                { "type": "PolygonCollider2D", "fields": { "points": [[0, 0], [4, 0], [4, 4]] } } ] },
              { "name": "Box", "position": [10, 0], "components": [
                { "type": "BoxCollider2D", "fields": { "size": [2, 1], "offset": [0, 0.5], "isTrigger": true } } ] }
            ] }
            """);
            Assert.True(ContentReader.BuildScene(scene, "physics.json", doc.RootElement));
            // No Tick runs in this test, so each root is passed to the lifecycle here, before the
            // queries.
            foreach (var r in scene.GetRootGameObjects()) Runtime.Lifecycle.HierarchyChanged(r, false);

            var hit = Physics2D.Raycast(new Vector2(2, 10), -Vector2.UnitY, 20f, Layers.GetMask("Ground"));
            Assert.Equal("Slope", hit.gameObject!.Name);
            Assert.Equal(45f, MathUtil.Angle(hit.normal, Vector2.UnitY), 3);
            // With its offset the box spans y 0 to 1. Without it the top would be at 0.5 and the
            // point at 0.9 would miss.
            var box = (BoxCollider2D)Physics2D.OverlapPoint(new Vector2(10, 0.9f))!;
            Assert.True(box.isTrigger);
            Assert.Equal(new Vector3(10, 0.5f, 0), box.bounds.center);
        }
        finally { Layers.Reset(); }
    }
}
