#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
uniform sampler2D texture0;
out vec4 finalColor;
#include "common.glsl"
// The caster's silhouette, blurred twice: red a little, green a lot. The vertex colour's red is the
// softness (how high the caster floats), its alpha the strength.
void main()
{
    vec4 t = texture(texture0, fragTexCoord);
    float s = mix(t.r, t.g, clamp(fragColor.r, 0.0, 1.0));
    vec3 shadowCol = _ShadowColor.a > 0.0 ? _ShadowColor.rgb : vec3(0.12, 0.09, 0.07);
    float a = s * fragColor.a;
    if (a < 0.004) discard;
    finalColor = vec4(shadowCol, a);
}
