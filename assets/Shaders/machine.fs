#version 330
in vec3 wPos;
in vec3 wNormal;
in vec3 oPos;
in vec2 uv;
in vec4 vColor;
flat in vec4 mMain;
flat in vec4 mPrevious;
flat in float mPower;
flat in vec4 mCue;
#define _MainColor mMain
#define _PreviousColor mPrevious
#define _Power mPower
out vec4 finalColor;
#include "common.glsl"
// Vertex colours: red marks the paint (the section's colour), green the raised symbol panel.
void main()
{
    vec3 n = normalize(wNormal);
    float power = _Power <= 0.0 ? 1.0 : _Power;
    float paint = vColor.r > 0.5 && vColor.g < 0.5 ? 1.0 : 0.0;
    float panel = vColor.g > 0.5 && vColor.r > 0.5 ? 0.0 : (vColor.g > 0.5 ? 1.0 : 0.0);
    // The body takes a little of the section's colour so each section reads as its own.
    vec3 body = mix(_MainColor.rgb, _PreviousColor.rgb, 0.18);
    vec3 panelCol = mix(vec3(1.0, 0.985, 0.95), _PreviousColor.rgb, 0.12);
    // A colour section's paint carries its colour's pattern (colour cue), as the pieces and holes do.
    vec3 sectionPaint = wp_cuePaint(_PreviousColor.rgb, mCue.x, oPos.xz);
    vec3 albedo = mix(mix(body, panelCol, panel), sectionPaint, paint);
    float grain = (wp_noise(vec3(oPos.x * 30.0, oPos.y * 8.0, oPos.z * 3.0)) - 0.5) * 0.05 * (1.0 - paint);
    float gloss = mix(0.2, 0.6, paint);
    vec3 col = wp_paint(albedo * (1.0 + grain), n, wPos, gloss, 0.2);
    // Lit: brighter, and the paint glows.
    float lit = max(power - 1.0, 0.0);
    col *= 1.0 + lit * 0.8;
    col += (_PreviousColor.rgb * (0.6 + 0.4 * paint) + vec3(0.25)) * lit * 1.6;
    finalColor = vec4(wp_fog(col, wPos), 1.0);
}
