namespace Vistrel;

/// <summary>
/// Which view each sub-pixel of the panel shows, as the composition shaders compute it: three sub-pixels per
/// pixel, the view index one step further per sub-pixel and one step back per row, shifted by the alignment
/// offset. Pixels are counted from the top-left; sub-pixel 0 is red, 1 green, 2 blue.
/// </summary>
public static class InterlacePattern
{
    public static int ViewOf(int px, int py, int subPixel, int viewsX, int viewsY, int offsetX, int offsetY, bool landscape)
    {
        viewsX = Math.Max(1, viewsX);
        viewsY = Math.Max(1, viewsY);
        int column, row;
        if (landscape)
        {
            column = Wrap(3 * px + subPixel - py + offsetX, viewsX);
            row = Wrap(py + offsetY, viewsY);
        }
        else
        {
            row = Wrap(3 * py + subPixel - px + offsetY, viewsY);
            column = Wrap(px + offsetX, viewsX);
        }
        return column + row * viewsX;
    }

    static int Wrap(int a, int n) => ((a % n) + n) % n;
}
