using System.Text;
using ArtGen;

namespace ArtGen.Tests;

/// <summary>The outline font reader that draws the pictures' text in scripts the capital font lacks.</summary>
public class TrueTypeTests
{
    private static string Root => Generator.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository root");
    private static string Font(string name) => Path.Combine(Root, "content", "fonts", name);

    [Fact]
    public void EveryCharacterTheSubsetKeepsHasAGlyphAndACharacterItDropsHasNone()
    {
        var font = TrueType.Load(Font("WenQuanYiMicroHei-subset.ttf"));
        string kept = File.ReadAllText(Font("WenQuanYiMicroHei-subset.codepoints.txt"));
        var missing = new List<string>();
        foreach (var r in kept.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || Rune.IsControl(r)) continue;
            int g = font.Glyph(r.Value);
            if (g == 0 || (Rune.IsLetterOrDigit(r) && font.Outline(g).Count == 0)) missing.Add(r.ToString());
        }
        Assert.True(missing.Count == 0, "no glyph or outline for " + string.Join(" ", missing.Take(20)));
        Assert.Equal(0, font.Glyph('龘'));
    }

    [Theory]
    [InlineData("DejaVuSans.ttf", "I")]
    [InlineData("WenQuanYiMicroHei-subset.ttf", "斗")]
    public void ALetterFillsItsShapeUprightOnTheBaseline(string file, string text)
    {
        var font = TrueType.Load(Font(file));
        const float Em = 40;
        var m = font.Render(text, Em, 1, 80, 80, 10, 10);
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1, ink = 0;
        for (int y = 0; y < m.H; y++)
            for (int x = 0; x < m.W; x++)
                if (m[x, y]) { ink++; top = Math.Min(top, y); bottom = Math.Max(bottom, y); left = Math.Min(left, x); right = Math.Max(right, x); }
        float baseline = 10 + font.Ascent * Em / font.UnitsPerEm;
        // the letter stands on the baseline (y is flipped from the font's upward axis; an ideograph's box reaches a
        // little below it) and is about an em's three quarters tall; "I" is a solid bar, so a winding or span error
        // shows as holes in it
        Assert.InRange(bottom, baseline - 6, baseline + Em * 0.2f);
        Assert.InRange(bottom - top + 1, Em * 0.6f, Em * 1.0f);
        if (text == "I")
        {
            int w = right - left + 1;
            Assert.Equal(w * (bottom - top + 1), ink);
        }
        else Assert.True(right - left > Em * 0.6f, $"the ideograph spans {right - left} pixels");
    }
}
