using Loom;

namespace Vistrel;

/// <summary>The settings of the rig camera that the views copy; compared member by member.</summary>
public readonly record struct CameraParams(
    float FieldOfView, float Near, float Far, float Depth, int CullingMask, int ClearFlags, Color BackgroundColor,
    bool AllowHDR, bool Orthographic, float OrthographicSize, Rect ViewportRect)
{
    public static CameraParams From(Camera c) => new(c.fieldOfView, c.nearClipPlane, c.farClipPlane, c.depth,
        c.cullingMask.value, (int)c.clearFlags, c.backgroundColor, c.allowHDR, c.orthographic, c.orthographicSize, c.rect);
}

/// <summary>The size of the convergence rectangle and the world distance between neighbouring views.</summary>
public readonly record struct CameraCalculatedParams(float ScreenHalfHeight, float ScreenHalfWidth, float EmissionRescalingFactor)
{
    /// <summary>h = tan(fov / 2); half height C·h, half width C·h·aspect, view spacing disparity·scaling·C / (rows / 2 / h).</summary>
    public static CameraCalculatedParams Compute(float fieldOfView, float convergence, float baselineScaling, DisplayConfig config)
    {
        float h = MathF.Tan(fieldOfView * 3.1415927f / 360f);
        float halfHeight = convergence * h;
        float halfWidth = convergence * h * config.UserAspectRatio;
        float rows = config.UserViewResolution.y * 0.5f;
        float k = rows == 0f ? 0f : config.SystemDisparityPixels * baselineScaling * convergence / (rows / h);
        return new CameraCalculatedParams(halfHeight, halfWidth, k);
    }
}
