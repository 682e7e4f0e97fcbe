#version 330
in vec3 wPos;
in vec3 wNormal;
in vec3 oPos;
in vec2 uv;
in vec4 vColor;
flat in vec4 mMain;
flat in vec4 mPrevious;
flat in float mPower;
out vec4 finalColor;
#include "common.glsl"
// THEME is defined by the loader: 0 bathroom tiles, 1 chalkboard, 2 dirt, 3 grass, 4 wood planks.
// Patterns use the ground's own coordinates (x: toward the screen's top, z: toward its right).
// The ground's palette comes from its material: _MainColor the ground's colour, _PreviousColor the colour of its
// large features, _Power how far the fine pattern moves the brightness either way. Everything stays soft and low
// in contrast, and calmer in the middle of the screen, so that the pieces stay the stars.

vec2 cell(vec2 p, out vec2 id) { id = floor(p); return fract(p) - 0.5; }

vec3 planks(vec2 p, float plankWidth, vec3 baseCol, vec3 seamCol, float variation, float calm)
{
    // Planks run left to right (along z), staggered joints, a soft grain.
    float row = floor(p.x / plankWidth);
    float along = p.y + wp_hash2(vec2(row, 3.0)) * 7.0;
    float plankLen = 5.5;
    float seg = floor(along / plankLen);
    vec2 id = vec2(row, seg);
    float fx = fract(p.x / plankWidth);
    float fy = fract(along / plankLen);
    float seam = 1.0 - smoothstep(0.0, 0.03, fx) * smoothstep(1.0, 0.97, fx) * smoothstep(0.0, 0.008, fy) * smoothstep(1.0, 0.992, fy);
    float g = wp_vnoise(vec2(p.x * 7.0 + row * 3.1, p.y * 0.6 + seg * 7.0));
    float lines = abs(fract((p.x * 14.0 + g * 5.0 + wp_hash2(id) * 9.0) * 0.159) * 2.0 - 1.0);
    float shade = (wp_hash2(id) - 0.5) * 1.2 + (lines - 0.5) * 0.6 * calm;
    vec3 col = baseCol * (1.0 + variation * clamp(shade, -1.0, 1.0));
    return mix(col, seamCol, seam * mix(0.45, 0.8, calm));
}

void main()
{
    vec2 p = oPos.xz;
    vec3 base = mMain.rgb;
    vec3 feature = mPrevious.rgb;
    float variation = mPower;
    // 0 in the middle of the screen, 1 toward its edges: the features grow toward the edges.
    float r = length(vec2(p.x / 4.2, p.y / 7.4));
    float calm = mix(0.4, 1.0, smoothstep(0.2, 0.95, r));
    vec3 col;
#if THEME == 0
    // Pale blue-grey tiles, large, with soft grout lines and a gentle mottling; no gloss, so no hot spot.
    vec2 id;
    vec2 f = cell(p / 1.7, id);
    float tint = (wp_hash2(id) - 0.5) * 1.2 + (wp_vfbm(p * 0.22 + 3.0) - 0.5) * 1.4;
    vec3 tile = base * (1.0 + variation * clamp(tint, -1.0, 1.0));
    vec2 e = 0.5 - abs(f);
    float grout = 1.0 - smoothstep(0.006, 0.03, min(e.x, e.y));
    col = mix(tile, feature, grout * mix(0.55, 0.9, calm));
#elif THEME == 1
    if (vColor.r > 0.5 && vColor.g < 0.5)
    {
        // The board's wooden frame.
        col = planks(vec2(p.x * 0.5 + p.y * 0.5, p.y - p.x), 0.35, vec3(0.66, 0.45, 0.27), vec3(0.55, 0.37, 0.22), 0.08, 1.0);
    }
    else
    {
        // A deep green board with a few large, faint chalk smudges, mostly toward the edges.
        float smudge = smoothstep(0.45, 0.85, wp_vfbm(p * 0.21 + 7.0)) * calm;
        float fine = (wp_vnoise(p * 3.0) - 0.5) * 2.0;
        col = mix(base * (1.0 + variation * fine * 0.6), feature, smudge * 0.8);
    }
#elif THEME == 2
    // Warm light earth: broad soft patches and a few big, low, soft pebbles in the feature colour.
    float soil = (wp_vfbm(p * 0.3) - 0.5) * 2.0;
    col = base * (1.0 + variation * clamp(soil, -1.0, 1.0));
    vec2 id;
    vec2 f = cell(p * 0.75 + 11.0, id);
    float h = wp_hash2(id);
    if (h > 0.62)
    {
        vec2 off = vec2(wp_hash2(id + 1.3), wp_hash2(id + 2.7)) - 0.5;
        vec2 q = (f - off * 0.45) * vec2(1.0, 1.0 + 0.5 * wp_hash2(id + 4.1));
        float radius = 0.11 + 0.09 * wp_hash2(id + 5.9);
        float stone = smoothstep(radius, radius * 0.45, length(q));
        col = mix(col, feature, stone * 0.85 * calm);
    }
#elif THEME == 3
    // Fresh green grass: large soft clumps, a fine even texture of blades (no streaks), a few small flowers at the edges.
    float clump = smoothstep(0.3, 0.75, wp_vfbm(p * 0.26 + 4.0));
    float blades = (wp_vnoise(vec2(p.x * 6.0 + p.y * 3.0, p.y * 6.0 - p.x * 3.0)) - 0.5) * 2.0;
    col = mix(base, feature, clump * 0.85) * (1.0 + variation * blades * mix(0.5, 1.0, calm));
    vec2 id;
    vec2 f = cell(p * 0.8, id);
    float h = wp_hash2(id);
    if (h > 0.9 && calm > 0.75)
    {
        vec2 off = (vec2(wp_hash2(id + 3.1), wp_hash2(id + 6.2)) - 0.5) * 0.6;
        vec2 q = f - off;
        float a = atan(q.y, q.x);
        float rr = length(q);
        float petals = 0.055 + 0.025 * cos(a * 5.0 + h * 20.0);
        float flower = smoothstep(petals, petals - 0.02, rr);
        float centre = smoothstep(0.028, 0.016, rr);
        vec3 petal = h > 0.97 ? vec3(0.98, 0.78, 0.86) : (h > 0.935 ? vec3(0.97, 0.96, 0.9) : vec3(0.98, 0.9, 0.55));
        col = mix(col, petal, flower * 0.8);
        col = mix(col, vec3(0.95, 0.8, 0.35), centre * 0.8);
    }
#else
    col = planks(p, 1.25, base, feature, variation, calm);
#endif
    vec3 lit = wp_ground(col, wPos, 0.0);
    if (vColor.r > 0.5 && vColor.g < 0.5) lit = wp_paint(col, normalize(wNormal), wPos, 0.15, 0.1);
    finalColor = vec4(wp_fog(lit, wPos), 1.0);
}
