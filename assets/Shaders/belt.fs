#version 330
in vec3 wPos;
in vec3 wNormal;
in vec3 oPos;
in vec2 uv;
in vec4 vColor;
flat in vec4 mMain;
flat in vec4 mPrevious;
flat in float mPower;
#define _MainColor mMain
#define _PreviousColor mPrevious
#define _Speed mPower
out vec4 finalColor;
#include "common.glsl"
// A rubber belt with chevrons pointing along +x that run at the belt's speed ("_Power", units a second).
void main()
{
    vec3 n = normalize(wNormal);
    float s = (oPos.x + abs(oPos.z) * 0.55) * 2.0 - wp_Time * _Speed * 2.0;
    float f = fract(s);
    float w = fwidth(s) * 1.2;
    float stripe = smoothstep(0.0, w, f) * (1.0 - smoothstep(0.42, 0.42 + w, f));
    // Only the top carries the chevrons; the sides stay plain rubber.
    stripe *= smoothstep(0.6, 0.9, n.y);
    vec3 albedo = mix(_MainColor.rgb, _PreviousColor.rgb, stripe);
    float grain = (wp_noise(vec3(oPos.x * 40.0, 0.0, oPos.z * 40.0)) - 0.5) * 0.06;
    vec3 col = wp_paint(albedo * (1.0 + grain), n, wPos, 0.15, 0.1);
    finalColor = vec4(wp_fog(col, wPos), 1.0);
}
