#version 330
// Composes the view textures into the picture the panel shows.
//
// Interlacing (one view per sub-pixel). Let (px, py) be the panel pixel, counted from the top-left of the
// composition target: px = floor(u * _width), py = floor(v * _height) for the position (u, v) from the top-left.
// Sub-pixel c is 0 for red, 1 for green, 2 for blue. As the panel's interlacing transform has it, there are three
// sub-pixels per pixel, the view index advances by one per sub-pixel and falls back by one per row (the slant of
// a panel without "Slant"), and the alignment offset shifts it:
//   parallax along the rows (_orientation = 1):
//     column = (3 * px + c - py + _offsetX) mod _viewsX,   row = (py + _offsetY) mod _viewsY
//   parallax along the columns (_orientation = 0):
//     row = (3 * py + c - px + _offsetY) mod _viewsY,      column = (px + _offsetX) mod _viewsX
//   view = column + row * _viewsX, read from "_texture_<view>" at the same place of the picture.
// So with four views in a row and no offset, the first row reads R0 G1 B2 | R3 G0 B1 | R2 G3 B0 | ..., and
// the row below starts one view earlier (R3 G0 B1 | ...).
//
// ShowTiles: the view pictures side by side in a grid of ceil(sqrt(n)) columns, so each keeps its shape.
// A single view (swizzled and holo rendering off, no ShowTiles) is copied as it is.
// _showCalibrationSquares draws a white square with a black rim in each corner, for lining the panel up.
// _deltaXArray moves view i sideways by _deltaXArray[i] view pixels (for i < _deltaXArraySize).
// Render textures keep their bottom row first: a view is read at (u, 1 - v).
// FewViews: interlacing of two to four views (swizzled or holo rendering on, no view moved sideways, no
// calibration squares), the only path compiled. With PackedViews as well it reads "_packedViews", the views
// packed by "Vistrel/ViewPacking": one tile per view, in whose channels lie the sub-pixels of a panel pixel whose
// red shows that tile's view (see there), so a pixel takes one bilinear read of its tile instead of one of every
// view. The read is kept half a texel inside the tile, where the clamped edge of a view texture gives the same.
// LightOut: the result is written as light, the colour raised to "gamma" (see the end of main).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform sampler2D _texture_0;
uniform sampler2D _texture_1;
uniform sampler2D _texture_2;
uniform sampler2D _texture_3;
uniform sampler2D _texture_4;
uniform sampler2D _texture_5;
uniform sampler2D _texture_6;
uniform sampler2D _texture_7;
uniform sampler2D _texture_8;
uniform sampler2D _texture_9;
uniform sampler2D _texture_10;
uniform sampler2D _texture_11;
uniform sampler2D _texture_12;
uniform sampler2D _texture_13;
uniform sampler2D _texture_14;
uniform sampler2D _texture_15;
uniform sampler2D _packedViews;
uniform float _width;
uniform float _height;
uniform float _viewResX;
uniform float _viewResY;
uniform float _viewsX;
uniform float _viewsY;
uniform float _offsetX;
uniform float _offsetY;
uniform float _viewRectX;
uniform float _viewRectY;
uniform float _viewRectW;
uniform float _viewRectH;
uniform float _adaptFOVx;
uniform float _adaptFOVy;
uniform float _orientation;
uniform float _showCalibrationSquares;
uniform float _enableSwizzledRendering;
uniform float _enableHoloRendering;
uniform float _enableSuperSampling;
uniform float _separateTiles;
uniform mat4 _interlace_matrix;
uniform float _deltaXArray[8];
uniform int _deltaXArraySize;
uniform vec4 _interlace_vector;
uniform float _isFlippedAlignment;
uniform float _TavirViewID;
uniform float gamma;
out vec4 finalColor;

