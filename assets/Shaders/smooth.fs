#version 330
// Edge smoothing of the finished 3D frame, drawn over its plain copy, read from the off-screen frame (the same size
// as the window, so a window pixel reads its own texel). Where the brightness around a pixel changes sharply it finds
// which way the edge runs, follows it both ways to its ends, and blends the pixel with its neighbour across the edge
// by how far it lies from the nearer end: a staircase becomes a ramp. Flat areas and soft texture are left as copied.
uniform sampler2D texture0;
out vec4 finalColor;

// A change counts as an edge above this share of the local brightness, and never below the floor (dark corners).
const float EdgeShare = 0.166;
const float EdgeFloor = 0.0625;
// How much of a lone bright or dark pixel (thinner than one pixel) is blended with its neighbours.
const float Subpixel = 0.5;
// Steps of the walk along an edge, in pixels; the last one is a guess past the end.
const int Steps = 6;
const float StepLength[6] = float[](1.0, 1.5, 2.0, 2.0, 4.0, 8.0);

float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
float LumaAt(ivec2 p) { return Luma(texelFetch(texture0, p, 0).rgb); }
float LumaUv(vec2 uv) { return Luma(textureLod(texture0, uv, 0.0).rgb); }

void main()
{
    ivec2 size = textureSize(texture0, 0);
    vec2 texel = 1.0 / vec2(size);
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 lo = max(p - 1, ivec2(0)), hi = min(p + 1, size - 1);
    vec4 centre = texelFetch(texture0, p, 0);
    float lM = Luma(centre.rgb);
    float lN = LumaAt(ivec2(p.x, hi.y)), lS = LumaAt(ivec2(p.x, lo.y));
    float lE = LumaAt(ivec2(hi.x, p.y)), lW = LumaAt(ivec2(lo.x, p.y));
    float lMax = max(lM, max(max(lN, lS), max(lE, lW)));
    float lMin = min(lM, min(min(lN, lS), min(lE, lW)));
    float range = lMax - lMin;
    // Not an edge: the copy drawn before this pass already holds the pixel. Discarding (rather than returning)
    // lets a software rasteriser skip the rest for a whole block of pixels that are all flat.
    if (range < max(EdgeFloor, lMax * EdgeShare)) discard;
    float lNW = LumaAt(ivec2(lo.x, hi.y)), lNE = LumaAt(hi);
    float lSW = LumaAt(lo), lSE = LumaAt(ivec2(hi.x, lo.y));

    // Which way the edge runs: the larger second difference across rows or across columns.
    float across = abs(lNW + lSW - 2.0 * lW) + 2.0 * abs(lN + lS - 2.0 * lM) + abs(lNE + lSE - 2.0 * lE);
    float down = abs(lNW + lNE - 2.0 * lN) + 2.0 * abs(lW + lE - 2.0 * lM) + abs(lSW + lSE - 2.0 * lS);
    bool horizontal = across >= down;

    // The side of the edge the pixel borders: the neighbour (across the edge) that differs most.
    float lBefore = horizontal ? lS : lW, lAfter = horizontal ? lN : lE;
    float gBefore = abs(lBefore - lM), gAfter = abs(lAfter - lM);
    bool before = gBefore >= gAfter;
    float gradient = max(gBefore, gAfter);
    float stepAcross = horizontal ? texel.y : texel.x;
    if (before) stepAcross = -stepAcross;
    float lEdge = 0.5 * (lM + (before ? lBefore : lAfter));

    // Walk along the edge, on the line between the pixel and that neighbour, until the brightness there leaves
    // the edge's own (the end of the step of the staircase).
    vec2 uv = gl_FragCoord.xy * texel;
    vec2 onEdge = uv + (horizontal ? vec2(0.0, stepAcross * 0.5) : vec2(stepAcross * 0.5, 0.0));
    vec2 along = horizontal ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
    vec2 uvNeg = onEdge - along, uvPos = onEdge + along;
    float eNeg = LumaUv(uvNeg) - lEdge, ePos = LumaUv(uvPos) - lEdge;
    float enough = gradient * 0.25;
    bool doneNeg = abs(eNeg) >= enough, donePos = abs(ePos) >= enough;
    for (int i = 1; i < Steps && !(doneNeg && donePos); i++)
    {
        if (!doneNeg) { uvNeg -= along * StepLength[i]; eNeg = LumaUv(uvNeg) - lEdge; doneNeg = abs(eNeg) >= enough; }
        if (!donePos) { uvPos += along * StepLength[i]; ePos = LumaUv(uvPos) - lEdge; donePos = abs(ePos) >= enough; }
    }
    float dNeg = horizontal ? uv.x - uvNeg.x : uv.y - uvNeg.y;
    float dPos = horizontal ? uvPos.x - uv.x : uvPos.y - uv.y;
    bool negNearer = dNeg < dPos;
    float nearest = min(dNeg, dPos);
    float offset = 0.5 - nearest / (dNeg + dPos);
    // Only the pixels on the side of the step that the nearer end turns towards are moved.
    bool darker = lM < lEdge;
    if (((negNearer ? eNeg : ePos) < 0.0) == darker) offset = 0.0;

    // A lone pixel thinner than the edge: blend it by how much it stands out of its neighbourhood.
    float lAverage = (2.0 * (lN + lS + lE + lW) + lNW + lNE + lSW + lSE) / 12.0;
    float lone = clamp(abs(lAverage - lM) / range, 0.0, 1.0);
    lone = (3.0 - 2.0 * lone) * lone * lone;
    offset = max(offset, lone * lone * Subpixel);

    vec2 shifted = uv + (horizontal ? vec2(0.0, offset * stepAcross) : vec2(offset * stepAcross, 0.0));
    finalColor = vec4(textureLod(texture0, shifted, 0.0).rgb, 1.0);
}
