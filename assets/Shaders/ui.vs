#version 330
// The interface batch: one vertex layout for every quad of the draw list (panels, their shadows, pictures and text
// glyphs), so consecutive items share one draw whatever their size, shape, colours or clip.
in vec2 ui_Position;   // pixels from the window's bottom-left corner
in vec2 ui_Local;      // 0..1 across the quad, from its bottom-left corner
in vec2 ui_TexCoord;   // where the corner samples the bound texture
in vec4 ui_Shape;      // width and height in pixels, corner radius, edge softness in pixels
in vec4 ui_Params;     // outline width, shape (0 rectangle, 1 rounded, 2 ellipse), fill (0 colour, 1 picture, 2 glyph)
in vec4 ui_Clip;       // x, y, width, height in window pixels; a negative width draws everywhere
in vec4 ui_Color;
in vec4 ui_Outline;
uniform vec2 ui_Screen;
out vec2 fragLocal;
out vec2 fragTexCoord;
flat out vec4 fragShape;
flat out vec4 fragParams;
flat out vec4 fragClip;
out vec4 fragColor;
flat out vec4 fragOutline;
void main()
{
    fragLocal = ui_Local;
    fragTexCoord = ui_TexCoord;
    fragShape = ui_Shape;
    fragParams = ui_Params;
    fragClip = ui_Clip;
    fragColor = ui_Color;
    fragOutline = ui_Outline;
    gl_Position = vec4(ui_Position / ui_Screen * 2.0 - 1.0, 0.0, 1.0);
}
