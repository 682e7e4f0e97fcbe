#version 330
// The book itself (covers, page blocks, the printed backdrop): vertex colour, a soft light from the top left
// in front of the book, so a turning cover or page darkens as it leans away, and a paper or cloth grain.
in vec3 oPos;
in vec3 wNormal;
in vec4 vColor;
flat in vec4 mTint;
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec3 n = normalize(wNormal);
    if (!gl_FrontFacing) n = -n;
    const vec3 light = vec3(-0.30, 0.50, 0.81);
    float d = dot(n, light);
    float shade = 0.80 + 0.25 * clamp(d, 0.0, 1.0) - 0.12 * clamp(-d, 0.0, 1.0);
    float fibre = wp_vnoise(oPos.xy * vec2(90.0, 12.0)) * 0.5 + wp_vnoise(oPos.xy * 31.0 + 1.3) * 0.5;
    float mottle = wp_vnoise(oPos.xy * 3.1 + 7.9);
    vec3 col = vColor.rgb * mTint.rgb * shade * (0.965 + 0.045 * fibre + 0.03 * mottle);
    finalColor = vec4(col, 1.0);
}
