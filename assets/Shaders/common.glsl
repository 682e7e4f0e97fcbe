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

// ---------------------------------------------------------------- the colour cue
// The patterns of the colour cue (the same drawing as ColourPatterns.Distance in the game's code): the signed
// distance from a point of the object's plane (ground units, the object's centre at 0) to the pattern's ink.
float wp_cueBox(vec2 p, vec2 h) { vec2 d = abs(p) - h; return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0); }

float wp_cueTriangle(vec2 p, float r)
{
    const float k = 1.7320508;
    float h = r * k * 0.5;
    p = vec2(abs(p.x) - h, p.y + h / k);
    if (p.x + k * p.y > 0.0) p = vec2(p.x - k * p.y, -k * p.x - p.y) / 2.0;
    p.x -= clamp(p.x, -2.0 * h, 0.0);
    return -length(p) * sign(p.y);
}

float wp_cueDistance(float id, vec2 p)
{
    const float s3 = 1.7320508;
    if (id < 0.5)
    {
        vec2 s = vec2(0.2, 0.2 * s3);
        vec2 a = mod(p, s) - s * 0.5, b = mod(p - s * 0.5, s) - s * 0.5;
        return min(length(a), length(b)) - 0.056;
    }
    if (id < 1.5) return abs(mod(p.x, 0.2) - 0.1) - 0.045;
    if (id < 2.5)
    {
        float c = 0.15;
        float fx = mod(p.x, 2.0 * c) - c, fz = mod(p.y, 2.0 * c) - c;
        float e = min(min(abs(fx), c - abs(fx)), min(abs(fz), c - abs(fz)));
        return fx * fz > 0.0 ? -e : e;
    }
    if (id < 3.5) return min(abs(mod(p.x, 0.16) - 0.08), abs(mod(p.y, 0.16) - 0.08)) - 0.022;
    if (id < 4.5)
    {
        float t = abs(mod(p.x, 0.2) - 0.1) / 0.1;
        float y = p.y - 0.06 * (2.0 * t - 1.0);
        float slope = 2.0 * 0.06 / 0.1;
        return (abs(mod(y, 0.2) - 0.1) - 0.04) / sqrt(1.0 + slope * slope);
    }
    if (id < 5.5)
    {
        float k = 6.2831853 / 0.34;
        float y = p.y - 0.05 * sin(k * p.x);
        float slope = 0.05 * k * cos(k * p.x);
        return (abs(mod(y, 0.22) - 0.11) - 0.04) / sqrt(1.0 + slope * slope);
    }
    if (id < 6.5) return abs(mod(length(p), 0.2) - 0.1) - 0.045;
    if (id < 7.5)
    {
        vec2 q = mod(p, vec2(0.27)) - 0.135;
        return min(wp_cueBox(q, vec2(0.085, 0.026)), wp_cueBox(q, vec2(0.026, 0.085)));
    }
    if (id < 8.5)
    {
        vec2 q = p / 0.28;
        vec2 s = vec2(1.0, s3);
        vec2 a = mod(q, s) - s * 0.5, b = mod(q - s * 0.5, s) - s * 0.5;
        vec2 l = abs(dot(a, a) < dot(b, b) ? a : b);
        float hex = max(l.x, l.x * 0.5 + l.y * s3 * 0.5);
        return (0.5 - hex) * 0.28 - 0.018;
    }
    if (id < 9.5)
    {
        float r = length(p);
        float u = mod(atan(p.y, p.x) * 18.0 / 6.2831853, 1.0) - 0.5;
        return (abs(u) - 0.27) * 6.2831853 * max(r, 0.02) / 18.0;
    }
    vec2 s = vec2(0.3, 0.3 * s3);
    vec2 a = mod(p, s) - s * 0.5, b = mod(p - s * 0.5, s) - s * 0.5;
    return min(wp_cueTriangle(a, 0.1), wp_cueTriangle(b, 0.1));
}

// The paint with its pattern, as if cut a little into the wood and painted in a second tone: a deeper shade of a
// light paint, a lighter one of a dark paint (ColourPatterns.InkOf), with a thin lit edge on the side facing the
// key light and a shaded one opposite. The wood's grain runs through both tones.
vec3 wp_cuePaint(vec3 paint, float id, vec2 p)
{
    if (id < -0.5) return paint;
    float d = wp_cueDistance(id, p);
    float w = max(fwidth(d), 0.004) * 0.75;
    float ink = 1.0 - smoothstep(-w, w, d);
    float lum = dot(paint, vec3(0.2126, 0.7152, 0.0722));
    vec3 tone = lum > 0.2 ? paint * 0.6 : mix(paint, vec3(1.0), 0.34);
    // The groove's walls: the distance a hair toward the light tells which side of the cut faces it.
    float ahead = wp_cueDistance(id, p + vec2(0.012, -0.011));
    float wall = (1.0 - smoothstep(0.0, 0.018, abs(d))) * clamp((ahead - d) * 60.0, -1.0, 1.0);
    vec3 col = mix(paint, tone, ink);
    return col * (1.0 + 0.22 * wall);
}
