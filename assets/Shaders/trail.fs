#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
uniform vec4 _Offset;
out vec4 finalColor;
#include "common.glsl"
// THEME as for grounds. u runs along the line (world units), v across it (0..1).
// fragColor: the trail's tint with its alpha (visibility and age fade).
void main()
{
    float u = fragTexCoord.x;
    float v = fragTexCoord.y;
    float across = 1.0 - abs(v * 2.0 - 1.0);
    vec2 g = fragWorld.xz - _Offset.xz;
    vec3 col;
    float a;
#if THEME == 0
    // A water streak on the tiles: darker, cooler and a little shiny.
    float edge = smoothstep(0.0, 0.35, across + (wp_noise(vec3(u * 3.0, v * 4.0, 1.0)) - 0.5) * 0.3);
    col = vec3(0.55, 0.66, 0.74);
    col += vec3(0.25) * smoothstep(0.75, 0.95, across) * (0.5 + 0.5 * wp_noise(vec3(u * 6.0, 0.0, 2.0)));
    a = 0.5 * edge;
#elif THEME == 1
    // A soft chalk stroke: a dry line with soft edges, faint streaks along the stroke and a fine grain.
    float edge = smoothstep(0.0, 0.55, across);
    float streaks = wp_vnoise(vec2(u * 2.2, v * 15.0));
    float grain = wp_vnoise(vec2(u * 34.0, v * 26.0));
    col = vec3(0.92, 0.94, 0.92);
    a = 0.46 * edge * (0.62 + 0.38 * streaks) * (0.82 + 0.18 * grain);
#elif THEME == 2
    // A faint track in the dirt: darker, with two grooves.
    float grooves = smoothstep(0.25, 0.0, abs(v - 0.28)) + smoothstep(0.25, 0.0, abs(v - 0.72));
    float soft = smoothstep(0.0, 0.4, across + (wp_noise(vec3(u * 4.0, v * 3.0, 5.0)) - 0.5) * 0.4);
    col = vec3(0.3, 0.2, 0.12);
    a = soft * (0.38 + 0.3 * grooves);
#elif THEME == 3
    // Flattened grass: lighter, yellower blades laid along the way.
    float streaks = wp_noise(vec3(u * 2.0, v * 26.0, 1.0));
    float soft = smoothstep(0.0, 0.45, across + (wp_noise(vec3(g * 3.0, 2.0)) - 0.5) * 0.4);
    col = mix(vec3(0.72, 0.84, 0.46), vec3(0.84, 0.9, 0.58), streaks);
    a = 0.8 * soft;
#else
    // A faint polish on the planks.
    float soft = smoothstep(0.0, 0.5, across);
    col = vec3(1.0, 0.93, 0.8);
    a = 0.3 * soft;
#endif
    finalColor = vec4(wp_fog(col, fragWorld), a * fragColor.a);
}
