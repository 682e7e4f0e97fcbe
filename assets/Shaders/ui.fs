#version 330
in vec2 fragLocal;
in vec2 fragTexCoord;
flat in vec4 fragShape;
flat in vec4 fragParams;
flat in vec4 fragClip;
in vec4 fragColor;
flat in vec4 fragOutline;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    if (fragClip.z >= 0.0)
    {
        vec2 f = gl_FragCoord.xy;
        if (f.x < fragClip.x || f.y < fragClip.y || f.x > fragClip.x + fragClip.z || f.y > fragClip.y + fragClip.w) discard;
    }
    vec4 col = fragColor;
    if (fragParams.z > 1.5)
    {
        // A text glyph: the atlas gives the coverage.
        col *= texture(texture0, fragTexCoord);
        if (col.a < 0.002) discard;
        finalColor = col;
        return;
    }
    vec2 halfSize = fragShape.xy * 0.5;
    vec2 p = (fragLocal - 0.5) * fragShape.xy;
    float d;
    if (fragParams.y > 1.5)
    {
        // Distance to the inscribed ellipse, close enough near its edge.
        vec2 q = p / max(halfSize, vec2(0.5));
        float k = length(q);
        d = (k - 1.0) * min(halfSize.x, halfSize.y);
    }
    else
    {
        float r = fragParams.y > 0.5 ? min(fragShape.z, min(halfSize.x, halfSize.y)) : 0.0;
        vec2 b = abs(p) - (halfSize - vec2(r));
        d = length(max(b, 0.0)) + min(max(b.x, b.y), 0.0) - r;
    }
    float soft = max(fragShape.w, 1.0);
    float a = clamp(0.5 - d / soft, 0.0, 1.0);
    if (fragParams.z > 0.5) col *= texture(texture0, fragTexCoord);
    if (fragParams.x > 0.0)
    {
        float inner = clamp(0.5 - (d + fragParams.x) / 1.0, 0.0, 1.0);
        col = mix(fragOutline, col, inner);
    }
    col.a *= a;
    if (col.a < 0.002) discard;
    finalColor = col;
}
