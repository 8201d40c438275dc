#version 330
// Sways a picture's grid: vertices move along the object's own X axis (vertical waves) or Y axis
// (horizontal waves), not at all on the static side and most on the opposite side.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform float _Time;
uniform vec2 _AxisX;
uniform vec2 _AxisY;
uniform int _WaveDirection;   // 0 vertical, 1 horizontal
uniform int _StaticSide;      // 0 none, 1 top, 2 right, 3 bottom, 4 left
uniform float _WaveFrequency;
uniform float _WaveForce;
uniform float _WaveSpeed;

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
    float amount = 1.0;
    if (_StaticSide == 1) amount = 1.0 - uv.y;
    else if (_StaticSide == 2) amount = 1.0 - uv.x;
    else if (_StaticSide == 3) amount = uv.y;
    else if (_StaticSide == 4) amount = uv.x;
    float along = _WaveDirection == 0 ? uv.y : uv.x;
    float wave = sin(along * _WaveFrequency + _Time * _WaveSpeed * 6.2831853) * _WaveForce * amount;
    vec2 offset = _WaveDirection == 0 ? _AxisX * wave : _AxisY * wave;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition.xy + offset, vertexPosition.z, 1.0);
}
