using System.Numerics;
using Raylib_cs;
using Wobbleport.Engine;
using EngineColor = Wobbleport.Engine.Color;

namespace Wobbleport.Desktop.Rendering;

/// <summary>
/// Draws the UI canvases over the scene from the engine's draw list: rounded panels, circles and images
/// with their soft shadows and outlines (a distance-field shader per quad), and text lines in the shipped
/// fonts, clipped where the list says.
/// </summary>
internal sealed class UiRenderer
{
    readonly SceneRenderer scene;
    readonly List<UIDrawItem> items = new(256);
    readonly int locSize, locOutline, locParams, locUv;
    bool clipping;
    UIRect clip;

    public int ItemCount => items.Count;

    public UiRenderer(SceneRenderer scene)
    {
        this.scene = scene;
        var s = scene.Shaders.Ui.Shader;
        locSize = Raylib.GetShaderLocation(s, "ui_Size");
        locOutline = Raylib.GetShaderLocation(s, "ui_OutlineColor");
        locParams = Raylib.GetShaderLocation(s, "ui_Params");
        locUv = Raylib.GetShaderLocation(s, "ui_Uv");
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        UISystem.CollectDrawList(items);
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        clipping = false;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            SetClip(it, screenHeight);
            if (it.Kind == UIDrawKind.Text) DrawText(it, screenHeight);
            else DrawQuad(it, screenHeight);
        }
        if (clipping) { Raylib.EndScissorMode(); clipping = false; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void SetClip(in UIDrawItem it, int sh)
    {
        if (!it.HasClip)
        {
            if (clipping) { Raylib.EndScissorMode(); clipping = false; }
            return;
        }
        if (clipping && clip.Equals(it.ClipRect)) return;
        if (clipping) Raylib.EndScissorMode();
        clip = it.ClipRect;
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(sh - clip.Y - clip.Height), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        clipping = true;
    }

    void DrawQuad(in UIDrawItem it, int sh)
    {
        var p = scene.Shaders.Ui;
        float w = Vector2.Distance(it.BottomLeft, it.BottomRight), h = Vector2.Distance(it.BottomLeft, it.TopLeft);
        if (w < 0.01f || h < 0.01f) return;
        float shape = it.Shape switch { UIShape.RoundedRectangle => 1, UIShape.Circle => 2, _ => 0 };
        Raylib.BeginShaderMode(p.Shader);
        if (it.ShadowColor.A > 0.001f)
        {
            // The shadow: the same shape, moved and grown by its softness, blurred at the edge.
            float s = MathF.Max(1f, it.ShadowSoftness);
            var right = Vector2.Normalize(it.BottomRight - it.BottomLeft);
            var up = Vector2.Normalize(it.TopLeft - it.BottomLeft);
            var grow = (right + up) * (s * 0.5f);
            var grow2 = (right - up) * (s * 0.5f);
            Uniforms(new Vector4(w + s, h + s, it.CornerRadius + s * 0.5f, s), default, new Vector4(0, shape, 0, 0), default);
            Emit(it.BottomLeft - grow + it.ShadowOffset, it.BottomRight + grow2 + it.ShadowOffset, it.TopRight + grow + it.ShadowOffset, it.TopLeft - grow2 + it.ShadowOffset, it.ShadowColor, sh, 0);
        }
        uint texId = 0;
        if (it.Texture != null) texId = scene.Gpu.GetTexture(it.Texture).Id;
        Uniforms(new Vector4(w, h, it.CornerRadius, 1f), it.OutlineColor.ToVector4(), new Vector4(it.OutlineWidth, shape, texId != 0 ? 1 : 0, 0), it.Uv);
        Emit(it.BottomLeft, it.BottomRight, it.TopRight, it.TopLeft, it.Color, sh, texId);
        Raylib.EndShaderMode();
    }

    void Uniforms(Vector4 size, Vector4 outline, Vector4 prms, Vector4 uv)
    {
        Rlgl.DrawRenderBatchActive();
        var s = scene.Shaders.Ui.Shader;
        Raylib.SetShaderValue(s, locSize, size, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, locOutline, outline, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, locParams, prms, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, locUv, uv, ShaderUniformDataType.Vec4);
    }

    static void Emit(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, EngineColor c, int sh, uint tex)
    {
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(tl.X, sh - tl.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(bl.X, sh - bl.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(br.X, sh - br.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(tr.X, sh - tr.Y);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    void DrawText(in UIDrawItem it, int sh)
    {
        if (it.Text == null || it.TextLength <= 0) return;
        float rot = it.RotationDegrees * MathF.PI / 180f;
        // Text plane (x right, y down, pixels) onto the y-down screen, turned about the line's top left.
        var placement = Matrix4x4.CreateRotationZ(-rot) * Matrix4x4.CreateTranslation(it.TopLeft.X, sh - it.TopLeft.Y, 0);
        scene.Fonts.DrawSpan(it.Text, it.TextStart, it.TextLength, it.Font ?? FontLibrary.Latin, it.FontSize, it.Color, placement);
    }
}
