using System.Numerics;
using Loom;

/// <summary>
/// Colliders moving through the grid, at cell sizes from much smaller to much larger than the shapes: after every
/// move, rays and overlaps near the movers agree with testing every collider.
/// </summary>
public sealed class Physics2DGridTests : IDisposable
{
    readonly float _defaultCell = Physics2D.cellSize;
    readonly List<Collider2D> _all = new();
    Vector2 _origin;

    public Physics2DGridTests() { Runtime.Reset(); Runtime.ReplaceScenes("Grid"); }

    public void Dispose()
    {
        Runtime.Reset();
        Physics2D.cellSize = _defaultCell;
    }

    BoxCollider2D Box(string name, Vector2 centre, Vector2 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(_origin + centre, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        _all.Add(box);
        return box;
    }

    static bool Wants(Collider2D c, int mask) => (mask & (1 << (c.gameObject.layer & 31))) != 0;

    void CheckRay(Vector2 o, Vector2 d, float len, int mask, string what)
    {
        var hit = Physics2D.Raycast(o, d, len, mask);
        d = Vector2.Normalize(d);
        Collider2D? best = null;
        float bestT = float.PositiveInfinity;
        int ties = 0;
        foreach (var c in _all)
        {
            if (!Wants(c, mask) || !c.Shape.Raycast(o, d, len, out float t, out _)) continue;
            if (t < bestT) { best = c; bestT = t; ties = 1; }
            else if (t == bestT) ties++;
        }
        if (best == null) { Assert.False(hit, $"{what} should miss, hit {hit.collider?.Name}"); return; }
        Assert.True(hit, $"{what} should hit {best.Name} at {bestT}");
        Assert.Equal(bestT, hit.distance);
        if (ties == 1) Assert.Same(best, hit.collider);
    }

    void CheckOverlaps(Vector2 p, Vector2 size, int mask, List<Collider2D> found, string what)
    {
        var expected = new List<Collider2D>();
        Physics2D.OverlapBoxAll(p, size, 0f, mask, found);
        var probe = new WorldShape();
        var h = size * 0.5f;
        probe.BeginPoints(ShapeKind.Polygon, 4);
        probe.points[0] = p + new Vector2(-h.X, -h.Y);
        probe.points[1] = p + new Vector2(h.X, -h.Y);
        probe.points[2] = p + new Vector2(h.X, h.Y);
        probe.points[3] = p + new Vector2(-h.X, h.Y);
        probe.EndPoints();
        foreach (var c in _all) if (Wants(c, mask) && c.Shape.Overlaps(probe)) expected.Add(c);
        expected.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        Assert.True(expected.SequenceEqual(found), $"{what}: box overlap found [{Names(found)}], expected [{Names(expected)}]");

        Physics2D.OverlapPointAll(p, mask, found);
        expected.Clear();
        foreach (var c in _all) if (Wants(c, mask) && c.Shape.ContainsPoint(p)) expected.Add(c);
        expected.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        Assert.True(expected.SequenceEqual(found), $"{what}: point overlap found [{Names(found)}], expected [{Names(expected)}]");
    }

    static string Names(List<Collider2D> list) => string.Join(", ", list.Select(c => c.Name));

    /// <summary>
    /// A level of unit-sized blocks, a walker of 1 × 2 units and a wide crate, both moved in small steps along a path
    /// that leaves everything else behind (past the last block, above the highest, below the floor) and comes back,
    /// changing layer on the way. After each move: the walker's own rays (as a controller casts them, from its
    /// edges, masked to the level), rays aimed at each mover from outside and from inside, and box and point
    /// overlaps around them.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(7.5f, 0f)]
    [InlineData(32f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(1f, 1500f)]   // far from the origin, where a float's step is near the cells' padding
    [InlineData(32f, 1500f)]
    public void MovingCollidersAreFoundWhereverTheyGo(float cell, float far)
    {
        Physics2D.cellSize = cell;
        _origin = new Vector2(far, far * 0.25f);
        const int Level = 8, Walkers = 9, Props = 3;
        const int LevelMask = 1 << Level;
        Rand.Seed(5);
        Box("Floor", new Vector2(0, -0.5f), new Vector2(40, 1), Level);
        Box("Wall", new Vector2(15.5f, 2f), new Vector2(1, 4), Level);
        Box("Step", new Vector2(-6f, 0.5f), new Vector2(3, 1), Level);
        for (int i = 0; i < 30; i++)
            Box("B" + i, new Vector2(Rand.Range(-18f, 18f), Rand.Range(1f, 9f)), new Vector2(Rand.Range(0.3f, 3f), Rand.Range(0.3f, 2f)), i % 2 == 0 ? Level : Props);
        var walker = Box("Walker", new Vector2(0, 1.005f), new Vector2(1, 2), Walkers);
        var crate = Box("Crate", new Vector2(-3, 4), new Vector2(6, 1.5f), Props);

        // Legs of the path: steps per leg and the move per step.
        var legs = new (int steps, Vector2 move)[]
        {
            (180, new Vector2(0.13f, 0f)),     // right along the floor, past the wall's x and the floor's end
            (90, new Vector2(0.02f, 0.17f)),   // up above the highest block
            (260, new Vector2(-0.19f, 0.003f)),// left past every block
            (140, new Vector2(0.05f, -0.23f)), // down below the floor
            (120, new Vector2(0.11f, 0.21f)),  // back up into the level
        };
        var found = new List<Collider2D>();
        int move = 0;
        foreach (var (steps, delta) in legs)
            for (int s = 0; s < steps; s++, move++)
            {
                walker.transform.position += new Vector3(delta, 0);
                crate.transform.position += new Vector3(-delta.Y * 0.7f, delta.X * 0.9f, 0);
                if (move == 300) walker.gameObject.layer = Props;
                if (move == 500) walker.gameObject.layer = Walkers;
                string what = $"cell {cell}, far {far}, move {move}";

                var p = walker.transform.position;
                var c = new Vector2(p.X, p.Y);
                const float skin = 0.015f;
                for (int r = 0; r < 4; r++)
                {
                    float x = c.X - 0.5f + skin + r * (1f - 2 * skin) / 3f;
                    float y = c.Y - 1f + skin + r * (2f - 2 * skin) / 3f;
                    CheckRay(new Vector2(x, c.Y - 1f + skin), -Vector2.UnitY, 0.5f, LevelMask, $"{what} down ray {r}");
                    CheckRay(new Vector2(x, c.Y + 1f - skin), Vector2.UnitY, 0.5f, LevelMask, $"{what} up ray {r}");
                    CheckRay(new Vector2(c.X + 0.5f - skin, y), Vector2.UnitX, 0.5f, LevelMask, $"{what} right ray {r}");
                    CheckRay(new Vector2(c.X - 0.5f + skin, y), -Vector2.UnitX, 0.5f, LevelMask, $"{what} left ray {r}");
                }
                // Along the cell borders nearest the walker, where the ray walk steps between cells.
                float bx = MathF.Round(c.X / cell) * cell, by = MathF.Round(c.Y / cell) * cell;
                CheckRay(new Vector2(bx, c.Y + 20f), -Vector2.UnitY, 40f, Physics2D.AllLayers, $"{what} down the border x = {bx}");
                CheckRay(new Vector2(c.X - 20f, by), Vector2.UnitX, 40f, Physics2D.AllLayers, $"{what} along the border y = {by}");
                CheckRay(new Vector2(bx - 10f, by - 10f), Vector2.One, 30f, Physics2D.AllLayers, $"{what} through the corner ({bx}, {by})");
                foreach (var m in new[] { walker, crate })
                {
                    var mp = m.transform.position;
                    var mc = new Vector2(mp.X, mp.Y);
                    CheckRay(mc + new Vector2(-25f, 0.3f), Vector2.UnitX, float.PositiveInfinity, Physics2D.AllLayers, $"{what} ray at {m.Name} from the left");
                    CheckRay(mc + new Vector2(0.2f, 30f), -Vector2.UnitY, 40f, Physics2D.AllLayers, $"{what} ray at {m.Name} from above");
                    CheckRay(mc + new Vector2(0.1f, 0.1f), new Vector2(1f, 0.37f), 3f, Physics2D.AllLayers, $"{what} ray from inside {m.Name}");
                    CheckOverlaps(mc + new Vector2(0.3f, -0.2f), new Vector2(0.6f, 0.4f), Physics2D.AllLayers, found, $"{what} around {m.Name}");
                    CheckOverlaps(mc, new Vector2(5f, 3f), ~(1 << Level), found, $"{what} wide around {m.Name}");
                }
            }
    }

    [Fact]
    public void A_prewarmed_grid_makes_nothing_when_a_body_first_crosses_the_level_and_answers_as_before()
    {
        Physics2D.cellSize = 4f;
        Box("floor", new Vector2(0f, -1f), new Vector2(200f, 1f), layer: 1);
        var body = Box("body", new Vector2(-90f, 2f), new Vector2(1f, 1f), layer: 2);
        var found = new List<Collider2D>(16);
        // The code paths run once within the body's first cells.
        for (int i = 0; i < 3; i++)
        {
            body.transform.position = new Vector3(-90f + i * 0.1f, 2f, 0f);
            Physics2D.OverlapBoxAll(new Vector2(-90f, 2f), new Vector2(3f, 3f), 0f, -1, found);
        }
        Physics2D.PrewarmGrid(1 << 1 | 1 << 2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (float x = -90f; x <= 90f; x += 2f)
        {
            body.transform.position = new Vector3(x, 2f, 0f);
            Physics2D.OverlapBoxAll(new Vector2(x, 2f), new Vector2(3f, 3f), 0f, -1, found);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        for (float x = -90f; x <= 90f; x += 7.5f)
        {
            body.transform.position = new Vector3(x, 2f, 0f);
            CheckOverlaps(new Vector2(x, 2f), new Vector2(3f, 3f), -1, found, $"around {x}");
            CheckRay(new Vector2(x, 6f), -Vector2.UnitY, 20f, -1, $"down at {x}");
        }
    }
}
