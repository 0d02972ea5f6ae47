using System.Numerics;
using Loom;

public class Physics3DTests : IDisposable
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
}
