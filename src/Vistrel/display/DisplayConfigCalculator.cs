namespace Vistrel;

/// <summary>
/// Pure functions that derive an interlacing transform and shader sharpening coefficients from panel parameters.
/// Matrices are 4×4, indexed [row, column].
/// </summary>
public static class DisplayConfigCalculator
{
    /// <summary>Builds the interlacing matrix and offset vector for a panel, normalised by the interlaced size.</summary>
    public static void CalculateInterlaceMatrix(int interlaced_width, int interlaced_height, int display_alignment_offset,
        int num_views, bool slant, bool reverse_view_order, bool mirror_x_per_view, bool mirror_y_per_view,
        out float[,] matrix, out float[] vector)
    {
        float[] r = { interlaced_width, interlaced_height, 3f, num_views };
        float[,] m = Identity();
        float s = slant ? 1f : -1f;
        SetRow(m, 3, 3f, s, 1f, 0f);
        float[] v = { 0f, 0f, 0f, display_alignment_offset };
        if (reverse_view_order)
        {
            SetRow(m, 3, -3f, -s, -1f, 0f);
            v[3] = (num_views - 1) - v[3];
        }
        if (mirror_x_per_view)
        {
            m[0, 0] = -1f;
            v[0] = interlaced_width - 1;
        }
        if (mirror_y_per_view)
        {
            m[1, 1] = -1f;
            v[1] = interlaced_height - 1;
        }
        PostMultiplyRGBAA(m, v);
        NormalizeInterlaceMatrix(r, m, v, out matrix, out vector);
    }

    /// <summary>
    /// Finds the shortest integral step (a, b) along the view row with a in −2…2 and folds it into the matrix and
    /// vector: M ← T·M, V ← T·V + (a, b, 0, 0). Changes both in place.
    /// </summary>
    public static void PostMultiplyRGBAA(float[,] m, float[] v)
    {
        float bestA = 0f, bestB = 0f, bestLength = 999f;
        for (int a = -2; a <= 2; a++)
        {
            float b = -a * (m[3, 0] / m[3, 1]) - m[3, 2] / m[3, 1];
            float length = MathF.Sqrt(a * a + b * b);
            if (isFloatAnInteger(b, 0.001f) && length < bestLength)
            {
                bestA = a;
                bestB = b;
                bestLength = length;
            }
        }
        float[,] t = Identity();
        t[0, 2] = -bestA;
        t[1, 2] = -bestB;
        float[,] product = Multiply(t, m);
        Array.Copy(product, m, 16);
        float[] tv = new float[4];
        for (int row = 0; row < 4; row++)
        {
            float sum = 0f;
            for (int k = 0; k < 4; k++) sum += t[row, k] * v[k];
            tv[row] = sum;
        }
        v[0] = tv[0] + bestA;
        v[1] = tv[1] + bestB;
        v[2] = tv[2];
        v[3] = tv[3];
    }

    /// <summary>N[r,c] = M[r,c]·R[c]/R[r] and n[r] = V[r]/R[r].</summary>
    public static void NormalizeInterlaceMatrix(float[] r, float[,] m, float[] v, out float[,] matrix, out float[] vector)
    {
        matrix = new float[4, 4];
        vector = new float[4];
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++) matrix[row, col] = m[row, col] * r[col] / r[row];
            vector[row] = v[row] / r[row];
        }
    }

    /// <summary>True when x is within epsilon of its nearest integer (halves round to even).</summary>
    public static bool isFloatAnInteger(float x, float epsilon) =>
        MathF.Abs(x - MathF.Round(x, MidpointRounding.ToEven)) < epsilon;

    /// <summary>[1, a1, a2, …] divided by 1 − beta·(a1 + a2 + …).</summary>
    public static List<float> convertActBetaToShaderCoeffs(IReadOnlyList<float> actCoefficients, float beta)
    {
        var result = new List<float>(actCoefficients.Count + 1) { 1f };
        float sum = 0f;
        for (int i = 0; i < actCoefficients.Count; i++)
        {
            result.Add(actCoefficients[i]);
            sum += actCoefficients[i];
        }
        float d = 1f - beta * sum;
        for (int i = 0; i < result.Count; i++) result[i] /= d;
        return result;
    }

    static float[,] Identity()
    {
        var m = new float[4, 4];
        for (int i = 0; i < 4; i++) m[i, i] = 1f;
        return m;
    }

    static void SetRow(float[,] m, int row, float c0, float c1, float c2, float c3)
    {
        m[row, 0] = c0;
        m[row, 1] = c1;
        m[row, 2] = c2;
        m[row, 3] = c3;
    }

    static float[,] Multiply(float[,] a, float[,] b)
    {
        var result = new float[4, 4];
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                float sum = 0f;
                for (int k = 0; k < 4; k++) sum += a[row, k] * b[k, col];
                result[row, col] = sum;
            }
        return result;
    }
}
