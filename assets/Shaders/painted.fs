#version 330
in vec3 wPos;
in vec3 wNormal;
in vec3 oPos;
in vec2 uv;
in vec4 vColor;
flat in vec4 mMain;
#define _MainColor mMain
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec3 n = normalize(wNormal);
    float grain = (wp_noise(vec3(oPos.x * 4.0, oPos.y * 30.0, oPos.z * 30.0)) - 0.5) * 0.05;
    vec3 col = wp_paint(_MainColor.rgb * (1.0 + grain), n, wPos, 0.25, 0.2);
    finalColor = vec4(wp_fog(col, wPos), 1.0);
}
