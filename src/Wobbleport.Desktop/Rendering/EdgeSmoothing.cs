using Raylib_cs;
using Wobbleport.Engine;

namespace Wobbleport.Desktop.Rendering;

/// <summary>How the window smooths the jagged edges of the 3D scene.</summary>
public enum EdgeSmoothingMode
{
    /// <summary>
    /// The filtering pass on a graphics card, none on a software rasteriser (there the pass costs about half a frame
    /// more, and the frame rate matters more than the edges).
    /// </summary>
    Auto,
    /// <summary>No smoothing: the scene is drawn straight to the window.</summary>
    Off,
    /// <summary>
    /// The scene is drawn into an off-screen frame, then copied to the window through one pass that finds the
    /// staircases along edges and blends across them. About one full-screen pass of cost.
    /// </summary>
    Filter,
    /// <summary>4x multisampling of the window (on software GL, about the cost of the whole frame again).</summary>
    Multisample,
}

/// <summary>
/// The off-screen frame of the edge-smoothing pass: a colour texture and a depth-stencil renderbuffer (the
/// holes cut the grounds with the stencil) the size of the window, made again when the window's size changes.
/// <see cref="Begin"/> sends the scene's drawing there; <see cref="End"/> draws it onto the window through the
/// smoothing program, after which the interface is drawn crisp on top. When the framebuffer calls are missing
/// or the frame cannot be made, it says so once and the scene is drawn straight to the window.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    readonly ShaderProgram program, copy;
    uint framebuffer, depthStencil;
    Texture2D colour;
    int width, height;
    bool failed, drawing;

    public EdgeSmoothing(ShaderProgram program, ShaderProgram copy)
    {
        this.program = program;
        this.copy = copy;
    }

    /// <summary>True for the names of OpenGL renderers that draw on the processor (Mesa's, Windows' and others' fallbacks).</summary>
    public static bool IsSoftwareRenderer(string name)
    {
        foreach (var word in SoftwareRenderers)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "GDI Generic", "Basic Render", "Apple Software Renderer" };

    /// <summary>Whether a mode draws through the pass on this renderer, and why, for the log.</summary>
    public static (bool On, string Why) Decide(EdgeSmoothingMode mode, string renderer) => mode switch
    {
        EdgeSmoothingMode.Filter => (true, "asked for (--aa fxaa)"),
        EdgeSmoothingMode.Auto when IsSoftwareRenderer(renderer) =>
            (false, $"off on the software renderer '{renderer}' to keep the frame rate (--aa fxaa turns it on)"),
        EdgeSmoothingMode.Auto => (true, $"on ('{(renderer.Length > 0 ? renderer : "unknown renderer")}')"),
        EdgeSmoothingMode.Multisample => (false, "4x multisampling instead (--aa msaa)"),
        _ => (false, "off (--aa off)"),
    };

    /// <summary>True while the off-screen frame exists and nothing has failed.</summary>
    public bool Working => framebuffer != 0 && !failed;

    /// <summary>Frames drawn through the pass (the window test reads it).</summary>
    public long FramesSmoothed { get; private set; }

    /// <summary>Sends the drawing that follows to the off-screen frame; false when it cannot (draw straight to the window).</summary>
    public bool Begin(int w, int h)
    {
        if (failed || w <= 0 || h <= 0) return false;
        if ((w != width || h != height || framebuffer == 0) && !Make(w, h)) return false;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        drawing = true;
        return true;
    }

    /// <summary>Draws the off-screen frame onto the window through the smoothing pass, over the whole window.</summary>
    public void End()
    {
        if (!drawing) return;
        drawing = false;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // The frame as it is, then the edges over it (the pass leaves every other pixel alone).
        Quad(copy);
        Quad(program);
        Rlgl.EnableBackfaceCulling();
        FramesSmoothed++;
    }

    void Quad(ShaderProgram through)
    {
        Raylib.BeginShaderMode(through.Shader);
        Rlgl.SetTexture(colour.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    bool Make(int w, int h)
    {
        Release();
        if (!Gl.LoadFramebufferCalls())
        {
            Fail("the OpenGL framebuffer calls are unavailable");
            return false;
        }
        uint id;
        unsafe { id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1); }
        if (id == 0)
        {
            Fail($"no {w}x{h} colour texture");
            return false;
        }
        colour = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Linear filtering: the pass reads between two pixels to blend them by a fraction.
        Raylib.SetTextureFilter(colour, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(colour, TextureWrap.Clamp);
        depthStencil = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(depthStencil);
        Gl.RenderbufferStorage(Gl.Depth24Stencil8, w, h);
        Gl.BindRenderbuffer(0);
        framebuffer = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.FramebufferTexture2D(Gl.ColorAttachment0, colour.Id);
        Gl.FramebufferRenderbuffer(Gl.DepthStencilAttachment, depthStencil);
        uint status = Gl.CheckFramebufferStatus();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (status != Gl.FramebufferComplete)
        {
            Fail($"the {w}x{h} off-screen frame is incomplete (status 0x{status:X4})");
            return false;
        }
        width = w;
        height = h;
        return true;
    }

    void Fail(string why)
    {
        failed = true;
        Release();
        Log.Warning($"Renderer : edge smoothing is off: {why}");
    }

    void Release()
    {
        if (framebuffer != 0) Gl.DeleteFramebuffer(framebuffer);
        if (depthStencil != 0) Gl.DeleteRenderbuffer(depthStencil);
        if (colour.Id != 0) Rlgl.UnloadTexture(colour.Id);
        framebuffer = depthStencil = 0;
        colour = default;
        width = height = 0;
    }

    public void Dispose() => Release();
}
