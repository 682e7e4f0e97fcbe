#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
uniform sampler2D texture0;
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec4 t = texture(texture0, fragTexCoord) * fragColor;
    if (t.a < 0.01) discard;
    finalColor = vec4(wp_fog(t.rgb, fragWorld), t.a);
}
