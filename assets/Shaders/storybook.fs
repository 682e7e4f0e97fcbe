#version 330
// Ink on paper: the vertex colour and tint, with a faint grain so fills look printed rather than flat.
in vec3 oPos;
in vec3 wNormal;
in vec4 vColor;
flat in vec4 mTint;
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec4 c = vColor * mTint;
    if (c.a < 0.004) discard;
    float grain = wp_vnoise(oPos.xy * 55.0) * 0.6 + wp_vnoise(oPos.xy * 7.0 + 3.7) * 0.4;
    c.rgb *= 0.975 + 0.05 * grain;
    finalColor = c;
}
