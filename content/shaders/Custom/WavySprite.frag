#version 330
// Textures are premultiplied; the tint is straight and premultiplied here.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    finalColor = texel * fragColor * vec4(_Color.rgb * _Color.a, _Color.a);
}
