#version 330
// A pre-rendered quad-view picture (four views side by side in _MainTex) interlaced for the panel, drawn over the
// image's rectangle of the screen. The same sub-pixel pattern as the composition of the camera views, along the rows:
// for the screen pixel (px, py) counted from the top-left of the screen and sub-pixel c (0 red, 1 green, 2 blue)
//   view = (3 * px + c - py + _CalibrationOffsetX + _PositionOffsetX) mod 4
// and the sub-pixel takes its colour from that view's quarter of the picture at the same place inside the image.
// _VideoViewWidth is the image's width in screen pixels, which places each view's columns; _ScreenHeight turns the
// bottom-up fragment rows into rows from the top.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float _VideoViewWidth;
uniform float _CalibrationOffsetX;
uniform float _PositionOffsetX;
uniform float _ScreenHeight;
out vec4 finalColor;

int wrap4(float a) { return int(a - 4.0 * floor(a / 4.0)); }

vec4 viewAt(int view, vec2 uv)
{
    // Sample the middle of the image pixel, so neighbouring views do not bleed into each other at the seams.
    float w = max(_VideoViewWidth, 1.0);
    float u = (floor(clamp(uv.x, 0.0, 0.99999) * w) + 0.5) / w;
    return texture(_MainTex, vec2((float(view) + u) * 0.25, uv.y));
}

void main()
{
    float px = floor(gl_FragCoord.x);
    float py = max(_ScreenHeight, 1.0) - 1.0 - floor(gl_FragCoord.y);
    float shift = floor(_CalibrationOffsetX + _PositionOffsetX + 0.5);
    vec4 colour;
    colour.r = viewAt(wrap4(3.0 * px + 0.0 - py + shift), fragTexCoord).r;
    colour.g = viewAt(wrap4(3.0 * px + 1.0 - py + shift), fragTexCoord).g;
    colour.b = viewAt(wrap4(3.0 * px + 2.0 - py + shift), fragTexCoord).b;
    colour.a = 1.0;
    finalColor = colour;
}
