#version 330
// Desktop previews of the depth for screens without the panel. Anaglyph: red from the left view, green and blue
// from the right one (red-cyan glasses). LookAround: the one view _left, as it is.
// Render textures keep their bottom row first: views are read at (u, 1 - v).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform sampler2D _left;
uniform sampler2D _right;
out vec4 finalColor;

void main()
{
    vec2 st = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    vec4 l = texture(_left, st);
#ifdef Anaglyph
    vec4 r = texture(_right, st);
    finalColor = vec4(l.r, r.g, r.b, 1.0);
#else
    finalColor = vec4(l.rgb, 1.0);
#endif
}
