namespace ArtGen;

internal static class Palettes
{
    /// <summary>The palette as 16x16 swatches, eight to a row, in the order of <see cref="Pal.All"/>.</summary>
    public static void Build(Output o)
    {
        var c = new Canvas(8 * 16, 4 * 16);
        for (int i = 0; i < Pal.All.Length; i++)
            c.Rect(i % 8 * 16, i / 8 * 16, 16, 16, Pal.All[i]);
        var s = Sheet.Picture("palette", c, "the 32 colours, 16x16 swatches row by row");
        o.Add(s);
    }
}
