using System.Numerics;
using Loom;

/// <summary>Number, colour and transform helpers.</summary>
public static class ExtensionMethods
{
    /// <summary>Uniform between x and y, both included.</summary>
    public static float GetRandom(this Vector2 minmax) => Rand.Range(minmax.X, minmax.Y);

    /// <summary>The uniform value rounded to the nearest integer, ties to even.</summary>
    public static int GetRandomInt(this Vector2 minmax) => (int)MathF.Round(minmax.GetRandom(), MidpointRounding.ToEven);

    public static float Remap(this float value, float from1, float to1, float from2, float to2)
        => (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>The remapped value kept between the two target bounds, whichever order they are given in.</summary>
    public static float RemapClamped(this float value, float from1, float to1, float from2, float to2)
        => MathUtil.Clamp(value.Remap(from1, to1, from2, to2), MathF.Min(from2, to2), MathF.Max(from2, to2));

    public static Color SetAlpha(this Color c, float alpha) => c with { a = alpha };

    /// <summary>
    /// The viewport point of a world position, with its depth along the camera's view in z. A point behind the
    /// camera is first brought just in front of it along the view axis, so it still lands on the screen edge side.
    /// </summary>
    public static Vector3 ToViewportPointProjected(this Vector3 worldPos, Camera camera)
    {
        var cam = camera.transform.position;
        var forward = camera.transform.forward;
        float d = Vector3.Dot(forward, worldPos - cam);
        var p = worldPos;
        if (d <= 0f) p = cam + (worldPos - cam) - forward * d * 1.01f;
        var v = camera.WorldToViewportPoint(p);
        return new Vector3(v.X, v.Y, d);
    }

    /// <summary>Seconds of the clip the animator's first layer plays; 0 without one.</summary>
    public static float GetCurrentClipLength(this Animator animator) => animator.GetCurrentClip(0)?.length ?? 0f;

    public static void Reset(this Transform transform)
    {
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
    }
}

/// <summary>Turns its object about its local depth axis, 25 degrees per second of game time.</summary>
public class Rotate : Behaviour
{
    protected override void OnUpdate() => transform.Rotate(new Vector3(0f, 0f, 25f * Time.deltaTime));
}

/// <summary>Snaps its object's world x and y to whole units after every frame's updates (ties to even).</summary>
public class RoundPosition : Behaviour
{
    protected override void OnLateUpdate()
    {
        var p = transform.position;
        transform.position = new Vector3(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven), p.Z);
    }
}
