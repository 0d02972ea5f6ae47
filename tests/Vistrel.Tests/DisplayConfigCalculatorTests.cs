/*
 * Checks the interlacing matrix arithmetic, the integer test and the sharpening coefficients
 * against numbers worked out by hand. The first test runs PostMultiplyRGBAA on a bare matrix and
 * then expects CalculateInterlaceMatrix to return the same values rescaled, so its second half
 * depends on its first. No state is shared between the tests.
 */
using Vistrel;

public class DisplayConfigCalculatorTests
{
    [Fact]
    public void FourSlantedViewsFoldRowTwoIntoRowOne()
    {
        // Before normalisation: row 3 (3, 1, 1, 0); the shortest integral step is a = 0, b = −1.
        var m = new float[4, 4];
        for (int i = 0; i < 4; i++) m[i, i] = 1f;
        m[3, 0] = 3f; m[3, 1] = 1f; m[3, 2] = 1f; m[3, 3] = 0f;
        var v = new float[] { 0f, 0f, 0f, 2f };
        DisplayConfigCalculator.PostMultiplyRGBAA(m, v);
        Assert.Equal(new float[] { 1, 0, 0, 0 }, Row(m, 0));
        Assert.Equal(new float[] { 0, 1, 1, 0 }, Row(m, 1));
        Assert.Equal(new float[] { 0, 0, 1, 0 }, Row(m, 2));
        Assert.Equal(new float[] { 3, 1, 1, 0 }, Row(m, 3));
        Assert.Equal(new float[] { 0, -1, 0, 2 }, v);

        DisplayConfigCalculator.CalculateInterlaceMatrix(1440, 2560, 2, 4, true, false, false, false, out float[,] n, out float[] nv);
        // Each expected entry is m[row, col] · r[col] / r[row]: n[3, 0] is 3 · 1440 / 4 = 1080,
        // and the vector's 2 becomes 2 / 4 = 0.5.
        float[] r = { 1440, 2560, 3, 4 };
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.Equal(m[row, col] * r[col] / r[row], n[row, col], 5);
        Assert.Equal(new[] { 0f, -1f / 2560f, 0f, 0.5f }, nv);
    }

    [Fact]
    public void FlagsReverseAndMirror()
    {
        DisplayConfigCalculator.CalculateInterlaceMatrix(100, 50, 1, 5, false, true, true, true, out float[,] n, out float[] v);
        // Unslanted reversed row 3 is (−3, 1, −1, 0): b = 3a + 1, so a = 0, b = 1 is the shortest step.
        Assert.Equal(-1f, n[0, 0]);
        Assert.Equal(-1f, n[1, 1]);
        Assert.Equal(-3f / 50f, n[1, 2], 6);          // T took row 2 (b = 1) from row 1, normalised by 3/50
        Assert.Equal(-60f, n[3, 0], 4);
        // Mirroring gives 100 − 1 = 99 in x. In y, 50 − 1 = 49 gains the step b = 1, just as b =
        // −1 ended up in v[1] in the test above.
        Assert.Equal(new[] { 99f / 100f, 50f / 50f, 0f, 3f / 5f }, v);
    }

    /// <summary>
    /// The distance to the nearest integer counts on both sides, so 1.9996 passes although
    /// truncation would give 1. NaN has no nearest integer and must be refused.
    /// </summary>
    [Theory]
    [InlineData(2.0004f, true)]
    [InlineData(1.9996f, true)]
    [InlineData(-3f, true)]
    [InlineData(2.002f, false)]
    [InlineData(2.5f, false)]
    [InlineData(-2.5f, false)]
    [InlineData(float.NaN, false)]
    public void IntegerTestAllowsEpsilon(float x, bool expected) =>
        Assert.Equal(expected, DisplayConfigCalculator.isFloatAnInteger(x, 0.001f));

    [Fact]
    public void SharpeningCoefficientsAreNormalised()
    {
        var result = DisplayConfigCalculator.convertActBetaToShaderCoeffs(new[] { 0.06f, 0.025f }, 1.4f);
        Assert.Equal(3, result.Count);
        // The divisor is 1 − 1.4 · (0.06 + 0.025) = 0.881. Without coefficients it is 1, which
        // leaves the single value 1.
        Assert.Equal(1f / 0.881f, result[0], 5);
        Assert.Equal(0.06f / 0.881f, result[1], 5);
        Assert.Equal(0.025f / 0.881f, result[2], 5);
        Assert.Equal(new[] { 1f }, DisplayConfigCalculator.convertActBetaToShaderCoeffs(Array.Empty<float>(), 1.4f));
    }

    static float[] Row(float[,] m, int row) => new[] { m[row, 0], m[row, 1], m[row, 2], m[row, 3] };
}
