#version 330
in vec3 wPos;
in vec3 wNormal;
in vec3 oPos;
in vec2 uv;
in vec4 vColor;
flat in vec4 mMain;
flat in vec4 mCue;
#define _MainColor mMain
out vec4 finalColor;
#include "common.glsl"
// Vertex colours: red = rim, green = depth down the walls, blue = the veil across the bottom.
void main()
{
    vec3 n = normalize(wNormal);
    // The rim carries the colour's pattern when the colour cue is on, as the pieces' tops do (worked out for every
    // pixel, so that its edges are smoothed alike everywhere).
    vec3 rimPaint = wp_cuePaint(_MainColor.rgb, mCue.x, oPos.xz);
    if (vColor.b > 0.5)
    {
        // The bottom reads as deep and dark from the playing height and opens as the camera dives in.
        float dist = distance(wp_CameraPos, wPos);
        float a = smoothstep(2.5, 9.0, dist);
        vec3 deep = _MainColor.rgb * 0.06 + vec3(0.015, 0.012, 0.02);
        finalColor = vec4(wp_fog(deep, wPos), a);
        return;
    }
    if (vColor.r > 0.5)
    {
        vec3 col = wp_paint(rimPaint, n, wPos, 0.35, 0.15);
        finalColor = vec4(wp_fog(col, wPos), 1.0);
        return;
    }
    float depth = vColor.g;
    // Walls: the hole's colour in shadow near the top, fading into darkness below.
    vec3 wall = _MainColor.rgb * mix(0.42, 0.05, sqrt(depth)) + vec3(0.02, 0.018, 0.025);
    float side = clamp(dot(n, wp_LightDir) * 0.5 + 0.5, 0.0, 1.0);
    wall *= 0.75 + 0.5 * side;
    finalColor = vec4(wp_fog(wall, wPos), 1.0);
}
