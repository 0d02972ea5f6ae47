#version 330
// Cancels the panel's cross-talk: each sub-pixel leaks a share of its light into its neighbours (the coefficients
// sharpening_x for the neighbours 1..4 steps along the row, sharpening_y for the rows 1..4 above and below), so
// the light of the neighbours is taken away again and the rest scaled back up:
//   out = (L - sum_i x_i (L[-i] + L[+i]) - sum_j y_j (L[row -j] + L[row +j])) / (1 - 2 sum x - 2 sum y)
// where L is the light, i.e. the colour raised to the record's gamma; the result goes back through 1 / gamma.
// With Quillon4View the row steps are sub-pixels (the red, green and blue of one pixel carry different views),
// otherwise whole pixels. Without coefficients the picture passes unchanged.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float gamma;
uniform float sharpening_x_size;
uniform float sharpening_y_size;
uniform vec4 sharpening_x;
uniform vec4 sharpening_y;
out vec4 finalColor;

vec3 lightAt(ivec2 p, ivec2 size)
{
    p = clamp(p, ivec2(0), size - 1);
    return pow(texelFetch(_MainTex, p, 0).rgb, vec3(gamma));
}

float component(vec3 v, int c) { return c == 0 ? v.r : (c == 1 ? v.g : v.b); }

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - 1);
    vec4 here = texelFetch(_MainTex, p, 0);
    int nx = int(sharpening_x_size + 0.5), ny = int(sharpening_y_size + 0.5);
    if (nx <= 0 && ny <= 0) { finalColor = here; return; }

    // Light of the pixels two to the left through two to the right: every sub-pixel neighbour up to four steps.
    vec3 row[5];
    // Only the pixels the taps reach are read: four sub-pixel steps reach two pixels, one or two steps one.
#ifdef Quillon4View
    int reach = (min(nx, 4) + 2) / 3;
#else
    int reach = min(nx, 2);
#endif
    for (int k = 0; k < 5; k++) row[k] = abs(k - 2) <= reach ? lightAt(p + ivec2(k - 2, 0), size) : vec3(0.0);
    vec3 centre = row[2];
    float wx = 0.0, wy = 0.0;
    vec3 leak = vec3(0.0);
    for (int i = 1; i <= 4; i++)
    {
        if (i > nx) break;
        float w = sharpening_x[i - 1];
        wx += w;
#ifdef Quillon4View
        for (int c = 0; c < 3; c++)
        {
            int left = 6 + c - i, right = 6 + c + i; // sub-pixel indices from the pixel two to the left
            float l = component(row[left / 3], left - 3 * (left / 3));
            float r = component(row[right / 3], right - 3 * (right / 3));
            leak[c] += w * (l + r);
        }
#else
        leak += w * (row[clamp(2 - i, 0, 4)] + row[clamp(2 + i, 0, 4)]);
#endif
    }
    for (int j = 1; j <= 4; j++)
    {
        if (j > ny) break;
        float w = sharpening_y[j - 1];
        wy += w;
        leak += w * (lightAt(p + ivec2(0, j), size) + lightAt(p - ivec2(0, j), size));
    }
    vec3 light = clamp((centre - leak) / max(1.0 - 2.0 * wx - 2.0 * wy, 0.05), 0.0, 1.0);
    finalColor = vec4(pow(light, vec3(1.0 / gamma)), here.a);
}
