#version 330
// A pre-rendered quad-view picture (four views side by side in _MainTex) shown flat: one of the two middle views
// stretched over the image's rectangle. _PositionOffsetX moves the picture sideways by that many image pixels
// (_VideoViewWidth wide); _CalibrationOffsetX only matters to the interlaced form.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float _VideoViewWidth;
uniform float _CalibrationOffsetX;
uniform float _PositionOffsetX;
uniform float _ScreenHeight;
out vec4 finalColor;

void main()
{
    float u = clamp(fragTexCoord.x - _PositionOffsetX / max(_VideoViewWidth, 1.0), 0.0, 0.99999);
    finalColor = vec4(texture(_MainTex, vec2((1.0 + u) * 0.25, fragTexCoord.y)).rgb, 1.0);
}
