#version 330
// A small utility pass: tints toward _Tint by _Strength, inverts with the INVERT keyword, and with _Mode = 1
// shows the _Overlay texture instead of the source.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec4 _Tint;
uniform float _Strength;
uniform int _Mode;
uniform sampler2D _Overlay;
out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * colDiffuse;
#ifdef INVERT
    c.rgb = 1.0 - c.rgb;
#endif
    c.rgb = mix(c.rgb, _Tint.rgb, _Strength);
    if (_Mode == 1) c = texture(_Overlay, fragTexCoord);
    finalColor = c;
}