vec4 viewAt(int i, vec2 uv)
{
    if (i < _deltaXArraySize && i < 8) uv.x += _deltaXArray[i] / max(_viewResX, 1.0);
    vec2 st = vec2(uv.x, 1.0 - uv.y);
    if (i == 0) return texture(_texture_0, st);
    if (i == 1) return texture(_texture_1, st);
    if (i == 2) return texture(_texture_2, st);
    if (i == 3) return texture(_texture_3, st);
    if (i == 4) return texture(_texture_4, st);
    if (i == 5) return texture(_texture_5, st);
    if (i == 6) return texture(_texture_6, st);
    if (i == 7) return texture(_texture_7, st);
    if (i == 8) return texture(_texture_8, st);
    if (i == 9) return texture(_texture_9, st);
    if (i == 10) return texture(_texture_10, st);
    if (i == 11) return texture(_texture_11, st);
    if (i == 12) return texture(_texture_12, st);
    if (i == 13) return texture(_texture_13, st);
    if (i == 14) return texture(_texture_14, st);
    if (i == 15) return texture(_texture_15, st);
    return vec4(0.0, 0.0, 0.0, 1.0);
}

int wrap(float a, float n)
{
    float m = max(n, 1.0);
    return int(a - m * floor(a / m));
}

int subPixelView(vec2 panel, int c)
{
    float px = panel.x, py = panel.y;
    int column, row;
    if (_orientation > 0.5)
    {
        column = wrap(3.0 * px + float(c) - py + _offsetX, _viewsX);
        row = wrap(py + _offsetY, _viewsY);
    }
    else
    {
        row = wrap(3.0 * py + float(c) - px + _offsetY, _viewsY);
        column = wrap(px + _offsetX, _viewsX);
    }
    return column + row * int(max(_viewsX, 1.0));
}

// The views of the three sub-pixels of a panel pixel at once, as subPixelView gives them one by one: the three
// follow each other along the parallax direction, so one wrap finds the first and the next two step on from it.
ivec3 subPixelViews(vec2 panel)
{
    float px = panel.x, py = panel.y;
    int w = int(max(_viewsX, 1.0)), h = int(max(_viewsY, 1.0));
    bool rows = _orientation > 0.5;
    int n = rows ? w : h;
    int first = rows ? wrap(3.0 * px - py + _offsetX, _viewsX) : wrap(3.0 * py - px + _offsetY, _viewsY);
    int across = rows ? wrap(py + _offsetY, _viewsY) : wrap(px + _offsetX, _viewsX);
    ivec3 along = ivec3(first, first + 1, first + 2);
    along -= n * ivec3(greaterThanEqual(along, ivec3(n)));
    along -= n * ivec3(greaterThanEqual(along, ivec3(n)));
    return rows ? along + across * w : ivec3(across) + along * w;
}

vec4 pick(int view, vec4 v0, vec4 v1, vec4 v2, vec4 v3)
{
    return view == 0 ? v0 : (view == 1 ? v1 : (view == 2 ? v2 : v3));
}

float calibration(vec2 uv)
{
    vec2 p = uv * vec2(_width, _height);
    float s = max(8.0, floor(_height * 0.06));
    vec2 d = min(p, vec2(_width, _height) - p);
    if (d.x < s && d.y < s) return (d.x < 2.0 || d.y < 2.0 || d.x > s - 2.0 || d.y > s - 2.0) ? 0.0 : 1.0;
    return -1.0;
}

