using System.Numerics;

namespace Loom;

/// <summary>A device's motion sensor as a back-end reports it.</summary>
public interface IGyroscopeSource
{
    /// <summary>Switches the sensor on or off.</summary>
    bool enabled { get; set; }
    /// <summary>Gravity in the device's frame, unit length (z −1: lying flat, screen up).</summary>
    Vector3 gravity { get; }
}

/// <summary>
/// The gyroscope. Only a back-end that has one installs a <see cref="source"/>; without one (every desktop) it is
/// unsupported, stays off and reports no gravity.
/// </summary>
public static class Gyroscope
{
    public static IGyroscopeSource? source { get; set; }

    public static bool supported => source != null;

    public static bool enabled
    {
        get => source?.enabled ?? false;
        set { if (source != null) source.enabled = value; }
    }

    public static Vector3 gravity => source?.gravity ?? Vector3.Zero;
}

public enum ScreenRotation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>How the screen is held: a back-end with a rotation sensor sets it; otherwise it follows the window's shape.</summary>
public static class ScreenOrientationInfo
{
    /// <summary>Set by a back-end that knows the device's rotation (none: derived from the screen size).</summary>
    public static ScreenRotation? reported { get; set; }

    public static ScreenRotation current => reported
        ?? (Screen.width >= Screen.height ? ScreenRotation.LandscapeLeft : ScreenRotation.Portrait);
}
