#version 330
// The flat state: the one view, copied as it is. Render textures keep their bottom row first, so the view is
// read at (u, 1 - v) for the position (u, v) from the top-left of the target.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform sampler2D _texture_0;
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
out vec4 finalColor;

void main()
{
    finalColor = texture(_texture_0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
}
