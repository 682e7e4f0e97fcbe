#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
uniform sampler2D texture0;
// x, y: the quad's size in pixels; z: corner radius; w: edge softness in pixels.
uniform vec4 ui_Size;
uniform vec4 ui_OutlineColor;
// x: outline width; y: shape (0 rectangle, 1 rounded rectangle, 2 ellipse); z: textured; w: unused.
uniform vec4 ui_Params;
// The texture's part: x, y, width, height from its bottom-left.
uniform vec4 ui_Uv;
out vec4 finalColor;
void main()
{
    vec2 halfSize = ui_Size.xy * 0.5;
    vec2 p = (fragTexCoord - 0.5) * ui_Size.xy;
    float d;
    if (ui_Params.y > 1.5)
    {
        // Distance to the inscribed ellipse, close enough near its edge.
        vec2 q = p / max(halfSize, vec2(0.5));
        float k = length(q);
        d = (k - 1.0) * min(halfSize.x, halfSize.y);
    }
    else
    {
        float r = ui_Params.y > 0.5 ? min(ui_Size.z, min(halfSize.x, halfSize.y)) : 0.0;
        vec2 b = abs(p) - (halfSize - vec2(r));
        d = length(max(b, 0.0)) + min(max(b.x, b.y), 0.0) - r;
    }
    float soft = max(ui_Size.w, 1.0);
    float a = clamp(0.5 - d / soft, 0.0, 1.0);
    vec4 col = fragColor;
    if (ui_Params.z > 0.5)
    {
        vec2 uv = ui_Uv.xy + fragTexCoord * ui_Uv.zw;
        col *= texture(texture0, vec2(uv.x, 1.0 - uv.y));
    }
    if (ui_Params.x > 0.0)
    {
        float inner = clamp(0.5 - (d + ui_Params.x) / 1.0, 0.0, 1.0);
        col = mix(ui_OutlineColor, col, inner);
    }
    col.a *= a;
    if (col.a < 0.002) discard;
    finalColor = col;
}
