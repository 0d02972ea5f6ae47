using Loom;

namespace Vistrel;

/// <summary>Facts about the current screen.</summary>
public static class DisplayInfo
{
    /// <summary>True when the screen is narrower than it is tall.</summary>
    public static bool IsTavirDisplayInPortraitMode => Screen.width < Screen.height;
}