void main()
{
    vec2 uv = fragTexCoord;
    int views = int(max(_viewsX, 1.0) * max(_viewsY, 1.0));
    vec4 colour;
#ifdef ShowTiles
    int columns = int(ceil(sqrt(float(views))));
    int rows = (views + columns - 1) / columns;
    vec2 cell = uv * vec2(columns, rows);
    ivec2 tile = ivec2(floor(cell));
    int index = tile.x + tile.y * columns;
    colour = index < views ? viewAt(index, fract(cell)) : vec4(0.0, 0.0, 0.0, 1.0);
#elif defined(FewViews) && defined(PackedViews)
    {
        // No view is moved sideways (_deltaXArraySize 0) and no calibration square is drawn.
        vec2 panel = floor(uv * vec2(_width, _height));
        int w = int(max(_viewsX, 1.0)), h = int(max(_viewsY, 1.0));
        bool rows = _orientation > 0.5;
        int n = rows ? w : h;
        int first = rows ? wrap(3.0 * panel.x - panel.y + _offsetX, _viewsX) : wrap(3.0 * panel.y - panel.x + _offsetY, _viewsY);
        int across = rows ? wrap(panel.y + _offsetY, _viewsY) : wrap(panel.x + _offsetX, _viewsX);
        float tiles = float(w * h);
        float tileWidth = float(textureSize(_packedViews, 0).x) / tiles;
        float s = clamp(uv.x * tileWidth, 0.5, tileWidth - 0.5) + float(first + across * n) * tileWidth;
        colour = texture(_packedViews, vec2(s / (tiles * tileWidth), 1.0 - uv.y));
    }
#elif defined(FewViews)
    {
        // Interlacing two to four views, chosen when the material is made: only this path is compiled, since a
        // software rasteriser runs both sides of a branch on a uniform and would read all sixteen views too.
        // No view is moved sideways (_deltaXArraySize 0) and no calibration square is drawn.
        vec2 panel = floor(uv * vec2(_width, _height));
        vec2 st = vec2(uv.x, 1.0 - uv.y);
        vec4 v0 = texture(_texture_0, st);
        vec4 v1 = views > 1 ? texture(_texture_1, st) : vec4(0.0, 0.0, 0.0, 1.0);
        vec4 v2 = views > 2 ? texture(_texture_2, st) : vec4(0.0, 0.0, 0.0, 1.0);
        vec4 v3 = views > 3 ? texture(_texture_3, st) : vec4(0.0, 0.0, 0.0, 1.0);
        ivec3 k = subPixelViews(panel);
        vec4 r = pick(k.x, v0, v1, v2, v3), g = pick(k.y, v0, v1, v2, v3), b = pick(k.z, v0, v1, v2, v3);
        colour = vec4(r.r, g.g, b.b, max(r.a, max(g.a, b.a)));
    }
#else
    if (_enableSwizzledRendering < 0.5 && _enableHoloRendering < 0.5)
    {
        colour = viewAt(0, uv);
    }
    else
    {
        vec2 panel = floor(uv * vec2(_width, _height));
        vec4 r, g, b;
        if (views <= 4)
        {
            // Few views: read each once and pick the sub-pixels from them (selecting costs less than indexing an
            // array by a computed index).
            vec4 v0 = viewAt(0, uv);
            vec4 v1 = views > 1 ? viewAt(1, uv) : vec4(0.0, 0.0, 0.0, 1.0);
            vec4 v2 = views > 2 ? viewAt(2, uv) : vec4(0.0, 0.0, 0.0, 1.0);
            vec4 v3 = views > 3 ? viewAt(3, uv) : vec4(0.0, 0.0, 0.0, 1.0);
            ivec3 k = subPixelViews(panel);
            r = pick(k.x, v0, v1, v2, v3); g = pick(k.y, v0, v1, v2, v3); b = pick(k.z, v0, v1, v2, v3);
        }
        else
        {
            // The alpha-blended composition of any layout comes here too: all sixteen views are read by index.
            r = viewAt(subPixelView(panel, 0), uv);
            g = viewAt(subPixelView(panel, 1), uv);
            b = viewAt(subPixelView(panel, 2), uv);
        }
        colour = vec4(r.r, g.g, b.b, max(r.a, max(g.a, b.a)));
    }
#endif
#ifndef FewViews
    if (_showCalibrationSquares > 0.5)
    {
        float mark = calibration(uv);
        if (mark >= 0.0) colour = vec4(vec3(mark), 1.0);
    }
#endif
#ifdef LightOut
    // For the sharpening pass after this one: the colour as light (raised to the panel's gamma) into a target of
    // half floats, so that pass reads light without raising every neighbour again.
    colour.rgb = pow(colour.rgb, vec3(gamma));
#endif
    finalColor = colour;
}
