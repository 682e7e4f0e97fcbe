#version 330
in vec3 wPos;
in vec3 wNormal;
in vec3 oPos;
in vec2 uv;
in vec4 vColor;
out vec4 finalColor;
#include "common.glsl"
// THEME is defined by the loader: 0 bathroom tiles, 1 chalkboard, 2 dirt, 3 grass, 4 wood planks.
// Patterns use the ground's own coordinates (x: toward the screen's top, z: toward its right).

vec2 cell(vec2 p, out vec2 id) { id = floor(p); return fract(p) - 0.5; }

vec3 wood(vec2 p, float plankWidth, vec3 baseCol)
{
    // Planks run left to right (along z), staggered joints.
    float row = floor(p.x / plankWidth);
    float along = p.y + wp_hash2(vec2(row, 3.0)) * 7.0;
    float plankLen = 4.5;
    float seg = floor(along / plankLen);
    vec2 id = vec2(row, seg);
    float tint = (wp_hash2(id) - 0.5) * 0.12;
    float fx = fract(p.x / plankWidth);
    float fy = fract(along / plankLen);
    float seam = smoothstep(0.0, 0.025, fx) * smoothstep(1.0, 0.975, fx);
    float joint = smoothstep(0.0, 0.006, fy) * smoothstep(1.0, 0.994, fy);
    float g = wp_vnoise(vec2(p.x * 9.0 + row * 3.1, p.y * 0.9 + seg * 7.0));
    float lines = abs(fract((p.x * 24.0 + g * 6.0 + wp_hash2(id) * 9.0) * 0.159) * 2.0 - 1.0);
    vec3 col = baseCol * (1.0 + tint) * (0.93 + 0.07 * lines) * (0.96 + 0.08 * wp_vnoise(p * vec2(2.0, 0.3)));
    col *= mix(0.72, 1.0, seam * joint);
    return col;
}

void main()
{
    vec2 p = oPos.xz;
    vec3 col;
    float gloss = 0.0;
#if THEME == 0
    // Pale blue-grey tiles with soft grout lines.
    vec2 id;
    vec2 f = cell(p / 1.15, id);
    float tint = (wp_hash2(id) - 0.5) * 0.035;
    vec3 tile = vec3(0.80, 0.87, 0.91) * (1.0 + tint);
    tile *= 0.97 + 0.05 * wp_vnoise(p * 1.7 + id.x);
    vec2 e = 0.5 - abs(f);
    float grout = smoothstep(0.012, 0.035, min(e.x, e.y));
    float bevel = smoothstep(0.035, 0.09, min(e.x, e.y));
    col = mix(vec3(0.68, 0.74, 0.78), tile * (0.96 + 0.04 * bevel), grout);
    gloss = 0.25 * grout;
#elif THEME == 1
    // A deep green-black board with faint chalk smudges, in a wooden frame (vertex colour red).
    if (vColor.r > 0.5 && vColor.g < 0.5)
    {
        col = wood(vec2(p.x * 0.5 + p.y * 0.5, p.y - p.x), 0.35, vec3(0.66, 0.45, 0.27));
        gloss = 0.15;
    }
    else
    {
        float smudge = wp_vfbm(p * 0.35);
        float wipes = wp_vnoise(vec2(p.x * 0.25, p.y * 1.2) + 9.0);
        col = vec3(0.12, 0.2, 0.17) * (0.92 + 0.16 * smudge);
        col += vec3(0.06, 0.07, 0.065) * smoothstep(0.55, 0.85, wipes);
        col += vec3(0.03) * (wp_vnoise(p * 14.0) - 0.5);
    }
#elif THEME == 2
    // Warm brown earth with pebbles.
    float n1 = wp_vfbm(p * 0.6);
    float n2 = wp_vnoise(p * 5.0 + 3.0);
    col = vec3(0.56, 0.41, 0.28) * (0.86 + 0.22 * n1) * (0.95 + 0.08 * n2);
    for (int layer = 0; layer < 2; layer++)
    {
        float scale = layer == 0 ? 1.6 : 3.1;
        vec2 id;
        vec2 f = cell(p * scale + float(layer) * 17.0, id);
        float h = wp_hash2(id + float(layer) * 7.0);
        if (h > 0.55)
        {
            vec2 off = vec2(wp_hash2(id + 1.3), wp_hash2(id + 2.7)) - 0.5;
            vec2 q = (f - off * 0.5) * vec2(1.0, 1.0 + 0.6 * wp_hash2(id + 4.1));
            float r = 0.11 + 0.12 * wp_hash2(id + 5.9);
            float dist = length(q);
            float stone = smoothstep(r, r * 0.8, dist);
            vec3 pebble = mix(vec3(0.62, 0.55, 0.48), vec3(0.74, 0.66, 0.56), wp_hash2(id + 8.8));
            float shade = 0.85 + 0.3 * clamp(dot(normalize(vec3(-q.x, 0.6, -q.y)), vec3(0.3, 0.9, -0.3)), 0.0, 1.0);
            float shadowRing = smoothstep(r * 1.35, r, dist) * (1.0 - stone);
            col *= 1.0 - 0.25 * shadowRing;
            col = mix(col, pebble * shade, stone);
        }
    }
#elif THEME == 3
    // Fresh green grass: blades as fine streaks, a few small flowers.
    float clump = wp_vfbm(p * 0.5 + 4.0);
    float blades = wp_vnoise(vec2(p.x * 22.0, p.y * 5.0)) * 0.6 + wp_vnoise(vec2(p.x * 41.0 + 3.0, p.y * 9.0)) * 0.4;
    col = mix(vec3(0.36, 0.62, 0.25), vec3(0.50, 0.76, 0.33), clump);
    col *= 0.84 + 0.3 * blades;
    vec2 id;
    vec2 f = cell(p * 0.9, id);
    float h = wp_hash2(id);
    if (h > 0.82)
    {
        vec2 off = (vec2(wp_hash2(id + 3.1), wp_hash2(id + 6.2)) - 0.5) * 0.6;
        vec2 q = f - off;
        float a = atan(q.y, q.x);
        float r = length(q);
        float petals = 0.075 + 0.035 * cos(a * 5.0 + h * 20.0);
        float flower = smoothstep(petals, petals - 0.015, r);
        float centre = smoothstep(0.035, 0.025, r);
        vec3 petal = h > 0.94 ? vec3(1.0, 0.72, 0.83) : (h > 0.88 ? vec3(1.0, 0.98, 0.93) : vec3(1.0, 0.88, 0.35));
        col = mix(col, petal, flower);
        col = mix(col, vec3(1.0, 0.78, 0.2), centre);
    }
#else
    col = wood(p, 1.05, vec3(0.87, 0.72, 0.52));
    gloss = 0.12;
#endif
    vec3 lit = wp_ground(col, wPos, gloss);
    if (vColor.r > 0.5 && vColor.g < 0.5) lit = wp_paint(col, normalize(wNormal), wPos, gloss, 0.1);
    finalColor = vec4(wp_fog(lit, wPos), 1.0);
}
