#version 330
// Multi-view media on a flat quad: _MainTex holds a grid of _ColCount x _RowCount views, left to right and top to
// bottom. Each view camera of the rig (its index in the global _TavirViewID) shows its own tile, so the panel
// shows the media in depth; views beyond the grid repeat the last tile. Without a grid the whole image is shown.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform float _ColCount;
uniform float _RowCount;
uniform float _TavirViewID;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    float cols = floor(_ColCount);
    float rows = floor(_RowCount);
    if (cols >= 1.0 && rows >= 1.0)
    {
        float tile = clamp(floor(_TavirViewID + 0.5), 0.0, cols * rows - 1.0);
        float col = mod(tile, cols);
        float row = floor(tile / cols);
        uv = vec2((uv.x + col) / cols, (uv.y + row) / rows);
    }
    finalColor = texture(_MainTex, uv) * fragColor * colDiffuse;
}
