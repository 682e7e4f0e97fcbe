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
void main() { finalColor = vec4(wp_fog(_MainColor.rgb * vColor.rgb, wPos), _MainColor.a); }
