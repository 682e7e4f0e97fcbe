// Shared by every scene shader: light, fog, noise.
uniform vec3 wp_CameraPos;
uniform float wp_Time;
uniform vec4 _FogColor;
uniform float _FogDistanceMin;
uniform float _FogDistanceMax;
uniform vec4 _ShadowColor;

// A warm key light from the top left of the screen (+X is the screen's top, -Z its left) and a soft sky.
const vec3 wp_LightDir = vec3(0.3638, 0.8731, -0.3274);
const vec3 wp_LightColor = vec3(1.0, 0.965, 0.9);
const vec3 wp_SkyColor = vec3(0.95, 0.97, 1.0);
const vec3 wp_BounceColor = vec3(0.72, 0.62, 0.52);

float wp_hash(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float wp_noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(wp_hash(i + vec3(0, 0, 0)), wp_hash(i + vec3(1, 0, 0)), f.x),
                   mix(wp_hash(i + vec3(0, 1, 0)), wp_hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(wp_hash(i + vec3(0, 0, 1)), wp_hash(i + vec3(1, 0, 1)), f.x),
                   mix(wp_hash(i + vec3(0, 1, 1)), wp_hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

float wp_fbm(vec3 p)
{
    float v = 0.5 * wp_noise(p);
    v += 0.25 * wp_noise(p * 2.03 + 1.7);
    v += 0.125 * wp_noise(p * 4.01 + 3.1);
    return v / 0.875;
}

float wp_hash2(vec2 p) { return wp_hash(vec3(p, 0.37)); }

// Cheap 2D value noise for flat surfaces.
float wp_vnoise(vec2 x)
{
    vec2 i = floor(x);
    vec2 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    vec3 q = vec3(i, 0.0);
    return mix(mix(wp_hash(q), wp_hash(q + vec3(1, 0, 0)), f.x), mix(wp_hash(q + vec3(0, 1, 0)), wp_hash(q + vec3(1, 1, 0)), f.x), f.y);
}

float wp_vfbm(vec2 p) { return (wp_vnoise(p) * 0.67 + wp_vnoise(p * 2.3 + 5.1) * 0.33); }

// Light on a flat, upward ground: the same light as wp_paint, reduced to what changes across it.
vec3 wp_ground(vec3 albedo, vec3 wpos, float gloss)
{
    vec3 col = albedo * (wp_SkyColor * 0.35 + 0.7 * wp_LightColor * 0.9345) * 1.03;
    if (gloss > 0.0)
    {
        vec3 v = normalize(wp_CameraPos - wpos);
        vec3 h = normalize(wp_LightDir + v);
        float s1 = max(h.y, 0.0);
        float s2 = s1 * s1; float s4 = s2 * s2; float s8 = s4 * s4; float s16 = s8 * s8; float s32 = s16 * s16;
        col += vec3(1.0, 0.97, 0.92) * s32 * s16 * s8 * gloss;
    }
    return col;
}

// Soft light on painted wood: wrapped diffuse, sky and bounce, glossy highlight and a gentle rim.
vec3 wp_paint(vec3 albedo, vec3 n, vec3 wpos, float gloss, float rimAmount)
{
    vec3 v = normalize(wp_CameraPos - wpos);
    float ndl = dot(n, wp_LightDir);
    float wrap = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
    vec3 ambient = mix(wp_BounceColor, wp_SkyColor, n.y * 0.5 + 0.5);
    vec3 light = ambient * 0.35 + wrap * 0.7 * wp_LightColor;
    vec3 col = albedo * light * 1.03;
    vec3 h = normalize(wp_LightDir + v);
    // Powers by repeated squaring: cheaper than pow() on software renderers.
    float s1 = max(dot(n, h), 0.0);
    float s2 = s1 * s1; float s4 = s2 * s2; float s8 = s4 * s4; float s16 = s8 * s8; float s32 = s16 * s16;
    // Flat tops keep only a faint sheen: the highlight lives on the rounded edges, so the paint's colour
    // stays true across the face wherever the piece stands on the screen.
    float edge = clamp((1.0 - n.y) * 4.0, 0.0, 1.0);
    float specular = s32 * s16 * s8 * gloss * mix(0.15, 1.0, edge);
    float r1 = 1.0 - max(dot(n, v), 0.0);
    float rim = r1 * r1 * r1 * rimAmount;
    col += vec3(1.0, 0.97, 0.92) * specular + vec3(1.0, 0.95, 0.85) * rim * (0.35 + 0.65 * wrap);
    return col;
}

vec3 wp_fog(vec3 col, vec3 wpos)
{
    if (_FogDistanceMax <= _FogDistanceMin) return col;
    float d = distance(wp_CameraPos, wpos);
    float f = clamp((d - _FogDistanceMin) / (_FogDistanceMax - _FogDistanceMin), 0.0, 1.0);
    return mix(col, _FogColor.rgb, f * _FogColor.a);
}
