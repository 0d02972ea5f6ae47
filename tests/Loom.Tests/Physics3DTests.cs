using System.Numerics;
using Loom;

public sealed class Physics3DTests : IDisposable
{
    public Physics3DTests() { Runtime.Reset(); Runtime.ReplaceScenes("P3"); }
    public void Dispose() => Runtime.Reset();

    static GameObject At(float x, float y, float z, int layer = 0)
    {
        var go = new GameObject("o") { layer = layer };
        go.transform.position = new Vector3(x, y, z);
        return go;
    }

    [Theory]
    // origin, direction, max distance, expected distance (-1: no hit)
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 100f, 9f)]     // the sphere at z 10 (radius 1)
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 100f, 0f)]    // starting inside it
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 8f, -1f)]      // too short
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 100f, -1f)]   // looking away
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 100f, -1f)]    // along the plane of the flat box: never crosses it
    [InlineData(5f, 0f, 0f, 0f, 0f, 1f, 100f, 20f)]    // beside the sphere, onto the flat box at z 20
    [InlineData(9f, 0f, 0f, 0f, 0f, 1f, 100f, -1f)]    // beside both
    public void RaysHitSpheresAndFlatShapesInTheirPlanes(float ox, float oy, float oz, float dx, float dy, float dz, float max, float want)
    {
        At(0, 0, 10).AddComponent<SphereCollider>().radius = 1f;
        At(3, 0, 20).AddComponent<BoxCollider2D>().size = new Vector2(6f, 6f);
        bool hit = Physics3D.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, max);
        Assert.Equal(want >= 0f, hit);
        if (hit) Assert.Equal(want, h.distance, 4);
    }

    [Fact]
    public void SweepsAreWidenedByTheirRadiusAndMasksAndTriggersAreHonoured()
    {
        var ball = At(1.4f, 0, 10, layer: 2);
        ball.AddComponent<SphereCollider>().radius = 1f;
        var trigger = At(0, 0, 5);
        var box = trigger.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(box, h.collider);
        Physics2D.queriesHitTriggers = false;
        try
        {
            Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _)); // the ray passes beside the ball
            Assert.True(Physics3D.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out h, 100f, 1 << 2));
            Assert.False(Physics3D.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 100f, 1 << 3));
            Assert.Same(ball.GetComponent<SphereCollider>(), h.collider);
            Assert.InRange(h.distance, 8f, 10f);
            ball.SetActive(false);
            Assert.False(Physics3D.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _));
        }
        finally { Physics2D.queriesHitTriggers = true; }
    }

    [Fact]
    public void ARayListsEveryHitNearestFirstWithTheSurfaceNormals()
    {
        var ball = At(0, 0, 10).AddComponent<SphereCollider>();
        ball.radius = 1f;
        var box = At(0, 0, 20).AddComponent<BoxCollider2D>();
        box.size = new Vector2(6f, 6f);
        At(0, 0, 5, layer: 4).AddComponent<SphereCollider>().radius = 0.5f;
        var hits = new List<RaycastHit>();
        Assert.Equal(2, Physics3D.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f, ~(1 << 4)));
        Assert.Equal(new Component?[] { ball, box }, hits.Select(h => h.collider));
        Assert.Equal(new Vector3(0, 0, -1), hits[0].normal); // out of the ball, towards the ray
        Assert.Equal(new Vector3(0, 0, -1), hits[1].normal); // the flat box faces the ray
        Physics3D.RaycastAll(new Vector3(0, 0, 30), -Vector3.UnitZ, hits, 100f);
        Assert.Equal(new Vector3(0, 0, 1), hits[0].normal);
        Assert.Equal(3, hits.Count);
        // A sweep through the middle of the box, far from its edges, hits it as well.
        Assert.True(Physics3D.SphereCast(new Vector3(0, 0, 15), 0.5f, Vector3.UnitZ, out var through, 100f));
        Assert.Same(box, through.collider);
    }

    [Theory]
    [InlineData(0f, 0f, 7.5f, 1f, false)]   // 2.5 from the ball's centre (z 10, radius 1): beyond 1 + 1
    [InlineData(0f, 0f, 8.5f, 1f, true)]    // 1.5 from it
    [InlineData(2f, 0f, 20.5f, 1f, true)]   // half a unit in front of the flat box (z 20), over it
    [InlineData(4f, 0f, 20.5f, 1f, false)]  // as far in front, one unit beside its edge (x 3): the cut circle is smaller
    [InlineData(3.5f, 0f, 20f, 1f, true)]   // in its plane, half a unit beside the edge
    [InlineData(0f, 0f, 21.5f, 1f, false)]  // too far in front
    public void ASphereChecksForCollidersWithinItsRadius(float x, float y, float z, float radius, bool occupied)
    {
        At(0, 0, 10).AddComponent<SphereCollider>().radius = 1f;
        At(0, 0, 20).AddComponent<BoxCollider2D>().size = new Vector2(6f, 6f);
        Assert.Equal(occupied, Physics3D.CheckSphere(new Vector3(x, y, z), radius));
    }
}
