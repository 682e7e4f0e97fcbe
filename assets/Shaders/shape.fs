#version 330
in vec3 wPos;
in vec3 wNormal;
in vec3 oPos;


flat in vec4 mPrevious;
flat in vec4 mNext;
flat in vec4 mContact;
flat in vec3 mMasks;
flat in vec4 mCue;
#define _PreviousColor mPrevious
#define _NextColor mNext
#define _ContactPoint mContact
#define _ColorMask mMasks.x
#define _AlphaMask mMasks.y
#define wp_Radius mMasks.z
out vec4 finalColor;
#include "common.glsl"

void main()
{
    vec3 n = normalize(wNormal);
    if (!gl_FrontFacing) n = -n;
    float mode = _ContactPoint.w;
    float alpha = clamp(_AlphaMask, 0.0, 1.0);
    float glow = 0.0;
    vec3 base = _PreviousColor.rgb;
    float paintK = 0.0;
    // Transitions only: the distance to the contact point, with a little wobble along the front.
    if (alpha < 0.999 || _ColorMask > 0.0001)
    {
        float d = distance(wPos, _ContactPoint.xyz) / max(wp_Radius, 0.05);
        float wobble = (wp_noise(oPos * 9.0) - 0.5) * 0.12;
        // Visibility. Mode 0: the piece disappears from the contact point outward as the mask goes to 0.
        // Mode 2: the new piece appears from the far side of its mirrored point, i.e. grows from the real
        // contact. Mode 1: a burst, the piece crumbles away in patches.
        if (alpha < 0.999)
        {
            if (mode > 0.5 && mode < 1.5)
            {
                float crumbs = wp_fbm(oPos * 7.0);
                if (crumbs > alpha * 1.05) discard;
                glow = 1.0 - smoothstep(0.0, 0.12, alpha * 1.05 - crumbs);
            }
            else
            {
                float edge = d - (1.0 - alpha) * 1.15 + wobble;
                if (edge < 0.0) discard;
                glow = 1.0 - smoothstep(0.0, 0.08, edge);
            }
        }
        // Paint: the next colour spreads from the contact point as the mask runs from 1 down to 0.
        if (_ColorMask > 0.0001)
        {
            float front = (1.0 - clamp(_ColorMask, 0.0, 1.0)) * 1.2;
            float k = smoothstep(-0.035, 0.035, front - d + wobble * 0.6);
            base = mix(base, _NextColor.rgb, k);
            paintK = k;
        }
    }
    // The colour cue: the paint's pattern on the top (the spreading paint brings its own).
    if (mCue.x > -0.5 || mCue.y > -0.5)
    {
        vec3 a = wp_cuePaint(_PreviousColor.rgb, mCue.x, oPos.xz);
        vec3 b = wp_cuePaint(_NextColor.rgb, mCue.y, oPos.xz);
        base = mix(base, mix(a, b, paintK), smoothstep(0.72, 0.92, n.y));
    }

    // The wood's grain under the paint: long fibres and soft growth rings along the piece.
    float fibres = wp_vnoise(vec2(oPos.x * 30.0 + oPos.y * 20.0, oPos.z * 3.5));
    float rings = abs(fract((oPos.x * 5.0 + wp_vnoise(oPos.xz * 2.2) * 3.0) * 0.5) * 2.0 - 1.0);
    float grain = (fibres - 0.5) * 0.09 + (rings - 0.5) * 0.07;
    vec3 albedo = base * (1.0 + grain);

    // Chunky painted wood: the key light from the top left, the faces turned away from it in shade, a broad
    // soft highlight on the rounded bevel where it faces the light, and a little gloss along the edges.
    vec3 col = wp_paint(albedo, n, wPos, 0.3, 0.18);
    float ndl = dot(n, wp_LightDir);
    float side = clamp((1.0 - n.y) * 3.0, 0.0, 1.0);
    col *= mix(1.0, 0.62 + 0.38 * clamp(ndl * 1.4 + 0.25, 0.0, 1.0), side);
    vec3 v = normalize(wp_CameraPos - wPos);
    vec3 h = normalize(wp_LightDir + v);
    float sh = max(dot(n, h), 0.0);
    float sh2 = sh * sh; float sh4 = sh2 * sh2; float sh8 = sh4 * sh4; float sh16 = sh8 * sh8;
    float bevel = side * (1.0 - clamp((1.0 - n.y) * 1.2 - 0.6, 0.0, 1.0));
    col += vec3(1.0, 0.97, 0.9) * (sh8 * 0.22 + sh16 * sh16 * 0.45) * bevel;
    col += glow * vec3(1.0, 0.95, 0.8) * 0.5;
    // Selected by a tap: a warm glow, strongest along the rounded edges, breathing slowly unless motion is reduced.
    if (mCue.z > 0.001)
    {
        float breath = mix(1.0, 0.8 + 0.2 * sin(wp_Time * 3.2), clamp(mCue.w, 0.0, 1.0));
        float edgeGlow = 0.08 + 0.6 * side;
        col += vec3(1.0, 0.88, 0.52) * edgeGlow * mCue.z * breath;
    }
    col = wp_fog(col, wPos);
    finalColor = vec4(col, 1.0);
}
