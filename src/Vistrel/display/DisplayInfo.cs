namespace Vistrel;

/// <summary>Facts about the current screen. The window layer sets <see cref="ScreenSize"/>.</summary>
public static class DisplayInfo
{
    /// <summary>The current screen size in pixels; (0, 0) until a window layer provides it.</summary>
    public static Func<(int Width, int Height)> ScreenSize { get; set; } = () => (0, 0);

    public static bool IsTavirDisplayInPortraitMode
    {
        get
        {
            var (width, height) = ScreenSize();
            return width < height;
        }
    }
}
