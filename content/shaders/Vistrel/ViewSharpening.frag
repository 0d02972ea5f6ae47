#version 330
// Cancels the panel's cross-talk: the light meant for one view leaks a share into the neighbouring views. In the
// interlaced picture the same colour of the neighbouring pixel along the row (and of the row above and below)
// carries a neighbouring view, so that light is taken away again, in each colour channel on its own, and the
// rest scaled back up (a flat colour stays as it is):
//   out = (L - sum_i x_i (L[x-i] + L[x+i]) - sum_j y_j (L[y-j] + L[y+j])) / (1 - 2 sum x - 2 sum y)
// where L is the light, i.e. the colour raised to the record's gamma; the result goes back through 1 / gamma.
// sharpening_x / sharpening_y hold the coefficients of the neighbours 1..4 steps away (sizes: how many apply).
// Quillon4View: on a four-view panel the fourth neighbour shows the same view again, so at most three steps apply.
// Without coefficients the picture passes unchanged.
// PointSource (keyword): the source is sampled by point with clamped edges (the composition target of the
// multi-view state is), so the fixed-count path reads the neighbours at constant offsets.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float gamma;
uniform float sharpening_x_size;
uniform float sharpening_y_size;
uniform vec4 sharpening_x;
uniform vec4 sharpening_y;
out vec4 finalColor;

// TapsX0 … TapsX4 / TapsY0 … TapsY4 (keywords): the counts of coefficients that apply, known when the material is
// made. A software rasteriser runs a loop with a bound read from a uniform to its longest length for every pixel.
#if defined(TapsX0)
#define TAPS_X 0
#elif defined(TapsX1)
#define TAPS_X 1
#elif defined(TapsX2)
#define TAPS_X 2
#elif defined(TapsX3)
#define TAPS_X 3
#elif defined(TapsX4)
#define TAPS_X 4
#endif
#if defined(TapsY0)
#define TAPS_Y 0
#elif defined(TapsY1)
#define TAPS_Y 1
#elif defined(TapsY2)
#define TAPS_Y 2
#elif defined(TapsY3)
#define TAPS_Y 3
#elif defined(TapsY4)
#define TAPS_Y 4
#endif
#if defined(TAPS_X) && defined(TAPS_Y)
#define LOOP_X TAPS_X
#define LOOP_Y TAPS_Y
#else
#define LOOP_X 4
#define LOOP_Y 4
#endif

// LightIn: the picture holds light already (written so by the composition into half floats).
vec3 toLight(vec3 c)
{
#ifdef LightIn
    return c;
#else
    return pow(c, vec3(gamma));
#endif
}

vec3 lightAt(ivec2 p, ivec2 size)
{
    p = clamp(p, ivec2(0), size - 1);
    return toLight(texelFetch(_MainTex, p, 0).rgb);
}

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - 1);
#if defined(PointSource) && defined(TAPS_X) && defined(TAPS_Y)
    vec4 here = texture(_MainTex, fragTexCoord);
#else
    vec4 here = texelFetch(_MainTex, p, 0);
#endif
#ifdef Quillon4View
    const int maxSteps = 3;
#else
    const int maxSteps = 4;
#endif
#if defined(TAPS_X) && defined(TAPS_Y)
    // Counts fixed when the material was made: loops of a constant length, unrolled.
    const int nx = min(TAPS_X, maxSteps), ny = min(TAPS_Y, maxSteps);
#else
    int nx = min(int(sharpening_x_size + 0.5), maxSteps), ny = min(int(sharpening_y_size + 0.5), maxSteps);
#endif
    if (nx <= 0 && ny <= 0)
    {
#ifdef LightIn
        finalColor = vec4(pow(here.rgb, vec3(1.0 / gamma)), here.a);
#else
        finalColor = here;
#endif
        return;
    }
    vec3 centre = toLight(here.rgb);
    float weights = 0.0;
    vec3 leak = vec3(0.0);
#if defined(PointSource) && defined(TAPS_X) && defined(TAPS_Y)
    // The same sums as the loops below, tap by tap, each neighbour read at a constant offset from this pixel: the
    // source is point-sampled with clamped edges, so a read lands on the very texel the loops fetch (the edge
    // texel beyond the picture), and a software rasteriser reads it for less than an integer fetch it must check.
#ifdef Quillon4View
#define MAX_STEPS 3
#else
#define MAX_STEPS 4
#endif
#define TAP(dx, dy) toLight(textureOffset(_MainTex, fragTexCoord, ivec2(dx, dy)).rgb)
#if TAPS_X >= 1 && MAX_STEPS >= 1
    weights += sharpening_x[0]; leak += sharpening_x[0] * (TAP(-1, 0) + TAP(1, 0));
#endif
#if TAPS_X >= 2 && MAX_STEPS >= 2
    weights += sharpening_x[1]; leak += sharpening_x[1] * (TAP(-2, 0) + TAP(2, 0));
#endif
#if TAPS_X >= 3 && MAX_STEPS >= 3
    weights += sharpening_x[2]; leak += sharpening_x[2] * (TAP(-3, 0) + TAP(3, 0));
#endif
#if TAPS_X >= 4 && MAX_STEPS >= 4
    weights += sharpening_x[3]; leak += sharpening_x[3] * (TAP(-4, 0) + TAP(4, 0));
#endif
#if TAPS_Y >= 1 && MAX_STEPS >= 1
    weights += sharpening_y[0]; leak += sharpening_y[0] * (TAP(0, -1) + TAP(0, 1));
#endif
#if TAPS_Y >= 2 && MAX_STEPS >= 2
    weights += sharpening_y[1]; leak += sharpening_y[1] * (TAP(0, -2) + TAP(0, 2));
#endif
#if TAPS_Y >= 3 && MAX_STEPS >= 3
    weights += sharpening_y[2]; leak += sharpening_y[2] * (TAP(0, -3) + TAP(0, 3));
#endif
#if TAPS_Y >= 4 && MAX_STEPS >= 4
    weights += sharpening_y[3]; leak += sharpening_y[3] * (TAP(0, -4) + TAP(0, 4));
#endif
#else
    for (int i = 1; i <= LOOP_X; i++)
    {
        if (i > nx) break;
        float w = sharpening_x[i - 1];
        weights += w;
        leak += w * (lightAt(p - ivec2(i, 0), size) + lightAt(p + ivec2(i, 0), size));
    }
    for (int j = 1; j <= LOOP_Y; j++)
    {
        if (j > ny) break;
        float w = sharpening_y[j - 1];
        weights += w;
        leak += w * (lightAt(p - ivec2(0, j), size) + lightAt(p + ivec2(0, j), size));
    }
#endif
    vec3 light = clamp((centre - leak) / max(1.0 - 2.0 * weights, 0.05), 0.0, 1.0);
    finalColor = vec4(pow(light, vec3(1.0 / gamma)), here.a);
}
