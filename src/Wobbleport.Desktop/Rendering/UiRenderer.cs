using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wobbleport.Engine;
using EngineColor = Wobbleport.Engine.Color;

namespace Wobbleport.Desktop.Rendering;

/// <summary>
/// Draws the UI canvases over the scene from the engine's draw list: rounded panels, circles and images with their
/// soft shadows and outlines (a distance-field shader), and text lines in the shipped fonts, clipped where the list
/// says. Everything goes through one batch with one vertex layout (size, shape, outline, clip and fill kind travel
/// with each quad), so a draw is issued only when the texture changes or the batch is full: a list of hundreds of
/// panels and labels costs a handful of draws, not one per quad.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Vertex
    {
        public Vector2 Position, Local, TexCoord;
        public Vector4 Shape, Params, Clip;
        public uint Color, Outline;
    }

    const int QuadCapacity = 2048;
    const float FillColour = 0, FillPicture = 1, FillGlyph = 2;
    static readonly Vector4 NoClip = new(0, 0, -1, -1);

    readonly SceneRenderer scene;
    readonly List<UIDrawItem> items = new(256);
    readonly Vertex[] vertices = new Vertex[QuadCapacity * 4];
    readonly Shader shader;
    readonly int locScreen;
    readonly uint vao, vbo, ebo;
    int quads;
    // The texture of the pending quads; 0 while only untextured quads are pending (they take any texture).
    uint batchTexture;
    int screenHeight;
    Vector4 clip;

    /// <summary>Items in the last frame's draw list.</summary>
    public int ItemCount => items.Count;

    /// <summary>Draws the interface issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public UiRenderer(SceneRenderer scene)
    {
        this.scene = scene;
        shader = scene.Shaders.Ui.Shader;
        locScreen = Raylib.GetShaderLocation(shader, "ui_Screen");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texture0"), 0, ShaderUniformDataType.Int);

        var indices = new ushort[QuadCapacity * 6];
        for (int q = 0; q < QuadCapacity; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* data = vertices) vbo = Rlgl.LoadVertexBuffer(data, vertices.Length * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Attribute("ui_Position", 2, 0, false, stride);
        Attribute("ui_Local", 2, 8, false, stride);
        Attribute("ui_TexCoord", 2, 16, false, stride);
        Attribute("ui_Shape", 4, 24, false, stride);
        Attribute("ui_Params", 4, 40, false, stride);
        Attribute("ui_Clip", 4, 56, false, stride);
        Attribute("ui_Color", 4, 72, true, stride);
        Attribute("ui_Outline", 4, 76, true, stride);
        fixed (ushort* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    void Attribute(string name, int components, int offset, bool bytes, int stride)
    {
        int location = Raylib.GetShaderLocationAttrib(shader, name);
        if (location < 0) throw new InvalidOperationException($"the interface shader has no attribute '{name}'");
        const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
        Rlgl.SetVertexAttribute((uint)location, components, bytes ? GlUnsignedByte : GlFloat, bytes, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        UISystem.CollectDrawList(items);
        if (items.Count == 0) return;
        this.screenHeight = screenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValue(shader, locScreen, new Vector2(screenWidth, screenHeight), ShaderUniformDataType.Vec2);
        quads = 0;
        batchTexture = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            clip = it.HasClip ? new Vector4(it.ClipRect.X, it.ClipRect.Y, it.ClipRect.Width, it.ClipRect.Height) : NoClip;
            if (it.Kind == UIDrawKind.Text) AddText(it);
            else AddQuad(it);
        }
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    void AddQuad(in UIDrawItem it)
    {
        float w = Vector2.Distance(it.BottomLeft, it.BottomRight), h = Vector2.Distance(it.BottomLeft, it.TopLeft);
        if (w < 0.01f || h < 0.01f) return;
        float shape = it.Shape switch { UIShape.RoundedRectangle => 1, UIShape.Circle => 2, _ => 0 };
        if (it.ShadowColor.A > 0.001f)
        {
            // The shadow: the same shape, moved and grown by its softness, blurred at the edge.
            float s = MathF.Max(1f, it.ShadowSoftness);
            var right = Vector2.Normalize(it.BottomRight - it.BottomLeft);
            var up = Vector2.Normalize(it.TopLeft - it.BottomLeft);
            var grow = (right + up) * (s * 0.5f);
            var grow2 = (right - up) * (s * 0.5f);
            var o = it.ShadowOffset;
            Reserve(0);
            Put(it.BottomLeft - grow + o, it.BottomRight + grow2 + o, it.TopRight + grow + o, it.TopLeft - grow2 + o, default,
                new Vector4(w + s, h + s, it.CornerRadius + s * 0.5f, s), new Vector4(0, shape, FillColour, 0), Pack(it.ShadowColor), 0);
        }
        uint texture = it.Texture != null ? scene.Gpu.GetTexture(it.Texture).Id : 0;
        Reserve(texture);
        // The engine's picture part counts from the texture's bottom-left; GL samples from its top row.
        var uv = it.Uv;
        var tex = new Vector4(uv.X, 1f - uv.Y, uv.X + uv.Z, 1f - (uv.Y + uv.W));
        Put(it.BottomLeft, it.BottomRight, it.TopRight, it.TopLeft, tex,
            new Vector4(w, h, it.CornerRadius, 1f), new Vector4(it.OutlineWidth, shape, texture != 0 ? FillPicture : FillColour, 0),
            Pack(it.Color), Pack(it.OutlineColor));
    }

    void AddText(in UIDrawItem it)
    {
        if (it.Text == null || it.TextLength <= 0) return;
        float rot = it.RotationDegrees * MathF.PI / 180f;
        // Text plane (x right, y down, pixels) onto the y-down screen, turned about the line's top left.
        var placement = Matrix4x4.CreateRotationZ(-rot) * Matrix4x4.CreateTranslation(it.TopLeft.X, screenHeight - it.TopLeft.Y, 0);
        var sink = new GlyphSink(this);
        scene.Fonts.DrawSpan(it.Text, it.TextStart, it.TextLength, it.Font ?? FontLibrary.Latin, it.FontSize, it.Color, placement, ref sink);
    }

    readonly struct GlyphSink(UiRenderer ui) : IGlyphSink
    {
        public void Glyph(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, EngineColor color)
        {
            int sh = ui.screenHeight;
            ui.Reserve(texture);
            // Back from the y-down text placement to window pixels from the bottom.
            ui.Put(new Vector2(bl.X, sh - bl.Y), new Vector2(br.X, sh - br.Y), new Vector2(tr.X, sh - tr.Y), new Vector2(tl.X, sh - tl.Y),
                new Vector4(uv.X, uv.W, uv.Z, uv.Y), default, new Vector4(0, 0, FillGlyph, 0), Pack(color), 0);
        }
    }

    /// <summary>Makes room for one quad sampling <paramref name="texture"/> (0: none), flushing first when it cannot join the batch.</summary>
    void Reserve(uint texture)
    {
        if (quads == QuadCapacity || (texture != 0 && batchTexture != 0 && texture != batchTexture)) Flush();
        if (texture != 0) batchTexture = texture;
    }

    /// <summary>
    /// One quad: corners from the bottom-left counter-clockwise, in window pixels from the bottom; the texture part
    /// as (u at the left, v at the bottom, u at the right, v at the top).
    /// </summary>
    void Put(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Vector4 tex, Vector4 shape, Vector4 prms, uint color, uint outline)
    {
        int v = quads * 4;
        Set(ref vertices[v], bl, new Vector2(0, 0), new Vector2(tex.X, tex.Y), shape, prms, color, outline);
        Set(ref vertices[v + 1], br, new Vector2(1, 0), new Vector2(tex.Z, tex.Y), shape, prms, color, outline);
        Set(ref vertices[v + 2], tr, new Vector2(1, 1), new Vector2(tex.Z, tex.W), shape, prms, color, outline);
        Set(ref vertices[v + 3], tl, new Vector2(0, 1), new Vector2(tex.X, tex.W), shape, prms, color, outline);
        quads++;
    }

    void Set(ref Vertex vx, Vector2 position, Vector2 local, Vector2 tex, Vector4 shape, Vector4 prms, uint color, uint outline)
    {
        vx.Position = position;
        vx.Local = local;
        vx.TexCoord = tex;
        vx.Shape = shape;
        vx.Params = prms;
        vx.Clip = clip;
        vx.Color = color;
        vx.Outline = outline;
    }

    static uint Pack(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r | g << 8 | b << 16 | a << 24);
    }

    void Flush()
    {
        if (quads == 0) return;
        Rlgl.EnableShader(shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(batchTexture != 0 ? batchTexture : Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* data = vertices) Rlgl.UpdateVertexBuffer(vbo, data, quads * 4 * sizeof(Vertex), 0);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DrawCalls++;
        quads = 0;
        batchTexture = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
    }
}
