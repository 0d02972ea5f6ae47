#version 330
// Packs two to four view textures for the interlacing of "Vistrel/Vistrel_Square_Limited" (FewViews): the target
// holds one tile per view, side by side, each of a view texture's size, and tile t holds in each colour channel
// that channel of the view that the interlacing pattern puts there: a panel pixel whose red sub-pixel shows the
// first view of a run shows the next two views on green and blue, so
//   tile t = first + across * n  (n views along the parallax direction, first = t mod n, across = t div n)
//   red from view (first, across), green from (first + 1 mod n, across), blue from (first + 2 mod n, across)
// where (along, across) is the view at column along, row across (rows of parallax, _orientation 1) or at column
// across, row along (_orientation 0). Alpha is the largest of the three views' alphas.
// The interlacing then reads a panel pixel's three sub-pixels with one bilinear read of its tile instead of one
// read of every view: filtering works on each channel alone, with the weights the view texture would have had.
// Texels are copied one to one (texelFetch); tile and view share their bottom-row-first storage.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform sampler2D _texture_0;
uniform sampler2D _texture_1;
uniform sampler2D _texture_2;
uniform sampler2D _texture_3;
uniform float _viewsX;
uniform float _viewsY;
uniform float _orientation;
out vec4 finalColor;

vec4 pick(int view, vec4 v0, vec4 v1, vec4 v2, vec4 v3)
{
    return view == 0 ? v0 : (view == 1 ? v1 : (view == 2 ? v2 : v3));
}

void main()
{
    int w = int(max(_viewsX, 1.0)), h = int(max(_viewsY, 1.0));
    bool rows = _orientation > 0.5;
    int n = rows ? w : h;
    int views = w * h;
    int tileWidth = textureSize(_texture_0, 0).x;
    ivec2 p = ivec2(gl_FragCoord.xy);
    int t = p.x / tileWidth;
    ivec2 q = ivec2(p.x - t * tileWidth, p.y);
    int first = t - n * (t / n), across = t / n;
    ivec3 along = ivec3(first, first + 1, first + 2);
    along -= n * ivec3(greaterThanEqual(along, ivec3(n)));
    along -= n * ivec3(greaterThanEqual(along, ivec3(n)));
    ivec3 k = rows ? along + across * w : ivec3(across) + along * w;
    vec4 v0 = texelFetch(_texture_0, q, 0);
    vec4 v1 = views > 1 ? texelFetch(_texture_1, q, 0) : vec4(0.0, 0.0, 0.0, 1.0);
    vec4 v2 = views > 2 ? texelFetch(_texture_2, q, 0) : vec4(0.0, 0.0, 0.0, 1.0);
    vec4 v3 = views > 3 ? texelFetch(_texture_3, q, 0) : vec4(0.0, 0.0, 0.0, 1.0);
    vec4 r = pick(k.x, v0, v1, v2, v3), g = pick(k.y, v0, v1, v2, v3), b = pick(k.z, v0, v1, v2, v3);
    finalColor = vec4(r.r, g.g, b.b, max(r.a, max(g.a, b.a)));
}
