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
    /// <summary>The sensor the back-end installed; null on platforms without one.</summary>
    public static IGyroscopeSource? source { get; set; }

    /// <summary>Whether there is a sensor to read.</summary>
    public static bool supported => source != null;

    /// <summary>Whether the sensor is on; setting it without a sensor does nothing and it stays false.</summary>
    public static bool enabled
    {
        get => source?.enabled ?? false;
        set { if (source != null) source.enabled = value; }
    }

    /// <summary>
    /// Gravity in the device's frame, unit length while on (z −1: lying flat, screen up); zero without a sensor.
    /// </summary>
    public static Vector3 gravity => source?.gravity ?? Vector3.Zero;
}

/// <summary>How a screen is turned relative to its natural upright position.</summary>
public enum ScreenRotation
{
    /// <summary>Upright and taller than wide.</summary>
    Portrait,
    /// <summary>Taller than wide, turned upside down.</summary>
    PortraitUpsideDown,
    /// <summary>Wider than tall, turned to the left (the usual landscape; desktops report it).</summary>
    LandscapeLeft,
    /// <summary>Wider than tall, turned to the right.</summary>
    LandscapeRight,
}

/// <summary>How the screen is held: a back-end with a rotation sensor sets it; otherwise it follows the window's shape.</summary>
public static class ScreenOrientationInfo
{
    /// <summary>Set by a back-end that knows the device's rotation (none: derived from the screen size).</summary>
    public static ScreenRotation? reported { get; set; }

    /// <summary>
    /// How the screen is held now: the back-end's report, else landscape when the window is at least as wide as it is
    /// high.
    /// </summary>
    public static ScreenRotation current => reported
        ?? (Screen.width >= Screen.height ? ScreenRotation.LandscapeLeft : ScreenRotation.Portrait);
}
