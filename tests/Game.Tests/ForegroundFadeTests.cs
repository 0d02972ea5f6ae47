using System.Numerics;
using Loom;

/// <summary>Foreground props fade while a fighter stands behind them on screen.</summary>
public class ForegroundFadeTests : GameFixture
{
    [Fact]
    public void APropFadesWhileAFighterIsBehindItAndComesBack()
    {
        var cameraObject = new GameObject("camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 20f, -160f);
        cameraObject.AddComponent<Camera>();
        var prop = new GameObject("bush");
        prop.transform.position = new Vector3(0f, -44f, -40f);
        var picture = prop.AddComponent<SpriteRenderer>();
        // 64 × 64 pixels at one pixel a unit, pivot at the bottom middle
        picture.sprite = new Sprite(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0f), 1f);
        picture.color = new Color(0.2f, 0.2f, 0.3f, 1f);
        var fade = prop.AddComponent<ForegroundFade>();
        var fighter = Spawn("fighter", new Vector3(300f, -35f, 0f), typeof(MovementComponent));
        Frames(30);
        Assert.Equal(1f, fade.share);

        fighter.transform.position = new Vector3(5f, -35f, 0f);
        Frames(30); // longer than the fade
        Assert.Equal(0.4f, fade.share, 3);
        Assert.Equal(0.4f, picture.color.a, 3);
        Assert.Equal(0.2f, picture.color.r); // only the opacity changes

        fighter.transform.position = new Vector3(-300f, -35f, 0f);
        Frames(30);
        Assert.Equal(1f, picture.color.a, 3);
    }
}
